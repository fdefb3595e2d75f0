using FlexRun.Engine;
using static FlexRun.Engine.SoundSynth;

namespace FlexRun.Game;

/// <summary>
/// The game's sounds, made in memory with the engine's synthesiser (<see cref="SoundSynth"/>): short effects and
/// seamless music loops. The same arguments (and seed) always give the same samples.
/// <para>Every effect is balanced by how loud it sounds (A-weighted, <see cref="AudioAnalysis.Loudness"/>), not by
/// its peak, keeps its energy above 150 Hz where small speakers reproduce it, starts and ends with a short fade
/// (no click), dies away before its last sample, and stays below −1 dBFS. Tones are built from sine partials below
/// 7 kHz or from band-limited waves, so nothing aliases.</para>
/// </summary>
public static class SoundRecipes
{
    /// <summary>Loudness each kind is balanced to, dB(A) (see <see cref="AudioAnalysis.Loudness"/>).</summary>
    public static class Target
    {
        public const float Footstep = -17f, Pickup = -16f, Cash = -17f, Hit = -14f, Glass = -16f, Ring = -15f,
            Wood = -15f, Metal = -13f, Jingle = -14f, Move = -19f, FeverStart = -15f, Music = -14f, FeverMusic = -15f;
    }

    // ------------------------------------------------------------------ effects

