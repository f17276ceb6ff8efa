using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// The main camera's controller. Every frame, after the per-frame updates and the animators, it
/// places the camera by its state: orbiting the anchor on the player, playing a scripted move,
/// approaching a pose, locking onto a second target, or leaving the camera alone. Scripts drive
/// it through zoom, rotation and distance controls; the shakes move the camera's parent.
/// Values from scripts that are not finite are refused (the call does nothing and is logged), so
/// no NaN reaches a transform; a placement that still comes out non-finite (from fields a script
/// wrote directly) leaves the camera where it was.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed partial class CameraControl : Behaviour
{
    public const int NONE = 0;
    public const int LOCK_SIGHT = 1;
    public const int CG = 2;
    public const int CLOST_TO_TARGET = 3;
    public const int LOCK_SIGHT2 = 4;
    public const int VICTORY = 5;
    public const int LOCK_SIGHT3 = 6;
    public const int MOVE = 7;
    public const int CG2 = 8;
    public const int CG3 = 9;

    /// <summary>The name of the follow anchor under the player.</summary>
    public const string AnchorName = "slot_camera";

    /// <summary>The tag of the UI camera's object.</summary>
    public const string UICameraTag = "UICamera";

    /// <summary>The client's most recently created controller.</summary>
    public static CameraControl? Instance
    {
        get => ShellHost.Current.Scene.Camera;
        set => ShellHost.Current.Scene.Camera = value;
    }

    /// <summary>The controller's own scene object, set before its first frame.</summary>
    public static SceneObject? WorldMainCameraGo
    {
        get => ShellHost.Current.Scene.WorldMainCameraGo;
        set => ShellHost.Current.Scene.WorldMainCameraGo = value;
    }

    // ---- script-visible fields ----

    public Transform? target;
    public Transform? m_target2;
    public Transform? followObj;
    public float m_distance;
    public float m_rotationX = 45f;
    public float m_rotationY = 135f;
    public float m_lockSightHeight = 3f;
    public float m_lockMinDIS = 16f;
    public float m_lockDIS = 6f;
    public float DISTANCE;
    public float ROTATION_X = 45f;
    public float ROTATION_Y = 135f;
    public float MAX_DISTANCE = 12f;
    public bool enableShiedTransparent = true;
    public float shiedAlpha = 0.7f;
    public string shiedShader = "Transparent/Diffuse";

    // ---- the controller's own state (scene data may set the public ones) ----

    internal Transform? m_originalTarget;
    internal float CAMERA_ZOOM_MOVE_MAX = 12f;
    internal float CAMERA_ZOOM_MOVE_MIN = 2f;
    internal float CAMERA_ZOOM_ANGLE_MAX = 60f;
    internal float CAMERA_ZOOM_ANGLE_MIN = -5f;
    internal float m_autoDistance = 9f;
    internal int m_autoState = 1;
    internal Vector3 moveTarget;
    internal Vector3 moveOriginPos;
    internal Vector3 currentMoveSpeed;
    internal Vector3 currentRotateSpeed;
    internal float moveTime;
    internal float rotateTime;
    internal float closeToTargetBeginTime;

    /// <summary>An optional top-down effect camera kept at height 80 above the anchor (from scene data).</summary>
    [Quillmere.Lua.LuaHidden]
    public Camera? m_EffectCamera;

    internal readonly List<Vector3> m_saveCameraPos = new();
    private int m_state = LOCK_SIGHT;
    internal Vector3 effectCameraPosition;
    internal readonly HashSet<string> withoutTestObjectTags = new(StringComparer.Ordinal);
    internal Camera? m_camera;
    internal Camera? m_uiCamera;
    internal SceneObject? thePlayer;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame() => WorldMainCameraGo = SceneObject;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (WorldMainCameraGo == SceneObject) WorldMainCameraGo = null;
    }

    /// <summary>The state; leaving <see cref="VICTORY"/> restores a field of view of 50 and detaches the camera from its parent.</summary>
    public int CurrentState
    {
        get => m_state;
        set
        {
            if (value != VICTORY && m_state == VICTORY)
            {
                var cam = OwnCamera();
                if (cam is not null) cam.FieldOfView = 50f;
                Transform.SetParent(null);
            }
            m_state = value;
        }
    }

    private bool HasAnchor => !IsMissing(target);

    private Camera? OwnCamera()
    {
        if (IsMissing(m_camera)) m_camera = GetComponent<Camera>();
        return IsMissing(m_camera) ? null : m_camera;
    }

    // ---- the per-frame step ----

    protected override void OnLateFrame()
    {
        if (!HasAnchor)
        {
            if (m_state == MOVE) AdvanceMove();
            RunShakes();
            return;
        }
        switch (m_state)
        {
            case LOCK_SIGHT: LockSight(); break;
            case CG:
            case CG3: StepOrbitAnimation(); break;
            case CLOST_TO_TARGET:
                CloseToTarget(targetToCloseTo, targetToCloseToDistance, targetToCloseToRotationY, targetToCloseToRotationX, moveTime, rotateTime, m_closetToTargetOnDone);
                break;
            case LOCK_SIGHT2: LockSight2(); break;
            case LOCK_SIGHT3: LockSight3(m_target2); break;
            case CG2: StepPoseAnimation(); break;
        }
        RunShakes();
        if (!IsMissing(followObj)) followObj!.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        if (HasAnchor && !IsMissing(m_EffectCamera))
        {
            var a = target!.Position;
            effectCameraPosition = new Vector3(a.X, 80f, a.Z);
            m_EffectCamera!.Transform.Position = effectCameraPosition;
        }
        if (enableShiedTransparent && HasAnchor) FadeOccluders();
    }

    private void RunShakes()
    {
        if (m_isShaking) ShakeStep();
        if (m_isShaking2) Shake2Step();
    }

    /// <summary>Gives the camera a pose, unless it is not finite (then the camera stays).</summary>
    private bool Place(Vector3 position, Quaternion rotation)
    {
        if (!CameraMath.IsFinite(position) || !CameraMath.IsFinite(rotation)) return false;
        Transform.SetPositionAndRotation(position, rotation);
        return true;
    }

    /// <summary>Reports a refused script value; true when every value is finite.</summary>
    private static bool Finite(string operation, float a, float b = 0f, float c = 0f, float d = 0f)
    {
        if (float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c) && float.IsFinite(d)) return true;
        EngineLog.Warning("CameraControl.{0}: a value is not a finite number; the call is ignored.", operation);
        return false;
    }

    private static bool Finite(string operation, Vector3 v) => Finite(operation, v.X, v.Y, v.Z);

    // ---- set-up and targets ----

    /// <summary>Sets the controller up for a player: anchor, faded tags, camera, normal orbit.</summary>
    public void InitTavoMainCamera(Transform? playerTf)
    {
        SetNewTarget(playerTf);
        withoutTestObjectTags.Add("TransParent");
        m_camera = GetComponent<Camera>();
        if (!IsMissing(thePlayer))
        {
            m_distance = DISTANCE;
            m_rotationX = ROTATION_X;
            m_rotationY = ROTATION_Y;
        }
        MAX_DISTANCE = CAMERA_ZOOM_MOVE_MAX;
    }

    /// <summary>Finds or makes the player's "slot_camera" anchor, unless an anchor is set already.</summary>
    public void SetNewTarget(Transform? playerTf)
    {
        if (HasAnchor) return;
        if (!IsMissing(playerTf)) thePlayer = playerTf!.SceneObject;
        if (IsMissing(thePlayer)) return;
        var player = thePlayer!.Transform;
        var anchor = LuaHelper.GetChild(player, AnchorName);
        if (anchor is null)
        {
            // Made at the player's own pivot: a new object kept at its world placement (the origin)
            // would orbit a point away from any player not standing at the origin.
            var made = new SceneObject(AnchorName);
            made.Transform.SetParent(player, keepWorldPlacement: false);
            anchor = made.Transform;
        }
        target = anchor;
        m_originalTarget = anchor;
    }

    /// <summary>Orbits another object (its "slot_camera" anchor when it has one) at the given distance and angles.</summary>
    public void ChangeTarget(Transform? tf, float distance, float rotationX, float rotationY)
    {
        if (IsMissing(tf) || !Finite(nameof(ChangeTarget), distance, rotationX, rotationY)) return;
        target = LuaHelper.GetChild(tf, AnchorName) ?? tf;
        m_distance = distance;
        m_rotationX = rotationX;
        m_rotationY = rotationY;
    }

    public void Reset() => CurrentState = NONE;

    /// <summary>Orbit placement around the anchor now, and state <see cref="LOCK_SIGHT"/>.</summary>
    public void LockSight()
    {
        CurrentState = LOCK_SIGHT;
        if (!HasAnchor) return;
        CameraMath.Orbit(target!.Position, m_distance, m_rotationX, m_rotationY, Transform.Rotation, out var p, out var r);
        Place(p, r);
    }

    public void lockPlayer() => LockSight();

    /// <summary>A one-off look at a point, turned about the anchor by the current angles; the next frame's orbit replaces it.</summary>
    public void LockSightPos(Vector3 position, float distance)
    {
        if (!Finite(nameof(LockSightPos), position) || !Finite(nameof(LockSightPos), distance)) return;
        CurrentState = LOCK_SIGHT;
        if (!HasAnchor) return;
        var start = position - distance * Vector3.UnitZ;
        var look = CameraMath.LookAt(start, position, Transform.Rotation);
        CameraMath.TurnAbout(target!.Position, start, look, m_rotationX, m_rotationY, out var p, out var r);
        Place(p, r);
    }

    /// <summary>
    /// A looking pose computed without moving the camera: from the camera's position look at
    /// <paramref name="position"/> (the anchor when it is the zero vector), then step back by the
    /// distance along the world forward axis. Gives the position, or the Euler angles when <paramref name="pos"/> is false.
    /// </summary>
    public Vector3 GetLockSight(bool pos, Vector3 position, float distance)
    {
        if (!Finite(nameof(GetLockSight), position) || !Finite(nameof(GetLockSight), distance))
            return pos ? Transform.Position : Transform.EulerAngles;
        if (position == Vector3.Zero && HasAnchor) position = target!.Position;
        var from = Transform.Position;
        var look = CameraMath.LookAt(from, position, Quaternion.Identity);
        return pos ? from - distance * Vector3.UnitZ : Rotations.ToEuler(look);
    }

    // ---- zoom, rotation and distance ----

    private bool Steerable => HasAnchor && m_state is not (CG or CLOST_TO_TARGET or MOVE);

    private float ClampedZoomDistance(float zoom)
    {
        float d = m_distance + 0.2f * zoom;
        if (d < CAMERA_ZOOM_MOVE_MIN) return CAMERA_ZOOM_MOVE_MIN;
        return d > MAX_DISTANCE ? MAX_DISTANCE : d;
    }

    /// <summary>
    /// Pinch zoom: first tilts the camera between 0 and the largest pitch; past the flat view it
    /// pulls the camera in, remembering where the pull began; zooming out pushes it back out to
    /// that distance before tilting it up again.
    /// </summary>
    public void CameraZoom(float zoom)
    {
        if (!Steerable || zoom == 0f || !Finite(nameof(CameraZoom), zoom)) return;
        float n = m_rotationX + zoom;
        if (n > CAMERA_ZOOM_ANGLE_MAX) return;
        if (zoom > 0f)
        {
            if (m_distance >= m_autoDistance) m_rotationX = n;
            else m_distance = DISTANCE = ClampedZoomDistance(zoom);
            return;
        }
        if (n > 0f && n < CAMERA_ZOOM_ANGLE_MAX)
        {
            m_autoState = 1;
            m_rotationX = n;
        }
        else if (n > CAMERA_ZOOM_ANGLE_MIN && n <= 0f)
        {
            if (m_distance >= m_autoDistance) m_rotationX = n;
            if (m_autoState == 1)
            {
                m_autoDistance = m_distance;
                m_autoState = 2;
            }
            m_distance = DISTANCE = ClampedZoomDistance(zoom);
        }
        else if (n < CAMERA_ZOOM_ANGLE_MIN)
        {
            if (m_autoState == 1)
            {
                m_autoDistance = m_distance;
                m_autoState = 3;
            }
            m_distance = DISTANCE = ClampedZoomDistance(zoom);
        }
    }

    /// <summary>Drag rotation: x turns the yaw (kept as the normal yaw too), y the pitch within 0 … the normal pitch.</summary>
    public void CameraRotation(float x, float y)
    {
        if (!Steerable || !Finite(nameof(CameraRotation), x, y)) return;
        if (x != 0f)
        {
            m_rotationY += x;
            ROTATION_Y = m_rotationY;
        }
        // The lower bound first, then the upper: a normal pitch below 0 wins, as it caps the drag.
        if (y != 0f) m_rotationX = MathF.Min(MathF.Max(m_rotationX + y, 0f), ROTATION_X);
    }

    public void CameraDistance(float x)
    {
        if (!Finite(nameof(CameraDistance), x)) return;
        float d = m_distance + x;
        if (d < CAMERA_ZOOM_MOVE_MIN || d > CAMERA_ZOOM_MOVE_MAX) return;
        m_distance = d;
        m_autoDistance = d;
    }

    public void SetCameraDistance(float distance)
    {
        if (!Finite(nameof(SetCameraDistance), distance)) return;
        if (distance >= CAMERA_ZOOM_MOVE_MIN && distance <= CAMERA_ZOOM_MOVE_MAX) m_distance = distance;
    }

    public void SetCameraRotationX(float x)
    {
        if (Finite(nameof(SetCameraRotationX), x)) m_rotationX = x;
    }

    public void SetCameraRotationY(float y)
    {
        if (Finite(nameof(SetCameraRotationY), y)) m_rotationY = y;
    }

    public void SetZoomMoveMax(float distance)
    {
        if (!Finite(nameof(SetZoomMoveMax), distance)) return;
        CAMERA_ZOOM_MOVE_MAX = distance;
        if (distance < m_distance) m_distance = distance;
    }

    public void SetZoomMoveMin(float distance)
    {
        if (Finite(nameof(SetZoomMoveMin), distance)) CAMERA_ZOOM_MOVE_MIN = distance;
    }

    public void SetZoomAngleMax(float pitch)
    {
        if (Finite(nameof(SetZoomAngleMax), pitch)) CAMERA_ZOOM_ANGLE_MAX = pitch;
    }

    public void SetZoomAngleMin(float pitch)
    {
        if (Finite(nameof(SetZoomAngleMin), pitch)) CAMERA_ZOOM_ANGLE_MIN = pitch;
    }

    /// <summary>The normal distance and angles; then the pitch follows from the current distance.</summary>
    public void SetToNormal(float distance, float rotationX, float rotationY)
    {
        if (!Finite(nameof(SetToNormal), distance, rotationX, rotationY)) return;
        DISTANCE = distance;
        ROTATION_X = rotationX;
        ROTATION_Y = rotationY;
        SetRotationX();
    }

    /// <summary>Back to the normal orbit of the first anchor, placed at once.</summary>
    public void ResetToNormal()
    {
        m_distance = DISTANCE;
        m_rotationX = ROTATION_X;
        m_rotationY = ROTATION_Y;
        target = m_originalTarget;
        SetRotationX();
        LockSight();
    }

    /// <summary>The pitch from the distance: the largest pitch at the largest distance, down to the smallest at the smallest.</summary>
    private void SetRotationX()
    {
        float span = CAMERA_ZOOM_MOVE_MAX - CAMERA_ZOOM_MOVE_MIN;
        // Equal bounds would divide by zero: the pitch then stays where the distance leaves it at the top.
        float t = span != 0f ? (MAX_DISTANCE - m_distance) / span : 0f;
        float pitch = CameraMath.LerpAngle(CAMERA_ZOOM_ANGLE_MAX, CAMERA_ZOOM_ANGLE_MIN, t);
        if (float.IsFinite(pitch)) m_rotationX = pitch;
    }

    // ---- the MOVE state ----

    /// <summary>Starts a linear move to <paramref name="targetPos"/> (state <see cref="MOVE"/>), or advances the running one by a frame.</summary>
    public void MoveCamera(Vector3 targetPos, float duration)
    {
        if (m_state == MOVE)
        {
            AdvanceMove();
            return;
        }
        if (!Finite(nameof(MoveCamera), targetPos) || !Finite(nameof(MoveCamera), duration)) return;
        moveTarget = targetPos;
        moveOriginPos = Transform.Position;
        CurrentState = MOVE;
        moveTime = duration;
        closeToTargetBeginTime = GameTime.DeltaTime;
        currentMoveSpeed = Vector3.Zero;
        currentRotateSpeed = Vector3.Zero;
    }

    private void AdvanceMove()
    {
        closeToTargetBeginTime += GameTime.DeltaTime;
        // A duration of zero or less arrives on the first advancing frame.
        float t = moveTime > 0f ? closeToTargetBeginTime / moveTime : 1f;
        Place(CameraMath.Lerp(moveOriginPos, moveTarget, t), Transform.Rotation);
        if (t >= 1f) CurrentState = NONE;
    }

    public void SetFollowObj(Transform? tf) => followObj = tf;

    // ---- saved pose and screen points ----

    /// <summary>Keeps the camera's world position, then its Euler angles.</summary>
    public void SaveCameraPosition()
    {
        m_saveCameraPos.Clear();
        m_saveCameraPos.Add(Transform.Position);
        m_saveCameraPos.Add(Transform.EulerAngles);
    }

    /// <summary>The saved pose (position, then Euler angles); scripts receive it as a sequence.</summary>
    public List<Vector3> GetCameraPosition() => m_saveCameraPos;

    /// <summary>
    /// The point on the UI camera that lies where the world point is shown on screen. Without a
    /// UI camera (no object tagged "UICamera" carrying a camera) it gives the screen point itself:
    /// pixels from the bottom left and the depth in world units.
    /// </summary>
    public Vector3 GetScreenPointToPos(Vector3 pos)
    {
        if (!Finite(nameof(GetScreenPointToPos), pos)) return Vector3.Zero;
        var cam = OwnCamera();
        if (cam is null) return pos;
        if (IsMissing(m_uiCamera))
        {
            var ui = SceneObject.FindWithTag(UICameraTag);
            var cameras = ui?.GetComponentsInChildren<Camera>(includeInactive: true);
            m_uiCamera = cameras is { Count: > 0 } ? cameras[0] : null;
        }
        var screen = cam.WorldToScreenPoint(pos);
        return IsMissing(m_uiCamera) ? screen : m_uiCamera!.ScreenToWorldPoint(screen);
    }
}
