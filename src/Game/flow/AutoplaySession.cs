using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Plays levels headless with the <see cref="Autoplayer"/> at a fixed 1/60 s step.</summary>
public static class AutoplaySession
{
    public const float Step = 1f / 60f;

    /// <summary>
    /// Plays <paramref name="levels"/> levels from the saved level on, writing one JSON line per finished level to
    /// <paramref name="output"/>. Stops after <paramref name="maxFramesPerLevel"/> frames without a finished level.
    /// </summary>
    public static List<AutoplayResult> Run(HostOptions options, int levels, TextWriter? output, GameSceneSettings? settings = null,
        int maxFramesPerLevel = 60 * 300)
    {
        using var host = new GameHost(options);
        return Run(host, levels, output, settings, maxFramesPerLevel);
    }

    public static List<AutoplayResult> Run(GameHost host, int levels, TextWriter? output, GameSceneSettings? settings = null,
        int maxFramesPerLevel = 60 * 300)
    {
        GameScene.Register(host, settings);
        var player = new Autoplayer(host);
        player.LevelFinished += r => { output?.WriteLine(r.ToJson()); output?.Flush(); };
        host.Scenes.LoadImmediate(GameScene.Name);
        int sinceLast = 0, seen = 0;
        while (player.Results.Count < levels && StartupProblem.Reason == null)
        {
            player.BeforeFrame();
            host.RunFrame(Step);
            if (player.Results.Count != seen) { seen = player.Results.Count; sinceLast = 0; }
            else if (++sinceLast > maxFramesPerLevel)
            {
                Log.Error($"Autoplay: level {LevelManager.Instance?.currentLevel} did not finish in {maxFramesPerLevel} frames; stopping");
                break;
            }
        }
        return new List<AutoplayResult>(player.Results);
    }
}
