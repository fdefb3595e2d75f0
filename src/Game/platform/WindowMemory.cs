using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Remembers the window between runs: its windowed position and size, the monitor it was on and whether it was
/// fullscreen, in the preferences store under the game's own "window_*" keys. A remembered window is fitted to the
/// monitors there are now: no bigger than its monitor, and put back in the middle of it when too little of its top
/// edge (where the title bar is grabbed) would be on any screen, or when its monitor is gone.
/// </summary>
public static class WindowMemory
{
    public const string XKey = "window_x", YKey = "window_y", WidthKey = "window_width", HeightKey = "window_height";
    public const string MonitorKey = "window_monitor", FullscreenKey = "window_fullscreen";

    /// <summary>Smallest window the game opens; the top band that must stay on a screen: this wide, this tall.</summary>
    public const int MinSize = 160, GripWidth = 80, GripHeight = 32;

    /// <summary>The remembered placement, or null when none was stored (or what was stored is unusable).</summary>
    public static WindowPlacement? Remembered()
    {
        if (!Preferences.HasKey(WidthKey) || !Preferences.HasKey(HeightKey)) return null;
        int w = Preferences.GetInt(WidthKey, 0), h = Preferences.GetInt(HeightKey, 0);
        if (w < MinSize || h < MinSize || w > 32768 || h > 32768) return null;
        int x = Preferences.GetInt(XKey, int.MinValue), y = Preferences.GetInt(YKey, int.MinValue);
        bool placed = x is > -100_000 and < 100_000 && y is > -100_000 and < 100_000;
        return new WindowPlacement(new ScreenRect(placed ? x : int.MinValue, placed ? y : int.MinValue, w, h),
            Math.Max(0, Preferences.GetInt(MonitorKey, 0)), Preferences.GetInt(FullscreenKey, 0) == 1);
    }

    public static void Remember(WindowPlacement p)
    {
        var b = p.Bounds;
        Preferences.SetInt(XKey, b.X);
        Preferences.SetInt(YKey, b.Y);
        Preferences.SetInt(WidthKey, b.Width);
        Preferences.SetInt(HeightKey, b.Height);
        Preferences.SetInt(MonitorKey, Math.Max(0, p.Monitor));
        Preferences.SetInt(FullscreenKey, p.Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// <paramref name="wanted"/> fitted to <paramref name="monitors"/>: its size at most the monitor's, and centred on
    /// its monitor (the first one when that one is gone) unless enough of its top edge is on some screen.
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement wanted, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return wanted;
        int m = wanted.Monitor >= 0 && wanted.Monitor < monitors.Count ? wanted.Monitor : 0;
        var b = wanted.Bounds;
        if (wanted.Bounds.X != int.MinValue && Reachable(b, monitors, out int on)) m = on;
        var screen = monitors[m];
        int w = Math.Clamp(b.Width, Math.Min(MinSize, screen.Width), Math.Max(MinSize, screen.Width));
        int h = Math.Clamp(b.Height, Math.Min(MinSize, screen.Height), Math.Max(MinSize, screen.Height));
        var sized = new ScreenRect(b.X, b.Y, w, h);
        if (b.X == int.MinValue || !Reachable(sized, monitors, out _))
            sized = new ScreenRect(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h);
        return new WindowPlacement(sized, m, wanted.Fullscreen);
    }

    /// <summary>True when a grip of the window's top band lies on a monitor; <paramref name="monitor"/> is the first such.</summary>
    public static bool Reachable(ScreenRect window, IReadOnlyList<ScreenRect> monitors, out int monitor)
    {
        var band = new ScreenRect(window.X, window.Y, window.Width, Math.Min(GripHeight, window.Height));
        for (int i = 0; i < monitors.Count; i++)
        {
            var seen = band.Intersect(monitors[i]);
            if (seen.Width >= Math.Min(GripWidth, window.Width) && seen.Height >= band.Height)
            {
                monitor = i;
                return true;
            }
        }
        monitor = -1;
        return false;
    }

    /// <summary>Puts the window where it was last time (nothing when nothing was remembered).</summary>
    public static void Restore(IWindowControl window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (Remembered() is not { } wanted) return;
        var fitted = Fit(wanted, window.Monitors);
        if (fitted.Bounds != wanted.Bounds)
            Log.Info($"Window: the remembered place {Show(wanted.Bounds)} is off the screens now; the window opens at {Show(fitted.Bounds)}");
        window.Place(fitted);
    }

    static string Show(ScreenRect r) => r.X == int.MinValue ? $"{r.Width}x{r.Height}" : $"{r.Width}x{r.Height} at ({r.X}, {r.Y})";
}

/// <summary>
/// Keeps <see cref="WindowMemory"/> up to date as the player moves, sizes or fullscreens the window: a placement is
/// stored once it has stayed the same for half a second (a window dragged across the screen is written once, not
/// every frame); fullscreen changes are stored at once. A minimised window keeps what was stored.
/// </summary>
public sealed class WindowTracker
{
    public const float SettleSeconds = 0.5f;

    readonly IWindowControl window;
    WindowPlacement stored, seen;
    float steady;

    public WindowTracker(IWindowControl window)
    {
        this.window = window ?? throw new ArgumentNullException(nameof(window));
        stored = seen = window.Placement;
    }

    /// <summary>Restores the remembered placement into the host's window and tracks it after every frame.</summary>
    public static WindowTracker? Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Backend.Window is not { } window) return null;
        WindowMemory.Restore(window);
        var tracker = new WindowTracker(window);
        host.EndOfFrame += tracker.AfterFrame;
        return tracker;
    }

    public void AfterFrame()
    {
        if (Input.Minimized) return;
        var now = window.Placement;
        if (now != seen)
        {
            bool fullscreenChanged = now.Fullscreen != seen.Fullscreen;
            seen = now;
            steady = 0f;
            if (!fullscreenChanged) return;
        }
        else
        {
            steady += Time.UnscaledDeltaTime;
            if (steady < SettleSeconds) return;
        }
        if (now == stored) return;
        stored = now;
        WindowMemory.Remember(now);
    }
}
