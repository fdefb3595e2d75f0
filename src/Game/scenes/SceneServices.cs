using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The loading scene's one job: open the game scene at once.</summary>
public sealed class SceneLoader : Component
{
    public string sceneName = GameScene.Name;

    protected override void Start() => GameHost.Current?.Scenes.Load(sceneName);
}

/// <summary>The scene's authored game-state wiring: reaching the finish line makes the player's health immortal.</summary>
public sealed class FinishLineWiring : Component
{
    public PlayerHealth? health;

    GameProgressionManager? manager;
    GameProgressionManager.GameStateChange? onChange;

    protected override void OnEnable()
    {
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
