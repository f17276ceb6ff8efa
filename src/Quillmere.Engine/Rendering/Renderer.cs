using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// A component that puts geometry into the cameras' pictures. It holds a list of shared
/// materials (one per submesh); <see cref="Materials"/> gives the renderer its own copies the
/// first time it is read, so changing them touches no other object.
/// </summary>
public abstract class Renderer : Behaviour
{

    private Material?[] _shared = [];
    private bool _ownsInstances;
    private int _liveSlot = -1;

    internal static List<Renderer> All => EngineHost.Current.Render.Renderers;

    /// <summary>Materials as assigned, possibly shared with other renderers.</summary>
    public Material?[] SharedMaterials
    {
        get => _shared;
        set
        {
            _shared = value ?? [];
            _ownsInstances = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            _shared[0] = value;
            _ownsInstances = false;
        }
    }

    /// <summary>
    /// The renderer's own material copies slot by slot (empty slots are null), made from the shared
    /// ones on first use; unlike <see cref="Materials"/> this makes no array once the copies exist.
    /// </summary>
    public ReadOnlySpan<Material?> OwnMaterials
    {
        get
        {
            MakeOwnCopies();
            return _shared;
        }
    }

    private void MakeOwnCopies()
    {
        if (_ownsInstances) return;
        var copies = new Material?[_shared.Length];
        for (int i = 0; i < _shared.Length; i++)
            copies[i] = _shared[i] is { } m && !IsMissing(m) ? new Material(m) { Name = m.Name + " (Instance)" } : null;
        _shared = copies;
        _ownsInstances = true;
    }

    /// <summary>The renderer's own material copies, made from the shared ones on first use.</summary>
    public Material[] Materials
    {
        get
        {
            MakeOwnCopies();
            int n = 0;
            foreach (var m in _shared) if (m is not null) n++;
            var result = new Material[n];
            n = 0;
            foreach (var m in _shared) if (m is not null) result[n++] = m;
            return result;
        }
        set
        {
            _shared = value ?? [];
            _ownsInstances = true;
        }
    }

    /// <summary>The first own material (see <see cref="Materials"/>).</summary>
    public Material? Material
    {
        get
        {
            var all = Materials;
            return all.Length > 0 ? all[0] : null;
        }
        set => Materials = value is null ? [] : [value];
    }

    /// <summary>Whether the renderer takes part in drawing at all (besides being enabled).</summary>
    public bool Visible { get; set; } = true;

    protected sealed override void OnEnabled()
    {
        var LiveRenderers = All;
        _liveSlot = LiveRenderers.Count;
        LiveRenderers.Add(this);
        OnRendererEnabled();
    }

    protected sealed override void OnDisabled()
    {
        var LiveRenderers = All;
        if (_liveSlot >= 0 && _liveSlot < LiveRenderers.Count && LiveRenderers[_liveSlot] == this)
        {
            // Swap-remove keeps removal cheap; drawing order comes from sorting, not from this list.
            int last = LiveRenderers.Count - 1;
            LiveRenderers[_liveSlot] = LiveRenderers[last];
            LiveRenderers[_liveSlot]._liveSlot = _liveSlot;
            LiveRenderers.RemoveAt(last);
        }
        else LiveRenderers.Remove(this);
        _liveSlot = -1;
        OnRendererDisabled();
    }

    protected virtual void OnRendererEnabled() { }

    protected virtual void OnRendererDisabled() { }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _liveSlot = -1;
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        // A copy gets its own slot array; own material instances are copied again so the two never share.
        var src = (Renderer)source;
        _shared = (Material?[])src._shared.Clone();
        if (src._ownsInstances)
            for (int i = 0; i < _shared.Length; i++)
                if (_shared[i] is { } m) _shared[i] = new Material(m) { Name = m.Name };
    }

    /// <summary>Adds what this renderer draws for <paramref name="camera"/> to the list.</summary>
    internal abstract void Collect(DrawList list, Camera camera);

    /// <summary>The material of a slot, or null when the slot is empty or its material destroyed.</summary>
    internal Material? SlotMaterial(int index)
    {
        if (_shared.Length == 0) return null;
        var m = _shared[Math.Min(index, _shared.Length - 1)];
        return IsMissing(m) ? null : m;
    }

}

/// <summary>One thing to draw in a camera's frame, before passes are expanded.</summary>
internal struct DrawItem
{
    public Renderer? Renderer;
    public Mesh Mesh;
    public int IndexStart;
    public int IndexCount;
    public Matrix4x4 Model;
    public Material? Material;
    public Shader Shader;
    public int Queue;
    public float Depth;
    public bool MeshChanged;
    public int Order;
    public Matrix4x4[]? BonePalette;
    /// <summary>Drawn already, as a copy in an earlier draw's instanced call.</summary>
    public bool Taken;
}

/// <summary>
/// The draws of one camera: opaque first (by queue, then near to far), then transparent (by
/// queue, then far to near). The arrays are reused from frame to frame.
/// </summary>
internal sealed class DrawList
{
    public const int TransparentQueueStart = 2500;

    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private Vector3 _eye;
    private Vector3 _forward;
    private static readonly ItemComparer Comparer = new();

    public int Count => _count;

    public ref DrawItem this[int index] => ref _items[index];

