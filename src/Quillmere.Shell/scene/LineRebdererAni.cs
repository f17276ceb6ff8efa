using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// Animates a line strip trailing from its object towards an end point like a rope: each point
/// follows the one before it, with a standing sine wave and fresh jitter every frame.
/// </summary>
public sealed class LineRebdererAni : Behaviour
{
    protected override void OnCloned(Component source, CloneMap map) => ClonedReferences.Remap(this, map);

    public int lengthOfLineRenderer = 20;
    public Vector3 DingDian;
    public Vector3 SuiJi;
    public Vector3 PingPong;
    public float GenSuiSpeed = 3f;
    public float RaoDongSpeed = 0.1f;
    public bool Follow;
    public float DingDianJuli = 1f;
    public LineStripRenderer? lineR;
    public Vector3[] posDian = [];

    /// <summary>Source of the jitter, replaceable so runs can repeat.</summary>
    public Random Random { get; set; } = new();

    protected override void OnFirstFrame()
    {
        lineR = GetComponent<LineStripRenderer>();
        int count = Math.Max(1, lengthOfLineRenderer);
        if (lineR is not null) lineR.PositionCount = count;
        posDian = new Vector3[count];
        posDian[0] = Transform.Position;
        float segments = Math.Max(1, count - 1);
        // With 20 points there are 19 segments, so a DingDian of (19, 0, 0) places point 1 one
        // unit and point 19 nineteen units from the start.
        for (int i = 1; i < count; i++) posDian[i] = posDian[0] + DingDian / segments * i;
        if (lineR is not null)
            for (int i = 0; i < count; i++) lineR.SetPosition(i, posDian[i]);
    }

    protected override void OnFrame() => Step(GameTime.DeltaTime, GameTime.Time);

    /// <summary>One frame of the strip after <paramref name="dt"/> seconds, at game time <paramref name="time"/>.</summary>
    public void Step(float dt, float time)
    {
        int count = posDian.Length;
        if (count == 0) return;
        if (Follow) DingDian = Transform.Forward * DingDianJuli;
        posDian[0] = Transform.Position;
        if (lineR is not null && lineR.PositionCount == count) lineR.SetPosition(0, posDian[0]);
        float segments = Math.Max(1, count - 1);
        var turn = Turn();
        for (int i = 1; i < count; i++)
        {
            var target = posDian[i - 1] + DingDian / segments + Wave(i, time, turn);
            // At most all the way: a fast follow speed or a long frame must not overshoot and diverge.
            posDian[i] = Vector3.Lerp(posDian[i], target, Math.Clamp(dt * GenSuiSpeed, 0f, 1f));
            posDian[i] += Jitter(turn);
            if (lineR is not null && lineR.PositionCount == count) lineR.SetPosition(i, posDian[i]);
        }
    }

    /// <summary>The rotation carrying the world's forward axis onto the strip's direction.</summary>
    private Quaternion Turn()
    {
        var dir = DingDian - posDian[0];
        if (dir.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return FromToRotation(Vector3.UnitZ, Vector3.Normalize(dir));
    }

    private Vector3 Wave(int i, float time, Quaternion turn)
    {
        if (RaoDongSpeed == 0f) RaoDongSpeed = 0.001f;
        // Neighbouring points are one radian apart, so a full wave spans about 6.3 points.
        float w = MathF.Sin(i + time * RaoDongSpeed);
        return Vector3.Transform(new Vector3(w * PingPong.X, w * PingPong.Y, w * PingPong.Z), turn);
    }

    private Vector3 Jitter(Quaternion turn)
    {
        if (SuiJi == Vector3.Zero) return Vector3.Zero;
        var v = new Vector3(Uniform(SuiJi.X), Uniform(SuiJi.Y), Uniform(SuiJi.Z));
        return Vector3.Transform(v, turn);
    }

    /// <summary>
    /// Maps [0, 1) onto plus or minus amplitude: 0.75 with amplitude 2 gives 1.
    /// </summary>
    private float Uniform(float amplitude) => ((float)Random.NextDouble() * 2f - 1f) * amplitude;

    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        // Rounding can push the dot product just past 1, where Acos returns NaN.
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        // Opposite vectors have a zero cross product and so give no axis; Y serves because Turn
        // passes Z as from.
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
