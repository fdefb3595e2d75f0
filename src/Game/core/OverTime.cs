using System.Collections;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// The "do over time" routine as an object that can be started again and again without allocating: each frame it
/// adds the frame's scaled delta to the elapsed time and calls <c>onUpdate(elapsed / limit)</c> (the last ratio can
/// pass 1), for as long as the elapsed time had not passed the limit at the start of the frame; then it calls
/// <c>onEnd</c>. Start it with <see cref="Component.StartRoutine(IEnumerator, Routine?)"/>; one object runs one
/// routine at a time.
/// </summary>
public sealed class OverTime : IEnumerator
{
    float limit, elapsed;
    Action<float>? onUpdate;
    Action? onEnd;
    bool running;

    /// <summary>Sets the routine up from its beginning and returns it, ready to be started.</summary>
    public OverTime Restart(float timeLimit, Action<float>? OnUpdate, Action? OnEnd)
    {
        limit = timeLimit;
        elapsed = 0f;
        onUpdate = OnUpdate;
        onEnd = OnEnd;
        running = true;
        return this;
    }

    public bool MoveNext()
    {
        if (!running) return false;
        if (elapsed <= limit)
        {
            elapsed += Time.DeltaTime;
            onUpdate?.Invoke(elapsed / limit);
            return true;
        }
        running = false;
        onEnd?.Invoke();
        return false;
    }

    public object? Current => null;

    public void Reset() => elapsed = 0f;
}

/// <summary>A routine with no steps: starting it makes a finished routine handle, to be reused by later starts.</summary>
public sealed class NoSteps : IEnumerator
{
    public static readonly NoSteps Instance = new();

    public bool MoveNext() => false;

    public object? Current => null;

    public void Reset() { }
}
