using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

// Minimal stand-ins for the game flow types the player code talks to. They carry only what the player
// subsystem calls, and go away when the real ones are merged.

public enum GameEventType
{
    GameState = 0,
    LevelState = 1,
    Gameplay = 2,
    VictoryAnimation = 3,
    Input = 4,
    Interactable = 5,
}

/// <summary>Listener list of a channel: every listener takes the channel's payload.</summary>
public class EventCallback : WiredEvent<object[]>
{
}

/// <summary>A channel asset: raises one payload to the listener list bound to it.</summary>
public sealed class GameEvent
{
    public GameEventType eventType;
    EventCallback? response;

    public EventCallback Response { set => response = value; }

    public void Invoke(object[] data) => response?.Invoke(data);
}

/// <summary>The game's top-level state and its change notification.</summary>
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

    static GameProgressionManager? instance;

    static GameProgressionManager() => StaticState.Register(() => instance = null);

    public GameStateChange? OnGameStateChange;
    public GameState currentGameState = GameState.MainMenu;
    public float completionRatio;
    public LevelLayout? currentLevelLayout;
    public GameEvent? levelProgressEvent;

    public static GameProgressionManager? Instance
    {
        get
        {
            if (instance == null || !instance.IsAlive) instance = GameHost.Current?.FindFirst<GameProgressionManager>();
            return instance;
        }
    }

    public GameState gameState
    {
        get => currentGameState;
        set
        {
            if (value == currentGameState) return;
            currentGameState = value;
            OnGameStateChange?.Invoke(value);
        }
    }

    public void ChangeGameState(GameState state)
    {
        currentGameState = state;
        OnGameStateChange?.Invoke(state);
    }

    public void ChangeGameState(int index) => ChangeGameState((GameState)index);

    public void OnLevelLayoutLoaded(object[] data)
    {
        currentLevelLayout = (LevelLayout)data[0];
        gameState = GameState.MainMenu;
    }

    protected override void Update()
    {
        if (currentGameState != GameState.Gameplay || currentLevelLayout == null) return;
        float ratio = currentLevelLayout.CompletionRatio;
        completionRatio = ratio;
        levelProgressEvent?.Invoke(new object[] { ratio });
        if (ratio >= 1f) ChangeGameState(GameState.FinalMomentum);
    }
}

/// <summary>Engine component that holds the level's path.</summary>
public sealed class LevelPathComponent : Component
{
    public LevelPath Path = LevelPath.FromAnchors(new[] { Vector3.Zero, new Vector3(0, 0, 1) });
}

/// <summary>Root of a level: start and end points, the finish line and the path.</summary>
public sealed class LevelLayout : Component
{
    public SceneNode? startPoint;
    public SceneNode? endPoint;
    public FinishLine? finishLine;
    public SceneNode? player;

    public SceneNode StartPoint => startPoint!;
    public SceneNode EndPoint => endPoint!;
    public FinishLine FinishLine => finishLine!;
    public float Length { get; internal set; }
    public LevelPathComponent Path => Node.GetComponentInChildren<LevelPathComponent>(true)!;

    public void Init(SceneNode playerNode)
    {
        player = playerNode;
        Length = Path.Path.GetClosestDistanceAlongPath(EndPoint.Position);
    }

    public float CompletionRatio => Path.Path.GetClosestDistanceAlongPath(player!.Position) / Length;
}
