namespace FlexRun.Engine;

/// <summary>
/// The last stage of the mix: sounds that pile up (a smash, a coin, a footstep and the music at once) are turned
/// down together, at once, just enough to stay under <see cref="Threshold"/>, and the level comes back over
/// <see cref="ReleaseSeconds"/>. Below the threshold it changes nothing. Allocation-free; one instance per stream
/// (it keeps the gain between calls).
/// </summary>
public sealed class MasterLimiter
{
    float gain = 1f;
    float releaseCoefficient;
    float releaseSeconds = 0.15f;
    int sampleRate = 48000;

    public MasterLimiter(int sampleRate = 48000) => SampleRate = sampleRate;

    /// <summary>No output sample goes above this (linear, 0..1).</summary>
    public float Threshold { get; set; } = 0.9f;

    public float ReleaseSeconds
    {
        get => releaseSeconds;
        set { releaseSeconds = MathF.Max(1e-3f, value); Recompute(); }
    }

    public int SampleRate
    {
        get => sampleRate;
        set { sampleRate = Math.Max(1, value); Recompute(); }
    }

    /// <summary>The gain applied to the last frame (1: untouched).</summary>
    public float Gain => gain;

    void Recompute() => releaseCoefficient = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));

    /// <summary>Limits interleaved samples in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels < 1) return;
        float threshold = Threshold;
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            float safe = peak > threshold ? threshold / peak : 1f;
            gain = MathF.Min(safe, gain + (1f - gain) * releaseCoefficient);
            if (gain >= 1f) continue;
            for (int c = 0; c < channels; c++) samples[i + c] *= gain;
        }
    }

    public void Reset() => gain = 1f;
}
