using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Frame times over the last five seconds, kept as the window runs: the whole frame (poll to poll), the simulation
/// (poll to the start of drawing) and the drawing (to the end of the buffer swap). The percentiles are taken on a
/// sorted copy, at most four times a second. Nothing here allocates once it is made.
/// </summary>
public sealed class FrameStats
{
    public const int Capacity = 4096;
    public const double WindowSeconds = 5.0;

    readonly long[] at = new long[Capacity];
    readonly float[] frame = new float[Capacity], sim = new float[Capacity], draw = new float[Capacity];
    readonly float[] sorted = new float[Capacity];
    int head, count;

    public float Fps { get; private set; }
    public float P50 { get; private set; }
    public float P99 { get; private set; }
    public float SimMs { get; private set; }
    public float DrawMs { get; private set; }
    public int Samples { get; private set; }

    /// <summary>One frame: when it ended (stopwatch ticks) and its three times in milliseconds.</summary>
    public void Add(long endTicks, float frameMs, float simMs, float drawMs)
    {
        at[head] = endTicks;
        frame[head] = frameMs;
        sim[head] = simMs;
        draw[head] = drawMs;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }

    /// <summary>Recomputes the figures from the frames of the last five seconds before <paramref name="nowTicks"/>.</summary>
    public void Update(long nowTicks)
    {
        long from = nowTicks - (long)(WindowSeconds * Stopwatch.Frequency);
        int n = 0;
        double simSum = 0, drawSum = 0, frameSum = 0;
        for (int k = 0; k < count; k++)
        {
            int i = (head - 1 - k + Capacity) % Capacity;
            if (at[i] < from) break;
            sorted[n++] = frame[i];
            frameSum += frame[i];
            simSum += sim[i];
            drawSum += draw[i];
        }
        Samples = n;
        if (n == 0) return;
        Array.Sort(sorted, 0, n);
        P50 = sorted[(n - 1) / 2];
        P99 = sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        Fps = frameSum > 0 ? (float)(n * 1000.0 / frameSum) : 0f;
        SimMs = (float)(simSum / n);
        DrawMs = (float)(drawSum / n);
    }
}

/// <summary>
/// The developer's frame-time overlay, switched with F3: frames per second, p50 and p99 frame times over the last five
/// seconds, simulation against drawing, garbage collections (and bytes allocated by the last frame), draw calls. The
/// text is written into a byte buffer by hand and drawn from it, so showing it allocates nothing.
/// </summary>
internal sealed unsafe class FrameStatsOverlay
{
    const int Lines = 5, LineBytes = 96;

    readonly FrameStats stats = new();
    readonly byte[] text = new byte[Lines * LineBytes];
    readonly LineWriter writer;
    long frameStart, simEnd, lastFrameStart, lastUpdate, allocStart;
    long lastFrameBytes;
    float overlayMs;
    int gcAtWindowStart0, gcAtWindowStart1, gcAtWindowStart2;
    long gcWindowStart;

    public FrameStatsOverlay() => writer = new LineWriter(text, LineBytes);

    public bool Visible { get; set; }
    public FrameStats Stats => stats;

