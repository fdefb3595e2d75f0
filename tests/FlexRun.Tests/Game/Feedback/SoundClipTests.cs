using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Feedback;

/// <summary>
/// Every clip the game plays, checked as one checks sounds by ear without a sound card: balanced by loudness per
/// kind, headroom under 0 dBFS, no DC, no click at either end, an ending that has died away, energy where small
/// speakers play it, nothing shrill or aliased, distinct variants, and a mix of the loudest that does not clip.
/// </summary>
public sealed class SoundClipTests
{
    /// <summary>What each group of clips must measure: loudness band dB(A), length band s, least share above 150 Hz, most above 10 kHz.</summary>
    sealed record Figures(float LoudMin, float LoudMax, float LenMin, float LenMax, float Above150Min, float Above10kMax);

    static Figures For(string clip) => clip switch
    {
        _ when clip.StartsWith("footstep") => new(-19, -15, 0.1f, 0.2f, 0.6f, 0.03f),
        _ when clip.StartsWith("pickup-cash") => new(-19, -15, 0.3f, 0.6f, 0.9f, 0.005f),
        "pickup-healthy" or "pickup-unhealthy" => new(-18, -14, 0.3f, 0.8f, 0.8f, 0.03f),
        "hit" or "hit-enemy" or "hit-metal" => new(-16, -11, 0.2f, 0.8f, 0.6f, 0.03f),
        _ when clip.StartsWith("hit-brick") => new(-16, -12, 0.5f, 0.8f, 0.6f, 0.03f),
        "hit-glass" => new(-18, -14, 0.5f, 1.2f, 0.9f, 0.05f),
        "hit-iron" => new(-17, -13, 0.6f, 1.5f, 0.8f, 0.03f),
        _ when clip.StartsWith("hit-wood") => new(-17, -13, 0.2f, 0.4f, 0.8f, 0.04f),
        "jingle-win" or "jingle-lose" => new(-16, -12, 1.5f, 3f, 0.7f, 0.02f),
        "music-background" or "music-fever" => new(-17, -12, 5f, 10f, 0.4f, 0.02f),
        "move-jump" or "move-land" => new(-21, -16, 0.15f, 0.4f, 0.6f, 0.03f),
        "fever-start" => new(-17, -13, 0.8f, 1.6f, 0.8f, 0.04f),
        _ => throw new ArgumentException($"no figures for \"{clip}\": add them"),
    };

    public static TheoryData<string> AllClips()
    {
        var d = new TheoryData<string>();
        foreach (var e in SoundLibrary.Entries) d.Add(e.Name);
        return d;
    }

    static AudioClip Clip(string name) => SoundLibrary.Get(name) ?? throw new InvalidOperationException($"{name} is unavailable");

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Each_clip_measures_as_its_kind_should(string name)
    {
        var entry = SoundLibrary.Entries.Single(e => e.Name == name);
        var m = AudioAnalysis.Measure(Clip(name));
        var f = For(name);
        var why = $"{name}: {m}";
        Assert.True(m.PeakDb <= -0.99f && m.PeakDb >= -12f, $"peak {m.PeakDb:F1} dBFS outside -12..-1 — {why}");
        Assert.InRange(m.LoudnessDbA, f.LoudMin, f.LoudMax);
        Assert.InRange(m.Length, f.LenMin, f.LenMax);
        Assert.True(MathF.Abs(m.DcOffset) < 1e-3f, $"DC offset {m.DcOffset} — {why}");
        Assert.True(m.ShareAbove150Hz >= f.Above150Min, $"only {m.ShareAbove150Hz:P0} of the energy above 150 Hz — {why}");
        Assert.True(m.ShareAbove10kHz <= f.Above10kMax, $"{m.ShareAbove10kHz:P1} of the energy above 10 kHz (hiss or aliasing) — {why}");
        if (entry.Use == SoundUse.Loop)
        {
            // a loop joins itself: the step across the seam is no bigger than an ordinary step
            Assert.True(m.SeamStep <= MathF.Max(0.02f, 0.25f * m.LargestStep), $"seam step {m.SeamStep} vs {m.LargestStep} — {why}");
        }
        else
        {
            Assert.True(m.FirstSample < 1e-3f && m.StartRamp < 0.35f, $"click at the start (first {m.FirstSample}, first 0.5 ms {m.StartRamp}) — {why}");
            Assert.True(m.LastSample < 1e-3f, $"click at the end (last sample {m.LastSample}) — {why}");
            Assert.True(m.TailDb < -40f, $"cut off: the last 20 ms are only {m.TailDb:F1} dB below the peak — {why}");
        }
    }

