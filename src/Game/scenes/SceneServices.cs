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
/// Until menus exist: in the main menu a click or Enter starts play; two seconds after the level is won or lost
/// the game scene is loaded again (the saved level number picks the next level).
/// </summary>
[ExecutionOrder(-100)]
public sealed class PlayLoop : Component
{
    public const float ReloadDelay = 2f;

    /// <summary>The big line of the status display (level number, or the result); hidden while running.</summary>
    public TextLabel? title;
    /// <summary>The small line under it ("TAP TO START").</summary>
    public TextLabel? hint;

    GameProgressionManager? manager;
    GameProgressionManager.GameStateChange? onChange;
    bool reloading;
    GameProgressionManager.GameState shown = (GameProgressionManager.GameState)(-1);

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
        if (m == null) return;
        if (m.gameState != shown) ShowStatus(m.gameState);
        if (m.gameState != GameProgressionManager.GameState.MainMenu || m.currentLevelLayout == null) return;
        // Enter starts too, but never Space: Space is the fever shortcut, and a start with it would begin in fever.
        // Alt+Enter is the window's fullscreen toggle.
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (Input.GetMouseButtonDown(0) || (Input.GetKeyDown(Key.Enter) && !alt) || Input.GetButtonDown(PadButton.A))
            m.ChangeGameState(GameProgressionManager.GameState.Gameplay);
    }

    /// <summary>Writes the status lines for a state (only when the state changes: no text is built per frame).</summary>
    void ShowStatus(GameProgressionManager.GameState state)
    {
        shown = state;
        if (title == null || hint == null) return;
        int level = LevelManager.Instance?.currentLevel ?? 1;
        (string big, string small) = state switch
        {
            GameProgressionManager.GameState.MainMenu => ("LEVEL " + level, "TAP TO START"),
            GameProgressionManager.GameState.FinalMomentum => ("", "TAP TO PUNCH!"),
            GameProgressionManager.GameState.LevelComplete => ("LEVEL COMPLETE!", ""),
            GameProgressionManager.GameState.LevelFail => ("TRY AGAIN", ""),
            _ => ("", ""),
        };
        title.Text = big;
        hint.Text = small;
        title.Node.SetActive(big.Length > 0);
        hint.Node.SetActive(small.Length > 0);
    }

    /// <summary>Builds the status display: a canvas with the two lines near the top of the screen.</summary>
    public void BuildStatusDisplay()
    {
        var canvas = Ui.CreateCanvas("StatusCanvas", sortOrder: 10);
        var top = new Vector2(0.5f, 1f);
        title = Ui.CreateRect(canvas.Node, "Title", new(1000, 170), top, new(0, -260)).AddLabel("", 130, Color.White);
        title.OutlineWidth = 8f;
        title.OutlineColor = new Color(0.1f, 0.12f, 0.25f);
        title.Gradient = ColorGradient4.Vertical(Color.White, new Color(1f, 0.85f, 0.35f));
        hint = Ui.CreateRect(canvas.Node, "Hint", new(1000, 110), top, new(0, -420)).AddLabel("", 70, Color.White);
        hint.OutlineWidth = 5f;
        hint.OutlineColor = new Color(0.1f, 0.12f, 0.25f);
        title.Node.SetActive(false);
        hint.Node.SetActive(false);
    }

    void OnGameStateChanged(GameProgressionManager.GameState state)
    {
        ShowStatus(state);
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
