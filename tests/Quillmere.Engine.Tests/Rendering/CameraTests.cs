/*
 * Checks how a camera maps points between world, viewport and screen, how explicit matrices
 * override the computed ones, and how pixel size and aspect follow the render target. Each test
 * gets a headless engine of its own with a 1280 by 720 window, and reads results from the camera
 * or from the records of a frame. Mapped vectors are compared through Vec3Eq, because projecting
 * and going back leaves small rounding errors.
 */
using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessEngine _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Points_map_to_viewport_and_screen_in_the_left_handed_frame_and_back()
    {
        var cam = HeadlessEngine.AddCamera("cam", new Vector3(0, 2, -10));
        cam.FieldOfView = 60;

        // Straight ahead is the centre; +X is right, +Y is up; z is the distance in front.
        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(0, 2, 0)), new Vec3Eq(1e-4f));
        var right = cam.WorldToViewportPoint(new Vector3(1, 2, 0));
        var up = cam.WorldToViewportPoint(new Vector3(0, 3, 0));
        Assert.True(right.X > 0.5f && MathF.Abs(right.Y - 0.5f) < 1e-4f);
        Assert.True(up.Y > 0.5f && MathF.Abs(up.X - 0.5f) < 1e-4f);
        // Top edge of a 60° view 10 units away is at height tan(30°) × 10 above the centre.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 2 + MathF.Tan(MathF.PI / 6) * 10, 0)).Y, 3);

        var screen = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(new Vector3(640, 360, 10), screen, new Vec3Eq(1e-2f));

        // The z of a mapped point keeps its distance in front of the camera, which lets the
        // inverse find one world point and not just a ray.
        foreach (var p in new[] { new Vector3(3, -1, 5), new Vector3(-7, 4, 30), new Vector3(0.5f, 2, 1) })
        {
            Assert.Equal(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)), new Vec3Eq(1e-3f));
            Assert.Equal(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)), new Vec3Eq(1e-3f));
        }
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(Vector3.UnitZ, ray.Direction, new Vec3Eq(1e-4f));
    }

    [Fact]
    public void Explicit_matrices_replace_the_computed_ones_until_reset()
    {
        var cam = HeadlessEngine.AddCamera("cam", Vector3.Zero);
        var computed = cam.ProjectionMatrix;
        var custom = Matrix4x4.CreateScale(2f);
        cam.ProjectionMatrix = custom;
        cam.WorldToCameraMatrix = Matrix4x4.CreateTranslation(1, 2, 3);
        cam.FieldOfView = 20; // no effect while explicit
        _kit.Frames(1);
        // The record shows what the frame was drawn with, so the explicit matrices must reach the
        // device and not just the properties.
        var view = _kit.Recorder.Frame.First(r => r.Kind == Headless.RecordKind.View);
        Assert.Equal(custom, view.Projection);
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), view.WorldToCamera);

        cam.ResetProjectionMatrix();
        cam.ResetWorldToCameraMatrix();
        // After the reset the matrix is computed from the current settings, so the 20 set above
        // has to go first; 60 matches the default that the saved matrix was taken with.
        cam.FieldOfView = 60;
        Assert.Equal(computed, cam.ProjectionMatrix);
        // The computed view looks along +Z: a point ahead lands on camera-space -z.
        Assert.True(Vector3.Transform(new Vector3(0, 0, 5), cam.WorldToCameraMatrix).Z < 0);
    }

    [Fact]
    public void Pixel_size_and_aspect_follow_the_target_texture_and_viewport()
    {
        var cam = HeadlessEngine.AddCamera("cam", Vector3.Zero);
        Assert.Equal((1280, 720), cam.PixelSize);
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 0.5f);
        Assert.Equal(new PixelRect(640, 0, 640, 360), cam.PixelRect);
        cam.Viewport = new Rect(0, 0, 1, 1);
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal((256, 128), cam.PixelSize);
        Assert.Equal(2f, cam.Aspect);
        cam.Aspect = 1f;
        Assert.Equal(1f, cam.Aspect);
        cam.ResetAspect();
        // Nothing sets TargetTexture to null here; destroying the texture is enough to bring the
        // window's size back.
        EngineObject.DestroyNow(cam.TargetTexture);
        Assert.Equal((1280, 720), cam.PixelSize);
    }
}

internal sealed class Vec3Eq(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Closeness within a tolerance isn't transitive, so a hash that varied with the value could
    /// differ for two vectors that Equals accepts; a constant keeps the contract.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
