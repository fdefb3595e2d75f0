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
    /// The loading work in order, each step small enough for one frame: the levels, the zones and themes, then per
    /// zone its textures and one build of each of its templates (which makes their meshes and readies the code that
    /// builds them). The zones' textures are painted on worker threads from the moment the zone files are read, so
    /// a zone's texture step mostly finds them made.
    /// </summary>
    public IEnumerable<Action> Steps()
    {
        yield return () => _ = Levels;
        Task[] textures = [];
        yield return () =>
        {
            textures = [.. Zones.Select(z => Task.Run(() => PaintTextures(z)))];
            _ = Themes;
        };
        for (int i = 0; i < Zones.Length; i++)
        {
            var z = Zones[i];
            var painting = i < textures.Length ? textures[i] : Task.CompletedTask;
            yield return () =>
            {
                painting.GetAwaiter().GetResult();
                PaintTextures(z);   // made already: found in the cache
            };
            yield return () => Warm(z);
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
