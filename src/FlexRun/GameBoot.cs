using System.Runtime.InteropServices;
using FlexRun.Game;
using Game;

namespace FlexRun;

/// <summary>
/// One run of the game from the command line: the options a replay changes, the game scene built into the host
/// (with --autoplay the built-in player, with --record or --replay the recorder or the player of the recording), and
/// what the loop asks of the run: when to stop, each frame's length, and the exit code once it has stopped.
/// </summary>
sealed class GameBoot
{
    static readonly List<PosixSignalRegistration> signals = new();

    readonly ReplayPlayer? replay;
    readonly TextWriter stdout, stderr;
    ReplayRecorder? recorder;
    Func<bool> quitRequested = static () => Application.QuitRequested;
    Func<int> finished = static () => 0;

    GameBoot(LaunchOptions options, ReplayPlayer? replay, TextWriter stdout, TextWriter stderr)
    {
        Options = options;
        this.replay = replay;
        this.stdout = stdout;
        this.stderr = stderr;
    }

    /// <summary>The options the run goes by: a replay runs from the recording's seed, in a fresh folder holding the save and preferences it started with.</summary>
    public LaunchOptions Options { get; }

    /// <summary>The run <paramref name="o"/> asks for; it prints its result lines to <paramref name="stdout"/> and its problems to <paramref name="stderr"/>.</summary>
    public static GameBoot Prepare(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (o.Replay == null) return new GameBoot(o, null, stdout, stderr);
        var replay = ReplayPlayer.Load(o.Replay, out string folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(folder);
        return new GameBoot(o with { Seed = replay.Recording.Seed, DataDir = folder }, replay, stdout, stderr);
    }

    /// <summary>Polled after every frame; true ends the run.</summary>
    public bool QuitRequested() => quitRequested();

    /// <summary>The length to run the coming frame with, given the measured one (a replay gives the recorded one).</summary>
    public float FrameDelta(float measured) => replay is { } r ? r.NextDelta(measured) : measured;

    /// <summary>Called once after the last frame, before the host goes; returns the exit code.</summary>
    public int Finished() => finished();

    /// <summary>Why the game cannot be played, or null. A reason ends a headless run at once with exit code 1; the
    /// window shows it until closed, then exits with code 1.</summary>
    public static string? Failure => StartupProblem.Reason;

    /// <summary>What the run could not save and why (after a last try), or null; asked at the end of a headless run.</summary>
    public static string? NotSaved() => Keeping.Flush() ? null : Keeping.NotKept;

    /// <summary>Ctrl+C or a polite kill ends the game the way closing the window does: saves, recording and all.</summary>
    static void QuitOnSignals()
    {
        if (signals.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Application.Quit();
            }));
    }

    /// <summary>Builds the game into <paramref name="host"/>.</summary>
    public void Boot(GameHost host)
    {
        var o = Options;
        if (o.StartLevel is int start) PlayFrom(start);
        if (o.AdsOff) HostAdBridge.Mode = AdHostMode.None;
        if (o.Autoplay && o.Headless && o.Levels is int levels && o.Record == null)
        {
            // stdout carries only the result lines; warnings and errors still reach stderr
            Log.MinimumConsoleLevel = LogLevel.Warning;
            AutoplaySession.Run(host, levels, stdout);
            quitRequested = static () => true;
            // fewer levels than asked for is a failure, with the level and the reason
            finished = () =>
            {
                if (AutoplaySession.Unfinished is not { } why) return 0;
                stderr.WriteLine($"flexrun: {why}");
                return ExitCodes.Failure;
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
        finished = Report;
        QuitOnSignals();
        if (o.Autoplay)
        {
            var player = new Autoplayer(host);
            // One JSON line per finished level; cash is the cash collected in that level.
            player.LevelFinished += r =>
            {
                stdout.WriteLine(r.ToJson());
                stdout.Flush();
            };
            // input for the next frame is fed at the end of this one
            host.EndOfFrame += player.BeforeFrame;
            if (o.Levels is int k) quitRequested = () => Application.QuitRequested || player.Results.Count >= k;
        }
        if (replay is { } r)
        {
            r.Attach(host);
            r.LevelFinished += result =>
            {
                stdout.WriteLine(result.ToJson(Keeping.Flush()));
                stdout.Flush();
            };
            quitRequested = () => Application.QuitRequested || r.Done;
        }
        host.Scenes.LoadImmediate(GameScene.LoadingName);
    }

    /// <summary>--level N: the run plays from level N with the level numbers in memory; the save file is neither read nor written.</summary>
    static void PlayFrom(int level)
    {
        SaveData.Instance = new SaveData { Level = level };
        SaveLoad.ProgressFrozen = true;
    }

    int Report()
    {
        int code = 0;
        if (recorder is { } rec)
        {
            rec.Finish();
            stderr.WriteLine($"flexrun: {rec.Frames} frames recorded to {Path.GetFullPath(rec.FilePath)}");
        }
        if (replay is { } r) code = r.Report(stdout, stderr);
        return code;
    }

    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
