using System.Text;

namespace Quillmere.Lua.Binding;

/// <summary>
/// Writes the script interface for editors and the linter: a LuaLS annotation file of every
/// exported class (from the export descriptions the generator writes into each assembly) plus the
/// runtime's own Lua-side globals (annotated by hand in Runtime/api.lua), and a luacheck standard
/// of the same globals with their static members. Both are checked into the repository and compared
/// with a fresh generation by the tests, so they cannot drift from the binding.
/// </summary>
public static class LuaApiStubs
{
    /// <summary>The file names <see cref="Write"/> uses.</summary>
    public const string AnnotationFile = "quillmere.lua", LuacheckFile = "quillmere_std.lua";

    // Globals the scripts define and the shell calls: the start and end hooks, the network plug-in's
    // table (its InitEngine and message reader are called by name) and the SDK answers' receiver.
    private static readonly string[] ScriptDefined = ["Main", "OnLevelWasLoaded", "OnApplicationQuit"];
    private static readonly string[] ScriptDefinedTables = ["NorvaneLua", "SDK"];

    // The standard globals of LuaJIT with its bit library; everything else in a fresh state is the shell's.
    private static readonly HashSet<string> Standard =
    [
        "_G", "_VERSION", "assert", "bit", "collectgarbage", "coroutine", "debug", "dofile", "error", "gcinfo",
        "getfenv", "getmetatable", "io", "ipairs", "jit", "load", "loadfile", "loadstring", "math", "module",
        "newproxy", "next", "os", "package", "pairs", "pcall", "print", "rawequal", "rawget", "rawset", "require",
        "select", "setfenv", "setmetatable", "string", "table", "tonumber", "tostring", "type", "unpack", "xpcall",
    ];

    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local",
        "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>
    /// Both texts for a state with every export bound and started. Throws when a global of the
    /// runtime has no annotation, naming it, so a new runtime global cannot go undocumented.
    /// </summary>
    public static (string Annotations, string Luacheck) Build(LuaState state)
    {
        var classes = Parse(LuaBindings.Descriptions);
        var names = new Dictionary<string, ApiClass>(StringComparer.Ordinal);
        foreach (var c in classes) names.TryAdd(c.CsName, c);
        string runtime = RuntimeAnnotations();
        var extras = RuntimeGlobals(state, classes.Select(c => c.LuaName).ToHashSet(StringComparer.Ordinal));

        var missing = new List<string>();
        foreach (var (global, fields) in extras)
        {
            if (fields is null)
            {
                if (!runtime.Contains("\n" + global + " = ", StringComparison.Ordinal)) missing.Add(global);
                continue;
            }
            if (!runtime.Contains("@class " + global, StringComparison.Ordinal) && !runtime.Contains("\n" + global + " = ", StringComparison.Ordinal))
                missing.Add(global);
            // An instance annotated with its class's type (UpdateBeat) has its methods documented there.
            if (System.Text.RegularExpressions.Regex.IsMatch(runtime, "---@type \\w+\n" + global + " = ")) continue;
            foreach (string f in fields)
                if (!runtime.Contains("function " + global + "." + f + "(", StringComparison.Ordinal)
                    && !runtime.Contains("function " + global + ":" + f + "(", StringComparison.Ordinal))
                    missing.Add(global + "." + f);
        }
        if (missing.Count > 0)
            throw new InvalidOperationException("Runtime/api.lua does not annotate these globals of the runtime: " + string.Join(", ", missing));

        return (Annotations(classes, names, runtime), Luacheck(classes, extras));
    }

