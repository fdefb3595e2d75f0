using System.Numerics;
using System.Text.Json;
using FlexRun.Engine;
using static FlexRun.Tests.Engine.Paths.PathFixtures;

namespace FlexRun.Tests.Engine.Paths;

[Collection("GlobalState")]
public class LevelPathTests
{
    [Fact]
    public void StraightLine_LengthIsExact_AndDistanceIsArcLengthNotBezierParameter()
    {
        var path = Straight10();
        Assert.Equal(10f, path.Length, 1e-4f);
        Assert.Equal(4, path.NumPoints);
        Assert.Equal(2, path.NumAnchors);
        Assert.False(path.IsClosed);
        for (float d = 0f; d <= 10f; d += 0.37f)
        {
            Near(new Vector3(0, 0, d), path.GetPointAtDistance(d), 1e-3f);
            Near(Vector3.UnitZ, path.GetDirectionAtDistance(d), 1e-5f);
            Near(Vector3.UnitX, path.GetNormalAtDistance(d), 1e-5f);
        }
        Near(new Vector3(0, 0, 2.5f), path.GetPointAtRatio(0.25f), 1e-3f);

        var auto = LevelPath.FromAnchors([new Vector3(1, 2, 3), new Vector3(1, 2, 13)]);
        Assert.Equal(10f, auto.Length, 1e-4f);
        Near(new Vector3(1, 2, 3 + 10f / 3f), auto.GetHandleOut(0), 1e-5f);
        Near(new Vector3(1, 2, 13 - 10f / 3f), auto.GetHandleIn(1), 1e-5f);
    }

