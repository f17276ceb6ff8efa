namespace Quillmere.Shell.DevTools;

/// <summary>
/// The hot reload's second look at the script folders, for the changes their watcher did not
/// report: each scan compares every script file's length and time stamp, and every folder's time
/// stamp, with the last scan's. A folder's time stamp moves when a file in it is made, deleted or
/// renamed (an editor's save through a temporary file does all three), so while nothing changed a
/// scan only refreshes the file and folder records it keeps, and allocates nothing; when something
/// did, the folders are listed again and every file that is new, gone or different is reported.
/// Used by one thread at a time.
/// </summary>
internal sealed class ScriptFolderScan
{
    private readonly Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    private readonly List<DirectoryInfo> _folders = new();
    private readonly List<long> _folderStamps = new();
    private string[] _roots = [];
    private bool _listed;

    /// <summary>Files the last listing found.</summary>
    public int FileCount => _files.Count;

    private sealed class Entry(FileInfo file)
    {
        public readonly FileInfo File = file;
        public long Length = -1;
        public long Ticks = -1;
        public bool Seen;
    }

    /// <summary>
    /// Compares the folders under <paramref name="roots"/> with the last scan and tells
    /// <paramref name="changed"/> the full path of each script file made, changed or gone since.
    /// The first scan only takes note of what is there.
    /// </summary>
    public void Scan(string[] roots, Action<string> changed)
    {
        bool report = _listed;
        if (_listed && SameRoots(roots) && !AnyFolderMoved())
        {
            foreach (var entry in _files.Values)
            {
                if (Refresh(entry)) changed(entry.File.FullName);
            }
            return;
        }
        List(roots, report ? changed : null);
        _listed = true;
    }

    private bool SameRoots(string[] roots) => roots.AsSpan().SequenceEqual(_roots);

    private bool AnyFolderMoved()
    {
        for (int i = 0; i < _folders.Count; i++)
        {
            var folder = _folders[i];
            folder.Refresh();
            if (Stamp(folder) != _folderStamps[i]) return true;
        }
        return false;
    }

    // Lists every folder and file again, reporting the files that came, went or changed.
    private void List(string[] roots, Action<string>? changed)
    {
        _roots = (string[])roots.Clone();
        _folders.Clear();
        _folderStamps.Clear();
        foreach (var entry in _files.Values) entry.Seen = false;
        foreach (var root in roots)
        {
            var top = new DirectoryInfo(root);
            if (!top.Exists) continue;
            AddFolder(top);
            try
            {
                foreach (var folder in top.EnumerateDirectories("*", SearchOption.AllDirectories)) AddFolder(folder);
                foreach (var file in top.EnumerateFiles("*.lua", SearchOption.AllDirectories))
                {
                    if (!_files.TryGetValue(file.FullName, out var entry))
                    {
                        entry = new Entry(file);
                        _files[file.FullName] = entry;
                        Refresh(entry);
                        if (changed is not null) changed(file.FullName);
                    }
                    else if (Refresh(entry) && changed is not null) changed(file.FullName);
                    entry.Seen = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        List<string>? gone = null;
        foreach (var (path, entry) in _files)
        {
            if (!entry.Seen) (gone ??= new()).Add(path);
        }
        if (gone is null) return;
        foreach (var path in gone)
        {
            _files.Remove(path);
            changed?.Invoke(path);
        }
    }

    private void AddFolder(DirectoryInfo folder)
    {
        _folders.Add(folder);
        _folderStamps.Add(Stamp(folder));
    }

    private static long Stamp(DirectoryInfo folder) => folder.Exists ? folder.LastWriteTimeUtc.Ticks : -1;

    // Reads the file's length and time stamp again; true when either moved since the last look.
    private static bool Refresh(Entry entry)
    {
        var file = entry.File;
        long length = -1, ticks = -1;
        try
        {
            file.Refresh();
            if (file.Exists)
            {
                length = file.Length;
                ticks = file.LastWriteTimeUtc.Ticks;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        bool moved = length != entry.Length || ticks != entry.Ticks;
        entry.Length = length;
        entry.Ticks = ticks;
        return moved;
    }
}
