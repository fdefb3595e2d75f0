namespace FlexRun.Engine;

/// <summary>
/// The synthesiser the game's sounds are made with (the recipes are the game's): mono clips at
/// <see cref="SampleRate"/>, band-limited waves, chimes, thumps and noise bursts written into a buffer, a loop writer
/// for music, filters and a seeded generator, and the finishing every clip gets: balanced by how loud it sounds
/// (A-weighted, <see cref="AudioAnalysis.Loudness"/>), faded at both ends, no DC, and below −1 dBFS.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    /// <summary>No clip peaks above this (−1 dBFS).</summary>
    public const float PeakLimit = 0.891f;

    // ------------------------------------------------------------------ finishing

    /// <summary>
    /// Makes an effect ready to play: no DC, balanced to <paramref name="loudness"/> dB(A) but never above
    /// <see cref="PeakLimit"/>, with a 2 ms fade-in and a 6 ms fade-out so neither end clicks.
    /// </summary>
    /// <summary>An effect of <paramref name="seconds"/> whose samples <paramref name="fill"/> writes when first needed, then finished.</summary>
    public static AudioClip Effect(string name, float seconds, float loudness, Action<float[]> fill)
    {
        int frames = (int)MathF.Round(seconds * SampleRate);
        return new AudioClip(name, 1, SampleRate, frames, () =>
        {
            var buf = new float[frames];
            fill(buf);
            Finish(buf, loudness);
            return buf;
        });
    }

    static void Finish(float[] buf, float loudness)
    {
        var dc = new OnePole(12f);
        for (int i = 0; i < buf.Length; i++) buf[i] = dc.High(buf[i]);
        Fade(buf, (int)(0.002f * SampleRate), (int)(0.006f * SampleRate));
        RemoveMeanKeepingEnds(buf);
        Balance(buf, loudness);
        RemoveMeanKeepingEnds(buf);   // the knee is not quite symmetric on every clip
        KeepUnderLimit(buf);
    }

    /// <summary>A music loop: no fades (it joins itself), DC removed, balanced by loudness under the peak limit.</summary>
    public static void FinishLoop(float[] buf, float loudness)
    {
        double mean = 0;
        foreach (var v in buf) mean += v;
        mean /= Math.Max(1, buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= (float)mean;
        Balance(buf, loudness);
        mean = 0;
        foreach (var v in buf) mean += v;
        mean /= Math.Max(1, buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= (float)mean;
        KeepUnderLimit(buf);
    }

    /// <summary>
    /// Brings the clip to <paramref name="loudness"/> dB(A). Where its peaks would pass the limit first, up to 6 dB of
    /// them are rounded off by a soft knee (transients of hits, kick drums), which is how a mix makes short sounds
    /// loud without clipping; whatever is still over is scaled down to <see cref="PeakLimit"/>.
    /// </summary>
    static void Balance(float[] buf, float loudness)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            float measured = AudioAnalysis.Loudness(buf, SampleRate);
            if (measured < -150f) return;
            float gain = MathF.Pow(10f, (loudness - measured) / 20f);
            float peak = 0;
            foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
            gain = MathF.Min(gain, 2f * PeakLimit / peak);
            for (int i = 0; i < buf.Length; i++) buf[i] = SoftKnee(buf[i] * gain);
        }
        KeepUnderLimit(buf);
    }

    static void KeepUnderLimit(float[] buf)
    {
        float peak = 0;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > PeakLimit)
            for (int i = 0; i < buf.Length; i++) buf[i] *= PeakLimit / peak;
    }

    /// <summary>Unity below the knee; above it, tanh bends the rest smoothly under <see cref="PeakLimit"/>.</summary>
    static float SoftKnee(float x)
    {
        const float knee = 0.6f, room = PeakLimit - knee;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        return MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), x);
    }

    static void Fade(float[] buf, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, buf.Length);
        fadeOut = Math.Min(fadeOut, buf.Length);
        for (int i = 0; i < fadeIn; i++) buf[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) buf[buf.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
    }

    /// <summary>Removes what DC the fades left with a window that is zero at both ends, so the ends stay silent.</summary>
    static void RemoveMeanKeepingEnds(float[] buf)
    {
        if (buf.Length < 3) return;
        double mean = 0, wsum = 0;
        for (int i = 0; i < buf.Length; i++) mean += buf[i];
        mean /= buf.Length;
        for (int i = 0; i < buf.Length; i++) wsum += Window(i, buf.Length);
        double k = mean * buf.Length / wsum;
        for (int i = 0; i < buf.Length; i++) buf[i] -= (float)(k * Window(i, buf.Length));

        static double Window(int i, int n) => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>MIDI note number to frequency.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Attack(float t, float time) => t >= time ? 1f : t / time;

    static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float BlepSaw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>A band-limited pulse wave sample at <paramref name="phase"/> (0..1).</summary>
    static float PulseWave(float phase, float duty, float dt)
    {
        float v = phase < duty ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float p2 = phase - duty;
        if (p2 < 0) p2 += 1f;
        v -= PolyBlep(p2, dt);
        return v - (2f * duty - 1f);
    }

    public static void Pulse(float[] buf, float start, float dur, float freq, float level, float duty, float decay, float vibrato = 0f, float lowPass = 0f, float bend = 0f)
        => Voice(buf, start, dur, freq, level, decay, vibrato, lowPass, bend, wrap: false, (ph, dt) => PulseWave(ph, duty, dt));

    public static void Triangle(float[] buf, float start, float dur, float freq, float level, float decay)
        => Voice(buf, start, dur, freq, level, decay, 0f, 0f, 0f, wrap: false, static (ph, _) => 1f - 4f * MathF.Abs(ph - 0.5f));

    /// <summary>One note: a short attack, exponential decay and a 40 ms release after its duration.</summary>
    static void Voice(float[] buf, float start, float dur, float freq, float level, float decay, float vibrato, float lowPass, float bend, bool wrap, Func<float, float, float> wave)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(dur * SampleRate);
        int release = (int)(0.04f * SampleRate);
        float phase = 0;
        var lp = lowPass > 0 ? new OnePole(lowPass) : default;
        for (int i = 0; i < n + release; i++)
        {
            int at = s0 + i;
            if (wrap) at %= buf.Length;
            else if (at >= buf.Length) break;
            float t = i / (float)SampleRate;
            float f = freq * (1f + (vibrato > 0 ? 0.006f * MathF.Sin(MathF.Tau * vibrato * t) * MathF.Min(1f, t * 4f) : 0f));
            if (bend != 0f) f *= MathF.Pow(2f, bend * MathF.Min(t, dur) / dur);
            float dt = f / SampleRate;
            phase += dt;
            if (phase >= 1f) phase -= 1f;
            float env = level * MathF.Exp(-t * decay) * Attack(t, 0.004f);
            if (i >= n) env *= 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - n) / release);
            float v = wave(phase, dt);
            if (lowPass > 0) v = lp.Low(v);
            buf[at] += v * env;
        }
    }

    /// <summary>A decaying tone of sine partials (the fundamental, and softer 2nd and 3rd below 7 kHz): chimes, coins, tinkles.</summary>
    public static void Chime(float[] buf, float start, float dur, float freq, float level, float decay, int partials = 3)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(dur * SampleRate);
        float h2 = partials >= 2 && freq * 2 < 7000f ? 0.3f : 0f;
        float h3 = partials >= 3 && freq * 3 < 7000f ? 0.12f : 0f;
        int release = (int)(0.02f * SampleRate);
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= buf.Length) break;
            float t = i / (float)SampleRate;
            float env = level * MathF.Exp(-t * decay) * Attack(t, 0.002f);
            if (n - i < release) env *= (n - i) / (float)release;
            float w = MathF.Tau * freq * t;
            buf[at] += (MathF.Sin(w) + h2 * MathF.Sin(2f * w) * MathF.Exp(-t * decay) + h3 * MathF.Sin(3f * w) * MathF.Exp(-t * decay * 2f)) * env;
        }
    }

    /// <summary>A low body that drops in pitch: the weight of an impact (its 2nd harmonic keeps it audible on small speakers).</summary>
    public static void Thump(float[] buf, float start, float freq, float level, float decay)
    {
        int s0 = (int)(start * SampleRate);
        float phase = 0;
        for (int i = 0; s0 + i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = level * MathF.Exp(-t * decay);
            if (env < 1e-5f) break;
            float f = freq * (0.7f + 0.6f * MathF.Exp(-t * 35f));
            phase += f / SampleRate;
            float s = MathF.Sin(MathF.Tau * phase);
            buf[s0 + i] += (s + 0.45f * MathF.Sin(2f * MathF.Tau * phase)) * env * Attack(t, 0.001f);
        }
    }

    /// <summary>Band-passed noise with a quick attack and an exponential decay, faded out by <paramref name="dur"/>.</summary>
    public static void NoiseBurst(float[] buf, float start, float dur, float centre, float q, float level, float decay, Rng rng)
    {
        var bp = new Svf(centre, q);
        int s0 = (int)(start * SampleRate);
        int n = (int)(dur * SampleRate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = level * MathF.Exp(-t * decay) * Attack(t, 0.0015f) * (0.5f + 0.5f * MathF.Cos(MathF.PI * i / n));
            buf[s0 + i] += bp.Band(rng.Noise()) * env * 2.5f;
        }
    }

    public static void LowPass(float[] buf, float cutoff)
    {
        var a = new Svf(cutoff, 0.7071f);
        for (int i = 0; i < buf.Length; i++) buf[i] = a.Low(buf[i]);
    }

    /// <summary>Writes notes and drums into a loop buffer, wrapping anything past the end to the start.</summary>
    public readonly struct Loop(float[] buf)
    {
        public void Pulse(float start, float dur, float freq, float level, float duty, float decay, float vibrato = 0f, float lowPass = 0f)
            => Voice(buf, start, dur, freq, level, decay, vibrato, lowPass, 0f, wrap: true, (ph, dt) => PulseWave(ph, duty, dt));

        public void Kick(float start, float level)
        {
            int s0 = (int)(start * SampleRate);
            int n = (int)(0.22f * SampleRate);
            float phase = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float f = 55f + 130f * MathF.Exp(-t * 30f);
                phase += f / SampleRate;
                float click = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 300f) * 0.25f;
                float env = MathF.Exp(-t * 14f) * Attack(t, 0.002f) * (0.5f + 0.5f * MathF.Cos(MathF.PI * i / n));
                buf[(s0 + i) % buf.Length] += (MathF.Sin(MathF.Tau * phase) + click) * level * env;
            }
        }

        public void Snare(float start, float level, Rng rng)
        {
            int s0 = (int)(start * SampleRate);
            int n = (int)(0.16f * SampleRate);
            var bp = new Svf(2500f, 0.6f);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float v = bp.Band(rng.Noise()) * 1.6f * MathF.Exp(-t * 22f) + MathF.Sin(MathF.Tau * 190f * t) * 0.5f * MathF.Exp(-t * 30f);
                buf[(s0 + i) % buf.Length] += v * level * Attack(t, 0.001f) * (0.5f + 0.5f * MathF.Cos(MathF.PI * i / n));
            }
        }

        public void Hat(float start, float level, Rng rng)
        {
            int s0 = (int)(start * SampleRate);
            int n = (int)(0.05f * SampleRate);
            var bp = new Svf(8000f, 0.8f);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                buf[(s0 + i) % buf.Length] += bp.Band(rng.Noise()) * 1.5f * level * MathF.Exp(-t * 70f) * Attack(t, 0.0005f);
            }
        }
    }

    /// <summary>A one-pole filter giving low- and high-passed signals.</summary>
    public struct OnePole(float cutoff)
    {
        readonly float a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
        float z;

        public float Low(float x) { z += a * (x - z); return z; }
        public float High(float x) { z += a * (x - z); return x - z; }
    }

    /// <summary>A state-variable filter (trapezoidal, stable at any setting): low, band and high pass.</summary>
    public struct Svf
    {
        float g, k, a1, a2, a3, ic1, ic2;

        public Svf(float cutoff, float q) { g = k = a1 = a2 = a3 = ic1 = ic2 = 0; SetCutoff(cutoff, q); }

        public void SetCutoff(float cutoff, float q)
        {
            g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, SampleRate * 0.45f) / SampleRate);
            k = 1f / MathF.Max(q, 0.05f);
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
        }

        void Tick(float x, out float low, out float band)
        {
            float v3 = x - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            low = v2;
            band = v1;
        }

        public float Low(float x) { Tick(x, out var l, out _); return l; }
        public float Band(float x) { Tick(x, out _, out var b); return b; }
        public float High(float x) { Tick(x, out var l, out var b); return x - k * b - l; }
    }

    /// <summary>xorshift32: small, fast and the same everywhere.</summary>
    public sealed class Rng(int seed)
    {
        uint s = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

        public uint NextUInt()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return s;
        }

        public float Next01() => (NextUInt() >> 8) / 16777216f;
        public float Noise() => Next01() * 2f - 1f;
        public int NextInt(int n) => (int)(Next01() * n) % n;
    }
}
