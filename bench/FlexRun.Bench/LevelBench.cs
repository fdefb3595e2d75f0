using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Runtime;
using FlexRun.Engine;
using FlexRun.Game;
using Game;

namespace FlexRun.Bench;

/// <summary>
/// One shipped level played headless by the autoplayer at 1/60 s a frame, through the real game scene and its
/// screens (the start control in the main menu, the level complete panel and its offers, until the next level's
/// scene loads): frame times (median, p99), managed bytes allocated per frame (all frames, and per game state: every
/// frame of it, and its steady frames, those in which the state did not change), the allocated types sampled by the
/// runtime, and the time to load the scene (cold and warm) and to instantiate a level. The frame that loads the next
/// scene, and each scene's first two frames (its start-up), are counted apart from the states. Beside the game's frame, in the same run: the same level's bodies and colliders stepped in a
/// bare Jitter2 world with no engine or game code (<see cref="BareJitter"/>), and the ratio of the two medians.
/// </summary>
public static class LevelBench
{
    const float FrameDt = FrameLoop.Step;
    const double TimeGoalUs = 100;
    const double LoadGoalMs = 20;
    /// <summary>A scene's first frames, which run its components' first steps (load work, counted apart).</summary>
    const int StartUpFrames = 2;
    // the warm-up's plays: at least MinWarmups, then until one (and the pause before it) compiles fewer than
    // SettledMethods methods, at most MaxWarmups
    const int MinWarmups = 3, MaxWarmups = 40, SettledMethods = 25, WarmupPauseMs = 250;

