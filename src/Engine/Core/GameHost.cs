namespace FlexRun.Engine;

public sealed class HostOptions
{
    /// <summary>The seed of a run that is given none.</summary>
    public const int DefaultSeed = 12345;

    /// <summary>Seed of the global random generator; the same seed and inputs give the same run.</summary>
    public int Seed { get; init; } = DefaultSeed;
    /// <summary>Folder of the save file and preferences; null: the per-user default.</summary>
    public string? DataDirectory { get; init; }
    public IBackend? Backend { get; init; }
    /// <summary>Rethrow exceptions from components instead of logging them (tests).</summary>
    public bool RethrowComponentExceptions { get; init; }
    /// <summary>
    /// The host's time, preferences, log, data folder, random numbers and per-host statics are the process's
    /// (<see cref="HostState.Process"/>, made fresh for it): for the game's executable, whose one host shares them with
    /// its worker threads and with what runs after the host has gone (the last line of a crash goes to its log file).
    /// Otherwise (tools, tests) a host has its own, and hosts on different threads run side by side.
    /// </summary>
    public bool ProcessWide { get; init; }
}

/// <summary>
/// Owns time, scenes, physics, input, routines and the backend, and runs the frame. One frame:
/// input snapshot → physics steps with their contact callbacks → per-frame steps → routines → tweens →
/// after-frame steps → delayed calls → destruction and a pending scene load → <see cref="EndOfFrame"/> (the
/// built-in player's and the recorder's turn) → the preferences' flush → drawing.
/// Every host starts with a fresh <see cref="HostState"/>: its own time, preferences, log, data folder, random
/// numbers and every per-host static of the engine and the game (<see cref="HostLocal{T}"/>), read through
/// <see cref="Current"/>, the host running on this thread.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] static GameHost? current;

    readonly HostOptions options;
    readonly ComponentList updates = new(), lateUpdates = new(), fixedUpdates = new();
    readonly List<Component> pendingStart = new(64);
    readonly List<Component> startBuffer = new(64);
    List<Component> pendingCreation = new(64);
    readonly List<SceneNode> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    int batchDepth;
    int nodeIds;
    long componentSequence;
    bool disposed;

    /// <summary>The host running on this thread; the engine's static facades (Time, Input, Log, lookups...) read it.</summary>
    public static GameHost? Current => current;

    /// <summary>This host's time, preferences, log, data folder, random numbers and per-host statics.</summary>
    public HostState State { get; }

    public GameHost(HostOptions? options = null)
    {
        this.options = options ?? new HostOptions();
        current?.Dispose();
        State = HostState.ForNewHost(this.options.ProcessWide);
        current = this;

        if (this.options.DataDirectory != null) DataDirectory.Override(this.options.DataDirectory);
        GameRandom.Seed(this.options.Seed);

        Input = new InputState();
        Routines = new RoutineScheduler();
        Tweens = new TweenEngine();
        Delayed = new DelayedCalls();
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary();
        Physics = new PhysicsWorld(this);
        Backend = this.options.Backend ?? new HeadlessBackend();
        Backend.Attach(this);
    }

    public HostOptions Options => options;
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; }
    public PhysicsWorld Physics { get; }
    public IBackend Backend { get; }
    internal RoutineScheduler Routines { get; }
    /// <summary>The running tweens (stepped after the routines).</summary>
    public TweenEngine Tweens { get; }
    internal DelayedCalls Delayed { get; }
    public int RunningRoutines => Routines.Count;
    public int UpdateCount => updates.Count;

    internal int NextNodeId() => ++nodeIds;

    // ------------------------------------------------------------------ the frame

    public void RunFrames(int count, float deltaTime)
    {
        for (int i = 0; i < count; i++) RunFrame(deltaTime);
    }

    /// <summary>Runs one frame that lasted <paramref name="deltaTime"/> real seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = this;

        Backend.PollInput(Input);
        Input.BeginFrame();
        int steps = Time.BeginFrame(deltaTime);

        RunPendingStarts();
        for (int i = 0; i < steps; i++)
        {
            Time.InFixedStep = true;
            try
            {
                fixedUpdates.Run(this, ComponentList.Phase.FixedUpdate);
                Physics.Step(Time.FixedDeltaTime);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        RunPendingStarts();
        updates.Run(this, ComponentList.Phase.Update);
        Routines.StepAll();
        Tweens.Step(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
        lateUpdates.Run(this, ComponentList.Phase.LateUpdate);
        Delayed.RunDue(this);
        RunDestroyQueues();
        Scenes.RunPendingLoad();
        EndOfFrame?.Invoke();
        Preferences.FlushIfDirty();
        Backend.Render(this);
    }

    /// <summary>Runs after the frame's simulation, before drawing (persistence flushes here).</summary>
    public event Action? EndOfFrame;

    void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        startBuffer.Clear();
        startBuffer.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBuffer)
        {
            if (c.started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // comes back when enabled again
            c.started = true;
            try { c.Start(); }
            catch (Exception e) when (HandleException(c, "Start", e)) { }
        }
        startBuffer.Clear();
    }

    internal bool HandleException(Component c, string phase, Exception e)
    {
        if (options.RethrowComponentExceptions) return false;
        Log.Error($"{c.GetType().Name}.{phase} on \"{c.Node?.Name}\" failed: {e}");
        return true;
    }

    // ------------------------------------------------------------------ creation and activation

    /// <summary>Components added inside a batch get their creation step when the batch ends, in execution order.</summary>
    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0 || pendingCreation.Count == 0) return;
        var list = pendingCreation;
        pendingCreation = new List<Component>(16);
        list.Sort(static (a, b) => a.executionOrder != b.executionOrder ? a.executionOrder.CompareTo(b.executionOrder) : a.sequence.CompareTo(b.sequence));
        foreach (var c in list) c.pendingInBatch = false;
        foreach (var c in list) ActivateIfNeeded(c);
    }

    internal void OnComponentAdded(Component c)
    {
        c.sequence = ++componentSequence;
        if (batchDepth > 0)
        {
            c.pendingInBatch = true;
            pendingCreation.Add(c);
        }
        else ActivateIfNeeded(c);
    }

    void ActivateIfNeeded(Component c)
    {
        if (c.IsDestroyed || c.pendingInBatch || !c.Node.ActiveInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try { c.Awake(); }
            catch (Exception e) when (HandleException(c, "Awake", e)) { }
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCallbackDone) EnableNow(c);
    }

    void EnableNow(Component c)
    {
        c.enabledCallbackDone = true;
        var cb = c.callbacks;
        if ((cb & Callbacks.Update) != 0) updates.Add(c);
        if ((cb & Callbacks.LateUpdate) != 0) lateUpdates.Add(c);
        if ((cb & Callbacks.FixedUpdate) != 0) fixedUpdates.Add(c);
        if (!c.started && (cb & Callbacks.Start) != 0) pendingStart.Add(c);
        try { c.OnEnable(); }
        catch (Exception e) when (HandleException(c, "OnEnable", e)) { }
    }

    void DisableNow(Component c)
    {
        if (!c.enabledCallbackDone) return;
        c.enabledCallbackDone = false;
        var cb = c.callbacks;
        if ((cb & Callbacks.Update) != 0) updates.Remove(c);
        if ((cb & Callbacks.LateUpdate) != 0) lateUpdates.Remove(c);
        if ((cb & Callbacks.FixedUpdate) != 0) fixedUpdates.Remove(c);
        try { c.OnDisable(); }
        catch (Exception e) when (HandleException(c, "OnDisable", e)) { }
    }

    /// <summary>Called when a component's enabled flag changed.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c.pendingInBatch) return;
        if (c.Enabled) ActivateIfNeeded(c);
        else DisableNow(c);
    }

    /// <summary>Propagates a change of the active flag (or of the parent) through the subtree.</summary>
    internal void UpdateActiveState(SceneNode node, bool parentActive)
    {
        if (!node.RefreshActiveInHierarchy(parentActive)) return;
        bool active = node.ActiveInHierarchy;
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (active) ActivateIfNeeded(c);
            else
            {
                DisableNow(c);
                c.StopAllRoutines();
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) UpdateActiveState(children[i], active);
    }

    // ------------------------------------------------------------------ destruction

    internal void Destroy(SceneNode node, float delay)
    {
        if (node.IsDestroyed) return;
        if (delay > 0) { Delayed.ScheduleDestroy(node, delay); return; }
        if (node.DestroyRequested) return;
        node.DestroyRequested = true;
        destroyQueue.Add(node);
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.IsDestroyed && !componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    void RunDestroyQueues()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
    }

    internal void DestroyNow(SceneNode node)
    {
        if (node.IsDestroyed) return;
        node.MarkBeingDestroyedRecursive();
        RunDestroyCallbacks(node);
        node.DetachForDestroy();
        node.MarkDestroyedRecursive();
        node.RefreshActiveInHierarchy(false);
    }

    void RunDestroyCallbacks(SceneNode node)
    {
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++) TearDown(comps[i]);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) RunDestroyCallbacks(children[i]);
    }

    void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        DisableNow(c);
        c.StopAllRoutines();
        Delayed.Forget(c);
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) when (HandleException(c, "OnDestroy", e)) { }
        }
        c.IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        TearDown(c);
        c.Node.components.Remove(c);
    }

    // ------------------------------------------------------------------ lookups

    /// <summary>First enabled component of type T on an active node of the loaded scenes (persistent scene last).</summary>
    public T? FindFirst<T>() where T : class
    {
        // by index: a lookup in play (a lazily found singleton) allocates no enumerators
        var loaded = Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++)
        {
            var hit = FindIn<T>(loaded[i]);
            if (hit != null) return hit;
        }
        return FindIn<T>(Scenes.Persistent);
    }

    static T? FindIn<T>(Scene scene) where T : class
    {
        var roots = scene.RootsMutable;
        for (int i = 0; i < roots.Count; i++)
        {
            var hit = roots[i].GetComponentInChildren<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots) root.GetComponentsInChildren(results);
        foreach (var root in Scenes.Persistent.Roots) root.GetComponentsInChildren(results);
    }

    /// <summary>First active node with that tag.</summary>
    public SceneNode? FindWithTag(string tag) => FindNode(tag, byTag: true);

    /// <summary>First active node with that name.</summary>
    public SceneNode? FindNode(string name) => FindNode(name, byTag: false);

    SceneNode? FindNode(string key, bool byTag)
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
            {
                var hit = Search(root, key, byTag);
                if (hit != null) return hit;
            }
        foreach (var root in Scenes.Persistent.Roots)
        {
            var hit = Search(root, key, byTag);
            if (hit != null) return hit;
        }
        return null;
    }

    static SceneNode? Search(SceneNode n, string key, bool byTag)
    {
        if (!n.ActiveInHierarchy) return null;
        if (byTag ? n.CompareTag(key) : n.Name == key) return n;
        foreach (var c in n.Children)
        {
            var hit = Search(c, key, byTag);
            if (hit != null) return hit;
        }
        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var scene in Scenes.Loaded)
            for (int i = scene.Roots.Count - 1; i >= 0; i--) DestroyNow(scene.Roots[i]);
        for (int i = Scenes.Persistent.Roots.Count - 1; i >= 0; i--) DestroyNow(Scenes.Persistent.Roots[i]);
        Routines.Clear();
        Delayed.Clear();
        Preferences.InPlay = false;   // the run ends: whatever is pending is written now, the full way
        Preferences.FlushIfDirty();
        Physics.Dispose();
        Backend.Dispose();
        // a process-wide host's log stays open for what the process says after it (the executable closes it)
        if (!options.ProcessWide) State.Log.CloseFile();
        if (current == this) current = null;
    }
}
