using System.Numerics;

namespace Quillmere.Engine.Physics;

/// <summary>
/// A dynamic bounding-volume tree: leaves hold colliders under (possibly enlarged) boxes, inner
/// nodes the union of their children. Inserting picks the sibling that grows the tree's surface
/// the least and rebalances on the way up, so ray and overlap queries visit about log n nodes
/// instead of every collider. Nodes live in one array that is reused; queries allocate nothing.
/// </summary>
internal sealed class AabbTree
{
    private const int Null = -1;

    private struct Node
    {
        public Aabb Box;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public Collider? Item;

        public readonly bool IsLeaf => Left == Null;
    }

    private Node[] _nodes = new Node[64];
    private int _root = Null;
    private int _free = Null;
    private int _used;
    private int[] _stack = new int[64];

    public int LeafCount { get; private set; }

    public int Insert(in Aabb box, Collider item, float margin)
    {
        int leaf = Allocate();
        ref var n = ref _nodes[leaf];
        n.Box = margin > 0f ? box.Expanded(margin) : box;
        n.Item = item;
        n.Height = 0;
        n.Left = n.Right = Null;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        LeafCount--;
    }

    /// <summary>Moves a leaf to a new box; nothing happens while the box still fits the stored one.</summary>
    public void Move(int leaf, in Aabb box, float margin)
    {
        if (_nodes[leaf].Box.Contains(box)) return;
        RemoveLeaf(leaf);
        _nodes[leaf].Box = margin > 0f ? box.Expanded(margin) : box;
        InsertLeaf(leaf);
    }

    public Aabb BoxOf(int leaf) => _nodes[leaf].Box;

    public void Clear()
    {
        Array.Clear(_nodes, 0, _used);
        _root = _free = Null;
        _used = 0;
        LeafCount = 0;
    }

