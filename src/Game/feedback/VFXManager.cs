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

    GameProgressionManager? subscribedTo;
    GameProgressionManager.GameStateChange? onChange;

    protected override void Awake()
    {
        var manager = GameProgressionManager.Instance;
        if (manager == null) return;
        onChange = OnGameStateChange;
        manager.OnGameStateChange += onChange;
        subscribedTo = manager;
    }

    protected override void OnDestroy()
    {
        if (subscribedTo is { IsAlive: true }) subscribedTo.OnGameStateChange -= onChange;
        subscribedTo = null;
    }

    public void OnGameStateChange(GameProgressionManager.GameState gameState)
    {
        if (gameState == GameProgressionManager.GameState.LevelComplete) levelComplete.Confetti?.Play();
    }
}
