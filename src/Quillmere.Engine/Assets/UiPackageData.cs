namespace Quillmere.Engine.Assets;

/// <summary>
/// A UI package as built: its description (JSON text the UI toolkit reads) and the atlas
/// textures and sounds it names, looked up in the same bundle by the toolkit.
/// </summary>
public sealed class UiPackageData : Asset
{
    public UiPackageData(string packageName, string description)
    {
        PackageName = packageName;
        Description = description;
    }

    /// <summary>The package name the toolkit registers it under.</summary>
    public string PackageName { get; }

    /// <summary>The package description (components, their children and properties).</summary>
    public string Description { get; private set; }

    /// <summary>Asset names of the textures and clips this package uses, in this bundle.</summary>
    public string[] ResourceNames { get; set; } = [];

    protected override void OnDestroyed() => Description = string.Empty;
}
