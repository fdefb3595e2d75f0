using System.Numerics;

namespace FlexRun.Engine;

/// <summary>How <see cref="PhysicsBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration applied over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a body may not move. World axes.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider { get; internal set; }
    public SceneNode Node => Collider?.Node!;
    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public PhysicsBody? Body => Collider?.AttachedBody;
    public Vector3 Point { get; internal set; }
    /// <summary>Surface normal at the hit point, unit length, facing the ray.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; internal set; }
}

/// <summary>
/// A contact between two colliders, as seen from one of them: the fields describe the OTHER collider.
/// The physics world reuses one instance for every callback, so read what you need during the call and do not
/// keep the object.
/// </summary>
public sealed class Collision
{
    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public PhysicsBody? Body { get; internal set; }
    /// <summary>The other collider's node.</summary>
    public SceneNode Node => Collider.Node;
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal in world space, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>This body's linear velocity minus the other's, both taken at the start of the physics step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
