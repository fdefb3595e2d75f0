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
                Settings.FairnessCheck ?? CheckInSandbox,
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

    /// <summary>A running game cannot make a second host: the check plays in a copy of the game of its own.</summary>
    static FairnessResult CheckInSandbox(string json, int n)
    {
        if (FairnessCheck.Sandbox.Run(json, n) is { } result) return result;
        Log.Error($"Generated level {n} cannot be checked ({FairnessCheck.Sandbox.Unavailable}); it is not offered");
        return new FairnessResult(false, "no check", float.NaN, 0);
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
    /// The loading work in order, each step small enough for one frame: the files, then per zone its textures
    /// and one build of each of its templates (which makes their meshes and readies the code that builds them).
    /// </summary>
    public IEnumerable<Action> Steps()
    {
        if (!prepared)
        {
            yield return () => _ = Levels;
            yield return () => _ = Zones;
            yield return () =>
            {
                _ = Themes;
                // on the last authored level, the check's copy of the game is readied for the first generated level
                if (WarmsCheck && Settings.FairnessCheck == null) FairnessCheck.Sandbox.Warm();
            };
            foreach (var z in Zones)
            {
                yield return () =>
                {
                    ProceduralTextures.Road(z.road);
                    ProceduralTextures.Ground(z.road.Ground);
                };
                yield return () => Warm(z);
            }
            prepared = true;
        }
        // the level about to be played, when it is one to make: generated and checked here, under the bar
        if (NeedsMaking(LevelManager.LevelToPlay())) yield return () => GeneratedTemplate(LevelManager.LevelToPlay());
    }

    /// <summary>
    /// Number of <see cref="Steps"/> (reads the level and zone files if that has not happened yet): the content's
    /// once a run, and one more when the level to play is still to be made.
    /// </summary>
    public int StepCount => (prepared ? 0 : 3 + 2 * Zones.Length) + (NeedsMaking(LevelManager.LevelToPlay()) ? 1 : 0);

    bool WarmsCheck => Generated is { } g && LevelManager.LevelToPlay() == g.Generator.FirstLevel - 1 && g.NeedsMaking(g.Generator.FirstLevel);

    static void Warm(Zone z)
    {
        var scratch = new SceneNode("Warm-up " + z.name);
        foreach (var t in z.propPrefabs) t.Instantiate(scratch);
        foreach (var t in z.endPathProps) t.Instantiate(scratch);
        z.environmentPrefab?.Instantiate(scratch);
        scratch.Destroy();
    }
}
