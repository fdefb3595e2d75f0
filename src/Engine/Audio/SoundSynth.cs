namespace FlexRun.Engine;

/// <summary>
/// Makes the game's sounds in memory: short effects and seamless music loops, mono at
/// <see cref="SampleRate"/>. The same arguments (and seed) always give the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    const float EffectPeak = 0.85f, MusicPeak = 0.6f;

    // ------------------------------------------------------------------ effects

    /// <summary>A soft low thud of a running step; the seed varies it slightly.</summary>
    public static AudioClip Footstep(int seed = 1)
    {
        var rng = new Rng(seed);
        var buf = Buffer(0.14f);
        float basePitch = 95f * (0.9f + 0.2f * rng.Next01());
        float phase = 0;
        var lp = new OnePole(700f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = basePitch * (0.55f + 0.45f * MathF.Exp(-t * 40f));
            phase += f / SampleRate;
            float thump = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t * 32f);
            float scuff = lp.Low(rng.Noise()) * MathF.Exp(-t * 70f) * 1.6f;
            buf[i] = (thump + scuff) * Attack(t, 0.002f);
        }
        return Finish("footstep-" + seed, buf, EffectPeak * 0.8f);
    }

    /// <summary>A bright rising three-note chime for a healthy pick-up.</summary>
    public static AudioClip HealthPickup()
    {
        var buf = Buffer(0.55f);
        float[] notes = { Note(84), Note(88), Note(91), Note(96) };   // C6 E6 G6 C7
        for (int n = 0; n < notes.Length; n++)
            Bell(buf, n * 0.055f, 0.4f, notes[n], 0.8f - n * 0.1f, decay: 9f, harmonics: 0.25f);
        return Finish("pickup-healthy", buf, EffectPeak * 0.8f);
    }

    /// <summary>
    /// A short bright coin: two quick notes, a fourth apart. <paramref name="step"/> raises it by two semitones
    /// per step (0, 1, 2, …) for a rhythm of quick successive pick-ups.
    /// </summary>
    public static AudioClip CashPickup(int step = 0)
    {
        step = Math.Clamp(step, 0, 12);
        var buf = Buffer(0.32f);
        int root = 83 + step * 2;   // B5 upwards
        Pulse(buf, 0f, 0.055f, Note(root), 0.5f, duty: 0.25f, decay: 4f);
        Pulse(buf, 0.055f, 0.26f, Note(root + 5), 0.55f, duty: 0.25f, decay: 11f);
        Bell(buf, 0.055f, 0.26f, Note(root + 17), 0.18f, decay: 16f, harmonics: 0f);   // sparkle
        return Finish("pickup-cash-" + step, buf, EffectPeak * 0.7f);
    }

    /// <summary>A dull punchy hit.</summary>
    public static AudioClip Hit(int seed = 1) => Impact("hit", seed, body: 85f, bodyDecay: 18f, noiseCutoff: 1800f, noiseDecay: 35f, length: 0.25f, noiseLevel: 0.9f);

    /// <summary>A fleshy smack with a low grunt-like drop.</summary>
    public static AudioClip EnemyHit(int seed = 2)
    {
        var rng = new Rng(seed);
        var buf = Buffer(0.3f);
        var hp = new OnePole(900f);
        var lp = new OnePole(3500f);
        float phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float smack = lp.Low(hp.High(rng.Noise())) * MathF.Exp(-t * 55f) * 1.4f;
            float f = 180f * MathF.Exp(-t * 6f) + 60f;
            phase += f / SampleRate;
            float grunt = Saw(phase) * 0.35f * MathF.Exp(-t * 12f);
            float thump = MathF.Sin(MathF.Tau * 70f * t) * MathF.Exp(-t * 25f);
            buf[i] = (smack + grunt + thump) * Attack(t, 0.001f);
        }
        return Finish("hit-enemy", buf, EffectPeak);
    }

    /// <summary>A brick wall crumbling: a thud and a scatter of gritty bits.</summary>
    public static AudioClip BrickHit(int seed = 3)
    {
        var rng = new Rng(seed);
        var buf = Buffer(0.6f);
        AddImpact(buf, 0f, body: 70f, bodyDecay: 14f, noiseCutoff: 1200f, noiseDecay: 20f, noiseLevel: 1f, rng);
        for (int g = 0; g < 26; g++)
        {
            float at = 0.02f + rng.Next01() * rng.Next01() * 0.45f;   // denser at the start
            float cutoff = 900f + rng.Next01() * 2600f;
            float level = 0.25f + 0.45f * rng.Next01();
            Grain(buf, at, 0.02f + rng.Next01() * 0.03f, cutoff, level * (1f - at * 1.5f), rng);
        }
        return Finish("hit-brick", buf, EffectPeak);
    }

    /// <summary>Glass shattering: a bright crack and a shower of high tinkles.</summary>
    public static AudioClip GlassHit(int seed = 4)
    {
        var rng = new Rng(seed);
        var buf = Buffer(0.8f);
        var hp = new OnePole(3000f);
        for (int i = 0; i < (int)(0.09f * SampleRate); i++)
        {
            float t = i / (float)SampleRate;
            buf[i] += hp.High(rng.Noise()) * MathF.Exp(-t * 40f) * 1.2f;
        }
        for (int k = 0; k < 22; k++)
        {
            float at = rng.Next01() * rng.Next01() * 0.55f;
            float f = 2600f + rng.Next01() * 4600f;
            Bell(buf, at, 0.18f, f, (0.18f + 0.3f * rng.Next01()) * (1f - at), decay: 22f + 20f * rng.Next01(), harmonics: 0.1f);
        }
        return Finish("hit-glass", buf, EffectPeak * 0.85f);
    }

    /// <summary>A ringing iron clang (inharmonic partials of a struck plate).</summary>
    public static AudioClip IronHit(int seed = 5)
    {
        var rng = new Rng(seed);
        var buf = Buffer(1.1f);
        float f0 = 420f * (0.95f + 0.1f * rng.Next01());
        float[] ratios = { 1f, 2.32f, 3.76f, 5.4f, 6.93f };
        float[] levels = { 0.6f, 0.45f, 0.32f, 0.22f, 0.15f };
        for (int p = 0; p < ratios.Length; p++)
            Bell(buf, 0f, 1.1f, f0 * ratios[p], levels[p], decay: 3.2f + p * 1.6f, harmonics: 0f);
        var hp = new OnePole(2000f);
        for (int i = 0; i < (int)(0.03f * SampleRate); i++)
            buf[i] += hp.High(rng.Noise()) * (1f - i / (0.03f * SampleRate)) * 0.7f;
        return Finish("hit-iron", buf, EffectPeak);
    }

    /// <summary>The punch on the final reward: a heavier, shorter metal clang.</summary>
    public static AudioClip MetalHit(int seed = 6)
    {
        var rng = new Rng(seed);
        var buf = Buffer(0.7f);
        AddImpact(buf, 0f, body: 90f, bodyDecay: 16f, noiseCutoff: 2500f, noiseDecay: 45f, noiseLevel: 0.8f, rng);
        float f0 = 610f;
        float[] ratios = { 1f, 1.59f, 2.14f, 2.92f, 3.61f };
        for (int p = 0; p < ratios.Length; p++)
            Bell(buf, 0f, 0.7f, f0 * ratios[p], 0.35f - p * 0.05f, decay: 6f + p * 2f, harmonics: 0f);
        return Finish("hit-metal", buf, EffectPeak);
    }

    /// <summary>A hollow wooden knock.</summary>
    public static AudioClip WoodHit(int seed = 7)
    {
        var rng = new Rng(seed);
        var buf = Buffer(0.25f);
        Bell(buf, 0f, 0.25f, 380f, 0.7f, decay: 28f, harmonics: 0f);
        Bell(buf, 0f, 0.25f, 905f, 0.45f, decay: 38f, harmonics: 0f);
        Bell(buf, 0f, 0.25f, 1620f, 0.2f, decay: 55f, harmonics: 0f);
        var bp = new OnePole(4000f);
        for (int i = 0; i < (int)(0.006f * SampleRate); i++) buf[i] += bp.Low(rng.Noise()) * 0.8f;
        return Finish("hit-wood", buf, EffectPeak);
    }

    /// <summary>A short rising fanfare for a won level.</summary>
    public static AudioClip WinJingle()
    {
        var buf = Buffer(2.0f);
        int[] run = { 72, 76, 79, 84 };   // C5 E5 G5 C6
        for (int i = 0; i < run.Length; i++)
        {
            Pulse(buf, i * 0.11f, 0.16f, Note(run[i]), 0.5f, duty: 0.5f, decay: 3f);
            Triangle(buf, i * 0.11f, 0.16f, Note(run[i] - 24), 0.45f, decay: 2f);
        }
        float hold = 0.5f;
        foreach (int n in new[] { 84, 88, 91 })
            Pulse(buf, hold, 1.4f, Note(n), 0.3f, duty: 0.25f, decay: 1.6f, vibrato: 5.5f);
        Triangle(buf, hold, 1.4f, Note(48), 0.6f, decay: 1.8f);
        Bell(buf, hold, 1.2f, Note(96), 0.2f, decay: 4f, harmonics: 0.2f);
        return Finish("jingle-win", buf, EffectPeak * 0.8f);
    }

    /// <summary>A slow falling "wah-wah" for a failed level.</summary>
    public static AudioClip LoseJingle()
    {
        var buf = Buffer(2.0f);
        int[] fall = { 67, 66, 65 };   // G4 F#4 F4
        for (int i = 0; i < fall.Length; i++)
        {
            Pulse(buf, i * 0.36f, 0.34f, Note(fall[i]), 0.45f, duty: 0.35f, decay: 2.5f, vibrato: 0f, lowPass: 1400f);
            Triangle(buf, i * 0.36f, 0.34f, Note(fall[i] - 24), 0.4f, decay: 2f);
        }
        Pulse(buf, 1.08f, 0.9f, Note(64), 0.45f, duty: 0.35f, decay: 1.5f, vibrato: 6f, lowPass: 1200f, bend: -1.0f);
        Triangle(buf, 1.08f, 0.9f, Note(40), 0.5f, decay: 1.5f);
        return Finish("jingle-lose", buf, EffectPeak * 0.8f);
    }

    // ------------------------------------------------------------------ music

    /// <summary>
    /// The background tune: 4 bars at 112 beats per minute (about 8.6 s) of bass, arpeggio, a lead built from
    /// the seed and light drums. Loops seamlessly: tails past the end are wrapped to the start.
    /// </summary>
    public static AudioClip BackgroundLoop(int seed = 7)
    {
        const float bpm = 112f;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };   // C Am F G
        return Song("music-background", seed, bpm, chords, leadDuty: 0.25f, sixteenthArp: false, fourOnFloor: false, MusicPeak);
    }

    /// <summary>The fever tune: faster, four-on-the-floor, sixteenth arpeggios; 4 bars at 150 bpm, seamless.</summary>
    public static AudioClip FeverLoop(int seed = 11)
    {
        const float bpm = 150f;
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 60, 64, 67 }, new[] { 55, 59, 62 } };   // Am F C G
        return Song("music-fever", seed, bpm, chords, leadDuty: 0.125f, sixteenthArp: true, fourOnFloor: true, MusicPeak);
    }

    static AudioClip Song(string name, int seed, float bpm, int[][] chords, float leadDuty, bool sixteenthArp, bool fourOnFloor, float peak)
    {
        var rng = new Rng(seed);
        float beat = 60f / bpm;
        int bars = chords.Length;
        float length = bars * 4 * beat;
        int frames = (int)MathF.Round(length * SampleRate);
        var buf = new float[frames];
        var loop = new Loop(buf);
        int[] scale = { 0, 2, 4, 7, 9 };   // major pentatonic over C

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar];
            float barStart = bar * 4 * beat;
            // bass: root on eighths, octave jump on the offbeats
            for (int e = 0; e < 8; e++)
            {
                int n = chord[0] - 24 + (e % 2 == 1 ? 12 : 0);
                loop.Triangle(barStart + e * beat / 2, beat / 2 * 0.9f, Note(n), 0.55f, decay: 3f);
            }
            // arpeggio
            int steps = sixteenthArp ? 16 : 8;
            float stepLen = 4 * beat / steps;
            for (int s = 0; s < steps; s++)
            {
                int n = chord[s % 3] + 12 + (s % 6 >= 3 ? 12 : 0);
                loop.Pulse(barStart + s * stepLen, stepLen * 0.8f, Note(n), 0.13f, duty: 0.5f, decay: 9f);
            }
            // lead: a phrase from the pentatonic scale, mostly chord tones on the strong beats
            float t = 0;
            while (t < 4 * beat - 1e-3f)
            {
                float dur = rng.Next01() < 0.35f ? beat : beat / 2;
                if (t + dur > 4 * beat) dur = 4 * beat - t;
                bool rest = rng.Next01() < 0.18f && t > 0;
                if (!rest)
                {
                    int n = t % beat < 1e-3f && rng.Next01() < 0.6f
                        ? chord[rng.NextInt(3)] + 12
                        : 72 + scale[rng.NextInt(scale.Length)] + (rng.Next01() < 0.2f ? 12 : 0);
                    loop.Pulse(barStart + t, dur * 0.92f, Note(n), 0.26f, duty: leadDuty, decay: 2.2f, vibrato: dur >= beat ? 5f : 0f);
                }
                t += dur;
            }
            // drums
            for (int b = 0; b < 4; b++)
            {
                float at = barStart + b * beat;
                if (fourOnFloor || b % 2 == 0) loop.Kick(at, 0.7f);
                if (b % 2 == 1) loop.Snare(at, 0.38f, rng);
                loop.Hat(at + beat / 2, 0.12f, rng);
                if (fourOnFloor) loop.Hat(at + beat / 4 * 3, 0.07f, rng);
            }
        }
        // gentle low-pass smooths the pulse edges
        var lp = new OnePole(7000f);
        for (int pass = 0; pass < 2; pass++)   // twice, so the filter state is warm at the seam
            for (int i = 0; i < buf.Length; i++)
            {
                float v = lp.Low(buf[i]);
                if (pass == 1) buf[i] = v;
            }
        return Finish(name, buf, peak);
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>MIDI note number to frequency.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * SampleRate)];

    static float Attack(float t, float time) => t >= time ? 1f : t / time;

    static float Saw(float phase) => 2f * (phase - MathF.Floor(phase)) - 1f;

    static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>A band-limited pulse wave sample at <paramref name="phase"/> (0..1).</summary>
    static float PulseWave(float phase, float duty, float dt)
    {
        float v = phase < duty ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float p2 = phase - duty;
        if (p2 < 0) p2 += 1f;
        v -= PolyBlep(p2, dt);
        return v - (2f * duty - 1f);   // remove the DC offset
    }

    static void Pulse(float[] buf, float start, float dur, float freq, float level, float duty, float decay, float vibrato = 0f, float lowPass = 0f, float bend = 0f)
        => Voice(buf, start, dur, freq, level, decay, vibrato, lowPass, bend, wrap: false, (ph, dt) => PulseWave(ph, duty, dt));

    static void Triangle(float[] buf, float start, float dur, float freq, float level, float decay)
        => Voice(buf, start, dur, freq, level, decay, 0f, 0f, 0f, wrap: false, static (ph, _) => 1f - 4f * MathF.Abs(ph - 0.5f));

    /// <summary>One note with a short attack, exponential decay and a release at its end.</summary>
    static void Voice(float[] buf, float start, float dur, float freq, float level, float decay, float vibrato, float lowPass, float bend, bool wrap, Func<float, float, float> wave)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(dur * SampleRate);
        int release = (int)(0.012f * SampleRate);
        float phase = 0;
        var lp = lowPass > 0 ? new OnePole(lowPass) : default;
        for (int i = 0; i < n + release; i++)
        {
            int at = s0 + i;
            if (wrap) at %= buf.Length;
            else if (at >= buf.Length) break;
            float t = i / (float)SampleRate;
            float f = freq * (1f + (vibrato > 0 ? 0.006f * MathF.Sin(MathF.Tau * vibrato * t) * MathF.Min(1f, t * 4f) : 0f));
            if (bend != 0f) f *= MathF.Pow(2f, bend * t / dur);
            float dt = f / SampleRate;
            phase += dt;
            if (phase >= 1f) phase -= 1f;
            float env = level * MathF.Exp(-t * decay) * Attack(t, 0.004f);
            if (i >= n) env *= 1f - (i - n) / (float)release;
            float v = wave(phase, dt);
            if (lowPass > 0) v = lp.Low(v);
            buf[at] += v * env;
        }
    }

    /// <summary>A sine with a touch of its octave, decaying: chimes, bells and tinkles.</summary>
    static void Bell(float[] buf, float start, float dur, float freq, float level, float decay, float harmonics)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(dur * SampleRate);
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= buf.Length) break;
            float t = i / (float)SampleRate;
            float env = level * MathF.Exp(-t * decay) * Attack(t, 0.002f) * MathF.Min(1f, (n - i) / (0.01f * SampleRate));
            float w = MathF.Tau * freq * t;
            buf[at] += (MathF.Sin(w) + harmonics * MathF.Sin(2f * w)) * env;
        }
    }

    static AudioClip Impact(string name, int seed, float body, float bodyDecay, float noiseCutoff, float noiseDecay, float length, float noiseLevel)
    {
        var rng = new Rng(seed);
        var buf = Buffer(length);
        AddImpact(buf, 0f, body, bodyDecay, noiseCutoff, noiseDecay, noiseLevel, rng);
        return Finish(name, buf, EffectPeak);
    }

    static void AddImpact(float[] buf, float start, float body, float bodyDecay, float noiseCutoff, float noiseDecay, float noiseLevel, Rng rng)
    {
        var lp = new OnePole(noiseCutoff);
        int s0 = (int)(start * SampleRate);
        float phase = 0;
        for (int i = 0; s0 + i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = body * (0.6f + 0.8f * MathF.Exp(-t * 30f));
            phase += f / SampleRate;
            float thump = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t * bodyDecay);
            float noise = lp.Low(rng.Noise()) * MathF.Exp(-t * noiseDecay) * noiseLevel * 2f;
            buf[s0 + i] += (thump + noise) * Attack(t, 0.001f);
        }
    }

    static void Grain(float[] buf, float start, float dur, float cutoff, float level, Rng rng)
    {
        var lp = new OnePole(cutoff);
        var hp = new OnePole(cutoff * 0.3f);
        int s0 = (int)(start * SampleRate);
        int n = (int)(dur * SampleRate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)n;
            float env = level * MathF.Sin(MathF.PI * t) * (1f - t);
            buf[s0 + i] += hp.High(lp.Low(rng.Noise())) * env * 2.5f;
        }
    }

    /// <summary>Removes DC, scales to the peak and fades the last milliseconds so the end never clicks.</summary>
    static AudioClip Finish(string name, float[] buf, float peak, bool fadeEnd = true)
    {
        float mean = 0;
        for (int i = 0; i < buf.Length; i++) mean += buf[i];
        mean /= Math.Max(1, buf.Length);
        float max = 0;
        for (int i = 0; i < buf.Length; i++) { buf[i] -= mean; max = MathF.Max(max, MathF.Abs(buf[i])); }
        float k = max > 1e-6f ? peak / max : 0f;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        if (fadeEnd && !name.StartsWith("music", StringComparison.Ordinal))
        {
            int fade = Math.Min(buf.Length, (int)(0.008f * SampleRate));
            for (int i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= i / (float)fade;
        }
        return new AudioClip(name, buf, 1, SampleRate);
    }

    /// <summary>Writes notes and drums into a loop buffer, wrapping anything past the end to the start.</summary>
    readonly struct Loop(float[] buf)
    {
        public void Pulse(float start, float dur, float freq, float level, float duty, float decay, float vibrato = 0f)
            => Voice(buf, start, dur, freq, level, decay, vibrato, 0f, 0f, wrap: true, (ph, dt) => PulseWave(ph, duty, dt));

        public void Triangle(float start, float dur, float freq, float level, float decay)
            => Voice(buf, start, dur, freq, level, decay, 0f, 0f, 0f, wrap: true, static (ph, _) => 1f - 4f * MathF.Abs(ph - 0.5f));

        public void Kick(float start, float level)
        {
            int s0 = (int)(start * SampleRate);
            int n = (int)(0.22f * SampleRate);
            float phase = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float f = 50f + 110f * MathF.Exp(-t * 30f);
                phase += f / SampleRate;
                buf[(s0 + i) % buf.Length] += MathF.Sin(MathF.Tau * phase) * level * MathF.Exp(-t * 14f) * Attack(t, 0.002f);
            }
        }

        public void Snare(float start, float level, Rng rng)
        {
            int s0 = (int)(start * SampleRate);
            int n = (int)(0.16f * SampleRate);
            var hp = new OnePole(1200f);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float v = hp.High(rng.Noise()) * MathF.Exp(-t * 22f) + MathF.Sin(MathF.Tau * 190f * t) * 0.5f * MathF.Exp(-t * 30f);
                buf[(s0 + i) % buf.Length] += v * level * Attack(t, 0.001f);
            }
        }

        public void Hat(float start, float level, Rng rng)
        {
            int s0 = (int)(start * SampleRate);
            int n = (int)(0.05f * SampleRate);
            var hp = new OnePole(6000f);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                buf[(s0 + i) % buf.Length] += hp.High(rng.Noise()) * level * MathF.Exp(-t * 70f);
            }
        }
    }

    /// <summary>A one-pole filter giving low- and high-passed signals.</summary>
    struct OnePole(float cutoff)
    {
        readonly float a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
        float z;

        public float Low(float x) { z += a * (x - z); return z; }
        public float High(float x) { z += a * (x - z); return x - z; }
    }

    /// <summary>xorshift32: small, fast and the same everywhere.</summary>
    sealed class Rng(int seed)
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
