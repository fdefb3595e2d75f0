using System.Collections.Concurrent;
using System.Reflection;

namespace FlexRun.Engine;

/// <summary>Calls methods by name on the components of a node (animation events, authored calls).</summary>
internal static class Messages
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> cache = new();
    static readonly object?[] noArgs = Array.Empty<object?>();

    public static bool Send(SceneNode node, string methodName, object? argument, bool hasArgument, bool requireReceiver)
    {
        bool received = false;
        var list = node.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            received |= Call(c, methodName, argument, hasArgument);
        }
        if (!received && requireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver! (node \"{node.Name}\")");
        return received;
    }

    /// <summary>Calls the method on one component; false when it has no such method.</summary>
    public static bool Call(Component c, string methodName, object? argument, bool hasArgument)
    {
        var type = c.GetType();
        if (hasArgument)
        {
            var m1 = cache.GetOrAdd((type, methodName, true), static k => FindOneArg(k.Item1, k.Item2));
            if (m1 != null)
            {
                Invoke(c, m1, [argument]);
                return true;
            }
        }
        var m0 = cache.GetOrAdd((type, methodName, false), static k => Find(k.Item1, k.Item2, Type.EmptyTypes));
        if (m0 == null) return false;
        Invoke(c, m0, noArgs);
        return true;
    }

    static void Invoke(Component c, MethodInfo m, object?[] args)
    {
        try
        {
            m.Invoke(c, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Error($"{c.GetType().Name}.{m.Name} on \"{c.Node.Name}\" failed: {e.InnerException}");
        }
    }

    static MethodInfo? Find(Type t, string name, Type[] args)
    {
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            var m = cur.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, args, null);
            if (m != null) return m;
        }
        return null;
    }

    static MethodInfo? FindOneArg(Type t, string name)
    {
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            foreach (var m in cur.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == 1) return m;
        return null;
    }
}

/// <summary>
/// Delayed calls of methods by name, and delayed destruction, both in scaled time. The calls due in a frame run in
/// the order they were asked for; until its turn comes a call is still pending, so an earlier call of the same
/// frame can ask for it or cancel it.
/// </summary>
internal sealed class DelayedCalls
{
    struct Entry
    {
        public Component? Target;
        public string? Method;
        public SceneNode? DestroyNode;
        public double Due;

        public readonly bool Is(Component target, string? method) => Target == target && (method == null || Method == method);
    }

    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();
    /// <summary>The entry of <see cref="due"/> being run; those after it are still to come.</summary>
    int running = -1;

    public void Schedule(Component target, string method, float delay) =>
        entries.Add(new Entry { Target = target, Method = method, Due = Time.TimeSinceStart + Math.Max(0, delay) });

    public void ScheduleDestroy(SceneNode node, float delay) =>
        entries.Add(new Entry { DestroyNode = node, Due = Time.TimeSinceStart + Math.Max(0, delay) });

    public void Cancel(Component target, string? method)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Is(target, method)) entries.RemoveAt(i);
        for (int i = running + 1; i < due.Count; i++)
            if (due[i].Is(target, method)) due[i] = default;
    }

    public bool IsPending(Component target, string method)
    {
        foreach (var e in entries)
            if (e.Is(target, method)) return true;
        for (int i = running + 1; i < due.Count; i++)
            if (due[i].Is(target, method)) return true;
        return false;
    }

    public void RunDue(GameHost host)
    {
        if (entries.Count == 0) return;
        double now = Time.TimeSinceStart;
        due.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Due <= now + 1e-9)
            {
                due.Add(entries[i]);
                entries.RemoveAt(i);
                i--;
            }
        }
        try
        {
            for (running = 0; running < due.Count; running++)
            {
                var e = due[running];
                if (e.DestroyNode != null)
                {
                    if (e.DestroyNode.IsAlive) host.DestroyNow(e.DestroyNode);
                    continue;
                }
                var c = e.Target;
                if (c == null || !c.IsAlive || !c.IsActiveAndEnabled) continue;   // cancelled, or its target is gone
                if (!Messages.Call(c, e.Method!, null, hasArgument: false))
                    Log.Error($"Trying to Invoke method: {c.GetType().Name}.{e.Method} couldn't be called.");
            }
        }
        finally
        {
            running = -1;
            due.Clear();
        }
    }

    public void Forget(Component c)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Target == c) entries.RemoveAt(i);
    }

    public void Clear() => entries.Clear();
}
