namespace FlexRun.Engine;

/// <summary>
/// Keeps a game that is stepped a fixed time a frame (the built-in player) in real time when drawing is slower than
/// that step: a frame that starts more than one step behind its schedule is simulated but not drawn, at most
/// <c>maxSkipped</c> in a row, so the picture still moves. A frame that starts ahead of or on its schedule is
/// always drawn (the frame pacer then waits for it), so on a fast machine nothing changes. Only a stall longer than
/// <see cref="MaxCatchUpSeconds"/> (a scene load) is let go.
/// </summary>
public sealed class RealTimeKeeper(double step, int maxSkipped = 3)
{
    /// <summary>The most lateness that later frames make up; beyond it the schedule starts again from now (the window's frame pacer keeps the same).</summary>
    public const double MaxCatchUpSeconds = 0.25;

    double due = double.NaN;
    int skipped;

    /// <summary>Frames not drawn so far.</summary>
    public long Skipped { get; private set; }

    /// <summary>Call once a frame before it runs, <paramref name="now"/> in seconds: whether to draw it.</summary>
    public bool ShouldDraw(double now)
    {
        if (double.IsNaN(due) || now - due > MaxCatchUpSeconds) due = now;
        bool late = now - due > step && skipped < maxSkipped;
        due += step;
        if (!late)
        {
            skipped = 0;
            return true;
        }
        skipped++;
        Skipped++;
        return false;
    }
}
