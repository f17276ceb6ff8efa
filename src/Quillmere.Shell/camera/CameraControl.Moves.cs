using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// The scripted moves: the orbit animation (<see cref="CG"/> with linear angles, <see cref="CG3"/>
/// along the shorter arc), the pose animation (<see cref="CG2"/>) and the approach
/// (<see cref="CLOST_TO_TARGET"/>). Each ends by setting <see cref="NONE"/> and calling its completion callback.
/// </summary>
public sealed partial class CameraControl
{
    /// <summary>A running orbit animation: distance, angles and a screen-plane offset from start to end values.</summary>
    [Quillmere.Lua.LuaExport]
    public sealed class CGAnim
    {
        public float originalDis, targetDis;
        public float orginalRx, targetRx;
        public float orginalRy, targetRy;
        public float originalPx, targetPx;
        public float originalPy, targetPy;
        public float length;
        public float startTime;
        public Vector3 targetPos;
        public Transform? target;
        public Action? onDone;

        /// <summary>The orbit centre: the moving target while it exists, else the fixed point.</summary>
        public Vector3 actualPos => !EngineObject.IsMissing(target) ? target!.Position : targetPos;
    }

    /// <summary>A running pose animation between two fixed poses (positions and Euler angles).</summary>
    [Quillmere.Lua.LuaExport]
    public sealed class CGAnim2
    {
        public Vector3 startPos, startAngle, targetPos, targetAngle;
        public Transform? target;
        public float length;
        public float startTime;
        public Action? onDone;

        /// <summary>When true the position is driven by someone else and only the angles are interpolated.</summary>
        public bool iTween;

        public Vector3 actualPos => !EngineObject.IsMissing(target) ? target!.Position : targetPos;
    }

    internal CGAnim? m_currentAnim;
    internal CGAnim2? m_currentAnim2;
    internal Transform? targetToCloseTo;
    internal Vector3 targetToCloseToPosition;
    internal Vector3 targetToCloseToRotation;
    internal float targetToCloseToDistance;
    internal float targetToCloseToRotationY;
    internal float targetToCloseToRotationX;
    internal Action? m_closetToTargetOnDone;

    // ---- orbit animation ----

    /// <summary>Orbit animation around a transform (its direct "slot_camera" child when it has one), with the state to play it in.</summary>
    public void PlayCGAnim(float _originalDis, float _targetDis, float _orginalRx, float _targetRx, float _orginalRy, float _targetRy,
        float _originalPx, float _targetPx, float _length, Transform? _target, int PlayCG, Action? _onDone)
    {
        if (IsMissing(_target)) return;
        var centre = _target!.Find(AnchorName) ?? _target;
        PlayCGAnim(_originalDis, _targetDis, _orginalRx, _targetRx, _orginalRy, _targetRy, _originalPx, _targetPx, _length,
            centre.Position, 0f, 0f, centre, _onDone, PlayCG);
    }

    /// <summary>Orbit animation, full form: a fixed centre used while <paramref name="_target"/> is missing.</summary>
    public void PlayCGAnim(float _originalDis, float _targetDis, float _orginalRx, float _targetRx, float _orginalRy, float _targetRy,
        float _originalPx, float _targetPx, float _length, Vector3 _targetPos, float _originalPy, float _targetPy, Transform? _target,
        Action? _onDone, int playCG)
    {
        if (!Finite(nameof(PlayCGAnim), _originalDis, _targetDis, _orginalRx, _targetRx) ||
            !Finite(nameof(PlayCGAnim), _orginalRy, _targetRy, _originalPx, _targetPx) ||
            !Finite(nameof(PlayCGAnim), _length, _originalPy, _targetPy) || !Finite(nameof(PlayCGAnim), _targetPos)) return;
        m_currentAnim = new CGAnim
        {
            originalDis = _originalDis,
            targetDis = _targetDis,
            orginalRx = _orginalRx,
            targetRx = _targetRx,
            orginalRy = _orginalRy,
            targetRy = _targetRy,
            originalPx = _originalPx,
            targetPx = _targetPx,
            originalPy = _originalPy,
            targetPy = _targetPy,
            length = _length,
            startTime = GameTime.Time,
            targetPos = _targetPos,
            target = _target,
            onDone = _onDone,
        };
        CurrentState = playCG;
    }

    /// <summary>Stops the scripted move without calling its callback.</summary>
    public void OnCGAnimStop() => CurrentState = NONE;

