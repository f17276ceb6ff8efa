namespace Quillmere.Lua;

/// <summary>What the state does with script text before compiling it.</summary>
public sealed partial class LuaState
{
    /// <summary>
    /// Rewrites the text of every script file the state compiles (files run by name and modules
    /// loaded with <c>require</c>), given the chunk name and the file's bytes; null (the default)
    /// compiles files as they are. Precompiled chunks are never passed. The debugger sets it to
    /// instrument files as they load; a filter must keep every line where it was.
    /// </summary>
    public Func<string, byte[], byte[]>? SourceFilter { get; set; }

    /// <summary>The bytes to compile for a file: <paramref name="code"/> through <see cref="SourceFilter"/>.</summary>
    public byte[] FilterSource(string chunkName, byte[] code)
    {
        if (SourceFilter is not { } filter || LuaBytecode.IsBytecode(code)) return code;
        return filter(chunkName, code);
    }
}
