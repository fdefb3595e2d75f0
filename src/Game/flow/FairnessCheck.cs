using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>What the player with a person's limits made of a level it was given to check.</summary>
/// <param name="Difficulty">The difficulty it measured (<see cref="LevelDifficulty"/>), NaN when it was not played.</param>
public sealed record FairnessResult(bool Complete, string? Failure, float Difficulty, double Seconds)
{
    /// <summary>One line: "1|failure|4.2|0.31" (the failure without bars or line breaks).</summary>
    public string Serialize() => string.Join('|', Complete ? "1" : "0", (Failure ?? "").Replace('|', '/').Replace('\n', ' '),
        Difficulty.ToString("R", CultureInfo.InvariantCulture), Seconds.ToString("R", CultureInfo.InvariantCulture));

    public static FairnessResult Deserialize(string line)
    {
        var p = line.Split('|');
        if (p.Length != 4) return new FairnessResult(false, "the check answered nothing usable", float.NaN, 0);
        return new FairnessResult(p[0] == "1", p[1].Length == 0 ? null : p[1],
            float.Parse(p[2], CultureInfo.InvariantCulture), double.Parse(p[3], CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Plays a level file with the player that has a person's limits, from several starting moments, on a game of its own
/// (a fresh host per start, its own data folder), and says whether it completed the level from all of them.
/// </summary>
public static class FairnessCheck
{
    /// <summary>
    /// The starts a generated level is checked from: the first, middle and last of the report's
    /// (<see cref="LevelReport.DefaultWaits"/>), so that a check stays within a second; the report plays all five.
    /// </summary>
    public static readonly int[] Waits = [LevelReport.DefaultWaits[0], LevelReport.DefaultWaits[2], LevelReport.DefaultWaits[^1]];

    /// <summary>
    /// The check on a host made here. A running game cannot make a second host (a host resets the engine's statics):
    /// it checks through <see cref="Sandbox"/>.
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
                hazards = LevelReport.Hazards(layout);
                for (int i = 0; i < wait; i++) host.RunFrame(AutoplaySession.Step);
                var once = LevelReport.PlayOnce(host, new LimitedSight());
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

    /// <summary><see cref="Run"/> with its answer as one line, for a caller in another load context.</summary>
    public static string RunSerialized(string json, int levelNumber) => Run(json, levelNumber).Serialize();

    /// <summary>
    /// A second copy of the engine and the game, loaded in a load context of their own: its statics are its own, so a
    /// check played there leaves the running game as it was. Loaded once, on first use, and kept.
    /// </summary>
    public static class Sandbox
    {
        static readonly object gate = new();
        static MethodInfo? entry;
        static string? unavailable;

        /// <summary>Why checks cannot run in a sandbox here (the game's assemblies are not files on disk), or null.</summary>
        public static string? Unavailable
        {
            get
            {
                lock (gate)
                {
                    Load();
                    return unavailable;
                }
            }
        }

        /// <summary>
        /// Loads the sandbox and plays a short empty road in it, so that its code is ready before the first level to
        /// check comes (loading and first runs take a few seconds; later checks a fraction of one).
        /// </summary>
        public static void Warm() => Run(WarmUpLevel, 1);

        const string WarmUpLevel = """
            { "id": "warm-up", "anchors": [[0, 0, 0], [0, 0, 60]], "roadWidth": 7, "endDistance": 20, "finishLineDistance": 24,
              "finishLineKind": "FinishLine", "items": [{ "kind": "HealthyPickup", "distance": 10 }] }
            """;

        /// <summary>The check, played in the sandbox; null when there is none (see <see cref="Unavailable"/>).</summary>
        public static FairnessResult? Run(string json, int levelNumber)
        {
            lock (gate)
            {
                Load();
                if (entry == null) return null;
                var answer = (string?)entry.Invoke(null, [json, levelNumber]);
                return answer == null ? null : FairnessResult.Deserialize(answer);
            }
        }

        static void Load()
        {
            if (entry != null || unavailable != null) return;
            var game = typeof(FairnessCheck).Assembly.Location;
            if (string.IsNullOrEmpty(game) || !File.Exists(game))
            {
                unavailable = "the game's assemblies are not files on disk";
                return;
            }
            var context = new FolderContext(Path.GetDirectoryName(game)!);
            var copy = context.LoadFromAssemblyPath(game);
            entry = copy.GetType(typeof(FairnessCheck).FullName!)?.GetMethod(nameof(RunSerialized), BindingFlags.Public | BindingFlags.Static);
            if (entry == null) unavailable = "the game's copy has no level check";
        }

        /// <summary>Loads what the game's assemblies need from their own folder; the runtime's own come from the default context.</summary>
        sealed class FolderContext(string folder) : AssemblyLoadContext("level check", isCollectible: false)
        {
            protected override Assembly? Load(AssemblyName name)
            {
                if (name.Name is not { } n || IsRuntime(n)) return null;
                var path = Path.Combine(folder, n + ".dll");
                return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
            }

            /// <summary>The runtime's own assemblies stay shared (one copy of the base types for both games).</summary>
            static bool IsRuntime(string name) =>
                name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal) ||
                name is "netstandard" or "mscorlib" or "WindowsBase";
        }
    }
}
