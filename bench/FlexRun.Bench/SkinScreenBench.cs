using System.Diagnostics;
using System.Numerics;
using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using Game;

namespace FlexRun.Bench;

/// <summary>
/// <c>skins [--window] [--frames N]</c>: the skin list of the real game scene open and scrolling — mouse-wheel glides
/// down and up, pointer drags with their inertia and the elastic ends — measured per frame: managed bytes allocated
/// and time. Headless by default; with <c>--window</c> the frames are drawn by the window backend too (the list
/// clipped and scissored), which needs a display.
/// <c>capture [--passes N]</c>: the store-picture capture pass of the running game in a window (1080×1920,
/// 1242×2688, 2048×2732), timed pass by pass, and the frame drawn right after it.
/// </summary>
public static class SkinScreenBench
{
    const float Dt = FrameLoop.Step;

    public static int RunSkins(string[] args)
    {
        bool window = false;
        int frames = 3000;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--window") window = true;
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
            else { Console.Error.WriteLine($"skins: bad argument \"{args[i]}\""); return 2; }
        }
        return WithGame(window, 540, 960, host => Scroll(host, frames, window));
    }

    public static int RunCapture(string[] args)
    {
        int passes = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--passes" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) passes = n;
            else { Console.Error.WriteLine($"capture: bad argument \"{args[i]}\""); return 2; }
        }
        return WithGame(true, 540, 960, host => Capture(host, passes));
    }

    static int WithGame(bool window, int width, int height, Func<GameHost, int> run)
    {
        IBackend backend;
        if (window)
        {
            try
            {
                backend = new RaylibBackend(new RaylibBackendOptions { Width = width, Height = height, OpenAudio = false, VSync = false, ReadInput = false, Resizable = false });
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine($"no window: {e.Message}");
                return 1;
            }
        }
        else backend = new HeadlessBackend();
        // the shots of the capture benchmark go beside the data folder: both inside one temporary folder
        var root = Directory.CreateTempSubdirectory("flexrun-bench-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataDirectory = data, Backend = backend });
            Log.ConsoleEnabled = false;
            host.Input.SetScreenSize(width, height);
            GameScene.Register(host);
            host.Scenes.LoadImmediate(GameScene.LoadingName);
            host.RunFrames(40, Dt);
            return run(host);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static int Scroll(GameHost host, int frames, bool window)
    {
        var open = host.FindNode("SkinsButton")?.GetComponent<Button>();
        if (open == null) { Console.Error.WriteLine("skins: no skins button on the menu"); return 1; }
        host.Input.Tap(open.RectTransform.ScreenRect.Center);
        host.RunFrames(30, Dt);
        var screen = host.FindFirst<SkinScreen>();
        var scroll = screen?.scroll;
        if (screen is not { IsOpen: true } || scroll == null) { Console.Error.WriteLine("skins: the skin screen did not open"); return 1; }
        int entries = screen.controller!.uiItems.Count;
        var centre = scroll.RectTransform.ScreenRect.Center;
        float span = scroll.RectTransform.ScreenRect.Height * 0.6f;

        // one round of scrolling: 240 frames of wheel glides, drags with inertia and springing back from the ends
        int step = 0;
        void Drive()
        {
            int t = step++ % 240;
            var input = host.Input;
            if (t == 0) { input.MovePointer(centre); input.Scroll(new Vector2(0, -3)); }
            else if (t == 40) input.Scroll(new Vector2(0, -3));
            else if (t == 80) input.PressPointer(centre + new Vector2(0, -span / 2));
            else if (t > 80 && t <= 96) input.MovePointer(centre + new Vector2(0, -span / 2 + span * (t - 80) / 16f));
            else if (t == 97) input.ReleasePointer();
            else if (t == 150) input.PressPointer(centre + new Vector2(0, span / 2));
            else if (t > 150 && t <= 160) input.MovePointer(centre + new Vector2(0, span / 2 - 2 * span * (t - 150) / 10f));
            else if (t == 161) input.ReleasePointer();
            else if (t == 200) input.Scroll(new Vector2(0, 12));
        }

        // warm-up: a minute of rounds (the runtime settles; the menu's changing icon under the list has shown several games)
        for (int i = 0; i < 3600; i++) { Drive(); host.RunFrame(Dt); }
        var bytes = new long[frames];
        var times = new double[frames];
        int moving = 0;
        float lowest = float.MaxValue, highest = float.MinValue;
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            Drive();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (scroll.IsMoving || scroll.IsDragging) moving++;
            lowest = MathF.Min(lowest, scroll.Offset.Y);
            highest = MathF.Max(highest, scroll.Offset.Y);
        }
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        double perFrame = bytes.Sum() / (double)frames;

        Console.WriteLine($"FlexRun skin list benchmark ({(window ? "window backend, 540x960" : "headless")})");
#if DEBUG
        Console.WriteLine("WARNING: Debug build; run with -c Release for meaningful figures");
#endif
        Console.WriteLine($"  {entries} entries, {frames} frames of 1/60 s scrolling by wheel and drag ({moving} of them moving), offset {lowest:F0}..{highest:F0} of {scroll.MaxOffset.Y:F0}");
        Console.WriteLine($"  allocated per frame: {perFrame:F1} B ({bytes.Count(b => b > 0)} frames allocated, the largest {bytes.Max()} B); gen0 collections: {gen0}");
        Console.WriteLine($"  frame time: median {times[frames / 2]:F0} µs, p99 {times[(int)(frames * 0.99)]:F0} µs, max {times[^1]:F0} µs");
        Console.WriteLine(perFrame == 0 ? "  goal met: 0 B per frame" : "  GOAL MISSED: 0 B per frame");
        return 0;
    }

    static int Capture(GameHost host, int passes)
    {
        var handler = host.FindFirst<ScreenshotHandler>();
        if (handler == null) { Console.Error.WriteLine("capture: no capture tool in the scene"); return 1; }
        var ms = new double[passes];
        var frameAfter = new double[passes];
        for (int i = 0; i < passes; i++)
        {
            host.Input.TapKey(handler.ShotKey);
            host.RunFrame(Dt);
            ms[i] = handler.LastPassMilliseconds;
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Dt);
            frameAfter[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Console.WriteLine($"FlexRun capture benchmark: {string.Join(", ", handler.Resolutions)} as {handler.extension}, {passes} passes in the window (540x960)");
        Console.WriteLine($"  pass: {string.Join(" / ", ms.Select(m => m.ToString("F0")))} ms (median {ms.Order().ElementAt(passes / 2):F0} ms)");
        Console.WriteLine($"  the frame after a pass: median {frameAfter.Order().ElementAt(passes / 2):F1} ms");
        foreach (var r in handler.Resolutions)
        {
            handler.Resolutions = [r];
            handler.CapturePass();
            Console.WriteLine($"  {r}: {handler.LastPassMilliseconds:F0} ms alone");
        }
        return 0;
    }
}
