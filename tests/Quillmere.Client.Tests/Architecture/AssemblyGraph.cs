using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Quillmere.Client.Tests.Architecture;

/// <summary>
/// What a built assembly refers to, read from its metadata and IL (no loading, no reflection on
/// the running program): the assemblies it references with a type of each, and, with its
/// portable PDB, which source folder each of its own types comes from and which of its own types
/// each type's code uses.
/// </summary>
public sealed class AssemblyGraph
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    public string Name { get; }

    /// <summary>Referenced assembly name → the first type used from it.</summary>
    public Dictionary<string, string> References { get; } = new(StringComparer.Ordinal);

    /// <summary>Own type (full name) → source folders below the project holding its code ("network", "pools", ...; a partial class may span several).</summary>
    public Dictionary<string, HashSet<string>> FoldersOf { get; } = new(StringComparer.Ordinal);

    /// <summary>Own type → own types its code uses (calls, fields, types named in its IL).</summary>
    public Dictionary<string, HashSet<string>> Uses { get; } = new(StringComparer.Ordinal);

    /// <summary>Own type → own types whose static fields or properties its code reads or writes.</summary>
    public Dictionary<string, HashSet<string>> StaticStateUses { get; } = new(StringComparer.Ordinal);

    public AssemblyGraph(string dllPath)
    {
        using var pe = new PEReader(File.OpenRead(dllPath));
        var md = pe.GetMetadataReader();
        Name = md.GetString(md.GetAssemblyDefinition().Name);
        ReadReferences(md);
        var pdbPath = Path.ChangeExtension(dllPath, ".pdb");
        if (!File.Exists(pdbPath)) return;
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        var pdb = pdbProvider.GetMetadataReader();
        foreach (var typeHandle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(typeHandle);
            // Nested and compiler-made types (lambdas, iterators) count as their outermost type.
            string name = FullName(md, typeHandle);
            var uses = Uses.TryGetValue(name, out var u) ? u : Uses[name] = new HashSet<string>(StringComparer.Ordinal);
            var statics = StaticStateUses.TryGetValue(name, out var st) ? st : StaticStateUses[name] = new HashSet<string>(StringComparer.Ordinal);
            foreach (var methodHandle in type.GetMethods())
            {
                var debug = pdb.GetMethodDebugInformation(methodHandle);
                if (!debug.Document.IsNil)
                    FoldersOfType(name).Add(FolderFromPath(pdb.GetString(pdb.GetDocument(debug.Document).Name), Name));
                var method = md.GetMethodDefinition(methodHandle);
                if (method.RelativeVirtualAddress == 0) continue;
                ScanBody(md, pe.GetMethodBody(method.RelativeVirtualAddress).GetILBytes()!, uses, statics);
            }
        }
    }

    private HashSet<string> FoldersOfType(string type)
    {
        if (!FoldersOf.TryGetValue(type, out var set)) FoldersOf[type] = set = new HashSet<string>(StringComparer.Ordinal);
        return set;
    }

    private void ReadReferences(MetadataReader md)
    {
        foreach (var refHandle in md.TypeReferences)
        {
            var tr = md.GetTypeReference(refHandle);
            if (tr.ResolutionScope.Kind != HandleKind.AssemblyReference) continue;
            string assembly = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)tr.ResolutionScope).Name);
            References.TryAdd(assembly, md.GetString(tr.Namespace) + "." + md.GetString(tr.Name));
        }
        foreach (var a in md.AssemblyReferences)
            References.TryAdd(md.GetString(md.GetAssemblyReference(a).Name), "(no type)");
    }

    private static string FolderFromPath(string path, string project)
    {
        path = path.Replace('\\', '/');
        int at = path.IndexOf("/" + project + "/", StringComparison.Ordinal);
        if (at < 0) return "";
        var rest = path[(at + project.Length + 2)..];
        int slash = rest.IndexOf('/');
        return slash < 0 ? "" : rest[..slash];
    }

    private static TypeDefinitionHandle Outermost(MetadataReader md, TypeDefinitionHandle h)
    {
        while (true)
        {
            var declaring = md.GetTypeDefinition(h).GetDeclaringType();
            if (declaring.IsNil) return h;
            h = declaring;
        }
    }

    private static string FullName(MetadataReader md, TypeDefinitionHandle h)
    {
        h = Outermost(md, h);
        var t = md.GetTypeDefinition(h);
        string ns = md.GetString(t.Namespace);
        return (ns.Length > 0 ? ns + "." : "") + md.GetString(t.Name);
    }

    /// <summary>Walks the IL, collecting the own types that tokens name.</summary>
    private static void ScanBody(MetadataReader md, byte[] il, HashSet<string> uses, HashSet<string> statics)
    {
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            if (!OpCodesByValue.TryGetValue(value, out var op)) return; // not IL we know: stop rather than misread
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    var handle = MetadataTokens.EntityHandle(BitConverter.ToInt32(il, i));
                    i += 4;
                    bool staticAccess = op == OpCodes.Ldsfld || op == OpCodes.Stsfld || op == OpCodes.Ldsflda;
                    if (OwnType(md, handle, out var owner, out bool isStaticAccessor))
                    {
                        uses.Add(owner);
                        if (staticAccess || (isStaticAccessor && op == OpCodes.Call)) statics.Add(owner);
                    }
                    break;
                default: i += 4; break;
            }
        }
    }

    private static bool OwnType(MetadataReader md, EntityHandle handle, out string owner, out bool staticAccessor)
    {
        staticAccessor = false;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                owner = FullName(md, (TypeDefinitionHandle)handle);
                return true;
            case HandleKind.FieldDefinition:
                owner = FullName(md, md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                return true;
            case HandleKind.MethodDefinition:
                var m = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                string name = md.GetString(m.Name);
                staticAccessor = (m.Attributes & System.Reflection.MethodAttributes.Static) != 0 && (name.StartsWith("get_", StringComparison.Ordinal) || name.StartsWith("set_", StringComparison.Ordinal));
                owner = FullName(md, m.GetDeclaringType());
                return true;
            default:
                owner = "";
                return false;
        }
    }
}
