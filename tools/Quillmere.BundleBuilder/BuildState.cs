using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmere.BundleBuilder;

/// <summary>What the last build saw and produced, kept in the output folder to rebuild only what changed.</summary>
public sealed class BuildState
{
    public const string FileName = ".buildstate.json";
    /// <summary>Raised whenever the builder's output for equal sources changes.</summary>
    public const int BuilderVersion = 3;

    public int Version { get; set; } = BuilderVersion;
    public Dictionary<string, SourceStamp> Sources { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, BundleRecord> Bundles { get; set; } = new(StringComparer.Ordinal);

    public static BuildState Load(string outDir)
    {
        string path = Path.Combine(outDir, FileName);
        try
        {
            if (File.Exists(path))
            {
                var state = JsonSerializer.Deserialize(File.ReadAllText(path), BuildStateJson.Default.BuildState);
                if (state is not null && state.Version == BuilderVersion) return state;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            // A damaged state only costs a full rebuild.
        }
        return new BuildState();
    }

    public void Save(string outDir)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(this, BuildStateJson.Default.BuildState);
        Quillmere.Engine.Bundles.BundleFileWriter.WriteAtomically(Path.Combine(outDir, FileName), bytes);
    }
}

/// <summary>Size, time and hash of a source file; the hash is recomputed only when size or time changed.</summary>
public sealed record SourceStamp(long Length, long WriteTicks, string Hash);

public sealed class BundleRecord
{
    public string InputKey { get; set; } = "";
    /// <summary>Input keys of the bundles this one's sources refer to, as seen when it was built.</summary>
    public Dictionary<string, string> ReferencedInputKeys { get; set; } = new(StringComparer.Ordinal);
    public string[] DirectDependencies { get; set; } = [];
    public string[] Dependencies { get; set; } = [];
    public List<AssetRecord> Assets { get; set; } = [];
    public string ContentHash { get; set; } = "";
    public long FileLength { get; set; }
    /// <summary>Write time of the output file, to notice a file replaced or damaged outside the builder.</summary>
    public long FileWriteTicks { get; set; }
    public uint FileCrc { get; set; }
}

public sealed record AssetRecord(string Name, Quillmere.Engine.Bundles.AssetKind Kind);

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(BuildState))]
internal sealed partial class BuildStateJson : JsonSerializerContext;
