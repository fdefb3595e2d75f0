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
    LevelDefinition[] definitions = [];
    Zone[]? zones;
    ThemeManager.ThemeColor[]? themes;
    GeneratedLevels? generated;
    readonly Dictionary<int, Template> generatedTemplates = new();
    bool prepared;

    public GameSceneSettings Settings { get; } = settings;

    /// <summary>The levels to play: the settings' own source when it has one (asked each time), else the level folder, read once.</summary>
    public Template[] Levels => Settings.LevelSource?.Invoke() ?? (levels ??= GameScene.LoadLevels(host, Settings.LevelsFolder, out definitions));

    /// <summary>
    /// The levels past the authored ones, when the levels come from the folder (a level source of the settings' own
    /// plays only what it gives); null when there are none to follow.
    /// </summary>
    public GeneratedLevels? Generated
    {
        get
        {
            if (Settings.LevelSource != null || Levels.Length == 0) return null;
            return generated ??= new GeneratedLevels(
                new LevelGenerator(Levels.Length, Zones.Select(z => z.name).Distinct().Order(StringComparer.Ordinal).ToArray(), GeneratorTuning.Load()),
                () => host.Templates.Names,
                Settings.FairnessCheck ?? FairnessCheck.Apart.Run,
                StandIn);
        }
    }

    /// <summary>True when level <paramref name="n"/> is one to make that has not been made yet.</summary>
    public bool NeedsMaking(int n) => Generated?.NeedsMaking(n) == true;

    /// <summary>The template of generated level <paramref name="n"/>, made (and checked) the first time.</summary>
    public Template? GeneratedTemplate(int n)
    {
        if (Generated is not { } made || n < made.Generator.FirstLevel) return null;
        if (generatedTemplates.TryGetValue(n, out var t)) return t;
        var level = made.Get(n);
        t = LevelTemplateFactory.Create(level.Definition, host.Templates);
        generatedTemplates[n] = t;
        return t;
    }

    /// <summary>The authored level that stands in for level <paramref name="n"/>: its place in the repeating order.</summary>
    (LevelDefinition, string)? StandIn(int n)
    {
        _ = Levels;
        if (definitions.Length == 0) return null;
        var level = definitions[LevelManager.TemplateIndex(n, definitions.Length)];
        string json;
        try { json = BoundedFile.ReadAllText(level.Source, BoundedFile.AssetLimit); }
        catch (IOException) { json = ""; }
        return (level, json);
    }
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
        if (!prepared)
        {
            // the characters' meshes are made on worker threads while the rest loads (no step of their own, so the
            // loading takes the frames it always took)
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
                // on the last authored level, the check's copy of the game is readied for the first generated level
                if (WarmsCheck && Settings.FairnessCheck == null) FairnessCheck.Apart.Warm();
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
            prepared = true;
        }
        // the level about to be played, when it is one to make: generated and checked here, under the bar
        if (NeedsMaking(LevelManager.LevelToPlay())) yield return () => GeneratedTemplate(LevelManager.LevelToPlay());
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

    /// <summary>
    /// Number of <see cref="Steps"/> (reads the level and zone files if that has not happened yet): the content's
    /// once a run, and one more when the level to play is still to be made.
    /// </summary>
    public int StepCount => (prepared ? 0 : 2 + 2 * Zones.Length) + (NeedsMaking(LevelManager.LevelToPlay()) ? 1 : 0);

    bool WarmsCheck => Generated is { } g && LevelManager.LevelToPlay() == g.Generator.FirstLevel - 1 && g.NeedsMaking(g.Generator.FirstLevel);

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
