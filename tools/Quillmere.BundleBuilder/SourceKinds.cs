namespace Quillmere.BundleBuilder;

/// <summary>What a content file becomes, decided by its (possibly compound) extension.</summary>
public enum SourceKind
{
    Texture,
    Model,
    Audio,
    AudioMixer,
    Shader,
    ShaderVariants,
    Material,
    Template,
    AnimationGraph,
    Scene,
    UiPackage,
    Text,
    Bytes,
    /// <summary>GLSL included by a shader description; not an asset of its own.</summary>
    ShaderSource,
    /// <summary>A picture in a UI package's image folder ("NAME.images/"): packed into the package's atlases, not an asset of its own.</summary>
    UiImage,
    /// <summary>A buffer or image a ".gltf" names: read as part of that model, not an asset of its own.</summary>
    ModelPart,
}

public static class SourceKinds
{
    private static readonly (string Suffix, SourceKind Kind)[] s_suffixes =
    [
        (".shader.json", SourceKind.Shader),
        (".variants.json", SourceKind.ShaderVariants),
        (".mat.json", SourceKind.Material),
        (".template.json", SourceKind.Template),
        (".graph.json", SourceKind.AnimationGraph),
        (".scene.json", SourceKind.Scene),
        (".uipkg.json", SourceKind.UiPackage),
        (".mixer.json", SourceKind.AudioMixer),
        (".png", SourceKind.Texture),
        (".jpg", SourceKind.Texture),
        (".jpeg", SourceKind.Texture),
        (".gltf", SourceKind.Model),
        (".glb", SourceKind.Model),
        (".wav", SourceKind.Audio),
        (".ogg", SourceKind.Audio),
        (".vert", SourceKind.ShaderSource),
        (".frag", SourceKind.ShaderSource),
        (".glsl", SourceKind.ShaderSource),
        (".bytes", SourceKind.Bytes),
        (".bin", SourceKind.Bytes),
        (".txt", SourceKind.Text),
        (".json", SourceKind.Text),
        (".lua", SourceKind.Text),
        (".xml", SourceKind.Text),
        (".csv", SourceKind.Text),
    ];

    /// <summary>The kind and the asset name (file name without the kind's suffix, lower-case); null for an unknown type.</summary>
    public static (SourceKind Kind, string AssetName)? Classify(string fileName)
    {
        foreach (var (suffix, kind) in s_suffixes)
            if (fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return (kind, fileName[..^suffix.Length].ToLowerInvariant());
        return null;
    }

    /// <summary>Folder suffix of a UI package's pictures, beside its ".uipkg.json".</summary>
    public const string UiImageFolderSuffix = ".images";

    /// <summary>The path's UI image folder ("ui/login/login.images"), or null when it lies in none.</summary>
    public static string? UiImageFolder(string relativePath)
    {
        var parts = relativePath.Split('/');
        for (int i = parts.Length - 2; i >= 0; i--)
            if (parts[i].EndsWith(UiImageFolderSuffix, StringComparison.OrdinalIgnoreCase) && parts[i].Length > UiImageFolderSuffix.Length)
                return string.Join('/', parts[..(i + 1)]);
        return null;
    }

    public static string SupportedList => string.Join(", ", s_suffixes.Select(s => s.Suffix));
}
