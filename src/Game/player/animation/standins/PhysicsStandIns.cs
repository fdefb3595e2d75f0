// Stand-ins for the physics queries the animation controller needs until the physics branch lands.
// Delete this file once the real ones are merged.
using System.Numerics;

namespace FlexRun.Engine;

public sealed class BoxCollider : Collider
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public static class Layers
{
    /// <summary>
    /// A name's index here is its layer number, so reordering entries changes every mask built from
    /// them.
    /// </summary>
    static readonly string[] names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "Obstacle", "Player"];

    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    /// <summary>
    /// Gives a single-bit mask, so "Obstacle" at index 8 becomes 256; an unknown name gives 0,
    /// which matches no layer.
    /// </summary>
    public static int Mask(string name) { int l = NameToLayer(name); return l < 0 ? 0 : 1 << l; }
}

public struct RaycastHit
{
    public Collider? Collider;
    public float Distance;
    public Vector3 Point;
    public readonly SceneNode? Node => Collider?.Node;
}

/// <summary>Stand-in ray query against box colliders' world-aligned bounds (rotation ignored).</summary>
public static class Physics
{
    /// <summary>
    /// Scratch list shared by all calls, refilled by each query, so queries must not overlap across
    /// threads.
    /// </summary>
    static readonly List<BoxCollider> all = new();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var host = GameHost.Current;
        if (host == null || direction.LengthSquared() < 1e-12f) return false;
        // With unit length, the t from Slab is a world distance that can be compared with
        // maxDistance.
        direction = Vector3.Normalize(direction);
        all.Clear();
        host.FindAll(all);
        float best = float.PositiveInfinity;
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Node.Layer)) == 0) continue;
            var centre = c.Node.TransformPoint(c.Center);
            // Abs keeps the half extents positive under a mirrored (negative) scale, so min stays
            // below max in Slab.
            var half = Vector3.Abs(c.Size * c.Node.LossyScale) * 0.5f;
            if (Slab(origin, direction, centre - half, centre + half, out float t) && t <= maxDistance && t < best)
            {
                best = t;
                hit = new RaycastHit { Collider = c, Distance = t, Point = origin + direction * t };
            }
        }
        // Drops the references so the static list doesn't keep colliders alive between queries.
        all.Clear();
        return hit.Collider != null;
    }

    /// <summary>
    /// Intersects the ray's entry and exit intervals on the three axes; starting tMin at 0 rejects
    /// boxes behind the origin and yields t = 0 from inside one.
    /// </summary>
    static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            // Parallel to this pair of faces: dividing would give infinities or NaN, so only the
            // origin's position counts.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < min[i] || oi > max[i]) { t = 0; return false; }
                continue;
            }
            float a = (min[i] - oi) / di, b = (max[i] - oi) / di;
            // A negative direction meets the max face first: from 5 heading −1 into 2..4, (3, 1)
            // becomes (1, 3).
            if (a > b) (a, b) = (b, a);
            tMin = MathF.Max(tMin, a);
            tMax = MathF.Min(tMax, b);
            if (tMin > tMax) { t = 0; return false; }
        }
        t = tMin;
        return true;
    }
}
