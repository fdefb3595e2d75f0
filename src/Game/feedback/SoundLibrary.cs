using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>How the game plays a clip.</summary>
public enum SoundUse
{
    /// <summary>A one-shot of its kind.</summary>
    OneShot,
    /// <summary>A step of its kind's rhythm.</summary>
    Rhythm,
    /// <summary>Its kind's looping track.</summary>
    Loop,
    /// <summary>Played by name (jump, landing, the fever sting, the unhealthy bite).</summary>
    Named,
}

/// <summary>
/// Every clip the game plays, made by the synthesiser once per run and kept (clips never change). A WAV file
/// named after a clip in the sounds folder (data/sounds/NAME.wav) replaces it; a replacement that cannot be read
/// is reported once with its name and path, and then that clip plays nothing.
/// </summary>
public static class SoundLibrary
{
    public sealed record Entry(string Name, SoundUse Use, SFX? Kind, Func<AudioClip> Make);

    public const string UnhealthyBite = "pickup-unhealthy", Jump = "move-jump", Land = "move-land", FeverStart = "fever-start";

    /// <summary>Largest replacement file read (a few seconds of CD-quality stereo is well under it).</summary>
    public const long MaxFileBytes = 16L << 20;

    static readonly Entry[] entries = BuildEntries();
    static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    static readonly Lock gate = new();
    // per host: a new run reports again and looks at the replacement files again; the synthesised clips are kept
    static readonly HostLocal<HashSet<string>> reportedNames = new(static () => new(StringComparer.Ordinal));
    static HashSet<string> reported => reportedNames.Value;