    private Matrix4x4 _viewProjection;

    public void Begin(Camera camera)
    {
        _count = 0;
        _viewProjection = camera.ViewProjectionMatrix;
        var camToWorld = camera.CameraToWorldMatrix;
        _eye = camToWorld.Translation;
        _forward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, camToWorld));
    }

    public Vector3 Eye => _eye;

    /// <summary>
    /// Whether a local box placed by <paramref name="model"/> may be seen: false only when all
    /// eight corners lie outside one side of the camera's clip volume.
    /// </summary>
    public bool MayBeVisible(Vector3 min, Vector3 max, in Matrix4x4 model)
    {
        var m = model * _viewProjection;
        int outLeft = 0, outRight = 0, outBottom = 0, outTop = 0, outNear = 0, outFar = 0;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), m);
            if (c.X < -c.W) outLeft++;
            if (c.X > c.W) outRight++;
            if (c.Y < -c.W) outBottom++;
            if (c.Y > c.W) outTop++;
            if (c.Z < -c.W) outNear++;
            if (c.Z > c.W) outFar++;
        }
        return outLeft < 8 && outRight < 8 && outBottom < 8 && outTop < 8 && outNear < 8 && outFar < 8;
    }

    /// <summary>Adds a draw; a missing shader is reported and replaced by the error shader.</summary>
    public void Add(Renderer? renderer, Mesh mesh, int indexStart, int indexCount, in Matrix4x4 model, Material? material, bool meshChanged, Shader? fallbackShader = null)
    {
        Shader? shader = null;
        if (material is not null)
        {
            shader = material.Shader;
            if (shader is null || shader.Passes.Length == 0)
            {
                MissingAssetReport.MissingShader(material);
                shader = BuiltinShaders.Error;
            }
        }
        else shader = fallbackShader ?? BuiltinShaders.Error;

        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        ref var item = ref _items[_count];
        item.Renderer = renderer;
        item.Mesh = mesh;
        item.IndexStart = indexStart;
        item.IndexCount = indexCount;
        item.Model = model;
        item.Material = material;
        item.Shader = shader;
        item.Queue = material?.EffectiveRenderQueue ?? shader.RenderQueue;
        item.Depth = Vector3.Dot(model.Translation - _eye, _forward);
        item.MeshChanged = meshChanged;
        item.Order = _count;
        item.BonePalette = null;
        item.Taken = false;
        _count++;
    }

    /// <summary>Gives the last draw a bone palette: the device poses its skinned mesh in the vertex stage.</summary>
    public void SetLastBonePalette(Matrix4x4[] palette)
    {
        if (_count > 0) _items[_count - 1].BonePalette = palette;
    }

    /// <summary>Sorts the last draw as if it stood at <paramref name="world"/> (draws whose vertices are already in world space).</summary>
    public void SetLastSortPosition(Vector3 world)
    {
        if (_count > 0) _items[_count - 1].Depth = Vector3.Dot(world - _eye, _forward);
    }

    /// <summary>Sorts in place without allocating (the framework's sort makes a delegate per call).</summary>
    public void Sort() => QuickSort(_items, 0, _count - 1);

    private static void QuickSort(DrawItem[] a, int lo, int hi)
    {
        while (hi - lo > 16)
        {
            int mid = lo + ((hi - lo) >> 1);
            // Median of three as the pivot, moved to hi - 1.
            if (Comparer.Compare(a[mid], a[lo]) < 0) (a[mid], a[lo]) = (a[lo], a[mid]);
            if (Comparer.Compare(a[hi], a[lo]) < 0) (a[hi], a[lo]) = (a[lo], a[hi]);
            if (Comparer.Compare(a[hi], a[mid]) < 0) (a[hi], a[mid]) = (a[mid], a[hi]);
            (a[mid], a[hi - 1]) = (a[hi - 1], a[mid]);
            ref var pivot = ref a[hi - 1];
            int i = lo, j = hi - 1;
            while (true)
            {
                while (Comparer.Compare(a[++i], pivot) < 0) { }
                while (Comparer.Compare(pivot, a[--j]) < 0) { }
                if (i >= j) break;
                (a[i], a[j]) = (a[j], a[i]);
            }
            (a[i], a[hi - 1]) = (a[hi - 1], a[i]);
            // Recurse into the smaller side, loop on the larger: the stack stays shallow.
            if (i - lo < hi - i)
            {
                QuickSort(a, lo, i - 1);
                lo = i + 1;
            }
            else
            {
                QuickSort(a, i + 1, hi);
                hi = i - 1;
            }
        }
        for (int k = lo + 1; k <= hi; k++)
        {
            var item = a[k];
            int m = k - 1;
            while (m >= lo && Comparer.Compare(a[m], item) > 0)
            {
                a[m + 1] = a[m];
                m--;
            }
            a[m + 1] = item;
        }
    }

    public void Clear()
    {
        // Drop references so destroyed assets are not kept alive by the list.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private sealed class ItemComparer
    {
        public int Compare(in DrawItem a, in DrawItem b)
        {
            bool ta = a.Queue >= TransparentQueueStart, tb = b.Queue >= TransparentQueueStart;
            if (ta != tb) return ta ? 1 : -1;
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            int byDepth = ta ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);
            return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
        }
    }
}
