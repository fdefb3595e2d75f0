using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Paths;

static class PathFixtures
{
    /// <summary>Straight along +Z from the origin, 10 long, with unevenly placed handles (so raw u is not distance).</summary>
    public static LevelPath Straight10() =>
        new([new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(0, 0, 10)]);

    public const float Radius = 10f;

    /// <summary>Flat quarter circle of radius 10 around the origin, from (10, 0, 0) heading +Z to (0, 0, 10) heading −X.</summary>
    public static LevelPath QuarterCircle()
    {
        const float k = 0.5522847498f * Radius;
        return new LevelPath([new Vector3(Radius, 0, 0), new Vector3(Radius, 0, k), new Vector3(k, 0, Radius), new Vector3(0, 0, Radius)]);
    }

    /// <summary>A flat winding path that swings left and right and doubles back on itself.</summary>
    public static LevelPath Winding() => LevelPath.FromAnchors([
        new Vector3(0, 0, 0), new Vector3(0, 0, 20), new Vector3(15, 0, 30), new Vector3(10, 0, 45),
        new Vector3(-10, 0, 40), new Vector3(-15, 0, 60), new Vector3(0, 0, 80)]);

    public static void Near(Vector3 expected, Vector3 actual, float tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual} (tolerance {tol})");
    }
}
