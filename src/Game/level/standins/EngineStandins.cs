// Stand-ins for engine types that the physics branch is still building.
// Delete this file once those branches are merged.
using System.Numerics;

namespace FlexRun.Engine;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// Each axis has its own bit, so locks combine with |: FreezePosition is 2 + 4 + 8 = 14,
/// FreezeRotation is 112 and FreezeAll is 126.
/// </summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Stand-in rigid body: keeps its flags and accumulates the pushes it is given.</summary>
public sealed class PhysicsBody : Component
{
    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public BodyConstraints Constraints { get; set; }
    public float Mass { get; set; } = 1f;
    public bool IsSleeping { get; private set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // A kinematic body drops the push for good: nothing is stored for a later release, and a
        // sleeping body is not woken.
        if (IsKinematic) return;
        IsSleeping = false;
        // Force and Acceleration are scaled by the fixed step, so they suit a push repeated every
        // step, while the other two act in full at once. With a mass of 2, an Impulse of 10 adds 5
        // to the velocity and a VelocityChange of 10 adds 10.
        Velocity += mode switch
        {
            ForceMode.Force => force * Time.FixedDeltaTime / Mass,
            ForceMode.Acceleration => force * Time.FixedDeltaTime,
            ForceMode.Impulse => force / Mass,
            _ => force,
        };
    }

    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var d = Node.Position - centre;
        float dist = d.Length();
        if (radius > 0 && dist > radius) return;
        // At the very centre there is no direction to normalise, so the push goes straight up
        // instead of dividing by zero.
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        // The push fades linearly to 0 at the radius: force 600 with radius 4 on a body 1 unit
        // away gives 600 * 0.75 = 450. A radius of zero or less switches off both the range test
        // and the fading.
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        AddForce(dir * force * falloff, mode);
    }

    public void Sleep() => IsSleeping = true;
    public void WakeUp() => IsSleeping = false;
}

public sealed class BoxCollider : Collider
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

public static class Layers
{
    /// <summary>
    /// The position in the array is the layer number, so Obstacle is 8 and Player is 9; blank
    /// entries keep the later names in place.
    /// </summary>
    static readonly string[] names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "Obstacle", "Player"];

    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    /// <summary>
    /// An unknown name gives 0, a mask that matches no layer; "Obstacle" gives 1 &lt;&lt; 8 = 256.
    /// </summary>
    public static int Mask(string name) { int l = NameToLayer(name); return l < 0 ? 0 : 1 << l; }
}

/// <summary>Stand-in overlap query: tests a sphere against the colliders' world bounds (rotation ignored).</summary>
public static class Physics
{
    /// <summary>
    /// Scratch list shared by all queries to avoid an allocation per call; it is emptied afterwards
    /// so that it keeps no colliders alive.
    /// </summary>
    static readonly List<Collider> all = new();

    public static int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] results, int layerMask)
    {
        var host = GameHost.Current;
        if (host == null) return 0;
        all.Clear();
        host.FindAll(all);
        int n = 0;
        foreach (var c in all)
        {
            // A full array ends the search, so the results are the first matches found, not the
            // nearest ones.
            if (n >= results.Length) break;
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Node.Layer)) == 0) continue;
            if (Distance(c, centre) <= radius) results[n++] = c;
        }
        all.Clear();
        return n;
    }

    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask)
    {
        var buffer = new Collider[64];
        int n = OverlapSphereNonAlloc(centre, radius, buffer, layerMask);
        return buffer[..n];
    }

    static float Distance(Collider c, Vector3 p)
    {
        var scale = c.Node.LossyScale;
        switch (c)
        {
            case BoxCollider b:
            {
                var centre = c.Node.TransformPoint(b.Center);
                var half = Vector3.Abs(b.Size * scale) * 0.5f;
                // Per axis, how far the point lies beyond the box's face, or 0 within it; a point
                // inside the box therefore has distance 0.
                var q = Vector3.Max(Vector3.Abs(p - centre) - half, Vector3.Zero);
                return q.Length();
            }
            case SphereCollider s:
                return MathF.Max(0, Vector3.Distance(p, c.Node.TransformPoint(s.Center)) - s.Radius * MathF.Abs(scale.X));
            case CapsuleCollider k:
                return MathF.Max(0, Vector3.Distance(p, c.Node.TransformPoint(k.Center)) - k.Radius * MathF.Abs(scale.X));
            default:
                return Vector3.Distance(p, c.Node.Position);
        }
    }
}