    /// <summary>Every leaf whose box the ray meets within <paramref name="maxDistance"/>.</summary>
    public void QueryRay<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_root == Null) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            int id = _stack[--top];
            ref var n = ref _nodes[id];
            if (!n.Box.RayHits(origin, inv, maxDistance)) continue;
            if (n.IsLeaf)
            {
                // The visitor may shorten the ray (the nearest hit so far).
                maxDistance = visitor.Visit(n.Item!, maxDistance);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = n.Left;
            _stack[top++] = n.Right;
        }
    }

    /// <summary>Every leaf whose box overlaps <paramref name="box"/>.</summary>
    public void QueryBox<TVisitor>(in Aabb box, ref TVisitor visitor) where TVisitor : struct, IBoxVisitor
    {
        if (_root == Null) return;
        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            int id = _stack[--top];
            ref var n = ref _nodes[id];
            if (!n.Box.Overlaps(box)) continue;
            if (n.IsLeaf)
            {
                visitor.Visit(n.Item!);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = n.Left;
            _stack[top++] = n.Right;
        }
    }

    private int Allocate()
    {
        if (_free != Null)
        {
            int id = _free;
            _free = _nodes[id].Parent;
            _nodes[id].Parent = Null;
            return id;
        }
        if (_used == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        _nodes[_used].Parent = Null;
        return _used++;
    }

    private void Release(int id)
    {
        _nodes[id] = default;
        _nodes[id].Parent = _free;
        _nodes[id].Height = -1;
        _free = id;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var box = _nodes[leaf].Box;
        // Walk down towards the cheapest sibling: the cost of pairing here against descending.
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var n = ref _nodes[index];
            float area = n.Box.HalfArea;
            float combined = Aabb.Union(n.Box, box).HalfArea;
            float cost = 2f * combined;
            float inherited = 2f * (combined - area);
            float costLeft = ChildCost(n.Left, box, inherited);
            float costRight = ChildCost(n.Right, box, inherited);
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? n.Left : n.Right;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int parent = Allocate();
        ref var p = ref _nodes[parent];
        p.Parent = oldParent;
        p.Box = Aabb.Union(box, _nodes[sibling].Box);
        p.Height = _nodes[sibling].Height + 1;
        p.Left = sibling;
        p.Right = leaf;
        p.Item = null;
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        if (oldParent == Null) _root = parent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = parent;
        else _nodes[oldParent].Right = parent;

        Refit(parent);
    }

    private float ChildCost(int child, in Aabb box, float inherited)
    {
        ref var c = ref _nodes[child];
        float union = Aabb.Union(box, c.Box).HalfArea;
        return c.IsLeaf ? union + inherited : union - c.Box.HalfArea + inherited;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
        }
        else
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
            else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            Refit(grand);
        }
        Release(parent);
        _nodes[leaf].Parent = Null;
    }

    /// <summary>Rebalances and refits the boxes from <paramref name="index"/> up to the root.</summary>
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            n.Height = 1 + Math.Max(_nodes[n.Left].Height, _nodes[n.Right].Height);
            n.Box = Aabb.Union(_nodes[n.Left].Box, _nodes[n.Right].Box);
            index = n.Parent;
        }
    }

    /// <summary>One rotation when the subtree at <paramref name="a"/> leans by more than one level; returns its new top.</summary>
    private int Balance(int a)
    {
        ref var A = ref _nodes[a];
        if (A.IsLeaf || A.Height < 2) return a;
        int b = A.Left, c = A.Right;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, rightHeavy: true);
        if (balance < -1) return Rotate(a, b, c, rightHeavy: false);
        return a;
    }

    // Lifts the taller child "up" above "a"; "other" stays under a.
    private int Rotate(int a, int up, int other, bool rightHeavy)
    {
        ref var A = ref _nodes[a];
        ref var U = ref _nodes[up];
        int f = U.Left, g = U.Right;
        U.Left = a;
        U.Parent = A.Parent;
        A.Parent = up;
        if (U.Parent == Null) _root = up;
        else if (_nodes[U.Parent].Left == a) _nodes[U.Parent].Left = up;
        else _nodes[U.Parent].Right = up;

        // Keep the taller grandchild under "up", hand the shorter one to "a".
        int keep = _nodes[f].Height > _nodes[g].Height ? f : g;
        int give = keep == f ? g : f;
        U.Right = keep;
        if (rightHeavy) A.Right = give;
        else A.Left = give;
        _nodes[give].Parent = a;
        A.Box = Aabb.Union(_nodes[other].Box, _nodes[give].Box);
        A.Height = 1 + Math.Max(_nodes[other].Height, _nodes[give].Height);
        U.Box = Aabb.Union(A.Box, _nodes[keep].Box);
        U.Height = 1 + Math.Max(A.Height, _nodes[keep].Height);
        return up;
    }

    /// <summary>Checks the tree's links and boxes (tests).</summary>
    internal void Validate()
    {
        if (_root == Null) return;
        int leaves = 0;
        ValidateNode(_root, Null, ref leaves);
        if (leaves != LeafCount) throw new InvalidOperationException($"tree holds {leaves} leaves, counted {LeafCount}");
    }

    private void ValidateNode(int id, int parent, ref int leaves)
    {
        ref var n = ref _nodes[id];
        if (n.Parent != parent) throw new InvalidOperationException($"node {id} has parent {n.Parent}, expected {parent}");
        if (n.IsLeaf)
        {
            leaves++;
            return;
        }
        if (!n.Box.Contains(_nodes[n.Left].Box) || !n.Box.Contains(_nodes[n.Right].Box))
            throw new InvalidOperationException($"node {id} does not enclose its children");
        ValidateNode(n.Left, id, ref leaves);
        ValidateNode(n.Right, id, ref leaves);
    }
}

internal interface IRayVisitor
{
    /// <summary>Tests one collider; returns the distance the ray still needs to reach.</summary>
    float Visit(Collider collider, float maxDistance);
}

internal interface IBoxVisitor
{
    void Visit(Collider collider);
}