    private void StepOrbitAnimation()
    {
        var anim = m_currentAnim;
        if (anim is null) return;
        float e = GameTime.Time - anim.startTime;
        if (e >= anim.length || anim.length == 0f)
        {
            var done = anim.onDone;
            CurrentState = NONE;
            m_currentAnim = null;
            done?.Invoke();
            return;
        }
        float t = e / anim.length;
        var centre = anim.actualPos;
        float dis = CameraMath.Lerp(anim.originalDis, anim.targetDis, t);
        bool shortArc = m_state == CG3;
        float rx = shortArc ? CameraMath.LerpAngle(anim.orginalRx, anim.targetRx, t) : CameraMath.Lerp(anim.orginalRx, anim.targetRx, t);
        float ry = shortArc ? CameraMath.LerpAngle(anim.orginalRy, anim.targetRy, t) : CameraMath.Lerp(anim.orginalRy, anim.targetRy, t);
        float px = CameraMath.Lerp(anim.originalPx, anim.targetPx, t);
        float py = CameraMath.Lerp(anim.originalPy, anim.targetPy, t);
        CameraMath.Orbit(centre, dis, rx, ry, Transform.Rotation, out var p, out var r);
        Place(p + Vector3.Transform(new Vector3(px, py, 0f), r), r);
    }

    // ---- pose animation ----

    /// <summary>Pose animation from one position and Euler angles to another; the roll is always 0.</summary>
    public void PlayCGAnim2(Vector3 _originPos, Vector3 _originAngle, Vector3 _targetPos, Vector3 _targetAngle, float _length, bool _iTween,
        Transform? _target, Action? _onDone)
    {
        if (!Finite(nameof(PlayCGAnim2), _originPos) || !Finite(nameof(PlayCGAnim2), _originAngle) || !Finite(nameof(PlayCGAnim2), _targetPos) ||
            !Finite(nameof(PlayCGAnim2), _targetAngle) || !Finite(nameof(PlayCGAnim2), _length)) return;
        m_currentAnim2 = new CGAnim2
        {
            startPos = _originPos,
            startAngle = _originAngle,
            targetPos = _targetPos,
            targetAngle = _targetAngle,
            length = _length,
            iTween = _iTween,
            target = _target,
            onDone = _onDone,
            startTime = GameTime.Time,
        };
        CurrentState = CG2;
    }

    private void StepPoseAnimation()
    {
        var anim = m_currentAnim2;
        if (anim is null) return;
        float e = GameTime.Time - anim.startTime;
        if (e >= anim.length || anim.length == 0f)
        {
            var done = anim.onDone;
            CurrentState = NONE;
            m_currentAnim2 = null;
            done?.Invoke();
            return;
        }
        float t = MathF.Min(e / anim.length, 1f);
        var position = anim.iTween ? Transform.Position : CameraMath.Lerp(anim.startPos, anim.targetPos, t);
        var angles = new Vector3(
            CameraMath.LerpAngle(anim.startAngle.X, anim.targetAngle.X, t),
            CameraMath.LerpAngle(anim.startAngle.Y, anim.targetAngle.Y, t),
            0f);
        Place(position, Rotations.FromEuler(angles));
    }

    // ---- the approach ----

    /// <summary>The orbit pose around <paramref name="t"/> (its direct "slot_camera" child when there is one), without moving the camera.</summary>
    private bool GoalPose(Transform? t, float dis, float rotationY, float rotationX, out Vector3 position, out Vector3 angles)
    {
        position = angles = Vector3.Zero;
        if (IsMissing(t)) return false;
        var anchor = t!.Find(AnchorName) ?? t;
        CameraMath.Orbit(anchor.Position, dis, rotationX, rotationY, Transform.Rotation, out position, out var rotation);
        angles = Rotations.ToEuler(rotation);
        return true;
    }

