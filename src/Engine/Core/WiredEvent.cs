namespace FlexRun.Engine;

/// <summary>
/// A listener list that the scene fills (buttons, authored callbacks, channel bindings). Listeners run
/// synchronously in the order they were added. <see cref="Listeners"/> lets tools and tests inspect the
/// wiring (each delegate's target and method).
/// </summary>
public class WiredEvent
{
    readonly List<Action> listeners = new();

    public IReadOnlyList<Action> Listeners => listeners;
    public int Count => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

public class WiredEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public IReadOnlyList<Action<T>> Listeners => listeners;
    public int Count => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Adds a listener that ignores the argument.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(new IgnoringArgument(listener).Call);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T argument)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i](argument);
    }

    /// <summary>The delegate a listener was added as (unwraps argument-less listeners).</summary>
    public static Delegate Unwrap(Delegate d) => d.Target is IgnoringArgument w ? w.Inner : d;

    sealed class IgnoringArgument(Action inner)
    {
        public readonly Action Inner = inner;
        public void Call(T _) => Inner();
    }
}

public class WiredEvent<T1, T2>
{
    readonly List<Action<T1, T2>> listeners = new();

    public IReadOnlyList<Action<T1, T2>> Listeners => listeners;
    public int Count => listeners.Count;

    public void AddListener(Action<T1, T2> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T1, T2> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T1 a, T2 b)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i](a, b);
    }
}
