using System.Numerics;

namespace FlexRun.Engine;

// Placeholder until the physics adapter lands.
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Earth gravity along world −Y, in m/s².</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(GameHost host) { }

    /// <summary>Acceleration applied to every body that uses gravity.</summary>
    public Vector3 Gravity { get; set; } = DefaultGravity;

    internal void Step(float dt) { }
    public void Dispose() { }
}

public abstract class Collider : Component
{
}

/// <summary>A contact between two bodies, as seen from one side.</summary>
public sealed class Collision
{
    /// <summary>The node of the other body.</summary>
    public SceneNode Node { get; init; } = null!;

    /// <summary>The collider of the other body that was touched.</summary>
    public Collider? Collider { get; init; }
}
