using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Plays levels headless with the <see cref="Autoplayer"/> at the fixed <see cref="FrameLoop.Step"/>.</summary>
public static class AutoplaySession
{
    /// <summary>Frames a level gets at the least, however short: five minutes of play and its screens.</summary>
    public const int MinFramesPerLevel = 60 * 300;


    /// <summary>Why the last <see cref="Run"/> stopped before it had played its levels (a level that did not finish), or null.</summary>
    public static string? Unfinished { get => unfinished.Value; private set => unfinished.Value = value; }

    static readonly HostLocal<string?> unfinished = new();

    /// <summary>
    /// Plays <paramref name="levels"/> levels from the saved level on, writing one JSON line per finished level to
    /// <paramref name="output"/>. Stops when a level does not finish in its frames: <paramref name="maxFramesPerLevel"/>,
    /// or for a long road as many as running it at half the runner's slowest speed takes, and the screens after it
    /// (<see cref="FramesFor"/>); <see cref="Unfinished"/> then says which level and why.
    /// </summary>
    public static List<LevelResult> Run(HostOptions options, int levels, TextWriter? output, GameSceneSettings? settings = null,
        int maxFramesPerLevel = MinFramesPerLevel)
    {
        using var host = new GameHost(options);
        return Run(host, levels, output, settings, maxFramesPerLevel);
    }

    public static List<LevelResult> Run(GameHost host, int levels, TextWriter? output, GameSceneSettings? settings = null,
        int maxFramesPerLevel = MinFramesPerLevel)
    {
        Unfinished = null;
        GameScene.Register(host, settings);
        var player = new Autoplayer(host);
        player.LevelFinished += r => { output?.WriteLine(r.ToJson()); output?.Flush(); };
        host.Scenes.LoadImmediate(GameScene.Name);
        int sinceLast = 0, seen = 0, limit = maxFramesPerLevel;
        LevelLayout? sized = null;
        bool Done() => player.Results.Count >= levels || StartupProblem.Reason != null;
        if (Done()) return new List<LevelResult>(player.Results);
        new FrameLoop(host)
        {
            BeforeFrame = _ =>
            {
                if (LevelManager.Instance?.CurrentLayout is { } layout && !ReferenceEquals(layout, sized))
                {
                    sized = layout;
                    limit = Math.Max(maxFramesPerLevel, FramesFor(layout, host.FindFirst<PlayerController>()?.props));
                }
                player.BeforeFrame();
            },
            Stop = () =>
            {
                if (player.Results.Count != seen) { seen = player.Results.Count; sinceLast = 0; }
                else if (++sinceLast > limit)
                {
                    Unfinished = $"level {LevelManager.Instance?.currentLevel} did not finish in {limit} frames ({limit / 60} s of play); the built-in player could not end it";
                    Log.Error($"Autoplay: {Unfinished}; stopping");
                    return true;
                }
                return Done();
            },
        }.Run();
        return new List<LevelResult>(player.Results);
    }

    /// <summary>The frames a level of this length gets: its road at half the slowest speed the runner has, and two minutes more.</summary>
    public static int FramesFor(LevelLayout layout, PlayerProperties? props)
    {
        float slowest = MathF.Min(props?.runningSpeed ?? 5f, props?.treadmillSpeed ?? 3f);
        if (!(slowest > 0.5f)) slowest = 0.5f;
        double seconds = layout.Length / (slowest * 0.5) + 120;
        return (int)Math.Min(int.MaxValue / 2, seconds * 60);
    }
}
