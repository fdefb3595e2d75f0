using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<string, float> Clips => new()
    {
        { "footstep", 0.14f }, { "healthy", 0.55f }, { "cash", 0.32f }, { "hit", 0.25f }, { "enemy", 0.3f },
        { "brick", 0.6f }, { "glass", 0.8f }, { "iron", 1.1f }, { "metal", 0.7f }, { "wood", 0.25f },
        { "win", 2f }, { "lose", 2f }, { "background", 4 * 4 * 60f / 112f }, { "fever", 4 * 4 * 60f / 150f },
    };

    static AudioClip Make(string name, int seed = 1) => name switch
    {
        "footstep" => SoundSynth.Footstep(seed),
        "healthy" => SoundSynth.HealthPickup(),
        "cash" => SoundSynth.CashPickup(seed % 4),
        "hit" => SoundSynth.Hit(seed),
        "enemy" => SoundSynth.EnemyHit(seed),
        "brick" => SoundSynth.BrickHit(seed),
        "glass" => SoundSynth.GlassHit(seed),
        "iron" => SoundSynth.IronHit(seed),
        "metal" => SoundSynth.MetalHit(seed),
        "wood" => SoundSynth.WoodHit(seed),
        "win" => SoundSynth.WinJingle(),
        "lose" => SoundSynth.LoseJingle(),
        "background" => SoundSynth.BackgroundLoop(seed),
        "fever" => SoundSynth.FeverLoop(seed),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_have_their_length_are_audible_never_clip_and_repeat_exactly(string name, float seconds)
    {
        var clip = Make(name);
        Assert.Equal((1, SoundSynth.SampleRate), (clip.Channels, clip.SampleRate));
        Assert.Equal((int)MathF.Round(seconds * SoundSynth.SampleRate), clip.FrameCount);
        float peak = 0, energy = 0;
        foreach (var s in clip.Samples) { peak = MathF.Max(peak, MathF.Abs(s)); energy += s * s; }
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(MathF.Sqrt(energy / clip.FrameCount) > 0.01f, "too quiet");
        Assert.Equal(clip.Samples.ToArray(), Make(name).Samples.ToArray());
        var wav = clip.ToWav();
        Assert.Equal(44 + clip.FrameCount * 2, wav.Length);
    }

    [Fact]
    public void Seeds_vary_the_sounds()
    {
        Assert.NotEqual(SoundSynth.Footstep(1).Samples.ToArray(), SoundSynth.Footstep(2).Samples.ToArray());
        Assert.NotEqual(SoundSynth.BackgroundLoop(1).Samples.ToArray(), SoundSynth.BackgroundLoop(2).Samples.ToArray());
        Assert.NotEqual(SoundSynth.CashPickup(0).Samples.ToArray(), SoundSynth.CashPickup(1).Samples.ToArray());
    }

    [Theory]
    [InlineData("background")]
    [InlineData("fever")]
    public void Music_loops_join_without_a_jump(string name)
    {
        var s = Make(name).Samples;
        // the step across the seam is no bigger than the usual step inside the loop
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = 0;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, $"seam step {seam} vs largest inner step {typical}");
        Assert.True(seam < 0.1f, $"seam step {seam}");
    }

    [Fact]
    public void Effects_fade_to_silence_at_the_end()
    {
        foreach (var clip in new[] { SoundSynth.Hit(), SoundSynth.WinJingle(), SoundSynth.GlassHit() })
            Assert.Equal(0f, clip.Samples[^1], 3);
    }
}
