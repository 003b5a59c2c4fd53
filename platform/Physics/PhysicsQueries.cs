using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Squirm.Platform.JitterConversions;

namespace Squirm.Platform;

/// <summary>
/// Ray, segment and sphere queries. They see colliders where their transforms are now (moved objects are brought
/// in first), hit trigger colliders too, report one hit per collider, and skip a collider that a ray starts inside.
/// Candidates come from the world's box tree; buffers are the world's own and reused, so queries allocate nothing.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly World world;
    private readonly BodySync sync;
    private readonly List<IDynamicTreeProxy> candidates = new();

    public PhysicsQueries(PhysicsWorld owner)
    {
        world = owner.world;
        sync = owner.Sync;
        rayPre = RayPre;
        rayPost = RayPost;
    }

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private RaycastHit[] hitBuffer = new RaycastHit[32];
    private Collider[] overlapBuffer = new Collider[32];
    private int queryMask;
    private int queryStamp;

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Owner, queryMask);

    // A ray that starts inside a solid reports it with a zero normal at distance zero: that collider is skipped.
    private static bool RayPost(DynamicTree.RayCastResult result) => !(result.Lambda <= 0f && result.Normal.LengthSquared() == 0f);

    private static bool Accepts(Collider c, int mask) => c.state is not null && (mask & (1 << c.gameObject.Layer)) != 0;

    /// <summary>The nearest hit along a ray within a distance, on the layers of a mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
        {
            return false;
        }
        sync.EnsureSynced(layerMask);
        queryMask = layerMask;
        var lambdaLimit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // Hits exactly at the limit count, as for a segment that ends on a surface.
        lambdaLimit = MathF.BitIncrement(lambdaLimit);
        if (!world.DynamicTree.RayCast(ToJ(origin), ToJ(direction), lambdaLimit, rayPre, rayPost, out var proxy, out var normal, out var lambda))
        {
            return false;
        }
        if (proxy is not IColliderShape shape)
        {
            return false;
        }
        hit.collider = shape.Owner;
        hit.distance = lambda;
        hit.point = origin + direction * lambda;
        hit.normal = UnitOrZero(FromJ(normal));
        return true;
    }

    /// <summary>Every collider along a ray within a distance, nearest first, into a buffer; returns the count written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance, int layerMask)
    {
        if (results.Length == 0 || !PrepareRay(ref direction, maxDistance))
        {
            return 0;
        }
        sync.EnsureSynced(layerMask);
        var count = CollectRayHits(origin, direction, maxDistance, layerMask);
        var n = Math.Min(count, results.Length);
        hitBuffer.AsSpan(0, n).CopyTo(results);
        Array.Clear(hitBuffer, 0, count);
        return n;
    }

    /// <summary>Every collider along a ray, nearest first, as a fresh array.</summary>
    public RaycastHit[] RaycastAllNew(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!PrepareRay(ref direction, maxDistance))
        {
            return Array.Empty<RaycastHit>();
        }
        sync.EnsureSynced(layerMask);
        var count = CollectRayHits(origin, direction, maxDistance, layerMask);
        var result = hitBuffer.AsSpan(0, count).ToArray();
        Array.Clear(hitBuffer, 0, count);
        return result;
    }

    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        var len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len) || !(maxDistance >= 0f))
        {
            return false;
        }
        direction /= len;
        return true;
    }

    /// <summary>Fills the hit buffer with one hit per collider, sorted by distance; returns the count.</summary>
    private int CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        candidates.Clear();
        var sink = new ProxyListSink(candidates);
        var o = ToJ(origin);
        var d = ToJ(direction);
        if (float.IsPositiveInfinity(maxDistance))
        {
            world.DynamicTree.Query(ref sink, in o, in d);
        }
        else
        {
            var end = origin + direction * maxDistance;
            var box = new JBoundingBox(ToJ(Vector3.Min(origin, end)), ToJ(Vector3.Max(origin, end)));
            world.DynamicTree.Query(ref sink, in box);
        }
        var stamp = ++queryStamp;
        var count = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape owner || candidates[i] is not RigidBodyShape shape)
            {
                continue;
            }
            var c = owner.Owner;
            var cs = c.state;
            if (cs is null || (layerMask & (1 << c.gameObject.Layer)) == 0)
            {
                continue;
            }
            if (!shape.RayCast(in o, in d, out var normal, out var lambda) || lambda > maxDistance)
            {
                continue;
            }
            if (lambda <= 0f && normal.LengthSquared() == 0f)
            {
                continue;
            }
            if (cs.QueryStamp == stamp)
            {
                // Another triangle of the same mesh: keep the nearer.
                ref var kept = ref hitBuffer[cs.QueryIndex];
                if (lambda < kept.distance)
                {
                    kept.distance = lambda;
                    kept.point = origin + direction * lambda;
                    kept.normal = UnitOrZero(FromJ(normal));
                }
                continue;
            }
            if (count == hitBuffer.Length)
            {
                Array.Resize(ref hitBuffer, count * 2);
            }
            cs.QueryStamp = stamp;
            cs.QueryIndex = count;
            hitBuffer[count++] = new RaycastHit
            {
                collider = c,
                distance = lambda,
                point = origin + direction * lambda,
                normal = UnitOrZero(FromJ(normal)),
            };
        }
        candidates.Clear();
        SortByDistance(hitBuffer, count);
        return count;
    }

    internal static Vector3 UnitOrZero(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    private static void SortByDistance(RaycastHit[] hits, int count)
    {
        // Few hits per ray: an insertion sort, stable and without allocation.
        for (var i = 1; i < count; i++)
        {
            var h = hits[i];
            var j = i - 1;
            while (j >= 0 && hits[j].distance > h.distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    /// <summary>Colliders within a distance of a point, into a buffer; returns the count written.</summary>
    public int OverlapSphere(Vector3 position, float radius, Span<Collider> results, int layerMask)
    {
        if (results.Length == 0)
        {
            return 0;
        }
        return Overlap(position, radius, results, layerMask, stopAtFirst: false);
    }

    /// <summary>Whether any collider lies within a distance of a point.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask) => Overlap(position, radius, Span<Collider>.Empty, layerMask, stopAtFirst: true) > 0;

    /// <summary>Every collider within a distance of a point, as a fresh array.</summary>
    public Collider[] OverlapSphereNew(Vector3 position, float radius, int layerMask)
    {
        while (true)
        {
            var n = Overlap(position, radius, overlapBuffer, layerMask, stopAtFirst: false);
            if (n < overlapBuffer.Length)
            {
                var result = overlapBuffer.AsSpan(0, n).ToArray();
                Array.Clear(overlapBuffer, 0, n);
                return result;
            }
            Array.Resize(ref overlapBuffer, overlapBuffer.Length * 2);
        }
    }

    private int Overlap(Vector3 position, float radius, Span<Collider> results, int layerMask, bool stopAtFirst)
    {
        if (!(radius >= 0f) || float.IsNaN(position.X + position.Y + position.Z))
        {
            return 0;
        }
        sync.EnsureSynced(layerMask);
        candidates.Clear();
        var sink = new ProxyListSink(candidates);
        var box = new JBoundingBox(ToJ(position - new Vector3(radius)), ToJ(position + new Vector3(radius)));
        world.DynamicTree.Query(ref sink, in box);
        var stamp = ++queryStamp;
        var count = 0;
        var r2 = radius * radius;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape owner)
            {
                continue;
            }
            var c = owner.Owner;
            var cs = c.state;
            if (cs is null || cs.QueryStamp == stamp || (layerMask & (1 << c.gameObject.Layer)) == 0)
            {
                continue;
            }
            Vector3 nearest;
            if (candidates[i] is TrianglePart tri)
            {
                tri.GetWorldVertices(out var a, out var b, out var cc);
                nearest = MeshCollider.ClosestOnTriangle(position, FromJ(a), FromJ(b), FromJ(cc));
            }
            else
            {
                c.GetWorldShape(out var s);
                nearest = c.ClosestPointOn(s, position);
            }
            if (Vector3.DistanceSquared(nearest, position) > r2)
            {
                continue;
            }
            cs.QueryStamp = stamp;
            if (stopAtFirst)
            {
                candidates.Clear();
                return 1;
            }
            results[count++] = c;
            if (count == results.Length)
            {
                break;
            }
        }
        candidates.Clear();
        return count;
    }
}
