using FlexRun.Engine;
using FlexRun.Game;

namespace Game;

/// <summary>The effects of the level's end.</summary>
[Serializable]
public class LevelCompleteVFX
{
    public ParticleSystem? Confetti;
}

/// <summary>Fires the confetti when the level is completed.</summary>
public sealed class VFXManager : Component
{
    public LevelCompleteVFX levelComplete = new();

    GameStateListener stateChanges;

    protected override void Awake() => stateChanges.Listen(this, static c => c.OnGameStateChange);

    protected override void OnDestroy() => stateChanges.Stop();

    public void OnGameStateChange(GameProgressionManager.GameState gameState)
    {
        if (gameState == GameProgressionManager.GameState.LevelComplete) levelComplete.Confetti?.Play();
    }
}
