using System.Collections;

namespace FlexRun.Engine;

/// <summary>
/// A resumable routine built from a C# iterator. Yield <c>null</c> to wait one frame, a <see cref="Wait"/>
/// for seconds of scaled or real time, or another <see cref="Routine"/> to wait for it to finish.
/// </summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new(null, null) { IsDone = true };

    IEnumerator? steps;
    internal Component? Owner;

    // what the routine waits for
    internal WaitKind waitKind;
    internal double deadline;
    internal long waitStartFrame;
    internal Routine? waitingFor;
    internal double lastDeadline = double.NaN; // deadline that woke it, so chained waits do not drift
    internal bool lastDeadlineScaled;

    internal Routine(Component? owner, IEnumerator? steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    /// <summary>A finished routine of <paramref name="owner"/>, made ahead to be reused by its first start.</summary>
    internal static Routine Prepared(Component owner) => new(owner, null) { IsDone = true };

    /// <summary>Makes a finished routine new again with other steps (the scheduler's reuse of a component's own routine).</summary>
    internal void Renew(IEnumerator steps)
    {
        this.steps = steps;
        IsDone = false;
        waitKind = WaitKind.Frame;
        deadline = 0;
        waitStartFrame = 0;
        waitingFor = null;
        lastDeadline = double.NaN;
        lastDeadlineScaled = false;
    }

    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        steps = null;
        waitingFor = null;
        Owner?.routines.Remove(this);
    }

    /// <summary>Runs one step; returns false when the routine has ended.</summary>
    internal bool Step()
    {
        if (IsDone || steps == null) return false;
        bool more;
        try
        {
            more = steps.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Routine of {Owner?.GetType().Name ?? "?"} on \"{Owner?.Node?.Name ?? "?"}\" failed: {e}");
            Stop();
            return false;
        }
        if (!more || IsDone)
        {
            Stop();
            return false;
        }
        SetWait(steps.Current);
        return true;
    }

    void SetWait(object? current)
    {
        waitStartFrame = Time.FrameCount;
        waitingFor = null;
        switch (current)
        {
            case null:
                waitKind = WaitKind.Frame;
                break;
            case Wait w:
                waitKind = w.Scaled ? WaitKind.Scaled : WaitKind.Unscaled;
                double now = w.Scaled ? Time.TimeSinceStart : Time.UnscaledTimeSinceStart;
                // A wait that starts right after another deadline expired counts from that deadline.
                double from = !double.IsNaN(lastDeadline) && lastDeadlineScaled == w.Scaled ? lastDeadline : now;
                deadline = from + Math.Max(0, w.Seconds);
                break;
            case Routine r:
                waitKind = WaitKind.Routine;
                waitingFor = r;
                break;
            case IEnumerator nested:
                // a bare iterator: run it as a child routine of the same owner and wait for it
                waitKind = WaitKind.Routine;
                waitingFor = Owner != null ? Owner.Host.Routines.Start(Owner, nested) : Finished;
                break;
            default:
                waitKind = WaitKind.Frame;
                break;
        }
        lastDeadline = double.NaN;
    }

    /// <summary>True when the routine should resume in this frame's routine pass.</summary>
    internal bool Ready()
    {
        if (Time.FrameCount <= waitStartFrame) return false; // never resume in the frame it yielded
        switch (waitKind)
        {
            case WaitKind.Frame:
                return true;
            case WaitKind.Scaled:
                if (Time.TimeSinceStart + 1e-9 >= deadline) { lastDeadline = deadline; lastDeadlineScaled = true; return true; }
                return false;
            case WaitKind.Unscaled:
                if (Time.UnscaledTimeSinceStart + 1e-9 >= deadline) { lastDeadline = deadline; lastDeadlineScaled = false; return true; }
                return false;
            case WaitKind.Routine:
                return waitingFor == null || waitingFor.IsDone;
            default:
                return true;
        }
    }

    internal enum WaitKind { Frame, Scaled, Unscaled, Routine }
}

/// <summary>A wait of some seconds of scaled (default) or real time, yielded from a routine.</summary>
public sealed class Wait
{
    public float Seconds { get; }
    public bool Scaled { get; }

    Wait(float seconds, bool scaled) { Seconds = seconds; Scaled = scaled; }


    public static Wait ForSeconds(float seconds) => new(seconds, true);
    public static Wait ForRealSeconds(float seconds) => new(seconds, false);
}

internal sealed class RoutineScheduler
{
    readonly List<Routine> running = new(64);
    readonly List<Routine> snapshot = new(64);

    public int Count => running.Count;

    /// <summary>How many routines the last pass looked at (the pass works on a copy of the running list).</summary>
    internal int LastPassSize => snapshot.Count;

    public Routine Start(Component owner, IEnumerator steps, Routine? reuse = null)
    {
        Routine r;
        bool listed = false;
        if (reuse is { IsDone: true } && reuse.Owner == owner)
        {
            // stopped earlier in this frame, it is still on the list until the pass removes the finished ones
            listed = running.Contains(reuse);
            reuse.Renew(steps);
            r = reuse;
        }
        else r = new Routine(owner, steps);
        owner.routines.Add(r);
        if (r.Step() && !listed) running.Add(r);
        return r;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the pass wait for the next frame.</summary>
    public void StepAll()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            if (r.Ready()) r.Step();
        }
        running.RemoveAll(static r => r.IsDone);
    }

    public void Clear()
    {
        foreach (var r in running) r.Stop();
        running.Clear();
    }
}
