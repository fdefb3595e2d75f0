using System.Diagnostics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>One generated level as the game offers it.</summary>
/// <param name="Json">The level file text (what <c>--export-level</c> writes).</param>
/// <param name="Attempt">The seed tried that the check passed (0 for the first); −1 when the last resort stands in.</param>
/// <param name="Check">What the check said of the level offered (null for the last resort).</param>
/// <param name="Seconds">Generating and checking it, every attempt together.</param>
public sealed record GeneratedLevel(int Number, string Json, LevelDefinition Definition, int Attempt, FairnessResult? Check, double Seconds)
{
    public bool LastResort => Attempt < 0;
}

/// <summary>
/// The levels past the last authored one, made on demand and kept for the run: level N is <see cref="LevelGenerator"/>'s
/// level N, offered only once the player with a person's limits has completed it; when it does not, the next seed of
/// N is tried, up to <see cref="GeneratorTuning.attempts"/>, and after that the authored level N stands in for it (its
/// place in the repeating order of the authored levels), which the level report holds fair.
/// </summary>
public sealed class GeneratedLevels
{
    readonly LevelGenerator generator;
    readonly Func<IEnumerable<string>> knownKinds;
    readonly Func<string, int, FairnessResult> check;
    readonly Func<int, (LevelDefinition Level, string Json)?> lastResort;
    readonly Dictionary<int, GeneratedLevel> made = new();

    /// <param name="check">Plays a level file as level N with the limited player.</param>
    /// <param name="lastResort">The known fair level that stands in for level N.</param>
    public GeneratedLevels(LevelGenerator generator, Func<IEnumerable<string>> knownKinds, Func<string, int, FairnessResult> check,
        Func<int, (LevelDefinition Level, string Json)?> lastResort)
    {
        this.generator = generator ?? throw new ArgumentNullException(nameof(generator));
        this.knownKinds = knownKinds ?? throw new ArgumentNullException(nameof(knownKinds));
        this.check = check ?? throw new ArgumentNullException(nameof(check));
        this.lastResort = lastResort ?? throw new ArgumentNullException(nameof(lastResort));
    }

    public LevelGenerator Generator => generator;

    /// <summary>True when level <paramref name="n"/> is generated and not made yet.</summary>
    public bool NeedsMaking(int n) => n >= generator.FirstLevel && !made.ContainsKey(n);

    /// <summary>Level <paramref name="n"/> (at least <see cref="LevelGenerator.FirstLevel"/>), made and checked the first time it is asked for.</summary>
    public GeneratedLevel Get(int n)
    {
        if (n < generator.FirstLevel) throw new ArgumentOutOfRangeException(nameof(n), n, $"levels up to {generator.FirstLevel - 1} are authored");
        if (made.TryGetValue(n, out var level)) return level;
        level = Make(n);
        made[n] = level;
        return level;
    }

    GeneratedLevel Make(int n)
    {
        var clock = Stopwatch.StartNew();
        var kinds = knownKinds().ToArray();
        for (int attempt = 0; attempt < generator.Tuning.attempts; attempt++)
        {
            var json = generator.Json(n, attempt);
            var parsed = LevelGenerator.Parse(json, n, kinds);
            if (!parsed.Ok)
            {
                Log.Error($"Generated level {n} (attempt {attempt + 1}) is not a valid level file:\n  {string.Join("\n  ", parsed.Errors)}");
                continue;
            }
            var result = check(json, n);
            if (result.Complete)
            {
                Log.Info($"Generated level {n}: attempt {attempt + 1} completed by the check (difficulty {result.Difficulty:0.0}, {clock.Elapsed.TotalSeconds:0.00} s)");
                return new GeneratedLevel(n, json, parsed.Level!, attempt, result, clock.Elapsed.TotalSeconds);
            }
            Log.Info($"Generated level {n}: attempt {attempt + 1} not completed by the check ({result.Failure}); trying the next seed");
        }
        var stand = lastResort(n) ?? throw new InvalidOperationException($"level {n}: no generated level passed its check and there is no level to stand in for it");
        Log.Warning($"Generated level {n}: no attempt passed its check; the authored level \"{stand.Level.Name}\" stands in for it");
        return new GeneratedLevel(n, stand.Json, stand.Level, -1, null, clock.Elapsed.TotalSeconds);
    }
}
