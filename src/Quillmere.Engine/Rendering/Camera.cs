using System.Numerics;
using Quillmere.Engine.Physics;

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
/// along its object's +Z. Its viewport is (0, 0) at the bottom left to (1, 1) at the top right;
/// screen pixels start at the bottom left too. A camera draws into its <see cref="TargetTexture"/>
/// when it has one, else into the window. Setting <see cref="ProjectionMatrix"/> or
/// <see cref="WorldToCameraMatrix"/> replaces the computed matrix until it is reset.
/// </summary>
public class Camera : Behaviour
{
    private static RenderState Registry => EngineHost.Current.Render;
    private float _depth;
    private float? _aspect;
    private Matrix4x4? _projection;
    private Matrix4x4? _worldToCamera;

    public const string MainCameraTag = "MainCamera";

    public CameraClear ClearMode { get; set; } = CameraClear.Color;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Drawing order: lower depth draws first.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; Registry.CameraOrderDirty = true; }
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

    /// <summary>Render the picture with a high-dynamic-range format when it goes through post-processing.</summary>
    public bool AllowHdr { get; set; }

    /// <summary>The texture the camera draws into; null (or destroyed) means the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width over height; the pixel size's ratio unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var (w, h) = PixelSize;
            return h > 0 ? (float)w / h : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>Goes back to the aspect of the pixel size.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The drawn rectangle in pixels of the target (bottom-left origin).</summary>
    public PixelRect PixelRect
    {
        get
        {
            var (tw, th) = TargetSize;
            var v = Viewport;
            int x0 = (int)MathF.Round(Math.Clamp(v.X, 0f, 1f) * tw);
            int y0 = (int)MathF.Round(Math.Clamp(v.Y, 0f, 1f) * th);
            int x1 = (int)MathF.Round(Math.Clamp(v.XMax, 0f, 1f) * tw);
            int y1 = (int)MathF.Round(Math.Clamp(v.YMax, 0f, 1f) * th);
            return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public (int Width, int Height) PixelSize
    {
        get
        {
            var r = PixelRect;
            return (r.Width, r.Height);
        }
    }

    public int PixelWidth => PixelRect.Width;

    public int PixelHeight => PixelRect.Height;

    /// <summary>Size of what the camera draws into: its target texture or the window.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            var t = TargetTexture;
            return !IsMissing(t) ? (t!.Width, t.Height) : (Screen.Width, Screen.Height);
        }
    }

    /// <summary>Camera space to clip space (depth in [-1, 1]); computed from the lens settings unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_projection is { } p) return p;
            return Orthographic
                ? ClipSpace.Orthographic(OrthographicSize, Aspect, NearClip, FarClip)
                : ClipSpace.Perspective(FieldOfView, Aspect, NearClip, FarClip);
        }
        set => _projection = value;
    }

    public bool HasExplicitProjection => _projection is not null;

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World space to camera space (x right, y up, looking along -z); computed from the transform unless set.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } m) return m;
            return ClipSpace.WorldToCamera(Transform.Position, Transform.Rotation);
        }
        set => _worldToCamera = value;
    }

    public bool HasExplicitWorldToCamera => _worldToCamera is not null;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>World space straight to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // ---- conversions ----

    /// <summary>Viewport position of a world point (x, y in 0..1 inside the view) and its distance in front of the camera (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var w2c = WorldToCameraMatrix;
        var cam = Vector3.Transform(world, w2c);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        if (clip.W == 0f) return new Vector3(0.5f, 0.5f, -cam.Z);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, -cam.Z);
    }

    /// <summary>The world point at viewport position (x, y) and <c>z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (near, dir) = ViewportRay(viewport.X, viewport.Y);
        var camToWorld = CameraToWorldMatrix;
        var eye = camToWorld.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, camToWorld));
        float along = Vector3.Dot(dir, forward);
        if (MathF.Abs(along) < 1e-8f) return near;
        float t = (viewport.Z - Vector3.Dot(near - eye, forward)) / along;
        return near + dir * t;
    }

    /// <summary>Pixel position on the target (bottom-left origin) of a world point; z is its distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>A ray from the near plane through a viewport position.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (near, dir) = ViewportRay(viewport.X, viewport.Y);
        return new Ray(near, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewport(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    private (Vector3 Near, Vector3 Direction) ViewportRay(float vx, float vy)
    {
        Matrix4x4.Invert(ViewProjectionMatrix, out var inv);
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        var a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var near = new Vector3(a.X, a.Y, a.Z) / a.W;
        var far = new Vector3(b.X, b.Y, b.Z) / b.W;
        var dir = far - near;
        return (near, dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.UnitZ);
    }

    // ---- registry ----

    /// <summary>Cameras that are live, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllLive
    {
        get
        {
            var registry = Registry;
            var LiveCameras = registry.Cameras;
            if (registry.CameraOrderDirty)
            {
                // Insertion sort: stable (cameras of equal depth keep the order in which they became live) and allocation-free.
                for (int i = 1; i < LiveCameras.Count; i++)
                {
                    var c = LiveCameras[i];
                    int j = i - 1;
                    while (j >= 0 && LiveCameras[j]._depth > c._depth)
                    {
                        LiveCameras[j + 1] = LiveCameras[j];
                        j--;
                    }
                    LiveCameras[j + 1] = c;
                }
                registry.CameraOrderDirty = false;
            }
            return LiveCameras;
        }
    }

    /// <summary>The first live camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var all = AllLive;
            for (int i = 0; i < all.Count; i++)
                if (all[i].SceneObject.Tag == MainCameraTag) return all[i];
            return null;
        }
    }

    /// <summary>The camera being drawn right now (inside its hooks), or null.</summary>
    public static Camera? Current
    {
        get => Registry.CurrentCamera;
        internal set => Registry.CurrentCamera = value;
    }

    protected override void OnEnabled()
    {
        Registry.Cameras.Add(this);
        Registry.CameraOrderDirty = true;
    }

    protected override void OnDisabled()
    {
        Registry.Cameras.Remove(this);
    }
}
