using System.Diagnostics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>What the player with a person's limits made of a level it was given to check.</summary>
/// <param name="Difficulty">The difficulty it measured (<see cref="LevelDifficulty"/>), NaN when it was not played.</param>
public sealed record FairnessResult(bool Complete, string? Failure, float Difficulty, double Seconds);

/// <summary>
/// Plays a level file with the player that has a person's limits, from several starting moments, on a game of its own
/// (a fresh host per start, its own data folder), and says whether it completed the level from all of them.
/// </summary>
public static class FairnessCheck
{
    /// <summary>
    /// The starts a generated level is checked from: the first, middle and last of the report's
    /// (<see cref="LevelPlay.DefaultWaits"/>), so that a check stays within a second; the report plays all five.
    /// </summary>
    public static readonly int[] Waits = [LevelPlay.DefaultWaits[0], LevelPlay.DefaultWaits[2], LevelPlay.DefaultWaits[^1]];

    /// <summary>
    /// The check on hosts made on this thread (each the thread's current host while it plays). A running game checks
    /// through <see cref="Apart"/>, so that its own host stays the current one of its thread.
    /// </summary>
    public static FairnessResult Run(string json, int levelNumber, int[]? waits = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var clock = Stopwatch.StartNew();
        var folder = Directory.CreateTempSubdirectory("flexrun-check-").FullName;
        try
        {
            PlayerRun? run = null;
            LevelDefinition? level = null;
            int hazards = 0;
            foreach (int wait in waits ?? Waits)
            {
                using var host = new GameHost(new HostOptions { DataDirectory = folder });
                Log.ConsoleEnabled = false;
                Template? template = null;
                // what is only looked at stays out: the dressing (its fog lies far beyond the road a player plans for) and the feedback
                GameScene.Register(host, new GameSceneSettings { LevelSource = () => [template!], ZonesFolder = null, ThemesFile = null, Feedback = false });
                if (level == null)
                {
                    var parsed = LevelGenerator.Parse(json, levelNumber, host.Templates.Names);
                    if (!parsed.Ok) return new FairnessResult(false, parsed.Message, float.NaN, clock.Elapsed.TotalSeconds);
                    level = parsed.Level!;
                }
                template = LevelTemplateFactory.Create(level, host.Templates);
                // played as the level it will be, so that everything that goes by the level number is as in the game
                SaveData.Instance = new SaveData { Level = levelNumber };
                host.Scenes.LoadImmediate(GameScene.Name);
                if (LevelManager.Instance?.CurrentLayout is not { } layout) return new FairnessResult(false, "the level did not load", float.NaN, clock.Elapsed.TotalSeconds);
                hazards = LevelPlay.Hazards(layout);
                host.RunFrames(wait, FrameLoop.Step);
                var once = LevelPlay.PlayOnce(host, new LimitedSight());
                run = run == null ? once : run.Merge(once);
                if (!once.Complete) return new FairnessResult(false, once.Failure, float.NaN, clock.Elapsed.TotalSeconds);
            }
            return run == null
                ? new FairnessResult(false, "not played", float.NaN, clock.Elapsed.TotalSeconds)
                : new FairnessResult(true, null, LevelDifficulty.Of(hazards, run).Score, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The check on a thread of its own, for a running game: every host has its own clocks, save record, log and
    /// game state, so a check played there leaves the running game as it was.
    /// </summary>
    public static class Apart
    {
        /// <summary>
        /// Plays a short empty road apart, so that the code of a check is ready before the first level to check comes.
        /// </summary>
        public static void Warm() => Run(WarmUpLevel, 1);

        const string WarmUpLevel = """
            { "id": "warm-up", "anchors": [[0, 0, 0], [0, 0, 60]], "roadWidth": 7, "endDistance": 20, "finishLineDistance": 24,
              "finishLineKind": "FinishLine", "items": [{ "kind": "HealthyPickup", "distance": 10 }] }
            """;

        /// <summary><see cref="FairnessCheck.Run"/> played on a thread of its own; the caller waits for its answer.</summary>
        public static FairnessResult Run(string json, int levelNumber)
        {
            FairnessResult? result = null;
            Exception? failure = null;
            var thread = new Thread(() =>
            {
                try { result = FairnessCheck.Run(json, levelNumber); }
                catch (Exception e) { failure = e; }
            }, maxStackSize: 16 * 1024 * 1024)
            { IsBackground = true, Name = "level check" };
            thread.Start();
            thread.Join();
            return result ?? new FairnessResult(false, "the check failed: " + (failure?.Message ?? "no answer"), float.NaN, 0);
        }
    }
}
