using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Clears the first obstacle that comes within <see cref="radius"/>, then stays frozen until released.</summary>
public class ObstacleBreaker : Component
{
    public float radius = 1f;
    public bool freeze;
    readonly Collider[] found = new Collider[8];
    int obstacleMask = -1;

    protected override void Update()
    {
        if (freeze) return;
        if (obstacleMask < 0) obstacleMask = Layers.GetMask("Obstacle");
        int n = Physics.OverlapSphereNonAlloc(Node.Position, radius, found, obstacleMask);
        if (n == 0) return;
        freeze = true;
        var obstacle = found[0].Node.GetComponentInParent<ObstacleBase>();
        Array.Clear(found);
        obstacle?.OnHit(Node);
    }

    public void Toggle(bool state) => freeze = state;
}
