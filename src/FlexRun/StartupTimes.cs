using System.Diagnostics;
using System.Globalization;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using Game;

namespace FlexRun;

/// <summary>
/// How long the window took to start, written to the log once, when the main menu can first be played: from the
/// launch of the process to the open window, to the first drawn frame and to the first drawn frame of the main menu
/// ready for a press; and the first (cold) load of the game scene: its build, and its first frame (the first
/// drawing of its meshes and the first steps of its components). bench/startup.sh reads this line.
/// </summary>
sealed class StartupTimes
{
    public const string Prefix = "start-up:";

    readonly GameHost host;
    readonly RaylibBackend window;
    readonly long launched, opened;
    long sceneBuilt;
    double buildMs;
    double firstFrameMs;
    bool menuShown;

    StartupTimes(GameHost host, RaylibBackend window)
    {
        this.host = host;
        this.window = window;
        opened = Stopwatch.GetTimestamp();
        // the process's start as a timestamp of the same clock (the system keeps it to the hundredth of a second)
        var age = DateTime.Now - Process.GetCurrentProcess().StartTime;
        launched = opened - (long)(age.TotalSeconds * Stopwatch.Frequency);
    }

    public static void Attach(GameHost host, RaylibBackend window)
    {
        var times = new StartupTimes(host, window);
        host.EndOfFrame += times.AfterFrame;
    }

    void AfterFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (sceneBuilt == 0)
        {
            if (host.Scenes.ActiveScene.Name != GameScene.Name) return;
            sceneBuilt = now;
            buildMs = host.Scenes.LastLoadTime.TotalMilliseconds;
            return;
        }
        if (firstFrameMs == 0) firstFrameMs = Seconds(sceneBuilt, now) * 1000;
        if (menuShown)
        {
            // the frame that found the menu ready has been drawn
            host.EndOfFrame -= AfterFrame;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"{Prefix} window open {Seconds(launched, opened):F3} s, first frame drawn {Seconds(launched, window.FirstDrawnTimestamp):F3} s, " +
                $"main menu ready {Seconds(launched, window.LastDrawnTimestamp):F3} s after launch; " +
                $"game scene built in {buildMs:F0} ms, its first frame {firstFrameMs:F0} ms; " +
                $"{System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms"));
            return;
        }
        // a game that cannot start, or a scene other than the game's: no start to report
        if (StartupProblem.Reason != null || host.Scenes.ActiveScene.Name != GameScene.Name) host.EndOfFrame -= AfterFrame;
        // drawn after this call, and reported at the next
        menuShown = GameProgressionManager.Instance is { gameState: GameProgressionManager.GameState.MainMenu, currentLevelLayout: not null };
    }

    static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;
}
