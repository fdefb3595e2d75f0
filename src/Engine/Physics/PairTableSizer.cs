using System.Reflection;
using Jitter2.Collision;

namespace FlexRun.Engine;

/// <summary>
/// Keeps Jitter's table of potential pairs small. Jitter walks every slot of that open-addressing table in each
/// step's narrow phase, and never lets it hold fewer than 16384 slots (128 KB), which cost more than the rest of a
/// level's physics step together: our scenes have a handful of pairs at a time, since static-static and trigger
/// pairs are filtered out. The table is resized through Jitter's own rehash (so its contents and lookups stay
/// exact); Jitter grows it again by itself when it fills, and it is shrunk back once it empties.
/// In deterministic solve mode the outcome of a step does not depend on the order the pairs are visited in.
/// Without the members this relies on (another Jitter version) it does nothing.
/// </summary>
sealed class PairTableSizer
{
    /// <summary>Slots of the small table: 4 KB to walk; Jitter grows it past 256 pairs.</summary>
    internal const int SmallSlots = 512;

    readonly DynamicTree tree;
    readonly Action<int>? resize;

    public PairTableSizer(DynamicTree tree)
    {
        this.tree = tree;
        try
        {
            const BindingFlags instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            var set = typeof(DynamicTree).GetField("potentialPairs", instance)?.GetValue(tree);
            var method = set?.GetType().GetMethod("Resize", instance, null, [typeof(int)], null);
            if (set != null && method != null && method.ReturnType == typeof(void))
                resize = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), set, method);
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or TargetException)
        {
            resize = null;
        }
        Trim();
    }

    /// <summary>True when the table can be resized (the Jitter version has the members).</summary>
    public bool Active => resize != null;

    /// <summary>Slots the table has now.</summary>
    public int Slots => tree.HashSetInfo.TotalSize;

    /// <summary>Shrinks the table to <see cref="SmallSlots"/> when it holds few enough pairs; cheap when it does not.</summary>
    public void Trim()
    {
        if (resize == null) return;
        var (size, count) = tree.HashSetInfo;
        if (size > SmallSlots && count * 8 <= SmallSlots) resize(SmallSlots);
    }
}
