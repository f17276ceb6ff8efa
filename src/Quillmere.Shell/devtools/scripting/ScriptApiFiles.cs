using Quillmere.Lua;
using Quillmere.Lua.Binding;

namespace Quillmere.Shell;

/// <summary>
/// The editor annotations and linter globals of the script interface, as the repository keeps them
/// under docs/lua/: made from a state bound the way the script host binds the game's, with every
/// export of the loaded assemblies.
/// </summary>
public static class ScriptApiFiles
{
    /// <summary>The repository folder that holds both files.</summary>
    public const string RepositoryFolder = "docs/lua";

    public static (string Annotations, string Luacheck) Build()
    {
        using var lua = new LuaState();
        LuaModules.OpenAll(lua, LuaConst.openLuaSocket);
        lua.BindAll();
        lua.Start();
        return LuaApiStubs.Build(lua);
    }

    /// <summary>Writes both files into <paramref name="folder"/>; returns their paths.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        var (annotations, luacheck) = Build();
        Directory.CreateDirectory(folder);
        string a = Path.Combine(folder, LuaApiStubs.AnnotationFile), l = Path.Combine(folder, LuaApiStubs.LuacheckFile);
        File.WriteAllText(a, annotations);
        File.WriteAllText(l, luacheck);
        return [a, l];
    }
}
