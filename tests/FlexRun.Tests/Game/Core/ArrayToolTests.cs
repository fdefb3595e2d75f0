using FlexRun.Engine;
using Game;

namespace FlexRun.Tests.Game.Core;

public sealed class ArrayToolTests : IDisposable
{
    public ArrayToolTests() => GameRandom.Seed(7);

    public void Dispose() => GameRandom.Reset();

    [Fact]
    public void SortRandom_shuffles_in_place_and_never_leaves_an_element_where_it_was()
    {
        for (int round = 0; round < 200; round++)
        {
            int[] array = [0, 1, 2, 3, 4];
            Assert.Same(array, ArrayTool.SortRandom(array));
            Assert.Equal([0, 1, 2, 3, 4], array.Order());
            for (int i = 0; i < array.Length; i++) Assert.NotEqual(i, array[i]);

            var list = new List<int> { 0, 1, 2, 3 };
            Assert.Same(list, ArrayTool.SortRandom(list));
            Assert.Equal([0, 1, 2, 3], list.Order());
            for (int i = 0; i < list.Count; i++) Assert.NotEqual(i, list[i]);

            int[] pair = [1, 2];
            Assert.Equal([2, 1], ArrayTool.SortRandom(pair));
        }

        Assert.Equal([9], ArrayTool.SortRandom(new[] { 9 }));
        Assert.Empty(ArrayTool.SortRandom(Array.Empty<int>()));
        Assert.Empty(ArrayTool.SortRandom(new List<int>()));
    }

    [Fact]
    public void SortRandom_reaches_every_single_cycle_arrangement()
    {
        // Three elements with no fixed point: exactly the two rotations.
        var seen = new HashSet<string>();
        for (int round = 0; round < 100; round++) seen.Add(string.Concat(ArrayTool.SortRandom(new[] { 'a', 'b', 'c' })));
        Assert.Equal(["bca", "cab"], seen.Order());
    }

    [Fact]
    public void GetRandomChilds_picks_distinct_elements_and_leaves_the_input_alone()
    {
        string[] array = ["a", "b", "c", "d", "e"];
        var picked = ArrayTool.GetRandomChilds(array, 3);
        Assert.Equal(3, picked.Length);
        Assert.Equal(3, picked.Distinct().Count());
        Assert.All(picked, p => Assert.Contains(p, array));
        Assert.Equal(["a", "b", "c", "d", "e"], array);
        Assert.Empty(ArrayTool.GetRandomChilds(array, 0));

        var list = new List<string>(array);
        var fromList = ArrayTool.GetRandomChilds(list, 5);
        Assert.NotSame(list, fromList);
        Assert.Equal(array, fromList.Order());
        Assert.Equal(array, list);
        Assert.Empty(ArrayTool.GetRandomChilds(list, 0));
    }

    [Fact]
    public void Swap_exchanges_two_elements()
    {
        int[] array = [1, 2, 3];
        ArrayTool.Swap(array, 0, 2);
        Assert.Equal([3, 2, 1], array);
        var list = new List<int> { 1, 2, 3 };
        ArrayTool.Swap(list, 1, 1);
        ArrayTool.Swap(list, 0, 1);
        Assert.Equal([2, 1, 3], list);
    }
}

public sealed class EnumerableExtensionsTests
{
    /// <summary>Always picks the last candidate and records the ranges it was asked for.</summary>
    sealed class LastPick : Random
    {
        public readonly List<(int, int)> asked = new();

        public override int Next(int minValue, int maxValue)
        {
            asked.Add((minValue, maxValue));
            return maxValue - 1;
        }
    }

    [Fact]
    public void Missing_arguments_fail_at_once_naming_them()
    {
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => ((IEnumerable<int>)null!).Shuffle(new Random(1))).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => EnumerableExtensions.Shuffle((IEnumerable<int>)null!)).ParamName);
        Assert.Equal("rng", Assert.Throws<ArgumentNullException>(() => new[] { 1 }.Shuffle(null!)).ParamName);
    }

    [Fact]
    public void Each_step_yields_a_pick_from_the_remaining_elements()
    {
        var rng = new LastPick();
        Assert.Equal(["d", "a", "b", "c"], new[] { "a", "b", "c", "d" }.Shuffle(rng));
        Assert.Equal([(0, 4), (1, 4), (2, 4), (3, 4)], rng.asked);
    }

    [Fact]
    public void The_source_is_read_when_enumeration_starts_and_again_for_each_enumeration()
    {
        var source = new List<int> { 1, 2, 3 };
        var rng = new LastPick();
        var shuffled = source.Shuffle(rng);
        Assert.Empty(rng.asked);

        source.Add(4);
        Assert.Equal([4, 1, 2, 3], shuffled);
        Assert.Equal([4, 1, 2, 3], shuffled);
        Assert.Equal([1, 2, 3, 4], source);

        Assert.Equal(4, shuffled.First());

        // System.Linq has a Shuffle() of its own; outside namespace Game the call names the class.
        var any = EnumerableExtensions.Shuffle(Enumerable.Range(0, 20)).ToList();
        Assert.Equal(Enumerable.Range(0, 20), any.Order());
    }
}
