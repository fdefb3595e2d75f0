using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The scene's authored game-state wiring: reaching the finish line makes the player's health immortal.</summary>
public sealed class FinishLineWiring : Component
{
    public PlayerHealth? health;

    GameStateListener stateChanges;

    protected override void OnEnable() => stateChanges.Listen(this, static c => c.OnGameStateChanged);

    protected override void OnDisable() => stateChanges.Stop();

    void OnGameStateChanged(GameProgressionManager.GameState state)
    {
        if (state == GameProgressionManager.GameState.FinalMomentum) health?.OnFinishLineReached();
    }
}
