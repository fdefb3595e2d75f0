using FlexRun.Engine;

namespace Game;

/// <summary>
/// Keeps preference writes light on the frames of a level being played: while the game is in <c>Gameplay</c> or
/// <c>FinalMomentum</c> changed values (the cash of each pick-up) are written at most once a second, without garbage
/// and without flushing to disk (<see cref="Preferences.InPlay"/>); when the game leaves those states (the level
/// ends, the game pauses) or the scene or the run ends, they are written and flushed at once. A killed game loses at
/// most the last second's pick-ups.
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
        Preferences.InPlay = false;
    }

    void OnGameStateChanged(GameProgressionManager.GameState state) =>
        Preferences.InPlay = state is GameProgressionManager.GameState.Gameplay or GameProgressionManager.GameState.FinalMomentum;
}
