namespace Quillmere.Engine.Rendering;

public enum CameraClear
{
    /// <summary>Clear colour and depth to <see cref="Camera.BackgroundColor"/>.</summary>
    Color,

    /// <summary>Keep the colour drawn by earlier cameras, clear depth only.</summary>
    DepthOnly,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A view into the world. Cameras draw in order of <see cref="Depth"/>, lowest first; each looks
/// along its object's +Z. Its viewport is (0, 0) at the bottom left to (1, 1) at the top right.
/// </summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> LiveCameras = new();
    private static bool _orderDirty;
    private float _depth;

    public const string MainCameraTag = "MainCamera";

    public CameraClear ClearMode { get; set; } = CameraClear.Color;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Drawing order: lower depth draws first.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; _orderDirty = true; }
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the vertical extent of an orthographic view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Part of the target the camera draws into, in normalised coordinates.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras that are live, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllLive
    {
        get
        {
            if (_orderDirty)
            {
                // Stable: cameras of equal depth keep the order in which they became live.
                var sorted = LiveCameras.OrderBy(c => c._depth).ToList();
                LiveCameras.Clear();
                LiveCameras.AddRange(sorted);
                _orderDirty = false;
            }
            return LiveCameras;
        }
    }

    /// <summary>The first live camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in AllLive)
                if (c.SceneObject.Tag == MainCameraTag) return c;
            return null;
        }
    }

    protected override void OnEnabled()
    {
        LiveCameras.Add(this);
        _orderDirty = true;
    }

    protected override void OnDisabled()
    {
        LiveCameras.Remove(this);
    }

    internal static void ResetAll()
    {
        LiveCameras.Clear();
        _orderDirty = false;
    }
}
