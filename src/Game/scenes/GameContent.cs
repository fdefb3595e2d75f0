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
    /// The loading work in order, each step small enough for one frame: the characters' meshes set going in the
    /// background, the files, then per zone its textures and one build of each of its templates (which makes their
    /// meshes and readies the code that builds them), and last the wait for the characters.
    /// </summary>
    public IEnumerable<Action> Steps()
    {
        // the characters' meshes are made on worker threads while the rest loads; the last step waits for them
        Task? characters = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double made = 0;
        yield return () => characters = Task.Run(() =>
        {
            CharacterMeshes.Prepare(CharacterMeshes.StartUpLooks());
            made = clock.Elapsed.TotalMilliseconds;
        });
        yield return () => _ = Levels;
        yield return () => _ = Zones;
        yield return () => _ = Themes;
        foreach (var z in Zones)
        {
            yield return () =>
            {
                ProceduralTextures.Road(z.road);
                ProceduralTextures.Ground(z.road.Ground);
            };
            yield return () => Warm(z);
        }
        yield return () =>
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                characters?.Wait();
                Log.Info($"Loading: the characters were made in {made:0} ms beside the rest (the bar waited {waited.Elapsed.TotalMilliseconds:0} ms for them)");
            }
            catch (AggregateException e)
            {
                Log.Error($"Loading: the characters could not be made ahead ({e.InnerException?.Message}); the game scene makes them");
            }
        };
    }

    /// <summary>Number of <see cref="Steps"/> (reads the zone files if that has not happened yet).</summary>
    public int StepCount => 5 + 2 * Zones.Length;

    static void Warm(Zone z)
    {
        var scratch = new SceneNode("Warm-up " + z.name);
        foreach (var t in z.propPrefabs) t.Instantiate(scratch);
        foreach (var t in z.endPathProps) t.Instantiate(scratch);
        z.environmentPrefab?.Instantiate(scratch);
        scratch.Destroy();
    }
}
