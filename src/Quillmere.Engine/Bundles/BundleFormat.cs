namespace Quillmere.Engine.Bundles;

/// <summary>
/// Constants of the bundle file layout (see docs/bundle-format.md):
/// a 32-byte header, the table of contents, then the asset payloads.
/// </summary>
public static class BundleFormat
{
    /// <summary>"QMBF" read as a little-endian 32-bit number.</summary>
    public const uint Magic = 0x46424D51;
    public const ushort Version = 1;
    public const int HeaderSize = 32;

    /// <summary>Name of the bundle that holds the manifest, and of its one asset.</summary>
    public const string ManifestBundleName = "StreamingAssets";
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Largest table of contents accepted (keeps a corrupt length from allocating gigabytes).</summary>
    public const int MaxTocSize = 64 * 1024 * 1024;
}

[Flags]
public enum BundleFlags : ushort
{
    None = 0,
    /// <summary>The bundle holds streamed scenes; its assets are read by the scene loader, not one by one.</summary>
    StreamedScene = 1,
}

/// <summary>The type code of each asset kind as stored in the table of contents.</summary>
public enum AssetKind : byte
{
    Texture = 1,
    Mesh = 2,
    Skeleton = 3,
    AnimationClip = 4,
    Material = 5,
    Shader = 6,
    ShaderVariantCollection = 7,
    AudioClip = 8,
    ObjectTemplate = 9,
    UiPackage = 10,
    Scene = 11,
    Text = 12,
    Manifest = 13,

    // 20-29: characters and animation.
    AnimationGraph = 20,
    /// <summary>A clip kept compressed and decoded while it plays (long music).</summary>
    AudioStream = 30,

    /// <summary>A mixer: its group tree, levels and exposed parameters.</summary>
    AudioMixer = 31,
}

/// <summary>A bundle file that cannot be used; the message names the reason.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}
