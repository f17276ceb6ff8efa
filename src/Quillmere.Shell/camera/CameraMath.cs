using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// The camera's shared arithmetic, defined once: the clamped and shortest-arc interpolations, the
/// orbit placement around an anchor, and the critically damped smoothing of the scripted moves.
/// </summary>
public static class CameraMath
{
    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>From a towards b along the shorter arc, t clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float delta = Repeat(b - a, 360f);
        if (delta > 180f) delta -= 360f;
        return a + delta * Clamp01(t);
    }

    /// <summary>The signed shortest difference from a to b, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float delta = Repeat(b - a, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    private static float Repeat(float v, float length)
    {
        float r = v - MathF.Floor(v / length) * length;
        return r >= length ? 0f : r < 0f ? 0f : r;
    }

    public static bool IsFinite(float v) => float.IsFinite(v);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// The orbit placement: start at A − d·(0, 0, 1), look at A with world up, then turn about A
    /// around the world X axis by <paramref name="pitch"/> and the world Y axis by <paramref name="yaw"/>.
    /// The result is A + R_y·R_x·(0, 0, −d) looking at A. With d = 0 the look-at has no direction
    /// and the orientation <paramref name="current"/> is turned instead.
    /// </summary>
    public static void Orbit(Vector3 anchor, float distance, float pitch, float yaw, Quaternion current, out Vector3 position, out Quaternion rotation)
    {
        var start = anchor - distance * Vector3.UnitZ;
        var look = LookAt(start, anchor, current);
        TurnAbout(anchor, start, look, pitch, yaw, out position, out rotation);
    }

    /// <summary>Turns a pose about a point around world X by <paramref name="pitch"/>, then world Y by <paramref name="yaw"/>.</summary>
    public static void TurnAbout(Vector3 pivot, Vector3 position, Quaternion rotation, float pitch, float yaw, out Vector3 newPosition, out Quaternion newRotation)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Rotations.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotations.Deg2Rad);
        var q = qy * qx;
        newPosition = pivot + Vector3.Transform(position - pivot, q);
        newRotation = Quaternion.Normalize(q * rotation);
    }

    /// <summary>Turns a pose about a point around an arbitrary world axis.</summary>
    public static void TurnAbout(Vector3 pivot, Vector3 axis, float degrees, ref Vector3 position, ref Quaternion rotation)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rotations.Deg2Rad);
        position = pivot + Vector3.Transform(position - pivot, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    /// <summary>The rotation that looks from <paramref name="from"/> at <paramref name="to"/> (world up); <paramref name="current"/> when they coincide.</summary>
    public static Quaternion LookAt(Vector3 from, Vector3 to, Quaternion current)
    {
        var dir = to - from;
        return dir.LengthSquared() < 1e-12f ? current : Rotations.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>
    /// The critically damped ease towards <paramref name="goal"/> over about <paramref name="smoothTime"/>
    /// seconds, one step of <paramref name="deltaTime"/>, per component, with no speed limit; an
    /// overshoot of the goal (tested on the whole vector) stops at the goal with zero velocity.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float x = omega * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        var result = goal + (change + temp) * k;
        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vector3.Zero;
        }
        return result;
    }
}