    [Fact]
    public void QuarterCircle_LengthAndPointsMatchTheArc()
    {
        var path = QuarterCircle();
        // The cubic's own length (integrated numerically) is 15.71017; the circle it approximates is 0.014 % shorter.
        Assert.Equal(15.71017f, path.Length, 5e-4f);
        Assert.Equal(MathF.PI * Radius / 2f, path.Length, 3e-3f);
        for (int i = 0; i <= 20; i++)
        {
            float d = path.Length * i / 20f;
            Vector3 p = path.GetPointAtDistance(d);
            Assert.Equal(Radius, p.Length(), 5e-3f);
            // Distance along a circle maps linearly to angle.
            float angle = d / Radius;
            Near(new Vector3(Radius * MathF.Cos(angle), 0, Radius * MathF.Sin(angle)), p, 0.01f);
            Near(new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)), path.GetDirectionAtDistance(d), 2e-3f);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 4f)]
    [InlineData(10f, 10f)]     // the end itself, not the start
    [InlineData(11f, 1f)]
    [InlineData(25f, 5f)]
    [InlineData(-1f, 9f)]
    [InlineData(-12.5f, 7.5f)]
    public void DistancesWrapPastEitherEnd(float d, float z)
    {
        var path = Straight10();
        Near(new Vector3(0, 0, z), path.GetPointAtDistance(d), 1e-3f);
        Near(Vector3.UnitZ, path.GetDirectionAtDistance(d), 1e-5f);
    }

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(2f, 0f)]
    [InlineData(-0.25f, 7.5f)]
    public void RatiosWrapPastEitherEnd(float t, float z)
    {
        Near(new Vector3(0, 0, z), Straight10().GetPointAtRatio(t), 1e-3f);
    }

    [Fact]
    public void ClosestDistanceAndPoint_ProjectOntoThePath_AndClampAtTheEnds()
    {
        var line = Straight10();
        Assert.Equal(4f, line.GetClosestDistanceAlongPath(new Vector3(3, 1, 4)), 1e-3f);
        Near(new Vector3(0, 0, 4), line.GetClosestPointOnPath(new Vector3(3, 1, 4)), 1e-3f);
        Assert.Equal(0f, line.GetClosestDistanceAlongPath(new Vector3(1, 0, -5)));
        Near(Vector3.Zero, line.GetClosestPointOnPath(new Vector3(1, 0, -5)), 1e-6f);
        Assert.Equal(line.Length, line.GetClosestDistanceAlongPath(new Vector3(2, 0, 15)));
        Near(new Vector3(0, 0, 10), line.GetClosestPointOnPath(new Vector3(2, 0, 15)), 1e-6f);

        var arc = QuarterCircle();
        float c = MathF.Sqrt(0.5f);
        Assert.Equal(arc.Length / 2f, arc.GetClosestDistanceAlongPath(new Vector3(30 * c, 5, 30 * c)), 1e-2f);
        Near(new Vector3(Radius * c, 0, Radius * c), arc.GetClosestPointOnPath(new Vector3(30 * c, 5, 30 * c)), 1e-2f);

        // Every point of a path that doubles back finds its own distance again (offset sideways a little).
        var winding = Winding();
        for (float d = 0f; d <= winding.Length; d += winding.Length / 97f)
        {
            Vector3 off = winding.GetPointAtDistance(d) + winding.GetNormalAtDistance(d) * 0.5f;
            Assert.Equal(d, winding.GetClosestDistanceAlongPath(off), 0.05f);
        }
    }

    [Fact]
    public void ClosestDistance_PrunedSearch_GivesExactlyWhatAFullScanGives()
    {
        // A U-turn puts points on its axis at the same distance from both legs: the earlier leg must win, as in a scan.
        var uTurn = LevelPath.FromAnchors(new[] { new Vector3(-3, 0, 0), new Vector3(-3, 0, 40), new Vector3(0, 0, 43), new Vector3(3, 0, 40), new Vector3(3, 0, 0) });
        var rng = new Random(7);
        foreach (var path in new[] { Straight10(), QuarterCircle(), Winding(), uTurn })
        {
            var probes = new List<Vector3> { new(0, 0, 20), new(0, 1, 5), new(0, 0, -100), new(1e4f, 0, 0) };
            for (int i = 0; i < 400; i++)
            {
                var near = path.GetPointAtDistance((float)rng.NextDouble() * path.Length);
                float spread = i < 300 ? 4f : 200f;
                probes.Add(near + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * spread);
            }
            foreach (var p in probes)
                Assert.Equal(path.GetClosestDistanceByFullScan(p), path.GetClosestDistanceAlongPath(p));
        }
    }

    [Fact]
    public void Rotation_ForwardIsTheTangent_UpIsTheSidewaysNormal_AndTheRollStandsItUpright()
    {
        var paths = new[] { QuarterCircle(), Winding() };
        var roll = Rotations.Euler(0, 0, 90);
        foreach (var path in paths)
        {
            for (float d = 0f; d <= path.Length; d += path.Length / 23f)
            {
                Vector3 t = path.GetDirectionAtDistance(d), n = path.GetNormalAtDistance(d);
                Near(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t)), n, 1e-5f);
                Quaternion q = path.GetRotationAtDistance(d);
                Near(t, q.Rotate(Vector3.UnitZ), 1e-4f);
                Near(n, q.Rotate(Vector3.UnitY), 1e-4f);

                Quaternion upright = q * roll;
                Near(Vector3.UnitY, upright.Rotate(Vector3.UnitY), 1e-4f);
                Near(t, upright.Rotate(Vector3.UnitZ), 1e-4f);
            }
        }
        // Heading +Z: normal is +X (right); heading −X at the end of the arc: normal is +Z.
        Near(Vector3.UnitX, QuarterCircle().GetNormalAtDistance(0f), 1e-5f);
        Near(Vector3.UnitZ, QuarterCircle().GetNormalAtRatio(1f), 1e-4f);
        Near(Vector3.UnitZ, QuarterCircle().GetRotationAtRatio(0f).Rotate(Vector3.UnitZ), 1e-5f);
    }

    [Fact]
    public void VerticalTangentsAndHandlesOnAnchors_GiveFiniteFrames()
    {
        // Forward along +Z, then turning straight up at the end: the sideways normal carries on as +X.
        var climb = new LevelPath([new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(0, 0, 10), new Vector3(0, 5, 10)]);
        Near(Vector3.UnitY, climb.GetDirectionAtDistance(climb.Length), 1e-5f);
        Near(Vector3.UnitX, climb.GetNormalAtDistance(climb.Length), 1e-4f);

        var up = new LevelPath([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0), new Vector3(0, 3, 0)]);
        Vector3 n = up.GetNormalAtDistance(1f);
        Assert.Equal(1f, n.Length(), 1e-5f);
        Assert.Equal(0f, Vector3.Dot(n, Vector3.UnitY), 1e-5f);
        Near(Vector3.UnitY, up.GetRotationAtDistance(1f).Rotate(Vector3.UnitZ), 1e-5f);

        // Handles sitting on their anchors: the derivative vanishes at both ends.
        var sharp = new LevelPath([new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 10)]);
        Near(Vector3.UnitZ, sharp.GetDirectionAtDistance(0f), 1e-4f);
        Near(Vector3.UnitZ, sharp.GetDirectionAtDistance(sharp.Length), 1e-4f);
        Near(Vector3.UnitX, sharp.GetNormalAtDistance(0f), 1e-4f);
    }

    [Fact]
    public void Json_RoundTripsRawPoints_AndAnchorsGetAutomaticHandles()
    {
        var winding = Winding();
        var back = LevelPath.FromJson(winding.ToJson());
        Assert.Equal(winding.Points, back.Points);
        Assert.Equal(winding.Length, back.Length);

        var fromAnchors = LevelPath.FromJson("""{"anchors":[[0,0,0],[0,0,20],[15,0,30],[10,0,45],[-10,0,40],[-15,0,60],[0,0,80]]}""");
        Assert.Equal(winding.Points, fromAnchors.Points);

        var raw = LevelPath.FromJson("""{"points":[[0,0,0],[0,0,1],[0,0,2],[0,0,10]]}""");
        Assert.Equal(10f, raw.Length, 1e-4f);
    }

    [Theory]
    [InlineData("""{"points":[[0,0,0],[1,0,0],[2,0,0],[3,0,0],[4,0,0]]}""", "points: 5 given", "3k+1")]
    [InlineData("""{"anchors":[[0,0,0]]}""", "anchors: 1 given", "at least 2")]
    [InlineData("""{"anchors":[[0,0,0],[1,"x",0]]}""", "anchors[1][1]", "\"x\"")]
    [InlineData("""{"anchors":[[0,0,0],[1,1e39,0]]}""", "anchors[1][1]", "1e39")]
    [InlineData("""{"anchors":[[0,0,0],[1,0]]}""", "anchors[1]", "[x, y, z]")]
    [InlineData("""{"anchors":[[1,1,1],[1,1,1]]}""", "anchors", "zero length")]
    [InlineData("""{"anchors":[[0,0,0],[0,0,1]],"points":[]}""", "points", "not both")]
    [InlineData("""{"pts":[]}""", "pts", "unknown field")]
    [InlineData("""{}""", "points", "missing")]
    [InlineData("""[1,2]""", "LevelPath", "expected an object")]
    public void Json_ErrorsNameTheFieldAndProblem(string json, string field, string detail)
    {
        var ex = Assert.Throws<JsonException>(() => LevelPath.FromJson(json));
        Assert.Contains(field, ex.Message);
        Assert.Contains(detail, ex.Message);
    }

    [Fact]
    public void Constructors_RejectBadPointLists()
    {
        var nan = Assert.Throws<ArgumentException>(() =>
            new LevelPath([Vector3.Zero, new Vector3(0, float.NaN, 0), Vector3.UnitZ, Vector3.UnitZ * 2]));
        Assert.Contains("points[1]", nan.Message);
        Assert.Contains("not finite", nan.Message);
        Assert.Throws<ArgumentException>(() => new LevelPath([Vector3.Zero, Vector3.UnitZ]));
        Assert.Throws<ArgumentException>(() => LevelPath.FromAnchors([Vector3.Zero]));
    }

    [Fact]
    public void Queries_DoNotAllocate()
    {
        var path = Winding();
        Vector3 Run(Vector3 sink)
        {
            for (int i = 0; i < 1000; i++)
            {
                float d = i * 0.37f - 50f;
                sink += path.GetPointAtDistance(d) + path.GetDirectionAtDistance(d) + path.GetNormalAtRatio(d * 0.01f);
                sink += path.GetRotationAtDistance(d).Rotate(Vector3.UnitY);
                if (i % 10 == 0) sink += path.GetClosestPointOnPath(sink * 0.001f);
            }
            return sink;
        }
        // the first pass pays for compiling the loop (and any on-stack replacement), which is not the queries' doing
        var sink = Run(Vector3.Zero);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sink = Run(sink);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(float.IsFinite(sink.X));
    }
}
