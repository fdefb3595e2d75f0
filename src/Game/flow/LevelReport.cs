using System.Globalization;
using System.Text;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>One level as the built-in players played it.</summary>
/// <param name="TightestMargin">
/// The least strength the perfect player had to spare over an obstacle it met outside fever (its strength just before
/// the test minus the obstacle's); negative when it met one it could not beat; null when it met none.
/// </param>
/// <param name="Complete">The perfect player completed it from every start.</param>
/// <param name="Failure">What stopped the perfect player when it did not finish (an obstacle or a trap, and where), else null.</param>
public sealed record LevelReportRow(int Level, string Id, string Name, string Zone, float Length, int Hazards, float? TightestMargin,
    bool Complete, int Frames, string? Failure = null)
{
    /// <summary>How the player with a person's limits (<see cref="LimitedSight"/>) did; null when it was not run.</summary>
    public PlayerRun? Limited { get; init; }

    /// <summary>A level is fair when the limited player completes it from every start.</summary>
    public bool Fair => Limited is { Complete: true };

    /// <summary>Both players completed it from every start.</summary>
    public bool Passed => Complete && (Limited == null || Limited.Complete);

    /// <summary>How hard it feels (<see cref="LevelDifficulty"/>).</summary>
    public LevelDifficulty? Difficulty { get; init; }
}

/// <summary>One player's plays of a level, over every start: the worst of them.</summary>
/// <param name="Effort">Mean sideways speed over the hand's limit while running (limited player; 0 otherwise).</param>
/// <param name="FlatOut">Share of the running frames steered at the hand's limit (limited player; 0 otherwise).</param>
/// <param name="StrengthLoad">The strength tests met outside fever, each counted by how little it left to spare (<see cref="LevelDifficulty.Squeeze"/>).</param>
/// <param name="LateHazards">Hazards the limited player first knew of with little road left (<see cref="Autoplayer.LateSeconds"/>).</param>
public sealed record PlayerRun(bool Complete, float? TightestMargin, int Frames, string? Failure, float Effort = 0f, float FlatOut = 0f,
    float StrengthLoad = 0f, int LateHazards = 0)
{
    public PlayerRun Merge(PlayerRun b) => new(
        Complete && b.Complete,
        TightestMargin is { } x && b.TightestMargin is { } y ? MathF.Min(x, y) : TightestMargin ?? b.TightestMargin,
        Math.Max(Frames, b.Frames),
        Failure ?? b.Failure,
        MathF.Max(Effort, b.Effort),
        MathF.Max(FlatOut, b.FlatOut),
        MathF.Max(StrengthLoad, b.StrengthLoad),
        Math.Max(LateHazards, b.LateHazards));
}

/// <summary>
/// Plays every level with both built-in players, each from a fresh start and from several starting moments, and
/// measures it: its length, how many hazards it has (obstacles and traps that hurt a runner who meets them
/// unprepared), the tightest strength margin each player kept, whether each finished, and how hard it feels. The
/// difficulty table of data/levels/README.md comes from here.
/// </summary>
public static class LevelReport
{
    const float Step = 1f / 60f;
    const int MaxFrames = 60 * 300;

    /// <summary>Starts of every level in the report: at once, and up to 1.6 s late.</summary>
    public static readonly int[] DefaultWaits = [0, 23, 47, 71, 97];

