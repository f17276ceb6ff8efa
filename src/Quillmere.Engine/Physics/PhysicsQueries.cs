namespace Quillmere.Engine.Physics;

/// <summary>
/// Ray casts against the live colliders, through the broadphase tree. Triggers are hit only when
/// <see cref="PhysicsWorld.QueriesHitTriggers"/> is on; the default mask leaves out the layer
/// <see cref="Layers.IgnoreRaycast"/>. A ray with a position or direction that is not finite hits nothing.
/// </summary>
public static class PhysicsQueries
{
    private static readonly HitOrder ByDistance = new();

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        var nearest = new NearestHit { Ray = ray, LayerMask = layerMask, HitTriggers = PhysicsWorld.QueriesHitTriggers };
        PhysicsWorld.CastRay(ray, maxDistance, ref nearest);
        hit = nearest.Hit;
        return nearest.Found;
    }

    /// <summary>Every hit along the ray, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(ray, hits, maxDistance, layerMask);
        return hits.ToArray();
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first); returns the count. Allocates nothing once the list has room.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var all = new AllHits { Ray = ray, LayerMask = layerMask, HitTriggers = PhysicsWorld.QueriesHitTriggers, Results = results };
        PhysicsWorld.CastRay(ray, maxDistance, ref all);
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>Insertion sort for the usual handful of hits (the framework's sort with a comparer makes a delegate per call).</summary>
    private static void SortByDistance(List<RaycastHit> hits)
    {
        if (hits.Count < 2) return;
        if (hits.Count > 64)
        {
            hits.Sort(ByDistance);
            return;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hits);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Distance > item.Distance)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private struct NearestHit : IRayVisitor
    {
        public Ray Ray;
        public int LayerMask;
        public bool HitTriggers;
        public bool Found;
        public RaycastHit Hit;

        public float Visit(Collider collider, float maxDistance)
        {
            if (!PhysicsWorld.Accepts(collider, LayerMask, HitTriggers)) return maxDistance;
            if (!collider.RaycastShape(Ray, maxDistance, out var h)) return maxDistance;
            if (!Found || h.Distance < Hit.Distance)
            {
                Hit = h;
                Found = true;
            }
            return h.Distance;
        }
    }

    private struct AllHits : IRayVisitor
    {
        public Ray Ray;
        public int LayerMask;
        public bool HitTriggers;
        public List<RaycastHit> Results;

        public float Visit(Collider collider, float maxDistance)
        {
            if (PhysicsWorld.Accepts(collider, LayerMask, HitTriggers) && collider.RaycastShape(Ray, maxDistance, out var h)) Results.Add(h);
            return maxDistance;
        }
    }

    private sealed class HitOrder : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }
}
