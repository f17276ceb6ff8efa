using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// Gives its camera an off-axis projection whose image plane is exactly the rectangle of
/// <see cref="mirrorPlane"/> (a 10 × 10 plane in its local x–z plane), seen from the camera's
/// position, so the picture maps onto the plane without distortion. The matrix fields hold the
/// textbook column-vector form (rows as written); the camera gets them in the engine's
/// row-vector form. When the eye lies in the plane the frame keeps the last matrices.
/// </summary>
public sealed class PelricMirrorPlane : Behaviour
{
    protected override void OnCloned(Component source, CloneMap map) => ClonedReferences.Remap(this, map);

    public SceneObject? mirrorPlane;
    public bool estimateViewFrustum = true;
    public bool setNearClipPlane = true;
    public float nearClipDistanceOffset = -0.01f;
    public Camera? mirrorCamera;

    public Vector3 vn;
    public float l, r, b, t;
    public float d;
    public float n, f;
    public Vector3 pa, pb, pc;
    public Vector3 pe;
    public Vector3 va, vb, vc;
    public Vector3 vr, vu;
    public Matrix4x4 p;
    public Matrix4x4 rm;
    public Matrix4x4 tm;
    public Quaternion q;

    /// <summary>Frames skipped because the eye lay in the plane.</summary>
    public int SkippedFrames { get; private set; }

    protected override void OnFirstFrame() => mirrorCamera = GetComponent<Camera>();

    protected override void OnLateFrame() => Project();

    /// <summary>The projection step; false when the frame was skipped.</summary>
    public bool Project()
    {
        if (IsMissing(mirrorPlane) || mirrorCamera is null || IsMissing(mirrorCamera)) return false;
        var plane = mirrorPlane!.Transform;
        var cam = mirrorCamera;

        pa = plane.TransformPoint(new Vector3(-5f, 0f, -5f));
        pb = plane.TransformPoint(new Vector3(5f, 0f, -5f));
        pc = plane.TransformPoint(new Vector3(-5f, 0f, 5f));
        pe = cam.Transform.Position;
        n = cam.NearClip;
        f = cam.FarClip;

        va = pa - pe;
        vb = pb - pe;
        vc = pc - pe;
        vr = pb - pa;
        vu = pc - pa;

        if (Vector3.Dot(-Vector3.Cross(va, vc), vb) < 0f)
        {
            vu = -vu;
            pa = pc;
            pb = pa + vr;
            pc = pa + vu;
            va = pa - pe;
            vb = pb - pe;
            vc = pc - pe;
        }

        vr = Vector3.Normalize(vr);
        vu = Vector3.Normalize(vu);
        vn = Vector3.Normalize(-Vector3.Cross(vr, vu));

        float dist = -Vector3.Dot(va, vn);
        float near = setNearClipPlane ? dist + nearClipDistanceOffset : n;
        // An eye in (or numerically on) the plane has no frustum: keep last frame's matrices.
        if (!(MathF.Abs(dist) > 1e-5f) || !(near > 0f) || !float.IsFinite(dist))
        {
            SkippedFrames++;
            return false;
        }
        d = dist;
        if (setNearClipPlane)
        {
            n = near;
            cam.NearClip = n;
        }

        l = Vector3.Dot(vr, va) * n / d;
        r = Vector3.Dot(vr, vb) * n / d;
        b = Vector3.Dot(vu, va) * n / d;
        t = Vector3.Dot(vu, vc) * n / d;

        p = new Matrix4x4(
            2f * n / (r - l), 0f, (r + l) / (r - l), 0f,
            0f, 2f * n / (t - b), (t + b) / (t - b), 0f,
            0f, 0f, (f + n) / (n - f), 2f * f * n / (n - f),
            0f, 0f, -1f, 0f);
        rm = new Matrix4x4(
            vr.X, vr.Y, vr.Z, 0f,
            vu.X, vu.Y, vu.Z, 0f,
            vn.X, vn.Y, vn.Z, 0f,
            0f, 0f, 0f, 1f);
        tm = new Matrix4x4(
            1f, 0f, 0f, -pe.X,
            0f, 1f, 0f, -pe.Y,
            0f, 0f, 1f, -pe.Z,
            0f, 0f, 0f, 1f);

        cam.ProjectionMatrix = Matrix4x4.Transpose(p);
        cam.WorldToCameraMatrix = Matrix4x4.Transpose(rm * tm);

        if (estimateViewFrustum)
        {
            q = Rotations.LookRotation(0.5f * (pb + pc) - pe, vu);
            cam.Transform.Rotation = q;
            float s = MathF.Atan((Vector3.Distance(pb, pa) + Vector3.Distance(pc, pa)) / va.Length());
            float aspect = cam.Aspect;
            cam.FieldOfView = aspect >= 1f ? s * 57.29578f : 57.29578f / aspect * s;
        }
        return true;
    }
}

/// <summary>Places its camera at the mirror image of the world origin through the plane <see cref="mirrorPlane"/>.</summary>
public sealed class PelricMirror : Behaviour
{
    protected override void OnCloned(Component source, CloneMap map) => ClonedReferences.Remap(this, map);

    public SceneObject? mirrorPlane;
    public Camera? mirrorCamera;

    protected override void OnFirstFrame() => mirrorCamera = GetComponent<Camera>();

    protected override void OnFrame() => Position();

    public void Position()
    {
        if (IsMissing(mirrorPlane) || mirrorCamera is null || IsMissing(mirrorCamera)) return;
        var plane = mirrorPlane!.Transform;
        var local = plane.InverseTransformPoint(Vector3.Zero);
        local.Y = -local.Y;
        mirrorCamera.Transform.Position = plane.TransformPoint(local);
    }
}
