using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell;

/// <summary>
/// Owner of the common shaders: loads the common shader bundle once, warms up its variant
/// collections and keeps its shaders by name; also caches template materials from bundles and
/// textures from the built-in resource folder. The instance is the component carried by the
/// start scene.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class ShaderMgr : Behaviour
{
    private static ShaderMgr? m_s_instance
    {
        get => ShellHost.Current.Scene.Shaders;
        set => ShellHost.Current.Scene.Shaders = value;
    }

    /// <summary>The bundle name of the common shaders.</summary>
    public static string CommonshadersName = "shader/commonshaders";

    private bool m_hasInit;
    private readonly Dictionary<string, Shader> m_shadersDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> m_materialsDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> m_texturesDic = new(StringComparer.Ordinal);

    public static ShaderMgr? GetInstance() => IsMissing(m_s_instance) ? null : m_s_instance;

    protected override void OnCreated() => m_s_instance = this;

    public bool HasInit => m_hasInit;

    /// <summary>Loads the common shader bundle, warms its variant collections up and indexes its shaders (once).</summary>
    public void LoadAndCompilerAllShaders(string bundleName)
    {
        if (AppConst.AssetBundleMode)
        {
            if (m_hasInit) return;
            var bundle = BundleAddress.LoadFromFile(bundleName, fromPackage: false);
            if (bundle is null)
            {
                EngineLog.Error($"The common shader bundle '{bundleName}' could not be loaded.");
            }
            else
            {
                var res = ShellHost.Current.Managers.Resources;
                if (res is not null && res.GetReferenceCount(bundleName) is null) res.AddLoadedAssetBundle(bundleName, bundle);
                foreach (var asset in bundle.LoadAllAssets<EngineObject>())
                {
                    if (asset.GetType() == typeof(ShaderVariantCollection)) ((ShaderVariantCollection)asset).WarmUp(FindShader);
                    else if (asset is Shader shader) m_shadersDic.TryAdd(shader.Name, shader);
                }
            }
        }
        m_hasInit = true;
    }

    /// <summary>A shader by name: the common bundle's first, else the engine's lookup; an error is logged when neither knows it (after initialisation).</summary>
    public Shader? FindShader(string name)
    {
        if (!m_hasInit) return ShaderLibrary.Find(name);
        if (m_shadersDic.TryGetValue(name, out var shader)) return shader;
        var found = ShaderLibrary.Find(name);
        if (found is not null) return found;
        EngineLog.Error("Could not find a shader named " + name);
        return null;
    }

    /// <summary>A fresh copy of a material template from a bundle ("bundle/path/asset"), or null.</summary>
    public Material? LoadMaterial(string uri)
    {
        if (!m_materialsDic.TryGetValue(uri, out var template))
        {
            var (bundleName, assetName) = BundleAddress.Parse(uri);
            template = BundleAddress.LoadFromFile(bundleName, fromPackage: false)?.LoadAsset<Material>(assetName);
            if (template is null) return null;
            m_materialsDic[uri] = template;
        }
        return new Material(template);
    }

    /// <summary>A texture from the built-in resource folder, the same object to every caller; null (not cached) when missing.</summary>
    public Texture? LoadTexture(string uri)
    {
        if (m_texturesDic.TryGetValue(uri, out var cached)) return cached;
        var texture = BuiltinResources.Load<Texture>(uri);
        if (texture is null) return null;
        m_texturesDic[uri] = texture;
        return texture;
    }
}
