using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Slows the runner to the treadmill speed while it is on the belt; no strength test.</summary>
public class TreadmillObstacle : ObstacleBase
{
    public PlayerProperties props = new();

    public override void OnHit(SceneNode hitter, bool forcePass)
    {
        onHitEvent?.Invoke();
        globalHitEvent?.Invoke([hitter, true, this]);
        hitter.GetComponentInParent<PlayerController>()?.ChangeSpeed(props.treadmillSpeed);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Node.CompareTag("Player")) return;
        other.Node.GetComponentInParent<PlayerController>()?.ChangeSpeed(props.runningSpeed);
    }
}
