/*
 * Turns a list of points into a triangle ribbon facing the camera. Callers size the strip through
 * PositionCount or fill it at once with SetPositions, and the points stay until changed. Collect
 * rebuilds one reused mesh for each camera's eye and queues it as changed, so the vertices fit
 * just the camera collected last.
 */
using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// A strip of connected points drawn as a flat ribbon turned towards each camera, its width and
/// colour blended from start to end. Points are in world space (or the object's space when
/// <see cref="UseWorldSpace"/> is off). Without a material it draws unlit in its colours.
/// </summary>
public sealed class LineStripRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];
    private int _count;
    private Mesh _ribbon = new() { Name = "line strip" };
    private Material? _defaultMaterial;

    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _points.Length) Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
            // Slots past the old count may hold points from before a shrink, so growing zeroes
            // them: counts 5, 2, 4 leave points 2 and 3 at zero.
            for (int i = _count; i < n; i++) _points[i] = Vector3.Zero;
            _count = n;
        }
    }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public bool UseWorldSpace { get; set; } = true;

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The strip has {_count} points.");
        _points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The strip has {_count} points.");
        return _points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Must come before the copy: it grows the array to fit and drops points beyond the new
        // length.
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    internal override void Collect(DrawList list, Camera camera)
    {
        if (_count < 2) return;
        BuildRibbon(list.Eye);
        var material = SlotMaterial(0) ?? (_defaultMaterial ??= new Material(BuiltinShaders.Unlit) { Name = "line strip (unlit)" });
        // The vertices are already in world space, hence the identity matrix. Four points make 3
        // segments, so 18 indices are drawn and spare capacity is left out.
        list.Add(this, _ribbon, 0, (_count - 1) * 6, Matrix4x4.Identity, material, true);
        list.SetLastSortPosition(Transform.Position);
    }

    /// <summary>Writes the ribbon's vertices in world space, facing <paramref name="eye"/>.</summary>
    private void BuildRibbon(Vector3 eye)
    {
        int verts = _count * 2;
        // Indices depend on capacity alone, so they are filled for all of it when the buffers
        // grow: 16 vertices hold 8 points, 7 segments and 42 indices.
        if (_ribbon.Positions.Length < verts)
        {
            int cap = Math.Max(verts, _ribbon.Positions.Length * 2);
            _ribbon.Positions = new Vector3[cap];
            _ribbon.Uvs = new Vector2[cap];
            _ribbon.Colors = new Vector4[cap];
            _ribbon.Normals = new Vector3[cap];
            var idx = new int[(cap / 2 - 1) * 6];
            for (int s = 0; s < cap / 2 - 1; s++)
            {
                int v = s * 2;
                // Two triangles per segment; the strip has no back side (drawn with culling off).
                idx[s * 6] = v; idx[s * 6 + 1] = v + 2; idx[s * 6 + 2] = v + 1;
                idx[s * 6 + 3] = v + 1; idx[s * 6 + 4] = v + 2; idx[s * 6 + 5] = v + 3;
            }
            _ribbon.Indices = idx;
        }
        var toWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        var pos = _ribbon.Positions;
        var uvs = _ribbon.Uvs;
        var cols = _ribbon.Colors;
        var nrm = _ribbon.Normals;
        for (int i = 0; i < _count; i++)
        {
            // Blending goes by point number, not distance: three points get 0, 0.5 and 1 however
            // they are spaced.
            float t = _count > 1 ? (float)i / (_count - 1) : 0f;
            var p = Vector3.Transform(_points[i], toWorld);
            // Clamping lets an end point use its single segment, while an inner point takes the
            // direction between its two neighbours.
            var prev = Vector3.Transform(_points[Math.Max(0, i - 1)], toWorld);
            var next = Vector3.Transform(_points[Math.Min(_count - 1, i + 1)], toWorld);
            var tangent = next - prev;
            var toEye = eye - p;
            var side = Vector3.Cross(tangent, toEye);
            // The cross product vanishes when the neighbours coincide or the strip runs straight
            // at the eye; normalizing it would give NaN, so a fixed side is used.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float half = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            var c = Color.Lerp(StartColor, EndColor, t).ToVector4();
            var n = toEye.LengthSquared() > 0 ? Vector3.Normalize(toEye) : Vector3.UnitY;
            pos[i * 2] = p - side * half;
            pos[i * 2 + 1] = p + side * half;
            uvs[i * 2] = new Vector2(t, 0f);
            uvs[i * 2 + 1] = new Vector2(t, 1f);
            cols[i * 2] = c;
            cols[i * 2 + 1] = c;
            nrm[i * 2] = n;
            nrm[i * 2 + 1] = n;
        }
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // A shared array would let edits to one strip move the other, and a shared ribbon would be
        // overwritten by both and destroyed with either.
        _points = (Vector3[])((LineStripRenderer)source)._points.Clone();
        _ribbon = new Mesh { Name = "line strip" };
        _defaultMaterial = null;
    }

    protected override void OnDestroyed() => DestroyNow(_ribbon);
}