    private static string RuntimeAnnotations()
    {
        using Stream s = typeof(LuaApiStubs).Assembly.GetManifestResourceStream("Quillmere.Lua.Runtime.api.lua")
            ?? throw new InvalidOperationException("the runtime's annotations (Runtime/api.lua) are not embedded");
        using var r = new StreamReader(s);
        return r.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>Globals of the state that neither Lua nor the export list define, with the function fields of tables (null for other values).</summary>
    private static SortedDictionary<string, List<string>?> RuntimeGlobals(LuaState state, HashSet<string> exported)
    {
        object?[] r = state.DoString("""
            local out = {}
            for k, v in pairs(_G) do
              if type(k) == "string" then
                local line = k
                if type(v) == "table" then
                  local fs = {}
                  local seen = {}
                  local function collect(t)
                    for f, fv in pairs(t) do
                      if type(f) == "string" and type(fv) == "function" and f:sub(1, 2) ~= "__" and not seen[f] then
                        seen[f] = true
                        fs[#fs + 1] = f
                      end
                    end
                  end
                  collect(v)
                  -- An instance (UpdateBeat) offers its class's methods.
                  local mt = getmetatable(v)
                  if type(mt) == "table" and type(rawget(mt, "__index")) == "table" then collect(mt.__index) end
                  table.sort(fs)
                  line = line .. "\t" .. table.concat(fs, ",")
                end
                out[#out + 1] = line
              end
            end
            table.sort(out)
            return table.concat(out, "\n")
            """, "=api");
        var result = new SortedDictionary<string, List<string>?>(StringComparer.Ordinal);
        foreach (string line in ((string?)r[0] ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split('\t');
            if (Standard.Contains(parts[0]) || exported.Contains(parts[0])) continue;
            result[parts[0]] = parts.Length > 1 ? parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries).ToList() : null;
        }
        return result;
    }

    // ------------------------------------------------------------------ descriptions

    private sealed class ApiClass(string kind, string luaName, string csName)
    {
        public string Kind { get; } = kind;
        public string LuaName { get; } = luaName;
        public string CsName { get; } = csName;
        public string EnumValues { get; set; } = "";
        public List<ApiMember> Members { get; } = new();
    }

    private sealed record ApiMember(string Kind, string Name, string A, string B);

    private static List<ApiClass> Parse(IReadOnlyList<string> descriptions)
    {
        var byName = new SortedDictionary<string, ApiClass>(StringComparer.Ordinal);
        foreach (string d in descriptions)
        {
            ApiClass? current = null;
            foreach (string line in d.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] f = line.Split('\t');
                string Part(int i) => i < f.Length ? f[i] : "";
                switch (f[0])
                {
                    case "class":
                    case "enum":
                        current = new ApiClass(f[0], Part(1), Part(2)) { EnumValues = Part(3) };
                        // Two assemblies never export one name (the binding would clash); the first wins here as there.
                        if (!byName.TryAdd(current.LuaName, current)) current = null;
                        break;
                    default:
                        current?.Members.Add(new ApiMember(f[0], Part(1), Part(2), Part(3)));
                        break;
                }
            }
        }
        return byName.Values.ToList();
    }

    // ------------------------------------------------------------------ annotations

    private static string Annotations(List<ApiClass> classes, Dictionary<string, ApiClass> byCsName, string runtime)
    {
        var sb = new StringBuilder();
        sb.Append("---@meta\n");
        sb.Append("-- The shell's script interface for editors (LuaLS annotations). Generated from the binding's\n");
        sb.Append("-- export list by `quillmere --write-lua-api DIR`; do not edit (the tests compare it with the binding).\n");
        string Resolve(string type) => ResolveType(type, byCsName);
        foreach (ApiClass c in classes)
        {
            sb.Append('\n');
            if (c.Kind == "enum")
            {
                sb.Append("---@enum ").Append(c.LuaName).Append('\n');
                sb.Append(c.LuaName).Append(" = {\n");
                foreach (string v in c.EnumValues.Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    int eq = v.IndexOf('=', StringComparison.Ordinal);
                    sb.Append("  ").Append(v[..eq]).Append(" = ").Append(v[(eq + 1)..]).Append(",\n");
                }
                sb.Append("}\n");
                continue;
            }
            sb.Append("---@class ").Append(c.LuaName).Append('\n');
            foreach (ApiMember m in c.Members.Where(m => m.Kind == "field"))
            {
                string access = m.B.Contains('w', StringComparison.Ordinal) ? (m.B.Contains('r', StringComparison.Ordinal) ? "" : " write-only") : " read-only";
                string scope = m.B.Contains('s', StringComparison.Ordinal) ? " static" : "";
                string note = (scope + access).Trim();
                sb.Append("---@field ").Append(m.Name).Append(' ').Append(Resolve(m.A));
                if (note.Length > 0) sb.Append(" (").Append(note).Append(')');
                sb.Append('\n');
            }
            sb.Append(c.LuaName).Append(" = {}\n");
            foreach (var group in c.Members.Where(m => m.Kind is "new" or "static" or "method").GroupBy(m => (m.Kind == "method", m.Name)))
            {
                var forms = group.ToList();
                ApiMember first = forms[0];
                var ps = Params(first.A);
                sb.Append('\n');
                foreach (var (name, optional, type) in ps)
                    sb.Append("---@param ").Append(name).Append(optional ? "? " : " ").Append(Resolve(type)).Append('\n');
                foreach (string r in Results(first, c))
                    sb.Append("---@return ").Append(Resolve(r)).Append('\n');
                foreach (ApiMember other in forms.Skip(1))
                {
                    var ops = Params(other.A).Select(p => p.Name + (p.Optional ? "?" : "") + ": " + Resolve(p.Type));
                    var ors = Results(other, c).Select(Resolve).ToList();
                    sb.Append("---@overload fun(").Append(string.Join(", ", ops)).Append(')');
                    if (ors.Count > 0) sb.Append(": ").Append(string.Join(", ", ors));
                    sb.Append('\n');
                }
                sb.Append("function ").Append(c.LuaName).Append(first.Kind == "method" ? ":" : ".").Append(first.Name)
                  .Append('(').Append(string.Join(", ", ps.Select(p => p.Name))).Append(") end\n");
            }
            foreach (ApiMember e in c.Members.Where(m => m.Kind == "event"))
            {
                string sep = e.B.Contains('s', StringComparison.Ordinal) ? "." : ":";
                foreach (string op in new[] { "add_", "remove_" })
                {
                    sb.Append('\n').Append("---@param handler ").Append(Resolve(e.A)).Append('\n');
                    sb.Append("function ").Append(c.LuaName).Append(sep).Append(op).Append(e.Name).Append("(handler) end\n");
                }
            }
        }
        sb.Append("\n-- The runtime's own Lua-side globals.\n\n");
        sb.Append(runtime.TrimEnd('\n')).Append('\n');
        return sb.ToString();
    }

