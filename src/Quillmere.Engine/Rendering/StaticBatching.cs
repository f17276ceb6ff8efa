using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Merges the scenery below its object into few draws: before the first frame, the opaque mesh
/// renderers below it are grouped by material and layer and each group's geometry is copied,
/// placed in world space, into one mesh. The renderers stay what they were (colliders, scripts
/// and tools see them as before); while a renderer still draws exactly what was merged (same mesh,
/// material, layer and placement, live and visible) the merged mesh draws it, and a renderer that
/// changed (a material of its own, a move, a new mesh) draws itself again.
/// </summary>
public sealed class StaticBatching : Behaviour
{
    private readonly List<StaticBatch> _batches = new();

    /// <summary>Number of merged meshes made.</summary>
    public int BatchCount => _batches.Count;

    /// <summary>Number of renderer parts (a renderer's submeshes) the merged meshes hold.</summary>
    public int MergedPartCount
    {
        get
        {
            int n = 0;
            foreach (var b in _batches) n += b.MemberCount;
            return n;
        }
    }

    protected override void OnFirstFrame()
    {
        if (_batches.Count > 0) return;
        StaticBatch.Build(SceneObject.Transform, _batches);
        var live = EngineHost.Current.Render.StaticBatches;
        foreach (var b in _batches) live.Add(b);
    }

    protected override void OnEnabled()
    {
        var live = EngineHost.Current.Render.StaticBatches;
        foreach (var b in _batches)
            if (!live.Contains(b)) live.Add(b);
    }

    protected override void OnDisabled()
    {
        var live = EngineHost.Current.Render.StaticBatches;
        foreach (var b in _batches) live.Remove(b);
    }

    protected override void OnDestroyed()
    {
        foreach (var b in _batches) b.Release();
        _batches.Clear();
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        // A copy merges its own tree when it first runs.
        _batches.Clear();
    }
}

/// <summary>
/// One merged mesh: the parts of several renderers that share a material and a layer, in world
/// space. Each frame it checks which parts still draw exactly as merged; it draws those (one draw
/// per unbroken run of them) and their renderers skip them.
/// </summary>
internal sealed class StaticBatch
{
    /// <summary>Vertices one merged mesh may hold, so the backends keep 16-bit indices.</summary>
    internal const int MaxVertices = ushort.MaxValue;

    private readonly Member[] _members;
    private readonly bool[] _covered;
    private readonly Vector3 _min, _max, _centre;

