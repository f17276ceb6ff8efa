using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// A directional light: parallel rays along its object's +Z. The first live light lights the
/// scene; its direction, colour × intensity and the ambient colour reach every shader as globals.
/// </summary>
public sealed class Light : Behaviour
{
    internal static readonly Color DefaultAmbient = new(0.3f, 0.3f, 0.3f);

    private static RenderState Registry => EngineHost.Current.Render;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light of the sky and bounces that reaches every surface.</summary>
    public static Color AmbientColor
    {
        get => Registry.AmbientColor;
        set => Registry.AmbientColor = value;
    }

    /// <summary>The light that lights the scene, or null.</summary>
    public static Light? Main => Registry.Lights is { Count: > 0 } lights ? lights[0] : null;

    protected override void OnEnabled() => Registry.Lights.Add(this);

    protected override void OnDisabled() => Registry.Lights.Remove(this);

    /// <summary>Hands the light to the shaders for this frame.</summary>
    internal static void PublishGlobals()
    {
        var main = Main;
        var dir = main is null ? new Vector3(0.3f, -1f, 0.5f) : main.Transform.Forward;
        ShaderGlobals.SetVector(ShaderGlobals.LightDirection, new Vector4(Vector3.Normalize(dir), 0f));
        var c = main is null ? Color.Black : main.Color * main.Intensity;
        ShaderGlobals.SetVector(ShaderGlobals.LightColor, new Vector4(c.R, c.G, c.B, 1f));
        ShaderGlobals.SetColor(ShaderGlobals.Ambient, AmbientColor);
        float t = GameTime.Time;
        ShaderGlobals.SetVector(ShaderGlobals.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
    }
}
