using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Everything the runner meets on its path: obstacles, pick-ups and traps.</summary>
public interface IInteractable
{
    /// <summary><paramref name="interactWith"/> touched this item.</summary>
    void Interact(SceneNode interactWith);

    /// <summary>The same, with <paramref name="forcePass"/> letting an obstacle be passed whatever the strength.</summary>
    void Interact(SceneNode interactWith, bool forcePass);
}
