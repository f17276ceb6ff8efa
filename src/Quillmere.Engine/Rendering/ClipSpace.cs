using System.Numerics;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// The one place where the left-handed world meets the clip space the GPU expects.
/// Camera space follows the usual GPU convention: x right, y up, the camera looking along -z;
/// so the world-to-camera matrix of a camera is the inverse of its placement followed by a flip
/// of z. Projections map camera space to clip space with depth in [-1, 1]. The flip relabels
/// camera space without changing the picture, so a triangle winds on screen as it winds seen
/// from the camera in the world. Mesh front faces wind clockwise seen from the front (the
/// left-handed convention the content builder produces), the reverse of the GPU's default, so
/// the backends cull the GPU's front faces to drop the engine's back faces: <see cref="FrontFacesClockwise"/>.
/// All matrices are System.Numerics row-vector matrices: <c>Vector4.Transform(p, M)</c>.
/// </summary>
public static class ClipSpace
{
    /// <summary>Whether front faces of engine meshes wind clockwise when seen from the front (they do).</summary>
    public const bool FrontFacesClockwise = true;

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World-to-camera matrix of a camera placed at <paramref name="position"/> with <paramref name="rotation"/>.</summary>
    public static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation)
    {
        var placement = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(placement, out var inverse);
        return inverse * FlipZ;
    }

    /// <summary>Perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * Rotations.Deg2Rad * 0.5f);
        if (!float.IsFinite(f)) f = 1f;
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        // Written row by row in column-vector form, then transposed into row-vector form.
        var m = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
        return Matrix4x4.Transpose(m);
    }

    /// <summary>Orthographic projection whose view is <paramref name="halfHeight"/> units above and below the centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        var m = new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), -(far + near) / (far - near),
            0, 0, 0, 1);
        return Matrix4x4.Transpose(m);
    }
}
