using System.Diagnostics;
using FlexRun.Engine.Raylib;

namespace FlexRun;

public static class Program
{
    public const float FixedStep = 1f / 60f;

    /// <summary>Exit codes: 0 done, 1 a failure (the reason is printed), 2 a bad command line.</summary>
    public const int ExitFailure = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the player gets one line that says what, not a stack trace or a core dump; the
            // log file (when there is one) gets the whole story.
            if (Log.FilePath != null)
            {
                Log.ConsoleEnabled = false;
                Log.Error("flexrun stopped: " + e);
            }
            Console.Error.WriteLine($"flexrun: {OneLine(e)}");
            return ExitFailure;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int Fail(string reason)
    {
        Console.Error.WriteLine($"flexrun: {reason}");
        return ExitFailure;
    }

    static int Run(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.WriteLine(CommandLine.HelpText());
            return 0;
        }
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"flexrun: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.UsageLine);
            return ExitUsage;
        }
        var o = parsed.Options!;
        if (o.CheckImage != null) return ImageCheck.Run(o.CheckImage, Console.Out, Console.Error);
        if (o.BenchRender) return RenderBench.Run(o);
        if (Editor.EditorEntry.Run(o) is int tool) return tool;
        if (o.LevelReport) return LevelReportCommand.Run(o);
        if (o.ExportLevel is int export) return ExportLevelCommand.Run(export, o.ExportLevelFile!, Console.Out, Console.Error);
        if (o.BenchLevel is int benchLevel) return LevelRenderBench.Run(o, benchLevel);
        o = GameEntry.Prepare?.Invoke(o) ?? o;
        if (o.BenchEffects) return EffectsBench.Run(o);
        if (o.Tour != null) return ScreenTour.Run(o);
        return o.Headless ? RunHeadless(o) : RunWindow(o);
    }

    /// <summary>The message of <paramref name="e"/> on one line, with the kind of failure when it is not an I/O one.</summary>
    internal static string OneLine(Exception e)
    {
        string message = string.Join(' ', e.Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        if (message.Length == 0) message = "no details";
        return e is IOException or UnauthorizedAccessException ? message : $"unexpected {e.GetType().Name}: {message}";
    }

    static HostOptions HostOptionsFor(LaunchOptions o, IBackend backend) => new()
    {
        Seed = o.Seed ?? new HostOptions().Seed,
        DataDirectory = o.DataDir,
        Backend = backend,
    };

    /// <summary>Builds the game, or the gallery while there is no game (or when asked for).</summary>
    static void Boot(GameHost host, LaunchOptions o)
    {
        if (!o.Gallery && GameEntry.Boot is { } boot) boot(host, o);
        else Gallery.Build(host);
    }

    static bool QuitRequested() => GameEntry.QuitRequested?.Invoke() ?? false;

    static string? Failure() => GameEntry.Failure?.Invoke();

    /// <summary>Exit code 1 with the reason when the game could not be played, else 0.</summary>
    static int Outcome()
    {
        if (Failure() is not { } reason) return 0;
        Console.Error.WriteLine($"flexrun: the game cannot start: {reason}");
        return ExitFailure;
    }

    static int RunHeadless(LaunchOptions o)
    {
        using var host = new GameHost(HostOptionsFor(o, new HeadlessBackend()));
        if (Startup.Begin() is { } problem) return Fail(problem);
        Boot(host, o);
        for (int frame = 0; o.Frames == null || frame < o.Frames; frame++)
        {
            host.RunFrame(FrameDelta(FixedStep));
            if (QuitRequested() || Failure() != null) break;
        }
        int code = GameEntry.Finished?.Invoke() ?? 0;
        return Outcome() is var failed && failed != 0 ? failed : code;
    }

    static float FrameDelta(float measured) => GameEntry.FrameDelta?.Invoke(measured) ?? measured;

    static int RunWindow(LaunchOptions o)
    {
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibBackendOptions
            {
                Width = o.Width ?? LaunchOptions.DefaultWidth,
                Height = o.Height ?? LaunchOptions.DefaultHeight,
                OpenAudio = o.Screenshot == null,
                // the built-in player owns the pointer; a mouse over the window must not steer for it
                ReadInput = !o.Autoplay,
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"flexrun: cannot open a window: {e.Message}");
            return ExitFailure;
        }

        using var host = new GameHost(HostOptionsFor(o, backend));
        if (Startup.Begin() is { } problem) return Fail(problem);
        Boot(host, o);

        // a screenshot is of a known frame, and the built-in player plays as it does headless: fixed steps
        bool fixedStep = o.Screenshot != null || o.Autoplay;
        int? lastFrame = o.Frames ?? (o.Screenshot != null ? 1 : null);
        // drawing slower than the built-in player's step must not slow its run down: late frames go undrawn
        var keeper = o.Autoplay && o.Screenshot == null ? new RealTimeKeeper(FixedStep) : null;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!backend.CloseRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = fixedStep ? FixedStep : (float)(now - last);
            last = now;
            if (keeper != null) backend.SkipNextDraw = !keeper.ShouldDraw(now);
            host.RunFrame(FrameDelta(dt));
            frames++;
            if (frames >= lastFrame || QuitRequested()) break;
        }
        int code = GameEntry.Finished?.Invoke() ?? 0;

        if (o.Screenshot != null)
        {
            try
            {
                RaylibBackend.RenderToPng(host, null, backend.ScreenWidth, backend.ScreenHeight, o.Screenshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Console.Error.WriteLine($"flexrun: screenshot failed: {e.Message}");
                return 1;
            }
            Console.WriteLine($"flexrun: frame {frames} written to {Path.GetFullPath(o.Screenshot)}");
        }
        // a game that cannot start showed why until the window was closed
        return Outcome() is var failed && failed != 0 ? failed : code;
    }
}
