namespace FlexRun.Engine;

/// <summary>What a listener would notice about a clip, measured from its samples (first channel).</summary>
public readonly record struct ClipMeasurement
{
    public required string Name { get; init; }
    /// <summary>Seconds.</summary>
    public required float Length { get; init; }
    /// <summary>Largest sample, dBFS.</summary>
    public required float PeakDb { get; init; }
    /// <summary>RMS over the whole clip, dBFS.</summary>
    public required float RmsDb { get; init; }
    /// <summary>Loudness as heard: the loudest 100 ms of the A-weighted signal, RMS in dBFS.</summary>
    public required float LoudnessDbA { get; init; }
    /// <summary>Mean sample value (0 for no DC offset).</summary>
    public required float DcOffset { get; init; }
    /// <summary>|first sample| and the largest |sample| of the first half millisecond, relative to the peak.</summary>
    public required float FirstSample { get; init; }
    public required float StartRamp { get; init; }
    /// <summary>|last sample|, and the RMS of the last 20 ms in dB below the peak (how far the ending had died away).</summary>
    public required float LastSample { get; init; }
    public required float TailDb { get; init; }
    /// <summary>Step across the loop seam (last sample to first) compared with the largest step inside the clip.</summary>
    public required float SeamStep { get; init; }
    public required float LargestStep { get; init; }
    /// <summary>Shares of the energy above 150 Hz and above 10 kHz, 0..1.</summary>
    public required float ShareAbove150Hz { get; init; }
    public required float ShareAbove10kHz { get; init; }
}

