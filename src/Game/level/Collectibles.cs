using FlexRun.Engine;

namespace FlexRun.Game;

[Serializable]
public class LocalEvents
{
    public WiredEvent OnCollected = new();
}

/// <summary>Base of all pick-ups: tells the player's strength controller and announces the pick-up.</summary>
public class CollectibleBase : Component, IInteractable
{
    public GameEvent? gloablHitEvent;
    public SceneNode? model;
    public LocalEvents localEvents = new();

    public virtual void Interact(SceneNode interactWith)
    {
        var controller = interactWith.GetComponentInParent<StrengthController>();
        if (controller != null) OnPicked(controller);
    }

    public virtual void Interact(SceneNode interactWith, bool forcePass) => Interact(interactWith);

    public virtual void OnPicked(StrengthController collectibleController)
    {
        if (localEvents.OnCollected.Count > 0) localEvents.OnCollected.Invoke();
        gloablHitEvent.Raise(ObstacleBase.FeedbackAnchor(collectibleController.Node));
    }
}

public class HealtyCollectible : CollectibleBase
{
    public override void OnPicked(StrengthController collectibleController)
    {
        base.OnPicked(collectibleController);
        collectibleController.OnHealthyItemPicked();
    }
}

public class UnhealthyCollectible : CollectibleBase
{
    public override void OnPicked(StrengthController collectibleController)
    {
        base.OnPicked(collectibleController);
        collectibleController.OnUnhealthyItemPicked();
        gloablHitEvent.Raise(collectibleController.Node);
    }
}

public class CashCollectible : CollectibleBase
{
    public int amount = 10;

    public override void OnPicked(StrengthController collectibleController)
    {
        localEvents.OnCollected.Invoke();
        gloablHitEvent.Raise(ObstacleBase.FeedbackAnchor(collectibleController.Node), amount);
    }
}
