using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell.DevTools;

/// <summary>
/// Watches the script folders of a development run and reloads changed modules in the running
/// state (the rule is on <see cref="ModuleReloader"/>). Changes are collected from the watcher's
/// thread and acted on from the main thread once the folders have been quiet for
/// <see cref="SettleSeconds"/>: an editor's burst of saves, or a file written in pieces, gives one
/// reload of its settled text.
/// </summary>
public sealed class ScriptHotReload : IDisposable
{
    public const double SettleSeconds = 0.25;

    private readonly Func<LuaState?> _state;
    private readonly List<FileSystemWatcher> _watchers = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private double _lastChange = double.NegativeInfinity;
    private ModuleReloader? _reloader;
    private readonly Dictionary<string, string> _lastText = new(StringComparer.Ordinal);

    /// <param name="state">The state to reload into, asked at every reload (the host may replace it).</param>
    public ScriptHotReload(Func<LuaState?> state) => _state = state;

    // The loader of the watched state (its search folders); an empty one while no state runs.
    private LuaFileLoader Loader => _state()?.Loader ?? new LuaFileLoader();

    /// <summary>Told the error of a reload that failed (the error panel shows it).</summary>
    public Action<string>? Failed { get; set; }

    /// <summary>Told the name of each module reloaded.</summary>
    public Action<string>? Reloaded { get; set; }

    /// <summary>Reloads done since the start (each module counted once per reload).</summary>
    public int ReloadCount { get; private set; }