    private static List<(string Name, bool Optional, string Type)> Params(string text)
    {
        var list = new List<(string, bool, string)>();
        foreach (string p in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = p.IndexOf(':', StringComparison.Ordinal);
            string name = p[..colon], type = p[(colon + 1)..];
            bool optional = name.EndsWith('?');
            if (optional) name = name[..^1];
            // "x?: T?" says nothing "x?: T" does not.
            if (optional && type.EndsWith('?')) type = type[..^1];
            if (Keywords.Contains(name)) name += "_";
            list.Add((name, optional, type));
        }
        return list;
    }

    private static string[] Results(ApiMember m, ApiClass c) =>
        m.Kind == "new" && m.B.Length == 0 ? [c.LuaName] : m.B.Split(';', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Replaces the class and enum references of a type text with their script names.</summary>
    private static string ResolveType(string type, Dictionary<string, ApiClass> byCsName)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < type.Length)
        {
            int open = type.IndexOf('{', i);
            if (open < 0) { sb.Append(type, i, type.Length - i); break; }
            int close = type.IndexOf('}', open);
            sb.Append(type, i, open - i);
            string reference = type[(open + 3)..close];
            bool isEnum = type[open + 1] == 'e';
            sb.Append(byCsName.TryGetValue(reference, out var c) ? c.LuaName : isEnum ? "integer" : "userdata");
            i = close + 1;
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ luacheck

    private static string Luacheck(List<ApiClass> classes, SortedDictionary<string, List<string>?> runtime)
    {
        var sb = new StringBuilder();
        sb.Append("-- The shell's globals for luacheck, with the static members of each class. Generated from the\n");
        sb.Append("-- binding's export list by `quillmere --write-lua-api DIR`; do not edit.\n");
        sb.Append("return {\n  read_globals = {\n");
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (ApiClass c in classes)
        {
            var fields = new SortedDictionary<string, FieldKind>(StringComparer.Ordinal);
            if (c.Kind == "enum")
                foreach (string v in c.EnumValues.Split(',', StringSplitOptions.RemoveEmptyEntries)) fields[v[..v.IndexOf('=', StringComparison.Ordinal)]] = FieldKind.Function;
            foreach (ApiMember m in c.Members)
            {
                switch (m.Kind)
                {
                    case "new": fields["New"] = FieldKind.Function; break;
                    case "static": fields[m.Name] = FieldKind.Function; break;
                    case "field" when m.B.Contains('s', StringComparison.Ordinal):
                        fields[m.Name] = m.B.Contains('w', StringComparison.Ordinal) ? FieldKind.Writable : FieldKind.Value;
                        break;
                    case "event" when m.B.Contains('s', StringComparison.Ordinal):
                        fields["add_" + m.Name] = FieldKind.Function;
                        fields["remove_" + m.Name] = FieldKind.Function;
                        break;
                }
            }
            entries[c.LuaName] = FieldsEntry(fields);
        }
        foreach (var (global, fs) in runtime)
            entries[global] = fs is null ? "{ other_fields = true }" : FieldsEntry(fs.ToDictionary(f => f, _ => FieldKind.Function));
        foreach (var (name, entry) in entries)
            sb.Append("    ").Append(name).Append(" = ").Append(entry).Append(",\n");
        sb.Append("  },\n  globals = {\n");
        foreach (string g in ScriptDefined) sb.Append("    \"").Append(g).Append("\",\n");
        foreach (string g in ScriptDefinedTables) sb.Append("    ").Append(g).Append(" = { other_fields = true },\n");
        sb.Append("  },\n}\n");
        return sb.ToString();
    }

    // A function field takes no subfields; a value field's value (an object, a vector) has members of its own.
    private enum FieldKind { Function, Value, Writable }

    private static string FieldsEntry(IEnumerable<KeyValuePair<string, FieldKind>> fields)
    {
        var parts = fields.OrderBy(f => f.Key, StringComparer.Ordinal)
            .Select(f => f.Key + f.Value switch
            {
                FieldKind.Writable => " = { read_only = false, other_fields = true }",
                FieldKind.Value => " = { other_fields = true }",
                _ => " = {}",
            }).ToList();
        return parts.Count == 0 ? "{}" : "{ fields = { " + string.Join(", ", parts) + " } }";
    }
}
