using FlexRun.Engine;

namespace Game;

/// <summary>Random reordering and picking of arrays and lists, drawn from the game's global random generator.</summary>
public static class ArrayTool
{
    /// <summary>
    /// Shuffles in place and returns the same array. Each element is swapped with one strictly before it, so
    /// with two or more elements none keeps its place.
    /// </summary>
    public static T[] SortRandom<T>(T[] array)
    {
        for (int i = array.Length - 1; i >= 1; i--) Swap(array, i, GameRandom.Range(0, i));
        return array;
    }

    /// <inheritdoc cref="SortRandom{T}(T[])"/>
    public static List<T> SortRandom<T>(List<T> list)
    {
        for (int i = list.Count - 1; i >= 1; i--) Swap(list, i, GameRandom.Range(0, i));
        return list;
    }

    public static void Swap<T>(T[] array, int index1, int index2) =>
        (array[index1], array[index2]) = (array[index2], array[index1]);

    public static void Swap<T>(List<T> list, int index1, int index2) =>
        (list[index1], list[index2]) = (list[index2], list[index1]);

    /// <summary>A new array of <paramref name="count"/> elements picked at random; the input is untouched.</summary>
    public static T[] GetRandomChilds<T>(T[] array, int count)
    {
        var copy = SortRandom((T[])array.Clone());
        var result = new T[count];
        Array.Copy(copy, result, count);
        return result;
    }

    /// <summary>A new list of <paramref name="count"/> elements picked at random; the input is untouched.</summary>
    public static List<T> GetRandomChilds<T>(List<T> list, int count) =>
        SortRandom(new List<T>(list)).GetRange(0, count);
}

/// <summary>
/// Lazy random permutations of sequences. Inside the Game namespaces <c>source.Shuffle()</c> binds here; elsewhere
/// System.Linq's own <c>Shuffle()</c> makes the one-argument call ambiguous, so call it as
/// <c>EnumerableExtensions.Shuffle(source)</c>.
/// </summary>
public static class EnumerableExtensions
{
    /// <summary>A lazy random permutation of <paramref name="source"/>, from a new non-deterministically seeded generator.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source) => source.Shuffle(new Random());

    /// <summary>A lazy random permutation of <paramref name="source"/>; the source is read when the enumeration starts.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source, Random rng)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(rng);
        return ShuffleIterator(source, rng);
    }

    // Each step picks one of the elements not yet yielded, so stopping early leaves the rest unshuffled.
    internal static IEnumerable<T> ShuffleIterator<T>(IEnumerable<T> source, Random rng)
    {
        var buffer = new List<T>(source);
        for (int i = 0; i < buffer.Count; i++)
        {
            int j = rng.Next(i, buffer.Count);
            yield return buffer[j];
            buffer[j] = buffer[i];
        }
    }
}
