using Quillmere.Engine.Bundles;

namespace Quillmere.Shell;

/// <summary>One loaded bundle and the number of holds on it.</summary>
public sealed class AssetBundleInfo
{
    public Bundle m_AssetBundle;
    public int m_ReferencedCount;

    public AssetBundleInfo(Bundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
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