/// <summary>
/// Measures clips the way one checks sounds by ear without a sound card: levels, A-weighted loudness,
/// DC offset, what happens at the first and last samples, and where the energy sits in the spectrum.
/// Pure arithmetic on the samples; the synthesiser uses it to balance clips by loudness.
/// </summary>
public static class AudioAnalysis
{
    public static ClipMeasurement Measure(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var x = Mono(clip);
        int rate = clip.SampleRate;
        double sum = 0, sq = 0, peak = 0, largestStep = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i];
            sum += v;
            sq += v * v;
            peak = Math.Max(peak, Math.Abs(v));
            if (i > 0) largestStep = Math.Max(largestStep, Math.Abs(v - x[i - 1]));
        }
        int n = Math.Max(1, x.Length);
        double rms = Math.Sqrt(sq / n);
        double p = Math.Max(peak, 1e-12);

        int ramp = Math.Max(1, rate / 2000);
        double startMax = 0;
        for (int i = 0; i < Math.Min(ramp, x.Length); i++) startMax = Math.Max(startMax, Math.Abs(x[i]));
        int tail = Math.Max(1, rate / 50);
        double tailSq = 0;
        int tailFrom = Math.Max(0, x.Length - tail);
        for (int i = tailFrom; i < x.Length; i++) tailSq += x[i] * (double)x[i];
        double tailRms = Math.Sqrt(tailSq / Math.Max(1, x.Length - tailFrom));

        return new ClipMeasurement
        {
            Name = clip.Name,
            Length = clip.Length,
            PeakDb = Db(peak),
            RmsDb = Db(rms),
            LoudnessDbA = Loudness(x, rate),
            DcOffset = (float)(sum / n),
            FirstSample = x.Length > 0 ? (float)(Math.Abs(x[0]) / p) : 0f,
            StartRamp = (float)(startMax / p),
            LastSample = x.Length > 0 ? (float)(Math.Abs(x[^1]) / p) : 0f,
            TailDb = Db(tailRms / p),
            SeamStep = x.Length > 1 ? Math.Abs(x[0] - x[^1]) : 0f,
            LargestStep = (float)largestStep,
            ShareAbove150Hz = Share(x, sq, Biquad.HighPass(150, rate)),
            ShareAbove10kHz = Share(x, sq, Biquad.HighPass(10_000, rate)),
        };
    }

    /// <summary>The loudest 100 ms (hop 10 ms) of the A-weighted signal, RMS in dBFS; a 1 kHz sine of peak 1 reads −3 dB.</summary>
    public static float Loudness(ReadOnlySpan<float> samples, int sampleRate)
    {
        var weighted = AWeighted(samples, sampleRate);
        int window = Math.Max(1, sampleRate / 10), hop = Math.Max(1, sampleRate / 100);
        if (weighted.Length <= window) return Db(Math.Sqrt(SumSquares(weighted, 0, weighted.Length) / window));
        // a running sum of squares: each window is the difference of two prefix sums
        var prefix = new double[weighted.Length + 1];
        for (int i = 0; i < weighted.Length; i++) prefix[i + 1] = prefix[i] + weighted[i] * (double)weighted[i];
        double best = 0;
        for (int at = 0; at + window <= weighted.Length; at += hop)
            best = Math.Max(best, prefix[at + window] - prefix[at]);
        return Db(Math.Sqrt(Math.Max(0, best) / window));
    }

    /// <summary>Normalised correlation of two clips over their common length (1 for the same sound).</summary>
    public static float Correlation(AudioClip a, AudioClip b)
    {
        var x = Mono(a);
        var y = Mono(b);
        int n = Math.Min(x.Length, y.Length);
        double xy = 0, xx = 0, yy = 0;
        for (int i = 0; i < n; i++)
        {
            xy += x[i] * (double)y[i];
            xx += x[i] * (double)x[i];
            yy += y[i] * (double)y[i];
        }
        return xx > 0 && yy > 0 ? (float)(xy / Math.Sqrt(xx * yy)) : 0f;
    }

    public static float Db(double linear) => linear > 1e-10 ? (float)(20 * Math.Log10(linear)) : -200f;

    static float[] Mono(AudioClip clip)
    {
        var s = clip.Samples;
        if (clip.Channels == 1) return s.ToArray();
        var m = new float[clip.FrameCount];
        for (int i = 0; i < m.Length; i++) m[i] = s[i * clip.Channels];
        return m;
    }

    static double SumSquares(float[] x, int from, int count)
    {
        double s = 0;
        for (int i = from; i < from + count; i++) s += x[i] * (double)x[i];
        return s;
    }

    static float Share(float[] x, double energy, Biquad filter)
    {
        if (energy <= 0) return 0f;
        // twice through the same filter: 24 dB per octave
        var f2 = filter;
        double e = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = f2.Step(filter.Step(x[i]));
            e += v * v;
        }
        return (float)Math.Min(1.0, e / energy);
    }

    /// <summary>The samples through the A-weighting curve (IEC 61672), 0 dB at 1 kHz.</summary>
    static float[] AWeighted(ReadOnlySpan<float> samples, int rate)
    {
        // analog poles (rad/s): 20.6 Hz twice, 107.7 Hz, 737.9 Hz and 12194 Hz twice; four zeros at 0
        double[] hp = [20.598997, 20.598997, 107.65265, 737.86223];
        double[] lp = [12194.217, 12194.217];
        var sections = new FirstOrder[6];
        int k = 0;
        foreach (var f in hp) sections[k++] = FirstOrder.Bilinear(1, 0, Warp(f, rate), rate);
        foreach (var f in lp) { double w = Warp(f, rate); sections[k++] = FirstOrder.Bilinear(0, w, w, rate); }
        // normalise to 0 dB at 1 kHz
        double gain = 1;
        foreach (var s in sections) gain *= s.Magnitude(1000, rate);
        var y = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            double v = samples[i];
            for (int j = 0; j < sections.Length; j++) v = sections[j].Step(v);
            y[i] = (float)(v / gain);
        }
        return y;
    }

    /// <summary>The digital pole (rad/s) whose bilinear image falls at <paramref name="hz"/>.</summary>
    static double Warp(double hz, int rate) => 2 * rate * Math.Tan(Math.PI * Math.Min(hz, rate * 0.49) / rate);

    /// <summary>H(s) = (b1·s + b0) / (s + a0) by the bilinear transform.</summary>
    struct FirstOrder
    {
        double b0, b1, a1, z;

        public static FirstOrder Bilinear(double sb1, double sb0, double sa0, int rate)
        {
            double K = 2.0 * rate, d = K + sa0;
            return new FirstOrder { b0 = (sb1 * K + sb0) / d, b1 = (sb0 - sb1 * K) / d, a1 = (sa0 - K) / d };
        }

        public double Step(double x)
        {
            // transposed direct form II
            double y = b0 * x + z;
            z = b1 * x - a1 * y;
            return y;
        }

        public readonly double Magnitude(double hz, int rate)
        {
            double w = 2 * Math.PI * hz / rate;
            var e = System.Numerics.Complex.FromPolarCoordinates(1, -w);
            return ((b0 + b1 * e) / (1 + a1 * e)).Magnitude;
        }
    }

    /// <summary>Second-order Butterworth section (cookbook formulas).</summary>
    struct Biquad
    {
        double b0, b1, b2, a1, a2, z1, z2;

        public static Biquad HighPass(double hz, int rate)
        {
            double w = 2 * Math.PI * Math.Min(hz, rate * 0.49) / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5));
            double a0 = 1 + alpha;
            return new Biquad { b0 = (1 + c) / 2 / a0, b1 = -(1 + c) / a0, b2 = (1 + c) / 2 / a0, a1 = -2 * c / a0, a2 = (1 - alpha) / a0 };
        }

        public double Step(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