    /// <summary>
    /// Plays the levels (all of them without a count). Each level is played once per entry of <paramref name="waits"/>
    /// and per player, each play on a fresh host whose run starts that many frames late (the people sway to the game's
    /// clock, so each start meets them at another point of their swing), so that what one play meets does not hang on
    /// the plays before it. A player completes a level only when every start completes it, and its margin is the
    /// tightest of all. With <paramref name="limited"/> the player with a person's limits plays too.
    /// </summary>
    public static List<LevelReportRow> Run(HostOptions options, GameSceneSettings? settings = null, int? levelCount = null, TextWriter? progress = null,
        int[]? waits = null, bool limited = true)
    {
        ArgumentNullException.ThrowIfNull(options);
        waits ??= DefaultWaits;
        if (waits.Length == 0) throw new ArgumentException("at least one start is needed", nameof(waits));
        var rows = new List<LevelReportRow>();
        int count = levelCount ?? int.MaxValue;
        for (int n = 1; n <= count; n++)
        {
            PlayerRun? perfect = null, person = null;
            LevelReportRow? row = null;
            foreach (bool asPerson in limited ? [false, true] : new[] { false })
            {
                foreach (int wait in waits)
                {
                    using var host = NewHost(options);
                    GameScene.Register(host, settings);
                    var layout = Load(host, n);
                    var manager = LevelManager.Instance;
                    if (StartupProblem.Reason != null || manager == null || layout == null) return rows;
                    if (levelCount == null && n > manager.levelPrefabs.Length) return rows;
                    if (row == null)
                    {
                        var info = layout.Node.GetComponent<LevelInfo>();
                        row = new LevelReportRow(n, info?.id ?? layout.Node.Name, info?.levelName ?? "", host.FindFirst<ZoneController>()?.zone?.name ?? "-",
                            info?.endDistance ?? 0f, Hazards(layout), null, false, 0);
                    }
                    for (int i = 0; i < wait; i++) host.RunFrame(Step);
                    var once = PlayOnce(host, asPerson ? new LimitedSight() : null);
                    if (asPerson) person = person == null ? once : person.Merge(once);
                    else perfect = perfect == null ? once : perfect.Merge(once);
                }
            }
            row = row! with
            {
                TightestMargin = perfect!.TightestMargin, Complete = perfect.Complete, Frames = perfect.Frames,
                Failure = perfect.Complete ? null : perfect.Failure,
                Limited = person,
                Difficulty = person != null ? LevelDifficulty.Of(row.Hazards, person) : null,
            };
            rows.Add(row);
            progress?.WriteLine(Line(row));
            progress?.Flush();
        }
        return rows;
    }

    /// <summary>A host for one play, keeping what the caller set of the console log (a new host resets it).</summary>
    static GameHost NewHost(HostOptions options)
    {
        bool console = Log.ConsoleEnabled;
        var level = Log.MinimumConsoleLevel;
        var host = new GameHost(options);
        Log.ConsoleEnabled = console;
        Log.MinimumConsoleLevel = level;
        return host;
    }

    /// <summary>Loads the game scene at level <paramref name="n"/> (the saved number set to it); its layout, or null.</summary>
    static LevelLayout? Load(GameHost host, int n)
    {
        SaveData.Instance = new SaveData { Level = n };
        host.Scenes.LoadImmediate(GameScene.Name);
        // a generated level is made under the loading bar first
        for (int i = 0; i < 60 && LevelManager.Instance == null && StartupProblem.Reason == null; i++) host.RunFrame(Step);
        return LevelManager.Instance?.CurrentLayout;
    }

    /// <summary>
    /// Plays the loaded level once, from now, with the perfect player or (given <paramref name="sight"/>) the one with
    /// a person's limits, until it is won or lost (or <see cref="MaxFrames"/> pass).
    /// </summary>
    public static PlayerRun PlayOnce(GameHost host, LimitedSight? sight)
    {
        var layout = LevelManager.Instance?.CurrentLayout;
        var strength = host.FindFirst<StrengthController>();
        var fever = host.FindFirst<FeverMode>();
        var runner = strength?.Node;
        var path = layout?.Path?.Path;
        float? tightest = null;
        float load = 0f;
        string? failure = null;
        string Where(SceneNode node) => path == null ? "" : string.Create(CultureInfo.InvariantCulture, $" at {path.GetClosestDistanceAlongPath(node.Position):0} m");
        // the runner's own hits only (an obstacle breaker raises the same channel)
        bool ByRunner(object payload) => payload is SceneNode h && runner != null && (h == runner || h.Parent == runner);
        GameChannels.ObstacleHit.response?.AddListener(data =>
        {
            // the strength test has been decided, the cost not yet charged: the strength now is the strength it met
            if (data.Length < 3 || data[2] is not ObstacleBase o || o is TreadmillObstacle || strength == null || !ByRunner(data[0])) return;
            if (data[1] is false) failure ??= $"{o.Node.Name} (strength {o.Strength.ToString("0.00", CultureInfo.InvariantCulture)}){Where(o.Node)}";
            if (fever != null && fever.Fever) return;
            float margin = strength.Strength - o.Strength;
            if (tightest == null || margin < tightest) tightest = margin;
            load += LevelDifficulty.Squeeze(margin);
        });
        GameChannels.FellIntoTrap.response?.AddListener(data => failure ??= "a trap" + (runner != null ? Where(runner) : ""));

        var player = new Autoplayer(host, sight);
        AutoplayResult? ended = null;
        player.LevelEnded += r => ended ??= r;
        int frames = 0;
        while (ended == null && frames < MaxFrames)
        {
            player.BeforeFrame();
            host.RunFrame(Step);
            frames++;
        }
        bool complete = ended is { Complete: true };
        if (!complete && failure == null) failure = ended == null ? $"did not finish in {MaxFrames / 60} s" : "unknown";
        float effort = 0f, flatOut = 0f;
        if (sight is { SteeredFrames: > 0 })
        {
            effort = sight.EffortSum / sight.SteeredFrames;
            flatOut = sight.FlatOutFrames / (float)sight.SteeredFrames;
        }
        return new PlayerRun(complete, tightest, ended?.Frames ?? frames, complete ? null : failure, effort, flatOut, load, player.LateHazards);
    }

