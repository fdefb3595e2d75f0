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

    /// <summary>The most pairs the table has held after a step in this world.</summary>
    int peak;

    /// <summary>
    /// Shrinks the table once it holds few enough pairs, to <see cref="SmallSlots"/> or, once a step has needed more
    /// (a wall's bricks flying apart), to a size that holds that many with room to spare: Jitter grows a full table
    /// straight to its 16384 slots, a new array each time, so a table shrunk below what the level's smashes need
    /// would be grown and shrunk again, allocating, with every smash. Cheap when there is nothing to do.
    /// </summary>
    public void Trim()
    {
        if (resize == null) return;
        var (size, count) = tree.HashSetInfo;
        if (count > peak) peak = count;
        int target = SizeFor(peak);
        if (size > target && count * 8 <= target) resize(target);
    }

    /// <summary>Slots that hold <paramref name="pairs"/> at a quarter full (Jitter grows a table past half full).</summary>
    internal static int SizeFor(int pairs)
    {
        int slots = SmallSlots;
        while (slots < pairs * 4 && slots < 1 << 20) slots *= 2;
        return slots;
    }
}
