using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>Owner of the common shaders. The instance is the component carried by the start scene.</summary>
public sealed class ShaderMgr : Behaviour
{
    private static ShaderMgr? m_s_instance;

    public static string CommonshadersName = "shader/commonshaders";

    public static ShaderMgr? GetInstance() => IsMissing(m_s_instance) ? null : m_s_instance;

    protected override void OnCreated() => m_s_instance = this;

    /// <summary>Loads the common shader bundle, warms it up and indexes its shaders (once).</summary>
    public void LoadAndCompilerAllShaders(string bundleName) { }
}
