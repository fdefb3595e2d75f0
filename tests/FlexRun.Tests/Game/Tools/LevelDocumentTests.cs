using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game.Tools;
using Game;

namespace FlexRun.Tests.Game.Tools;

public sealed class LevelDocumentTests
{
    static readonly string[] Kinds = [.. LevelItemKinds.All, LevelItemKinds.ObstacleBreaker, "FinishLine"];

    [Fact]
    public void A_shipped_level_reads_and_writes_back_to_the_same_level()
    {
        foreach (var file in Directory.GetFiles(FlexRun.Game.GameSceneSettings.DefaultLevelsFolder, "*.json"))
        {
            var original = LevelDefinitionLoader.LoadFile(file, Kinds);
            Assert.True(original.Ok, original.Message);
            var doc = LevelDocument.Parse(File.ReadAllText(file), out var problem);
            Assert.Null(problem);
            var again = LevelDefinitionLoader.Parse(doc!.ToJson(), file, Kinds);
            Assert.True(again.Ok, again.Message);
            var a = original.Level!;
            var b = again.Level!;
            Assert.Equal(a.Path.Points, b.Path.Points);
            Assert.Equal((a.Id, a.Name, a.RoadWidth, a.SwerveLimits, a.StartDistance, a.EndDistance, a.FinishLineDistance, a.FinishLineKind),
                (b.Id, b.Name, b.RoadWidth, b.SwerveLimits, b.StartDistance, b.EndDistance, b.FinishLineDistance, b.FinishLineKind));
            Assert.Equal(a.Items.Select(Describe), b.Items.Select(Describe));
            // and writing is stable
            Assert.Equal(doc.ToJson(), LevelDocument.Parse(doc.ToJson(), out _)!.ToJson());
        }
    }

    static string Describe(LevelItemDefinition i) =>
        $"{i.Kind}@{i.Distance}/{i.Offset}:" + string.Join(",", i.Parameters.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));

    [Fact]
    public void What_the_editor_does_not_model_is_kept_so_the_loader_still_reports_it_by_field()
    {
        const string bad = """
            {
              "id": "bad", "roadWidth": "wide", "zone": { "sky": 3 }, "anchors": [[0,0,0],[0,0,50]],
              "endDistance": 40,
              "items": [
                { "kind": "BrickWal", "distance": 10, "rows": 2.5, "colour": "red" },
                7,
                { "kind": "CashPickup", "distance": "far", "amount": 10 },
                { "kind": "CashPickup", "distance": 12, "amount": 10, "amount": 99 },
              ],
            }
            """;
        var doc = LevelDocument.Parse(bad, out var problem)!;
        Assert.Null(problem);
        Assert.Equal(4, doc.Items.Count);
        Assert.Equal(10f, doc.Items[3].Get("amount", 0));   // the first of duplicates, as the loader reads it

        var fields = LevelDefinitionLoader.Parse(doc.ToJson(), "bad.json", Kinds).Problems.Select(p => p.Field).ToArray();
        Assert.Equal(["roadWidth", "items[0].kind", "items[0].rows", "items[0].colour", "items[1]", "items[2].distance", "zone"], fields);
        // the kept values go back to the file as they were
        Assert.Contains("\"zone\": {\"sky\":3}", doc.ToJson());
        Assert.Contains("\"roadWidth\": \"wide\"", doc.ToJson());
    }

    [Theory]
    [InlineData("{ \"id\": ", "not valid JSON")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("", "not valid JSON")]
    public void Text_that_is_no_level_object_gives_no_document_and_says_why(string text, string expected)
    {
        Assert.Null(LevelDocument.Parse(text, out var problem));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void Given_handles_shape_the_path_and_a_wrong_number_of_them_is_a_problem_of_the_handles_field()
    {
        var doc = LevelDocument.NewLevel("h", 100);
        var auto = doc.TryBuildPath()!;
        doc.Handles = LevelDocument.HandlesOf(auto);
        doc.Handles[0] = new Vector3(3, 0, 10);
        var result = LevelDefinitionLoader.Parse(doc.ToJson(), "h.json", Kinds);
        Assert.True(result.Ok, result.Message);
        Assert.Equal(new Vector3(3, 0, 10), result.Level!.Path.GetPoint(1));
        Assert.Equal(doc.Handles, result.Level.Handles);

        doc.Handles.RemoveAt(3);
        var wrong = LevelDefinitionLoader.Parse(doc.ToJson(), "h.json", Kinds);
        Assert.Equal("handles", Assert.Single(wrong.Problems).Field);
        Assert.Contains("3 anchors need 4", wrong.Problems[0].Problem);
    }

    [Theory]
    [InlineData("[[0,0,0],[0,0,1e30]]", null, "anchors[1][2]")]
    [InlineData("[[0,0,0],[0,0,4000],[0,0,8000]]", null, "anchors")]
    [InlineData("[[0,0,0],[0,0,100]]", "[[0,0,9000],[0,0,-9000]]", "handles")]
    public void A_road_beyond_the_loaders_bounds_makes_no_path_in_the_editor_and_the_loader_says_why(string anchors, string? handles, string field)
    {
        var json = $$"""{ "id": "far", "anchors": {{anchors}}, {{(handles != null ? $"\"handles\": {handles}," : "")}} "endDistance": 50, "items": [] }""";
        var doc = LevelDocument.Parse(json, out _)!;
        var result = LevelDefinitionLoader.Parse(json, "far.json", Kinds);
        Assert.Contains(result.Problems, p => p.Field == field);
        if (handles == null) Assert.Null(doc.TryBuildPath());
        else Assert.Equal(LevelPath.FromAnchors(doc.Anchors).Points, doc.TryBuildPath()!.Points);   // shown with automatic handles meanwhile
    }

    [Fact]
    public void A_new_level_is_valid_and_playable_with_the_finish_line()
    {
        var result = LevelDefinitionLoader.Parse(LevelDocument.NewLevel("fresh").ToJson(), "fresh.json", Kinds);
        Assert.True(result.Ok, result.Message);
        Assert.Equal("FinishLine", result.Level!.FinishLineKind);
    }
}
