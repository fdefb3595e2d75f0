using System.Globalization;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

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
/// One play of a loaded level by a built-in player, measured: what the level report and the check of a generated level
/// are made of.
/// </summary>
public static class LevelPlay
{
    /// <summary>The longest play: a level not won or lost by then has not finished.</summary>
    public const int MaxFrames = 60 * 300;

    /// <summary>Starts of a level in the report: at once, and up to 1.6 s late.</summary>
    public static readonly int[] DefaultWaits = [0, 23, 47, 71, 97];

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
        LevelResult? ended = null;
        player.LevelEnded += r => ended ??= r;
        int frames = new FrameLoop(host) { MaxFrames = MaxFrames, BeforeFrame = _ => player.BeforeFrame(), Stop = () => ended != null }.Run();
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
}
