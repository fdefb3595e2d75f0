using System.Diagnostics;
using FlexRun.Engine.Raylib;

namespace FlexRun;

public static class Program
{
    public const float FixedStep = 1f / 60f;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"flexrun: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        var o = parsed.Options!;
        if (o.CheckImage != null) return ImageCheck.Run(o.CheckImage, Console.Out, Console.Error);
        if (o.BenchRender) return RenderBench.Run(o);
        if (o.Tour != null) return ScreenTour.Run(o);
        return o.Headless ? RunHeadless(o) : RunWindow(o);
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

    static int RunHeadless(LaunchOptions o)
    {
        // Without a display nobody can play: a headless run needs a frame count or the built-in player, else it
        // would step the menu for ever.
        if (o.Frames == null && !o.Autoplay)
        {
            Console.WriteLine(GameEntry.Boot == null || o.Gallery
                ? "flexrun: nothing to run headless until the game is built in; give --frames N to step the gallery"
                : "flexrun: nothing to run headless without a player; give --frames N, or --autoplay --levels N");
            return 0;
        }
        using var host = new GameHost(HostOptionsFor(o, new HeadlessBackend()));
        Boot(host, o);
        for (int frame = 0; o.Frames == null || frame < o.Frames; frame++)
        {
            host.RunFrame(FixedStep);
            if (QuitRequested()) break;
        }
        return 0;
    }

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
            return 1;
        }

        using var host = new GameHost(HostOptionsFor(o, backend));
        Boot(host, o);

        // a screenshot is of a known frame, and the built-in player plays as it does headless: fixed steps
        bool fixedStep = o.Screenshot != null || o.Autoplay;
        int? lastFrame = o.Frames ?? (o.Screenshot != null ? 1 : null);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!backend.CloseRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = fixedStep ? FixedStep : (float)(now - last);
            last = now;
            host.RunFrame(dt);
            frames++;
            if (frames >= lastFrame || QuitRequested()) break;
        }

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
        return 0;
    }
}
