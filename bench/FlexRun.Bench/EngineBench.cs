using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using FlexRun.Engine;

namespace FlexRun.Bench;

/// <summary>
/// The engine core under a typical load: 500 nodes each with a per-frame component, 50 routines, 300 static box
/// triggers and one kinematic capsule sweeping through them. Reports managed bytes allocated per frame and frame
/// times (median, p99) after a warm-up.
/// </summary>
public static class EngineBench
{
    const float FrameDt = FrameLoop.Step;
    const double TimeGoalUs = 100;

    public static int Run(string[] args)
    {
        int frames = 3000, warmup = 300;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var f) && f > 0) frames = f;
            else if (args[i] == "--warmup" && i + 1 < args.Length && int.TryParse(args[++i], out var w) && w >= 0) warmup = w;
            else
            {
                Console.Error.WriteLine($"engine: bad argument \"{args[i]}\"");
                return 2;
            }
        }

        Log.ConsoleEnabled = false;
        using var host = new GameHost(new HostOptions { Seed = 1 });
        Time.FixedDeltaTime = FrameDt; // one physics step in every frame: the heavier case
        var scene = BuildScene();

        // The warm-up runs at the game's real pace (one frame per 1/60 s of wall clock), as the window build does.
        // Unpaced, 300 frames take a few milliseconds, less than the runtime waits before it recompiles hot
        // methods with full optimisation, and the measurement would time unoptimised code and the recompiles.
        var pace = Stopwatch.StartNew();
        for (int i = 0; i < warmup; i++)
        {
            host.RunFrame(FrameDt);
            var due = TimeSpan.FromSeconds((i + 1) * (double)FrameDt) - pace.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[frames];
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        int entersBefore = scene.Sensor.Enters;
        long allThreads0 = GC.GetTotalAllocatedBytes(precise: true);
        long thread0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(FrameDt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long thread1 = GC.GetAllocatedBytesForCurrentThread();
        long allThreads1 = GC.GetTotalAllocatedBytes(precise: true);
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;
        int enters = scene.Sensor.Enters - entersBefore;
        long queryBytes = MeasureQueries();

        Array.Sort(times);
        double bytesPerFrame = (thread1 - thread0) / (double)frames;
        double allBytesPerFrame = (allThreads1 - allThreads0) / (double)frames;
        double median = Percentile(times, 0.50), p99 = Percentile(times, 0.99);

        Console.WriteLine("FlexRun engine-core benchmark");
#if DEBUG
        Console.WriteLine("WARNING: Debug build; run with -c Release for meaningful figures");
#endif
        Console.WriteLine($"  {Environment.Version} {(GCSettings.IsServerGC ? "server" : "workstation")} GC, {Environment.ProcessorCount} cores");
        Console.WriteLine($"  scene: {scene.Nodes} nodes, {host.UpdateCount} per-frame components, {host.RunningRoutines} routines, " +
                          $"{scene.Triggers} static box triggers, 1 kinematic sensor capsule; physics: {host.Physics.ColliderCount} colliders, {host.Physics.BodyCount} bodies");
        Console.WriteLine($"  warm-up {warmup} frames paced at 60 Hz, then {frames} frames of 1/60 s back to back, one physics step per frame");
        Console.WriteLine();
        Console.WriteLine($"  {"metric",-34}{"value",14}{"goal",12}  result");
        Row("allocated per frame (this thread)", $"{bytesPerFrame:F1} B", "0 B", bytesPerFrame == 0);
        Row("allocated per frame (all threads)", $"{allBytesPerFrame:F1} B", "", null);
        Row("frame time median", $"{median:F1} µs", $"< {TimeGoalUs} µs", median < TimeGoalUs);
        Row("frame time p99", $"{p99:F1} µs", $"< {TimeGoalUs} µs", p99 < TimeGoalUs);
        Row("frame time min / max", $"{times[0]:F1} / {times[^1]:F1} µs", "", null);
        Row("GC collections gen0/1/2", $"{gen0}/{gen1}/{gen2}", "0/0/0", gen0 + gen1 + gen2 == 0);
        Row("sensor trigger enters", $"{enters}", "> 0", enters > 0);
        Row("1000 ray casts + overlaps", $"{queryBytes} B", "0 B", queryBytes == 0);
        bool ok = bytesPerFrame == 0 && median < TimeGoalUs && p99 < TimeGoalUs && enters > 0 && queryBytes == 0;
        Console.WriteLine();
        Console.WriteLine(ok ? "  all goals met" : "  GOALS MISSED");
        return 0;
    }

    static void Row(string name, string value, string goal, bool? pass) =>
        Console.WriteLine($"  {name,-34}{value,14}{goal,12}  {(pass == null ? "" : pass.Value ? "ok" : "MISSED")}");

    static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    static long MeasureQueries()
    {
        var hits = new RaycastHit[16];
        var list = new List<Collider>(16);
        var array = new Collider[16];
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                float z = i % 200;
                Physics.Raycast(new Vector3(-5, 1, z), Vector3.UnitX, out _, 10f, ~0, hitTriggers: true);
                Physics.RaycastAll(new Vector3(0, 5, z), -Vector3.UnitY, 10f, ~0, hits, hitTriggers: true);
                Physics.OverlapSphere(new Vector3(0, 1, z), 1.5f, list);
                Physics.OverlapSphereNonAlloc(new Vector3(2.5f, 1, z), 1.5f, array);
            }
        }
        Run(50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1000);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    sealed record Scene(int Nodes, int Triggers, Sensor Sensor);

    static Scene BuildScene()
    {
        var root = new SceneNode("Props");
        for (int i = 0; i < 500; i++)
        {
            var n = new SceneNode("Prop" + i, root);
            n.LocalPosition = new Vector3(i % 25 * 2f, 10f, i / 25 * 2f);
            var spinner = n.AddComponent<Spinner>();
            spinner.Phase = i * 0.1f;
            if (i < 50) spinner.StartRoutine(Ticker(i));
        }

        // 3 lanes × 100 rows of trigger boxes along +Z, on the ground the sensor runs over
        for (int i = 0; i < 300; i++)
        {
            var t = new SceneNode("Trigger" + i);
            t.Position = new Vector3((i % 3 - 1) * 2.5f, 1f, i / 3 * 2f);
            var box = t.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.5f, 2f, 1f);
            box.IsTrigger = true;
        }
        var ground = new SceneNode("Ground");
        ground.Position = new Vector3(0, -0.5f, 100);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 400);

        var sensorNode = new SceneNode("Sensor");
        sensorNode.Position = new Vector3(0, 0.9f, 0);
        var body = sensorNode.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        var capsule = sensorNode.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        var sensor = sensorNode.AddComponent<Sensor>();
        return new Scene(501 + 300 + 1, 300, sensor);
    }

    /// <summary>A routine that waits a frame, then a short scaled wait, forever; its Wait is made once.</summary>
    static IEnumerator Ticker(int i)
    {
        var wait = Wait.ForSeconds(0.05f + i % 5 * 0.01f);
        int ticks = 0;
        while (true)
        {
            yield return null;
            ticks++;
            yield return wait;
        }
    }

    /// <summary>Turns and bobs its node a little every frame.</summary>
    sealed class Spinner : Component
    {
        public float Phase;
        Quaternion step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f);
        float baseY = float.NaN;

        protected internal override void Update()
        {
            var n = Node;
            if (float.IsNaN(baseY)) baseY = n.LocalPosition.Y;
            n.LocalRotation *= step;
            var p = n.LocalPosition;
            p.Y = baseY + 0.25f * MathF.Sin(Time.TimeF * 2f + Phase);
            n.LocalPosition = p;
        }
    }

    /// <summary>Runs the kinematic capsule up and down the lanes, weaving sideways, and counts trigger enters.</summary>
    sealed class Sensor : Component
    {
        public int Enters;
        float z;
        float direction = 1;

        protected internal override void Update()
        {
            z += direction * 8f * Time.DeltaTime;
            if (z > 198f) direction = -1;
            else if (z < 0f) direction = 1;
            Node.Position = new Vector3(MathF.Sin(z * 0.2f) * 3f, 0.9f, z);
        }

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }
}
