using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Where the runner is: its body's world position (the sideways offset included), or null without a runner.</summary>
public static class RunnerPosition
{
    public static Vector3? Of(GameHost host)
    {
        var player = host.FindFirst<PlayerController>();
        return player?.model is { } model && model.IsAlive ? model.Position : null;
    }
}

/// <summary>
/// Records a run: the seed and the save file and preferences it starts from, then after every frame that frame's input
/// snapshot, its length and the runner's position, and the levels finished. Written (atomically) by
/// <see cref="Finish"/>; a run longer than a replay may hold (<see cref="ReplayRecording.MaxFrames"/>) keeps its first frames.
/// </summary>
public sealed class ReplayRecorder
{
    readonly GameHost host;
    readonly string path;
    readonly ReplayFrameWriter frames = new();
    readonly InputSnapshot snapshot = new();
    readonly LevelResultTracker results = new();
    readonly byte[] startSave, startPrefs;
    bool full, finished;

    ReplayRecorder(GameHost host, string path)
    {
        this.host = host;
        this.path = path;
        startSave = ReadStart(SaveLoad.GetSavePath(), ReplayRecording.MaxSaveBytes);
        startPrefs = ReadStart(Path.Combine(DataDirectory.Path, Preferences.FileName), ReplayRecording.MaxPrefsBytes);
    }

    public IReadOnlyList<LevelResult> Results => results.Results;
    public int Frames => frames.Count;
    public string FilePath => path;

    /// <summary>Starts recording <paramref name="host"/> before its first frame (and before anything reads the save).</summary>
    public static ReplayRecorder Start(GameHost host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var recorder = new ReplayRecorder(host, path);
        host.Input.SnapshotTaken += recorder.OnSnapshot;
        host.EndOfFrame += recorder.AfterFrame;
        return recorder;
    }

    void OnSnapshot(InputState input) => input.Capture(snapshot);

    void AfterFrame()
    {
        if (finished || full) return;
        results.AfterFrame();
        frames.Write(snapshot, Time.UnscaledDeltaTime, RunnerPosition.Of(host));
        if (frames.Count >= ReplayRecording.MaxFrames || frames.Bytes > ReplayRecording.MaxFrameBytes - 4096)
        {
            full = true;
            Log.Warning($"Replay: recording stopped at {frames.Count} frames, the most a replay holds; '{path}' keeps those");
        }
    }

    /// <summary>Writes the file; later frames are not recorded.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        host.Input.SnapshotTaken -= OnSnapshot;
        host.EndOfFrame -= AfterFrame;
        var recording = new ReplayRecording
        {
            Seed = host.Options.Seed,
            DataDigest = ReplayRecording.DigestOfData(ReplayRecording.DefaultDataFolder),
            StartSave = startSave,
            StartPrefs = startPrefs,
            FrameCount = frames.Count,
            FrameData = frames.ToArray(),
            Results = results.Results.ToArray(),
        };
        recording.Save(path);
    }

    static byte[] ReadStart(string file, int limit)
    {
        try
        {
            return BoundedFile.ReadAllBytes(file, limit);
        }
        catch (FileNotFoundException)
        {
            return [];
        }
        catch (IOException e)
        {
            // the run reads nothing from it either (the store holds it back), so the replay starts without it too
            Log.Warning($"Replay: '{file}' could not be read for the recording ({e.Message}); the replay starts without it");
            return [];
        }
    }
}

/// <summary>
/// Plays a recording back: a fresh data folder holding the recorded save file and preferences, the recorded seed, and
/// in every frame the recorded input snapshot and frame length in place of the devices and the clock. After each
/// frame the runner's position is compared with the recorded one, bit for bit; the first frame where they differ is
/// the divergence. At the end the finished levels are compared too.
/// </summary>
public sealed class ReplayPlayer
{
    readonly ReplayRecording recording;
    readonly string path;
    readonly ReplayFrameReader reader;
    readonly InputSnapshot snapshot = new();
    readonly LevelResultTracker results = new();
    GameHost? host;
    float nextDelta;
    Vector3? expected;
    bool primed;

    ReplayPlayer(ReplayRecording recording, string path)
    {
        this.recording = recording;
        this.path = path;
        reader = new ReplayFrameReader(recording, path);
    }

