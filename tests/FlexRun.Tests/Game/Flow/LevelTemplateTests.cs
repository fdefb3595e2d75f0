using System.Numerics;
using FlexRun.Engine;
using Game;

namespace FlexRun.Tests.Game.Flow;

public sealed class LevelTemplateTests
{
    const string Curved = """
        {
          "id": "curve",
          "anchors": [[0, 0, 0], [0, 0, 30], [20, 0, 60], [20, 3, 90]],
          "roadWidth": 4,
          "startDistance": 3,
          "endDistance": 90,
          "finishLineDistance": 95,
          "items": [
            { "kind": "BrickWall", "distance": 45, "offset": 1.5, "rows": 4 },
            { "kind": "Raised", "distance": 60, "offset": -1 }
          ]
        }
        """;

    static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    static (GameHost host, FlowHost f, LevelDefinition level, SceneNode root) Build()
    {
        var f = new FlowHost();
        TestLevels.RegisterFakeItems(f.Host);
        f.Host.Templates.Register("Raised", parent =>
        {
            var node = new SceneNode("Raised", parent) { LocalPosition = new Vector3(0, 0.5f, 0) };
            new SceneNode("Part", node).AddComponent<FakeItem>();
            return node;
        });
        var level = TestLevels.Parse(Curved, f.Host.Templates.Names);
        var root = LevelTemplateFactory.Create(level, f.Host.Templates).Instantiate();
        return (f.Host, f, level, root);
    }

    [Fact]
    public void Points_and_items_sit_on_the_path_facing_along_it_upright()
    {
        var (_, f, level, root) = Build();
        using var _f = f;
        var path = level.Path;
        var layout = root.GetComponent<LevelLayout>()!;

        AssertNear(path.GetPointAtDistance(3), layout.StartPoint!.Position, "start");
        AssertNear(path.GetPointAtDistance(90), layout.EndPoint!.Position, "end");
        AssertNear(path.GetPointAtDistance(95), layout.FinishLine!.Node.Position, "finish line");
        Assert.Same(layout.EndPoint, layout.FinishLine.Node.Parent);
        Assert.NotNull(layout.FinishLine.StandPoint);

        var items = root.Find(LevelTemplateFactory.ItemsName)!.Children;
        var wall = items[0];
        AssertNear(path.GetPointAtDistance(45) + path.GetNormalAtDistance(45) * 1.5f, wall.Position, "wall");
        AssertNear(path.GetDirectionAtDistance(45), wall.Forward, "wall forward");
        Assert.True(Vector3.Dot(wall.Up, Vector3.UnitY) > 0.999f, "wall stands upright");
        Assert.True(Vector3.Dot(wall.Right, path.GetNormalAtDistance(45)) > 0.999f, "positive offsets are on the right");

        // The pose authored on the template's root stays, as an offset from the spot on the path.
        var raised = items[1];
        AssertNear(path.GetPointAtDistance(60) - path.GetNormalAtDistance(60) + raised.Up * 0.5f, raised.Position, "raised item");
        AssertNear(path.GetDirectionAtDistance(60), raised.Forward, "raised item forward");
    }

    [Fact]
    public void Items_get_their_parameters_before_they_are_created()
    {
        var (_, f, _, root) = Build();
        using var _f = f;
        var items = root.Find(LevelTemplateFactory.ItemsName)!.Children;

        var wall = items[0].GetComponent<FakeItem>()!;
        Assert.True(wall.AwakeRan);
        Assert.True(wall.ConfiguredBeforeAwake);
        Assert.Equal(4, wall.Item!.GetInt("rows", 0));
        Assert.True(items[1].Find("Part")!.GetComponent<FakeItem>()!.ConfiguredBeforeAwake);
    }

    [Fact]
    public void Init_measures_the_level_at_the_end_point_and_builds_the_road()
    {
        var (_, f, _, root) = Build();
        using var _f = f;
        var layout = root.GetComponent<LevelLayout>()!;
        var player = new SceneNode("Player");

        layout.Init(player);

        Assert.Equal(90f, layout.Length, 0.05f);
        Assert.NotNull(root.GetComponent<RoadMesh>()!.Mesh);
        Assert.Same(root.GetComponent<LevelPathComponent>(), layout.Path);
    }

    [Theory]
    [InlineData(0, -10, 0f)]     // before the path start: clamped to 0
    [InlineData(0, 40, 0.5f)]
    [InlineData(1.5f, 80, 1f)]   // beside the end point
    [InlineData(0, 90, 1.125f)]  // past the end point
    [InlineData(0, 150, 1.25f)]  // past the path end: its length / the level's
    public void The_completion_ratio_is_the_distance_along_the_path_over_the_level_length(float x, float z, float ratio)
    {
        using var f = new FlowHost();
        var root = TestLevels.Straight(f.Host, "s").Instantiate();
        var layout = root.GetComponent<LevelLayout>()!;
        var player = new SceneNode("Player");
        layout.Init(player);

        player.Position = new Vector3(x, 0, z);

        Assert.Equal(ratio, layout.CompletionRatio, 0.002f);
    }

    [Fact]
    public void A_kind_without_a_template_is_refused_when_the_template_is_made()
    {
        using var f = new FlowHost();
        var level = TestLevels.Parse(TestLevels.StraightJson("k", """{ "kind": "Person", "distance": 5 }"""));

        var error = Assert.Throws<InvalidOperationException>(() => LevelTemplateFactory.Create(level, f.Host.Templates));

        Assert.Contains("Person", error.Message);
    }
}
