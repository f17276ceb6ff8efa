using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Quillmere.Lua.Generator;

/// <summary>
/// Generates the script wrappers of the export list: types marked [LuaExport] in this assembly and
/// types of any referenced assembly named by [assembly: LuaExportType(typeof(T))]. Each wrapper is
/// a set of native-callable functions plus a registration that builds the class table; the
/// assembly's binder registers itself with the binding layer when the assembly loads.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaExportGenerator : IIncrementalGenerator
{
    private const string ExportAttribute = "Quillmere.Lua.LuaExportAttribute";
    private const string ExportTypeAttribute = "Quillmere.Lua.LuaExportTypeAttribute";

    private static readonly DiagnosticDescriptor DuplicateName = new(
        "QLUA001", "Duplicate script name", "Exported types {0} and {1} share the script name '{2}'; give one of them a Name",
        "Quillmere.Lua", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(
                ExportAttribute,
                static (node, _) => node is BaseTypeDeclarationSyntax,
                static (ctx, _) => ((INamedTypeSymbol)ctx.TargetSymbol).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat))
            .Collect();
        context.RegisterSourceOutput(context.CompilationProvider.Combine(marked), static (spc, pair) => Execute(spc, pair.Left));
    }

    private static void Execute(SourceProductionContext spc, Compilation compilation)
    {
        var exports = new List<(INamedTypeSymbol Type, string Name, FastPath Fast)>();
        foreach (AttributeData a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != ExportTypeAttribute) continue;
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
            exports.Add((t, NameArgument(a) ?? t.Name, FastArgument(a)));
        }
        CollectMarked(compilation.Assembly.GlobalNamespace, exports);
        if (exports.Count == 0) return;

        var byName = new Dictionary<string, INamedTypeSymbol>();
        var unique = new List<(INamedTypeSymbol Type, string Name, FastPath Fast)>();
        foreach (var e in exports)
        {
            if (byName.TryGetValue(e.Name, out var other))
            {
                if (!SymbolEqualityComparer.Default.Equals(other, e.Type))
                    spc.ReportDiagnostic(Diagnostic.Create(DuplicateName, Location.None, other.ToDisplayString(), e.Type.ToDisplayString(), e.Name));
                continue;
            }
            byName[e.Name] = e.Type;
            unique.Add(e);
        }

        var delegates = new HashSet<string>();
        var delegateTypes = new Dictionary<string, TypeInfo>();
        var builder = new ModelBuilder(delegates, delegateTypes);
        var binds = new StringBuilder();
        var builds = new StringBuilder();
        int classCount = 0;
        var api = new StringBuilder();
        string asm = Emitter.Sanitize(compilation.AssemblyName ?? "Assembly");
        // One namespace per assembly: assemblies that see each other's internals must not clash.
        string ns = "Quillmere.Lua.Generated." + asm;
        foreach (var (type, name, fast) in unique.OrderBy(e => e.Name, System.StringComparer.Ordinal))
        {
            if (type.TypeKind == TypeKind.Enum)
            {
                binds.AppendLine("            " + EnumRegistration(type, name));
                ApiDescriber.Enum(api, type, name);
                continue;
            }
            if (type.IsGenericType || type.IsRefLikeType) continue;
            // A type of another assembly is reachable only when public (with every containing type).
            if (!SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly) && !IsPublic(type)) continue;
            ClassModel model = builder.Build(type, name, fast);
            var emitter = new Emitter(model, ns);
            spc.AddSource($"LuaWrap.{Emitter.Sanitize(name)}.g.cs", SourceText.From(emitter.Emit(), Encoding.UTF8));
            // Declared now, built on first use: a state compiles and builds only the classes its scripts touch.
            // The type by its runtime name and the wrapper by a number: loading every exported type or
            // wrapper up front would cost what laziness saves.
            binds.AppendLine($"            state.DeclareClass({Emitter.Literal(name)}, {Emitter.Literal(RuntimeName(type))}, &Build, {classCount});");
            builds.AppendLine($"                case {classCount++}: global::{ns}.{emitter.WrapperName}.Register(state); return;");
            ApiDescriber.Class(api, model);
        }

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> Export list binder of this assembly.");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0618, CS0612, CA2255");
        sb.AppendLine("namespace " + ns);
        sb.AppendLine("{");
        sb.AppendLine("    public static unsafe class LuaExports");
        sb.AppendLine("    {");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Install()");
        sb.AppendLine("        {");
        sb.AppendLine("            global::Quillmere.Lua.Binding.LuaBindings.Register(Bind);");
        sb.AppendLine("            global::Quillmere.Lua.Binding.LuaBindings.Describe(Api);");
        int n = 0;
        var factories = new StringBuilder();
        foreach (var d in delegateTypes.Values.OrderBy(d => d.Name, System.StringComparer.Ordinal))
        {
            string method = "Make_" + (n++);
            string? f = DelegateEmitter.Factory(d, method);
            if (f is null) continue;
            factories.Append(f);
            sb.AppendLine($"            global::Quillmere.Lua.Binding.LuaDelegateFactory.Register<{d.Name}>({method});");
        }
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        /// <summary>Binds every exported type of this assembly to the state: enums at once, classes declared for building on first use.</summary>");
        sb.AppendLine("        public static void Bind(global::Quillmere.Lua.LuaState state)");
        sb.AppendLine("        {");
        sb.Append(binds);
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        /// <summary>Builds declared class number <paramref name=\"index\"/> (see Bind).</summary>");
        sb.AppendLine("        private static void Build(global::Quillmere.Lua.LuaState state, int index)");
        sb.AppendLine("        {");
        sb.AppendLine("            switch (index)");
        sb.AppendLine("            {");
        sb.Append(builds);
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        /// <summary>What scripts see of this assembly's exports, for the editor annotations and the linter.</summary>");
        sb.AppendLine("        public const string Api = " + Verbatim(api.ToString()) + ";");
        sb.Append(factories);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        spc.AddSource("LuaExports.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
    }

    /// <summary>The name the runtime gives the type (Type.FullName): namespace, then containing types joined by '+'.</summary>
    private static string RuntimeName(INamedTypeSymbol type)
    {
        var parts = new List<string>();
        for (INamedTypeSymbol? t = type; t is not null; t = t.ContainingType) parts.Insert(0, t.MetadataName);
        string ns = type.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return ns + string.Join("+", parts);
    }

    private static string Verbatim(string s) => "@\"" + s.Replace("\"", "\"\"") + "\"";

    private static bool IsPublic(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type; t is not null; t = t.ContainingType)
            if (t.DeclaredAccessibility != Accessibility.Public) return false;
        return true;
    }

    private static string? NameArgument(AttributeData a)
    {
        foreach (var kv in a.NamedArguments)
            if (kv.Key == "Name" && kv.Value.Value is string s && s.Length > 0) return s;
        return null;
    }

    private static FastPath FastArgument(AttributeData a)
    {
        bool calls = false, getters = false;
        foreach (var kv in a.NamedArguments)
        {
            if (kv.Key == "FastCalls" && kv.Value.Value is bool b) calls = b;
            else if (kv.Key == "FastGetters" && kv.Value.Value is bool g) getters = g;
        }
        return calls ? FastPath.All : getters ? FastPath.Getters : FastPath.None;
    }

    private static void CollectMarked(INamespaceOrTypeSymbol scope, List<(INamedTypeSymbol, string, FastPath)> into)
    {
        foreach (ISymbol member in scope.GetMembers())
        {
            if (member is INamespaceSymbol ns) CollectMarked(ns, into);
            else if (member is INamedTypeSymbol t)
            {
                foreach (AttributeData a in t.GetAttributes())
                    if (a.AttributeClass?.ToDisplayString() == ExportAttribute) into.Add((t, NameArgument(a) ?? t.Name, FastArgument(a)));
                CollectMarked(t, into);
            }
        }
    }

    private static string EnumRegistration(INamedTypeSymbol type, string name)
    {
        var names = new List<string>();
        var values = new List<string>();
        foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.IsConst || f.ConstantValue is null) continue;
            names.Add("\"" + f.Name + "\"");
            values.Add(System.Convert.ToDouble(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }
        return $"global::Quillmere.Lua.Binding.LuaClassBuilder.Enum(state, \"{name}\", new string[] {{ {string.Join(", ", names)} }}, new double[] {{ {string.Join(", ", values)} }});";
    }
}