    /// <summary>
    /// A critically damped glide to the orbit pose of a target that may move; ends (state
    /// <see cref="NONE"/>, then <paramref name="OnDone"/>) once the camera is within 0.01 of the pose.
    /// A target that is missing or destroyed ends it the same way at the next step.
    /// </summary>
    public void CloseToTarget(Transform? _target, float distance, float rotationY, float rotationX, float _moveTime, float _rotateTime, Action? OnDone)
    {
        if (!Finite(nameof(CloseToTarget), distance, rotationY, rotationX) || !Finite(nameof(CloseToTarget), _moveTime, _rotateTime)) return;
        float remainingMove, remainingRotate;
        if (m_state != CLOST_TO_TARGET)
        {
            // A missing target still starts the approach: its goal is the zero pose, and the next
            // step, finding no target, ends it with the callback, so the caller always hears back.
            targetToCloseTo = _target;
            targetToCloseToDistance = distance;
            targetToCloseToRotationX = rotationX;
            targetToCloseToRotationY = rotationY;
            CurrentState = CLOST_TO_TARGET;
            m_closetToTargetOnDone = OnDone;
            closeToTargetBeginTime = GameTime.Time;
            moveTime = _moveTime;
            rotateTime = _rotateTime;
            currentMoveSpeed = currentRotateSpeed = Vector3.Zero;
            GoalPose(_target, distance, rotationY, rotationX, out targetToCloseToPosition, out targetToCloseToRotation);
            var v = targetToCloseToPosition - Transform.Position;
            float len = v.Length();
            // A move time of zero (or less) or no way to go starts from rest instead of dividing by zero.
            if (_moveTime > 0f && len > 0f) currentMoveSpeed = len / _moveTime * (v / len) / 1.3f;
            remainingMove = _moveTime;
            remainingRotate = _rotateTime;
        }
        else
        {
            if (IsMissing(_target))
            {
                CurrentState = NONE;
                OnDone?.Invoke();
                return;
            }
            var angles = Transform.EulerAngles;
            var goal = targetToCloseToRotation;
            // The angles are compared across the 0/360 seam, so a goal near 0 is reached from 359.99 too.
            bool there = Vector3.Distance(Transform.Position, targetToCloseToPosition) < 0.01f &&
                         new Vector3(CameraMath.DeltaAngle(angles.X, goal.X), CameraMath.DeltaAngle(angles.Y, goal.Y), CameraMath.DeltaAngle(angles.Z, goal.Z)).Length() < 0.01f;
            if (there)
            {
                CurrentState = NONE;
                OnDone?.Invoke();
                return;
            }
            float elapsed = GameTime.Time - closeToTargetBeginTime;
            remainingMove = moveTime - elapsed;
            remainingRotate = rotateTime - elapsed;
        }
        Smooth(_target, distance, rotationY, rotationX, remainingMove, remainingRotate);
    }

    private void Smooth(Transform? t, float distance, float rotationY, float rotationX, float moveLeft, float rotateLeft)
    {
        GoalPose(t, distance, rotationY, rotationX, out targetToCloseToPosition, out targetToCloseToRotation);
        float dt = GameTime.DeltaTime;
        var position = CameraMath.SmoothDamp(Transform.Position, targetToCloseToPosition, ref currentMoveSpeed, moveLeft, dt);
        var g = targetToCloseToRotation;
        var c = Transform.EulerAngles;
        if (g.X - c.X > 180f) g.X -= 360f;
        if (g.Y - c.Y > 180f) g.Y -= 360f;
        if (g.Z - c.Z > 180f) g.Z -= 360f;
        if (c.X - g.X > 180f) g.X += 360f;
        if (c.Y - g.Y > 180f) g.Y += 360f;
        if (c.Z - g.Z > 180f) g.Z += 360f;
        var angles = CameraMath.SmoothDamp(c, g, ref currentRotateSpeed, rotateLeft, dt);
        if (!CameraMath.IsFinite(currentMoveSpeed)) currentMoveSpeed = Vector3.Zero;
        if (!CameraMath.IsFinite(currentRotateSpeed)) currentRotateSpeed = Vector3.Zero;
        Place(position, Rotations.FromEuler(angles));
    }

    /// <summary>Moves to a new orbit around the current anchor, by the orbit animation (<paramref name="isLock"/>) or the approach, then locks it.</summary>
    public void ChangeLockSightData(float distance, float rotationY, float rotationX, float _moveTime, float _rotateTime, int CGAnim, bool isLock)
    {
        if (!Finite(nameof(ChangeLockSightData), distance, rotationY, rotationX) || !Finite(nameof(ChangeLockSightData), _moveTime, _rotateTime)) return;
        Action done = LockSight;
        if (isLock)
            PlayCGAnim(m_distance, distance, m_rotationX, rotationX, m_rotationY, rotationY, 0f, 0f, _moveTime, target, CGAnim, done);
        else
            CloseToTarget(target, distance, rotationY, rotationX, _moveTime, _rotateTime, done);
        m_distance = distance;
        m_rotationX = rotationX;
        m_rotationY = rotationY;
    }
}
