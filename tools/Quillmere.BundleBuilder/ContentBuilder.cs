/*
 * Builds incrementally by comparing each bundle with the state saved in the output folder, so that
 * only bundles whose inputs, outputs or references changed are imported and written again. Build
 * drives it in a fixed order: Scan groups sources into BundlePlan objects, HashSources and
 * InputKey fingerprint them, Import turns dirty plans into assets, Resolve checks references,
 * ComputeDependencies orders them, and then the files are written. The stages pass data on by
 * filling in properties of the shared plans, so a stage may read only what an earlier one has set.
 * Clean plans take their asset lists and references from the saved records, which lets dirty
 * bundles be checked against them without importing them again. The new state is saved last.
 */
using System.IO.Hashing;
using Quillmere.BundleBuilder.Importers;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.BundleBuilder;

/// <summary>Options of one build.</summary>
public sealed record BuildOptions(string ContentDir, string OutDir)
{
    /// <summary>Rebuild everything, ignoring the saved state.</summary>
    public bool Force { get; init; }
    /// <summary>Receives progress lines; null for silence.</summary>
    public Action<string>? Progress { get; init; }
    /// <summary>Receives warnings ("file: what was left out and why"); null to drop them.</summary>
    public Action<string>? Warning { get; init; }
    /// <summary>The largest source file the build reads; a bigger one is refused by name.</summary>
    public long MaxSourceBytes { get; init; } = SourceFiles.DefaultMaxBytes;
}

/// <summary>What a build did.</summary>
public sealed record BuildReport(int BundleCount, int Built, int UpToDate, int Removed, bool ManifestWritten)
{
    /// <summary>The output folder's state before this build (empty for the first build).</summary>
    public BuildState Previous { get; init; } = new();

    /// <summary>The state this build left.</summary>
    public BuildState Current { get; init; } = new();

    /// <summary>The output folder, holding the bundle files.</summary>
    public string OutDir { get; init; } = "";
}

