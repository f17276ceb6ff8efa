using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// The shakes: a triangle-wave offset on three axes, optionally fading along a quarter cosine,
/// applied to the camera's parent along the parent's own axes. A camera without a parent has
/// nothing to move: the shake still runs its time window and ends, but nothing is displaced.
/// </summary>
public sealed partial class CameraControl
{
    internal CameraAnimData? m_currentShake;
    internal float m_animStarTime;
    internal float m_animLength;
    internal bool m_isAttenuates;
    internal bool m_isShaking;
    internal bool m_isShaking2;
    internal float xSwing, ySwing, zSwing;
    internal float xSpeed, xDelta, ySpeed, yDelta, zSpeed, zDelta;

    /// <summary>Starts the main shake from a record; with <paramref name="isAttenuates"/> it fades out and writes the faded swings back into the record.</summary>
    public void Shake(float length, CameraAnimData? cdata, bool isAttenuates)
    {
        if (cdata is null || !Finite(nameof(Shake), length, cdata.xSwing, cdata.ySwing, cdata.zSwing)) return;
        m_currentShake = cdata;
        m_animStarTime = GameTime.Time;
        m_animLength = length;
        xDelta = yDelta = zDelta = 0f;
        xSwing = cdata.xSwing;
        ySwing = cdata.ySwing;
        zSwing = cdata.zSwing;
        SetShakeSpeeds(cdata);
        m_isShaking = true;
        m_isAttenuates = isAttenuates;
    }

    /// <summary>Starts the main shake from values; fading and base swings stay as the last record-form shake left them.</summary>
    public void Shake(float _xSwing, float _ySwing, float _zSwing, int _xRate, int _yRate, int _zRate, float _length)
    {
        if (!Finite(nameof(Shake), _xSwing, _ySwing, _zSwing, _length)) return;
        var data = new CameraAnimData { xSwing = _xSwing, ySwing = _ySwing, zSwing = _zSwing, xRate = _xRate, yRate = _yRate, zRate = _zRate };
        m_currentShake = data;
        m_animStarTime = GameTime.Time;
        m_animLength = _length;
        xDelta = yDelta = zDelta = 0f;
        SetShakeSpeeds(data);
        m_isShaking = true;
    }

    private void SetShakeSpeeds(CameraAnimData d)
    {
        // The rate is multiplied by 4 as an integer: r full cycles of −swing … +swing … −swing per second.
        xSpeed = d.xSwing * unchecked(d.xRate * 4);
        ySpeed = d.ySwing * unchecked(d.yRate * 4);
        zSpeed = d.zSwing * unchecked(d.zRate * 4);
    }

    /// <summary>Starts the second shake: new swings and time window for the running offsets.</summary>
    public void Shake2(Vector3 val, float length)
    {
        if (!Finite(nameof(Shake2), val) || !Finite(nameof(Shake2), length)) return;
        m_currentShake = new CameraAnimData { xSwing = val.X, ySwing = val.Y, zSwing = val.Z };
        m_animStarTime = GameTime.Time;
        m_animLength = length;
        moveOriginPos = Transform.Position;
        m_isShaking2 = true;
    }

    private void ShakeStep()
    {
        float e = GameTime.Time - m_animStarTime;
        if (e > m_animLength || m_currentShake is null)
        {
            m_isShaking = false;
            xDelta = yDelta = zDelta = 0f;
            return;
        }
        float b = 1f;
        if (m_isAttenuates && m_animLength > 0f)
        {
            float q = e / m_animLength;
            b = (float)Math.Cos(q * (Math.PI / 2));
        }
        float dt = GameTime.DeltaTime;
        xDelta += b * xSpeed * dt;
        yDelta += b * ySpeed * dt;
        zDelta += b * zSpeed * dt;
        var rec = m_currentShake;
        xDelta = Reflect(xDelta, rec.xSwing, ref xSpeed);
        yDelta = Reflect(yDelta, rec.ySwing, ref ySpeed);
        zDelta = Reflect(zDelta, rec.zSwing, ref zSpeed);
        if (b > 0.1 && m_isAttenuates)
        {
            rec.xSwing = b * xSwing;
            rec.ySwing = b * ySwing;
            rec.zSwing = b * zSwing;
        }
        MoveParent();
    }

    private void Shake2Step()
    {
        if (GameTime.Time - m_animStarTime > m_animLength)
        {
            m_isShaking2 = false;
            xDelta = yDelta = zDelta = 0f;
            return;
        }
        MoveParent();
    }

    private void MoveParent()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var offset = new Vector3(xDelta, yDelta, zDelta);
        if (CameraMath.IsFinite(offset)) parent.Translate(offset, Space.Self);
    }

    /// <summary>
    /// Mirrors an offset that overshot ±swing back inside and reverses the travel once per mirror
    /// (the closed form of repeating the mirror until the offset fits). A swing of zero or less
    /// has no inside: that axis is held at 0.
    /// </summary>
    internal static float Reflect(float offset, float swing, ref float speed)
    {
        if (!(swing > 0f) || !float.IsFinite(swing) || !float.IsFinite(offset)) return 0f;
        if (MathF.Abs(offset) <= swing) return offset;
        double o = MathF.Abs(offset), s = swing;
        double k = Math.Ceiling((o - s) / (2 * s));
        double folded = k % 2 == 1 ? 2 * s * k - o : o - 2 * s * k;
        if (k % 2 == 1) speed = -speed;
        // Rounding may leave the fold a hair outside the bound.
        return (float)Math.Clamp(offset > 0 ? folded : -folded, -s, s);
    }
}
