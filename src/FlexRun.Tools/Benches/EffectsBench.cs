using System.Diagnostics;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using Game;

namespace FlexRun;

/// <summary>
/// <c>flexrun --bench-effects</c>: one shipped level played by the autoplayer in the window, twice over with its
/// feedback (particles, trails, shakes, the fever look, sound) and twice without, the runs alternating; fever is
/// started at the same frame in every run so its look is measured too. Prints the frame times (simulation and
/// drawing together) side by side, for the whole level and for the fever frames, and the bytes allocated per frame.
/// </summary>
public static class EffectsBench
{
    const int FeverFrame = 420, FeverFrames = 200, MaxFrames = 60 * 120;

    public static int Run(LaunchOptions o)
    {
        int width = o.Width ?? 1080, height = o.Height ?? 1920;
        if (BenchKit.OpenWindow(width, height, readInput: false) is not { } backend) return ExitCodes.Failure;
        var dataDir = o.DataDir ?? Directory.CreateTempSubdirectory("flexrun-effects-").FullName;
        using var host = new GameHost(new HostOptions { Backend = backend, Seed = o.Seed ?? 1, DataDirectory = dataDir });
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var settings = new GameSceneSettings();
        GameScene.Register(host, settings);

        var runs = new Dictionary<bool, List<Sample>> { [true] = new(), [false] = new() };
        Play(host, settings, effects: true, measure: false);   // warm-up
        for (int rep = 0; rep < 2; rep++)
            foreach (bool effects in new[] { true, false })
                runs[effects].AddRange(Play(host, settings, effects, measure: true));

        Console.WriteLine($"effects bench {backend.ScreenWidth}x{backend.ScreenHeight}: level 1 played by the autoplayer, fever from frame {FeverFrame}, 2 runs each way, alternating");
        Console.WriteLine($"  {"frame time (simulation + drawing)",-38}{"with effects",14}{"without",12}{"ratio",8}");
        Row("median, whole level", runs, s => true, 0.5);
        Row("p95, whole level", runs, s => true, 0.95);
        Row("median, fever frames", runs, s => s.Fever, 0.5);
        Row("median, at the chest", runs, s => s.Chest, 0.5);
        foreach (bool e in new[] { true, false })
        {
            var r = runs[e];
            Console.WriteLine($"  managed allocation {(e ? "with" : "without")} effects: {r.Average(s => (double)s.Bytes):F1} B per frame ({r.Count(s => s.Bytes > 0)} of {r.Count} frames)");
        }
        return 0;
    }

    readonly record struct Sample(double Ms, long Bytes, bool Fever, bool Chest);

    static List<Sample> Play(GameHost host, GameSceneSettings settings, bool effects, bool measure)
    {
        settings.Feedback = effects;
        SaveData.Instance = new SaveData { Level = 1 };
        host.Scenes.LoadImmediate(GameScene.Name);
        var player = new Autoplayer(host);
        var samples = new List<Sample>(4096);
        int frame = 0;
        GameProgressionManager.GameState? state = null;
        long a0 = 0, t0 = 0;
        new FrameLoop(host)
        {
            MaxFrames = MaxFrames,
            BeforeFrame = _ =>
            {
                player.BeforeFrame();
                if (frame == FeverFrame) host.Input.TapKey(Key.Space);   // the fever shortcut
                state = GameProgressionManager.Instance?.gameState;
                a0 = GC.GetAllocatedBytesForCurrentThread();
                t0 = Stopwatch.GetTimestamp();
            },
            AfterFrame = () =>
            {
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (measure && state is GameProgressionManager.GameState.Gameplay or GameProgressionManager.GameState.FinalMomentum)
                    samples.Add(new Sample(ms, bytes, frame > FeverFrame && frame < FeverFrame + FeverFrames, state == GameProgressionManager.GameState.FinalMomentum));
                frame++;
            },
            Stop = () => player.Results.Count > 0,
        }.Run();
        return samples;
    }

    static void Row(string name, Dictionary<bool, List<Sample>> runs, Func<Sample, bool> which, double p)
    {
        double With(bool e)
        {
            var t = runs[e].Where(which).Select(s => s.Ms).OrderBy(x => x).ToArray();
            return t.Length == 0 ? double.NaN : t[Math.Min(t.Length - 1, (int)(p * t.Length))];
        }
        double a = With(true), b = With(false);
        Console.WriteLine($"  {name,-38}{a,11:F2} ms{b,9:F2} ms{a / b,7:F2}x");
    }
}
