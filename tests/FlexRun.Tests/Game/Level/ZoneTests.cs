using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using Game;

namespace FlexRun.Tests.Game.Level;

/// <summary>The zone controller's dressing of a level, and the theme manager.</summary>
public sealed class ZoneTests : IDisposable
{
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true, Seed = 3 });
    readonly MemoryLogSink log = new();

    public ZoneTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
    }

    public void Dispose()
    {
        host.Dispose();
        Log.RemoveSink(log);
    }

    static readonly Template Marker = new("Marker", p => new SceneNode("Marker", p));
    static readonly Template Backdrop = new("Backdrop", p => new SceneNode("Backdrop", p));
    static readonly Template Landmark = new("Landmark", p => new SceneNode("Landmark", p));

    /// <summary>A level root with a straight path of <paramref name="length"/> along +Z, its layout and road.</summary>
    LevelLayout Level(float length, string zone = "")
    {
        var root = new SceneNode("Level");
        root.AddComponent<LevelPathComponent>().Path = LevelPath.FromAnchors([Vector3.Zero, new Vector3(0, 0, length)]);
        var layout = root.AddComponent<LevelLayout>();
        root.AddComponent<LevelInfo>().zone = zone;
        RoadVisuals.Build(root, root.GetComponent<LevelPathComponent>()!.Path!, 4f);
        return layout;
    }

    static Zone TestZone(string name = "test", float spacing = 30f) => new()
    {
        name = name,
        propSpawnMinDistance = spacing,
        propSpawnPadding = 5f,
        environmentYoffset = -2f,
        finalPropOffsetScale = 3f,
        propPrefabs = [Marker],
        environmentPrefab = Backdrop,
        endPathProps = [Landmark],
    };

    ZoneController Controller(params Zone[] zones) => new SceneNode("World").AddComponent(new ZoneController { zones = zones });

    [Theory]
    [InlineData(30f, new[] { 30f, 60f, 90f })]
    [InlineData(100f, new float[0])]     // whole multiples strictly below the length
    [InlineData(150f, new float[0])]
    public void Props_stand_at_each_whole_multiple_of_the_spacing_beside_the_path_facing_across_it(float spacing, float[] expected)
    {
        var c = Controller(TestZone(spacing: spacing));
        c.OnLevelLayoutLoaded([Level(100f)]);

        var props = c.Dressing.Where(n => n.Name == "Marker").ToArray();
        Assert.Equal(expected, props.Select(p => MathF.Round(p.Position.Z, 3)).ToArray());
        foreach (var p in props)
        {
            Assert.Equal(5f, MathF.Abs(p.Position.X), 3);      // the padding, to one side or the other
            Assert.Equal(-2f, p.Position.Y, 3);                 // the environment offset
            Assert.True(MathF.Abs(MathF.Abs(p.Forward.X) - 1f) < 1e-3f, $"faces along the path's normal, not {p.Forward}");
            Assert.Null(p.Parent);                              // at the scene root
        }
    }

    [Fact]
    public void The_random_side_puts_half_the_props_on_each_side()
    {
        var c = Controller(TestZone(spacing: 1f));
        c.OnLevelLayoutLoaded([Level(1001f)]);
        var props = c.Dressing.Where(n => n.Name == "Marker").ToArray();
        Assert.Equal(1000, props.Length);
        int right = props.Count(p => p.Position.X > 0f);
        Assert.InRange(right, 440, 560);   // a fair coin: 500 ± 3.8 standard deviations
    }

    [Fact]
    public void The_backdrop_stands_at_the_offset_on_all_three_axes_and_the_landmark_one_unit_before_the_end_pushed_along_world_forward()
    {
        var c = Controller(TestZone());
        c.OnLevelLayoutLoaded([Level(100f)]);
        var backdrop = Assert.Single(c.Dressing, n => n.Name == "Backdrop");
        Assert.Equal(new Vector3(-2f), backdrop.Position);
        var landmark = Assert.Single(c.Dressing, n => n.Name == "Landmark");
        Assert.Equal(new Vector3(0, 0, 99f + 5f * 3f), landmark.Position);
        Assert.Equal(Quaternion.Identity, landmark.Rotation);
    }

    [Fact]
    public void Missing_parts_are_skipped_and_the_rest_still_runs_the_sky_light_fog_sun_and_road_take_the_zone()
    {
        var sun = new SceneNode("Sun").AddComponent<Light>();
        var sky = new SceneNode("Sky").AddComponent<CameraSky>();
        var cam = new SceneNode("Cam").AddComponent<FlexRun.Engine.Camera>();
        var road = RoadStyle.Default with { KerbA = Color.Blue };
        var zone = TestZone();
        zone.propPrefabs = [];
        zone.endPathProps = [];
        zone.environmentPrefab = null;
        zone.lightColor = Color.Red;
        zone.ambientGroundColor = Color.Green;
        zone.useFog = true;
        zone.fogStart = 5f;
        zone.fogEnd = 50f;
        zone.fogColor = Color.Yellow;
        zone.camClearType = CameraClearMode.SolidColor;
        zone.camClearColor = Color.Blue;
        zone.skyColorGradient = [new(Color.White, 0f), new(Color.Black, 1f)];
        zone.sunColor = Color.Red;
        zone.sunIntensity = 0.5f;
        zone.road = road;
        var c = new SceneNode("World").AddComponent(new ZoneController { zones = [zone], cam = cam, camGradient = sky });
        var level = Level(100f);
        host.RunFrame(FrameLoop.Step);

        c.OnLevelLayoutLoaded([level]);

        Assert.Empty(c.Dressing);
        Assert.Equal(Color.Red, RenderSettings.AmbientLight);
        Assert.Equal(Color.Green, RenderSettings.AmbientGroundColor);
        Assert.True(RenderSettings.Fog);
        Assert.Equal((5f, 50f, Color.Yellow), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogColor));
        Assert.Equal((CameraClearMode.SolidColor, Color.Blue), (cam.ClearMode, cam.BackgroundColor));
        Assert.Equal(zone.skyColorGradient, cam.Node.GetComponent<GradientSky>()!.Keys);
        Assert.Equal((Color.Red, 0.5f), (sun.Color, sun.Intensity));
        Assert.Same(road, level.Node.GetComponentInChildren<RoadLook>()!.Style);
    }

    [Fact]
    public void A_level_that_names_its_zone_gets_it_and_an_unknown_name_falls_back_to_a_random_zone_with_a_warning()
    {
        var a = TestZone("alpha");
        var b = TestZone("beta");
        var c = Controller(a, b);
        for (int i = 0; i < 5; i++)
        {
            c.OnLevelLayoutLoaded([Level(100f, "BETA")]);
            Assert.Same(b, c.zone);
        }
        c.OnLevelLayoutLoaded([Level(100f, "gamma")]);
        Assert.Contains(c.zone, new[] { a, b });
        Assert.True(log.Contains(LogLevel.Warning, "asks for zone \"gamma\""));
    }

    [Fact]
    public void Without_zones_nothing_is_dressed_and_the_reason_is_logged()
    {
        var c = Controller();
        c.OnLevelLayoutLoaded([Level(100f)]);
        Assert.Null(c.zone);
        Assert.True(log.Contains(LogLevel.Error, "no zones"));
    }

    [Theory]
    [InlineData(7, 3, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(5, 3, 1)]
    [InlineData(3, 1, 0)]
    public void Themes_cycle_with_the_level_number_on_the_first_frame(int level, int themes, int expected)
    {
        SaveData.Instance = new SaveData { Level = level };
        new SceneNode("Levels").AddComponent(new LevelManager());   // no templates: it only takes the saved level number
        var list = Enumerable.Range(0, themes).Select(i => new ThemeManager.ThemeColor
        {
            lightColor = new ThemeManager.LightColor { lightColor = new Color(i / 10f, 0, 0), fogColor = new Color(0, i / 10f, 0) },
        }).ToArray();
        new SceneNode("Themes").AddComponent(new ThemeManager { _themeColor = list });
        RenderSettings.AmbientLight = Color.White;
        host.RunFrame(FrameLoop.Step);
        Assert.Equal(new Color(expected / 10f, 0, 0), RenderSettings.AmbientSkyColor);
        Assert.Equal(new Color(0, expected / 10f, 0), RenderSettings.FogColor);
    }

    [Fact]
    public void Without_themes_the_theme_manager_changes_nothing_and_the_theme_file_reads_its_colours()
    {
        RenderSettings.AmbientLight = Color.Blue;
        new SceneNode("Themes").AddComponent<ThemeManager>();
        host.RunFrame(FrameLoop.Step);
        Assert.Equal(Color.Blue, RenderSettings.AmbientLight);

        var themes = ThemeManager.Parse("""{"themes": [{"lightColor": {"lightColor": "#FF0000", "fogColor": [0, 0, 1]}}, {"lightColor": {"groundColor": "nope"}}]}""", "Themes.json");
        Assert.Equal(2, themes.Length);
        Assert.Equal(Color.Red, themes[0].lightColor.lightColor);
        Assert.Equal(Color.Blue, themes[0].lightColor.fogColor);
        Assert.Equal(new ThemeManager.LightColor().groundColor, themes[1].lightColor.groundColor);
        Assert.True(log.Contains(LogLevel.Error, "Themes.json: themes[1].lightColor.groundColor"));
    }
}
