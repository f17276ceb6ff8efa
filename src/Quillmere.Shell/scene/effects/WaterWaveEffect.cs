/*
 * Distorts the picture with a ripple whose progress is derived from the time since waveStartTime,
 * so starting one just means setting that time and a start point. PlayAt does so with limited
 * parameters, and OnFrame does so from the pointer when mousePlay is on. OnPostProcess turns the
 * elapsed time into a distance and hands everything to the material; without a material the
 * picture is copied unchanged.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>An expanding ripple from a point of the screen; the ring's shape is the shader's.</summary>
[Quillmere.Lua.LuaExport]
public sealed class WaterWaveEffect : ImageEffectBase
{
    public bool mousePlay = true;
    public bool inflate = true;
    public float distanceFactor = 30f;
    public float timeFactor = 10f;
    public float totalFactor = 3f;
    public float waveWidth = 0.6f;
    public float waveSpeed = 0.3f;
    public float waveStartTime;
    public Vector2 startPos = new(0.5f, 0.5f);
    public Material? material;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Far in the past, so no ring shows until one is started.
        waveStartTime = GameTime.Time - 1000f;
    }

    /// <summary>Starts a ripple at <paramref name="pos"/> (normalised screen coordinates, origin bottom left).</summary>
    public void PlayAt(Vector2 pos, bool inflate, float timeFactor, float distanceFactor, float totalFactor, float waveWidth, float waveSpeed)
    {
        // Comes before the start time is set, because OnEnabled moves that time far into the past
        // and would otherwise cancel the new ripple.
        Enabled = true;
        waveStartTime = GameTime.Time;
        startPos = pos;
        this.inflate = inflate;
        // The limits apply to values passed in here; values written straight to the fields reach
        // the shader as they are.
        this.timeFactor = Math.Clamp(timeFactor, 0f, 50f);
        this.distanceFactor = Math.Clamp(distanceFactor, 1f, 100f);
        this.totalFactor = Math.Clamp(totalFactor, 1f, 50f);
        this.waveWidth = Math.Clamp(waveWidth, 0.1f, 1f);
        this.waveSpeed = Math.Clamp(waveSpeed, 0.1f, 1f);
    }

    public void PlayAtCenter(bool inflate, float timeFactor, float distanceFactor, float totalFactor, float waveWidth, float waveSpeed)
        => PlayAt(new Vector2(0.5f, 0.5f), inflate, timeFactor, distanceFactor, totalFactor, waveWidth, waveSpeed);

    protected override void OnFrame()
    {
        if (!mousePlay || !Input.GetButton(0)) return;
        var p = Input.PointerPosition;
        startPos = new Vector2(p.X / Screen.Width, p.Y / Screen.Height);
        // The start time is renewed on each frame the button is down, so the ripple stays at its
        // beginning under the pointer and spreads after release.
        waveStartTime = GameTime.Time;
    }

    protected override void OnPostProcess(RenderTexture source, RenderTexture? destination)
    {
        if (material is null || IsMissing(material))
        {
            DefaultStep(source, destination);
            return;
        }
        // Distance travelled so far: at speed 0.3, two seconds give 0.6. After enabling, the
        // 1000-second offset gives about 300, far outside the 0 to 1 screen range.
        float d = (GameTime.Time - waveStartTime) * waveSpeed;
        material.SetFloat("_distanceFactor", distanceFactor);
        // Inflate reverses the sign of the time factor and sends a zero _waveWidth; the waveWidth
        // field still caps _curWaveWidth.
        material.SetFloat("_timeFactor", inflate ? -timeFactor : timeFactor);
        material.SetFloat("_totalFactor", totalFactor);
        material.SetFloat("_waveWidth", inflate ? 0f : waveWidth);
        // The band grows from zero with the distance until it reaches waveWidth, so a new ripple
        // doesn't appear at full width.
        material.SetFloat("_curWaveWidth", MathF.Min(waveWidth, d));
        material.SetFloat("_curWaveDis", d);
        material.SetVector("_startPos", new Vector4(startPos.X, startPos.Y, 0f, 0f));
        RenderOps.Copy(source, RenderDestination(source, destination), material, -1);
    }
}