    [Fact]
    public void Variants_of_a_kind_are_different_sounds_and_the_same_seed_is_the_same_sound()
    {
        string[][] families = [["footstep-1", "footstep-2", "footstep-3"], ["hit-brick-3", "hit-brick-4"], ["hit-wood-7", "hit-wood-8"]];
        foreach (var family in families)
            for (int i = 0; i < family.Length; i++)
                for (int j = i + 1; j < family.Length; j++)
                {
                    float r = AudioAnalysis.Correlation(Clip(family[i]), Clip(family[j]));
                    Assert.True(MathF.Abs(r) < 0.5f, $"{family[i]} and {family[j]} correlate {r:F2}");
                }
        // past the strike the board rings differently too
        var a = Clip("hit-wood-7").Samples[441..].ToArray();
        var b = Clip("hit-wood-8").Samples[441..].ToArray();
        Assert.True(MathF.Abs(AudioAnalysis.Correlation(new("a", a, 1, 44100), new("b", b, 1, 44100))) < 0.5f);
        Assert.Equal(SoundRecipes.WoodHit(8).Samples.ToArray(), SoundRecipes.WoodHit(8).Samples.ToArray());
    }

    [Fact]
    public void The_cash_rhythm_climbs_in_pitch_step_by_step()
    {
        double previous = 0;
        for (int step = 0; step < SoundRecipes.CashSteps; step++)
        {
            // zero crossings of the ringing second note count its pitch
            var s = Clip("pickup-cash-" + step).Samples[(int)(0.1f * 44100)..(int)(0.3f * 44100)];
            int crossings = 0;
            for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
            Assert.True(crossings > previous, $"step {step}: {crossings} crossings, not above {previous}");
            previous = crossings;
        }
    }

    [Fact]
    public void The_loudest_sounds_at_once_do_not_clip_after_the_master_limiter_which_leaves_a_lone_sound_alone()
    {
        // a smash, a punch, a coin, a footstep and the fever music at the volumes the game plays them, all at once
        (string Clip, float Volume)[] pile = [("hit-brick-4", 1f), ("hit-metal", 1f), ("pickup-cash-7", 1f), ("footstep-1", 0.35f), ("music-fever", 0.75f), ("hit-enemy", 1f)];
        int n = (int)(0.8f * 44100);
        var mix = new float[n * 2];
        foreach (var (name, volume) in pile)
        {
            var s = Clip(name).Samples;
            for (int i = 0; i < n && i < s.Length; i++)
            {
                mix[2 * i] += s[i] * volume;
                mix[2 * i + 1] += s[i] * volume;
            }
        }
        Assert.True(mix.Max(MathF.Abs) > 1f, "the pile should overload an unlimited mix, or the test proves nothing");
        var limiter = new MasterLimiter(44100);
        limiter.Process(mix, 2);
        Assert.True(mix.Max(MathF.Abs) <= limiter.Threshold + 1e-6f);

        var lone = Clip("pickup-cash-0").Samples.ToArray();
        var copy = lone.ToArray();
        new MasterLimiter(44100).Process(copy, 1);
        Assert.Equal(lone, copy);
    }
}
