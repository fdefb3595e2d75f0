using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The best result kept for every level, by the level's id: the best time to the chest (seconds of play from the start
/// of the run, pauses left out) and the most cash collected in it, each a preference of its own. The best run itself
/// (the runner's path, frame by frame) is kept as a replay file in the data folder's "best-runs" folder.
/// </summary>
public static class BestRuns
{
    public const string TimeKeyPrefix = "best_time_", CashKeyPrefix = "best_cash_";
    public const string FolderName = "best-runs";
    /// <summary>A best-run file larger than this is not one the game wrote: it is ignored.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>The longest run kept, in frames (8 minutes at 60 a second); a longer run is not kept as a replay.</summary>
    public const int MaxFrames = 60 * 480;

    /// <summary>The best time of <paramref name="levelId"/> in seconds, or null when none is kept.</summary>
    public static float? BestTime(string levelId)
    {
        float t = Preferences.GetFloat(TimeKeyPrefix + levelId, -1f);
        return t > 0f && float.IsFinite(t) ? t : null;
    }

    /// <summary>The most cash collected in <paramref name="levelId"/>, or null when none is kept.</summary>
    public static int? BestCash(string levelId)
    {
        int c = Preferences.GetInt(CashKeyPrefix + levelId, -1);
        return c >= 0 ? c : null;
    }

    /// <summary>
    /// Keeps a completed run's time and cash where they beat the kept ones (or none is kept). Returns which were kept,
    /// and whether a kept best was beaten (a first result beats nothing).
    /// </summary>
    public static (bool Time, bool Cash, bool Beaten) Record(string levelId, float seconds, int cash)
    {
        var oldTime = BestTime(levelId);
        var oldCash = BestCash(levelId);
        bool time = seconds > 0f && float.IsFinite(seconds) && (oldTime == null || seconds < oldTime.Value);
        bool more = cash >= 0 && (oldCash == null || cash > oldCash.Value);
        if (time) Preferences.SetFloat(TimeKeyPrefix + levelId, seconds);
        if (more) Preferences.SetInt(CashKeyPrefix + levelId, cash);
        return (time, more, (time && oldTime != null) || (more && oldCash != null));
    }

    /// <summary>The file of the best run of <paramref name="levelId"/> (ids that are not plain names are hashed).</summary>
    public static string FileFor(string levelId)
    {
        bool plain = levelId.Length is > 0 and <= 64 && levelId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
        string name = plain ? levelId : "level-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(levelId)))[..24];
        return Path.Combine(DataDirectory.Path, FolderName, name + ".fxr");
    }

    /// <summary>
    /// What a level is made of, as a 32-byte digest: its id and the place of every item. A best run kept for a level
    /// that has changed since does not fit it and is not shown.
    /// </summary>
    public static byte[] DigestOf(LevelLayout layout)
    {
        var info = layout.Node.GetComponent<LevelInfo>();
        var sb = new StringBuilder(info?.id ?? layout.Node.Name);
        var items = layout.Node.FindDescendant(LevelTemplateFactory.ItemsName);
        if (items != null)
            foreach (var item in items.Children)
            {
                var p = item.Position;
                sb.Append('|').Append(item.Name).Append(':')
                  .Append(((int)MathF.Round(p.X * 1000f)).ToString(CultureInfo.InvariantCulture)).Append(',')
                  .Append(((int)MathF.Round(p.Y * 1000f)).ToString(CultureInfo.InvariantCulture)).Append(',')
                  .Append(((int)MathF.Round(p.Z * 1000f)).ToString(CultureInfo.InvariantCulture));
            }
        return SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
    }

    /// <summary>Writes a best run: the runner's positions and the frame lengths, as a replay of the game's own format.</summary>
    /// <exception cref="IOException">It could not be written.</exception>
    public static void Save(string path, byte[] digest, int levelNumber, int cash, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> deltas)
    {
        var writer = new ReplayFrameWriter();
        var none = new InputSnapshot();
        for (int i = 0; i < positions.Length; i++) writer.Write(none, deltas[i], positions[i]);
        new ReplayRecording
        {
            DataDigest = digest,
            FrameCount = writer.Count,
            FrameData = writer.ToArray(),
            Results = [new LevelResult(levelNumber, true, cash, positions.Length)],
        }.Save(path);
    }

