namespace FlexRun.Engine;

/// <summary>
/// Components that take part in one per-frame phase, kept in execution order (then order of adding).
/// Safe against changes while the phase runs: removals leave a hole, additions wait for the next pass.
/// </summary>
internal sealed class ComponentList
{
    readonly List<Component?> items = new(256);
    readonly List<Component> added = new(16);
    int holes;
    bool iterating;

    public int Count => items.Count - holes + added.Count;

    public void Add(Component c)
    {
        if (iterating) added.Add(c);
        else Insert(c);
    }

    public void Remove(Component c)
    {
        int i = added.IndexOf(c);
        if (i >= 0) { added.RemoveAt(i); return; }
        i = items.IndexOf(c);
        if (i < 0) return;
        if (iterating) { items[i] = null; holes++; }
        else items.RemoveAt(i);
    }

    void Insert(Component c)
    {
        int n = items.Count;
        if (n == 0 || Before(items[n - 1]!, c)) { items.Add(c); return; }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Before(items[mid]!, c)) lo = mid + 1; else hi = mid;
        }
        items.Insert(lo, c);
    }

    static bool Before(Component a, Component b) =>
        a.executionOrder < b.executionOrder || (a.executionOrder == b.executionOrder && a.sequence < b.sequence);

    public void Run(GameHost host, Phase phase)
    {
        iterating = true;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c == null || !c.enabledCallbackDone) continue;
                try
                {
                    switch (phase)
                    {
                        case Phase.Update: c.Update(); break;
                        case Phase.LateUpdate: c.LateUpdate(); break;
                        case Phase.FixedUpdate: c.FixedUpdate(); break;
                    }
                }
                catch (Exception e) when (host.HandleException(c, phase.ToString(), e)) { }
            }
        }
        finally
        {
            iterating = false;
        }
        if (holes > 0)
        {
            items.RemoveAll(static c => c == null);
            holes = 0;
        }
        if (added.Count > 0)
        {
            foreach (var c in added) Insert(c);
            added.Clear();
        }
    }

    public void Clear()
    {
        items.Clear();
        added.Clear();
        holes = 0;
    }

    internal enum Phase { Update, LateUpdate, FixedUpdate }
}