    private StaticBatch(Mesh mesh, Material material, int layer, Member[] members)
    {
        Mesh = mesh;
        Material = material;
        Layer = layer;
        _members = members;
        _covered = new bool[members.Length];
        (_min, _max) = mesh.Bounds;
        _centre = (_min + _max) * 0.5f;
        for (int i = 0; i < members.Length; i++) members[i].Renderer.JoinBatch(members[i].Part, this, i);
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    public int Layer { get; }
    public int MemberCount => _members.Length;

    private readonly record struct Member(MeshRenderer Renderer, int Part, Mesh Source, Matrix4x4 Placement, int IndexStart, int IndexCount);

    /// <summary>Whether the merged mesh draws this part of its renderer this frame.</summary>
    public bool Covers(int member) => _covered[member];

    /// <summary>Works out which parts still draw as merged (once a frame, before the cameras).</summary>
    public void Refresh()
    {
        for (int i = 0; i < _members.Length; i++)
        {
            ref readonly var m = ref _members[i];
            var r = m.Renderer;
            _covered[i] = !r.IsDestroyed && r.IsLive && r.Visible && ReferenceEquals(r.Mesh, m.Source)
                          && ReferenceEquals(r.SlotMaterial(m.Part), Material) && !EngineObject.IsMissing(Material)
                          && r.SceneObject.Layer == Layer && r.Transform.LocalToWorld == m.Placement;
        }
    }

    /// <summary>Adds one draw per unbroken run of covered parts.</summary>
    public void Collect(DrawList list)
    {
        if (Mesh.IsDestroyed || !list.MayBeVisible(_min, _max, Matrix4x4.Identity)) return;
        int i = 0;
        while (i < _members.Length)
        {
            if (!_covered[i]) { i++; continue; }
            int start = _members[i].IndexStart, count = 0;
            while (i < _members.Length && _covered[i]) count += _members[i++].IndexCount;
            list.Add(null, Mesh, start, count, Matrix4x4.Identity, Material, false);
            list.SetLastSortPosition(_centre);
        }
    }

    /// <summary>Lets the renderers draw themselves again for good.</summary>
    public void Release()
    {
        foreach (var m in _members) m.Renderer.LeaveBatch(this);
        Array.Clear(_covered);
        EngineObject.Destroy(Mesh);
    }

    /// <summary>Merges the eligible renderers below <paramref name="root"/> into batches.</summary>
    public static void Build(Transform root, List<StaticBatch> into)
    {
        var groups = new Dictionary<(Material, int), List<(MeshRenderer, int)>>();
        var order = new List<(Material, int)>();
        foreach (var r in root.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.Mesh;
            if (!r.IsLive || !r.Visible || EngineObject.IsMissing(mesh) || mesh!.Indices.Length == 0 || r.IsBatched) continue;
            int parts = Math.Max(1, mesh.SubMeshes.Length);
            for (int part = 0; part < parts; part++)
            {
                var material = r.SlotMaterial(part);
                if (material?.Shader is not { Passes.Length: > 0 } || material.EffectiveRenderQueue >= DrawList.TransparentQueueStart) continue;
                var key = (material, r.SceneObject.Layer);
                if (!groups.TryGetValue(key, out var list))
                {
                    groups[key] = list = new();
                    order.Add(key);
                }
                list.Add((r, part));
            }
        }
        foreach (var key in order)
        {
            var parts = groups[key];
            // A single part gains nothing from merging.
            if (parts.Count < 2) continue;
            var builder = new Builder(key.Item1, key.Item2);
            foreach (var (r, part) in parts)
            {
                if (builder.WouldOverflow(r.Mesh!)) into.Add(builder.Finish());
                builder.Add(r, part);
            }
            if (!builder.IsEmpty) into.Add(builder.Finish());
        }
    }

    /// <summary>Copies parts into world space until the vertex limit is reached.</summary>
    private sealed class Builder
    {
        private readonly Material _material;
        private readonly int _layer;
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<Vector4> _colors = new();
        private readonly List<int> _indices = new();
        private readonly List<Member> _members = new();

        public Builder(Material material, int layer)
        {
            _material = material;
            _layer = layer;
        }

        public bool IsEmpty => _members.Count == 0;

        public bool WouldOverflow(Mesh mesh) => !IsEmpty && _positions.Count + mesh.VertexCount > MaxVertices;

        public void Add(MeshRenderer renderer, int part)
        {
            var mesh = renderer.Mesh!;
            var placement = renderer.Transform.LocalToWorld;
            // Normals go through the inverse transpose, as the vertex stage does with the model matrix.
            Matrix4x4.Invert(placement, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int first = _positions.Count;
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                _positions.Add(Vector3.Transform(mesh.Positions[v], placement));
                var n = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
                var world = Vector3.TransformNormal(n, normalMatrix);
                _normals.Add(world.LengthSquared() > 0 ? Vector3.Normalize(world) : world);
                _uvs.Add(v < mesh.Uvs.Length ? mesh.Uvs[v] : Vector2.Zero);
                _colors.Add(v < mesh.Colors.Length ? mesh.Colors[v] : Vector4.One);
            }
            var subs = mesh.SubMeshes;
            var (start, count) = subs.Length == 0 ? (0, mesh.Indices.Length) : (subs[part].IndexStart, subs[part].IndexCount);
            int at = _indices.Count;
            for (int i = start; i < start + count; i++) _indices.Add(first + mesh.Indices[i]);
            _members.Add(new Member(renderer, part, mesh, placement, at, count));
        }

        public StaticBatch Finish()
        {
            var mesh = new Mesh
            {
                Name = "static batch (" + _material.Name + ")",
                Positions = _positions.ToArray(),
                Normals = _normals.ToArray(),
                Uvs = _uvs.ToArray(),
                Colors = _colors.ToArray(),
                Indices = _indices.ToArray(),
            };
            var batch = new StaticBatch(mesh, _material, _layer, _members.ToArray());
            _positions.Clear();
            _normals.Clear();
            _uvs.Clear();
            _colors.Clear();
            _indices.Clear();
            _members.Clear();
            return batch;
        }
    }
}