    /// <summary>
    /// Reads a best run kept for a level of <paramref name="digest"/>: the positions and the time each is reached
    /// (seconds from the start). Null, with a line in the log, when there is none, or it is broken, too large, or was
    /// run on another level; never an exception.
    /// </summary>
    public static (Vector3[] Positions, float[] Times)? Load(string path, byte[] digest)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var recording = ReplayRecording.Parse(BoundedFile.ReadAllBytes(path, MaxFileBytes), path);
            if (!recording.DataDigest.AsSpan().SequenceEqual(digest))
            {
                Log.Info($"Best run '{path}' was run on another version of the level; it is not shown");
                return null;
            }
            if (recording.FrameCount is 0 or > MaxFrames)
            {
                Log.Warning($"Best run '{path}': {recording.FrameCount} frames is not a run the game keeps; it is not shown");
                return null;
            }
            var reader = new ReplayFrameReader(recording, path);
            var into = new InputSnapshot();
            var positions = new Vector3[recording.FrameCount];
            var times = new float[recording.FrameCount];
            float t = 0f;
            for (int i = 0; i < positions.Length; i++)
            {
                reader.Next(into, out float delta, out var position);
                if (position is not { } p || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                    throw new ReplayFormatException(path, $"frame {i}", "has no position of the runner");
                t += delta;
                positions[i] = p;
                times[i] = t;
            }
            return (positions, times);
        }
        catch (IOException e)
        {
            // a damaged, foreign or unreadable file (ReplayFormatException is one): the level is played without it
            Log.Warning($"Best run not shown: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// Keeps the best result of each level: follows the run from its start (game state Gameplay) to the chest, noting
/// after every frame of play the runner's position and the frame's length into arrays made once per level (nothing is
/// allocated while running); when the level is won, keeps the time and cash that beat the kept ones, shows
/// <see cref="newBest"/> when a kept best was beaten, and writes the run as the level's best run when its time is the
/// best.
/// </summary>
public sealed class BestRunRecorder : Component
{
    /// <summary>Shown on the level complete panel when the run beats the level's best.</summary>
    public SceneNode? newBest;

    readonly Vector3[] positions = new Vector3[BestRuns.MaxFrames];
    readonly float[] deltas = new float[BestRuns.MaxFrames];
    int count;
    bool running, overflowed;
    float seconds;
    LevelLayout? layout;
    PlayerController? player;
    GameProgressionManager? manager;

    /// <summary>The time of the run so far (or to the chest, once there).</summary>
    public float Seconds => seconds;

    /// <summary>The outcome kept at the last win: which results were the level's best.</summary>
    public (bool Time, bool Cash, bool Beaten) LastKept { get; private set; }

    protected override void Start()
    {
        manager = GameProgressionManager.Instance;
        if (manager != null) manager.OnGameStateChange += OnGameStateChange;
        newBest?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.OnGameStateChange -= OnGameStateChange;
    }

    public void OnGameStateChange(GameProgressionManager.GameState state)
    {
        switch (state)
        {
            case GameProgressionManager.GameState.Gameplay when !running && count == 0:
                layout = LevelManager.Instance?.CurrentLayout;
                player = GameHost.Current?.FindFirst<PlayerController>();
                running = layout != null && player != null;
                break;
            case GameProgressionManager.GameState.FinalMomentum:
                running = false;   // at the chest: the time is taken
                break;
            case GameProgressionManager.GameState.LevelComplete:
                running = false;
                Keep();
                break;
            case GameProgressionManager.GameState.LevelFail:
                running = false;
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (!running || manager is not { gameState: GameProgressionManager.GameState.Gameplay } || player?.model == null) return;
        float dt = Time.UnscaledDeltaTime;
        seconds += dt;
        if (count >= positions.Length)
        {
            overflowed = true;
            return;
        }
        positions[count] = player.model.Position;
        deltas[count] = dt;
        count++;
    }

    void Keep()
    {
        var info = layout?.Node.GetComponent<LevelInfo>();
        if (layout == null || info == null || count == 0) return;
        int cash = GameHost.Current?.FindFirst<StatsController>()?.cashThisRound ?? 0;
        LastKept = BestRuns.Record(info.id, seconds, cash);
        if (LastKept.Beaten) newBest?.SetActive(true);
        if (!LastKept.Time || overflowed) return;
        try
        {
            var path = BestRuns.FileFor(info.id);
            BestRuns.Save(path, BestRuns.DigestOf(layout), LevelManager.Instance?.currentLevel ?? 0, cash,
                positions.AsSpan(0, count), deltas.AsSpan(0, count));
        }
        catch (IOException e)
        {
            Log.Warning($"Best run of \"{info.id}\" not kept: {e.Message}");
        }
    }
}
