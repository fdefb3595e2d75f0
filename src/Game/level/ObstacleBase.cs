using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Base of every obstacle: cleared when the hitter is at least as strong, otherwise it hurts.</summary>
public class ObstacleBase : Component, IInteractable
{
    public SFX sfxType;
    public GameEvent? globalHitEvent;
    public float strength;
    public WiredEvent? onInitEvent;
    public WiredEvent? onHitEvent;
    protected bool cleared;

    public SFX SFXType => sfxType;
    public float Strength => strength;
    public bool Cleared => cleared;

    public virtual void Interact(SceneNode interactWith) => OnHit(interactWith, false);

    public virtual void Interact(SceneNode interactWith, bool forcePass) => OnHit(interactWith, forcePass);

    protected override void Awake() => Init();

    public virtual void Init() => onInitEvent?.Invoke();

    /// <summary>Clears the obstacle without any strength test (obstacle breakers).</summary>
    public virtual void OnHit(SceneNode hitter)
    {
        if (cleared) return;
        cleared = true;
        onHitEvent?.Invoke();
        globalHitEvent.Raise(hitter, true, this);
    }

    /// <summary>The strength test: cleared when the hitter's strength reaches ours, or when passing is forced.</summary>
    public virtual void OnHit(SceneNode hitter, bool forcePass)
    {
        if (cleared) return;
        var controller = hitter.GetComponent<StrengthController>();
        if (controller == null) return;

        if (controller.Strength >= strength || forcePass)
        {
            cleared = true;
            onHitEvent?.Invoke();
            globalHitEvent.Raise(FeedbackAnchor(hitter), true, this);
            controller.OnObstacleCleared(this);
        }
        else
        {
            cleared = false;
            globalHitEvent.Raise(hitter, false, this);
            controller.OnObstaclenNotCleared(this);
        }
    }

    /// <summary>The player's second child, where feedback for a clear is shown; the node itself if it has none.</summary>
    public static SceneNode FeedbackAnchor(SceneNode player) => player.ChildCount > 1 ? player.GetChild(1) : player;
}
