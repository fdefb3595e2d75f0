namespace FlexRun.Engine;

/// <summary>
/// Frame timing. The host writes it once per frame; game code reads it. Inside a physics step
/// <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 0.1f;
    public const int DefaultMaxPhysicsStepsPerFrame = 8;

    static float timeScale = 1f;
    static float fixedDeltaTime = DefaultFixedDeltaTime;
    static float maximumDeltaTime = DefaultMaximumDeltaTime;

    /// <summary>Scaled seconds of this frame (the fixed step while physics runs).</summary>
    public static float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, even inside a physics step.</summary>
    public static float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, clamped to <see cref="MaximumDeltaTime"/>, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started (at the start of this frame).</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public static double UnscaledTimeSinceStart { get; private set; }

    /// <summary>Scaled time as a float, for the usual game arithmetic.</summary>
    public static float TimeF => (float)TimeSinceStart;

    public static float UnscaledTimeF => (float)UnscaledTimeSinceStart;

    /// <summary>Frames started since the host was created (the first frame is 1).</summary>
    public static long FrameCount { get; private set; }

    public static bool InFixedStep { get; internal set; }

    /// <summary>Global time scale; 0 freezes scaled time (and physics), 1 is normal.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            timeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
            fixedDeltaTime = value;
        }
    }

    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "maximum delta must be positive");
            maximumDeltaTime = value;
        }
    }

    public static int MaxPhysicsStepsPerFrame { get; set; } = DefaultMaxPhysicsStepsPerFrame;

    internal static double PhysicsAccumulator;

    internal static void Reset()
    {
        timeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        maximumDeltaTime = DefaultMaximumDeltaTime;
        MaxPhysicsStepsPerFrame = DefaultMaxPhysicsStepsPerFrame;
        FrameDeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        UnscaledTimeSinceStart = 0;
        FrameCount = 0;
        InFixedStep = false;
        PhysicsAccumulator = 0;
    }

    /// <summary>Advances the clocks for a new frame and returns how many physics steps it runs.</summary>
    internal static int BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        if (realDelta > maximumDeltaTime) realDelta = maximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = realDelta * timeScale;
        UnscaledTimeSinceStart += realDelta;
        TimeSinceStart += FrameDeltaTime;

        PhysicsAccumulator += FrameDeltaTime;
        int steps = (int)(PhysicsAccumulator / fixedDeltaTime + 1e-6);
        if (steps > MaxPhysicsStepsPerFrame)
        {
            steps = MaxPhysicsStepsPerFrame;
            PhysicsAccumulator = 0; // drop the backlog rather than spiral
        }
        else
        {
            PhysicsAccumulator -= steps * (double)fixedDeltaTime;
            if (PhysicsAccumulator < 0) PhysicsAccumulator = 0;
        }
        return steps;
    }
}
