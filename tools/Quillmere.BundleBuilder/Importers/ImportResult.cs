using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>One asset produced by a source.</summary>
public sealed record ImportedAsset(string Name, Asset Asset, string SourcePath)
{
    /// <summary>Made by the builder (a model's character template): an asset of the same name and kind from another source replaces it.</summary>
    public bool Replaceable { get; init; }

    public AssetKind Kind => AssetCodec.KindOf(Asset);
}

/// <summary>A reference from a source to an asset that must exist (in this or another bundle).</summary>
public sealed record AssetRequirement(string SourcePath, string BundleName, string AssetName, AssetKind? Kind, string What);

/// <summary>A reference to a shader by name; the shader's bundle becomes a dependency.</summary>
public sealed record ShaderRequirement(string SourcePath, string ShaderName, string What);

/// <summary>Collects what the sources of one bundle produce and need.</summary>
public sealed class ImportSink
{
    public ImportSink(string bundleName) => BundleName = bundleName;

    public string BundleName { get; }
    public List<ImportedAsset> Assets { get; } = [];
    public List<AssetRequirement> Requirements { get; } = [];
    public List<ShaderRequirement> ShaderRequirements { get; } = [];
    /// <summary>Things a source left out, one line each, naming the file.</summary>
    public List<string> Warnings { get; } = [];

    public void Add(string sourcePath, string name, Asset asset)
    {
        asset.Name = asset is Shader ? asset.Name : name;
        Assets.Add(new ImportedAsset(name, asset, sourcePath));
    }

    /// <summary>Adds an asset that a hand-written one of the same name and kind replaces.</summary>
    public void AddReplaceable(string sourcePath, string name, Asset asset)
    {
        asset.Name = name;
        Assets.Add(new ImportedAsset(name, asset, sourcePath) { Replaceable = true });
    }

    /// <summary>
    /// Records a reference written as "bundle:asset" (or "asset" for this bundle) and returns it
    /// fully qualified.
    /// </summary>
    public string Require(string sourcePath, string reference, AssetKind? kind, string what)
    {
        var (bundle, asset) = AssetAddress.Split(reference.Trim());
        bundle = bundle.Length == 0 ? BundleName : bundle.ToLowerInvariant();
        asset = asset.ToLowerInvariant();
        if (asset.Length == 0) throw new BuildException(sourcePath, $"{what}: empty asset reference '{reference}'");
        Requirements.Add(new AssetRequirement(sourcePath, bundle, asset, kind, what));
        return AssetAddress.Join(bundle, asset);
    }
}

/// <summary>Shaders of the whole content, by name, for materials to check their properties against.</summary>
public sealed class ShaderTable
{
    private readonly Dictionary<string, (string Bundle, Shader Shader, string Source)> _byName = new(StringComparer.Ordinal);

    public void Add(string bundle, Shader shader, string source)
    {
        if (_byName.TryGetValue(shader.Name, out var existing))
            throw new BuildException(source, $"shader '{shader.Name}' is already defined by {existing.Source}");
        _byName[shader.Name] = (bundle, shader, source);
    }

    public bool TryGet(string name, out string bundle, out Shader shader)
    {
        if (_byName.TryGetValue(name, out var e)) { bundle = e.Bundle; shader = e.Shader; return true; }
        bundle = ""; shader = null!;
        return false;
    }

    public IEnumerable<Shader> All => _byName.Values.Select(v => v.Shader);
}
