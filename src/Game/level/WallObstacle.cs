/*
 * Turns a wall of separate bricks into loose physics bodies once the obstacle is hit. Init gathers
 * the Brick components below the wall's node, and both OnHit overloads let the base class act
 * first and then release those bricks. Each released brick schedules its own freeze, so the wall
 * keeps no timer and no per-brick state.
 */
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>A brick wall that bursts into loose physics bricks when cleared.</summary>
public class WallObstacle : ObstacleBase
{
    public float explosionForce = 600f;
    public float explosionRadius = 4f;
    public Brick[] bricks = [];

    public override void Init()
    {
        var list = new List<Brick>();
        Node.GetComponentsInChildren(list);
        bricks = list.ToArray();
        base.Init();
    }

    public override void OnHit(SceneNode hitter, bool forcePass)
    {
        base.OnHit(hitter, forcePass);
        // The base call decides cleared, so it has to run first; a hit that leaves it false moves
        // no brick.
        if (!cleared) return;
        var point = hitter.Position;
        foreach (var brick in bricks)
        {
            // Release comes before the push: a kinematic body ignores added force, so the
            // explosion would be lost on a brick still held.
            brick.Toggle(true);
            brick.Explode(explosionForce, point, explosionRadius);
        }
    }

    public override void OnHit(SceneNode hitter)
    {
        base.OnHit(hitter);
        foreach (var brick in bricks) brick.Toggle(true);
    }
}

/// <summary>One brick of a wall: fixed until released, then flies for 2 seconds and freezes where it lies.</summary>
public class Brick : Component
{
    public const float FreezeDelay = 2f;
    public PhysicsBody? body;

    protected override void Awake()
    {
        body = Node.GetComponentInChildren<PhysicsBody>(true);
        Toggle(false);
    }

    public void Toggle(bool state)
    {
        if (!Node.ActiveInHierarchy) Node.SetActive(true);
        if (body == null) return;
        body.IsKinematic = !state;
        if (state) Invoke(nameof(Freeze), FreezeDelay);
    }

    public void Explode(float force, System.Numerics.Vector3 explosionPoint, float radius) =>
        body?.AddExplosionForce(force, explosionPoint, radius, 0f, ForceMode.Force);

    public void Freeze()
    {
        if (body == null) return;
        body.Constraints = BodyConstraints.FreezeAll;
        body.IsKinematic = true;
        body.Sleep();
    }
}
