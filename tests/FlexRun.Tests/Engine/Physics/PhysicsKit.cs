using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Physics;

/// <summary>A host stepping physics once per 1/60 s frame, plus builders for the usual test bodies.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected const float Dt = FrameLoop.Step;
    protected readonly GameHost Host;

    protected PhysicsFixture()
    {
        Host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        Time.FixedDeltaTime = Dt; // one physics step per frame
    }

    public void Dispose() => Host.Dispose();

    protected void Frames(int n) => Host.RunFrames(n, Dt);

    protected static SceneNode Node(string name, Vector3 position, SceneNode? parent = null)
    {
        var n = new SceneNode(name, parent);
        n.Position = position;
        return n;
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var n = Node(name, position);
        n.Layer = layer;
        var c = n.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    protected static PhysicsBody Dynamic(BoxCollider c, float mass = 1f)
    {
        var b = c.Node.AddComponent<PhysicsBody>();
        b.Mass = mass;
        return b;
    }

    protected static Vector3 V(float x, float y, float z) => new(x, y, z);
}

/// <summary>Records every contact callback as "frame kind other".</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<(string Kind, Vector3 Normal, Vector3 Point, Vector3 RelativeVelocity, PhysicsBody? Body)> Collisions = new();

    public int Count(string kind) => Lines.Count(l => l.Split(' ')[1] == kind);
    public IEnumerable<string> Of(string kind) => Lines.Where(l => l.Split(' ')[1] == kind);

    protected internal override void OnTriggerEnter(Collider other) => Add("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("exit", other);

    protected internal override void OnCollisionEnter(Collision c) => AddCollision("hit", c);
    protected internal override void OnCollisionStay(Collision c) => AddCollision("touch", c);

    void Add(string kind, Collider other) => Lines.Add($"{Time.FrameCount} {kind} {other.Name}");

    void AddCollision(string kind, Collision c)
    {
        Add(kind, c.Collider);
        Collisions.Add((kind, c.Normal, c.Point, c.RelativeVelocity, c.Body));
    }
}

/// <summary>Puts its node at start + velocity × frame count before each physics step (an exact, drift-free path).</summary>
public sealed class ScriptedMover : Component
{
    public Vector3 From;
    public Vector3 Velocity;
    public bool Moving = true;

    protected internal override void FixedUpdate()
    {
        if (Moving) Node.Position = From + Velocity * (Time.FrameCount * Time.FixedDeltaTime);
    }
}
