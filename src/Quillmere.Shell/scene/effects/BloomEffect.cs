/*
 * Adds a glow to the picture in three stages: a prefilter keeps the bright parts at half the
 * camera's size, a chain of ever smaller textures blurs them, and a second material adds the
 * result to the source. OnEnabled builds the materials and texture pool and derives the level
 * count, knee curve and sample scale; OnPostProcess uses those values on each call. A change to
 * radius, softKnee or the camera's size therefore takes effect at the next enable, while intensity
 * and the lens-dirt settings are read per call.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// Bloom: the bright parts of the picture, blurred through a pyramid of half-size levels and
/// added back in the composite, optionally through a lens-dirt mask. The level count and blur
/// scale are worked out when the component is enabled.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class BloomEffect : Behaviour
{
    public const int k_MaxPyramidBlurLevel = 16;

    public const int PassPrefilter = 0;
    public const int PassFirstDownsample = 1;
    public const int PassDownsample = 2;
    public const int PassUpsample = 3;

    public float intensity;
    public float threshold;
    public float softKnee;
    public float radius;
    public bool antiFlicker;
    public Texture? lensDirtTexture;
    public float lensDirtIntensity;
    public Shader? bloomShader;
    public Shader? uberShader;

    public RenderTextureFactory? m_RenderTextureFactory;
    public Camera? m_Camera;
    public int m_tw;
    public int m_th;
    public bool m_useRGBM;
    public RenderTextureFormat m_rtFormat;
    public float m_logh;
    public int m_logh_i;
    public int m_iterations;
    public float m_knee;
    public float m_sampleScale;
    public Vector3 m_curve;
    public Material? m_bloomMaterial;
    public Material? m_uberMaterial;
    public RenderTexture?[] m_BlurBuffer1 = new RenderTexture?[k_MaxPyramidBlurLevel];
    public RenderTexture?[] m_BlurBuffer2 = new RenderTexture?[k_MaxPyramidBlurLevel];

    protected override void OnCloned(Component source, CloneMap map)
    {
        // A copy keeps the settings but owns its own pool, materials and buffers.
        m_Camera = null;
        // OnEnabled creates these just when they are null, so clearing them is what makes the copy
        // build its own; sharing a pool would let one component release textures the other still
        // uses.
        m_RenderTextureFactory = null;
        m_bloomMaterial = null;
        m_uberMaterial = null;
        m_BlurBuffer1 = new RenderTexture?[k_MaxPyramidBlurLevel];
        m_BlurBuffer2 = new RenderTexture?[k_MaxPyramidBlurLevel];
    }

    protected override void OnCreated()
    {
        if (!RenderOps.SupportsImageEffects || bloomShader is null || IsMissing(bloomShader)) Enabled = false;
    }

    protected override void OnEnabled()
    {
        m_Camera ??= GetComponent<Camera>();
        m_RenderTextureFactory ??= new RenderTextureFactory();
        if (m_bloomMaterial is null && bloomShader is not null) m_bloomMaterial = new Material(bloomShader) { Name = "bloom" };
        if (m_uberMaterial is null && uberShader is not null) m_uberMaterial = new Material(uberShader) { Name = "bloom composite" };
        if (m_Camera is not null)
        {
            m_tw = m_Camera.PixelWidth / 2;
            m_th = m_Camera.PixelHeight / 2;
        }
        m_useRGBM = AppEnvironment.IsMobile;
        m_rtFormat = m_useRGBM ? RenderTextureFormat.Default : RenderTextureFormat.DefaultHdr;
        // The level count follows the picture height, so the glow covers a similar share of the
        // screen at different resolutions. For a 1080-pixel-high camera and radius 4: m_th is 540,
        // log2 is about 9.08, m_logh about 5.08, giving 5 levels.
        m_logh = MathF.Log2(m_th) + radius - 8f;
        m_logh_i = (int)m_logh;
        m_iterations = Math.Clamp(m_logh_i, 1, k_MaxPyramidBlurLevel);
        // The small constant keeps the division in the next line finite when threshold or softKnee
        // is zero.
        m_knee = threshold * softKnee + 1e-5f;
        // Holds the start of the soft knee, its width and a scale factor: threshold 1 and softKnee
        // 0.5 give a knee of about 0.5 and a curve of about (0.5, 1, 0.5).
        m_curve = new Vector3(threshold - m_knee, m_knee * 2f, 0.25f / m_knee);
        // The fraction cut off by the whole level count goes into the sample scale (5.08 gives
        // about 0.58), so a small change of radius changes the blur smoothly between level counts.
        m_sampleScale = 0.5f + m_logh - m_logh_i;
    }

    protected override void OnPostProcess(RenderTexture source, RenderTexture? destination)
    {
        if (bloomShader is null || IsMissing(bloomShader) || m_bloomMaterial is null || m_uberMaterial is null || m_RenderTextureFactory is null)
        {
            RenderOps.Copy(source, destination);
            return;
        }
        var bloom = m_bloomMaterial;
        var factory = m_RenderTextureFactory;
        bloom.SetTexture("_AutoExposure", BuiltinTextures.White);
        bloom.SetFloat("_Threshold", threshold);
        bloom.SetVector("_Curve", new Vector4(m_curve, 0f));
        bloom.SetFloat("_PrefilterOffs", antiFlicker ? -0.5f : 0f);
        bloom.SetFloat("_SampleScale", m_sampleScale);
        if (antiFlicker) bloom.EnableKeyword("ANTI_FLICKER");

        var prefiltered = factory.Get(m_tw, m_th, 0, m_rtFormat);
        RenderOps.Copy(source, prefiltered, bloom, PassPrefilter);

        var last = prefiltered;
        for (int level = 0; level < m_iterations; level++)
        {
            // Integer halving rounds down: from a 960x540 prefiltered picture the levels are
            // 480x270, 240x135, 120x67, 60x33 and 30x16.
            var buffer = m_BlurBuffer1[level] = factory.Get(last.Width / 2, last.Height / 2, 0, m_rtFormat);
            RenderOps.Copy(last, buffer, bloom, level == 0 ? PassFirstDownsample : PassDownsample);
            last = buffer;
        }
        // Walks back up from the smallest level, combining the blur so far with the downsampled
        // picture of the same level. With 5 levels it runs for 3, 2, 1 and 0, as level 4 is
        // already in last, and ends at the size of level 0.
        for (int level = m_iterations - 2; level >= 0; level--)
        {
            var basis = m_BlurBuffer1[level]!;
            bloom.SetTexture("_BaseTex", basis);
            var buffer = m_BlurBuffer2[level] = factory.Get(basis.Width, basis.Height, 0, m_rtFormat);
            RenderOps.Copy(last, buffer, bloom, PassUpsample);
            last = buffer;
        }

        var bloomTexture = last;
        for (int i = 0; i < k_MaxPyramidBlurLevel; i++)
        {
            if (m_BlurBuffer1[i] is { } b1) factory.Release(b1);
            // With two or more levels the result is m_BlurBuffer2[0], which the composite below
            // still samples, so it stays held until ReleaseAll.
            if (m_BlurBuffer2[i] is { } b2 && !ReferenceEquals(b2, bloomTexture)) factory.Release(b2);
            m_BlurBuffer1[i] = null;
            m_BlurBuffer2[i] = null;
        }
        factory.Release(prefiltered);

        var uber = m_uberMaterial;
        // Keywords stay on the material between calls; without this, BLOOM_LENS_DIRT would remain
        // on beside BLOOM after the dirt mask is switched off.
        uber.ClearKeywords();
        uber.SetTexture("_AutoExposure", BuiltinTextures.White);
        uber.SetTexture("_BloomTex", bloomTexture);
        uber.SetVector("_Bloom_Settings", new Vector4(m_sampleScale, intensity, 0f, 0f));
        if (lensDirtIntensity > 0f && lensDirtTexture is not null && !IsMissing(lensDirtTexture))
        {
            uber.SetTexture("_Bloom_DirtTex", lensDirtTexture);
            uber.SetFloat("_Bloom_DirtIntensity", lensDirtIntensity);
            uber.EnableKeyword("BLOOM_LENS_DIRT");
        }
        else uber.EnableKeyword("BLOOM");
        if (ShaderGlobals.GammaColorSpace) uber.EnableKeyword(ShaderGlobals.GammaSpaceKeyword);
        RenderOps.Copy(source, destination, uber, 0);
        // Must follow the composite copy, since it returns whatever the factory still holds, the
        // bloom texture included.
        factory.ReleaseAll();
    }
}