/// <summary>
/// Turns a content folder into bundle files, the manifest bundle "StreamingAssets" and the
/// built-in resource pack. Every source is imported and checked before anything is written, so a
/// bad source stops the build with an error naming it and leaves the output folder as it was.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>File name of the built-in resource pack in the output folder.</summary>
    public const string BuiltinPackName = "BuiltinResources";

    /// <summary>
    /// RelativePath uses "/" separators and is the key of a source in the hashes, the saved state
    /// and error messages. AssetName is empty for sources that yield no asset themselves, such as
    /// UI images and model parts.
    /// </summary>
    private sealed record Source(string RelativePath, string FullPath, SourceKind Kind, string AssetName);

    /// <summary>
    /// Working data for one bundle, filled in stages: Scan sets Name and Sources, Build sets
    /// InputKey and Dirty, Import sets Sink and Assets, Resolve sets DirectDependencies and
    /// ReferencedInputKeys, and ComputeDependencies sets Dependencies. For a clean bundle, Build
    /// copies the saved values in place of the Import and Resolve stages.
    /// </summary>
    private sealed class BundlePlan(string name)
    {
        public string Name { get; } = name;
        public List<Source> Sources { get; } = [];
        public string InputKey { get; set; } = "";
        public bool Dirty { get; set; }
        /// <summary>
        /// Null until Import has run, and so null for a clean bundle. The writing step dereferences
        /// it only for dirty bundles and the built-in plan, both of which have been imported by
        /// then.
        /// </summary>
        public ImportSink? Sink { get; set; }
        /// <summary>
        /// Bundles that this one names itself, in ordinal order. Dependencies below also holds
        /// those reached through other bundles, and is the list written to the bundle file and the
        /// manifest.
        /// </summary>
        public string[] DirectDependencies { get; set; } = [];
        public string[] Dependencies { get; set; } = [];
        /// <summary>
        /// Input keys of the referenced bundles as they were when this bundle was resolved. The
        /// next build compares them with the current keys to notice a change in a bundle this one
        /// relies on.
        /// </summary>
        public Dictionary<string, string> ReferencedInputKeys { get; set; } = new(StringComparer.Ordinal);
        public List<AssetRecord> Assets { get; set; } = [];
        public bool IsScene => Sources.Any(s => s.Kind == SourceKind.Scene);
    }

    private readonly BuildOptions _options;
    /// <summary>
    /// Set at the start of Build, before Scan, HashSources or Import use it; those methods must not
    /// be called from anywhere that runs earlier.
    /// </summary>
    private SourceFiles _files = null!;

    public ContentBuilder(BuildOptions options) => _options = options;

    private void Progress(string line) => _options.Progress?.Invoke(line);

    private void Warn(string line) => _options.Warning?.Invoke(line);

    public BuildReport Build()
    {
        string content = Path.GetFullPath(_options.ContentDir);
        string outDir = Path.GetFullPath(_options.OutDir);
        if (!Directory.Exists(content)) throw new BuildException(_options.ContentDir, "content folder not found");
        // Output inside the content folder would be listed as sources by the next build. The
        // separator is appended before the prefix test so that a sibling such as
        // "/work/content-out" is not mistaken for a folder inside "/work/content".
        if (outDir.StartsWith(content + Path.DirectorySeparatorChar, StringComparison.Ordinal) || outDir == content)
            throw new BuildException(_options.OutDir, "the output folder must not lie inside the content folder");

        _files = new SourceFiles(content, _options.MaxSourceBytes);
        var map = BundleMap.Load(content, _files);
        var previousState = BuildState.Load(outDir);
        // A forced build compares against an empty state, so no stamp is reused and no bundle has
        // a record, which makes them all dirty. The real former state is still kept for the
        // report.
        var oldState = _options.Force ? new BuildState() : previousState;
        var newState = new BuildState();

        // The built-in plan is kept apart from the dictionary because it gets no manifest entry
        // and no saved record. It is null when the content has no built-in sources, and OfType in
        // the loops below drops that null.
        var (bundles, builtin) = Scan(content, map);
        var sourceHashes = HashSources(bundles.Values.SelectMany(b => b.Sources).Concat(builtin?.Sources ?? []), oldState, newState);
        foreach (var b in bundles.Values.Append(builtin).OfType<BundlePlan>())
            b.InputKey = InputKey(b, sourceHashes);

        // Shaders of the whole content first: materials and variant lists are checked against them.
        var shaders = new ShaderTable();
        // Shaders are read from clean bundles too, since a dirty bundle may use a shader that
        // lives in a clean one.
        foreach (var b in bundles.Values.Append(builtin).OfType<BundlePlan>())
            foreach (var s in b.Sources.Where(s => s.Kind == SourceKind.Shader))
            {
                Json.CheckNoDuplicateKeys(_files.ReadAllBytes(s.FullPath, s.RelativePath), s.RelativePath);
                shaders.Add(b.Name, ShaderImporter.Import(s.FullPath, s.RelativePath), s.RelativePath);
            }

        // Decide what must be imported.
        foreach (var b in bundles.Values)
        {
            var old = oldState.Bundles.GetValueOrDefault(b.Name);
            // A bundle is dirty when it is new, its own sources changed, its output file is
            // missing or altered, or a bundle it referenced is gone or has another key. For
            // example, if "ui" refers to "fonts" and only a source in "fonts" changed, "ui" keeps
            // its own key but is still imported again, so that its references are checked anew.
            b.Dirty = old is null || old.InputKey != b.InputKey || !OutputMatches(outDir, b.Name, old)
                || old.ReferencedInputKeys.Any(kv => !bundles.TryGetValue(kv.Key, out var r) || r.InputKey != kv.Value);
            if (!b.Dirty)
            {
                // A clean bundle skips Import and Resolve, so what they would have produced comes
                // from its record. Other bundles' references and the dependency walk below need
                // these values.
                b.Assets = old!.Assets;
                b.DirectDependencies = old.DirectDependencies;
                b.ReferencedInputKeys = old.ReferencedInputKeys;
            }
        }

        int total = bundles.Values.Count(b => b.Dirty);
        int done = 0;
        foreach (var b in bundles.Values.Where(b => b.Dirty).OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            Progress($"[{++done}/{total}] importing {b.Name}");
            Import(b, shaders);
        }
        // The built-in pack has no saved record to compare with, so it is imported on each build;
        // the byte comparison at the end decides whether its file is rewritten.
        if (builtin is not null) Import(builtin, shaders);

        // Check every reference against the assets of the whole build, then work out dependencies.
        var index = bundles.Values.ToDictionary(b => b.Name, b => b.Assets, StringComparer.Ordinal);
        // References can be checked only now, when each bundle has its asset list, either imported
        // or restored. Clean bundles need no check: a change in a bundle they refer to would have
        // made them dirty.
        foreach (var b in bundles.Values.Where(b => b.Dirty).Append(builtin).OfType<BundlePlan>())
            Resolve(b, index, shaders, bundles, isBuiltin: b == builtin);
        ComputeDependencies(bundles);

        // A clean bundle whose complete dependency list changed carries a stale list: rebuild it.
        foreach (var b in bundles.Values.Where(b => !b.Dirty))
        {
            // Input keys cover direct references only, so a change further away shows up here. Say
            // A refers to B and B to C, and C gains a reference to D: B becomes dirty through C's
            // key, A does not, yet A's list grows from [C, B] to [D, C, B]. That list is stored in
            // A's file, so A must be imported again to be written.
            if (!b.Dependencies.SequenceEqual(oldState.Bundles[b.Name].Dependencies))
            {
                Progress($"rebuilding {b.Name}: its dependencies changed");
                b.Dirty = true;
                Import(b, shaders);
                Resolve(b, index, shaders, bundles, isBuiltin: false);
            }
        }

        // Everything checked: bundles that no longer exist leave the output first, so that a bundle
        // file of an earlier build does not stand where a new bundle needs its folder (or the
        // reverse: "sfx/ui" once a bundle, now the folder of "sfx/ui/click").
        int removed = 0;
        foreach (var gone in oldState.Bundles.Keys.Where(k => !bundles.ContainsKey(k)).OrderByDescending(k => k.Length))
        {
            string path = BundlePath(outDir, gone);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            // Emptied folders have to go as well: when "sfx/ui/click" disappears and "sfx/ui"
            // becomes a bundle, a leftover folder "sfx/ui" would occupy the path of the new file.
            RemoveEmptyFolders(outDir, Path.GetDirectoryName(path));
            removed++;
            Progress($"removed {gone}");
        }

        // Then write.
        Directory.CreateDirectory(outDir);
        int built = 0;
        var entries = new List<ManifestEntry>();
        // Name order keeps the manifest entries in the same sequence from build to build, so that
        // unchanged content gives equal bytes in the manifest comparison below.
        foreach (var b in bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            BundleRecord record;
            if (b.Dirty)
            {
                var flags = b.IsScene ? BundleFlags.StreamedScene : BundleFlags.None;
                var items = b.Sink!.Assets.Select(a => BundleItem.From(a.Name, a.Asset)).ToList();
                var (bytes, hash) = BundleFileWriter.Build(b.Name, flags, b.Dependencies, items);
                string path = BundlePath(outDir, b.Name);
                // A rebuild may give the same bytes as before; the file and its write time are
                // then left alone. The bundle still counts as built, so that number tells how many
                // were imported again, not how many files changed.
                if (!File.Exists(path) || !FileEquals(path, bytes))
                {
                    BundleFileWriter.WriteAtomically(path, bytes);
                    Progress($"wrote {b.Name} ({bytes.Length} bytes, {items.Count} assets)");
                }
                built++;
                // Must come after the write, because the file's write time is read back here.
                // OutputMatches compares it and the length on the next build, and a time taken
                // earlier would make the bundle look altered.
                record = new BundleRecord
                {
                    InputKey = b.InputKey,
                    ReferencedInputKeys = b.ReferencedInputKeys,
                    DirectDependencies = b.DirectDependencies,
                    Dependencies = b.Dependencies,
                    Assets = b.Assets,
                    ContentHash = hash,
                    FileLength = bytes.Length,
                    FileCrc = Crc32.HashToUInt32(bytes),
                    FileWriteTicks = File.GetLastWriteTimeUtc(path).Ticks,
                };
            }
            else
            {
                // The old record still holds for a clean bundle: the check above made sure that
                // its dependency list is the same, and its file matched the recorded length and
                // time.
                record = oldState.Bundles[b.Name];
            }
            newState.Bundles[b.Name] = record;
            entries.Add(new ManifestEntry(b.Name, b.Dependencies, record.ContentHash, record.FileCrc));
        }

        var manifestBytes = BundleFileWriter.BuildManifestBundle(new BundleManifest(entries));
        string manifestPath = Path.Combine(outDir, BundleFormat.ManifestBundleName);
        bool manifestWritten = !File.Exists(manifestPath) || !FileEquals(manifestPath, manifestBytes);
        if (manifestWritten) BundleFileWriter.WriteAtomically(manifestPath, manifestBytes);

        string builtinPath = Path.Combine(outDir, BuiltinPackName);
        if (builtin is not null)
        {
            var items = builtin.Sink!.Assets.Select(a => BundleItem.From(a.Name, a.Asset)).ToList();
            var (bytes, _) = BundleFileWriter.Build(BuiltinPackName, BundleFlags.None, [], items);
            if (!File.Exists(builtinPath) || !FileEquals(builtinPath, bytes)) BundleFileWriter.WriteAtomically(builtinPath, bytes);
        }
        else if (File.Exists(builtinPath))
        {
            // Without built-in sources a pack from an earlier build is stale. The removal loop
            // above does not cover it, since the pack is not among the recorded bundles.
            File.Delete(builtinPath);
        }

        // Saved after the outputs. If a build fails before this point the former state remains,
        // and bundles already rewritten no longer match its recorded write times, so the next
        // build makes them again.
        newState.Save(outDir);
        var report = new BuildReport(bundles.Count, built, bundles.Count - built, removed, manifestWritten)
        {
            Previous = previousState,
            Current = newState,
            OutDir = outDir,
        };
        Progress($"{report.BundleCount} bundles: {report.Built} built, {report.UpToDate} up to date{(removed > 0 ? $", {removed} removed" : "")}");
        return report;
    }

    /// <summary>Removes <paramref name="folder"/> and its parents below <paramref name="outDir"/> while they are empty.</summary>
    private static void RemoveEmptyFolders(string outDir, string? folder)
    {
        string root = Path.GetFullPath(outDir).TrimEnd(Path.DirectorySeparatorChar);
        // The length and prefix tests stop the climb at the output folder itself. With "/out" as
        // root and "/out/sfx/ui" as start, "ui" is deleted if empty, then "sfx" if that left it
        // empty, and "/out" fails the length test. The first folder that still holds something
        // ends the loop.
        for (string? dir = folder is null ? null : Path.GetFullPath(folder);
             dir is not null && dir.Length > root.Length && dir.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
             && !Directory.EnumerateFileSystemEntries(dir).Any();
             dir = Path.GetDirectoryName(dir))
            Directory.Delete(dir);
    }

    /// <summary>The bundle's file in the output folder; a name that would lead out of it is refused.</summary>
    public static string BundlePath(string outDir, string bundleName)
    {
        // GetFullPath resolves ".." parts before the test, so a name is judged by where it really
        // leads. "sfx/ui" under "/out" gives "/out/sfx/ui"; "a/.." gives "/out" itself and is
        // refused by the second condition. Names from the saved state pass through here as well
        // before their files are deleted.
        string path = Path.GetFullPath(Path.Combine(outDir, bundleName.Replace('/', Path.DirectorySeparatorChar)));
        if (!SourceFiles.IsInside(Path.GetFullPath(outDir), path) || path == Path.GetFullPath(outDir).TrimEnd(Path.DirectorySeparatorChar))
            throw new BuildException(bundleName, $"bundle name '{bundleName}' leads out of the output folder");
        return path;
    }

    /// <summary>
    /// Compares length and write time with the record and does not read the contents, which keeps
    /// the check cheap for clean bundles. A missing file counts as no match.
    /// </summary>
    private static bool OutputMatches(string outDir, string bundleName, BundleRecord record)
    {
        var info = new FileInfo(BundlePath(outDir, bundleName));
        return info.Exists && info.Length == record.FileLength && info.LastWriteTimeUtc.Ticks == record.FileWriteTicks;
    }

    private static bool FileEquals(string path, byte[] bytes)
    {
        // The file must exist, because reading the length of a missing one throws; callers test
        // that first. Differing lengths settle the answer without reading the file.
        var info = new FileInfo(path);
        return info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    /// <summary>
    /// Groups the files in passes: it collects and filters them, finds out which ones are parts of
    /// models, assigns the rest to bundles, adds the parts to their models' bundles, and finally
    /// checks the bundle names. Each plan in the result has at least one source, which is why the
    /// error messages can use Sources[0].
    /// </summary>
    private (Dictionary<string, BundlePlan> Bundles, BundlePlan? Builtin) Scan(string content, BundleMap map)
    {
        var bundles = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        BundlePlan? builtin = null;
        var files = new List<(string Rel, string Full)>();
        foreach (var (rel, full) in ListFiles(content))
        {
            if (rel == BundleMap.FileName || map.IsIgnored(rel)) continue;
            _files.Check(full, rel);
            files.Add((rel, full));
        }

        // Files a .gltf names (buffers, images) are parts of that model, not assets of their own.
        var partsOf = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (rel, full) in files)
            if (rel.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
                partsOf[rel] = GltfDocument.Read(full, rel, _files).Parts.Select(p => Path.GetRelativePath(content, p).Replace('\\', '/')).ToArray();
        // This set must be complete before any file is classified, as a part may sort before its
        // model and may have a file type that would be rejected on its own.
        var parts = partsOf.Values.SelectMany(p => p).ToHashSet(StringComparer.Ordinal);
        var modelPlans = new List<(BundlePlan Plan, string Model)>();

        foreach (var (rel, full) in files)
        {
            if (parts.Contains(rel)) continue;
            if (SourceKinds.UiImageFolder(rel) is { } imageFolder)
            {
                // A package's pictures travel with the bundle of the folder that holds the package.
                string owner = map.BundleFor(imageFolder, "");
                // BundleFor drops the last path element, so passing the image folder's path yields
                // the bundle of the folder around it. Under the default map an image folder
                // "ui/pics" goes to "ui", while one at the content root gives an empty name and is
                // refused.
                if (owner.Length == 0) throw new BuildException(rel, "a UI image folder must lie inside a bundle's folder");
                if (!bundles.TryGetValue(owner, out var ownerPlan)) bundles[owner] = ownerPlan = new BundlePlan(owner);
                // The picture is listed as a source so that its hash enters the bundle's input
                // key; Import makes no asset of it.
                ownerPlan.Sources.Add(new Source(rel, full, SourceKind.UiImage, ""));
                continue;
            }
            var classified = SourceKinds.Classify(Path.GetFileName(rel))
                ?? throw new BuildException(rel, $"unsupported file type (supported: {SourceKinds.SupportedList}; list others under \"ignore\" in {BundleMap.FileName})");
            var (kind, assetName) = classified;
            string lowerRel = rel.ToLowerInvariant();
            BundlePlan plan;
            // Tested before the map's rules, so a rule cannot move such a file into an ordinary
            // bundle. The path is lowered because the map stores the folder name in lower case.
            if (lowerRel == map.BuiltinFolder || lowerRel.StartsWith(map.BuiltinFolder + "/", StringComparison.Ordinal))
            {
                builtin ??= new BundlePlan(BuiltinPackName);
                plan = builtin;
                // Built-in resources are addressed by their path below the folder, without extension.
                string dir = Path.GetDirectoryName(lowerRel[(map.BuiltinFolder.Length + 1)..])?.Replace('\\', '/') ?? "";
                // The subfolder becomes part of the name: with the folder "builtin", a file in
                // "builtin/FX" whose asset name is "blur" is stored as "fx/blur", and one directly
                // in "builtin" is just "blur".
                builtin.Sources.Add(new Source(rel, full, kind, dir.Length == 0 ? assetName : dir + "/" + assetName));
            }
            else
            {
                string bundle = map.BundleFor(rel, assetName);
                if (bundle.Length == 0) throw new BuildException(rel, $"a file at the content root belongs to no bundle; move it into a folder or map it in {BundleMap.FileName}");
                // The manifest is written to the output folder under this name, so a bundle called
                // the same would share its file. Case is ignored because some file systems treat
                // names differing only in case as one file.
                if (string.Equals(bundle, BundleFormat.ManifestBundleName, StringComparison.OrdinalIgnoreCase))
                    throw new BuildException(rel, $"the bundle name '{bundle}' is reserved for the manifest");
                if (!bundles.TryGetValue(bundle, out var found)) bundles[bundle] = found = new BundlePlan(bundle);
                plan = found;
                plan.Sources.Add(new Source(rel, full, kind, assetName));
            }
            // Remembers which plan took the model, because its parts are added only after this
            // loop; they then follow the model's bundle whatever folder they lie in.
            if (partsOf.ContainsKey(rel)) modelPlans.Add((plan, rel));
        }
        // A model's parts join its bundle, so that a changed texture or buffer rebuilds the model.
        foreach (var (plan, model) in modelPlans)
            foreach (var part in partsOf[model])
                if (!plan.Sources.Any(s => s.RelativePath == part))
                    plan.Sources.Add(new Source(part, Path.Combine(content, part), SourceKind.ModelPart, ""));
        // Names given in the map were checked when it was loaded, but names made from folders and
        // files are first checked here.
        foreach (var (name, plan) in bundles)
            if (BundleMap.BundleNameProblem(name) is { } problem)
                throw new BuildException(plan.Sources[0].RelativePath, $"bundle '{name}' {problem}");
        // A bundle file cannot also be the folder of another bundle.
        foreach (var name in bundles.Keys)
        {
            // Walks up through the parents: "sfx/ui/click" is tested against "sfx/ui", then "sfx",
            // and the empty parent ends the loop.
            string? parent = name;
            while ((parent = Path.GetDirectoryName(parent)?.Replace('\\', '/')) is { Length: > 0 })
                if (bundles.TryGetValue(parent, out var clash))
                    throw new BuildException(clash.Sources[0].RelativePath, $"bundle '{parent}' would be a file where bundle '{name}' needs a folder; map one of them to another name");
        }
        return (bundles, builtin);
    }

    /// <summary>
    /// Every file below the content folder except hidden ones ("." names), in path order. A folder
    /// link is followed only while it stays inside the content folder, and each folder is read once.
    /// </summary>
    private List<(string Rel, string Full)> ListFiles(string content)
    {
        var result = new List<(string, string)>();
        // Holds real paths with links resolved. Starting with the root's own real path keeps a
        // link back to the content folder from being walked again.
        var visited = new HashSet<string>(StringComparer.Ordinal) { _files.RealRoot };
        var pending = new Stack<string>();
        pending.Push(content);
        while (pending.Count > 0)
        {
            string dir = pending.Pop();
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
            {
                string rel = Path.GetRelativePath(content, entry).Replace('\\', '/');
                // This skips folders as well as files, so nothing below a folder with a "." name
                // is listed either.
                if (Path.GetFileName(entry).StartsWith('.')) continue;
                if (Directory.Exists(entry))
                {
                    string? real = SourceFiles.RealPath(entry);
                    if (real is null || !SourceFiles.IsInside(_files.RealRoot, real))
                        throw new BuildException(rel, $"is a link to a folder outside the content folder ('{real}'); copy what it holds into the content folder instead");
                    // Add returns false for a folder already reached by another route, which ends
                    // link loops and keeps files from being listed twice under different paths.
                    if (visited.Add(real)) pending.Push(entry);
                    continue;
                }
                result.Add((rel, entry));
            }
        }
        // The file system's own order is not fixed, so the list is sorted ordinally. Sources keep
        // this order within a plan, and Import adds assets in it, which keeps the order of items
        // in a bundle file stable.
        result.Sort((a, b) => string.CompareOrdinal(a.Item2, b.Item2));
        return result;
    }

    /// <summary>
    /// Returns the content hash of each source by relative path and records the stamps in the new
    /// state. A source with the same length and write time as in the old state keeps its recorded
    /// hash and is not read; others are read in full and hashed.
    /// </summary>
    private Dictionary<string, string> HashSources(IEnumerable<Source> sources, BuildState oldState, BuildState newState)
    {
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            var info = new FileInfo(s.FullPath);
            SourceStamp stamp;
            if (oldState.Sources.TryGetValue(s.RelativePath, out var old) && old.Length == info.Length && old.WriteTicks == info.LastWriteTimeUtc.Ticks)
                stamp = old;
            else
                stamp = new SourceStamp(info.Length, info.LastWriteTimeUtc.Ticks, Convert.ToHexStringLower(XxHash128.Hash(_files.ReadAllBytes(s.FullPath, s.RelativePath))));
            newState.Sources[s.RelativePath] = stamp;
            hashes[s.RelativePath] = stamp.Hash;
        }
        return hashes;
    }

    /// <summary>
    /// Sources are sorted by path so that their order in the plan does not matter, and the path is
    /// hashed with the content, so a rename changes the key too. The builder version goes in first:
    /// changing it gives new keys and thereby makes the recorded bundles dirty. References to other
    /// bundles are left out, as ReferencedInputKeys covers them.
    /// </summary>
    private static string InputKey(BundlePlan b, Dictionary<string, string> hashes)
    {
        var h = new XxHash128();
        h.Append(BitConverter.GetBytes(BuildState.BuilderVersion));
        foreach (var s in b.Sources.OrderBy(s => s.RelativePath, StringComparer.Ordinal))
        {
            h.Append(System.Text.Encoding.UTF8.GetBytes(s.RelativePath + "\n" + hashes[s.RelativePath] + "\n"));
        }
        return Convert.ToHexStringLower(h.GetCurrentHash());
    }

    /// <summary>
    /// Collects a bundle's assets, references and warnings in a new sink. References are only
    /// gathered here, because the bundles they name may not be imported yet; Resolve checks them
    /// later. The shader table must already be complete, since models, materials and variant lists
    /// are imported against it.
    /// </summary>
    private void Import(BundlePlan b, ShaderTable shaders)
    {
        var sink = new ImportSink(b.Name);
        bool hasScene = b.IsScene;
        foreach (var s in b.Sources)
        {
            if (hasScene && s.Kind is not SourceKind.Scene)
                throw new BuildException(s.RelativePath, $"bundle '{b.Name}' holds scenes, so it may hold nothing else");
            // Shader files are not in this list because Build has already checked them for
            // duplicate keys while filling the shader table.
            if (s.Kind is SourceKind.ShaderVariants or SourceKind.Material or SourceKind.Template or SourceKind.AnimationGraph or SourceKind.Scene or SourceKind.AudioMixer)
                Json.CheckNoDuplicateKeys(_files.ReadAllBytes(s.FullPath, s.RelativePath), s.RelativePath);
            switch (s.Kind)
            {
                case SourceKind.Texture: sink.Add(s.RelativePath, s.AssetName, Pictures.Import(s.FullPath, s.RelativePath, _files)); break;
                case SourceKind.Model: GltfImporter.Import(s.FullPath, s.RelativePath, s.AssetName, shaders, sink, _files); break;
                case SourceKind.Audio: sink.Add(s.RelativePath, s.AssetName, AudioImporter.Import(s.FullPath, s.RelativePath)); break;
                case SourceKind.AudioMixer: sink.Add(s.RelativePath, s.AssetName, MixerImporter.Import(s.FullPath, s.RelativePath)); break;
                case SourceKind.Shader:
                {
                    // Shaders are stored under their shader name, which is how everything looks them up.
                    var shader = ShaderImporter.Import(s.FullPath, s.RelativePath);
                    sink.Add(s.RelativePath, shader.Name.ToLowerInvariant(), shader);
                    break;
                }
                case SourceKind.ShaderVariants: sink.Add(s.RelativePath, s.AssetName, VariantsImporter.Import(s.FullPath, s.RelativePath, shaders, sink)); break;
                case SourceKind.Material: sink.Add(s.RelativePath, s.AssetName, MaterialImporter.Import(s.FullPath, s.RelativePath, shaders, sink)); break;
                case SourceKind.AnimationGraph: sink.Add(s.RelativePath, s.AssetName, GraphImporter.Import(s.FullPath, s.RelativePath, sink)); break;
                case SourceKind.Template:
                {
                    var (data, refs) = DataImporter.ImportSceneData(s.FullPath, s.RelativePath, sink, isTemplate: true);
                    sink.Add(s.RelativePath, s.AssetName, new ObjectTemplate(data) { References = refs });
                    break;
                }
                case SourceKind.Scene:
                {
                    var (data, _) = DataImporter.ImportSceneData(s.FullPath, s.RelativePath, sink, isTemplate: false);
                    sink.Add(s.RelativePath, s.AssetName, new SceneAsset(data));
                    break;
                }
                case SourceKind.UiPackage: UiPackageImporter.Import(s.FullPath, s.RelativePath, s.AssetName, sink, _files); break;
                case SourceKind.Text: sink.Add(s.RelativePath, s.AssetName, DataImporter.ImportText(s.FullPath, s.RelativePath)); break;
                case SourceKind.Bytes: sink.Add(s.RelativePath, s.AssetName, DataImporter.ImportBytes(s.FullPath)); break;
                // These kinds are inputs of other assets and yield none themselves. They are in
                // the plan only so that a change to them alters the input key.
                case SourceKind.ShaderSource: case SourceKind.UiImage: case SourceKind.ModelPart: break;
            }
        }
        // A hand-written asset replaces one the builder made under the same name (a model's template).
        var written = sink.Assets.Where(a => !a.Replaceable).Select(a => (a.Name, a.Kind)).ToHashSet();
        // Has to run before the duplicate check, which would otherwise report the pair as a clash.
        // If a model produced a replaceable template "crate" and a hand-written template "crate"
        // exists, only the hand-written one stays.
        sink.Assets.RemoveAll(a => a.Replaceable && written.Contains((a.Name, a.Kind)));
        // Two assets of one kind under one name cannot be told apart by a load.
        var seen = new Dictionary<(string, AssetKind), string>();
        // The kind is part of the key: a texture and a material may both be called "crate", but a
        // second texture "crate" in the same bundle stops the build.
        foreach (var a in sink.Assets)
        {
            if (seen.TryGetValue((a.Name, a.Kind), out var first))
                throw new BuildException(a.SourcePath, $"asset name '{a.Name}' ({a.Kind}) is already used in bundle '{b.Name}' by {first}");
            seen[(a.Name, a.Kind)] = a.SourcePath;
        }
        // Warnings are passed on only once the bundle has passed the checks above. A clean bundle
        // is not imported, so its earlier warnings are not repeated.
        foreach (var warning in sink.Warnings) Warn(warning);
        b.Sink = sink;
        b.Assets = sink.Assets.Select(a => new AssetRecord(a.Name, a.Kind)).ToList();
    }

    /// <summary>
    /// Checks the references gathered by Import, which must have run for this bundle, and derives
    /// its direct dependencies from them together with the input keys to remember. The first
    /// reference that cannot be met stops the build.
    /// </summary>
    private static void Resolve(BundlePlan b, Dictionary<string, List<AssetRecord>> index, ShaderTable shaders, Dictionary<string, BundlePlan> bundles, bool isBuiltin)
    {
        var sink = b.Sink!;
        var direct = new SortedSet<string>(StringComparer.Ordinal);
        // Asset names by bundle, each looked up once per reference rather than searched.
        var lookups = new Dictionary<string, ILookup<string, AssetKind>>(StringComparer.Ordinal);
        foreach (var r in sink.Requirements)
        {
            // The bundle's own list is taken from the plan, because the built-in pack is not in
            // the index, and a bundle imported again late in the build has a newer list than the
            // one indexed.
            List<AssetRecord>? assets = r.BundleName == b.Name ? b.Assets : index.GetValueOrDefault(r.BundleName);
            if (assets is null)
                throw new BuildException(r.SourcePath, $"{r.What} refers to '{r.BundleName}:{r.AssetName}', but there is no bundle '{r.BundleName}'");
            if (!lookups.TryGetValue(r.BundleName, out var names))
                lookups[r.BundleName] = names = assets.ToLookup(a => a.Name, a => a.Kind, StringComparer.Ordinal);
            // An unknown name gives an empty sequence, not an error, so the test below handles a
            // missing asset and one of the wrong kind alike. A requirement without a kind accepts
            // any asset of that name.
            var kinds = names[r.AssetName];
            if (!kinds.Any(k => r.Kind is null || k == r.Kind))
                throw new BuildException(r.SourcePath, $"{r.What} refers to missing asset '{r.AssetName}'{(r.Kind is { } k ? $" ({k})" : "")} in bundle '{r.BundleName}'");
            if (isBuiltin && r.BundleName != b.Name)
                throw new BuildException(r.SourcePath, $"{r.What}: built-in resources can only refer to other built-in resources");
            if (r.BundleName != b.Name) direct.Add(r.BundleName);
        }
        // A shader in the built-in pack adds no dependency: the pack is not in the bundle
        // dictionary, where ComputeDependencies looks up each dependency by name. A shader name
        // that the table does not know is passed over here.
        foreach (var r in sink.ShaderRequirements)
            if (shaders.TryGet(r.ShaderName, out var shaderBundle, out _) && shaderBundle != b.Name && shaderBundle != BuiltinPackName && !isBuiltin)
                direct.Add(shaderBundle);
        // The sorted set gives the same order on each build. The order of the complete list
        // follows from it, and that list is both written into the bundle and compared with the
        // saved one.
        b.DirectDependencies = direct.ToArray();
        b.ReferencedInputKeys = direct.Where(bundles.ContainsKey).ToDictionary(n => n, n => bundles[n].InputKey, StringComparer.Ordinal);
        // Shaders are read from every bundle on each build, so a change of any shader bundle is seen
        // through its input key as well.
        foreach (var r in sink.ShaderRequirements)
            if (shaders.TryGet(r.ShaderName, out var sb, out _) && bundles.TryGetValue(sb, out var plan))
                b.ReferencedInputKeys[sb] = plan.InputKey;
        // The loop above also records the bundle's own key when it uses a shader of its own. A
        // change to the bundle itself is already detected through InputKey.
        b.ReferencedInputKeys.Remove(b.Name);
    }

    /// <summary>Complete dependency lists, dependencies before dependants; a cycle is an error.</summary>
    private static void ComputeDependencies(Dictionary<string, BundlePlan> bundles)
    {
        // Each bundle gets its own depth-first walk, because both the contents and the order of
        // the list depend on where the walk starts. A name is added after all it depends on: if A
        // needs B and C, and B needs C, the result for A is [C, B], without A itself.
        foreach (var b in bundles.Values)
        {
            var order = new List<string>();
            var state = new Dictionary<string, int>(StringComparer.Ordinal);
            void Visit(string name, List<string> path)
            {
                if (state.TryGetValue(name, out int s))
                {
                    // State 1 means the bundle is still on the current path, so reaching it again
                    // closes a circle; state 2 means it is finished and already placed. With the
                    // path A, B, C and C needing B, the message shows "B -> C -> B" and the error
                    // names a source of C.
                    if (s == 1)
                    {
                        var cycle = path.SkipWhile(p => p != name).Append(name);
                        throw new BuildException(bundles[path[^1]].Sources[0].RelativePath, $"bundles depend on each other in a circle: {string.Join(" -> ", cycle)}");
                    }
                    return;
                }
                state[name] = 1;
                path.Add(name);
                foreach (var d in bundles[name].DirectDependencies) Visit(d, path);
                path.RemoveAt(path.Count - 1);
                state[name] = 2;
                if (name != b.Name) order.Add(name);
            }
            Visit(b.Name, []);
            b.Dependencies = order.ToArray();
        }
    }
}
