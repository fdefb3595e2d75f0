/*
 * While enabled, listens to the progression manager and passes the arrival of the FinalMomentum
 * state on to the player's health; without a manager at enable time it does nothing.
 */
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The scene's authored game-state wiring: reaching the finish line makes the player's health immortal.</summary>
public sealed class FinishLineWiring : Component
{
    public PlayerHealth? health;

    GameProgressionManager? manager;
    GameProgressionManager.GameStateChange? onChange;

    protected override void OnEnable()
    {
        // Kept in a field so that OnDisable unsubscribes from this same manager, even if Instance
        // has changed.
        manager = GameProgressionManager.Instance;
        if (manager == null) return;
        onChange ??= OnGameStateChanged;
        manager.OnGameStateChange += onChange;
    }

    protected override void OnDisable()
    {
        if (manager != null && onChange != null) manager.OnGameStateChange -= onChange;
        manager = null;
    }

    void OnGameStateChanged(GameProgressionManager.GameState state)
    {
        if (state == GameProgressionManager.GameState.FinalMomentum) health?.OnFinishLineReached();
    }
}
