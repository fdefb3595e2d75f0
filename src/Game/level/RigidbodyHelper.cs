using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Throws its physics body along an arc that lands <see cref="throwDistance"/> ahead of <see cref="root"/>.</summary>
public class RigidbodyHelper : Component
{
    public bool test;
    public Key testKey = Key.T;
    public float height = 10f;
    public float throwDistance = 5f;
    public SceneNode? root;
    public PhysicsBody? body;

    protected override void Awake()
    {
        root ??= Node;
        body = GetComponent<PhysicsBody>();
    }

    protected override void Update()
    {
        if (test && Input.GetKeyUp(testKey)) ThrowAway();
    }

    public void ThrowAway()
    {
        if (body == null || root == null) return;
        var target = root.Position + root.Forward * throwDistance;
        var velocity = Utility.CalculateForce(root.Position, target, height);
        body.UseGravity = true;
        body.Constraints = BodyConstraints.None;
        body.Velocity = velocity;
    }
}
