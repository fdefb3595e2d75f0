using System.Diagnostics;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using FlexRun.Game.Tools;

namespace FlexRun.Editor;

/// <summary>
/// <c>flexrun --bench-editor FILE</c>: the frame time of the level editor with FILE open (the view of the start, and the
/// whole level from above) against the game's frame on the same level played by the built-in player, in the same
/// window at a fixed 1/60 s step with vsync off; and the managed bytes an editor frame allocates.
/// </summary>
internal static class EditorBench
{
    const int Warmup = 120;
    const double Goal = 1.3;

    public static int Run(LaunchOptions o)
    {
        int width = o.Width ?? EditorWindow.DefaultWidth, height = o.Height ?? EditorWindow.DefaultHeight, frames = o.Frames ?? 600;
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibBackendOptions { Width = width, Height = height, VSync = false, OpenAudio = false, Resizable = false, Title = "FlexRun editor bench" });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"flexrun: cannot open a window: {e.Message}");
            return ExitCodes.Failure;
        }
        var scratch = Directory.CreateTempSubdirectory("flexrun-editor-bench-").FullName;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataDirectory = scratch, Backend = backend });
            Log.MinimumConsoleLevel = LogLevel.Warning;
            LevelTemplates.RegisterAll(host);
            var editor = LevelEditor.Open(o.BenchEditor!, host.Templates.Names);
            if (!editor.CanPlay)
            {
                Console.Error.WriteLine($"flexrun: {o.BenchEditor} has {editor.Problems.Count} problem(s) (or is no level): the game could not play it to compare");
                return ExitCodes.Failure;
            }
            using var session = new EditorSession(host, backend, editor);
            void EditorFrame()
            {
                session.BeforeFrame(FrameLoop.Step);
                host.RunFrame(FrameLoop.Step);
            }

            Run(EditorFrame, Warmup);
            var start = Run(EditorFrame, frames);
            session.FrameAll();
            Run(EditorFrame, Warmup / 2);
            var all = Run(EditorFrame, frames);

            session.Play();
            var player = new Autoplayer(host);
            host.EndOfFrame += player.BeforeFrame;
            void GameFrame() => host.RunFrame(FrameLoop.Step);
            Run(GameFrame, Warmup + 60);   // past the menu: the built-in player taps to start
            var game = Run(GameFrame, frames);
            host.EndOfFrame -= player.BeforeFrame;
            session.BackToEditor();
            session.FrameStart();
            Run(EditorFrame, Warmup);
            var again = Run(EditorFrame, frames);

            Console.WriteLine("FlexRun editor benchmark");
#if DEBUG
            Console.WriteLine("WARNING: Debug build; run with -c Release for meaningful figures");
#endif
            Console.WriteLine($"  level {Path.GetFileName(o.BenchEditor)}: {editor.Document.Items.Count} items, path {editor.PathLength:0} m; window {backend.ScreenWidth}x{backend.ScreenHeight}, {frames} frames each");
            Console.WriteLine($"  {"",-34} {"median ms",10} {"p95 ms",8} {"bytes/frame",12}");
            Print("editor, view of the start", start);
            Print("editor, whole level from above", all);
            Print("editor, view of the start (again)", again);
            Print("game, running (built-in player)", game);
            double worst = Math.Max(Math.Min(start.Median, again.Median), all.Median);
            double ratio = worst / game.Median;
            Console.WriteLine($"  editor / game (slower editor view): {ratio:0.00} (goal at most {Goal})");
            return 0;
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    readonly record struct Result(double Median, double P95, double BytesPerFrame);

    static Result Run(Action frame, int n)
    {
        var times = new double[n];
        long bytes = 0;
        for (int i = 0; i < n; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        Array.Sort(times);
        return new Result(times[n / 2], times[(int)(n * 0.95)], bytes / (double)n);
    }

    static void Print(string what, Result r) =>
        Console.WriteLine($"  {what,-34} {r.Median,10:0.000} {r.P95,8:0.000} {r.BytesPerFrame,12:0}");
}
