/*
 * Checks the off-axis projection that PelricMirrorPlane computes for a camera looking through a
 * flat rectangle, and the camera placement done by PelricMirror. The constructor sets up a plane,
 * a camera and the component, and runs one frame so that the component is started. Tests then move
 * the camera and mostly call Project() directly, reading the intermediate vectors and distances
 * from the component's fields. The plane spans -5 to 5 in x and z and lies at y = 0 unless a test
 * moves it.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell.Tests.Scene;

public sealed class MirrorTests : HeadlessEngine
{
    private readonly SceneObject _plane;
    private readonly Camera _cam;
    private readonly PelricMirrorPlane _mirror;

    public MirrorTests() : base(1920, 1080)
    {
        _plane = new SceneObject("plane");
        var o = new SceneObject("mirrorCam");
        _cam = o.AddComponent<Camera>();
        _cam.NearClip = 0.3f;
        _cam.FarClip = 100f;
        _mirror = o.AddComponent<PelricMirrorPlane>();
        _mirror.mirrorPlane = _plane;
        Frames(1);
    }

    [Fact]
    public void Above_the_centre_of_the_plane_the_frustum_is_symmetric_with_the_near_plane_on_the_mirror()
    {
        // The eye is 10 above the centre, so d is 10 and the near plane lands at 9.99, just 0.01
        // short of the mirror. Left and right, and bottom and top, cancel out, which makes the
        // skew terms M13 and M23 zero.
        _cam.Transform.Position = new Vector3(0, 10, 0);
        Assert.True(_mirror.Project());
        Assert.Equal(Vector3.UnitX, _mirror.vr);
        Assert.Equal(Vector3.UnitZ, _mirror.vu);
        Assert.Equal(Vector3.UnitY, _mirror.vn);
        Assert.Equal(10f, _mirror.d, 5);
        Assert.Equal(9.99f, _cam.NearClip, 5);
        Assert.Equal(-_mirror.r, _mirror.l, 5);
        Assert.Equal(-_mirror.t, _mirror.b, 5);
        Assert.Equal(0f, _mirror.p.M13, 5);
        Assert.Equal(0f, _mirror.p.M23, 5);
        Assert.Equal(-1f, _mirror.p.M43);
        // The camera got the textbook matrices in row-vector form: the plane's centre projects to the middle of the view.
        Assert.Equal(Matrix4x4.Transpose(_mirror.p), _cam.ProjectionMatrix);
        Assert.Equal(Matrix4x4.Transpose(_mirror.rm * _mirror.tm), _cam.WorldToCameraMatrix);
        var centre = _cam.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        // Corners land on the corners of the view: the picture maps exactly onto the plane.
        var pa = _cam.WorldToViewportPoint(new Vector3(-5, 0, -5));
        var pc = _cam.WorldToViewportPoint(new Vector3(-5, 0, 5));
        Assert.Equal((0f, 0f), (MathF.Round(pa.X, 4), MathF.Round(pa.Y, 4)));
        Assert.Equal((0f, 1f), (MathF.Round(pc.X, 4), MathF.Round(pc.Y, 4)));
        // Facing the plane's centre, with a field of view from the rectangle's size.
        Assert.Equal(-Vector3.UnitY, _cam.Transform.Forward, new Vec3Eq(1e-4f));
        // 20 is the rectangle's width plus height, 10 each, and the divisor is the distance from
        // the eye to corner (-5, 0, -5), about 12.25. That gives atan(1.633), roughly 58.5
        // degrees.
        Assert.Equal(MathF.Atan(20f / new Vector3(-5, -10, -5).Length()) * 57.29578f, _cam.FieldOfView, 3);
    }

    [Fact]
    public void Moving_sideways_skews_the_frustum_instead_of_turning_and_keeps_the_distance()
    {
        // With the estimate off, the component leaves the camera's rotation alone, so identity can
        // be expected at the end.
        _mirror.estimateViewFrustum = false;
        // Seen from x = 3 the plane reaches 8 to the left and 2 to the right; from z = -2 it
        // reaches 3 down and 7 up. The opposite sides no longer cancel, while the distance stays
        // 10.
        _cam.Transform.Position = new Vector3(3, 10, -2);
        _mirror.Project();
        Assert.Equal(10f, _mirror.d, 4);
        Assert.NotEqual(0f, _mirror.r + _mirror.l);
        Assert.NotEqual(0f, _mirror.t + _mirror.b);
        Assert.Equal(Quaternion.Identity, _cam.Transform.Rotation);
    }

    [Fact]
    public void Below_the_plane_the_corners_flip_and_the_normal_points_down()
    {
        _cam.Transform.Position = new Vector3(0, -10, 0);
        _mirror.Project();
        // From below, up and normal are both reversed and the lower-left corner moves from z = -5
        // to z = 5. The distance therefore stays positive.
        Assert.Equal(new Vector3(0, 0, -1), _mirror.vu);
        Assert.Equal(new Vector3(0, -1, 0), _mirror.vn);
        Assert.Equal(10f, _mirror.d, 5);
        Assert.Equal(new Vector3(-5, 0, 5), _mirror.pa);
    }

    [Fact]
    public void Without_near_plane_placement_the_cameras_own_near_distance_is_used()
    {
        _mirror.setNearClipPlane = false;
        _cam.Transform.Position = new Vector3(0, 10, 0);
        _mirror.Project();
        Assert.Equal(0.3f, _mirror.n);
        Assert.Equal(0.3f, _cam.NearClip);
    }

    [Fact]
    public void An_eye_in_the_plane_skips_the_frame_and_keeps_the_last_matrices()
    {
        _cam.Transform.Position = new Vector3(0, 10, 0);
        _mirror.Project();
        var projection = _cam.ProjectionMatrix;
        // The point (1, 0, 1) lies in the plane, so the distance is 0 and no frustum exists.
        // Project reports false and must leave the camera's matrix as it was.
        _cam.Transform.Position = new Vector3(1, 0, 1);
        Assert.False(_mirror.Project());
        Assert.Equal(projection, _cam.ProjectionMatrix);
        Frames(2);
        Assert.True(_mirror.SkippedFrames >= 2);
        // A division by the zero distance would show up here as an infinity or NaN.
        Assert.All(new[] { _cam.ProjectionMatrix.M11, _cam.ProjectionMatrix.M22, _cam.ProjectionMatrix.M33 }, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void The_companion_places_the_camera_at_the_mirror_image_of_the_world_origin()
    {
        // Turned by -90 degrees about x, the plane stands upright at z = 14. The origin is 14 in
        // front of it, so its mirror image is at z = 28; the 0.5 shift in y runs along the plane
        // and has no effect.
        _plane.Transform.Position = new Vector3(0, 0.5f, 14);
        _plane.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var placer = _cam.SceneObject.AddComponent<PelricMirror>();
        placer.mirrorPlane = _plane;
        Frames(2);
        Assert.Equal(new Vector3(0, 0, 28), _cam.Transform.Position, new Vec3Eq(1e-3f));
    }
}

internal sealed class Vec3Eq(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that are equal within the tolerance must share a hash code, and a constant is the
    /// simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
