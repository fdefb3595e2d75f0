namespace FlexRun.Engine;

// Placeholder until the physics adapter lands.
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(GameHost host) { }
    internal void Step(float dt) { }
    public void Dispose() { }
}

public abstract class Collider : Component
{
}

public sealed class Collision
{
}
