using System.Text.Json.Nodes;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Game.Flow;

public sealed class LevelDefinitionLoaderTests
{
    const string Base = """
        {
          "id": "base",
          "anchors": [[0, 0, 0], [0, 0, 50], [10, 0, 100]],
          "roadWidth": 4,
          "swerveLimits": [-1.5, 1.5],
          "startDistance": 2,
          "endDistance": 80,
          "finishLineDistance": 84,
          "items": [
            { "kind": "BrickWall", "distance": 20, "offset": 0, "strength": 0.2, "rows": 3, "columns": 5 },
            { "kind": "CashPickup", "distance": 30, "offset": -1, "amount": 10 }
          ]
        }
        """;

    static string Edit(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(Base)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    static JsonObject Item(JsonObject root, int i) => root["items"]![i]!.AsObject();

    public static TheoryData<string, string, string> BadInputs => new()
    {
        // input, field, problem (part of the message)
        { "[1, 2]", "$", "expected an object" },
        { "{ \"id\": ", "$", "not valid JSON at line" },
        { Edit(r => r.Remove("id")), "id", "missing" },
        { Edit(r => r["id"] = 5), "id", "expected a string, got 5" },
        { Edit(r => r["colour"] = "red"), "colour", "unknown field" },
        { Edit(r => r["anchors"] = new JsonArray(new JsonArray(0, 0, 0))), "anchors", "1 given; a path needs at least 2 anchors" },
        { Edit(r => r["anchors"] = "straight"), "anchors", "expected an array" },
        { Edit(r => r["anchors"]![1] = new JsonArray(0, 0)), "anchors[1]", "expected [x, y, z]" },
        { Edit(r => r["anchors"]![1]![2] = "far"), "anchors[1][2]", "expected a number, got \"far\"" },
        { Edit(r => r["anchors"] = new JsonArray(new JsonArray(1, 1, 1), new JsonArray(1, 1, 1))), "anchors", "all 2 points are equal" },
        { Edit(r => r["anchors"]![0]![0] = 1e39), "anchors[0][0]", "out of range" },
        { Edit(r => r["roadWidth"] = 0), "roadWidth", "out of range" },
        { Edit(r => r["swerveLimits"] = new JsonArray(1, -1)), "swerveLimits", "lowest 1 is not below highest -1" },
        { Edit(r => r["swerveLimits"] = new JsonArray(-3, 3)), "swerveLimits", "out of range" },
        { Edit(r => r["swerveLimits"] = new JsonArray(1)), "swerveLimits", "expected [lowest, highest]" },
        { Edit(r => r.Remove("endDistance")), "endDistance", "missing" },
        { Edit(r => r["endDistance"] = 500), "endDistance", "500 is beyond the end of the path" },
        { Edit(r => r["endDistance"] = 0), "endDistance", "out of range" },
        { Edit(r => r["endDistance"] = 7e-26), "endDistance", "out of range (must be at least 1)" },   // measured as no road at all
        { Edit(r => r["startDistance"] = 80), "startDistance", "not before the end point (endDistance 80)" },
        { Edit(r => r["startDistance"] = -1), "startDistance", "out of range" },
        { Edit(r => r["finishLineDistance"] = 70), "finishLineDistance", "before the end point" },
        { Edit(r => r["finishLineDistance"] = 900), "finishLineDistance", "beyond the end of the path" },
        { Edit(r => r["finishLineKind"] = "Podium"), "finishLineKind", "unknown kind \"Podium\"" },
        { Edit(r => r.Remove("items")), "items", "missing" },
        { Edit(r => r["items"] = new JsonObject()), "items", "expected an array" },
        { Edit(r => r["items"]![0] = 5), "items[0]", "expected an object, got 5" },
        { Edit(r => Item(r, 0).Remove("kind")), "items[0].kind", "missing" },
        { Edit(r => Item(r, 0)["kind"] = "BrickWal"), "items[0].kind", "unknown kind \"BrickWal\" (known: BrickWall, CashPickup," },
        { Edit(r => Item(r, 1).Remove("distance")), "items[1].distance", "missing" },
        { Edit(r => Item(r, 1)["distance"] = 90), "items[1].distance", "90 is beyond the end point (endDistance 80)" },
        { Edit(r => Item(r, 1)["distance"] = -3), "items[1].distance", "out of range" },
        { Edit(r => Item(r, 1)["distance"] = "10"), "items[1].distance", "expected a number, got \"10\"" },
        { Edit(r => Item(r, 1)["distance"] = null), "items[1].distance", "expected a number, got null" },
        { Edit(r => Item(r, 1)["offset"] = 2.5), "items[1].offset", "off the road" },
        { Edit(r => Item(r, 0)["rows"] = 2.5), "items[0].rows", "expected a whole number, got 2.5" },
        { Edit(r => Item(r, 0)["rows"] = 0), "items[0].rows", "out of range (a whole number from 1 to 30)" },
        { Edit(r => Item(r, 0)["padsCount"] = 3), "items[0].padsCount", "unknown field (item fields: kind, distance, offset; BrickWall also takes: strength, rows, columns" },
        { Edit(r => Item(r, 0)["pads"] = 3), "items[0].pads", "not a parameter of BrickWall (it takes: strength, rows, columns" },
        { Edit(r => Item(r, 1)["speed"] = 3), "items[1].speed", "not a parameter of CashPickup (it takes: amount)" },
        { Edit(r => { Item(r, 0)["kind"] = "TrapDoor"; Item(r, 0).Remove("rows"); Item(r, 0).Remove("columns"); Item(r, 0)["key"] = 3; }), "items[0].key", "3 is not one of the door's buttons (buttons 3" },
        { Edit(r => { Item(r, 0)["kind"] = "TrapDoor"; Item(r, 0).Remove("rows"); Item(r, 0).Remove("columns"); Item(r, 0)["buttons"] = 5; }), "items[0].buttons", "out of range (a whole number from 1 to 4)" },
        { Edit(r => Item(r, 0)["strength"] = 1.5), "items[0].strength", "out of range (a number from 0 to 1)" },
        { Edit(r => Item(r, 0)["strength"] = true), "items[0].strength", "expected a number, got true" },
        { Edit(r => Item(r, 0)["strenght"] = 0.3), "items[0].strenght", "unknown field" },
        { Edit(r => Item(r, 1)["amount"] = 0), "items[1].amount", "out of range" },
        { Base.Replace("\"amount\": 10", "\"amount\": 10, \"amount\": 20"), "items[1].amount", "given twice" },
        // bounds that keep a level within memory and frame time
        { Edit(r => r["anchors"]![1]![2] = 3e38), "anchors[1][2]", "is out of range (from -10000 to 10000)" },
        { Edit(r => r["anchors"]![2]![0] = -10001), "anchors[2][0]", "out of range" },
        { Edit(r => r["anchors"] = Anchors(7, 1000)), "anchors", "the anchors are 6000 m apart in all; a level's road is at most 5000 m long" },
        { Edit(r => r["anchors"] = Anchors(1001, 1)), "anchors", "1001 given; a level has at most 1000" },
        { Edit(r => r["items"] = Items(1001, "CashPickup")), "items", "1001 given; a level has at most 1000" },
        { Edit(r => r["items"] = Items(51, "BrickWall")), "items[50]", "this wall brings the level to 1530 bricks; a level has at most 1500" },
    };

    /// <summary><paramref name="n"/> anchors <paramref name="step"/> apart along a zigzag (x wobbles, z grows).</summary>
    static JsonArray Anchors(int n, float step) =>
        new(Enumerable.Range(0, n).Select(i => (JsonNode)new JsonArray(i % 2 * 0.001f, 0, i * step)).ToArray());

    static JsonArray Items(int n, string kind) =>
        new(Enumerable.Range(0, n).Select(i => (JsonNode)new JsonObject { ["kind"] = kind, ["distance"] = i * 0.05 }).ToArray());

    [Fact]
    public void A_level_at_every_limit_still_loads()
    {
        var json = Edit(r =>
        {
            r["anchors"] = Anchors(1000, 4.9f);
            r["endDistance"] = 4800;
            r.Remove("finishLineDistance");
            var items = Items(998, "CashPickup");
            items.Add(new JsonObject { ["kind"] = "BrickWall", ["distance"] = 10, ["rows"] = 30, ["columns"] = 30 });
            items.Add(new JsonObject { ["kind"] = "BrickWall", ["distance"] = 20, ["rows"] = 30, ["columns"] = 20 });
            r["items"] = items;
        });

        var result = LevelDefinitionLoader.Parse(json, "big.json", LevelItemKinds.All);

        Assert.True(result.Ok, result.Message);
        Assert.Equal(1000, result.Level!.Items.Count);
        Assert.InRange(result.Level.Path.Length, 4800f, LevelDefinitionLoader.MaxPathLength);
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_level_data_is_reported_with_file_field_and_problem(string json, string field, string problem)
    {
        var result = LevelDefinitionLoader.Parse(json, "levels/bad.json", LevelItemKinds.All);

        Assert.False(result.Ok);
        Assert.Null(result.Level);
        Assert.Contains(result.Errors, e => e.StartsWith($"levels/bad.json: {field}: ", StringComparison.Ordinal) && e.Contains(problem, StringComparison.Ordinal));
        Assert.StartsWith("Level file 'levels/bad.json' was skipped:", result.Message);
    }

    [Fact]
    public void A_good_file_reads_with_defaults_and_all_problems_of_a_bad_one_come_at_once()
    {
        var level = LevelDefinitionLoader.Parse(Base, "good.json", LevelItemKinds.All).Level!;
        Assert.Equal("base", level.Name);
        Assert.Equal(2, level.Items.Count);
        Assert.Equal(5, level.Items[0].GetInt("columns", 0));
        Assert.Equal(0.2f, level.Items[0].GetFloat("strength", 1f));
        Assert.False(level.Items[1].Has("strength"));
        Assert.Equal(-1f, level.Items[1].Offset);

        var minimal = LevelDefinitionLoader.Parse("""{"id": "m", "anchors": [[0,0,0],[0,0,10]], "endDistance": 9, "items": []}""", "m.json", []).Level!;
        Assert.Equal((4f, 0f, 9f, (System.Numerics.Vector2?)null), (minimal.RoadWidth, minimal.StartDistance, minimal.FinishLineDistance, minimal.SwerveLimits));

        var bad = LevelDefinitionLoader.Parse(Edit(r =>
        {
            r.Remove("id");
            Item(r, 0)["kind"] = "Nope";
            Item(r, 1)["distance"] = 99;
        }), "bad.json", LevelItemKinds.All);
        Assert.Equal(["bad.json: id: missing", "bad.json: items[0].kind", "bad.json: items[1].distance"],
            bad.Errors.Select(e => e.StartsWith("bad.json: id") ? e : e[..e.IndexOf(": ", 11, StringComparison.Ordinal)]));
    }

    [Fact]
    public void A_folder_loads_in_file_name_order_and_skips_bad_files_and_repeated_ids_with_one_error_each()
    {
        using var f = new FlowHost();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("02-b.json"), Base.Replace("\"base\"", "\"b\""));
        File.WriteAllText(folder.File("01-a.json"), Base.Replace("\"base\"", "\"a\""));
        File.WriteAllText(folder.File("03-broken.json"), Edit(r => r.Remove("endDistance")));
        File.WriteAllText(folder.File("04-again.json"), Base.Replace("\"base\"", "\"a\""));
        File.WriteAllText(folder.File("notes.txt"), "not a level");

        var levels = LevelDefinitionLoader.LoadFolder(folder.Path, LevelItemKinds.All);

        Assert.Equal(["a", "b"], levels.Select(l => l.Id));
        var errors = f.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("03-broken.json: endDistance: missing", errors[0]);
        Assert.Contains("\"a\" is already used by", errors[1]);
    }

    [Fact]
    public void Level_files_that_are_not_regular_files_or_too_large_are_skipped_with_the_reason()
    {
        using var f = new FlowHost();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("01-a.json"), Base.Replace("\"base\"", "\"a\""));
        foreach (var (kind, i) in OddFiles.Kinds.Select((k, i) => (k, i))) OddFiles.Make(kind, folder.File($"0{i + 2}-odd.json"));
        File.WriteAllText(folder.File("09-huge.json"), Base.Replace("\"base\"", "\"h\"") + new string(' ', BoundedFile.LevelLimit));

        var levels = LevelDefinitionLoader.LoadFolder(folder.Path, LevelItemKinds.All);

        Assert.Equal(["a"], levels.Select(l => l.Id));
        var errors = f.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // (a folder named *.json is not a file and is not listed)
        string[] reasons = ["FIFO", "device", "link to nothing", "larger than the 4 MB"];
        Assert.Equal(reasons, errors.Select(e => reasons.Single(e.Contains)));
        Assert.All(errors, e => Assert.Contains(": $: could not be read", e));
    }

    [Fact]
    public void The_shipped_level_files_are_valid_and_build()
    {
        using var f = new FlowHost();
        TestLevels.RegisterFakeItems(f.Host);
        // the shipped levels name the level content's finish line template
        if (!f.Host.Templates.Contains("FinishLine")) f.Host.Templates.Register("FinishLine", p => new SceneNode("FinishLine", p));
        // and some place a wrecking ball
        if (!f.Host.Templates.Contains(LevelItemKinds.ObstacleBreaker)) f.Host.Templates.Register(LevelItemKinds.ObstacleBreaker, p => new SceneNode("Breaker", p));
        var folder = Path.Combine(RepoRoot(), "data", "levels");

        var templates = LevelTemplateFactory.LoadFolder(folder, f.Host.Templates);

        Assert.DoesNotContain(f.Logs.Entries, e => e.Level != LogLevel.Info);
        Assert.True(templates.Length >= 2);
        foreach (var t in templates)
        {
            var layout = t.Instantiate().GetComponent<LevelLayout>()!;
            layout.Init(null);
            Assert.True(layout.Length > 0, t.Name);
            Assert.NotNull(layout.FinishLine);
        }
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FlexRun.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("FlexRun.sln not found above " + AppContext.BaseDirectory);
    }
}
