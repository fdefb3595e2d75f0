using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Engine.Persistence;

namespace FlexRun.Tests.Game.Level;

/// <summary>Zone files: what they read, what a bad field does, and the zones the game ships.</summary>
public sealed class ZoneFileTests : IDisposable
{
    readonly MemoryLogSink log = new();

    public ZoneFileTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
    }

    public void Dispose() => Log.RemoveSink(log);

    [Fact]
    public void A_zone_file_reads_every_field()
    {
        var z = ZoneLoader.Parse("""
            {
              // comments and trailing commas are fine
              "displayName": "Test", "propSpawnPadding": 6, "environmentYoffset": -1, "finalPropOffsetScale": 2,
              "propSpawnMinDistance": 5, "skybox": "Sky", "lightColor": "#102030", "useFog": false, "fogStart": 1,
              "fogEnd": 2, "fogColor": [1, 0, 0], "camClearType": "solidcolor", "camClearColor": "#FFFFFF80",
              "skyColorGradient": [{"color": "#000000", "time": 0}, {"color": "#FFFFFF", "time": 1}],
              "environmentPrefab": "ParkBackdrop", "propPrefabs": ["Bench", "Palm"], "endPathProps": ["Lighthouse"],
              "ambientEquatorColor": "#000000", "ambientGroundColor": "#FFFFFF",
              "sun": {"color": "#FF0000", "intensity": 2, "rotation": [10, 20, 30]},
              "road": {"asphalt": "#202020", "grain": 0.5, "edgeLines": null, "center": "double", "centerColor": "#FFFF00",
                       "kerbs": ["#FF0000", "#0000FF"], "kerbGlow": 1, "sides": "#101010",
                       "ground": {"kind": "snow", "color": "#FFFFFF", "tile": 3, "margin": 40}},
            }
            """, "zones/test.json", "test")!;
        Assert.Empty(log.Entries);
        Assert.Equal(("test", "Test", 6f, -1f, 2f, 5f), (z.name, z.displayName, z.propSpawnPadding, z.environmentYoffset, z.finalPropOffsetScale, z.propSpawnMinDistance));
        Assert.Equal("Sky", z.skybox!.Name);
        Assert.Equal((false, 1f, 2f, Color.Red), (z.useFog, z.fogStart, z.fogEnd, z.fogColor));
        Assert.Equal(CameraClearMode.SolidColor, z.camClearType);
        Assert.Equal(0.5f, z.camClearColor.A, 2);
        Assert.Equal(2, z.skyColorGradient.Length);
        Assert.Equal(["ParkBackdrop", "Bench", "Palm", "Lighthouse"], new[] { z.environmentPrefab!.Name }.Concat(z.propPrefabs.Select(p => p.Name)).Concat(z.endPathProps.Select(p => p.Name)));
        Assert.Equal((Color.Red, 2f, new System.Numerics.Vector3(10, 20, 30)), (z.sunColor, z.sunIntensity, z.sunRotation));
        Assert.Null(z.road.EdgeLines);
        Assert.Equal((CenterLine.Double, Color.Blue, 1f), (z.road.Center, z.road.KerbB, z.road.KerbGlow));
        Assert.Equal((GroundKind.Snow, 3f, 40f), (z.road.Ground.Kind, z.road.Ground.Tile, z.road.Ground.Margin));
    }

    public static TheoryData<string, string, Func<Zone, bool>> BadFields => new()
    {
        { "\"propSpawnMinDistance\": 0", "propSpawnMinDistance: 0 is outside", z => z.propSpawnMinDistance == new Zone().propSpawnMinDistance },
        { "\"propSpawnPadding\": \"far\"", "propSpawnPadding: expected a number", z => z.propSpawnPadding == new Zone().propSpawnPadding },
        { "\"fogColor\": \"#12345\"", "fogColor: \"#12345\" is not a colour", z => z.fogColor == new Zone().fogColor },
        { "\"fogColor\": [1, 2, 0]", "fogColor[1]: 2 is not a channel", z => z.fogColor == new Zone().fogColor },
        { "\"fogStart\": 90, \"fogEnd\": 10", "fogEnd: 10 must be beyond fogStart", z => (z.fogStart, z.fogEnd) == (40f, 160f) },
        { "\"camClearType\": \"Skybox\"", "camClearType: \"Skybox\" is not one of", z => z.camClearType == CameraClearMode.Sky },
        { "\"propPrefabs\": [\"Bench\", \"Benhc\", 3]", "propPrefabs[1]: unknown prop \"Benhc\"", z => z.propPrefabs.Length == 1 && z.propPrefabs[0].Name == "Bench" },
        { "\"environmentPrefab\": \"Nowhere\"", "environmentPrefab: unknown prop \"Nowhere\"", z => z.environmentPrefab == null },
        { "\"skyColorGradient\": [{\"color\": \"#000000\", \"time\": 0.5}, {\"color\": \"#FFFFFF\", \"time\": 0.2}]", "skyColorGradient[1].time", z => z.skyColorGradient.Length == 3 },
        { "\"skyColorGradient\": [{\"color\": \"#000000\"}]", "needs at least 2 keys", z => z.skyColorGradient.Length == 3 },
        { "\"road\": {\"ground\": {\"kind\": \"lava\"}}", "road.ground.kind: \"lava\" is not one of", z => z.road.Ground.Kind == GroundKind.Grass },
        { "\"road\": {\"kerbs\": [\"#FF0000\"]}", "road.kerbs: expected two colours", z => z.road.KerbA == RoadStyle.Default.KerbA },
        { "\"sun\": {\"rotation\": [0, 1e9, 0]}", "sun.rotation[1]", z => z.sunRotation == new Zone().sunRotation },
        { "\"propPrefabs\": \"Bench\"", "propPrefabs: expected an array", z => z.propPrefabs.Length == 0 },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_is_logged_with_the_file_and_the_field_and_keeps_its_built_in_value(string field, string message, Func<Zone, bool> kept)
    {
        var z = ZoneLoader.Parse("{" + field + "}", "zones/bad.json", "bad");
        Assert.NotNull(z);
        Assert.True(log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith("zones/bad.json: ") && e.Message.Contains(message)),
            string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.True(kept(z!));
    }

    [Fact]
    public void Unknown_fields_are_warned_about_and_files_that_cannot_be_used_are_skipped()
    {
        Assert.NotNull(ZoneLoader.Parse("""{"propSpawnPading": 3}""", "zones/typo.json", "typo"));
        Assert.True(log.Contains(LogLevel.Warning, "zones/typo.json: propSpawnPading: unknown field"));

        using var temp = new TempFolder();
        var folder = Directory.CreateDirectory(Path.Combine(temp.Path, "zones")).FullName;
        File.WriteAllText(Path.Combine(folder, "a-broken.json"), "{ not json");
        File.WriteAllText(Path.Combine(folder, "b-list.json"), "[1, 2]");
        File.WriteAllText(Path.Combine(folder, "c-huge.json"), "{\"displayName\": \"" + new string('x', 300_000) + "\"}");
        File.WriteAllText(Path.Combine(folder, "d-good.json"), "{\"propPrefabs\": [\"Bench\"]}");
        var zones = ZoneLoader.LoadFolder(folder);
        Assert.Equal(["d-good"], zones.Select(z => z.name));
        Assert.True(log.Contains(LogLevel.Error, "zones/a-broken.json: not valid JSON"));
        Assert.True(log.Contains(LogLevel.Error, "zones/b-list.json: expected an object"));
        Assert.True(log.Contains(LogLevel.Error, "zones/c-huge.json: cannot be used"));
        Assert.True(log.Contains(LogLevel.Error, "is larger than the 256 KB"));

        Assert.Empty(ZoneLoader.LoadFolder(Path.Combine(temp.Path, "missing")));
        Assert.True(log.Contains(LogLevel.Error, "does not exist"));
    }

    [Fact]
    public void The_shipped_zones_load_cleanly_and_each_is_its_own_place()
    {
        var zones = ZoneLoader.LoadFolder(ZoneLoader.DefaultFolder);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        Assert.True(zones.Length >= 4, $"{zones.Length} zones");
        foreach (var z in zones)
        {
            Assert.True(z.propPrefabs.Select(p => p.Name).Distinct().Count() >= 5, $"{z.name}: fewer than five prop kinds");
            Assert.NotNull(z.environmentPrefab);
            Assert.NotEmpty(z.endPathProps);
            Assert.True(z.skyColorGradient.Length >= 2);
        }
        // no two zones share a backdrop, a landmark, a sky or a ground
        Assert.Equal(zones.Length, zones.Select(z => z.environmentPrefab!.Name).Distinct().Count());
        Assert.Equal(zones.Length, zones.Select(z => z.endPathProps[0].Name).Distinct().Count());
        Assert.Equal(zones.Length, zones.Select(z => z.fogColor).Distinct().Count());
        Assert.Equal(zones.Length, zones.Select(z => z.road.Ground.Kind).Distinct().Count());
    }
}
