using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>
/// World point → a camera's viewport coordinates ((0,0) bottom left, (1,1) top right of the camera's
/// rectangle), from its placement, field of view or orthographic size and the rectangle's aspect.
/// </summary>
internal static class ViewportProjection
{
    public static Vector2 WorldToViewport(Camera camera, Vector3 world)
    {
        var t = camera.Transform;
        // Camera space: +Z along the view, +X right, +Y up; scale takes no part in a view.
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        var rect = camera.Viewport;
        float width = Screen.Width * rect.Width, height = Screen.Height * rect.Height;
        float aspect = height > 0f ? width / height : 1f;
        float nx, ny;
        if (camera.Orthographic)
        {
            nx = local.X / (camera.OrthographicSize * aspect);
            ny = local.Y / camera.OrthographicSize;
        }
        else
        {
            float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            nx = local.X / (local.Z * tanHalf * aspect);
            ny = local.Y / (local.Z * tanHalf);
        }
        return new Vector2((nx + 1f) * 0.5f, (ny + 1f) * 0.5f);
    }
}
