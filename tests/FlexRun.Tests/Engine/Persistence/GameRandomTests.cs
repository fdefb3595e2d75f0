using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Persistence;

public sealed class GameRandomTests : IDisposable
{
    private const int Draws = 20_000;

    public GameRandomTests() => GameRandom.Reset();

    public void Dispose() => GameRandom.Reset();

    private static float[] Sequence()
    {
        var r = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            r.Add(GameRandom.Range(0, 1000));
            r.Add(GameRandom.Range(-3f, 3f));
            r.Add(GameRandom.Value);
            r.Add(GameRandom.InsideUnitSphere.X);
            r.Add(GameRandom.OnUnitSphere.Y);
            r.Add(GameRandom.InsideUnitCircle.X);
            r.Add(GameRandom.Generator.Next(100));
            r.Add((float)GameRandom.Generator.NextDouble());
        }
        return r.ToArray();
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_Reset_uses_the_default_seed()
    {
        GameRandom.Seed(99);
        var a = Sequence();
        GameRandom.Seed(99);
        var b = Sequence();
        GameRandom.Seed(100);
        var c = Sequence();
        GameRandom.Reset();
        var d = Sequence();
        GameRandom.Seed(GameRandom.DefaultSeed);
        var e = Sequence();

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(d, e);
    }

    [Fact]
    public void The_generator_is_SplitMix64_so_sequences_do_not_depend_on_the_runtime()
    {
        // Published reference outputs of SplitMix64 seeded with 0.
        GameRandom.Seed(0);
        Assert.Equal(0xE220A8397B1DCDAFUL, GameRandom.NextUInt64());
        Assert.Equal(0x6E789E6AA1B965F4UL, GameRandom.NextUInt64());
        Assert.Equal(0x06C45D188009454FUL, GameRandom.NextUInt64());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 7)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Integer_range_stays_in_bounds_and_reaches_both_ends_of_small_ranges(int min, int max)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            int v = GameRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        if ((long)max - min <= 10)
            Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_returns_its_minimum(int min, int max)
    {
        Assert.Equal(min, GameRandom.Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 7f)]
    [InlineData(7f, -2.5f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    [InlineData(0.1f, 0.100001f)]
    public void Float_range_stays_between_the_bounds(float a, float b)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < Draws; i++)
            Assert.InRange(GameRandom.Range(a, b), lo, hi);
    }

    [Fact]
    public void Value_covers_zero_to_one()
    {
        float min = 1f, max = 0f;
        for (int i = 0; i < Draws; i++)
        {
            float v = GameRandom.Value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 0.001f && max > 0.999f);
    }

    [Fact]
    public void Sphere_and_circle_points_are_inside_and_spread_uniformly()
    {
        // Uniform in the ball: a share r^3 lies within radius r (r^2 for the disc).
        int innerBall = 0, innerDisc = 0;
        var mean = Vector3.Zero;
        for (int i = 0; i < Draws; i++)
        {
            var p = GameRandom.InsideUnitSphere;
            Assert.True(p.Length() <= 1f, $"{p} is outside the unit ball");
            if (p.Length() < 0.5f) innerBall++;

            var q = GameRandom.InsideUnitCircle;
            Assert.True(q.Length() <= 1f, $"{q} is outside the unit disc");
            if (q.Length() < 0.5f) innerDisc++;

            var d = GameRandom.OnUnitSphere;
            Assert.InRange(d.Length(), 0.9999f, 1.0001f);
            mean += d;
        }
        Assert.InRange(innerBall / (float)Draws, 0.125f - 0.015f, 0.125f + 0.015f);
        Assert.InRange(innerDisc / (float)Draws, 0.25f - 0.02f, 0.25f + 0.02f);
        Assert.True((mean / Draws).Length() < 0.03f, "directions lean one way");
    }

    [Fact]
    public void Generator_draws_from_the_global_sequence_and_keeps_Random_contracts()
    {
        var g = GameRandom.Generator;
        GameRandom.Seed(5);
        int first = g.Next(1000);
        GameRandom.Seed(5);
        Assert.Equal(first, g.Next(1000));

        GameRandom.Seed(5);
        g.Next(1000);
        float afterOneDraw = GameRandom.Value;
        GameRandom.Seed(5);
        Assert.NotEqual(afterOneDraw, GameRandom.Value); // the draw from Generator advanced the shared state

        for (int i = 0; i < Draws; i++)
        {
            Assert.InRange(g.Next(3, 9), 3, 8);
            Assert.InRange(g.Next(4), 0, 3);
            Assert.InRange(g.NextDouble(), 0.0, 0.99999999999);
            Assert.InRange(g.NextSingle(), 0f, 0.99999994f);
            Assert.InRange(g.NextInt64(-10, 10), -10, 9);
        }
        Assert.Equal(0, g.Next(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Next(5, 4));

        int[] items = [1, 2, 3, 4, 5, 6];
        GameRandom.Seed(8);
        g.Shuffle(items);
        int[] again = [1, 2, 3, 4, 5, 6];
        GameRandom.Seed(8);
        g.Shuffle(again);
        Assert.Equal(items, again);
    }
}
