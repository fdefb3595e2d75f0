using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Catches whatever enters it: always costs the player, fever or not.</summary>
public class TrapBase : Component, IInteractable
{
    public GameEvent? globalHitEvent;

    public virtual void Interact(SceneNode interactWith) => Trap(interactWith);

    public virtual void Interact(SceneNode interactWith, bool forcePass) => Trap(interactWith);

    public virtual void Trap(SceneNode trappedItem)
    {
        var controller = trappedItem.GetComponentInParent<StrengthController>();
        if (controller == null) return;
        controller.OnObstaclenNotCleared(null);
        globalHitEvent.Raise(trappedItem, false);
    }
}

/// <summary>A pit: the trapped body loses its collider and drops away, then freezes after a second.</summary>
public class HoleTrap : TrapBase
{
    public const float DropForce = 150f;
    public PhysicsBody? body;

    public override void Trap(SceneNode trappedItem)
    {
        if (trappedItem.GetComponentInParent<StrengthController>() == null) return;
        base.Trap(trappedItem);
        body = trappedItem.GetComponentInParent<PhysicsBody>();
        if (body == null) return;
        body.UseGravity = true;
        body.Constraints = BodyConstraints.None;
        body.AddForce(DropForce * trappedItem.Forward, ForceMode.Force);
        var collider = body.Node.GetComponentInChildren<Collider>(true);
        if (collider != null) collider.Enabled = false;
        Invoke(nameof(ResetBody), 1f);
    }

    public void ResetBody()
    {
        if (body != null) body.Constraints = BodyConstraints.FreezeAll;
    }
}
