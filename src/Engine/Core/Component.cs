using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace FlexRun.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneNode"/>. Override the lifecycle methods you need; the host only
/// schedules the per-frame ones a type actually overrides.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCallbackDone;   // OnEnable ran and OnDisable has not
    internal bool pendingInBatch;
    internal long sequence;              // order of adding, host-wide
    internal int executionOrder;
    internal Callbacks callbacks;
    internal readonly List<Routine> routines = new();

    public SceneNode Node { get; private set; } = null!;
    public GameHost Host => Node.Host;
    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed && Node != null;

    public string Name => Node.Name;
    public string Tag => Node.Tag;

    /// <summary>Enabled components whose node is active take part in the frame.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Node?.Host.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an active node.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Node is { ActiveInHierarchy: true };

    internal void Attach(SceneNode node)
    {
        Node = node;
        var type = GetType();
        callbacks = CallbackCache.For(type);
        executionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
    }

    // ---- lifecycle (called by the host) ----

    /// <summary>On creation: once, before anything else, the first time the node is active.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Once, before the first per-frame step.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Host.DestroyComponent(this);

    /// <summary>Destroys this component now (tools that strip a copy of a template down to what it looks like).</summary>
    public void DestroyImmediate() => Host.DestroyComponentNow(this);

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (IsDestroyed || !Node.ActiveInHierarchy)
        {
            Log.Error($"Routine of {GetType().Name} on \"{Node.Name}\" not started: the node is inactive or destroyed");
            return Routine.Finished;
        }
        return Host.Routines.Start(this, steps);
    }

    /// <summary>
    /// Starts <paramref name="steps"/> on <paramref name="reuse"/> when that is a finished routine of this component, so
    /// a component that keeps its routine (and a reusable <see cref="IEnumerator"/>) allocates nothing per start;
    /// otherwise the same as <see cref="StartRoutine(IEnumerator)"/>. Only the component may hold the reused routine.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps, Routine? reuse)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (IsDestroyed || !Node.ActiveInHierarchy)
        {
            Log.Error($"Routine of {GetType().Name} on \"{Node.Name}\" not started: the node is inactive or destroyed");
            return Routine.Finished;
        }
        return Host.Routines.Start(this, steps, reuse);
    }

    /// <summary>
    /// A finished routine of this component, made now (when the scene loads), to hand to
    /// <see cref="StartRoutine(IEnumerator, Routine?)"/> as the one to reuse: the first start in play then allocates
    /// nothing. Room for it on the component's list of running routines is made too.
    /// </summary>
    protected Routine PrepareRoutine()
    {
        routines.EnsureCapacity(++preparedRoutines);
        return Routine.Prepared(this);
    }

    int preparedRoutines;

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    // ---- delayed calls by name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Host.Delayed.Schedule(this, methodName, delaySeconds);

    public void CancelInvoke() => Host.Delayed.Cancel(this, null);
    public void CancelInvoke(string methodName) => Host.Delayed.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Host.Delayed.IsPending(this, methodName);
}

[Flags]
internal enum Callbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    Contacts = 16,
}

internal static class CallbackCache
{
    static readonly ConcurrentDictionary<Type, Callbacks> cache = new();

    public static Callbacks For(Type type) => cache.GetOrAdd(type, Compute);

    static Callbacks Compute(Type type)
    {
        var c = Callbacks.None;
        if (Overrides(type, nameof(Component.Update))) c |= Callbacks.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) c |= Callbacks.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) c |= Callbacks.FixedUpdate;
        if (Overrides(type, nameof(Component.Start))) c |= Callbacks.Start;
        if (Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider)) || Overrides(type, nameof(Component.OnTriggerStay), typeof(Collider)) ||
            Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider)) || Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision)) ||
            Overrides(type, nameof(Component.OnCollisionStay), typeof(Collision)))
            c |= Callbacks.Contacts;
        return c;
    }

    static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
