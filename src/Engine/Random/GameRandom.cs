using System.Buffers.Binary;
using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// The game's global random generator (one per host, <see cref="HostState"/>), seedable so runs repeat. It is SplitMix64 of our own, so a
/// seed gives the same sequence on every runtime and OS. <see cref="Reset"/> (done when a host is created)
/// seeds it with <see cref="DefaultSeed"/>, so runs are deterministic unless the game seeds otherwise.
/// Not thread-safe: use it from the game thread. No call allocates.
/// </summary>
public static class GameRandom
{
    public const int DefaultSeed = 12345;

    /// <summary>One host's generator.</summary>
    internal sealed class State
    {
        public ulong Value = StateFor(DefaultSeed);
    }

    static State S => HostState.Current.Random;

    /// <summary>
    /// A <see cref="System.Random"/> for code that needs one. It is not a separate generator: every draw
    /// from it comes from, and advances, the same sequence as the static members here.
    /// </summary>
    public static Random Generator { get; } = new SharedRandom();

    public static void Seed(int seed) => S.Value = StateFor(seed);

    public static void Reset() => Seed(DefaultSeed);

    /// <summary>Uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        return (int)(minInclusive + (long)NextBelow((ulong)((long)maxExclusive - minInclusive)));
    }

    /// <summary>Uniform float between the two bounds, both included (either order).</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float t = Value;
        // The lerp form cannot overflow for finite bounds and hits each bound exactly at t = 0 and 1.
        float r = (1f - t) * minInclusive + t * maxInclusive;
        float lo = MathF.Min(minInclusive, maxInclusive), hi = MathF.Max(minInclusive, maxInclusive);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>Uniform float in [0, 1], both included.</summary>
    public static float Value => (NextUInt64() >> 40) / 16777215f;

    /// <summary>Uniform point in the ball of radius 1.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Signed(), Signed(), Signed());
                if (v.LengthSquared() <= 1f)
                    return v;
            }
        }
    }

    /// <summary>Uniform direction: a point on the sphere of radius 1.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Signed(), Signed(), Signed());
                float sq = v.LengthSquared();
                if (sq <= 1f && sq > 1e-6f)
                    return v / MathF.Sqrt(sq);
            }
        }
    }

    /// <summary>Uniform point in the disc of radius 1.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Signed(), Signed());
                if (v.LengthSquared() <= 1f)
                    return v;
            }
        }
    }

    internal static ulong NextUInt64()
    {
        ulong z = S.Value += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, bound) for bound ≥ 1, by Lemire's multiply-and-reject.</summary>
    internal static ulong NextBelow(ulong bound)
    {
        ulong high = Math.BigMul(NextUInt64(), bound, out ulong low);
        if (low < bound)
        {
            ulong threshold = (0UL - bound) % bound;
            while (low < threshold)
                high = Math.BigMul(NextUInt64(), bound, out low);
        }
        return high;
    }

    /// <summary>Uniform float in [-1, 1].</summary>
    private static float Signed() => Value * 2f - 1f;

    private static ulong StateFor(int seed) => unchecked((ulong)(long)seed);

    /// <summary>A Random whose every draw comes from the global sequence.</summary>
    private sealed class SharedRandom : Random
    {
        public SharedRandom() : base(0) { }

        public override int Next() => (int)NextBelow(int.MaxValue);

        public override int Next(int maxValue)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
            return maxValue <= 1 ? 0 : (int)NextBelow((ulong)maxValue);
        }

        public override int Next(int minValue, int maxValue)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
            return Range(minValue, maxValue);
        }

        public override long NextInt64() => (long)NextBelow(long.MaxValue);

        public override long NextInt64(long maxValue)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
            return maxValue <= 1 ? 0 : (long)NextBelow((ulong)maxValue);
        }

        public override long NextInt64(long minValue, long maxValue)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
            ulong span = unchecked((ulong)(maxValue - minValue));
            return span <= 1 ? minValue : unchecked(minValue + (long)NextBelow(span));
        }

        // [0, 1): 53 and 24 random bits.
        public override double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

        public override float NextSingle() => (NextUInt64() >> 40) * (1f / (1 << 24));

        protected override double Sample() => NextDouble();

        public override void NextBytes(byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            NextBytes(buffer.AsSpan());
        }

        public override void NextBytes(Span<byte> buffer)
        {
            while (buffer.Length >= 8)
            {
                BinaryPrimitives.WriteUInt64LittleEndian(buffer, NextUInt64());
                buffer = buffer[8..];
            }
            if (buffer.Length > 0)
            {
                ulong last = NextUInt64();
                for (int i = 0; i < buffer.Length; i++, last >>= 8)
                    buffer[i] = (byte)last;
            }
        }
    }
}
