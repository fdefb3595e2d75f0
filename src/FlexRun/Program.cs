using FlexRun.Engine.Raylib;

namespace FlexRun;

/// <summary>
/// The executable: reads the command line, runs the developer tool it asks for or the game on the one
/// <see cref="FrameLoop"/>, and answers the exit code. Everything it prints goes to the writers it is given (the
/// console; a test running it in its own process gives writers of its own, and the run's log writes there too).
/// </summary>
public sealed class Program
{
    readonly TextWriter stdout, stderr;

    Program(TextWriter stdout, TextWriter stderr)
    {
        this.stdout = stdout;
        this.stderr = stderr;
    }

    /// <summary>Exit codes: 0 done, 1 a failure (the reason is printed), 2 a bad command line, or a headless run whose
    /// data folder another running copy holds.</summary>
    public const int ExitFailure = ExitCodes.Failure, ExitUsage = ExitCodes.Usage, ExitSecondCopy = ExitCodes.SecondCopy;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return Execute(args, Console.Out, Console.Error);
    }

    /// <summary>Runs the executable with <paramref name="args"/>, printing to <paramref name="stdout"/> and <paramref name="stderr"/>.</summary>
    public static int Execute(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            return new Program(stdout, stderr).Run(args);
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
            stderr.WriteLine($"flexrun: {OneLine(e)}");
            return ExitFailure;
        }
        finally
        {
            Log.CloseFile();
            DataFolderLock.Release();
        }
    }

    int Fail(string reason)
    {
        stderr.WriteLine($"flexrun: {reason}");
        return ExitFailure;
    }

    int Run(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            stdout.WriteLine(CommandLine.HelpText());
            return 0;
        }
        if (!parsed.Ok)
        {
            stderr.WriteLine($"flexrun: {parsed.Error}");
            stderr.WriteLine(CommandLine.UsageLine);
            return ExitUsage;
        }
        var o = parsed.Options!;
        if (o.ShowVersion)
        {
            stdout.WriteLine($"{CommandLine.Name} {CommandLine.Version}");
            return 0;
        }
        if (o.CheckImage != null) return ImageCheck.Run(o.CheckImage, stdout, stderr);
        if (o.BenchRender) return RenderBench.Run(o);
        if (Editor.EditorEntry.Run(o, stdout, stderr) is int tool) return tool;
        if (o.LevelReport) return LevelReportCommand.Run(o);
        if (o.ExportLevel is int export) return ExportLevelCommand.Run(export, o.ExportLevelFile!, stdout, stderr);
        if (o.BenchLevel is int benchLevel) return LevelRenderBench.Run(o, benchLevel);
        var boot = GameBoot.Prepare(o, stdout, stderr);
        o = boot.Options;
        if (o.BenchEffects) return EffectsBench.Run(o);
        if (o.Tour != null) return ScreenTour.Run(o);
        if (o.HeroShots != null) return HeroShots.Run(o);
        if (o.ContrastReport) return ContrastReport.Run(o);
        return o.Headless ? RunHeadless(o, boot) : RunWindow(o, boot);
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
        Seed = o.Seed ?? HostOptions.DefaultSeed,
        DataDirectory = o.DataDir,
        Backend = backend,
        // the game's one host: its worker threads, and the last line of a crash, reach its log
        ProcessWide = true,
    };

    /// <summary>Builds the game, or the gallery when asked for.</summary>
    static void Boot(GameHost host, LaunchOptions o, GameBoot boot)
    {
        if (o.Gallery) Gallery.Build(host);
        else boot.Boot(host);
    }

    /// <summary>Exit code 1 with the reason when the game could not be played, else 0.</summary>
    int Outcome()
    {
        if (GameBoot.Failure is not { } reason) return 0;
        stderr.WriteLine($"flexrun: the game cannot start: {reason}");
        return ExitFailure;
    }

    int RunHeadless(LaunchOptions o, GameBoot boot)
    {
        using var host = new GameHost(HostOptionsFor(o, new HeadlessBackend()));
        Log.UseConsole(stdout, stderr);
        if (Startup.Begin() is { } problem) return Fail(problem);
        if (DataFolderLock.OtherCopy is { } other)
        {
            stderr.WriteLine($"flexrun: {other}");
            return ExitSecondCopy;
        }
        Boot(host, o, boot);
        new FrameLoop(host)
        {
            MaxFrames = o.Frames,
            Delta = boot.FrameDelta,
            Stop = () => boot.QuitRequested() || GameBoot.Failure != null,
        }.Run();
        int code = boot.Finished();
        if (Outcome() is var failed && failed != 0) return failed;
        // a run that played but could not keep what it played says so, and does not end as if it had
        if (GameBoot.NotSaved() is { } notSaved)
        {
            stderr.WriteLine($"flexrun: {notSaved}");
            return ExitFailure;
        }
        return code;
    }

    int RunWindow(LaunchOptions o, GameBoot boot)
    {
        if (o.Screenshot != null)
        {
            try { OutputFile.CheckTarget(o.Screenshot); }
            catch (IOException e) { return Fail($"screenshot failed: {e.Message}"); }
        }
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
                Icons = Game.GameIcon.PaintWindowIcons(),
            });
        }
        catch (WindowUnavailableException e)
        {
            stderr.WriteLine($"flexrun: cannot open a window: {e.Message}");
            return ExitFailure;
        }

        using var host = new GameHost(HostOptionsFor(o, backend));
        Log.UseConsole(stdout, stderr);
        if (Startup.Begin() is { } problem) return Fail(problem);
        // the window plays on without writing anything; it says so on screen too
        if (DataFolderLock.OtherCopy is { } other) stderr.WriteLine($"flexrun: {other}");
        Boot(host, o, boot);

        // a screenshot is of a known frame, and the built-in player plays as it does headless: fixed steps; drawing
        // slower than the built-in player's step must not slow its run down: late frames go undrawn
        int frames = new FrameLoop(host)
        {
            FixedStep = o.Screenshot != null || o.Autoplay,
            KeepRealTime = o.Autoplay && o.Screenshot == null,
            MaxFrames = o.Frames ?? (o.Screenshot != null ? 1 : null),
            Delta = boot.FrameDelta,
            Stop = boot.QuitRequested,
        }.Run();
        int code = boot.Finished();

        if (o.Screenshot != null)
        {
            try
            {
                RaylibBackend.RenderToPng(host, null, backend.ScreenWidth, backend.ScreenHeight, o.Screenshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                stderr.WriteLine($"flexrun: screenshot failed: {e.Message}");
                return 1;
            }
            stdout.WriteLine($"flexrun: frame {frames} written to {Path.GetFullPath(o.Screenshot)}");
        }
        // a game that cannot start showed why until the window was closed
        return Outcome() is var failed && failed != 0 ? failed : code;
    }
}
