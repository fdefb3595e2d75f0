using System.Globalization;

namespace FlexRun.Game;

/// <summary>
/// How hard a level feels to a person, from how the player with a person's limits (<see cref="LimitedSight"/>) got
/// through it: every hazard is a chance to go wrong, a strength test with little to spare is another, and a hazard
/// that shows itself with little road left (from behind a wall, round a bend) is a worse one. Their weighted count,
/// the load, is put on a scale of 0 to 10 that rises quickly at first and flattens as levels get packed.
/// </summary>
/// <param name="Score">0 (nothing to it) to 10.</param>
/// <param name="Hazards">Obstacles and traps that hurt a runner who meets them unprepared.</param>
/// <param name="StrengthLoad">Sum of <see cref="Squeeze"/> over the strength tests the limited player met outside fever.</param>
/// <param name="LateHazards">Hazards it first knew of less than <see cref="Autoplayer.LateSeconds"/> before it got there.</param>
public sealed record LevelDifficulty(float Score, int Hazards, float StrengthLoad, int LateHazards)
{
    /// <summary>Strength to spare at a test above which the test is no strain.</summary>
    public const float EasyMargin = 0.4f;
    public const float StrengthWeight = 2f, LateWeight = 2f;
    /// <summary>The load at which the score reaches 63 % of its scale.</summary>
    public const float LoadScale = 30f;

    /// <summary>The load: hazards, plus the strength tests and the late hazards, weighted.</summary>
    public float Load => Hazards + StrengthWeight * StrengthLoad + LateWeight * LateHazards;

    /// <summary>How much of a strain one strength test is: 0 with <see cref="EasyMargin"/> or more to spare, 1 with none (or less).</summary>
    public static float Squeeze(float margin) => Math.Clamp((EasyMargin - margin) / EasyMargin, 0f, 1f);

    public static LevelDifficulty Of(int hazards, PlayerRun person)
    {
        ArgumentNullException.ThrowIfNull(person);
        var d = new LevelDifficulty(0f, hazards, person.StrengthLoad, person.LateHazards);
        return d with { Score = MathF.Round(ScoreOf(d.Load), 1) };
    }

    /// <summary>The score of a load: 10 × (1 − e^(−load / <see cref="LoadScale"/>)).</summary>
    public static float ScoreOf(float load) => 10f * (1f - MathF.Exp(-MathF.Max(0f, load) / LoadScale));

    /// <summary>
    /// Spearman's rank correlation of two equally long series (tied values share their mean rank); 0 when either
    /// series is constant or there are fewer than two values.
    /// </summary>
    public static double Spearman(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        if (x.Count != y.Count) throw new ArgumentException("the series differ in length", nameof(y));
        if (x.Count < 2) return 0;
        var rx = Ranks(x);
        var ry = Ranks(y);
        double mx = rx.Average(), my = ry.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < rx.Length; i++)
        {
            double dx = rx[i] - mx, dy = ry[i] - my;
            sxy += dx * dy;
            sxx += dx * dx;
            syy += dy * dy;
        }
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    static double[] Ranks(IReadOnlyList<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Count];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
            double rank = (i + j) / 2.0 + 1;
            for (int k = i; k <= j; k++) ranks[order[k]] = rank;
            i = j + 1;
        }
        return ranks;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Score:0.0} ({Hazards} hazards, strength {StrengthLoad:0.0}, {LateHazards} late)");
}
