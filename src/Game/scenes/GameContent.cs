using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// What the game scene is built from, read once per run: the level templates, the zones and the themes, and the
/// textures and meshes they use. The loading scene does this work step by step (<see cref="Steps"/>) and shows
/// its progress; whatever it has not done yet is done when first needed.
/// </summary>
public sealed class GameContent(GameHost host, GameSceneSettings settings)
{
    Template[]? levels;
    Zone[]? zones;
    ThemeManager.ThemeColor[]? themes;

    public GameSceneSettings Settings { get; } = settings;

    /// <summary>The levels to play: the settings' own source when it has one (asked each time), else the level folder, read once.</summary>
    public Template[] Levels => Settings.LevelSource?.Invoke() ?? (levels ??= GameScene.LoadLevels(host, Settings.LevelsFolder));
    public Zone[] Zones => zones ??= Settings.ZonesFolder == null ? [] : ZoneLoader.LoadFolder(Settings.ZonesFolder);
    public ThemeManager.ThemeColor[] Themes => themes ??= Settings.ThemesFile == null ? [] : ThemeManager.Load(Settings.ThemesFile);

    /// <summary>
    /// The loading work in order, each step small enough for one frame: the levels (the characters' meshes set going
    /// in the background beside them), the zones and themes, then per zone its textures and one build of each of its
    /// templates (which makes their meshes and readies the code that builds them); the last step also waits for the
    /// characters. The zones' textures are painted on worker threads from the moment the zone files are read, so a
    /// zone's texture step mostly finds them made.
    /// </summary>
    public IEnumerable<Action> Steps()
    {
        // the characters' meshes are made on worker threads while the rest loads (no step of their own, so the loading
        // takes the frames it always took)
        Task? characters = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double made = 0, all = 0;
        yield return () =>
        {
            characters = StartCharacters(clock, t => made = t, t => all = t);
            _ = Levels;
        };
        Task[] textures = [];
        yield return () =>
        {
            textures = [.. Zones.Select(z => Task.Run(() => PaintTextures(z)))];
            _ = Themes;
        };
        var zones = Zones;
        for (int i = 0; i < zones.Length; i++)
        {
            var z = zones[i];
            var painting = i < textures.Length ? textures[i] : Task.CompletedTask;
            yield return () =>
            {
                painting.GetAwaiter().GetResult();
                PaintTextures(z);   // made already: found in the cache
            };
            bool last = i == zones.Length - 1;
            yield return () =>
            {
                Warm(z);
                if (last) WaitFor(characters, () => made, () => all);
            };
        }
        if (zones.Length == 0) WaitFor(characters, () => made, () => all);
    }

    /// <summary>
    /// Sets the characters going: the level's first frame needs the two runners, the worn skin's look and the people;
    /// the skin list every skin's look.
    /// </summary>
    static Task StartCharacters(System.Diagnostics.Stopwatch clock, Action<double> firstDone, Action<double> allDone)
    {
        var skins = ScreensBuilder.Skins.Skins;
        int index = global::Game.PreferenceKeys.GetInt(global::Game.PreferenceKeys.SkinSelection);
        var worn = skins.Length > 0 ? skins[Math.Clamp(index, 0, skins.Length - 1)] : null;
        var listed = skins.Select(s => (BodyPlan.BuildOf(s.gender, Physique.Regular), s.outfit)).ToArray();
        return Task.Run(() =>
        {
            CharacterMeshes.Prepare(CharacterMeshes.StartUpLooks(worn?.outfit, worn?.gender ?? SkinGender.Male));
            firstDone(clock.Elapsed.TotalMilliseconds);
            CharacterMeshes.Prepare(listed);
            allDone(clock.Elapsed.TotalMilliseconds);
        });
    }

    static void WaitFor(Task? characters, Func<double> made, Func<double> all)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            characters?.Wait();
            Log.Info($"Loading: the characters were made in {made():0} ms beside the rest, every skin's look by {all():0} ms (the bar waited {waited.Elapsed.TotalMilliseconds:0} ms for them)");
        }
        catch (AggregateException e)
        {
            Log.Error($"Loading: the characters could not be made ahead ({e.InnerException?.Message}); the game scene makes them");
        }
    }

    /// <summary>Number of <see cref="Steps"/> (reads the zone files if that has not happened yet).</summary>
    public int StepCount => 2 + 2 * Zones.Length;

    static void PaintTextures(Zone z)
    {
        ProceduralTextures.Road(z.road);
        ProceduralTextures.Ground(z.road.Ground);
    }

    static void Warm(Zone z)
    {
        var scratch = new SceneNode("Warm-up " + z.name);
        foreach (var t in z.propPrefabs) t.Instantiate(scratch);
        foreach (var t in z.endPathProps) t.Instantiate(scratch);
        z.environmentPrefab?.Instantiate(scratch);
        scratch.Destroy();
    }
}
