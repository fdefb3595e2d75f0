namespace FlexRun.Engine;

/// <summary>A rectangle of the desktop in screen pixels (x right, y down, as window systems count).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The part of this rectangle inside <paramref name="other"/> (empty when they do not meet).</summary>
    public ScreenRect Intersect(ScreenRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int r = Math.Min(Right, other.Right), b = Math.Min(Bottom, other.Bottom);
        return r > x && b > y ? new ScreenRect(x, y, r - x, b - y) : default;
    }
}

/// <summary>Where the window is: its windowed rectangle, the monitor it is on, and whether it fills that monitor.</summary>
public readonly record struct WindowPlacement(ScreenRect Bounds, int Monitor, bool Fullscreen);

/// <summary>
/// The window as the game may change it. Bounds are the windowed rectangle (kept while fullscreen, so leaving
/// fullscreen goes back to it). Frame pacing: <see cref="FrameCap"/> limits the frame rate (0: no limit beyond vsync);
/// while <see cref="IdleFrameRate"/> is above 0 it limits instead (a paused or hidden game runs slowly).
/// </summary>
public interface IWindowControl
{
    WindowPlacement Placement { get; }

    /// <summary>The monitors' desktop areas; index 0 is the primary one.</summary>
    IReadOnlyList<ScreenRect> Monitors { get; }

    /// <summary>Moves and sizes the window and sets its fullscreen state (on the placement's monitor).</summary>
    void Place(WindowPlacement placement);

    bool Fullscreen { get; set; }
    bool VSync { get; set; }
    int FrameCap { get; set; }
    int IdleFrameRate { get; set; }
}
