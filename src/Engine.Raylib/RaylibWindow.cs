using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// The raylib window as <see cref="IWindowControl"/>: placement on the desktop, borderless fullscreen (the F11 kind),
/// vsync, and frame pacing. The windowed rectangle is remembered while fullscreen, so leaving fullscreen (or saving the
/// placement) finds the window where it was.
/// </summary>
internal sealed class RaylibWindow : IWindowControl
{
    readonly List<ScreenRect> monitors = new(4);
    readonly FramePacer pacer = new();
    readonly AutoFrameCap? autoCap;
    ScreenRect windowed;
    bool vsync;
    int frameCap, idleFrameRate, refreshRate, refreshAge;
    long paceEnd;

    /// <param name="autoCap">Hold frames to the display's rate when no cap is set and vsync is off or not honoured
    /// (off only for measuring the renderer).</param>
    public RaylibWindow(bool vsync, bool autoCap = true)
    {
        this.vsync = vsync;
        if (autoCap) this.autoCap = new AutoFrameCap();
        windowed = CurrentBounds();
    }

    public bool Fullscreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();
        set
        {
            if (value == Fullscreen) return;
            if (value) windowed = CurrentBounds();
            ToggleBorderlessWindowed();
        }
    }

    public WindowPlacement Placement
    {
        get
        {
            bool full = Fullscreen;
            if (!full && !IsWindowMinimized()) windowed = CurrentBounds();
            return new WindowPlacement(windowed, GetCurrentMonitor(), full);
        }
    }

    public IReadOnlyList<ScreenRect> Monitors
    {
        get
        {
            monitors.Clear();
            int n = GetMonitorCount();
            for (int i = 0; i < n; i++)
            {
                var p = GetMonitorPosition(i);
                monitors.Add(new ScreenRect((int)p.X, (int)p.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
            }
            return monitors;
        }
    }

    public void Place(WindowPlacement placement)
    {
        var b = placement.Bounds;
        if (b.Width <= 0 || b.Height <= 0) throw new ArgumentOutOfRangeException(nameof(placement), $"window size {b.Width}x{b.Height} must be positive");
        if (Fullscreen) Fullscreen = false;
        SetWindowSize(b.Width, b.Height);
        SetWindowPosition(b.X, b.Y);
        windowed = b;
        if (placement.Fullscreen) Fullscreen = true;
    }

    public bool VSync
    {
        get => vsync;
        set
        {
            if (value == vsync) return;
            vsync = value;
            if (value) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public int FrameCap
    {
        get => frameCap;
        set => frameCap = Math.Max(0, value);
    }

    public int IdleFrameRate
    {
        get => idleFrameRate;
        set => idleFrameRate = Math.Max(0, value);
    }

    /// <summary>True while the idle rate paces the frames.</summary>
    public bool Idle => idleFrameRate > 0;

    /// <summary>Waits out the rest of the frame for the rate in force (none: returns at once).</summary>
    public void Pace()
    {
        long now = Stopwatch.GetTimestamp();
        double work = paceEnd == 0 ? 0 : (now - paceEnd) / (double)Stopwatch.Frequency;
        if (idleFrameRate > 0) pacer.Wait(idleFrameRate, precise: false);
        else if (frameCap > 0) pacer.Wait(frameCap, precise: true);
        else if (autoCap?.Rate(work, vsync, RefreshRate()) is > 0 and var rate) pacer.Wait(rate, precise: true);
        else pacer.Restart();
        paceEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>The refresh rate of the window's monitor (0 when unknown), asked again every couple of seconds.</summary>
    int RefreshRate()
    {
        if (refreshAge-- <= 0)
        {
            refreshRate = GetMonitorRefreshRate(GetCurrentMonitor());
            refreshAge = 120;
        }
        return refreshRate;
    }

    static ScreenRect CurrentBounds()
    {
        var p = GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
    }
}

/// <summary>
/// Holds each frame to a rate: sleeps for most of the wait and, when <c>precise</c>, spins the last millisecond
/// (sleeping is only as exact as the scheduler). Idle waits only sleep, so a paused game costs almost nothing.
/// The frames keep to a schedule rather than to a gap after each other: a frame that ran long is made up by not
/// waiting after the next ones until they are back on time (nothing extra is drawn), so a game stepped once a frame
/// keeps real time through hitches. Only a stall longer than <see cref="MaxCatchUpSeconds"/> (a load, a dragged
/// window, a debugger) is let go, so the frames after it do not race.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The most lateness that later frames make up; beyond it the schedule starts again from now.</summary>
    public const double MaxCatchUpSeconds = RealTimeKeeper.MaxCatchUpSeconds;

    long next;

    public void Restart() => next = 0;

    public void Wait(int fps, bool precise)
    {
        long deadline = Deadline(Stopwatch.GetTimestamp(), Stopwatch.Frequency / Math.Max(1, fps), Stopwatch.Frequency);
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 1.5 || !precise) Thread.Sleep(Math.Max(1, (int)(precise ? ms - 1 : ms)));
            else Thread.SpinWait(64);
        }
    }

    /// <summary>
    /// When the frame that ends at <paramref name="now"/> may end (at or before <paramref name="now"/>: at once), for
    /// frames <paramref name="period"/> ticks apart on a clock of <paramref name="frequency"/> ticks a second.
    /// </summary>
    public long Deadline(long now, long period, long frequency)
    {
        // first frame, or stalled for longer than is worth making up: start the schedule from this frame
        if (next == 0 || now - next > (long)(MaxCatchUpSeconds * frequency)) next = now;
        next += period;
        return next;
    }
}
