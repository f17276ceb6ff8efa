/*
 * Checks the camera's image effects by reading what the headless backend recorded rather than by
 * looking at pixels. Each test adds an effect to the one camera, runs frames and then compares the
 * copy records, the material values and the sizes of the targets. The recorder holds the latest
 * frame, so an expected list covers one frame however many were run. A copy whose destination is
 * null went to the screen.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Scene;

public sealed class ScreenEffectTests : HeadlessEngine
{
    private readonly Camera _cam;

    public ScreenEffectTests() : base(1920, 1080)
    {
        // The tag makes this the main camera. Effects are added to the same object, since they
        // work on the picture of the camera beside them.
        var o = new SceneObject("cam") { Tag = "MainCamera" };
        _cam = o.AddComponent<Camera>();
    }

    /// <summary>
    /// Queried anew on each access, so after another Frames call it shows the newer frame. Keep the
    /// list in a local to compare across frames.
    /// </summary>
    private List<DrawRecord> Copies => Backend.Recorder.Of(RecordKind.Copy);

    [Fact]
    public void The_destination_rule_writes_to_the_destination_only_when_it_carries_the_sources_name()
    {
        // The match is by name and not by identity: a different texture with the same name is
        // accepted, while a null or differently named destination gives null.
        var src = new RenderTexture(4, 4) { Name = "TempBuffer" };
        Assert.Null(ImageEffectBase.RenderDestination(src, null));
        Assert.Null(ImageEffectBase.RenderDestination(src, new RenderTexture(4, 4) { Name = "Other" }));
        var same = new RenderTexture(4, 4) { Name = "TempBuffer" };
        Assert.Same(same, ImageEffectBase.RenderDestination(src, same));
    }

    [Fact]
    public void Filters_set_their_blend_and_draw_through_their_material_or_fall_back_to_a_copy()
    {
        var crt = _cam.SceneObject.AddComponent<CRTEffect>();
        var crtMat = new Material(MakeShader("Test/CRT")) { Name = "crt" };
        crt.material = crtMat;
        crt.maskBlend = 0.8f;
        Frames(2);
        var copy = Copies.Single();
        Assert.Same(crtMat, copy.Material);
        Assert.Equal(0.8f, crtMat.GetFloat("_maskBlend"));
        Assert.Null(copy.Destination);

        // A blend of 0 skips the effect's material and falls back to the built-in copy, so the
        // picture still reaches the screen.
        crt.maskBlend = 0f;
        Frames(1);
        Assert.Equal(BuiltinShaders.CopyName, Copies.Single().Shader!.Name);
        // Switched off so that its copy does not mix with those of the next effect, whose count is
        // checked exactly.
        crt.Enabled = false;

        var bw = _cam.SceneObject.AddComponent<BWEffect>();
        var bwMat = new Material(MakeShader("Test/BW", passes: 2)) { Name = "bw" };
        bw.material = bwMat;
        bw.intensity = 0.6f;
        Frames(1);
        // This effect takes two copies, passes 0 and 1 of its material, which is why the test
        // shader is made with two passes.
        Assert.Equal([0, 1], Copies.Select(c => c.Pass));
        Assert.All(Copies, c => Assert.Same(bwMat, c.Material));
        Assert.Equal(0.6f, bwMat.GetFloat("_bwBlend"));
        bw.material = null;
        Frames(1);
        Assert.Equal(BuiltinShaders.CopyName, Copies.Single().Shader!.Name);
    }

    /// <summary>
    /// The first two rows push each setting past one end of its range: time 0 to 50, distance 1 to
    /// 100, total 1 to 50, width and speed 0.1 to 1. For example a time of 80 becomes 50 and -5
    /// becomes 0. The third row lies inside the ranges and passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(80f, 0f, 0f, 0f, 0f, 50f, 1f, 1f, 0.1f, 0.1f)]
    [InlineData(-5f, 200f, 60f, 2f, 3f, 0f, 100f, 50f, 1f, 1f)]
    [InlineData(12f, 42f, 7f, 0.5f, 0.25f, 12f, 42f, 7f, 0.5f, 0.25f)]
    public void PlayAt_clamps_its_settings(float time, float distance, float total, float width, float speed,
        float eTime, float eDistance, float eTotal, float eWidth, float eSpeed)
    {
        var wave = _cam.SceneObject.AddComponent<WaterWaveEffect>();
        // Switched off first, so that the check below proves PlayAt itself turns the effect on.
        wave.Enabled = false;
        wave.PlayAt(new Vector2(0.2f, 0.7f), false, time, distance, total, width, speed);
        Assert.True(wave.Enabled);
        Assert.Equal((eTime, eDistance, eTotal, eWidth, eSpeed), (wave.timeFactor, wave.distanceFactor, wave.totalFactor, wave.waveWidth, wave.waveSpeed));
        Assert.Equal(new Vector2(0.2f, 0.7f), wave.startPos);
    }

    [Fact]
    public void The_ripple_feeds_its_shader_the_elapsed_ring_and_its_settings()
    {
        var wave = _cam.SceneObject.AddComponent<WaterWaveEffect>();
        var mat = new Material(MakeShader("Test/Wave")) { Name = "wave" };
        wave.material = mat;
        Frames(1);
        // Enabled long ago: the ring is far outside the screen.
        Assert.True(mat.GetFloat("_curWaveDis") > 100f);

        wave.PlayAt(new Vector2(0.25f, 0.5f), false, 10, 30, 3, 0.6f, 0.3f);
        Frames(1);
        float d0 = mat.GetFloat("_curWaveDis");
        // One frame of 1/30 s at speed 0.3 moves the ring by 0.01. The 30 here is the frame rate,
        // not the distance factor of 30 passed above.
        Assert.Equal(0.3f / 30f, d0, 4);
        // Playing again restarts the ring from the current time, so the 75 frames below are
        // counted from here and not from the first call.
        wave.PlayAt(new Vector2(0.25f, 0.5f), false, 10, 30, 3, 0.6f, 0.3f);
        // Started exactly now: both ring values are 0 (the parameters are set in the post-processing step).
        var t = GameTime.Time;
        Assert.Equal(t, wave.waveStartTime);

        Frames(75); // 2.5 s: past waveWidth / waveSpeed = 2 s
        // The ring's width has stopped at the full 0.6, while its distance keeps growing and is
        // 2.5 * 0.3 = 0.75.
        Assert.Equal(0.6f, mat.GetFloat("_curWaveWidth"), 4);
        Assert.Equal(2.5f * 0.3f, mat.GetFloat("_curWaveDis"), 2);
        Assert.Equal(10f, mat.GetFloat("_timeFactor"));
        Assert.Equal(0.6f, mat.GetFloat("_waveWidth"), 4);
        Assert.Equal(30f, mat.GetFloat("_distanceFactor"));
        Assert.Equal(3f, mat.GetFloat("_totalFactor"));
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), mat.GetVector("_startPos"));

        // The first argument flips the sign of the time factor, so 10 reaches the shader as -10,
        // and _waveWidth is 0 after the first frame. The start point is the middle of the screen,
        // 0.5 in both directions.
        wave.PlayAtCenter(true, 10, 30, 3, 0.6f, 0.3f);
        Frames(1);
        Assert.Equal(-10f, mat.GetFloat("_timeFactor"));
        Assert.Equal(0f, mat.GetFloat("_waveWidth"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), mat.GetVector("_startPos"));
    }

    /// <summary>
    /// 0.7 of 1920 by 1080 is 1344 by 756. A request of 0.05 is raised to the lower limit of 0.1,
    /// which gives 192 by 108.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.7f, 1344, 756)]
    [InlineData(0.05f, 0.1f, 192, 108)]
    public void Reduced_resolution_renders_into_a_scaled_target_and_stretches_it_to_the_screen(float requested, float applied, int w, int h)
    {
        var dyn = _cam.SceneObject.AddComponent<DynResEffect>();
        dyn.m_RTScaleFactor = requested;
        Frames(2);
        Assert.Equal(applied, dyn.m_RTScaleFactor);
        Assert.Equal((w, h), (dyn.m_renderTargetWidth, dyn.m_renderTargetHeight));
        Assert.Equal((w, h), (dyn.targetRenderTexutre!.Width, dyn.targetRenderTexutre.Height));
        Assert.Equal(24, dyn.targetRenderTexutre.DepthBits);
        // The camera drew at the reduced size; the picture went to the screen; between frames the camera has no target.
        var drawnInto = Backend.Recorder.Frame.First(r => r.Kind == RecordKind.Target).Target!;
        Assert.Equal((w, h), (drawnInto.Width, drawnInto.Height));
        var copy = Copies.Single();
        Assert.Null(copy.Destination);
        Assert.Equal(new PixelRect(0, 0, 1920, 1080), copy.Viewport);
        Assert.Null(_cam.TargetTexture);
        var first = dyn.targetRenderTexutre;
        Frames(2);
        // The reduced target is kept and used again while the scale stays the same, not made anew
        // each frame.
        Assert.Same(first, dyn.targetRenderTexutre);
    }

    [Fact]
    public void Full_scale_uses_no_reduced_target()
    {
        var dyn = _cam.SceneObject.AddComponent<DynResEffect>();
        // A factor above 1 is cut to 1. At full scale no extra target is made and the camera draws
        // at screen size.
        dyn.m_RTScaleFactor = 2f;
        Frames(2);
        Assert.Equal(1f, dyn.m_RTScaleFactor);
        Assert.Null(dyn.targetRenderTexutre);
        var drawnInto = Backend.Recorder.Frame.First(r => r.Kind == RecordKind.Target).Target!;
        Assert.Equal((1920, 1080), (drawnInto.Width, drawnInto.Height));
    }

    /// <summary>
    /// Adds a bloom effect with fixed threshold, knee and intensity. The parameters cover what the
    /// tests vary: the radius, which sets the number of levels, the flicker filter and the lens
    /// dirt.
    /// </summary>
    private BloomEffect AddBloom(float radius = 4f, bool antiFlicker = false, Texture? dirt = null, float dirtIntensity = 0f)
    {
        // The object is inactive while the fields are set, because the effect looks for its
        // shaders when it becomes active and disables itself if they are missing. Adding it to an
        // active camera would leave it off.
        _cam.SceneObject.SetActive(false);
        var bloom = _cam.SceneObject.AddComponent<BloomEffect>();
        bloom.bloomShader = MakeShader("Test/Bloom", passes: 4, keywords: ["ANTI_FLICKER"]);
        bloom.uberShader = MakeShader("Test/Uber", keywords: ["BLOOM", "BLOOM_LENS_DIRT", ShaderGlobals.GammaSpaceKeyword]);
        bloom.threshold = 1f;
        bloom.softKnee = 0.5f;
        bloom.radius = radius;
        bloom.intensity = 0.8f;
        bloom.antiFlicker = antiFlicker;
        bloom.lensDirtTexture = dirt;
        bloom.lensDirtIntensity = dirtIntensity;
        // Activation starts the effect with the fields in place. The level count and the curve are
        // ready from here, before any frame runs.
        _cam.SceneObject.SetActive(true);
        return bloom;
    }

    [Fact]
    public void Bloom_on_a_1080_high_screen_with_radius_4_has_five_levels_and_sample_scale_0_577()
    {
        var bloom = AddBloom();
        Assert.Equal((960, 540), (bloom.m_tw, bloom.m_th));
        // Log2 of 540 is about 9.077, and less 4 that is 5.077. The whole part gives the 5 levels,
        // and 0.5 plus the remaining 0.077 gives the sample scale of 0.577.
        Assert.Equal(MathF.Log2(540) - 4f, bloom.m_logh, 4);
        Assert.Equal(5, bloom.m_iterations);
        Assert.Equal(0.577f, bloom.m_sampleScale, 3);
        // The knee is threshold times softKnee, 1 * 0.5, plus a tiny amount that keeps the
        // division by the knee in the curve from failing when the product is 0.
        Assert.Equal(0.5f + 1e-5f, bloom.m_knee, 6);
        Assert.Equal(new Vector3(1f - bloom.m_knee, bloom.m_knee * 2f, 0.25f / bloom.m_knee), bloom.m_curve);
        Assert.Equal(RenderTextureFormat.DefaultHdr, bloom.m_rtFormat);
        Assert.False(bloom.m_useRGBM);

        Frames(2);
        var copies = Copies;
        // Pass 0 filters the picture at half size, pass 1 makes the first level and four times
        // pass 2 the other levels. Four times pass 3 climbs back up, and the last 0 belongs to the
        // other material, which puts the result on the screen.
        Assert.Equal([0, 1, 2, 2, 2, 2, 3, 3, 3, 3, 0], copies.Select(c => c.Pass));
        // Each level halves the one before and rounds down, so 135 becomes 67, then 33, then 16.
        // The way up reuses the sizes in reverse and stops at 480 by 270.
        Assert.Equal([(960, 540), (480, 270), (240, 135), (120, 67), (60, 33), (30, 16), (60, 33), (120, 67), (240, 135), (480, 270)],
            copies.Take(10).Select(c => (c.Destination!.Width, c.Destination.Height)));
        var composite = copies[^1];
        Assert.Same(bloom.m_uberMaterial, composite.Material);
        Assert.Null(composite.Destination);
        Assert.Equal(new Vector4(bloom.m_sampleScale, 0.8f, 0, 0), bloom.m_uberMaterial!.GetVector("_Bloom_Settings"));
        Assert.True(bloom.m_uberMaterial.IsKeywordEnabled("BLOOM"));
        Assert.False(bloom.m_uberMaterial.IsKeywordEnabled("BLOOM_LENS_DIRT"));
        Assert.True(bloom.m_uberMaterial.IsKeywordEnabled(ShaderGlobals.GammaSpaceKeyword));
        Assert.Same(BuiltinTextures.White, bloom.m_uberMaterial.GetTexture("_AutoExposure"));
        // The bloom texture is the last upsampled level, the size of the first pyramid level.
        var bloomTex = (RenderTexture)bloom.m_uberMaterial.GetTexture("_BloomTex")!;
        Assert.Equal((480, 270), (bloomTex.Width, bloomTex.Height));
        var m = bloom.m_bloomMaterial!;
        Assert.Equal(1f, m.GetFloat("_Threshold"));
        Assert.Equal(0f, m.GetFloat("_PrefilterOffs"));
        Assert.Equal(bloom.m_sampleScale, m.GetFloat("_SampleScale"));
        Assert.Equal(new Vector4(bloom.m_curve, 0), m.GetVector("_Curve"));
        Assert.False(m.IsKeywordEnabled("ANTI_FLICKER"));
        // The temporary textures must all be back once the frame is over. The level arrays are
        // emptied too, so no reference to a returned texture remains.
        Assert.Equal(0, bloom.m_RenderTextureFactory!.HeldCount);
        Assert.Equal(0, TemporaryRenderTextures.InUseCount);
        Assert.All(bloom.m_BlurBuffer1, Assert.Null);
    }

    [Fact]
    public void Bloom_with_anti_flicker_lens_dirt_and_a_single_level()
    {
        var dirt = new Texture(1, 1, TextureFormat.Rgba32, [1, 2, 3, 4]);
        // A radius of -1 leaves a single level, so neither pass 2 nor pass 3 runs.
        var bloom = AddBloom(radius: -1f, antiFlicker: true, dirt: dirt, dirtIntensity: 2f);
        Assert.Equal(1, bloom.m_iterations);
        Frames(2);
        Assert.Equal([0, 1, 0], Copies.Select(c => c.Pass));
        Assert.True(bloom.m_bloomMaterial!.IsKeywordEnabled("ANTI_FLICKER"));
        Assert.Equal(-0.5f, bloom.m_bloomMaterial.GetFloat("_PrefilterOffs"));
        var uber = bloom.m_uberMaterial!;
        // The two keywords exclude each other: with a dirt texture and an intensity above 0, the
        // lens dirt keyword replaces the plain one.
        Assert.True(uber.IsKeywordEnabled("BLOOM_LENS_DIRT"));
        Assert.False(uber.IsKeywordEnabled("BLOOM"));
        Assert.Same(dirt, uber.GetTexture("_Bloom_DirtTex"));
        Assert.Equal(2f, uber.GetFloat("_Bloom_DirtIntensity"));
    }

    [Fact]
    public void Bloom_without_its_shader_disables_itself_and_copies_unchanged()
    {
        var bloom = _cam.SceneObject.AddComponent<BloomEffect>();
        Assert.False(bloom.Enabled);
        // Even when switched on by hand without shaders, the effect leads to one plain copy and
        // not to an exception or a lost picture.
        bloom.Enabled = true;
        Frames(1);
        Assert.Equal(BuiltinShaders.CopyName, Copies.Single().Shader!.Name);
    }
}
