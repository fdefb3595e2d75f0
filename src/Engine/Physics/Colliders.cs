using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FlexRun.Engine;

/// <summary>
/// Collision geometry on a node. A collider joins the <see cref="PhysicsBody"/> on its node or on the nearest
/// ancestor that has an enabled one (several colliders make one compound body); without a body it is static and
/// sits at its node's pose, following the node when game code moves it. Tag and layer are the node's, read live.
/// The node's scale (lossy, at the time the shape is built) scales the shape; a later scale change rebuilds it.
/// </summary>
public abstract class Collider : Component
{
    internal const float MinExtent = 1e-4f;

    bool isTrigger;

    // ---- owned by the physics world while registered ----
    internal PhysicsWorld? world;
    internal int index = -1;          // position in the world's collider list
    internal int id;                  // unique per registration; orders pair keys
    internal RigidBody? jbody;        // the Jitter body carrying the shapes
    internal bool ownsBody;           // jbody is this collider's own static body
    internal PhysicsBody? attached;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int syncedPose;          // node PoseVersion last seen by the world
    internal Vector3 builtScale;
    internal Vector3 builtOffset;
    internal Quaternion builtRotation = Quaternion.Identity;
    internal int builtLayer;
    internal bool movedThisStep;      // a static collider re-posed by game code before this step
    internal bool inMovedList;

    /// <summary>A trigger reports overlaps (enter / stay / exit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.Rebuild(this); // drops contacts the old flag allowed
        }
    }

    /// <summary>The body this collider belongs to; null for a static collider or one not in the world.</summary>
    public PhysicsBody? AttachedBody => attached;

    /// <summary>The node's physics layer.</summary>
    public int Layer => Node.Layer;

    /// <summary>True while the collider takes part in the simulation (enabled on an active node).</summary>
    public bool IsInWorld => world != null;

    /// <summary>World-space box around the collider's shapes; a zero box at the node when it is not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (shapes.Count == 0)
            {
                var p = Node.Position;
                return Bounds.FromMinMax(p, p);
            }
            var bb = shapes[0].WorldBoundingBox;
            Vector3 min = bb.Min.ToNumerics(), max = bb.Max.ToNumerics();
            for (int i = 1; i < shapes.Count; i++)
            {
                bb = shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, bb.Min.ToNumerics());
                max = Vector3.Max(max, bb.Max.ToNumerics());
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected internal override void OnEnable() => Host.Physics.Register(this);
    protected internal override void OnDisable() => world?.Unregister(this);
    protected internal override void OnDestroy() => world?.Unregister(this);

    /// <summary>Mesh colliders never join a body.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>
    /// Creates the Jitter shapes. <paramref name="scale"/> is the node's absolute lossy scale; <paramref name="offset"/>
    /// and <paramref name="rotation"/> place the collider's node in the body's frame (zero and identity for a collider
    /// on the body's own node).
    /// </summary>
    internal abstract void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into);

    /// <summary>Call when a property that shapes the geometry changed.</summary>
    private protected void GeometryChanged() => world?.Rebuild(this);

    /// <summary>True when a shape centred at <paramref name="centre"/> with <paramref name="rotation"/> needs no wrapper.</summary>
    private protected static bool IsPlain(Vector3 centre, Quaternion rotation) =>
        centre == Vector3.Zero && IsIdentity(rotation);

    static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-7f;

    /// <summary>Wraps a primitive so that its centre sits at <paramref name="centre"/> (body frame), turned by <paramref name="rotation"/>.</summary>
    private protected RigidBodyShape Offset(RigidBodyShape inner, Vector3 centre, Quaternion rotation)
    {
        var m = IsIdentity(rotation) ? JMatrix.Identity : JMatrix.CreateFromQuaternion(Quaternion.Normalize(rotation).ToJ());
        return new ColliderOffsetShape(inner, centre.ToJ(), m, this);
    }

    private protected static float Extent(float v)
    {
        v = MathF.Abs(v);
        return float.IsFinite(v) ? MathF.Max(v, MinExtent) : MinExtent;
    }

    private protected static Vector3 Centre(Vector3 localCentre, Vector3 scale, Vector3 offset, Quaternion rotation) =>
        offset + Vector3.Transform(localCentre * scale, rotation);
}

/// <summary>A box of <see cref="Size"/> (full extents, node space) centred at <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; GeometryChanged(); } }
    }

    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; GeometryChanged(); } }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var s = new JVector(Extent(size.X * scale.X), Extent(size.Y * scale.Y), Extent(size.Z * scale.Z));
        var c = Centre(center, scale, offset, rotation);
        into.Add(IsPlain(c, rotation) ? new ColliderBoxShape(s, this) : Offset(new BoxShape(s), c, rotation));
    }
}

/// <summary>A sphere of <see cref="Radius"/> centred at <see cref="Center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; GeometryChanged(); } }
    }

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; GeometryChanged(); } }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        float r = Extent(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        var c = Centre(center, scale, offset, rotation);
        // a sphere does not care about rotation: only the centre matters
        into.Add(c == Vector3.Zero ? new ColliderSphereShape(r, this) : Offset(new SphereShape(r), c, Quaternion.Identity));
    }
}

/// <summary>
/// A capsule along the node's local Y axis: <see cref="Height"/> is the total length including both caps.
/// The Y scale scales the height, the larger of X and Z scales the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float height = 2f;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; GeometryChanged(); } }
    }

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; GeometryChanged(); } }
    }

    /// <summary>Total height, caps included; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => height;
        set { if (height != value) { height = value; GeometryChanged(); } }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        float r = Extent(radius * MathF.Max(scale.X, scale.Z));
        float h = MathF.Abs(height * scale.Y);
        float length = float.IsFinite(h) ? MathF.Max(0f, h - 2f * r) : 0f;
        var c = Centre(center, scale, offset, rotation);
        into.Add(IsPlain(c, rotation) ? new ColliderCapsuleShape(r, length, this) : Offset(new CapsuleShape(r, length), c, rotation));
    }
}

/// <summary>
/// A static triangle mesh (node space vertices, three indices per triangle). Mesh colliders never join a
/// <see cref="PhysicsBody"/>: each one is a static body at its node's pose.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = [];
    int[] indices = [];

    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Indices => indices;
    public int TriangleCount => indices.Length / 3;

    internal override bool StaticOnly => true;

    /// <summary>Replaces the mesh (the arrays are copied).</summary>
    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        if (triangleIndices.Length % 3 != 0)
            throw new ArgumentException($"index count {triangleIndices.Length} is not a multiple of 3", nameof(triangleIndices));
        for (int i = 0; i < triangleIndices.Length; i++)
        {
            if ((uint)triangleIndices[i] >= (uint)meshVertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangleIndices), triangleIndices[i],
                    $"index {i} points outside the {meshVertices.Length} vertices");
        }
        for (int i = 0; i < meshVertices.Length; i++)
        {
            var v = meshVertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"vertex {i} is not finite: {v}", nameof(meshVertices));
        }
        vertices = (Vector3[])meshVertices.Clone();
        indices = (int[])triangleIndices.Clone();
        GeometryChanged();
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        if (indices.Length == 0) return;
        var jv = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            jv[i] = (offset + Vector3.Transform(vertices[i] * scale, rotation)).ToJ();
        var mesh = new TriangleMesh(jv, indices, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangleShape(mesh, i, this));
    }
}
