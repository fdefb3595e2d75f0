using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The loading scene's one job: open the game scene at once.</summary>
public sealed class SceneLoader : Component
{
    public string sceneName = GameScene.Name;

    protected override void Start() => GameHost.Current?.Scenes.Load(sceneName);
}

/// <summary>
/// Until a skin system exists: applies the default (male) skin when the level is loaded, the way the skin
/// controller does, so the bodies, animators and strength are set up through <c>SkinApplied</c>.
/// </summary>
public sealed class DefaultSkin : Component
{
    public GameEvent? skinAppliedEvent = GameChannels.SkinApplied;
    public SkinItem skin = new() { gender = SkinGender.Male };

    public void OnLevelLayoutLoaded(object[] data) => skinAppliedEvent.Raise(skin);
}

/// <summary>
/// Until a stats system exists: the cash collected in this level (sum of the <c>CashCollected</c> amounts),
/// and the run's total.
/// </summary>
public sealed class LevelCash : Component
{
    static int total;
    static LevelCash() => StaticState.Register(static () => total = 0);

    public int cashThisRound;

    public static int Total => total;

    public void OnLevelLayoutLoaded(object[] data) => cashThisRound = 0;

    public void OnCashCollected(object[] data)
    {
        int amount = (int)data[1];
        cashThisRound += amount;
        total += amount;
    }
}

/// <summary>
/// Until menus exist: in the main menu a click or Space starts play; two seconds after the level is won or lost
/// the game scene is loaded again (the saved level number picks the next level).
/// </summary>
[ExecutionOrder(-100)]
public sealed class PlayLoop : Component
{
    public const float ReloadDelay = 2f;

    GameProgressionManager? manager;
    GameProgressionManager.GameStateChange? onChange;
    bool reloading;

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

    protected override void Update()
    {
        var m = manager ?? GameProgressionManager.Instance;
        if (m == null || m.gameState != GameProgressionManager.GameState.MainMenu || m.currentLevelLayout == null) return;
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Space))
            m.ChangeGameState(GameProgressionManager.GameState.Gameplay);
    }

    void OnGameStateChanged(GameProgressionManager.GameState state)
    {
        switch (state)
        {
            case GameProgressionManager.GameState.LevelComplete:
            case GameProgressionManager.GameState.LevelFail:
                if (reloading) return;
                reloading = true;
                StartRoutine(ReloadAfterDelay());
                break;
        }
    }

    IEnumerator ReloadAfterDelay()
    {
        yield return Wait.ForRealSeconds(ReloadDelay);
        GameHost.Current?.Scenes.Load(GameScene.Name);
    }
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
