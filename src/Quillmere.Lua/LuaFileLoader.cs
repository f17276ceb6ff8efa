namespace Quillmere.Lua;

/// <summary>
/// Finds script files for a state: every script it runs by name and every module it loads with
/// <c>require</c> is read through its loader (<see cref="LuaState.Loader"/>); the script host
/// derives its own loader from this one.
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> _patterns = new();

    /// <summary>
    /// The loader of the state the calling thread last ran a script in (the one a script asking
    /// for it runs in); a plain, empty loader where this thread has run none.
    /// </summary>
    public static LuaFileLoader Installed => Binding.LuaFfi.EnteredState is { IsDisposed: false } state ? state.Loader : new LuaFileLoader();

    /// <summary>Search patterns in the order added: full folder path followed by "?.lua".</summary>
    public IReadOnlyList<string> SearchPatterns => _patterns;

    /// <summary>Adds folder + "?.lua" unless that pattern is already in the list.</summary>
    public void AddSearchPath(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string pattern = ToPattern(folder);
        if (!_patterns.Contains(pattern, StringComparer.Ordinal)) _patterns.Add(pattern);
    }

    public void RemoveSearchPath(string folder) => _patterns.Remove(ToPattern(folder));

    public void ClearSearchPaths() => _patterns.Clear();

    public static string ToPattern(string folder)
    {
        if (folder.EndsWith("?.lua", StringComparison.Ordinal)) return folder;
        bool separated = folder.EndsWith('/') || folder.EndsWith('\\');
        return folder + (separated ? "" : "/") + "?.lua";
    }

    /// <summary>
    /// A script's bytes and the path it is named by in chunk names and tracebacks: the file's full
    /// path when it came from a search folder (a path io.open accepts), else the name it was asked
    /// by (a script a derived loader found elsewhere). Null when it is not found.
    /// </summary>
    [LuaHidden]
    public ScriptSource? ReadScript(string fileName)
    {
        byte[]? bytes = ReadFile(fileName);
        if (bytes is null) return null;
        string? path = FindFile(SearchName(fileName));
        return new ScriptSource(bytes, !string.IsNullOrEmpty(path) && File.Exists(path) ? Path.GetFullPath(path) : fileName);
    }

    /// <summary>The name <see cref="ReadFile"/> searches the folders for (a derived loader may change its case).</summary>
    protected virtual string SearchName(string fileName) => fileName;

    /// <summary>The bytes of a script, or null when it is not found. Called by the state.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string? path = FindFile(fileName);
        return !string.IsNullOrEmpty(path) && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// The file search: an empty name gives ""; a rooted name is returned as is (with ".lua"
    /// appended when missing); otherwise a trailing ".lua" is removed and the first pattern that
    /// names an existing file wins. Null when none does.
    /// </summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return string.Empty;
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        string bare = StripLua(fileName);
        foreach (string pattern in _patterns)
        {
            string candidate = pattern.Replace("?", bare, StringComparison.Ordinal);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The list of places searched, as appended to "cannot open" errors and returned to require.</summary>
    public string SearchReport(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        string bare = StripLua(fileName);
        var report = new System.Text.StringBuilder();
        foreach (string pattern in _patterns) report.Append("\n\tno file '").Append(pattern).Append('\'');
        return report.Replace("?", bare).ToString();
    }

    /// <summary>The message of a script run by name that no search found.</summary>
    public string MissingFileMessage(string fileName) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "cannot open {0}: No such file or directory", fileName) + SearchReport(fileName);

    private static string StripLua(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
}

/// <summary>A script's text and the path that names it.</summary>
public sealed record ScriptSource(byte[] Bytes, string Path);
