namespace FlexRun.Engine;

/// <summary>
/// Frame timing of the host running on this thread (<see cref="HostState"/>). The host writes it once per frame;
/// game code reads it. Inside a physics step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 0.1f;
    public const int DefaultMaxPhysicsStepsPerFrame = 8;

    /// <summary>One host's clocks.</summary>
    internal sealed class State
    {
        public float TimeScale = 1f;
        public float FixedDeltaTime = DefaultFixedDeltaTime;
        public float MaximumDeltaTime = DefaultMaximumDeltaTime;
        public int MaxPhysicsStepsPerFrame = DefaultMaxPhysicsStepsPerFrame;
        public float FrameDeltaTime, UnscaledDeltaTime;
        public double TimeSinceStart, UnscaledTimeSinceStart, PhysicsAccumulator;
        public long FrameCount;
        public bool InFixedStep;
    }

    static State S => HostState.Current.Time;

    /// <summary>Scaled seconds of this frame (the fixed step while physics runs).</summary>
    public static float DeltaTime
    {
        get
        {
            var s = S;
            return s.InFixedStep ? s.FixedDeltaTime : s.FrameDeltaTime;
        }
    }

    /// <summary>Scaled seconds of this frame, even inside a physics step.</summary>
    public static float FrameDeltaTime => S.FrameDeltaTime;

    /// <summary>Real seconds of this frame, clamped to <see cref="MaximumDeltaTime"/>, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the host started (at the start of this frame).</summary>
    public static double TimeSinceStart => S.TimeSinceStart;

    /// <summary>Real seconds since the host started.</summary>
    public static double UnscaledTimeSinceStart => S.UnscaledTimeSinceStart;

    /// <summary>Scaled time as a float, for the usual game arithmetic.</summary>
    public static float TimeF => (float)S.TimeSinceStart;

    public static float UnscaledTimeF => (float)S.UnscaledTimeSinceStart;

    /// <summary>Frames started since the host was created (the first frame is 1).</summary>
    public static long FrameCount => S.FrameCount;

    public static bool InFixedStep
    {
        get => S.InFixedStep;
        internal set => S.InFixedStep = value;
    }

    /// <summary>Global time scale; 0 freezes scaled time (and physics), 1 is normal.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            S.TimeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
            S.FixedDeltaTime = value;
        }
    }

    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "maximum delta must be positive");
            S.MaximumDeltaTime = value;
        }
    }

    public static int MaxPhysicsStepsPerFrame
    {
        get => S.MaxPhysicsStepsPerFrame;
        set => S.MaxPhysicsStepsPerFrame = value;
    }

    /// <summary>Advances the clocks for a new frame and returns how many physics steps it runs.</summary>
    internal static int BeginFrame(float realDelta)
    {
        var s = S;
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        if (realDelta > s.MaximumDeltaTime) realDelta = s.MaximumDeltaTime;
        s.FrameCount++;
        s.UnscaledDeltaTime = realDelta;
        s.FrameDeltaTime = realDelta * s.TimeScale;
        s.UnscaledTimeSinceStart += realDelta;
        s.TimeSinceStart += s.FrameDeltaTime;

        s.PhysicsAccumulator += s.FrameDeltaTime;
        int steps = (int)(s.PhysicsAccumulator / s.FixedDeltaTime + 1e-6);
        if (steps > s.MaxPhysicsStepsPerFrame)
        {
            steps = s.MaxPhysicsStepsPerFrame;
            s.PhysicsAccumulator = 0; // drop the backlog rather than spiral
        }
        else
        {
            s.PhysicsAccumulator -= steps * (double)s.FixedDeltaTime;
            if (s.PhysicsAccumulator < 0) s.PhysicsAccumulator = 0;
        }
        return steps;
    }
}
