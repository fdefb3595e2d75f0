using System.Runtime.CompilerServices;
using FlexRun.Game;
using Game;

namespace FlexRun;

/// <summary>Plugs the game into the executable: the game scene, and with --autoplay the built-in player.</summary>
static class GameBoot
{
    [ModuleInitializer]
    internal static void Install()
    {
        GameEntry.Boot = Boot;
        GameEntry.Prepare = Prepare;
        GameEntry.NotSaved = static () => Keeping.Flush() ? null : Keeping.NotKept;
    }

    static ReplayPlayer? replay;
    static ReplayRecorder? recorder;
    static readonly List<System.Runtime.InteropServices.PosixSignalRegistration> signals = new();

    /// <summary>Ctrl+C or a polite kill ends the game the way closing the window does: saves, recording and all.</summary>
    static void QuitOnSignals()
    {
        if (signals.Count > 0) return;
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
            signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Application.Quit();
            }));
    }

    /// <summary>A replay runs from the recording's seed, in a fresh folder holding the save and preferences it started with.</summary>
    static LaunchOptions Prepare(LaunchOptions o)
    {
        // one run per process, but tests run several: nothing of an earlier one stays plugged in
        replay = null;
        recorder = null;
        GameEntry.FrameDelta = null;
        GameEntry.Finished = null;
        if (o.Replay == null) return o;
        replay = ReplayPlayer.Load(o.Replay, out string folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(folder);
        return o with { Seed = replay.Recording.Seed, DataDir = folder };
    }

    static void Boot(GameHost host, LaunchOptions o)
    {
        if (o.StartLevel is int start) PlayFrom(start);
        GameEntry.Failure = static () => global::Game.StartupProblem.Reason;
        if (o.AdsOff) HostAdBridge.Mode = AdHostMode.None;
        if (o.Autoplay && o.Headless && o.Levels is int levels && o.Record == null)
        {
            // stdout carries only the result lines; warnings and errors still reach stderr
            Log.MinimumConsoleLevel = LogLevel.Warning;
            AutoplaySession.Run(host, levels, Console.Out);
            GameEntry.QuitRequested = static () => true;
            // fewer levels than asked for is a failure, with the level and the reason
            GameEntry.Finished = static () =>
            {
                if (AutoplaySession.Unfinished is not { } why) return 0;
                Console.Error.WriteLine($"flexrun: {why}");
                return Program.ExitFailure;
            };
            return;
        }
        // as with the autoplay session: stdout carries the result lines of a headless recording or replay
        if (o.Headless && (o.Record != null || o.Replay != null)) Log.MinimumConsoleLevel = LogLevel.Warning;
        if (o.Record != null) recorder = ReplayRecorder.Start(host, o.Record);
        GameScene.Register(host);
        if (host.Backend is FlexRun.Engine.Raylib.RaylibBackend window) StartupTimes.Attach(host, window);
        SettingsApplier.Attach(host);
        // a scripted or captured run keeps the window it was given; a person's window is where they left it
        if (!o.Autoplay && o.Replay == null && o.Screenshot == null && o.Width == null && o.Height == null) WindowTracker.Attach(host);
        GameEntry.QuitRequested = static () => Application.QuitRequested;
        GameEntry.Finished = Finished;
        QuitOnSignals();
        if (o.Autoplay)
        {
            var player = new Autoplayer(host);
            // One JSON line per finished level; cash is the cash collected in that level.
            player.LevelFinished += r =>
            {
                Console.Out.WriteLine(r.ToJson());
                Console.Out.Flush();
            };
            // input for the next frame is fed at the end of this one
            host.EndOfFrame += player.BeforeFrame;
            if (o.Levels is int k) GameEntry.QuitRequested = () => Application.QuitRequested || player.Results.Count >= k;
        }
        if (replay is { } r)
        {
            r.Attach(host);
            r.LevelFinished += result =>
            {
                Console.Out.WriteLine(result.ToJson(Keeping.Flush()));
                Console.Out.Flush();
            };
            GameEntry.FrameDelta = r.NextDelta;
            GameEntry.QuitRequested = () => Application.QuitRequested || r.Done;
        }
        host.Scenes.LoadImmediate(GameScene.LoadingName);
    }

    /// <summary>--level N: the run plays from level N with the level numbers in memory; the save file is neither read nor written.</summary>
    static void PlayFrom(int level)
    {
        SaveData.Instance = new SaveData { Level = level };
        SaveLoad.ProgressFrozen = true;
    }

    static int Finished()
    {
        int code = 0;
        if (recorder is { } rec)
        {
            rec.Finish();
            Console.Error.WriteLine($"flexrun: {rec.Frames} frames recorded to {Path.GetFullPath(rec.FilePath)}");
        }
        if (replay is { } r) code = r.Report(Console.Out, Console.Error);
        return code;
    }

    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