    /// <summary>A running step: a short heel tap and a scuff of the sole; the seed varies the ground and the foot.</summary>
    public static AudioClip Footstep(int seed = 1)
    {
        var rng = new Rng(seed * 7919 + 11);
        return Effect("footstep-" + seed, 0.15f, Target.Footstep, buf =>
        {
            float body = 125f * (0.85f + 0.3f * rng.Next01());
            float tap = 800f * (0.75f + 0.55f * rng.Next01());
            float scuffAt = 0.012f + 0.012f * rng.Next01();
            var bp = new Svf(tap, 1.3f);
            var scuff = new Svf(2600f * (0.8f + 0.4f * rng.Next01()), 0.9f);
            float phase = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                float t = i / (float)SampleRate;
                float f = body * (1f + 0.6f * MathF.Exp(-t * 60f));
                phase += f / SampleRate;
                float thump = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t * 45f) * 0.35f;
                float knock = bp.Band(rng.Noise()) * MathF.Exp(-t * 55f) * 2.2f;
                float ts = t - scuffAt;
                float rub = ts > 0 ? scuff.Band(rng.Noise()) * MathF.Sin(MathF.PI * MathF.Min(1f, ts / 0.05f)) * 0.5f : 0f;
                buf[i] = thump + knock + rub;
            }
        });
    }

    /// <summary>A crisp bite (three crunches) and a bright rising chime for a healthy pick-up.</summary>
    public static AudioClip HealthPickup()
    {
        var rng = new Rng(101);
        return Effect("pickup-healthy", 0.6f, Target.Pickup, buf =>
        {
            for (int c = 0; c < 3; c++)
                NoiseBurst(buf, c * 0.035f, 0.03f, 2600f + c * 500f, 1.6f, 0.55f - c * 0.12f, decay: 70f, rng);
            Chime(buf, 0.07f, 0.5f, Note(84), 0.5f, decay: 9f);    // C6
            Chime(buf, 0.14f, 0.45f, Note(91), 0.55f, decay: 8f);   // G6
            Chime(buf, 0.07f, 0.5f, Note(72), 0.25f, decay: 10f);   // the octave below gives it body
        });
    }

    /// <summary>A soggy bite and a sagging, wobbly "blergh" for an unhealthy pick-up.</summary>
    public static AudioClip UnhealthyPickup()
    {
        var rng = new Rng(202);
        return Effect("pickup-unhealthy", 0.5f, Target.Pickup, buf =>
        {
            NoiseBurst(buf, 0f, 0.06f, 700f, 1.2f, 0.8f, decay: 40f, rng);
            var formant1 = new Svf(650f, 3f);
            var formant2 = new Svf(1150f, 4f);
            float phase = 0;
            int s0 = (int)(0.05f * SampleRate);
            for (int i = s0; i < buf.Length; i++)
            {
                float t = (i - s0) / (float)SampleRate;
                float f = (300f - 130f * MathF.Min(1f, t / 0.35f)) * (1f + 0.04f * MathF.Sin(MathF.Tau * 11f * t));
                phase += f / SampleRate;
                if (phase >= 1f) phase -= 1f;
                float saw = BlepSaw(phase, f / SampleRate);
                float env = Attack(t, 0.02f) * MathF.Exp(-t * 5f) * MathF.Max(0f, 1f - t / 0.42f);
                buf[i] += (formant1.Band(saw) * 1.2f + formant2.Band(saw) * 0.7f) * env;
            }
        });
    }

    /// <summary>Steps of the cash rhythm: a major scale from A5 up an octave.</summary>
    public const int CashSteps = 8;
    static readonly int[] cashScale = [0, 2, 4, 5, 7, 9, 11, 12];

    /// <summary>
    /// A coin: a quick ding and a ringing note a fourth above. <paramref name="step"/> (0 … <see cref="CashSteps"/> − 1)
    /// climbs a major scale, for a rhythm of quick successive pick-ups.
    /// </summary>
    public static AudioClip CashPickup(int step = 0)
    {
        step = Math.Clamp(step, 0, CashSteps - 1);
        return Effect("pickup-cash-" + step, 0.45f, Target.Cash, buf =>
        {
            int root = 81 + cashScale[step];   // A5 upwards
            Chime(buf, 0f, 0.08f, Note(root), 0.45f, decay: 25f);
            Chime(buf, 0.055f, 0.38f, Note(root + 5), 0.6f, decay: 14f);
        });
    }

    /// <summary>A dull punchy thwack (treadmills, hop pads, anything without a material).</summary>
    public static AudioClip Hit(int seed = 1)
    {
        var rng = new Rng(seed * 31 + 3);
        return Effect("hit", 0.28f, Target.Hit, buf =>
        {
            Thump(buf, 0f, 200f, 0.55f, decay: 30f);
            NoiseBurst(buf, 0f, 0.09f, 1500f * (0.9f + 0.2f * rng.Next01()), 0.9f, 1f, decay: 45f, rng);
            NoiseBurst(buf, 0f, 0.06f, 450f, 1.2f, 0.6f, decay: 40f, rng);
        });
    }

    /// <summary>A punch on a body: a thump, the slap of skin and an "oof".</summary>
    public static AudioClip EnemyHit(int seed = 2)
    {
        var rng = new Rng(seed * 131 + 7);
        return Effect("hit-enemy", 0.36f, Target.Hit, buf =>
        {
            Thump(buf, 0f, 170f, 0.9f, decay: 28f);
            NoiseBurst(buf, 0f, 0.05f, 1900f, 0.8f, 1.1f, decay: 80f, rng);
            var f1 = new Svf(620f, 4f);
            var f2 = new Svf(1180f, 5f);
            float phase = 0;
            int s0 = (int)(0.02f * SampleRate);
            for (int i = s0; i < buf.Length; i++)
            {
                float t = (i - s0) / (float)SampleRate;
                float f = 165f - 55f * MathF.Min(1f, t / 0.2f);
                phase += f / SampleRate;
                if (phase >= 1f) phase -= 1f;
                float saw = BlepSaw(phase, f / SampleRate);
                float env = Attack(t, 0.015f) * MathF.Exp(-t * 9f) * MathF.Max(0f, 1f - t / 0.3f);
                buf[i] += (f1.Band(saw) + f2.Band(saw) * 0.6f) * env * 1.4f;
            }
        });
    }

    /// <summary>A brick wall crumbling: a thud, then a scatter of gritty chunks, denser at first.</summary>
    public static AudioClip BrickHit(int seed = 3)
    {
        var rng = new Rng(seed * 977 + 5);
        return Effect("hit-brick-" + seed, 0.75f, Target.Hit, buf =>
        {
            Thump(buf, 0f, 150f, 0.8f, decay: 22f);
            NoiseBurst(buf, 0f, 0.12f, 750f, 0.7f, 1f, decay: 30f, rng);
            for (int g = 0; g < 34; g++)
            {
                float at = 0.015f + rng.Next01() * rng.Next01() * 0.5f;
                float centre = 450f + rng.Next01() * 2300f;
                float level = (0.3f + 0.5f * rng.Next01()) * (1f - at * 1.4f);
                NoiseBurst(buf, at, 0.01f + rng.Next01() * 0.025f, centre, 2f + 3f * rng.Next01(), level, decay: 60f, rng);
            }
            LowPass(buf, 5000f);
        });
    }

    /// <summary>Glass shattering: a bright crack that dies away and a shower of high tinkles.</summary>
    public static AudioClip GlassHit(int seed = 4)
    {
        var rng = new Rng(seed * 613 + 1);
        return Effect("hit-glass", 0.9f, Target.Glass, buf =>
        {
            NoiseBurst(buf, 0f, 0.25f, 3800f, 0.7f, 1f, decay: 28f, rng);
            for (int k = 0; k < 22; k++)
            {
                float at = 0.01f + rng.Next01() * rng.Next01() * 0.5f;
                float f = 2400f + rng.Next01() * 3400f;
                Chime(buf, at, 0.3f, f, (0.15f + 0.25f * rng.Next01()) * (1f - at), decay: 20f + 18f * rng.Next01(), partials: 1);
            }
        });
    }

    /// <summary>A ringing iron clang: the inharmonic partials of a struck plate.</summary>
    public static AudioClip IronHit(int seed = 5)
    {
        var rng = new Rng(seed * 389 + 2);
        return Effect("hit-iron", 1.2f, Target.Ring, buf =>
        {
            float f0 = 330f * (0.95f + 0.1f * rng.Next01());
            ReadOnlySpan<float> ratios = [1f, 2.32f, 3.76f, 5.4f, 6.93f];
            ReadOnlySpan<float> levels = [0.6f, 0.45f, 0.32f, 0.22f, 0.15f];
            for (int p = 0; p < ratios.Length; p++)
                Chime(buf, 0f, 1.2f, f0 * ratios[p], levels[p], decay: 4.5f + p * 1.8f, partials: 1);
            NoiseBurst(buf, 0f, 0.03f, 2200f, 1f, 0.8f, decay: 120f, rng);
        });
    }

    /// <summary>The punch on the final reward: a heavy thump on a metal-bound chest and a short clang.</summary>
    public static AudioClip MetalHit(int seed = 6)
    {
        var rng = new Rng(seed * 211 + 9);
        return Effect("hit-metal", 0.75f, Target.Metal, buf =>
        {
            Thump(buf, 0f, 170f, 0.6f, decay: 22f);
            NoiseBurst(buf, 0f, 0.05f, 2800f, 1f, 0.7f, decay: 70f, rng);
            NoiseBurst(buf, 0f, 0.07f, 600f, 1.2f, 0.5f, decay: 45f, rng);
            float f0 = 520f * (0.97f + 0.06f * rng.Next01());
            ReadOnlySpan<float> ratios = [1f, 1.59f, 2.14f, 2.92f, 3.61f];
            for (int p = 0; p < ratios.Length; p++)
                Chime(buf, 0f, 0.75f, f0 * ratios[p], 0.3f - p * 0.04f, decay: 7f + p * 2.5f, partials: 1);
        });
    }

    /// <summary>A hollow wooden knock: a soft strike ringing the board's modes; the seed changes the board.</summary>
    public static AudioClip WoodHit(int seed = 7)
    {
        var rng = new Rng(seed * 1543 + 17);
        return Effect("hit-wood-" + seed, 0.32f, Target.Wood, buf =>
        {
            float f1 = 360f * (0.85f + 0.3f * rng.Next01());
            Span<float> modes = [f1, f1 * (2.2f + 0.3f * rng.Next01()), f1 * (3.9f + 0.5f * rng.Next01())];
            Span<float> gains = [1f, 0.55f + 0.3f * rng.Next01(), 0.25f + 0.2f * rng.Next01()];
            // the strike: a windowed burst of noise (no square edges) that rings resonators at the modes
            int strike = (int)((0.004f + 0.003f * rng.Next01()) * SampleRate);
            var res0 = new Svf(modes[0], 18f);
            var res1 = new Svf(modes[1], 22f);
            var res2 = new Svf(modes[2], 26f);
            for (int i = 0; i < buf.Length; i++)
            {
                float t = i / (float)SampleRate;
                float x = i < strike ? rng.Noise() * (0.5f - 0.5f * MathF.Cos(MathF.Tau * i / strike)) : 0f;
                float v = res0.Band(x) * gains[0] + res1.Band(x) * gains[1] + res2.Band(x) * gains[2];
                buf[i] = v * MathF.Exp(-t * 9f) + x * 0.15f;
            }
        });
    }

    /// <summary>A whoosh rising with the jump.</summary>
    public static AudioClip Jump()
    {
        var rng = new Rng(303);
        return Effect("move-jump", 0.32f, Target.Move, buf =>
        {
            var bp = new Svf(600f, 1.5f);
            float phase = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                float t = i / (float)SampleRate;
                float r = t / 0.32f;
                bp.SetCutoff(600f + 2000f * r, 1.5f);
                float env = MathF.Sin(MathF.PI * MathF.Min(1f, r * 1.15f));
                float f = 280f + 420f * r;
                phase += f / SampleRate;
                buf[i] = bp.Band(rng.Noise()) * env * 1.4f + MathF.Sin(MathF.Tau * phase) * env * 0.12f;
            }
        });
    }

    /// <summary>Landing: a soft thud and a scuff.</summary>
    public static AudioClip Land()
    {
        var rng = new Rng(404);
        return Effect("move-land", 0.22f, Target.Move + 1f, buf =>
        {
            Thump(buf, 0f, 150f, 0.5f, decay: 32f);
            NoiseBurst(buf, 0.005f, 0.12f, 900f, 0.9f, 1f, decay: 35f, rng);
        });
    }

    /// <summary>The fever sting: a rising arpeggio over a swelling rush that lands on a bright chord.</summary>
    public static AudioClip FeverStart()
    {
        var rng = new Rng(505);
        return Effect("fever-start", 1.3f, Target.FeverStart, buf =>
        {
            int[] run = [69, 72, 76, 81, 84, 88];   // A4 C5 E5 A5 C6 E6
            for (int i = 0; i < run.Length; i++)
                Pulse(buf, i * 0.07f, 0.09f, Note(run[i]), 0.35f, duty: 0.5f, decay: 6f, lowPass: 3500f);
            var hp = new Svf(1500f, 0.7f);
            for (int i = 0; i < (int)(0.45f * SampleRate); i++)
            {
                float t = i / (float)SampleRate;
                hp.SetCutoff(1200f + 4000f * t / 0.45f, 0.7f);
                buf[i] += hp.High(rng.Noise()) * (t / 0.45f) * (t / 0.45f) * 0.35f;
            }
            foreach (int n in new[] { 81, 85, 88 })
                Pulse(buf, 0.45f, 0.7f, Note(n), 0.3f, duty: 0.25f, decay: 3.5f, vibrato: 6f, lowPass: 4500f);
            Triangle(buf, 0.45f, 0.7f, Note(57), 0.5f, decay: 3f);
        });
    }

    /// <summary>A short rising fanfare for a won level.</summary>
    public static AudioClip WinJingle()
    {
        return Effect("jingle-win", 2.3f, Target.Jingle, buf =>
        {
            int[] run = [72, 76, 79, 84];   // C5 E5 G5 C6
            for (int i = 0; i < run.Length; i++)
            {
                Pulse(buf, i * 0.11f, 0.16f, Note(run[i]), 0.45f, duty: 0.5f, decay: 3f, lowPass: 4000f);
                Triangle(buf, i * 0.11f, 0.16f, Note(run[i] - 12), 0.4f, decay: 2f);
            }
            const float hold = 0.5f;
            foreach (int n in new[] { 84, 88, 91 })
                Pulse(buf, hold, 1.45f, Note(n), 0.28f, duty: 0.25f, decay: 2.6f, vibrato: 5.5f, lowPass: 4500f);
            Triangle(buf, hold, 1.45f, Note(60), 0.55f, decay: 2.6f);
            Chime(buf, hold, 1.3f, Note(96), 0.12f, decay: 5f);
        });
    }

    /// <summary>A slow falling "wah-wah" for a failed level; its last note dies away well before the end.</summary>
    public static AudioClip LoseJingle()
    {
        return Effect("jingle-lose", 2.5f, Target.Jingle, buf =>
        {
            int[] fall = [67, 66, 65];   // G4 F#4 F4
            for (int i = 0; i < fall.Length; i++)
            {
                Pulse(buf, i * 0.36f, 0.32f, Note(fall[i]), 0.45f, duty: 0.35f, decay: 2.5f, lowPass: 1600f);
                Triangle(buf, i * 0.36f, 0.32f, Note(fall[i] - 12), 0.35f, decay: 2f);
            }
            Pulse(buf, 1.08f, 1.0f, Note(64), 0.45f, duty: 0.35f, decay: 2.8f, vibrato: 6f, lowPass: 1400f, bend: -1.0f);
            Triangle(buf, 1.08f, 1.0f, Note(52), 0.4f, decay: 2.8f);
        });
    }

    // ------------------------------------------------------------------ music

    /// <summary>
    /// The background tune: 4 bars at 112 beats per minute (about 8.6 s) of bass, arpeggio, a lead built from
    /// the seed and light drums. Loops seamlessly: tails past the end are wrapped to the start.
    /// </summary>
    public static AudioClip BackgroundLoop(int seed = 7)
    {
        const float bpm = 112f;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];   // C Am F G
        return Song("music-background", seed, bpm, chords, leadDuty: 0.25f, sixteenthArp: false, fourOnFloor: false, Target.Music);
    }

    /// <summary>The fever tune: faster, four-on-the-floor, sixteenth arpeggios; 4 bars at 150 bpm, seamless.</summary>
    public static AudioClip FeverLoop(int seed = 11)
    {
        const float bpm = 150f;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62]];   // Am F C G
        return Song("music-fever", seed, bpm, chords, leadDuty: 0.125f, sixteenthArp: true, fourOnFloor: true, Target.FeverMusic);
    }

    static AudioClip Song(string name, int seed, float bpm, int[][] chords, float leadDuty, bool sixteenthArp, bool fourOnFloor, float loudness)
    {
        float beat = 60f / bpm;
        int bars = chords.Length;
        float length = bars * 4 * beat;
        int frames = (int)MathF.Round(length * SampleRate);
        return new AudioClip(name, 1, SampleRate, frames, () => SongSamples(seed, beat, chords, frames, leadDuty, sixteenthArp, fourOnFloor, loudness));
    }

    static float[] SongSamples(int seed, float beat, int[][] chords, int frames, float leadDuty, bool sixteenthArp, bool fourOnFloor, float loudness)
    {
        var rng = new Rng(seed);
        int bars = chords.Length;
        var buf = new float[frames];
        var loop = new Loop(buf);
        int[] scale = [0, 2, 4, 7, 9];   // major pentatonic over C

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar];
            float barStart = bar * 4 * beat;
            // bass: root on eighths, octave jump on the offbeats; a pulse so it speaks on small speakers
            for (int e = 0; e < 8; e++)
            {
                int n = chord[0] - 24 + (e % 2 == 1 ? 12 : 0);
                loop.Pulse(barStart + e * beat / 2, beat / 2 * 0.85f, Note(n), 0.24f, duty: 0.4f, decay: 4f, lowPass: 1200f);
            }
            int steps = sixteenthArp ? 16 : 8;
            float stepLen = 4 * beat / steps;
            for (int s = 0; s < steps; s++)
            {
                int n = chord[s % 3] + 12 + (s % 6 >= 3 ? 12 : 0);
                loop.Pulse(barStart + s * stepLen, stepLen * 0.8f, Note(n), 0.12f, duty: 0.5f, decay: 9f, lowPass: 5000f);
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
                    loop.Pulse(barStart + t, dur * 0.92f, Note(n), 0.24f, duty: leadDuty, decay: 2.2f, vibrato: dur >= beat ? 5f : 0f, lowPass: 5000f);
                }
                t += dur;
            }
            for (int b = 0; b < 4; b++)
            {
                float at = barStart + b * beat;
                if (fourOnFloor || b % 2 == 0) loop.Kick(at, 0.45f);
                if (b % 2 == 1) loop.Snare(at, 0.4f, rng);
                loop.Hat(at + beat / 2, 0.14f, rng);
                if (fourOnFloor) loop.Hat(at + beat / 4 * 3, 0.08f, rng);
            }
        }
        FinishLoop(buf, loudness);
        return buf;
    }
}
