using System.Collections;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The fever meter and the fever phase: each cleared obstacle fills the meter a step; a full meter starts a
/// phase of <see cref="feverTimeLimit"/> seconds of game time in which the meter drains and the game runs
/// faster along <see cref="timeScaleCurve"/>.
/// </summary>
public sealed class FeverMode : Component
{
    public float feverTimeLimit = FeverSettings.BuiltIn().feverTimeLimit;
    public float feverIncrementFactor = FeverSettings.BuiltIn().feverIncrementFactor;
    public FeverVisuals? visuals;
    public ResponseCurve timeScaleCurve = FeverSettings.BuiltIn().timeScaleCurve;
    public GameEvent? feverModeUpdateEvent;
    public GameEvent? feverModeToggleEvent;
    public float currentFeverAmount;

    GameStateListener stateChanges;

    public bool Fever { get; private set; }

    /// <summary>Takes the authored values of a tuning record.</summary>
    public void Apply(FeverSettings settings)
    {
        feverTimeLimit = settings.feverTimeLimit;
        feverIncrementFactor = settings.feverIncrementFactor;
        timeScaleCurve = settings.timeScaleCurve;
    }

    protected override void OnEnable() => stateChanges.Listen(this, static c => c.OnGameStateChanged);

    protected override void OnDisable() => stateChanges.Stop();

    protected override void Update()
    {
        // debug shortcut: fill the meter, during a run only (Space punches in the final phase; a pause holds everything)
        if (Input.GetKeyUp(Key.Space) && GameProgressionManager.Instance is { gameState: GameProgressionManager.GameState.Gameplay })
        {
            currentFeverAmount = 0.99f;
            IncreaseFever();
        }
    }

    public void IncreaseFever()
    {
        if (Fever) return;
        currentFeverAmount = Math.Clamp(currentFeverAmount + feverIncrementFactor, 0f, 1f);
        feverModeUpdateEvent.Raise(currentFeverAmount);
        if (currentFeverAmount >= 1f)
        {
            Fever = true;
            feverModeToggleEvent.Raise(true);
            StartRoutine(DepleteFever());
        }
    }

    public void OnGameStateChanged(GameProgressionManager.GameState state)
    {
        if (!Fever) return;
        if (state != GameProgressionManager.GameState.FinalMomentum && state != GameProgressionManager.GameState.LevelFail) return;
        StopAllRoutines();
        Fever = false;
        feverModeToggleEvent.Raise(false);
        Time.TimeScale = 1f;
    }

    public IEnumerator DepleteFever()
    {
        float elapsed = 0f;
        while (elapsed <= feverTimeLimit)
        {
            elapsed += Time.DeltaTime;
            float r = Math.Clamp(elapsed / feverTimeLimit, 0f, 1f);
            currentFeverAmount = 1f - r;
            feverModeUpdateEvent.Raise(currentFeverAmount);
            Time.TimeScale = 1f + Math.Clamp(timeScaleCurve.Evaluate(elapsed / feverTimeLimit), 0f, 1f);
            yield return null;
        }
        Fever = false;
        feverModeToggleEvent.Raise(false);
        visuals?.OnFeverModeToggled(false);
    }
}

/// <summary>The runner's speed trails and dust; the phase channel's scene wiring switches them.</summary>
public sealed class FeverVisuals : Component
{
    public TrailRenderer?[] trails = Array.Empty<TrailRenderer?>();
    public RunDustTest? dustParticles;

    public void OnFeverModeToggled(bool state) { }
}
