using System.Numerics;
using Jitter2.Dynamics;

namespace FlexRun.Engine;

/// <summary>
/// A simulated rigid body on its node; the colliders on the node and its descendants (down to the next body) are
/// its shapes. A dynamic body moves under gravity, forces and contacts and writes its pose to the node after every
/// physics step; a kinematic body follows its node (or <see cref="MovePosition"/>) and pushes dynamic bodies
/// without being pushed. The body turns about its node's origin.
/// </summary>
public sealed class PhysicsBody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool useGravity = true;
    bool isKinematic;
    BodyConstraints constraints;
    Vector3 velocity;          // kept while the body is not in the world
    Vector3 angularVelocity;

    // ---- owned by the physics world while registered ----
    internal PhysicsWorld? world;
    internal int index = -1;
    internal RigidBody? jbody;
    internal readonly List<Collider> colliders = new(2);
    internal int syncedPose;
    internal Vector3 stepStartVelocity;
    internal bool movedThisStep;       // kinematic moved, or teleported by game code, before this step
    internal bool hasMoveTarget;
    internal bool hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;
    internal Vector3 kinematicTarget;
    internal Quaternion kinematicTargetRotation = Quaternion.Identity;
    internal bool kinematicMoving;
    internal bool wakeRequested;
    internal float dampingStep = float.NaN;  // step length the damping was computed for

    /// <summary>Mass in kilograms (default 1), whatever the size of the colliders.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive and finite");
            mass = value;
            world?.ApplyMass(this);
        }
    }

    /// <summary>Linear velocity in world space. Ignored for kinematic bodies, whose velocity follows their motion.</summary>
    public Vector3 Velocity
    {
        get => jbody != null ? jbody.Velocity.ToNumerics() : velocity;
        set
        {
            velocity = value;
            if (jbody == null || isKinematic) return;
            jbody.Velocity = value.ToJ();
            if (value != Vector3.Zero) Wake();
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody != null ? jbody.AngularVelocity.ToNumerics() : angularVelocity;
        set
        {
            angularVelocity = value;
            if (jbody == null || isKinematic) return;
            jbody.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Wake();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (jbody != null)
            {
                jbody.AffectedByGravity = value;
                if (value) Wake();
            }
        }
    }

    /// <summary>A kinematic body is moved by game code only; contacts and forces do not move it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            world?.ApplyMotionType(this);
        }
    }

    public BodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            world?.ApplyConstraints(this);
        }
    }

    /// <summary>Linear drag per second (0: none). Kinematic bodies have none.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "drag must be 0 or more");
            drag = value;
            dampingStep = float.NaN;
        }
    }

    /// <summary>Angular drag per second (default 0.05). Kinematic bodies have none.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "angular drag must be 0 or more");
            angularDrag = value;
            dampingStep = float.NaN;
        }
    }

    /// <summary>True while the simulation has put the body to rest (no motion until something wakes it).</summary>
    public bool IsSleeping => jbody != null && !jbody.IsActive && !wakeRequested;

    public bool IsInWorld => world != null;

    /// <summary>The colliders that make up this body now.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    protected internal override void OnEnable() => Host.Physics.Register(this);
    protected internal override void OnDisable() => world?.Unregister(this);
    protected internal override void OnDestroy() => world?.Unregister(this);

    // ------------------------------------------------------------------ forces

    /// <summary>
    /// Adds a force, acceleration, impulse or velocity change (see <see cref="ForceMode"/>); a force or acceleration
    /// acts over one fixed step. Ignored for kinematic bodies and bodies not in the world.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (jbody == null || isKinematic) return;
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
            throw new ArgumentException($"force must be finite, was {force}", nameof(force));
        switch (mode)
        {
            // Jitter turns a force into a velocity change only at the end of the following step (it would act one
            // step late): apply the momentum of one fixed step at once instead.
            case ForceMode.Force:
                jbody.ApplyImpulse((force * Time.FixedDeltaTime).ToJ(), wakeup: true);
                break;
            case ForceMode.Acceleration:
                jbody.ApplyImpulse((force * (mass * Time.FixedDeltaTime)).ToJ(), wakeup: true);
                break;
            case ForceMode.Impulse:
                jbody.ApplyImpulse(force.ToJ(), wakeup: true);
                break;
            case ForceMode.VelocityChange:
                jbody.ApplyImpulse((force * mass).ToJ(), wakeup: true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        Wake();
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/>: the push falls off linearly from full strength at the
    /// centre to zero at <paramref name="radius"/> (no falloff when the radius is 0); bodies further than the radius
    /// get nothing. <paramref name="upwardsModifier"/> moves the point the push comes from down by that much, which
    /// lifts bodies more. The distance is measured from <paramref name="centre"/> to the body's position.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (jbody == null || isKinematic) return;
        Vector3 position = jbody.Position.ToNumerics();
        float distance = Vector3.Distance(position, centre);
        float scale = 1f;
        if (radius > 0)
        {
            if (distance > radius) return;
            scale = 1f - distance / radius;
        }
        Vector3 from = centre - new Vector3(0, upwardsModifier, 0);
        Vector3 dir = position - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * scale), mode);
    }

    // ------------------------------------------------------------------ sleep

    /// <summary>Puts the body (and whatever rests against it) to sleep at once and clears its velocity.</summary>
    public void Sleep()
    {
        if (jbody == null) return;
        wakeRequested = false;
        jbody.World.ForceSleepIsland(jbody.Island);
    }

    /// <summary>Wakes the body; it moves again from the next physics step.</summary>
    public void WakeUp()
    {
        if (jbody == null) return;
        Wake();
    }

    internal void Wake()
    {
        if (jbody == null || jbody.IsActive) return;
        jbody.SetActivationState(true);
        wakeRequested = true;
    }

    // ------------------------------------------------------------------ scripted motion

    /// <summary>
    /// Moves the body to a world position. A kinematic body travels there during the next physics step (pushing
    /// dynamic bodies on the way) and its node follows; a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (jbody == null || !isKinematic)
        {
            Node.Position = position;
            if (jbody != null) world!.TeleportNow(this);
            return;
        }
        moveTarget = position;
        hasMoveTarget = true;
    }

    /// <summary>Turns the body to a world rotation, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (jbody == null || !isKinematic)
        {
            Node.Rotation = rotation;
            if (jbody != null) world!.TeleportNow(this);
            return;
        }
        rotateTarget = rotation;
        hasRotateTarget = true;
    }

    // ------------------------------------------------------------------ used by the world

    /// <summary>Velocity to restore when the body joins the world again.</summary>
    internal void KeepVelocity(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
