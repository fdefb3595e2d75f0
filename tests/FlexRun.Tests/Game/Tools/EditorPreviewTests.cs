using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game.Tools;
using FlexRun.Tests.Engine.Core;
using Game;

namespace FlexRun.Tests.Game.Tools;

public sealed class EditorPreviewTests : IDisposable
{
    readonly GameHost host = TestHost.Create();
    readonly MemoryLogSink log = new();

    public EditorPreviewTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        FlexRun.Game.LevelTemplates.RegisterAll(host);
        Time.TimeScale = 0f;   // the editor's scene stands still
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
    }

    [Fact]
    public void Every_shipped_level_shows_with_one_template_per_item_and_runs_quietly()
    {
        foreach (var file in Directory.GetFiles(FlexRun.Game.GameSceneSettings.DefaultLevelsFolder, "*.json"))
        {
            var editor = LevelEditor.Open(file, host.Templates.Names);
            var preview = new EditorPreview(editor);
            preview.Sync();
            host.RunFrames(5, TestHost.Dt);
            Assert.Equal(editor.Document.Items.Count, preview.NodeCount);
            for (int i = 0; i < preview.NodeCount; i++)
            {
                var node = preview.NodeOf(i)!;
                var item = editor.Document.Items[i];
                Assert.Equal(editor.WorldPoint(item.DistanceOrZero, item.OffsetOrZero).X, node.Position.X, 2);
            }
            preview.Root!.DestroyImmediate();
        }
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_moved_item_keeps_its_node_a_changed_one_gets_a_new_one_and_a_deleted_one_goes()
    {
        var editor = new LevelEditor(LevelDocument.NewLevel("p", 120f), host.Templates.Names);
        int wall = editor.PlaceItem(LevelItemKinds.BrickWall, 40f, 0f);
        int coin = editor.PlaceItem(LevelItemKinds.CashPickup, 20f, 1f);
        var preview = new EditorPreview(editor);
        preview.Sync();
        wall = 1; coin = 0;
        var wallNode = preview.NodeOf(wall)!;
        var coinNode = preview.NodeOf(coin)!;

        editor.MoveItem(wall, 60f, 0.5f);
        preview.Sync();
        Assert.Same(wallNode, preview.NodeOf(wall));
        Assert.Equal(editor.WorldPoint(60f, 0.5f).Z, wallNode.Position.Z, 3);

        editor.BuildWall(wall, 2, 3);
        preview.Sync();
        Assert.True(wallNode.IsDestroyed);
        var rebuilt = preview.NodeOf(wall)!;
        Assert.Equal(7, CountBrickMeshes(rebuilt));   // 3, then 2 and two half bricks
        Assert.Null(rebuilt.GetComponent<FlexRun.Game.WallObstacle>());   // the preview only looks like the wall

        editor.DeleteItem(coin);
        preview.Sync();
        Assert.True(coinNode.IsDestroyed);
        Assert.Equal(1, preview.NodeCount);

        // an unknown kind or an out-of-range value shows without breaking anything
        editor.Document.Items.Add(new LevelDocumentItem("Dragon", 30f, 0f));
        editor.SetItemParameter(0, "rows", 400);
        preview.Sync();
        Assert.Null(preview.NodeOf(1));
        Assert.NotNull(preview.NodeOf(0));
        Assert.Equal(2, editor.Problems.Count);
    }

    static int CountBrickMeshes(SceneNode wall) =>
        wall.Find("Bricks")!.Find(BuildingCreator.WallName)!.ChildCount;

    [Theory]
    [InlineData("items[12].distance", 12, "distance")]
    [InlineData("items[0]", 0, "items")]
    [InlineData("anchors[2][0]", null, "anchors")]
    [InlineData("roadWidth", null, "roadWidth")]
    [InlineData("items[x].kind", null, "kind")]
    public void Problem_fields_name_their_item_and_member(string field, int? item, string member)
    {
        Assert.Equal(item, ProblemFields.ItemIndex(field));
        Assert.Equal(member, ProblemFields.Member(field));
    }
}