    public ReplayRecording Recording => recording;
    public IReadOnlyList<LevelResult> Results => results.Results;
    public event Action<LevelResult>? LevelFinished
    {
        add => results.LevelFinished += value;
        remove => results.LevelFinished -= value;
    }

    /// <summary>The first frame (0-based) whose position differs, or null.</summary>
    public int? DivergedAt { get; private set; }
    public string? Divergence { get; private set; }
    public int FramesPlayed { get; private set; }
    public bool Done => DivergedAt != null || FramesPlayed >= recording.FrameCount;
    /// <summary>True when the game's level and tuning files are not the ones the recording was made with.</summary>
    public bool DataChanged { get; private set; }

    /// <summary>Reads the recording and prepares the data folder it starts from (a new folder under the temp folder).</summary>
    public static ReplayPlayer Load(string path, out string dataFolder)
    {
        var recording = ReplayRecording.Load(path);
        var player = new ReplayPlayer(recording, path);
        dataFolder = Directory.CreateTempSubdirectory("flexrun-replay-").FullName;
        if (recording.StartSave.Length > 0) File.WriteAllBytes(Path.Combine(dataFolder, SaveLoad.FileName), recording.StartSave);
        if (recording.StartPrefs.Length > 0) File.WriteAllBytes(Path.Combine(dataFolder, Preferences.FileName), recording.StartPrefs);
        player.DataChanged = !recording.DataDigest.AsSpan().SequenceEqual(ReplayRecording.DigestOfData(ReplayRecording.DefaultDataFolder));
        return player;
    }

    /// <summary>Drives <paramref name="host"/> (made with the recording's seed and data folder) from the recording.</summary>
    public void Attach(GameHost host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        host.Input.SnapshotTaken += OnSnapshot;
        host.EndOfFrame += AfterFrame;
    }

    /// <summary>The length of the coming frame (the loop asks before each frame).</summary>
    public float NextDelta(float fallback)
    {
        Prime();
        return Done ? fallback : nextDelta;
    }

    void Prime()
    {
        if (primed || Done) return;
        reader.Next(snapshot, out nextDelta, out expected);
        primed = true;
    }

    void OnSnapshot(InputState input)
    {
        Prime();
        if (!primed) return;
        input.Restore(snapshot);
    }

    void AfterFrame()
    {
        if (!primed || host == null) return;
        primed = false;
        results.AfterFrame();
        var now = RunnerPosition.Of(host);
        if (!SameBits(now, expected))
        {
            DivergedAt = FramesPlayed;
            Divergence = $"replay '{path}' diverged at frame {FramesPlayed}: the runner is at {Show(now)}, the recording has it at {Show(expected)}";
        }
        FramesPlayed++;
    }

    /// <summary>What the replay came to, in one line; the exit code is 0 only for a full match.</summary>
    public int Report(TextWriter output, TextWriter errors)
    {
        if (DataChanged) errors.WriteLine($"replay '{path}': the level or tuning files are not the ones it was recorded with, so it may well diverge");
        if (Divergence != null)
        {
            errors.WriteLine(Divergence);
            return 1;
        }
        if (FramesPlayed < recording.FrameCount)
        {
            output.WriteLine($"replay '{path}': stopped after {FramesPlayed} of {recording.FrameCount} frames; the same so far");
            return 0;
        }
        var got = results.Results;
        var want = recording.Results;
        for (int i = 0; i < Math.Max(got.Count, want.Count); i++)
        {
            if (i < got.Count && i < want.Count && got[i] == want[i]) continue;
            errors.WriteLine($"replay '{path}': level result {i + 1} is {(i < got.Count ? got[i].ToJson() : "missing")}, the recording has {(i < want.Count ? want[i].ToJson() : "none")}");
            return 1;
        }
        output.WriteLine($"replay '{path}': {FramesPlayed} frames and {want.Count} level result(s) the same as recorded");
        return 0;
    }

    static bool SameBits(Vector3? a, Vector3? b) =>
        a is { } x ? b is { } y && Bits(x.X) == Bits(y.X) && Bits(x.Y) == Bits(y.Y) && Bits(x.Z) == Bits(y.Z) : b == null;

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    static string Show(Vector3? p) => p is { } v
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})")
        : "nowhere (no runner)";
}
