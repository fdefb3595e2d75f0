using FlexRun.Engine;

namespace Game;

/// <summary>
/// Keeps preference writes off the frames of a level being played: while the game is in <c>Gameplay</c> or
/// <c>FinalMomentum</c> changed values (the cash of each pick-up) stay in memory, and they are written as soon as
/// the game leaves those states (the level ends, the game pauses) or the scene or the run ends. A level is
/// at most a minute or two of play; what a crash in it can lose is that level's cash.
/// </summary>
public sealed class PreferenceWritesInPlay : Component
{
    GameStateListener stateChanges;

    protected override void OnEnable()
    {
        if (stateChanges.Listen(this, static c => c.OnGameStateChanged)) OnGameStateChanged(stateChanges.Manager!.gameState);
    }

    protected override void OnDisable()
    {
        stateChanges.Stop();
        Preferences.HoldWrites = false;
    }

    void OnGameStateChanged(GameProgressionManager.GameState state) =>
        Preferences.HoldWrites = state is GameProgressionManager.GameState.Gameplay or GameProgressionManager.GameState.FinalMomentum;
}
