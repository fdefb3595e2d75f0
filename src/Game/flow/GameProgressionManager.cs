using FlexRun.Engine;

namespace Game;

/// <summary>
/// Owns the game's top-level state and tells every subscriber about each change, synchronously and in
/// subscription order. While in <see cref="GameState.Gameplay"/> it publishes the player's completion ratio every
/// frame and switches to <see cref="GameState.FinalMomentum"/> once the ratio reaches 1.
/// </summary>
public sealed class GameProgressionManager : Component
{
    public enum GameState
    {
        MainMenu = 0,
        Gameplay = 1,
        LevelComplete = 2,
        LevelFail = 3,
        Pause = 4,
        FinalMomentum = 5,
        PostFinalMomentum = 6,
    }

    public delegate void GameStateChange(GameState currentState);

    static readonly HostLocal<GameProgressionManager?> cached = new();
    static GameProgressionManager? instance { get => cached.Value; set => cached.Value = value; }


    /// <summary>Subscribers, in subscription order; unsubscribe with the same target and method.</summary>
    public event GameStateChange? OnGameStateChange;

    public GameState currentGameState = GameState.MainMenu;
    public float completionRatio;
    public LevelLayout? currentLevelLayout;
    /// <summary>Channel <c>LevelProgressUpdated</c>.</summary>
    public GameEvent? levelProgressEvent;

    bool reportedMissingLayout;

    /// <summary>
    /// The game scene's manager: the cached one, or (when none is cached or it was destroyed) the first one found in
    /// the loaded scenes. Never creates one; null when the scene has none.
    /// </summary>
    public static GameProgressionManager? Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
                instance = GameHost.Current?.FindFirst<GameProgressionManager>();
            return instance;
        }
    }

    /// <summary>The current state; writing the same state again notifies nobody.</summary>
    public GameState gameState
    {
        get => currentGameState;
        set
        {
            if (value == currentGameState) return;
            currentGameState = value;
            Notify(value);
        }
    }

    /// <summary>Stores <paramref name="state"/> and notifies every subscriber, even when the state does not change.</summary>
    public void ChangeGameState(GameState state)
    {
        currentGameState = state;
        Notify(state);
    }

    /// <summary>The same by the state's number, for buttons and authored callbacks.</summary>
    public void ChangeGameState(int index) => ChangeGameState((GameState)index);

    /// <summary>Listener of <c>LevelLayoutLoaded</c>: keeps the layout and goes to the main menu.</summary>
    public void OnLevelLayoutLoaded(object[] data)
    {
        currentLevelLayout = (LevelLayout)data[0];
        gameState = GameState.MainMenu;
    }

    protected override void Update()
    {
        if (currentGameState != GameState.Gameplay) return;
        var layout = currentLevelLayout;
        if (layout == null)
        {
            if (!reportedMissingLayout)
                Log.Error("GameProgressionManager: Gameplay was entered before a level layout was loaded; progress is not measured");
            reportedMissingLayout = true;
            return;
        }

        float ratio = layout.CompletionRatio;
        completionRatio = ratio;
        levelProgressEvent.Raise(ratio);
        if (ratio >= 1f) ChangeGameState(GameState.FinalMomentum);
    }

    void Notify(GameState state) => OnGameStateChange?.Invoke(state);
}