    public static int Run(string[] args)
    {
        int level = 1, reloads = 20;
        bool effects = true, ghost = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--ghost" && i + 1 < args.Length && args[i + 1] is "on" or "off") { ghost = args[++i] == "on"; continue; }
            if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[++i], out var l) && l > 0) level = l;
            else if (args[i] == "--reloads" && i + 1 < args.Length && int.TryParse(args[++i], out var r) && r > 0) reloads = r;
            else if (args[i] == "--effects" && i + 1 < args.Length && args[i + 1] is "on" or "off") effects = args[++i] == "on";
            else
            {
                Console.Error.WriteLine($"level: bad argument \"{args[i]}\"");
                return 2;
            }
        }

        Log.ConsoleEnabled = false;
        var dataDir = Directory.CreateTempSubdirectory("flexrun-bench-").FullName;
        try
        {
            return Measure(level, reloads, dataDir, effects, ghost);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    static int Measure(int level, int reloads, string dataDir, bool effects, bool ghost)
    {
        using var host = new GameHost(new HostOptions { Seed = 1, DataDirectory = dataDir });
        Log.ConsoleEnabled = false;
        // with the ghost on, the warm-up's first play is the best run the measured plays race
        GameSettings.Ghost = ghost;
        SaveData.Instance = new SaveData { Level = level };   // the level manager plays the record in memory

        // cold: the first load of the run reads the level files and runs everything for the first time
        long t0 = Stopwatch.GetTimestamp();
        GameScene.Register(host, new GameSceneSettings { Feedback = effects });
        host.Scenes.LoadImmediate(GameScene.Name);
        double coldMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        string levelName = LevelManager.Instance?.CurrentLayout?.Node.Name ?? "(none)";
        if (LevelManager.Instance?.CurrentLayout == null)
        {
            Console.Error.WriteLine("level: the scene loaded no level");
            return 1;
        }

        // warm-up: whole plays (each on a reloaded scene) until the runtime has stopped optimising what they run hot.
        // Tiered compilation moves hot code to optimised versions on a background thread, in steps, over seconds, and
        // later still on a busy machine: a fixed short warm-up left some of it unoptimised, and the median swung
        // several times over from run to run. A play and the pause after it that compile almost nothing end it.
        var warm = Play(host, level, measure: false, new PlayResult());
        if (!warm.Complete) Console.Error.WriteLine($"level: warm-up play did not complete the level ({warm.Frames} frames)");
        int warmups = 1;
        long compiled = JitInfo.GetCompiledMethodCount();
        while (true)
        {
            Thread.Sleep(WarmupPauseMs);
            SaveData.Instance!.Level = level;
            host.Scenes.LoadImmediate(GameScene.Name);
            Play(host, level, measure: false, new PlayResult());
            warmups++;
            long now = JitInfo.GetCompiledMethodCount();
            bool settled = now - compiled < SettledMethods;
            compiled = now;
            if ((settled && warmups >= MinWarmups) || warmups >= MaxWarmups) break;
        }
        Thread.Sleep(WarmupPauseMs);

        var reloadMs = new double[reloads];
        for (int i = 0; i < reloads; i++)
        {
            SaveData.Instance!.Level = level;
            long s = Stopwatch.GetTimestamp();
            host.Scenes.LoadImmediate(GameScene.Name);
            reloadMs[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
        }
        var instantiateMs = new double[reloads];
        var template = LevelManager.Instance!.levelPrefabs[LevelManager.TemplateIndex(level, LevelManager.Instance.levelPrefabs.Length)];
        for (int i = 0; i < reloads; i++)
        {
            long s = Stopwatch.GetTimestamp();
            var root = template.Instantiate();
            instantiateMs[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
            root.Destroy();
            host.RunFrame(0f);
        }
        Array.Sort(reloadMs);
        Array.Sort(instantiateMs);

        SaveData.Instance!.Level = level;
        host.Scenes.LoadImmediate(GameScene.Name);
        int nodes = host.Scenes.CountLoadedNodes();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var run = new PlayResult();
        // the same level's bodies and colliders in a bare Jitter2 world, built from the scene as it is loaded
        var runnerBody = host.FindFirst<PlayerController>()?.Node.GetComponent<PhysicsBody>();
        var bare = BareJitter.Build(host, runnerBody);
        run.Runner = runnerBody?.Node;
        using var sampler = new AllocationSampler();
        Play(host, level, measure: true, run);
        sampler.Stop();
        var bareRun = BareJitter.Run(bare, run.RunnerPath, FrameDt, Time.FixedDeltaTime);
        var probes = Probe(host);
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;

        var times = run.Times.ToArray();
        Array.Sort(times);
        double median = Percentile(times, 0.5), p99 = Percentile(times, 0.99);
        double allBytes = run.Bytes.Sum() / (double)run.Bytes.Count;
        var running = run.ByState.GetValueOrDefault(GameProgressionManager.GameState.Gameplay);
        // steady frames: the state at the frame's end is the one it began in (a frame that changes state does that
        // change's one-off work: saving the level, building the next panel; those are reported apart)
        double runBytes = running.SteadyFrames == 0 ? 0 : running.SteadyBytes / (double)running.SteadyFrames;
        var final = run.ByState.GetValueOrDefault(GameProgressionManager.GameState.FinalMomentum);
        double finalBytes = final.SteadyFrames == 0 ? 0 : final.SteadyBytes / (double)final.SteadyFrames;
        int changeFrames = run.ByState.Values.Sum(v => v.Frames - v.SteadyFrames);
        long changeBytes = run.ByState.Values.Sum(v => v.Bytes - v.SteadyBytes);
        bool steadyZero = run.ByState.Values.All(v => v.SteadyBytes == 0);

        Console.WriteLine("FlexRun level benchmark");
#if DEBUG
        Console.WriteLine("WARNING: Debug build; run with -c Release for meaningful figures");
#endif
        Console.WriteLine($"  {Environment.Version} {(GCSettings.IsServerGC ? "server" : "workstation")} GC, {Environment.ProcessorCount} cores");
        Console.WriteLine($"  level {level} (\"{levelName}\"), {nodes} nodes, played by the autoplayer: {(run.Complete ? "complete" : "FAILED")} " +
                          $"in {run.Frames} frames ({run.Frames * FrameDt:F1} s of play), cash {run.Cash}");
        Console.WriteLine($"  effects {(effects ? "on" : "off (--effects off: no sound, particles, shakes or fever look)")}");
        Console.WriteLine($"  ghost of the best run {(ghost ? "on" : "off (--ghost on: the best run runs beside the runner)")}");
        Console.WriteLine($"  warm-up: {warmups} whole plays, until the runtime had stopped optimising ({JitInfo.GetCompiledMethodCount()} methods compiled); frames of 1/60 s back to back; the autoplayer's own work is outside the timings");
        Console.WriteLine();
        Console.WriteLine($"  {"metric",-40}{"value",18}{"goal",12}  result");
        Row("frame time median", $"{median:F1} µs", $"< {TimeGoalUs} µs", median < TimeGoalUs);
        Row("frame time p99", $"{p99:F1} µs", "", null);
        Row("frame time min / max", $"{times[0]:F1} / {times[^1]:F0} µs", "", null);
        Row("bare Jitter2 step, same bodies: median", $"{bareRun.MedianUs:F1} µs", "", null);
        Row("  p99 / per frame allocated", $"{bareRun.P99Us:F1} µs / {bareRun.BytesPerFrame:F1} B", "", null);
        Row("  world", $"{bareRun.Bodies} bodies, {bareRun.Shapes} shapes", "", null);
        Row("game frame / bare physics frame (medians)", bareRun.MedianUs > 0 ? $"{median / bareRun.MedianUs:F1}×" : "-", "", null);
        Row("allocated per frame, whole level", $"{allBytes:F1} B", "", null);
        Row("allocated per frame, running", $"{runBytes:F1} B", "0 B", runBytes == 0);
        Row("allocated per frame, at the reward", $"{finalBytes:F1} B", "0 B", finalBytes == 0);
        Row($"  frames that change the state ({changeFrames})", $"{changeBytes / 1024.0:F1} KB", "", null);
        foreach (var (state, s) in run.ByState.OrderBy(kv => kv.Key))
        {
            Row($"  in {state} ({s.Frames} frames)", $"{s.Bytes / (double)Math.Max(1, s.Frames):F1} B", "", null);
            Row($"    steady ({s.SteadyFrames} frames, {s.AllocatingFrames} allocating)", $"{s.SteadyBytes / (double)Math.Max(1, s.SteadyFrames):F1} B", "0 B", s.SteadyBytes == 0);
        }
        Row($"  the frame that loads the next level", $"{run.LoadBytes / 1024.0:F0} KB", "", null);
        Row($"  scenes' first {StartUpFrames} frames ({run.StartUpFrames}, start-up)", $"{run.StartUpBytes / 1024.0:F1} KB", "", null);
        Row("autoplayer input, per frame", $"{run.DriverBytes / (double)run.Frames:F1} B", "", null);
        Row("GC collections gen0/1/2", $"{gen0}/{gen1}/{gen2}", "", null);
        Row("scene load, cold (first of the run)", $"{coldMs:F2} ms", $"< {LoadGoalMs} ms", coldMs < LoadGoalMs);
        Row("scene reload, warm (median)", $"{Percentile(reloadMs, 0.5):F2} ms", $"< {LoadGoalMs} ms", Percentile(reloadMs, 0.5) < LoadGoalMs);
        Row("scene reload, warm (max)", $"{reloadMs[^1]:F2} ms", "", null);
        Row("  its first frame, cold / warm", $"{warm.FirstFrameMs:F1} / {run.FirstFrameMs:F1} ms", "", null);
        Row("level instantiate, warm (median)", $"{Percentile(instantiateMs, 0.5):F2} ms", "", null);
        Console.WriteLine();
        Console.WriteLine("  allocated types while playing (runtime samples, about one per 100 KB):");
        foreach (var (type, count) in sampler.Top(10))
            Console.WriteLine($"    {count,6} samples  ≈{count * 100,8} KB  {type}");
        Console.WriteLine();
        Console.WriteLine("  per-frame sources, measured one by one (bytes per call):");
        foreach (var (what, site, bytes) in probes)
            Console.WriteLine($"    {bytes,6} B  {what,-52} {site}");
        Console.WriteLine();
        bool ok = run.Complete && median < TimeGoalUs && runBytes == 0 && finalBytes == 0 && steadyZero && coldMs < LoadGoalMs && Percentile(reloadMs, 0.5) < LoadGoalMs;
        Console.WriteLine(ok ? "  all goals met" : "  GOALS MISSED");
        return 0;
    }

    sealed class PlayResult
    {
        public bool Complete;
        public int Frames, Cash;
        /// <summary>The scene's first frame (its components' first steps), in ms.</summary>
        public double FirstFrameMs;
        public long DriverBytes;
        public readonly List<double> Times = new(8192);
        public readonly List<long> Bytes = new(8192);
        public long LoadBytes, StartUpBytes;
        public int StartUpFrames;
        public SceneNode? Runner;
        /// <summary>The runner's position after each measured frame (the bare physics world replays it).</summary>
        public readonly List<System.Numerics.Vector3> RunnerPath = new(8192);
        public readonly Dictionary<GameProgressionManager.GameState, StateBytes> ByState = new();
    }

    struct StateBytes
    {
        public int Frames, SteadyFrames, AllocatingFrames;
        public long Bytes, SteadyBytes;
    }

    /// <summary>Plays from the freshly loaded scene through the level and its screens, until the next scene has loaded.</summary>
    static PlayResult Play(GameHost host, int level, bool measure, PlayResult result)
    {
        var player = new Autoplayer(host);
        int sinceLoad = 0;   // frames of the scene so far (the play starts on a freshly loaded one)
        int frame = 0;
        long d0 = 0, a0 = 0, t0 = 0;
        var state = GameProgressionManager.GameState.MainMenu;
        LevelManager? scene = null;
        new FrameLoop(host)
        {
            MaxFrames = 60 * 300,
            BeforeFrame = _ =>
            {
                d0 = GC.GetAllocatedBytesForCurrentThread();
                player.BeforeFrame();
                a0 = GC.GetAllocatedBytesForCurrentThread();
                state = GameProgressionManager.Instance?.gameState ?? GameProgressionManager.GameState.MainMenu;
                scene = LevelManager.Instance;
                t0 = Stopwatch.GetTimestamp();
            },
            AfterFrame = () =>
            {
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                Measure(t1, a1);
                frame++;
                sinceLoad++;
            },
            Stop = () => player.Results.Count > 0,
        }.Run();

        void Measure(long t1, long a1)
        {
            if (frame == 0) result.FirstFrameMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            result.Frames++;
            if (!measure) return;
            result.DriverBytes += a0 - d0;
            if (LevelManager.Instance != scene)
            {
                result.LoadBytes += a1 - a0;   // the next level's scene was built in this frame
                sinceLoad = -1;
                return;
            }
            result.Times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
            if (result.Runner is { IsAlive: true } runner) result.RunnerPath.Add(runner.Position);
            result.Bytes.Add(a1 - a0);
            if (sinceLoad < StartUpFrames)
            {
                // the scene's start-up: every component's first step, then what those steps left for the next frame
                // (the items' idle motions and the like): load work, reported apart from the states' frames
                result.StartUpBytes += a1 - a0;
                result.StartUpFrames++;
                return;
            }
            bool steady = (GameProgressionManager.Instance?.gameState ?? state) == state;
            var s = result.ByState.GetValueOrDefault(state);
            s.Frames++;
            s.Bytes += a1 - a0;
            if (steady)
            {
                s.SteadyFrames++;
                s.SteadyBytes += a1 - a0;
                if (a1 > a0) s.AllocatingFrames++;
            }
            result.ByState[state] = s;
        }
        if (player.Results.Count > 0)
        {
            result.Complete = player.Results[0].Complete;
            result.Cash = player.Results[0].Cash;
        }
        return result;
    }

    /// <summary>The allocation of each known per-frame source on its own, in the scene as the play left it.</summary>
    static List<(string What, string Site, long Bytes)> Probe(GameHost host)
    {
        var list = new List<(string, string, long)>();
        long Bytes(Action a)
        {
            for (int i = 0; i < 10; i++) a();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) a();
            return (GC.GetAllocatedBytesForCurrentThread() - b0) / 60;
        }
        var player = host.FindFirst<PlayerController>()!;
        list.Add(("LevelProgressUpdated payload (float)", "GameProgressionManager.Update", Bytes(() => GameChannels.LevelProgressUpdated.Raise(0.5f))));
        list.Add(("InputHeld payload (Vector3)", "JoystickInput.Update", Bytes(() => GameChannels.InputHeld.Raise(System.Numerics.Vector3.Zero))));
        list.Add(("FeverAmountUpdated payload (float), fever only", "FeverMode.DepleteFever", Bytes(() => GameChannels.FeverAmountUpdated.Raise(0.5f))));
        long still = Bytes(() => host.RunFrame(FrameDt));
        // The runner steering: its collider sits on the model node below the body, so the physics world moves that
        // shape inside the body (no rebuild). Small steps, so that the probe enters no trigger. Whatever else reacts
        // to the moved model in that frame is counted too.
        float x = 0f;
        long moved = Bytes(() => { x = x > 0f ? -0.05f : 0.05f; player.model.LocalPosition = new System.Numerics.Vector3(x, 0f, 0f); host.RunFrame(FrameDt); });
        list.Add(("player model moved sideways, one frame (beyond a still one)", "pose sync -> Collider.TryMoveShapes, and reactions", moved - still));
        list.Add(("a whole frame after the level (nothing moving)", "host.RunFrame", still));
        return list;
    }

    static void Row(string name, string value, string goal, bool? pass) =>
        Console.WriteLine($"  {name,-40}{value,18}{goal,12}  {(pass == null ? "" : pass.Value ? "ok" : "MISSED")}");

    static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Length) - 1))];

    /// <summary>The runtime's allocation samples (GC AllocationTick events), counted by type.</summary>
    sealed class AllocationSampler : EventListener
    {
        readonly Dictionary<string, int> counts = new();
        bool stopped;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);   // GC keyword: AllocationTick
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (stopped || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string type = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
            lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
        }

        public void Stop()
        {
            Thread.Sleep(300);   // the samples arrive on the runtime's event thread, a little late
            stopped = true;
        }

        public IEnumerable<(string Type, int Count)> Top(int n)
        {
            lock (counts) return counts.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }
}
