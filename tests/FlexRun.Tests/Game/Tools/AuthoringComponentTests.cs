using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Core;
using Game;
using Game.Utilities;

namespace FlexRun.Tests.Game.Tools;

public sealed class AuthoringComponentTests : IDisposable
{
    readonly GameHost host = TestHost.Create();
    readonly MemoryLogSink log = new();

    public AuthoringComponentTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
    }

    static Template BrickTemplate() => new("Brick", parent =>
    {
        var n = new SceneNode("brick", parent);
        n.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        return n;
    });

    [Fact]
    public void A_two_by_three_wall_is_laid_in_running_bond_with_half_bricks_at_the_ends_of_the_odd_row()
    {
        const float w = 0.5f, h = 0.25f;
        var creator = new SceneNode("Creator").AddComponent(new BuildingCreator
        {
            brickWidth = w, brickHeight = h, brickDepth = 9f, brickPrefab = BrickTemplate(), gridSize = (2, 3),
        });
        creator.CreateBuilding();

        Assert.Equal(6, creator.bricks.Length);
        Assert.Null(creator.bricks[5]);   // the last slot of the odd row stays empty
        float[] xs = creator.bricks.Take(5).Select(b => b!.Position.X).ToArray();
        Assert.Equal([0f, w, 2 * w, 0.5f * w, 1.5f * w], xs);
        Assert.Equal([0f, 0f, 0f, h, h], creator.bricks.Take(5).Select(b => b!.Position.Y).ToArray());
        Assert.Equal([-0.25f * w, 2.25f * w], creator.halfBricks.Select(b => b.Position.X).ToArray());
        Assert.All(creator.halfBricks, b =>
        {
            Assert.Equal(BuildingCreator.HalfBrickName, b.Name);
            Assert.Equal(new Vector3(0.5f, 1f, 1f), b.LocalScale);
        });

        // the wall node sits at the mean x of the five full bricks and holds every piece
        var wall = creator.wall!;
        Assert.Equal(BuildingCreator.WallName, wall.Name);
        Assert.Same(creator.Node, wall.Parent);
        Assert.Equal(xs.Average(), wall.Position.X, 5);
        Assert.Equal(-0.05f, wall.Position.Y, 5);
        Assert.Equal(7, wall.ChildCount);

        // building again replaces the wall; Destroy removes it at once
        creator.gridSize = (1, 2);
        creator.CreateBuilding();
        Assert.True(wall.IsDestroyed);
        Assert.Equal(1, creator.Node.ChildCount);
        var second = creator.wall!;
        creator.Destroy();
        Assert.True(second.IsDestroyed);
        Assert.Null(creator.wall);
        Assert.Empty(creator.bricks);
        Assert.Empty(creator.halfBricks);
    }

    [Fact]
    public void Resetting_a_building_creator_forgets_the_wall_without_destroying_it()
    {
        var creator = new SceneNode("Creator").AddComponent(new BuildingCreator { brickPrefab = BrickTemplate(), gridSize = (1, 2) });
        creator.CreateBuilding();
        var wall = creator.wall!;
        creator.Reset();
        Assert.Null(creator.wall);
        Assert.Empty(creator.bricks);
        Assert.False(wall.IsDestroyed);
    }

    [Fact]
    public void A_grid_splits_three_units_into_its_columns_and_runs_its_rows_forward()
    {
        var grid = new SceneNode("Grid").AddComponent(new GridCreator { gridSize = new Vector2(2, 3), cellSize = new Vector2(7f, 1.5f) });
        grid.OnInspectorChange();
        Assert.Equal(1f, grid.cellSize.X);
        Assert.Equal(
            [new(-1, 0, 0), new(0, 0, 0), new(1, 0, 0), new(-1, 0, 1.5f), new(0, 0, 1.5f), new(1, 0, 1.5f)],
            grid.cells);

        // nearest cell: Euclidean, the later cell on a tie; the height of the query does not matter for the choice
        Assert.Equal(new Vector3(1, 0, 1.5f), grid.FindNearestCellTo(new Vector3(0.9f, 5f, 1.4f)));
        Assert.Equal(new Vector3(0, 0, 0), grid.FindNearestCellTo(new Vector3(-0.5f, 0f, -3f)));

        // cells follow the node's position but stay at height 0; no rows, no cells, and the query comes back
        grid.Node.Position = new Vector3(10, 4, 20);
        grid.Create();
        Assert.Equal(new Vector3(9, 0, 20), grid.cells[0]);
        // no rows: an inspector change keeps the old cells (it rebuilds only a grid with rows and columns); Create empties them
        grid.gridSize = new Vector2(0, 3);
        grid.OnInspectorChange();
        Assert.Equal(6, grid.cells.Count);
        grid.Create();
        Assert.Empty(grid.cells);
        Assert.Equal(new Vector3(3, 3, 3), grid.FindNearestCellTo(new Vector3(3, 3, 3)));
    }

    [Fact]
    public void Grid_aids_are_one_flat_green_box_per_cell()
    {
        var grid = new SceneNode("Grid").AddComponent(new GridCreator { gridSize = new Vector2(2, 3) });
        grid.OnInspectorChange();
        var wires = new SceneNode("Aids").AddComponent<WireRenderer>();
        grid.DrawAids(wires);
        Assert.Equal(6 * 4, wires.SegmentCount);
        Assert.All(Enumerable.Range(0, wires.SegmentCount), i =>
        {
            var s = wires.GetSegment(i);
            Assert.Equal(GridCreator.AidColor, s.Color);
            Assert.Equal(0f, s.From.Y);
        });
    }

    [Fact]
    public void Wire_shapes_are_drawn_while_enabled_a_box_has_twelve_edges_and_a_circle_closes()
    {
        var wires = new SceneNode("Aids").AddComponent<WireRenderer>();
        var world = RenderWorld.For(host);
        Assert.Equal(1, world.WireCount);
        wires.WireBox(new Vector3(1, 2, 3), Rotations.Euler(0, 45, 0), new Vector3(2, 1, 4), Color.White);
        Assert.Equal(12, wires.SegmentCount);
        var corners = Enumerable.Range(0, 12).SelectMany(i => new[] { wires.GetSegment(i).From, wires.GetSegment(i).To }).Distinct().ToArray();
        Assert.Equal(8, corners.Length);
        Assert.All(corners, c => Assert.Equal(MathF.Sqrt(1 + 0.25f + 4), Vector3.Distance(c, new Vector3(1, 2, 3)), 3));

        wires.Clear();
        wires.WireCircle(Vector3.Zero, Vector3.UnitY, 2f, Color.White, 16);
        Assert.Equal(16, wires.SegmentCount);
        Assert.Equal(wires.GetSegment(0).From, wires.GetSegment(15).To, new Vec3Comparer(1e-4f));

        wires.Enabled = false;
        Assert.Equal(0, world.WireCount);
    }

    [Theory]
    [InlineData("Stage %d", ChildRename.Zeros.One_Zero, new[] { "Stage 01", "Stage 02", "Stage 03", "Stage 04", "Stage 05" })]
    [InlineData("Level %d", ChildRename.Zeros.Non_Zero, new[] { "Level 1", "Level 2", "Level 3", "Level 4", "Level 5" })]
    [InlineData("%d-%d", ChildRename.Zeros.Two_Zero, new[] { "001-001", "002-002", "003-003", "004-004", "005-005" })]
    public void RenameAll_numbers_the_children_in_order(string pattern, ChildRename.Zeros zeros, string[] expected)
    {
        var parent = new SceneNode("Levels");
        for (int i = 0; i < 5; i++) _ = new SceneNode("x", parent);
        var rename = parent.AddComponent(new ChildRename { Name = pattern, zeros = zeros });
        rename.RenameAll();
        Assert.Equal(expected, parent.Children.Select(c => c.Name).ToArray());
        Assert.Equal(expected[^1], rename.s);
    }

    [Fact]
    public void Done_makes_a_level_root_around_the_creator_with_the_points_and_the_finish_line()
    {
        var creator = new SceneNode("Creator") { Position = new Vector3(3, 0, 5) }.AddComponent<LevelCreator>();
        var start = new SceneNode("level-point-start");
        var end = new SceneNode("the point-end");
        var finish = new SceneNode("Finish", end).AddComponent<FinishLine>();

        var level = creator.Done();
        Assert.Equal("Level", level.Name);
        Assert.Equal(new Vector3(3, 0, 5), level.Position);
        Assert.Same(level, creator.Node.Parent);
        Assert.Equal(new Vector3(3, 0, 5), creator.Node.Position);
        var layout = level.GetComponent<LevelLayout>()!;
        Assert.Same(end, layout.EndPoint);
        Assert.Same(start, layout.StartPoint);
        Assert.Same(finish, layout.FinishLine);
    }

    [Fact]
    public void Done_without_an_end_point_sets_up_the_layout_with_none_and_no_finish_line()
    {
        var creator = new SceneNode("Creator").AddComponent<LevelCreator>();
        _ = new SceneNode("point-start");
        var layout = creator.Done().GetComponent<LevelLayout>()!;
        Assert.Null(layout.EndPoint);
        Assert.Null(layout.FinishLine);
        Assert.NotNull(layout.StartPoint);
    }

    [Fact]
    public void The_creator_starts_with_three_tabs_and_its_palette_offers_every_template()
    {
        var creator = new SceneNode("Creator").AddComponent<LevelCreator>();
        Assert.Equal(["Obstacles", "Collectibles", "LevelItems"], creator.Tabs.Select(t => t.name).ToArray());
        Assert.Equal(["templates/Obstacles", "templates/Collectibles", "templates/LevelItems"], creator.Tabs.Select(t => t.path).ToArray());

        host.Templates.Register("Wall", p => new SceneNode("Wall", p));
        host.Templates.Register("Coin", p => new SceneNode("Coin", p));
        host.Templates.Register("Mystery", p => new SceneNode("Mystery", p));
        creator.LoadTabs(host.Templates, name => name switch
        {
            "Wall" => "templates/Obstacles",
            "Coin" => "templates/Collectibles",
            _ => "somewhere/else",
        });
        Assert.Equal(["Wall"], creator.Tabs[0].prefabPaths);
        Assert.Equal(["Coin"], creator.Tabs[1].prefabPaths);
        Assert.Equal(["Mystery"], creator.Tabs[2].prefabPaths);   // an unknown folder still gets a place

        creator.SetTabIndex(1);
        Assert.Equal("Coin", creator.PrefabPreview.Name);
        creator.SetSpawnIndex(3);
        creator.SetTabIndex(0);
        Assert.Equal(0, creator.prefabIndex);
        Assert.Same(creator.Tabs[0].prefabs, creator.Prefabs);
    }

    [Fact]
    public void Path_queries_of_the_creator_use_the_path_below_it_and_the_straight_line_distance()
    {
        var creator = new SceneNode("Creator").AddComponent<LevelCreator>();
        var path = LevelPath.FromAnchors([new Vector3(0, 0, 0), new Vector3(0, 0, 50)]);
        new SceneNode("Path", creator.Node).AddComponent<LevelPathComponent>().Path = path;

        Assert.Equal(new Vector3(0, 0, 20), creator.ClosestPointOnPath(new Vector3(3, 1, 20)), new Vec3Comparer(1e-3f));
        // upright and facing along +z on a straight start
        var rot = creator.RotationOnPath(new Vector3(0, 0, 10));
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rot), new Vec3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rot), new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void AlignPoints_lines_handles_up_along_z_or_x_by_the_marker_facing_and_keeps_the_first_anchors_back_handle()
    {
        // a path with crooked handles; anchor 0 and 2 face along z, anchor 1 faces along x
        Vector3[] points =
        [
            new(0, 0, 0), new(1, 0, 3), new(4, 0, 6), new(5, 1, 10), new(6, 2, 13), new(9, 0, 17), new(10, 0, 20),
        ];
        var node = new SceneNode("Path");
        var component = node.AddComponent<LevelPathComponent>();
        component.Path = new LevelPath(points);
        var getter = node.AddComponent<PathPointGetter>();
        var markers = new List<SceneNode>
        {
            new("m0") { Rotation = Rotations.Euler(0, 10, 0) },
            new("m1") { Rotation = Rotations.Euler(0, 90, 0) },
            new("m2") { Rotation = Rotations.Euler(0, 0, 0) },
        };
        getter.AlignPoints(markers);

        var p = component.Path!.Points;
        Assert.Equal(new Vector3(0, 0, 3), p[1]);       // along z: x of the anchor
        Assert.Equal(new Vector3(4, 0, 10), p[2]);      // across: z of the anchor 1
        Assert.Equal(new Vector3(6, 2, 10), p[4]);
        Assert.Equal(new Vector3(9, 0, 17), p[5]);      // the last anchor is not visited
        Assert.Equal(points[0], p[0]);
        Assert.Equal(points[3], p[3]);
    }

    [Fact]
    public void AlignPoints_with_too_few_markers_aligns_what_it_can_and_says_so()
    {
        var node = new SceneNode("Path");
        var component = node.AddComponent<LevelPathComponent>();
        component.Path = new LevelPath([new(0, 0, 0), new(1, 0, 3), new(4, 0, 6), new(5, 1, 10), new(6, 2, 13), new(9, 0, 17), new(10, 0, 20)]);
        node.AddComponent<PathPointGetter>().AlignPoints([new SceneNode("m0")]);
        Assert.Equal(new Vector3(0, 0, 3), component.Path!.Points[1]);
        Assert.Equal(new Vector3(4, 0, 6), component.Path.Points[2]);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no marker for anchor 1"));
    }

    [Fact]
    public void The_length_visualizer_measures_on_request_and_flattens_into_the_x_0_plane()
    {
        var node = new SceneNode("Path");
        var component = node.AddComponent<LevelPathComponent>();
        component.Path = LevelPath.FromAnchors([new Vector3(0, 0, 0), new Vector3(6, 1, 8)]);
        var viz = node.AddComponent(new PathLengthVisualizer { flatten = true });

        viz.OnInspectorChange();   // without update: nothing
        Assert.Equal(0f, viz.length);
        Assert.Equal(6f, component.Path!.Points[3].X);

        viz.update = true;
        viz.OnInspectorChange();
        Assert.False(viz.update);
        Assert.Equal(MathF.Sqrt(101f), viz.length, 2);   // measured before flattening
        Assert.All(component.Path!.Points, q => Assert.Equal(0f, q.X));
        Assert.Equal(new Vector3(0, 1, 8), component.Path.Points[3]);
    }

    [Fact]
    public void Flattening_a_path_across_x_alone_keeps_it_and_logs_why()
    {
        var node = new SceneNode("Path");
        var component = node.AddComponent<LevelPathComponent>();
        var across = LevelPath.FromAnchors([new Vector3(0, 0, 0), new Vector3(6, 0, 0)]);
        component.Path = across;
        node.AddComponent(new PathLengthVisualizer { update = true, flatten = true }).OnInspectorChange();
        Assert.Same(across, component.Path);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no length"));
    }
}

/// <summary>Vectors equal to within a tolerance per component.</summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