    /// <summary>Starts watching the folders of the installed loader's search list that exist.</summary>
    public void WatchSearchFolders()
    {
        foreach (var pattern in Loader.SearchPatterns)
        {
            var folder = FolderOf(pattern);
            if (!Directory.Exists(folder) || _watchers.Any(w => w.Path == folder)) continue;
            var watcher = new FileSystemWatcher(folder, "*.lua")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.DirectoryName,
            };
            watcher.Changed += (_, e) => Notify(e.FullPath);
            watcher.Created += (_, e) => Notify(e.FullPath);
            watcher.Deleted += (_, e) => Notify(e.FullPath);
            watcher.Renamed += (_, e) => { Notify(e.OldFullPath); Notify(e.FullPath); };
            watcher.Error += (_, e) => EngineLog.Warning("Hot reload: the script folder watcher failed ({0}); changes may be missed.", e.GetException().Message);
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
            lock (_lock) _folders.Add(folder);
            EngineLog.Info("Hot reload: watching '{0}'.", folder);
        }
        // The watcher's events can be missed (a full event queue, some file systems and editors);
        // a scan of the folders' timestamps twice a second catches what it did not report.
        _scanner ??= new Thread(ScanLoop) { IsBackground = true, Name = "script folder scan" };
        if (!_scanner.IsAlive) _scanner.Start();
    }

    /// <summary>Seconds between two scans of the script folders' timestamps.</summary>
    public const double ScanSeconds = 0.5;

    private readonly List<string> _folders = new();
    private readonly ManualResetEventSlim _stopScan = new(false);
    private Thread? _scanner;

    private void ScanLoop()
    {
        var scan = new ScriptFolderScan();
        Action<string> changed = Notify;
        string[] folders = [];
        do
        {
            lock (_lock)
                if (folders.Length != _folders.Count) folders = _folders.ToArray(); // folders are only ever added
            scan.Scan(folders, changed);
        }
        while (!_stopScan.Wait(TimeSpan.FromSeconds(ScanSeconds)));
    }

    /// <summary>Records a changed file (any thread).</summary>
    public void Notify(string fullPath) => Notify(fullPath, Now());

    public void Notify(string fullPath, double now)
    {
        lock (_lock)
        {
            // A save seen by both the watcher and the scan is one change: the set keeps one entry.
            _pending.Add(Path.GetFullPath(fullPath));
            _lastChange = now;
        }
    }

    /// <summary>Largest module file a reload reads; a bigger one is refused with its name.</summary>
    public const long MaxModuleBytes = 8 * 1024 * 1024;

    /// <summary>Seconds a module's new top level (and its OnReload) may run before it is stopped.</summary>
    public static double ChunkSeconds { get; set; } = 2;

    /// <summary>A module file being read off the main thread, and what the read gave once <see cref="Done"/>.</summary>
    private sealed class PendingRead(string path, IReadOnlyList<string> modules)
    {
        private volatile bool _done;

        public string Path { get; } = path;
        public IReadOnlyList<string> Modules { get; } = modules;
        public byte[]? Bytes { get; private set; }
        public string? Problem { get; private set; }
        public bool Done => _done;

        public void Start() => _ = Task.Run(() =>
        {
            (Bytes, Problem) = ReadModuleFile(Path);
            _done = true;
        });
    }

    private readonly List<PendingRead> _reads = new();

    /// <summary>Main thread, every frame: once the changes have settled, reloads what they touched.</summary>
    public void Poll() => Poll(Now());

    public void Poll(double now)
    {
        FinishReads();
        string[] changed;
        lock (_lock)
        {
            if (_pending.Count == 0 || now - _lastChange < SettleSeconds) return;
            changed = _pending.Order(StringComparer.Ordinal).ToArray();
            _pending.Clear();
        }
        var state = _state();
        if (state is null || state.IsDisposed) return;
        if (_reloader is null || _reloader.State != state)
        {
            _reloader?.Dispose();
            _reloader = new ModuleReloader(state);
            _lastText.Clear();
        }
        foreach (var path in changed)
            StartRead(path);
    }

    /// <summary>True while module files are still being read.</summary>
    public bool IsReading => _reads.Count > 0;

    private void StartRead(string path)
    {
        var modulePath = ModulePathOf(path, Loader);
        if (modulePath is null) return;
        var modules = _reloader!.LoadedModulesFor(modulePath);
        if (modules.Count == 0)
        {
            if (string.Equals(modulePath, Path.GetFileNameWithoutExtension(LuaManager.MainScript), StringComparison.OrdinalIgnoreCase))
                EngineLog.Info("Hot reload: {0} changed; it is the entry script, press F5 to restart the scripts from Main.", LuaManager.MainScript);
            return;
        }
        if (_reads.Any(r => r.Path == path))
        {
            // A read of this file is still running (a pipe may never give anything): try again later.
            Notify(path);
            return;
        }
        var loader = Loader;
        // The file the loader picks for this module now: a deleted file, or one shadowed by an earlier folder, is not reloaded.
        var current = loader.FindFile(modulePath.ToLowerInvariant()) ?? loader.FindFile(modulePath);
        if (current is null || !File.Exists(path))
        {
            EngineLog.Warning("Hot reload: '{0}' is gone; the loaded version of {1} keeps running.", path, string.Join(", ", modules));
            return;
        }
        if (!SamePath(current, path)) return;
        // Read off the main thread: a file may be huge, a device that never ends or a pipe that never opens.
        var read = new PendingRead(path, modules);
        _reads.Add(read);
        read.Start();
    }

    private static (byte[]? Bytes, string? Problem) ReadModuleFile(string path)
    {
        if (FileKind.ProblemReading(path, MaxModuleBytes) is { } problem) return (null, problem);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk)) > 0)
            {
                buffer.Write(chunk, 0, n);
                // The file grew after the check.
                if (buffer.Length > MaxModuleBytes)
                    return (null, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"is more than the limit of {MaxModuleBytes:N0} bytes"));
            }
            return (buffer.ToArray(), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "cannot be read yet (" + e.Message + ")");
        }
    }

    private void FinishReads()
    {
        for (int i = 0; i < _reads.Count; i++)
        {
            var read = _reads[i];
            if (!read.Done) continue;
            _reads.RemoveAt(i--);
            if (_reloader is null || _reloader.State.IsDisposed) continue;
            if (read.Problem is { } problem)
            {
                EngineLog.Warning("Hot reload: '{0}' {1}; the loaded version of {2} keeps running.", read.Path, problem, string.Join(", ", read.Modules));
                continue;
            }
            Apply(read.Path, read.Modules, read.Bytes!);
        }
    }

    private void Apply(string path, IReadOnlyList<string> modules, byte[] bytes)
    {
        string code = System.Text.Encoding.UTF8.GetString(bytes);
        // The watcher and the scan may both report one save: the same text is not tried twice.
        if (_lastText.TryGetValue(path, out var last) && last == code) return;
        _lastText[path] = code;
        // The chunk is named by the file's real path, as require names it, and compiled as the state
        // compiles files (the debugger instruments them for its breakpoints).
        string chunkName = "@" + path;
        string compiled = System.Text.Encoding.UTF8.GetString(_reloader!.State.FilterSource(chunkName, bytes));
        foreach (var module in modules)
        {
            var outcome = _reloader.Reload(module, compiled, chunkName, ChunkSeconds);
            if (!outcome.Reloaded)
            {
                string text = $"Hot reload of {module} failed, the previous version keeps running: {outcome.Error}";
                EngineLog.Error(text);
                Failed?.Invoke(text);
                continue;
            }
            ReloadCount++;
            Reloaded?.Invoke(module);
            if (outcome.StateNote is { } note)
                EngineLog.Warning("Hot reload: reloaded {0} from '{1}', but not all of its state was kept: {2}.", module, path, note);
            else
                EngineLog.Info("Hot reload: reloaded {0} from '{1}' with its state kept.", module, path);
            if (outcome.Error is { } hookError)
                EngineLog.Error("Hot reload of {0}: {1}", module, hookError);
        }
    }

    /// <summary>The module path ("game/arena") of a file under one of the search folders, or none.</summary>
    internal static string? ModulePathOf(string fullPath, LuaFileLoader loader)
    {
        if (!fullPath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var pattern in loader.SearchPatterns)
        {
            var folder = Path.GetFullPath(FolderOf(pattern));
            if (!folder.EndsWith(Path.DirectorySeparatorChar)) folder += Path.DirectorySeparatorChar;
            if (!fullPath.StartsWith(folder, StringComparison.Ordinal)) continue;
            var relative = fullPath[folder.Length..^4];
            return relative.Replace(Path.DirectorySeparatorChar, '/');
        }
        return null;
    }

    private static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private static string FolderOf(string pattern) =>
        Path.GetFullPath(pattern.EndsWith("?.lua", StringComparison.Ordinal) ? pattern[..^5] : pattern);

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    public void Dispose()
    {
        _stopScan.Set();
        foreach (var w in _watchers) w.Dispose();
        _watchers.Clear();
        _reloader?.Dispose();
        _reloader = null;
    }
}
