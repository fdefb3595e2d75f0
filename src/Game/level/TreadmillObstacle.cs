using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Slows the runner to the treadmill speed while it is on the belt; no strength test.</summary>
public class TreadmillObstacle : ObstacleBase
{
    /// <summary>The player's tuning; when not set, the tuning of the runner that steps on the belt.</summary>
    public PlayerProperties? props;

    public override void OnHit(SceneNode hitter, bool forcePass)
    {
        onHitEvent?.Invoke();
        globalHitEvent.Raise(hitter, true, this);
        var controller = hitter.GetComponentInParent<PlayerController>();
        controller?.ChangeSpeed((props ?? controller.props).treadmillSpeed);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // the runner's collider may sit below the tagged root (on its model): the tag is the runner's
        if (!PlayerColliders.IsPlayer(other)) return;
        var controller = other.Node.GetComponentInParent<PlayerController>();
        if (controller == null) return;
        controller.ChangeSpeed((props ?? controller.props).runningSpeed);
    }
}
