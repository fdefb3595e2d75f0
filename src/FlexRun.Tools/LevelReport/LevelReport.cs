using System.Globalization;
using System.Text;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>One level as the built-in player played it.</summary>
/// <param name="TightestMargin">
/// The least strength the player had to spare over an obstacle it met outside fever (its strength just before the
/// test minus the obstacle's); negative when it met one it could not beat; null when it met none.
/// </param>
/// <param name="Failure">What stopped the player when it did not finish (an obstacle or a trap, and where), else null.</param>
public sealed record LevelReportRow(int Level, string Id, string Name, string Zone, float Length, int Hazards, float? TightestMargin,
    bool Complete, int Frames, string? Failure = null);

/// <summary>
/// Plays every level once with the built-in player, each from a fresh start, and measures it: its length, how many
/// hazards it has (obstacles and traps that hurt a runner who meets them unprepared), the tightest strength margin
/// the player kept, and whether it finished. The difficulty table of data/levels/README.md comes from here.
/// </summary>
public static class LevelReport
{
    const int MaxFrames = 60 * 300;

    /// <summary>Starts of every level in the report: at once, and up to 1.6 s late.</summary>
    public static readonly int[] DefaultWaits = [0, 23, 47, 71, 97];

    public static List<LevelReportRow> Run(HostOptions options, GameSceneSettings? settings = null, int? levelCount = null, TextWriter? progress = null,
        int[]? waits = null)
    {
        using var host = new GameHost(options);
        return Run(host, settings, levelCount, progress, waits);
    }

    /// <summary>
    /// Plays the levels on <paramref name="host"/> (its game scene registered here); all of them without a count. With
    /// <paramref name="waits"/> each level is played once per entry, the run started that many frames late (the people
    /// sway to the game's clock, so each start meets them at another point of their swing); a level counts as complete
    /// only when every start completes it, and its margin is the tightest of all.
    /// </summary>
    public static List<LevelReportRow> Run(GameHost host, GameSceneSettings? settings = null, int? levelCount = null, TextWriter? progress = null,
        int[]? waits = null)
    {
        waits ??= DefaultWaits;
        GameScene.Register(host, settings);
        var rows = new List<LevelReportRow>();
        int count = levelCount ?? int.MaxValue;
        for (int n = 1; n <= count; n++)
        {
            SaveData.Instance = new SaveData { Level = n };
            host.Scenes.LoadImmediate(GameScene.Name);
            var manager = LevelManager.Instance;
            if (StartupProblem.Reason != null || manager?.CurrentLayout == null) break;
            if (levelCount == null && n > manager.levelPrefabs.Length) break;
            LevelReportRow? row = null;
            foreach (int wait in waits)
            {
                if (row != null)
                {
                    SaveData.Instance = new SaveData { Level = n };
                    host.Scenes.LoadImmediate(GameScene.Name);
                }
                host.RunFrames(wait, FrameLoop.Step);
                var once = Play(host, n, LevelManager.Instance!.CurrentLayout!);
                row = row == null ? once : Merge(row, once);
            }
            rows.Add(row!);
            progress?.WriteLine(Line(row!));
            progress?.Flush();
        }
        return rows;
    }

    static LevelReportRow Merge(LevelReportRow a, LevelReportRow b) => a with
    {
        TightestMargin = a.TightestMargin is { } x && b.TightestMargin is { } y ? MathF.Min(x, y) : a.TightestMargin ?? b.TightestMargin,
        Complete = a.Complete && b.Complete,
        Failure = a.Failure ?? b.Failure,
        Frames = Math.Max(a.Frames, b.Frames),
    };

    static LevelReportRow Play(GameHost host, int n, LevelLayout layout)
    {
        var info = layout.Node.GetComponent<LevelInfo>();
        var strength = host.FindFirst<StrengthController>();
        var fever = host.FindFirst<FeverMode>();
        var runner = strength?.Node;
        var path = layout.Path?.Path;
        float? tightest = null;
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
        });
        GameChannels.FellIntoTrap.response?.AddListener(data => failure ??= "a trap" + (runner != null ? Where(runner) : ""));

        var player = new Autoplayer(host);
        LevelResult? ended = null;
        player.LevelEnded += r => ended ??= r;
        int frames = new FrameLoop(host) { MaxFrames = MaxFrames, BeforeFrame = _ => player.BeforeFrame(), Stop = () => ended != null }.Run();
        bool complete = ended is { Complete: true };
        var zone = host.FindFirst<ZoneController>()?.zone?.name ?? "-";
        if (!complete && failure == null) failure = ended == null ? $"did not finish in {MaxFrames / 60} s" : "unknown";
        return new LevelReportRow(n, info?.id ?? layout.Node.Name, info?.levelName ?? "", zone, info?.endDistance ?? 0f, Hazards(layout),
            tightest, complete, ended?.Frames ?? frames, complete ? null : failure);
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

    static string Line(LevelReportRow r) => string.Create(CultureInfo.InvariantCulture,
        $"level {r.Level,2} {r.Id,-10} {r.Zone,-6} {r.Length,5:0} m  {r.Hazards,2} hazards  margin {Margin(r.TightestMargin),5}  {(r.Complete ? "complete" : "FAILED: " + r.Failure)}  ({r.Frames / 60f:0.0} s)");

    /// <summary>The report as a Markdown table.</summary>
    public static string Table(IReadOnlyList<LevelReportRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| level | name | zone | length (m) | hazards | tightest margin | result | time (s) |");
        sb.AppendLine("|---:|---|---|---:|---:|---:|---|---:|");
        foreach (var r in rows)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Name} | {r.Zone} | {r.Length:0} | {r.Hazards} | {Margin(r.TightestMargin)} | {(r.Complete ? "complete" : "**failed**")} | {r.Frames / 60f:0.0} |"));
        return sb.ToString();
    }
}
