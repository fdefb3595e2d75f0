using FlexRun.Engine;

namespace Game;

/// <summary>
/// Pauses a run: Escape, the bound pause key (P unless remapped), the gamepad's Start, the window losing the focus
/// or being minimised. Pausing enters <see cref="GameProgressionManager.GameState.Pause"/> through the numbered state
/// change, stops scaled time (time scale 0, held there while paused whatever else writes it), holds every sound,
/// freezes the input readers and lets go of the runner's steering, and asks the window for a low frame rate.
/// Escape, the pause key or Start again resumes (unless <see cref="BackHandler"/> takes the key first, as an open
/// settings panel does). Resuming puts back the state that was interrupted without announcing it again: to the
/// subscribers the run simply goes on (the player would otherwise start its walk to the reward anew). Only runs
/// pause: the main menu and the end of a level do not.
/// </summary>
[ExecutionOrder(-20)]
public sealed class PauseController : Component
{
    /// <summary>Frames per second while paused.</summary>
    public const int PausedFrameRate = 15;

    public PausedInputs inputs = new();
    /// <summary>Channel <c>InputReleased</c>: raised on pause so the runner stops steering and leaning.</summary>
    public GameEvent? inputReleasedEvent;

    /// <summary>Raised after pausing and after resuming (the pause overlay listens).</summary>
    public WiredEvent OnPaused { get; } = new();
    public WiredEvent OnResumed { get; } = new();

    /// <summary>Asked first when a back key (Escape, pause, Start) is pressed while paused; true when it took the key.</summary>
    public Func<bool>? BackHandler;

    GameProgressionManager.GameState resumeState;
    float resumeTimeScale = 1f;
    bool hadFocus = true, wasMinimized;

    public bool Paused { get; private set; }

    /// <summary>The running scene's pause controller, if any.</summary>
    public static PauseController? Instance => GameHost.Current?.FindFirst<PauseController>();

    /// <summary>True in the states that can be paused: running and the final phase.</summary>
    public static bool CanPause(GameProgressionManager.GameState state) =>
        state is GameProgressionManager.GameState.Gameplay or GameProgressionManager.GameState.FinalMomentum;

    protected override void Update()
    {
        bool focusLost = hadFocus && !Input.Focused;
        bool minimized = Input.Minimized && !wasMinimized;
        hadFocus = Input.Focused;
        wasMinimized = Input.Minimized;
        bool back = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(GameSettings.PauseKey) || Input.GetButtonDown(PadButton.Start);

        if (Paused)
        {
            if (back && !(BackHandler?.Invoke() ?? false)) Resume();
            return;
        }
        if (back || focusLost || minimized) Pause();
    }

    protected override void LateUpdate()
    {
        if (!Paused) return;
        // the fever phase sets the time scale every frame: keep its latest value for the resume, and time stopped
        if (Time.TimeScale != 0f) resumeTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    /// <summary>Pauses the run; does nothing outside a run or when already paused.</summary>
    public void Pause()
    {
        var manager = GameProgressionManager.Instance;
        if (Paused || manager == null || !CanPause(manager.gameState)) return;
        Paused = true;
        resumeState = manager.gameState;
        resumeTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        inputs.Freeze(true);
        inputReleasedEvent.Raise(System.Numerics.Vector3.Zero);
        if (Window is { } w) w.IdleFrameRate = PausedFrameRate;
        manager.ChangeGameState((int)GameProgressionManager.GameState.Pause);
        OnPaused.Invoke();
    }

    /// <summary>Goes on from where the run was paused.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        var manager = GameProgressionManager.Instance;
        if (manager != null && manager.gameState == GameProgressionManager.GameState.Pause) manager.currentGameState = resumeState;
        Time.TimeScale = resumeTimeScale;
        Lift();
        inputs.Freeze(false);
        OnResumed.Invoke();
    }

    protected override void OnDestroy()
    {
        // the scene is reloaded (restart) or the game ends while paused: nothing of the pause may outlive it, and the
        // fever phase that set the time scale is gone with the scene
        if (!Paused) return;
        Paused = false;
        Time.TimeScale = 1f;
        Lift();
    }

    void Lift()
    {
        AudioListener.Pause = false;
        if (Window is { } w) w.IdleFrameRate = 0;
    }

    static IWindowControl? Window => GameHost.Current?.Backend.Window;
}

/// <summary>The input readers a pause freezes (the pointer's and the keyboard's).</summary>
public sealed class PausedInputs
{
    public JoystickInput? pointer;
    public KeyboardSteering? keys;

    public void Freeze(bool state)
    {
        if (state) pointer?.ToggleFreeze(true);
        else pointer?.Unfreeze();
        keys?.ToggleFreeze(state);
    }
}
