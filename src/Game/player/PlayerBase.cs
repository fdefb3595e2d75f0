using FlexRun.Engine;

namespace FlexRun.Game;

public enum PlayerState
{
    MainMenu = 0,
    Running = 1,
    FinalMomentum = 2,
    Falling = 3,
    Complete = 4,
    Fail = 5,
    PreFinalMomentum = 6,
    PostFinalMomentum = 7,
    Jump = 8,
}

/// <summary>Owns the player's state and announces every write of it to the whole game.</summary>
public class PlayerBase : Component
{

    static readonly HostLocal<Action<PlayerState>?> stateChanged = new();

    /// <summary>Everyone who follows the player's state; shared by all players (of a host).</summary>
    public static event Action<PlayerState>? PlayerStateChanged { add => stateChanged.Value += value; remove => stateChanged.Value -= value; }

    public PlayerState state = PlayerState.MainMenu;

    GameStateListener stateChanges;

    public PlayerState State
    {
        get => state;
        set
        {
            state = value;
            stateChanged.Value?.Invoke(value);
        }
    }

    public void ChangeStateTo(PlayerState newState) => State = newState;

    public void ChangeStateTo(int stateIndex) => State = (PlayerState)stateIndex;

    public virtual void OnGameStateChanged(GameProgressionManager.GameState gameState) { }

    protected override void Awake() { }

    protected override void Update() { }

    protected override void OnEnable() => stateChanges.Listen(this, static c => c.OnGameStateChanged);

    protected override void OnDisable() => stateChanges.Stop();
}