    /// <summary>Obstacles and traps that hurt a runner who meets them unprepared (holes, hop pads and treadmills do not).</summary>
    public static int Hazards(LevelLayout layout)
    {
        var items = layout.Node.FindDescendant(LevelTemplateFactory.ItemsName);
        if (items == null) return 0;
        int n = 0;
        foreach (var child in items.Children)
        {
            if (child.GetComponentInChildren<TrapBase>() != null) { n++; continue; }
            var o = child.GetComponentInChildren<ObstacleBase>();
            if (o is not null and not HoleObstacle and not Hop and not TreadmillObstacle) n++;
        }
        return n;
    }

    static string Margin(float? m) => m is { } v ? v.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture) : "—";

    static string Result(bool complete, string? failure) => complete ? "complete" : "FAILED: " + failure;

    static string Line(LevelReportRow r)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"level {r.Level,2} {r.Id,-10} {r.Zone,-6} {r.Length,5:0} m  {r.Hazards,2} hazards  margin {Margin(r.TightestMargin),5}  {Result(r.Complete, r.Failure)}  ({r.Frames / 60f:0.0} s)");
        if (r.Limited is { } p)
            line += string.Create(CultureInfo.InvariantCulture,
                $"  |  person: margin {Margin(p.TightestMargin),5}  {Result(p.Complete, p.Failure)}");
        if (r.Difficulty is { } d) line += $"  |  difficulty {d}";
        return line;
    }

    /// <summary>Spearman's ρ of the difficulty with the level number (0 without difficulties).</summary>
    public static double DifficultyRho(IReadOnlyList<LevelReportRow> rows)
    {
        var rated = rows.Where(r => r.Difficulty != null).ToArray();
        return LevelDifficulty.Spearman(rated.Select(r => (double)r.Level).ToArray(), rated.Select(r => (double)r.Difficulty!.Score).ToArray());
    }

    /// <summary>One line on the difficulty curve: its rank correlation with the level number, and the fair levels.</summary>
    public static string Curve(IReadOnlyList<LevelReportRow> rows) => string.Create(CultureInfo.InvariantCulture,
        $"difficulty against level number: Spearman's rho = {DifficultyRho(rows):0.00} over {rows.Count(r => r.Difficulty != null)} levels; {rows.Count(r => r.Fair)} of {rows.Count} fair (the player with a person's limits completes them from every start)");

    /// <summary>The report as a Markdown table.</summary>
    public static string Table(IReadOnlyList<LevelReportRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| level | name | zone | length (m) | hazards | tightest margin | result | person's margin | person's result | difficulty | time (s) |");
        sb.AppendLine("|---:|---|---|---:|---:|---:|---|---:|---|---:|---:|");
        foreach (var r in rows)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Name} | {r.Zone} | {r.Length:0} | {r.Hazards} | {Margin(r.TightestMargin)} | {(r.Complete ? "complete" : "**failed**")} | {Margin(r.Limited?.TightestMargin)} | {(r.Limited == null ? "—" : r.Limited.Complete ? "complete" : "**failed**")} | {(r.Difficulty is { } d ? d.Score.ToString("0.0", CultureInfo.InvariantCulture) : "—")} | {r.Frames / 60f:0.0} |"));
        return sb.ToString();
    }
}
