using System.Globalization;
using System.Text;
using FlexRun.Engine;
using Game;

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

/// <summary>
/// Plays every level with both built-in players, each from a fresh start and from several starting moments, and
/// measures it: its length, how many hazards it has (obstacles and traps that hurt a runner who meets them
/// unprepared), the tightest strength margin each player kept, whether each finished, and how hard it feels. The
/// difficulty table of data/levels/README.md comes from here.
/// </summary>
public static class LevelReport
{
    /// <summary>
    /// Plays the levels (all of them without a count). Each level is played once per entry of <paramref name="waits"/>
    /// and per player, each play on a fresh host whose run starts that many frames late (the people sway to the game's
    /// clock, so each start meets them at another point of their swing), so that what one play meets does not hang on
    /// the plays before it. A player completes a level only when every start completes it, and its margin is the
    /// tightest of all. With <paramref name="limited"/> the player with a person's limits plays too. Every host's log
    /// also goes to <paramref name="sink"/> when one is given.
    /// </summary>
    public static List<LevelReportRow> Run(HostOptions options, GameSceneSettings? settings = null, int? levelCount = null, TextWriter? progress = null,
        int[]? waits = null, bool limited = true, ILogSink? sink = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        waits ??= LevelPlay.DefaultWaits;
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
                    using var host = NewHost(options, sink);
                    GameScene.Register(host, settings);
                    var layout = Load(host, n);
                    var manager = LevelManager.Instance;
                    if (StartupProblem.Reason != null || manager == null || layout == null) return rows;
                    if (levelCount == null && n > manager.levelPrefabs.Length) return rows;
                    if (row == null)
                    {
                        var info = layout.Node.GetComponent<LevelInfo>();
                        row = new LevelReportRow(n, info?.id ?? layout.Node.Name, info?.levelName ?? "", host.FindFirst<ZoneController>()?.zone?.name ?? "-",
                            info?.endDistance ?? 0f, LevelPlay.Hazards(layout), null, false, 0);
                    }
                    host.RunFrames(wait, FrameLoop.Step);
                    var once = LevelPlay.PlayOnce(host, asPerson ? new LimitedSight() : null);
                    if (asPerson) person = person == null ? once : person.Merge(once);
                    else perfect = perfect == null ? once : perfect.Merge(once);
                }
            }
            row = row! with
            {
                TightestMargin = perfect!.TightestMargin,
                Complete = perfect.Complete,
                Frames = perfect.Frames,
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

    /// <summary>A host for one play, keeping what the caller set of the console log (a new host has a log of its own).</summary>
    static GameHost NewHost(HostOptions options, ILogSink? sink)
    {
        bool console = Log.ConsoleEnabled;
        var level = Log.MinimumConsoleLevel;
        var host = new GameHost(options);
        Log.ConsoleEnabled = console;
        Log.MinimumConsoleLevel = level;
        if (sink != null) Log.AddSink(sink);
        return host;
    }

    /// <summary>Loads the game scene at level <paramref name="n"/> (the saved number set to it); its layout, or null.</summary>
    static LevelLayout? Load(GameHost host, int n)
    {
        SaveData.Instance = new SaveData { Level = n };
        host.Scenes.LoadImmediate(GameScene.Name);
        // a generated level is made under the loading bar first
        for (int i = 0; i < 60 && LevelManager.Instance == null && StartupProblem.Reason == null; i++) host.RunFrame(FrameLoop.Step);
        return LevelManager.Instance?.CurrentLayout;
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