    /// <summary>The folder of replacement WAV files; by default data/sounds next to the executable.</summary>
    public static string OverrideFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "data", "sounds");

    public static IReadOnlyList<Entry> Entries => entries;

    static Entry[] BuildEntries()
    {
        var list = new List<Entry>();
        void Add(string name, SoundUse use, SFX? kind, Func<AudioClip> make) => list.Add(new Entry(name, use, kind, make));
        for (int i = 1; i <= 3; i++)
        {
            int seed = i;
            Add("footstep-" + seed, SoundUse.OneShot, SFX.Footstep, () => SoundRecipes.Footstep(seed));
        }
        Add("pickup-healthy", SoundUse.OneShot, SFX.HealthPickup, SoundRecipes.HealthPickup);
        for (int i = 0; i < SoundRecipes.CashSteps; i++)
        {
            int step = i;
            Add("pickup-cash-" + step, SoundUse.Rhythm, SFX.CashPickup, () => SoundRecipes.CashPickup(step));
        }
        Add("hit", SoundUse.OneShot, SFX.Hit, () => SoundRecipes.Hit());
        Add("hit-enemy", SoundUse.OneShot, SFX.EnemyHit, () => SoundRecipes.EnemyHit());
        Add("hit-brick-3", SoundUse.OneShot, SFX.BrickHit, () => SoundRecipes.BrickHit(3));
        Add("hit-brick-4", SoundUse.OneShot, SFX.BrickHit, () => SoundRecipes.BrickHit(4));
        Add("hit-glass", SoundUse.OneShot, SFX.GlassHit, () => SoundRecipes.GlassHit());
        Add("hit-iron", SoundUse.OneShot, SFX.IronHit, () => SoundRecipes.IronHit());
        Add("hit-wood-7", SoundUse.OneShot, SFX.WoodHit, () => SoundRecipes.WoodHit(7));
        Add("hit-wood-8", SoundUse.OneShot, SFX.WoodHit, () => SoundRecipes.WoodHit(8));
        Add("music-background", SoundUse.Loop, SFX.BG, () => SoundRecipes.BackgroundLoop());
        Add("jingle-win", SoundUse.OneShot, SFX.Win, SoundRecipes.WinJingle);
        Add("jingle-lose", SoundUse.OneShot, SFX.Loose, SoundRecipes.LoseJingle);
        Add("music-fever", SoundUse.Loop, SFX.Fever, () => SoundRecipes.FeverLoop());
        Add("hit-metal", SoundUse.OneShot, SFX.MetalHit, () => SoundRecipes.MetalHit());
        Add(UnhealthyBite, SoundUse.Named, null, SoundRecipes.UnhealthyPickup);
        Add(Jump, SoundUse.Named, null, SoundRecipes.Jump);
        Add(Land, SoundUse.Named, null, SoundRecipes.Land);
        Add(FeverStart, SoundUse.Named, null, SoundRecipes.FeverStart);
        return list.ToArray();
    }

    /// <summary>
    /// The clip named <paramref name="name"/>, or null (reported once) when it is unknown or its replacement file is
    /// unusable. Every answer is kept, so asking again allocates nothing.
    /// </summary>
    public static AudioClip? Get(string name) => Get(name, OverrideFolder);

    /// <summary>As <see cref="Get(string)"/>, with replacements looked for in <paramref name="folder"/>.</summary>
    public static AudioClip? Get(string name, string folder)
    {
        lock (gate)
        {
            if (!resolved.TryGetValue(folder, out var inFolder))
                resolved[folder] = inFolder = new Dictionary<string, AudioClip?>(StringComparer.Ordinal);
            if (inFolder.TryGetValue(name, out var known)) return known;
            var clip = Resolve(folder, name);
            inFolder[name] = clip;
            return clip;
        }
    }

    static readonly HostLocal<Dictionary<string, Dictionary<string, AudioClip?>>> resolvedClips = new(static () => new(StringComparer.Ordinal));
    static Dictionary<string, Dictionary<string, AudioClip?>> resolved => resolvedClips.Value;

    static AudioClip? Resolve(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".wav");
        if (File.Exists(path)) return ReadReplacement(name, path);
        if (made.TryGetValue(name, out var clip)) return clip;
        var entry = Array.Find(entries, e => e.Name == name);
        if (entry == null)
        {
            ReportOnce(name, $"Sound clip \"{name}\" is not one of the game's clips; it plays nothing");
            return null;
        }
        clip = entry.Make();
        made[name] = clip;
        return clip;
    }

    static AudioClip? ReadReplacement(string name, string path)
    {
        try
        {
            // only a regular file, and no more than the cap: a FIFO or a device named like a clip must not hang the game
            return AudioClip.FromWav(BoundedFile.ReadAllBytes(path, (int)MaxFileBytes), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            ReportOnce(name, $"Sound clip \"{name}\" ({path}) cannot be used: {e.Message}; it plays nothing");
            return null;
        }
    }

    static void ReportOnce(string name, string message)
    {
        if (!reported.Add(name)) return;
        Log.Error(message);
    }

    /// <summary>The clips of one kind and use, in order.</summary>
    public static IEnumerable<Entry> Of(SFX kind, SoundUse use) => entries.Where(e => e.Kind == kind && e.Use == use);

    /// <summary>Fills a sound manager with the game's clips, rhythm and source pool.</summary>
    public static void Author(SoundManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.clips = entries.Where(e => e.Use == SoundUse.OneShot)
            .Select(e => new Clip { type = e.Kind!.Value, clip = Get(e.Name) }).ToArray();
        manager.loopableClips = entries.Where(e => e.Use == SoundUse.Loop)
            .Select(e => new LoopableClip { type = e.Kind!.Value, clip = Get(e.Name) }).ToArray();
        var cash = Of(SFX.CashPickup, SoundUse.Rhythm).Select(e => Get(e.Name)).ToList();
        manager.rhythmicClips = [new RhythmicClip { type = SFX.CashPickup, coolDownTime = 0.6f, rhythm = cash, clip = cash.FirstOrDefault() }];
        // enough for a footstep, a pick-up, a smash and a jingle overlapping, with room for a burst of coins;
        // beyond that a sound is dropped rather than cutting another one off
        manager.sourcePool = new AudioSourcePool { size = 10, canGrow = false };
    }
}