    /// <summary>Line <paramref name="i"/> of the text as it was last composed.</summary>
    internal string LineText(int i)
    {
        int start = i * LineBytes, end = Array.IndexOf(text, (byte)0, start);
        return System.Text.Encoding.ASCII.GetString(text, start, (end < 0 ? start + LineBytes : end) - start);
    }

    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        lastFrameStart = frameStart;
        frameStart = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (allocStart != 0) lastFrameBytes = bytes - allocStart;
        allocStart = bytes;
    }

    public void EndSimulation() => simEnd = Stopwatch.GetTimestamp();

    /// <summary>After the buffer swap: the frame's times go into the statistics.</summary>
    public void EndDraw()
    {
        long now = Stopwatch.GetTimestamp();
        if (lastFrameStart == 0 || simEnd < frameStart) return;
        float f = (float)Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalMilliseconds;
        float s = (float)Stopwatch.GetElapsedTime(frameStart, simEnd).TotalMilliseconds;
        float d = (float)Stopwatch.GetElapsedTime(simEnd, now).TotalMilliseconds;
        stats.Add(frameStart, f, s, d);
    }

    /// <summary>Draws the overlay in the bottom left corner (inside the frame being drawn).</summary>
    public void Draw(int drawCalls3D, int drawCallsUi)
    {
        if (!Visible) return;
        long t0 = Stopwatch.GetTimestamp();
        if (t0 - lastUpdate > Stopwatch.Frequency / 4)
        {
            lastUpdate = t0;
            stats.Update(t0);
            if (t0 - gcWindowStart > (long)(FrameStats.WindowSeconds * Stopwatch.Frequency))
            {
                gcWindowStart = t0;
                (gcAtWindowStart0, gcAtWindowStart1, gcAtWindowStart2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            }
            Compose(drawCalls3D, drawCallsUi);
        }
        var font = GetFontDefault();
        float size = 18f, spacing = 1.5f, pad = 8f;
        int height = (int)(Lines * (size + 4) + 2 * pad);
        // the bottom left corner: the game's own counters stay readable at the top
        int top = Math.Max(0, GetScreenHeight() - height - 4);
        DrawRectangle(4, top, Math.Min(GetScreenWidth() - 8, 540), height, new Raylib_cs.Color(0, 0, 0, 170));
        fixed (byte* p = text)
        {
            for (int i = 0; i < Lines; i++)
                DrawTextEx(font, (sbyte*)(p + i * LineBytes), new Vector2(4 + pad, top + pad + i * (size + 4)), size, spacing, i == 0 ? Raylib_cs.Color.Yellow : Raylib_cs.Color.White);
        }
        overlayMs = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    internal void Compose(int drawCalls3D, int drawCallsUi)
    {
        var w = writer;
        w.Line(0).Put("FPS ").Num(stats.Fps, 0).Put("   frame p50 ").Num(stats.P50, 1).Put(" ms  p99 ").Num(stats.P99, 1).Put(" ms");
        w.Line(1).Put("sim ").Num(stats.SimMs, 2).Put(" ms  draw ").Num(stats.DrawMs, 2).Put(" ms  (5 s, ").Int(stats.Samples).Put(" frames)");
        w.Line(2).Put("GC gen0/1/2 ").Int(GC.CollectionCount(0)).Put("/").Int(GC.CollectionCount(1)).Put("/").Int(GC.CollectionCount(2))
            .Put("  (+").Int(GC.CollectionCount(0) - gcAtWindowStart0 + GC.CollectionCount(1) - gcAtWindowStart1 + GC.CollectionCount(2) - gcAtWindowStart2).Put(" lately)");
        w.Line(3).Put("allocated ").Int(lastFrameBytes).Put(" B last frame   overlay ").Num(overlayMs, 2).Put(" ms");
        w.Line(4).Put("draw calls ").Int(drawCalls3D + drawCallsUi).Put("  (3D ").Int(drawCalls3D).Put(", UI ").Int(drawCallsUi).Put(")");
    }

    /// <summary>Writes ASCII into fixed-length, zero-terminated lines of a byte buffer.</summary>
    sealed class LineWriter(byte[] buffer, int lineBytes)
    {
        int at, end;

        public LineWriter Line(int line)
        {
            at = line * lineBytes;
            end = at + lineBytes - 1;
            buffer[at] = 0;
            return this;
        }

        public LineWriter Put(string s)
        {
            foreach (char c in s) Char(c);
            Terminate();
            return this;
        }

        public LineWriter Int(long v)
        {
            if (v < 0) { Char('-'); v = -v; }
            long div = 1;
            while (v / div >= 10) div *= 10;
            for (; div > 0; div /= 10) Char((char)('0' + v / div % 10));
            Terminate();
            return this;
        }

        /// <summary>A number with <paramref name="decimals"/> decimals (rounded).</summary>
        public LineWriter Num(float v, int decimals)
        {
            if (!float.IsFinite(v)) return Put("-");
            long scale = decimals switch { 0 => 1, 1 => 10, 2 => 100, _ => 1000 };
            long fixedPoint = (long)MathF.Round(MathF.Abs(v) * scale, MidpointRounding.AwayFromZero);
            if (v < 0 && fixedPoint > 0) Char('-');
            Int(fixedPoint / scale);
            if (decimals > 0)
            {
                Char('.');
                long frac = fixedPoint % scale;
                for (long d = scale / 10; d > 0; d /= 10) Char((char)('0' + frac / d % 10));
            }
            Terminate();
            return this;
        }

        void Char(char c)
        {
            if (at < end) buffer[at++] = (byte)(c < 128 ? c : '?');
        }

        void Terminate() => buffer[at] = 0;
    }
}
