using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FlexRun.Engine;

/// <summary>
/// The host's physics simulation over Jitter2: colliders and bodies register themselves when they become active,
/// the host steps the world once per fixed step, and contact callbacks (trigger enter / stay / exit, collision
/// enter / stay) reach the components of both nodes inside that step. Single-threaded and deterministic.
/// </summary>
/// <remarks>
/// Each step: static colliders that game code moved follow their nodes, kinematic bodies get the velocity that
/// carries them to their node's pose, dynamic bodies moved by game code are placed at their node; Jitter steps;
/// dynamic bodies write their poses to their nodes and kinematic bodies land exactly on their targets; then trigger
/// overlaps and contacts are compared with the previous step's and the callbacks run.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    readonly GameHost host;
    readonly World world;
    readonly PairTableSizer pairTable;
    readonly List<Collider> colliders = new(512);
    readonly List<PhysicsBody> bodies = new(128);
    readonly List<Collider> movedStatics = new(64);
    readonly Dictionary<ulong, Collider> shapeOwners = new(1024);
    readonly List<Collider> colliderScratch = new(16);
    readonly List<Arbiter> arbiterScratch = new(16);
    int nextColliderId;
    bool disposed;

    internal PhysicsWorld(GameHost host)
    {
        this.host = host;
        Layers.Reset();
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new LayerFilter(),
            Gravity = DefaultGravity.ToJ(),
        };
        world.DynamicTree.Filter = PairFilter;
        pairTable = new PairTableSizer(world.DynamicTree);
        InitQueries();
    }

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"gravity must be finite, was {value}", nameof(value));
            world.Gravity = value.ToJ();
        }
    }

    /// <summary>Colliders in the simulation now.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>The colliders in the simulation (for tools that rebuild the same world elsewhere).</summary>
    internal IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The Jitter world's gravity and solver settings, for a bare Jitter world built to compare with.</summary>
    internal World NewBareWorld() => new()
    {
        SolveMode = SolveMode.Deterministic,
        BroadPhaseFilter = new LayerFilter(),
        Gravity = world.Gravity,
    };

    /// <summary>Slots of Jitter's potential-pair table, and whether it is kept small (see <see cref="PairTableSizer"/>).</summary>
    internal int PairTableSlots => pairTable.Slots;
    internal bool PairTableSized => pairTable.Active;

    /// <summary>Bodies in the simulation now.</summary>
    public int BodyCount => bodies.Count;

    // ------------------------------------------------------------------ the step

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0)) return;
        try
        {
            SyncBeforeStep(dt);
            world.Step(dt, multiThread: false);
            pairTable.Trim();
            SyncAfterStep();
            FindTriggerPairs();
            FindCollisionPairs();
            DeliverEvents();
        }
        finally
        {
            EndStep();
        }
    }

    void SyncBeforeStep(float dt)
    {
        // colliders: layer changes, static colliders moved by game code, children of bodies moved relative to them
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var node = c.Node;
            int layer = node.Layer;
            if (layer != c.builtLayer)
            {
                c.builtLayer = layer;
                DropContacts(c);
            }
            int pose = node.PoseVersion;
            if (pose == c.syncedPose) continue;
            c.syncedPose = pose;
            var scale = AbsScale(node);
            if (c.ownsBody)
            {
                if (!c.StaticOnly && FindBody(node) is { } adopter)
                {
                    // re-parented under a body: it joins it
                    Detach(c);
                    Attach(c, adopter);
                    continue;
                }
                if (scale != c.builtScale) Rebuild(c);
                else
                {
                    var rb = c.jbody!;
                    var p = node.Position.ToJ();
                    var q = node.Rotation.ToJ();
                    if (p != rb.Position) rb.Position = p;
                    if (q != rb.Orientation) rb.Orientation = q;
                }
                if (!c.movedThisStep)
                {
                    c.movedThisStep = true;
                    movedStatics.Add(c);
                }
            }
            else if (c.attached != null)
            {
                var bodyNode = c.attached.Node;
                if (bodyNode == node)
                {
                    if (scale != c.builtScale) Rebuild(c);
                }
                else if (!RelativePose(bodyNode, node, out var offset, out var rotation) || FindBody(node) != c.attached)
                {
                    // re-parented away from its body (or below a nearer one)
                    Detach(c);
                    Attach(c, FindBody(node));
                }
                else if (scale != c.builtScale) Rebuild(c);
                else if ((offset != c.builtOffset || rotation != c.builtRotation) && !c.TryMoveShapes(offset, rotation)) Rebuild(c);
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.jbody!;
            var node = b.Node;
            if (b.IsKinematic)
            {
                DriveKinematic(b, rb, node, dt);
                b.stepStartVelocity = rb.Velocity.ToNumerics();
                continue;
            }
            if (node.PoseVersion != b.syncedPose)
            {
                // game code placed the node: the body jumps there
                var p = node.Position.ToJ();
                var q = node.Rotation.ToJ();
                if (p != rb.Position) rb.Position = p;
                if (q != rb.Orientation) rb.Orientation = q;
                b.syncedPose = node.PoseVersion;
                b.movedThisStep = true;
                b.Wake();
            }
            if (b.dampingStep != dt)
            {
                b.dampingStep = dt;
                rb.Damping = (DampingPerStep(b.Drag, dt), DampingPerStep(b.AngularDrag, dt));
            }
            b.stepStartVelocity = rb.Velocity.ToNumerics();
        }
    }

    static void DriveKinematic(PhysicsBody b, RigidBody rb, SceneNode node, float dt)
    {
        bool nodeMoved = node.PoseVersion != b.syncedPose;
        if (b.hasMoveTarget || b.hasRotateTarget || nodeMoved)
        {
            var targetPos = b.hasMoveTarget ? b.moveTarget : node.Position;
            var targetRot = b.hasRotateTarget ? b.rotateTarget : node.Rotation;
            var pos = rb.Position.ToNumerics();
            var rot = rb.Orientation.ToNumerics();
            bool turns = !Near(targetRot, rot);
            if (targetPos != pos || turns)
            {
                rb.Velocity = ((targetPos - pos) / dt).ToJ();
                rb.AngularVelocity = (turns ? AngularVelocity(rot, targetRot, dt) : Vector3.Zero).ToJ();
                b.kinematicTarget = targetPos;
                b.kinematicTargetRotation = targetRot;
                b.kinematicMoving = true;
                b.movedThisStep = true;
                if (!rb.IsActive) rb.SetActivationState(true);
                return;
            }
        }
        if (b.kinematicMoving)
        {
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            b.kinematicMoving = false;
        }
        b.hasMoveTarget = b.hasRotateTarget = false;
        b.syncedPose = node.PoseVersion;
    }

    void SyncAfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.jbody!;
            var node = b.Node;
            if (b.IsKinematic)
            {
                if (b.kinematicMoving)
                {
                    // land exactly on the target so that overlaps are tested where game code put the body
                    rb.Position = b.kinematicTarget.ToJ();
                    rb.Orientation = b.kinematicTargetRotation.ToJ();
                    if (b.hasMoveTarget) node.Position = b.kinematicTarget;
                    if (b.hasRotateTarget) node.Rotation = b.kinematicTargetRotation;
                    b.hasMoveTarget = b.hasRotateTarget = false;
                    b.syncedPose = node.PoseVersion;
                    MarkChildrenSynced(b);
                }
            }
            else if (rb.IsActive)
            {
                node.Position = rb.Position.ToNumerics();
                node.Rotation = rb.Orientation.ToNumerics();
                b.syncedPose = node.PoseVersion;
                MarkChildrenSynced(b);
            }
            b.wakeRequested = false;
        }
    }

    static void MarkChildrenSynced(PhysicsBody b)
    {
        var list = b.colliders;
        for (int i = 0; i < list.Count; i++) list[i].syncedPose = list[i].Node.PoseVersion;
    }

    void EndStep()
    {
        for (int i = 0; i < movedStatics.Count; i++) movedStatics[i].movedThisStep = false;
        movedStatics.Clear();
        for (int i = 0; i < bodies.Count; i++) bodies[i].movedThisStep = false;
        events.Clear();
    }

    /// <summary>A dynamic body placed by <see cref="PhysicsBody.MovePosition"/>: the Jitter body follows the node now.</summary>
    internal void TeleportNow(PhysicsBody b)
    {
        var rb = b.jbody!;
        rb.Position = b.Node.Position.ToJ();
        rb.Orientation = b.Node.Rotation.ToJ();
        b.syncedPose = b.Node.PoseVersion;
        b.movedThisStep = true;
        b.Wake();
    }

    // ------------------------------------------------------------------ colliders

    internal void Register(Collider c)
    {
        if (disposed || c.world != null) return;
        c.world = this;
        c.id = ++nextColliderId;
        c.index = colliders.Count;
        colliders.Add(c);
        Attach(c, c.StaticOnly ? null : FindBody(c.Node));
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        ForgetPairs(c);
        if (!disposed) Detach(c);
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.index] = moved;
        moved.index = c.index;
        colliders.RemoveAt(last);
        c.world = null;
        c.index = -1;
        c.jbody = null;
        c.attached = null;
        c.shapes.Clear();
    }

    /// <summary>Builds the collider's shapes again (geometry, trigger flag or scale changed). Its overlap state is kept.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.world != this || disposed) return;
        var body = c.attached;
        Detach(c);
        Attach(c, body);
    }

    void Attach(Collider c, PhysicsBody? body)
    {
        var node = c.Node;
        var scale = AbsScale(node);
        var offset = Vector3.Zero;
        var rotation = Quaternion.Identity;
        c.attached = body;
        if (body != null)
        {
            body.colliders.Add(c);
            c.jbody = body.jbody;
            c.ownsBody = false;
            if (body.Node != node && !RelativePose(body.Node, node, out offset, out rotation))
                throw new InvalidOperationException($"collider on \"{node.Name}\" is not below its body's node \"{body.Node.Name}\"");
        }
        else
        {
            var rb = world.CreateRigidBody();
            rb.MotionType = MotionType.Static;
            rb.Position = node.Position.ToJ();
            rb.Orientation = node.Rotation.ToJ();
            rb.Tag = c;
            c.jbody = rb;
            c.ownsBody = true;
        }
        c.builtScale = scale;
        c.builtOffset = offset;
        c.builtRotation = rotation;
        c.builtLayer = node.Layer;
        c.syncedPose = node.PoseVersion;

        c.shapes.Clear();
        c.BuildShapes(scale, offset, rotation, c.shapes);
        var target = c.jbody!;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            target.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
        if (body != null)
        {
            ApplyMass(body);
            body.Wake();
        }
    }

    void Detach(Collider c)
    {
        var rb = c.jbody;
        if (rb == null) return;
        for (int i = 0; i < c.shapes.Count; i++) shapeOwners.Remove(c.shapes[i].ShapeId);
        if (c.ownsBody) world.Remove(rb);
        else
        {
            for (int i = 0; i < c.shapes.Count; i++) rb.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            var body = c.attached!;
            body.colliders.Remove(c);
            if (body.jbody != null)
            {
                ApplyMass(body);
                body.Wake();
            }
        }
        c.shapes.Clear();
        c.jbody = null;
        c.attached = null;
        c.ownsBody = false;
    }

    /// <summary>The enabled body on the node or its nearest ancestor that has one.</summary>
    PhysicsBody? FindBody(SceneNode? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody b && b.world == this) return b;
        }
        return null;
    }

    /// <summary>Removes the contacts of a collider, so that a changed layer takes effect on touching pairs at once.</summary>
    void DropContacts(Collider c)
    {
        var rb = c.jbody;
        if (rb == null) return;
        arbiterScratch.Clear();
        foreach (var arbiter in rb.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if (shapeOwners.TryGetValue(key.Key1, out var o1) && o1 == c) arbiterScratch.Add(arbiter);
            else if (shapeOwners.TryGetValue(key.Key2, out var o2) && o2 == c) arbiterScratch.Add(arbiter);
        }
        for (int i = 0; i < arbiterScratch.Count; i++) world.Remove(arbiterScratch[i]);
        arbiterScratch.Clear();
    }

    // ------------------------------------------------------------------ bodies

    internal void Register(PhysicsBody b)
    {
        if (disposed || b.world != null) return;
        b.world = this;
        b.index = bodies.Count;
        bodies.Add(b);
        var node = b.Node;
        var rb = world.CreateRigidBody();
        BodyWarmup.Presize(rb);
        rb.Tag = b;
        b.jbody = rb;
        rb.Position = node.Position.ToJ();
        rb.Orientation = node.Rotation.ToJ();
        b.syncedPose = node.PoseVersion;
        b.kinematicMoving = false;
        b.hasMoveTarget = b.hasRotateTarget = false;
        b.wakeRequested = false;
        ApplyMotionType(b);
        if (!b.IsKinematic)
        {
            rb.Velocity = b.StoredVelocity.ToJ();
            rb.AngularVelocity = b.StoredAngularVelocity.ToJ();
        }

        // adopt the colliders of the subtree that now belong to this body
        colliderScratch.Clear();
        node.GetComponentsInChildren(colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            if (c.world != this || c.StaticOnly || c.attached == b) continue;
            if (FindBody(c.Node) != b) continue;
            Detach(c);
            Attach(c, b);
        }
        colliderScratch.Clear();
        ApplyMass(b);
    }

    internal void Unregister(PhysicsBody b)
    {
        if (b.world != this) return;
        var rb = b.jbody!;
        b.KeepVelocity(rb.Velocity.ToNumerics(), rb.AngularVelocity.ToNumerics());
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[b.index] = moved;
        moved.index = b.index;
        bodies.RemoveAt(last);
        b.world = null;
        b.index = -1;

        // its colliders move to the next body up the tree, or become static; those on a node being deactivated
        // leave the world now (their own OnDisable follows and finds nothing to do)
        colliderScratch.Clear();
        colliderScratch.AddRange(b.colliders);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            if (disposed) continue;
            if (!c.IsActiveAndEnabled) Unregister(c);
            else
            {
                Detach(c);
                Attach(c, FindBody(c.Node));
            }
        }
        colliderScratch.Clear();
        b.colliders.Clear();
        if (!disposed) world.Remove(rb);
        b.jbody = null;
    }

    internal void ApplyMass(PhysicsBody b)
    {
        var rb = b.jbody;
        if (rb == null) return;
        if (rb.Shapes.Count == 0)
        {
            // no geometry: the inertia of a unit cube of that mass
            float i = b.Mass / 6f;
            rb.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), b.Mass);
        }
        else rb.SetMassInertia(b.Mass);
    }

    internal void ApplyMotionType(PhysicsBody b)
    {
        var rb = b.jbody;
        if (rb == null) return;
        if (b.IsKinematic)
        {
            rb.MotionType = MotionType.Kinematic;
            rb.Damping = (0f, 0f);
            rb.AllowedMotion = MotionAxes.All;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            b.kinematicMoving = false;
        }
        else
        {
            rb.MotionType = MotionType.Dynamic;
            rb.AllowedMotion = PhysicsBody.ToMotionAxes(b.Constraints);
            b.dampingStep = float.NaN;
            float dt = Time.FixedDeltaTime;
            rb.Damping = (DampingPerStep(b.Drag, dt), DampingPerStep(b.AngularDrag, dt));
        }
        rb.AffectedByGravity = b.UseGravity;
        b.syncedPose = b.Node.PoseVersion;
        ApplyMass(b);
        b.Wake();
    }

    internal void ApplyConstraints(PhysicsBody b)
    {
        var rb = b.jbody;
        if (rb == null || b.IsKinematic) return;
        rb.AllowedMotion = PhysicsBody.ToMotionAxes(b.Constraints);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Drag per second as the fraction of velocity Jitter removes per step: v ← v / (1 + drag·dt).</summary>
    static float DampingPerStep(float drag, float dt) => drag <= 0 ? 0f : 1f - 1f / (1f + drag * dt);

    static Vector3 AbsScale(SceneNode node) => Vector3.Abs(node.LossyScale);

    /// <summary>
    /// The pose of <paramref name="node"/> in the (unscaled) frame of its ancestor <paramref name="bodyNode"/>, composed
    /// from the local poses in between: exact and repeatable, unlike a difference of world positions far from the
    /// origin. False when <paramref name="bodyNode"/> is not an ancestor.
    /// </summary>
    static bool RelativePose(SceneNode bodyNode, SceneNode node, out Vector3 offset, out Quaternion rotation)
    {
        var p = Vector3.Zero;
        var r = Quaternion.Identity;
        var n = node;
        for (; n != null && n != bodyNode; n = n.Parent)
        {
            p = n.LocalPosition + Vector3.Transform(p * n.LocalScale, n.LocalRotation);
            r = n.LocalRotation * r;
        }
        offset = p * bodyNode.LossyScale;
        rotation = r;
        return n == bodyNode;
    }

    static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
    }

    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = colliders.Count - 1; i >= 0; i--) Unregister(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--) Unregister(bodies[i]);
        world.Dispose();
    }

    /// <summary>
    /// Which overlapping proxies become potential pairs that Jitter tests every step. Triggers never need one (their
    /// overlaps come from our own queries) and two static colliders can never touch: without this, every trigger
    /// lying on the ground would cost a filter call per step. A collider whose trigger flag changes is rebuilt, so
    /// its pairs are judged again.
    /// </summary>
    static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> PairFilter = static (a, b) =>
    {
        if (a is IColliderShape sa && b is IColliderShape sb)
        {
            var ca = sa.Owner;
            var cb = sb.Owner;
            if (ca.IsTrigger || cb.IsTrigger || (ca.ownsBody && cb.ownsBody)) return false;
        }
        return World.DefaultDynamicTreeFilter(a, b);
    };

    /// <summary>Trigger shapes never make contacts; other pairs collide when their layers do.</summary>
    internal sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            var ca = sa.Owner;
            var cb = sb.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return Layers.Collides(ca.Node.Layer, cb.Node.Layer);
        }
    }
}
