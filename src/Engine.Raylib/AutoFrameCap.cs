namespace FlexRun.Engine.Raylib;

/// <summary>
/// Whether the window's frames must be held to the display's rate when the player set no cap: with vsync off, always;
/// with vsync on, only while frames come faster than the display refreshes, which means vsync is not honoured (virtual
/// displays, some drivers and compositors) and the game would draw frames nobody sees. The rate is the monitor's
/// refresh rate where known, else 60.
/// </summary>
internal sealed class AutoFrameCap
{
    public const int DefaultRate = 60;
    /// <summary>Frames whose work times are looked at; the median decides.</summary>
    const int Samples = 30;
    /// <summary>A frame shorter than this share of the refresh period was not held back by vsync.</summary>
    const double VSyncShare = 0.9;

    readonly double[] work = new double[Samples];
    readonly double[] sorted = new double[Samples];
    int count, next;

    /// <summary>The rate a display reporting <paramref name="refreshRate"/> (0 or nonsense when unknown) is held to.</summary>
    public static int RateFor(int refreshRate) => refreshRate is >= 24 and <= 500 ? refreshRate : DefaultRate;

    /// <summary>
    /// The rate to hold this frame to, or 0 for none. <paramref name="workSeconds"/> is how long the frame took before
    /// any waiting of ours (the swap's wait for vsync included).
    /// </summary>
    public int Rate(double workSeconds, bool vsync, int refreshRate)
    {
        int rate = RateFor(refreshRate);
        if (!vsync) return rate;
        work[next] = workSeconds;
        next = (next + 1) % Samples;
        if (count < Samples)
        {
            count++;
            return 0;   // still finding out
        }
        Array.Copy(work, sorted, Samples);
        Array.Sort(sorted);
        double median = (sorted[Samples / 2 - 1] + sorted[Samples / 2]) / 2;
        return median < VSyncShare / rate ? rate : 0;
    }
}
