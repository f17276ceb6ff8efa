using Quillmere.Engine.Bundles;

namespace Quillmere.Shell;

/// <summary>
/// One counted bundle of the table and the number of holds on it: a view of the bundle itself,
/// which carries the count (the table is the host's bundle registry).
/// </summary>
public sealed class AssetBundleInfo
{
    public readonly Bundle m_AssetBundle;

    internal AssetBundleInfo(Bundle assetBundle) => m_AssetBundle = assetBundle;

    public int m_ReferencedCount
    {
        get => m_AssetBundle.ReferenceCount;
        set => m_AssetBundle.ReferenceCount = value;
    }
}

/// <summary>One waiting call of <see cref="ResourceManager.LoadAsset{T}"/>.</summary>
public sealed class LoadAssetRequest
{
    public string url = string.Empty;
    public bool loadSubAssets;
    public Type assetType = typeof(Quillmere.Engine.EngineObject);
    public string[] assetNames = [];
    public IScriptFunction? luaFunc;
    public AssetLoadedCallback? sharpFunc;
}
