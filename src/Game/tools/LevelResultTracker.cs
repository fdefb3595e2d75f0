using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Watches the levels of a run after every frame and notes each finished one the way the built-in player reports it:
/// frames counted from the frame the level's scene was loaded in, cash collected in that level, and the saved cash
/// once the level's scene has been left (so a reward taken on the screens after it is in). With
/// <c>flushOnFinish</c> the level's result and cash are written to disk before it is reported, and the result says
/// whether they are there (<see cref="LevelResult.Saved"/>).
/// </summary>
public sealed class LevelResultTracker(bool flushOnFinish = false)
{
    readonly List<LevelResult> results = new();
    LevelLayout? layout;
    StatsController? cash;
    GameProgressionManager.GameState lastState;
    LevelResult? pending;
    int frames;
    bool reported;

    public IReadOnlyList<LevelResult> Results => results;

    /// <summary>Raised once per finished level, when its scene has been left (the total includes any reward).</summary>
    public event Action<LevelResult>? LevelFinished;

    /// <summary>Raised when a level is won or lost, in its own scene (before the screens after it; no total yet).</summary>
    public event Action<LevelResult>? LevelEnded;

    /// <summary>Frames of the current level's scene so far.</summary>
    public int Frames => frames;

    /// <summary>Call once the frame has run (or before the next one runs).</summary>
    public void AfterFrame()
    {
        var manager = GameProgressionManager.Instance;
        var level = LevelManager.Instance;
        if (manager == null || level?.CurrentLayout == null) return;
        if (!ReferenceEquals(level.CurrentLayout, layout))
        {
            if (pending is { } done)
            {
                pending = null;
                // the level's result and cash are on disk before anything reports them
                var result = flushOnFinish ? done with { Total = StatsController.Cash, Saved = global::Game.Keeping.Flush() } : done with { Total = StatsController.Cash };
                results.Add(result);
                LevelFinished?.Invoke(result);
            }
            layout = level.CurrentLayout;
            cash = GameHost.Current?.FindFirst<StatsController>();
            frames = 0;
            reported = false;
            lastState = GameProgressionManager.GameState.MainMenu;
        }
        frames++;
        var state = manager.gameState;
        if (state == lastState) return;
        lastState = state;
        bool complete = state == GameProgressionManager.GameState.LevelComplete;
        if (reported || (!complete && state != GameProgressionManager.GameState.LevelFail)) return;
        reported = true;
        pending = new LevelResult(level.currentLevel, complete, cash?.cashThisRound ?? 0, frames);
        LevelEnded?.Invoke(pending.Value);
    }
}
