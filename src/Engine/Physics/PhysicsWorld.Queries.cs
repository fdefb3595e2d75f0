using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FlexRun.Engine;

// Ray casts and sphere overlaps. None of them allocates: the filters are cached delegates reading the query's
// settings from fields, and results go to caller buffers or pre-sized scratch lists.
public sealed partial class PhysicsWorld
{
    int queryMask;
    bool queryTriggers;
    Vector3 queryOrigin, queryDirection;
    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.RayCastFilterPost rayPostNearest = null!;
    DynamicTree.RayCastFilterPost rayPostCollect = null!;
    readonly List<RaycastHit> rayHits = new(32);

    void InitQueries()
    {
        rayPre = proxy => proxy is IColliderShape s && Accepts(s.Owner);
        // A ray that starts inside a shape reports it at distance 0 with no normal: such colliders are skipped.
        rayPostNearest = result => !StartsInside(result);
        rayPostCollect = result =>
        {
            if (!StartsInside(result)) Collect(result);
            return false; // keep searching: every hit is wanted
        };
    }

    bool Accepts(Collider c) => (queryTriggers || !c.IsTrigger) && c.world == this && Layers.InMask(c.Node.Layer, queryMask);

    static bool StartsInside(in DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal.LengthSquared() < 1e-12f;

    void Collect(in DynamicTree.RayCastResult r)
    {
        var owner = ((IColliderShape)r.Entity!).Owner;
        var hit = new RaycastHit
        {
            Collider = owner,
            Distance = r.Lambda,
            Point = queryOrigin + queryDirection * r.Lambda,
            Normal = r.Normal.ToNumerics(),
        };
        // one hit per collider (a mesh is many shapes): keep the nearest
        for (int i = 0; i < rayHits.Count; i++)
        {
            if (rayHits[i].Collider != owner) continue;
            if (hit.Distance < rayHits[i].Distance) rayHits[i] = hit;
            return;
        }
        rayHits.Add(hit);
    }

    static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        if (float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        unit = direction / length;
        return true;
    }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> on a layer of <paramref name="layerMask"/>.
    /// Triggers count only with <paramref name="hitTriggers"/>; colliders containing the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        if (disposed || !ValidRay(origin, direction, maxDistance, out var dir)) return false;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        var tree = world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPostNearest, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPostNearest, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape) return false;
        hit.Collider = shape.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToNumerics();
        return true;
    }

    /// <summary>
    /// Every collider along the ray (one hit each, nearest first) into <paramref name="buffer"/>; returns how many were
    /// written. When the buffer is too small the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] buffer, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (disposed || !ValidRay(origin, direction, maxDistance, out var dir)) return 0;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryOrigin = origin;
        queryDirection = dir;
        rayHits.Clear();
        var tree = world.DynamicTree;
        if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPostCollect, out _, out _, out _);
        else tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPostCollect, out _, out _, out _);

        // insertion sort by distance (a handful of hits)
        for (int i = 1; i < rayHits.Count; i++)
        {
            var h = rayHits[i];
            int j = i - 1;
            while (j >= 0 && rayHits[j].Distance > h.Distance)
            {
                rayHits[j + 1] = rayHits[j];
                j--;
            }
            rayHits[j + 1] = h;
        }
        int n = Math.Min(rayHits.Count, buffer.Length);
        for (int i = 0; i < n; i++) buffer[i] = rayHits[i];
        rayHits.Clear();
        return n;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders overlapping the sphere on layers of
    /// <paramref name="layerMask"/>; triggers count unless <paramref name="hitTriggers"/> is false. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = ~0, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return Overlap(centre, radius, layerMask, hitTriggers, results, null);
    }

    /// <summary>Like <see cref="OverlapSphere"/> into an array; returns how many were written (at most its length).</summary>
    public int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] buffer, int layerMask = ~0, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Overlap(centre, radius, layerMask, hitTriggers, null, buffer);
    }

    int Overlap(Vector3 centre, float radius, int layerMask, bool hitTriggers, List<Collider>? list, Collider[]? array)
    {
        if (disposed || !(radius >= 0) || !float.IsFinite(radius)) return 0;
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z)) return 0;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        var c = centre.ToJ();
        var r = new JVector(radius);
        var box = new JBoundingBox(c - r, c + r);
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape tagged || !Accepts(tagged.Owner)) continue;
            var owner = tagged.Owner;
            if (owner is MeshCollider && AlreadyListed(owner, list, array, count)) continue;
            if (array != null && count >= array.Length) break;
            RigidBodyShape shape = (RigidBodyShape)candidates[i];
            var rb = shape.RigidBody;
            JQuaternion q = rb.Orientation;
            JVector p = rb.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, q, c, p)) continue;
            if (list != null) list.Add(owner);
            else array![count] = owner;
            count++;
        }
        candidates.Clear();
        return count;
    }

    static bool AlreadyListed(Collider c, List<Collider>? list, Collider[]? array, int count)
    {
        for (int i = 0; i < count; i++)
            if ((list != null ? list[i] : array![i]) == c) return true;
        return false;
    }
}
