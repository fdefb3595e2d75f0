using System.Diagnostics;
using System.Numerics;
using FlexRun.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FlexRun.Bench;

/// <summary>
/// The level's physics and nothing else: a plain Jitter2 world holding the same bodies and colliders as the loaded
/// level (same shapes, poses, motion types, gravity, layer filter and solver mode; trigger volumes as plain shapes, so
/// the broad phase holds the same proxies), stepped at the game's fixed step on the game's frame clock while the
/// runner's body follows the path the played runner took. No engine (trigger overlaps, contact callbacks, pose sync)
/// and no game code runs: it is the floor the game's frame time stands on. Bricks stay as they were built (the game
/// bursts them).
/// </summary>
static class BareJitter
{
    public sealed record Result(double MedianUs, double P99Us, double BytesPerFrame, int Bodies, int Shapes, int Frames, int Steps);

    /// <summary>A world built from the level as it is loaded in <paramref name="host"/>, with the runner's body picked out.</summary>
    public sealed class Copy
    {
        public required World World { get; init; }
        public required RigidBody? Runner { get; init; }
        public int Bodies, Shapes;
    }

    public static Copy Build(GameHost host, PhysicsBody? runner)
    {
        var game = host.Physics;
        var world = game.NewBareWorld();
        var copies = new Dictionary<RigidBody, RigidBody>();
        int shapes = 0;
        var built = new List<RigidBodyShape>();
        foreach (var c in game.Colliders)
        {
            if (c.jbody == null) continue;
            if (!copies.TryGetValue(c.jbody, out var rb))
            {
                var from = c.jbody;
                rb = world.CreateRigidBody();
                rb.Position = from.Position;
                rb.Orientation = from.Orientation;
                rb.MotionType = from.MotionType;
                rb.AffectedByGravity = from.AffectedByGravity;
                copies[from] = rb;
            }
            built.Clear();
            c.BuildShapes(c.builtScale, c.builtOffset, c.builtRotation, built);
            foreach (var s in built) rb.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapes += built.Count;
        }
        RigidBody? runnerCopy = runner?.jbody != null && copies.TryGetValue(runner.jbody, out var r) ? r : null;
        return new Copy { World = world, Runner = runnerCopy, Bodies = copies.Count, Shapes = shapes };
    }

    /// <summary>
    /// Steps the copy through the frames of <paramref name="runnerPath"/> (one position a frame): warm-up passes with a
    /// pause after each (so the runtime optimises this loop as it did the game's), then one measured.
    /// </summary>
    public static Result Run(Copy copy, IReadOnlyList<Vector3> runnerPath, float frameDt, float fixedDt)
    {
        var times = new List<double>(runnerPath.Count);
        long bytes = 0;
        int steps = 0;
        const int WarmupPasses = 3;
        for (int pass = 0; pass <= WarmupPasses; pass++)
        {
            bool measure = pass == WarmupPasses;
            if (pass > 0) Thread.Sleep(250);
            double accumulator = 0;
            for (int f = 0; f < runnerPath.Count; f++)
            {
                var p = runnerPath[f];
                if (copy.Runner != null) copy.Runner.Position = new JVector(p.X, p.Y, p.Z);
                accumulator += frameDt;
                int n = (int)(accumulator / fixedDt + 1e-6);
                accumulator -= n * (double)fixedDt;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < n; i++) copy.World.Step(fixedDt, multiThread: false);
                long t1 = Stopwatch.GetTimestamp();
                if (!measure) continue;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
                steps += n;
            }
        }
        var sorted = times.ToArray();
        Array.Sort(sorted);
        double Pct(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1))];
        return new Result(Pct(0.5), Pct(0.99), sorted.Length == 0 ? 0 : bytes / (double)sorted.Length, copy.Bodies, copy.Shapes, sorted.Length, steps);
    }
}
