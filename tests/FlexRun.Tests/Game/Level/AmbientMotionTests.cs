using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using Game.Utilities;

namespace FlexRun.Tests.Game.Level;

/// <summary>The scenery's motion components, and the authoring components that keep dressing on a path.</summary>
[Collection("GlobalState")]
public sealed class AmbientMotionTests : IDisposable
{
    const float Dt = 1f / 64f;
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true, Seed = 9 });

    public void Dispose() => host.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Swinging_trees_sway_about_x_and_hold_their_drawn_heading_unless_y_swings_too(bool swingY)
    {
        var group = new SceneNode("Grove");
        var a = new SceneNode("A", group);
        var b = new SceneNode("B", group);
        var s = group.AddComponent(new TreeSwinger { direction = 30f, directionRandomness = 10f, swingMaxAngleX = 5f, swingMaxAngleRandomnessX = 0f, swingSpeedX = 2f, swingSpeedRandomnessX = 0f, enableYAxisSwinging = swingY });
        host.RunFrame(Dt);
        Assert.Equal([a, b], s.trees.Select(t => t.tree));
        Assert.All(s.trees, t => Assert.InRange(t.direction, 20f, 40f));

        var yaws = new HashSet<float>();
        for (int i = 0; i < 90; i++)
        {
            host.RunFrame(Dt);
            var e = Rotations.ToEuler(a.Rotation);
            float pitch = e.X > 180f ? e.X - 360f : e.X;
            Assert.InRange(pitch, -5.01f, 5.01f);
            Assert.Equal(5f * MathF.Sin(Time.TimeF * 2f), pitch, 2);
            yaws.Add(MathF.Round(e.Y, 1));
        }
        if (swingY) Assert.True(yaws.Count > 10);
        else Assert.Equal(MathF.Round(s.trees[0].direction, 1), Assert.Single(yaws));
    }

    [Fact]
    public void Two_sways_with_equal_settings_are_offset_in_time_by_up_to_a_second_and_y_leads_by_a_quarter_cycle()
    {
        var p = new SceneNode("P") { LocalPosition = new Vector3(1, 2, 3) };
        var q = new SceneNode("Q");
        var sp = p.AddComponent(new Sway { amplitude = 0.5f, frequency = 2f, direction = Vector3.One, positionOffset = new Vector3(1, 2, 3) });
        var sq = q.AddComponent(new Sway { amplitude = 0.5f, frequency = 2f, direction = Vector3.One });
        host.RunFrame(Dt);
        Assert.InRange(sp.randomStartPoint, -0.5f, 0.5f);
        Assert.InRange(MathF.Abs(sp.randomStartPoint - sq.randomStartPoint), 0f, 1f);
        float a = (Time.TimeF + sp.randomStartPoint) * 2f;
        Near(new Vector3(1 + 0.5f * MathF.Sin(a), 2 + 0.5f * MathF.Cos(a), 3 + 0.5f * MathF.Sin(a)), p.LocalPosition);
    }

    [Fact]
    public void A_scrolling_texture_moves_its_own_material_only_and_stays_within_one_repeat()
    {
        var shared = new Material("Water") { MainTexture = Texture.Solid("W", Color.Blue) };
        var a = new SceneNode("A").AddComponent<MeshRenderer>();
        var b = new SceneNode("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;
        var scroll = a.Node.AddComponent(new TextureScroll { scrollSpeed = 0.5f, scrollDirection = new Vector2(1, -1) });
        host.RunFrame(Dt);
        host.RunFrames(9, Dt);
        Assert.NotSame(shared, scroll.mat);
        Assert.Same(scroll.mat, a.SharedMaterial);
        Assert.Equal(10 * Dt * 0.5f, scroll.mat!.MainTextureOffset.X, 4);
        Assert.Equal(1f - 10 * Dt * 0.5f, scroll.mat.MainTextureOffset.Y, 4);   // −0.078 wrapped into 0..1
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void Rotators_turn_about_their_own_axes_and_the_object_rotator_defaults_to_y()
    {
        var parent = new SceneNode("Tilted") { LocalRotation = Rotations.Euler(0, 0, 90) };
        var clouds = new SceneNode("Clouds", parent).AddComponent(new Rotateclouds { rotatedirection = new Vector3(0, 64, 0) });
        var rotator = new SceneNode("Sign").AddComponent<ObjectRotator>();
        var broken = new SceneNode("Broken").AddComponent(new ObjectRotator { _axis = (Axis)7 });
        Assert.Equal(Axis.Y, rotator._axis);
        rotator.Speed = 64f;
        host.RunFrames(45, Dt);   // 45 degrees
        Near(Vector3.Transform(Vector3.Normalize(new Vector3(1, 0, 1)), Rotations.Euler(0, 0, 90)), clouds.Node.Forward);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), rotator.Node.Forward);
        Assert.Equal(Quaternion.Identity, broken.Node.Rotation);
    }

    [Fact]
    public void Follow_axis_multiplies_the_targets_position_so_a_zero_factor_pins_that_coordinate_to_zero()
    {
        var target = new SceneNode("Runner") { Position = new Vector3(3, 5, 7) };
        var follower = new SceneNode("Backdrop") { Position = new Vector3(0, 9, 0) }.AddComponent(new FollowAxis { target = target, axis = new Vector3(1, 0, 1) });
        host.RunFrame(Dt);
        Assert.Equal(new Vector3(3, 0, 7), follower.Node.Position);
        follower.axis = new Vector3(0.5f, 1, 0);
        host.RunFrame(Dt);
        Assert.Equal(new Vector3(1.5f, 5, 0), follower.Node.Position);
    }

    /// <summary>A static slab tilted by <paramref name="degrees"/> about z, its top passing through the origin.</summary>
    static void Slope(float degrees)
    {
        var ground = new SceneNode("Ground") { Rotation = Rotations.Euler(0, 0, degrees) };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        box.Center = new Vector3(0, -0.5f, 0);
    }

    (AlignToGround Align, SceneNode[] Corners) Crate(Vector3 at)
    {
        var node = new SceneNode("Crate") { Position = at };
        var corners = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1) }
            .Select((p, i) => new SceneNode("Corner" + i, node) { LocalPosition = p }).ToArray();
        var align = node.AddComponent(new AlignToGround { backLeft = corners[0], backRight = corners[1], frontLeft = corners[2], frontRight = corners[3] });
        return (align, corners);
    }

    [Fact]
    public void A_ground_aligner_turns_its_up_axis_to_the_slope_and_sits_on_it()
    {
        Slope(20f);
        var (align, _) = Crate(new Vector3(0, 3, 0));
        host.RunFrame(Dt);
        var normal = Vector3.Transform(Vector3.UnitY, Rotations.Euler(0, 0, 20f));
        Near(normal, align.upDir);
        Near(normal, align.Node.Up);
        Assert.Equal(0f, align.Node.Position.Y, 2);

        // on demand it waits to be asked
        align.OnDemand = true;
        align.Node.Rotation = Quaternion.Identity;
        host.RunFrame(Dt);
        Near(Vector3.UnitY, align.Node.Up);
        align.AlignGround();
        Near(normal, align.Node.Up);
    }

    [Fact]
    public void A_corner_over_no_ground_leaves_the_tilt_alone_but_the_node_still_settles()
    {
        Slope(0f);
        var (align, corners) = Crate(new Vector3(0, 2, 0));
        corners[3].LocalPosition = new Vector3(100, 0, 100);   // beyond the slab
        align.Node.Rotation = Rotations.Euler(10, 0, 0);
        var before = align.Node.Rotation;
        host.RunFrame(Dt);
        Assert.Equal(before, align.Node.Rotation);
        Assert.Equal(0f, align.Node.Position.Y, 2);
    }

    [Fact]
    public void A_dressed_zone_in_motion_allocates_nothing_per_frame()
    {
        var zone = ZoneLoader.LoadFolder(ZoneLoader.DefaultFolder).Single(z => z.name == "beach");
        var cam = new SceneNode("Cam").AddComponent<FlexRun.Engine.Camera>();
        cam.Node.Tag = "MainCamera";
        var road = new SceneNode("Level");
        road.AddComponent<LevelPathComponent>().Path = LevelPath.FromAnchors([Vector3.Zero, new Vector3(0, 0, 200)]);
        RoadVisuals.Build(road, road.GetComponent<LevelPathComponent>()!.Path!, 7f);
        var dressing = new SceneNode("World").AddComponent(new ZoneController { zones = [zone] });
        dressing.OnLevelLayoutLoaded([road.AddComponent<LevelLayout>()]);
        // every kind of moving prop the game has, whatever the zone above shows
        foreach (var name in new[] { "ParkTree", "Balloons", "FerrisWheel", "BeachBall", "Lighthouse", "NeonSign", "Hologram", "NeonSpire", "SnowPine",
                     "Tumbleweed", "WindPump", "DesertBrush", "StoneArch", "CanyonBackdrop", "LavaRiver", "SteamVent", "EmberRock", "Volcano", "VolcanoBackdrop" })
            ZoneProps.Get(name).Instantiate();
        HazardMarks.HopArrow(new SceneNode("Pad") { Position = new Vector3(0, 0, 100) });

        host.RunFrames(10, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(dressing.Dressing.Count > 50);
    }

    // ------------------------------------------------------------------ authoring

    static LevelPathComponent StraightPath(float length = 100f)
    {
        var c = new SceneNode("Road").AddComponent<LevelPathComponent>();
        c.Path = LevelPath.FromAnchors([Vector3.Zero, new Vector3(0, 0, length)]);
        return c;
    }

    [Theory]
    [InlineData(-3f, -1f)]   // left of a path along +z (its normal points right, +x)
    [InlineData(3f, 1f)]
    [InlineData(0f, 0f)]     // exactly on the path
    public void A_path_placer_measures_its_side_distance_and_share_and_puts_the_item_back_further_along(float x, float flipper)
    {
        var path = StraightPath();
        var item = new SceneNode("Tree") { Position = new Vector3(x, 0, 20) };
        var placer = item.AddComponent(new AutoPathPlacer { positionOffset = new Vector3(0, 1, 0) });
        placer.Init(path);
        Assert.Equal(flipper, placer.flipper);
        Assert.Equal(MathF.Abs(x), placer.offsetFromPath, 3);
        Assert.Equal(MathF.Sqrt(x * x + 400f) / 100f, placer.ratio, 3);

        placer.Place(10f);
        float d = MathF.Sqrt(x * x + 400f) + 10f;
        Near(new Vector3(x, 1, d), item.Position, 0.05f);
        Near(Vector3.Transform(Vector3.UnitY, path.Path!.GetRotationAtDistance(d) * Rotations.Euler(0, 0, 90)), item.Up, 1e-3f);
    }

    [Fact]
    public void An_item_on_the_path_stays_on_it_whatever_its_offset_and_a_placer_without_a_path_does_nothing()
    {
        var path = StraightPath();
        var item = new SceneNode("Post") { Position = new Vector3(0, 0, 30) };
        var placer = item.AddComponent<AutoPathPlacer>();
        placer.Init(path);
        placer.offsetFromPath = 7f;
        placer.PlaceOnPath(item, 0.5f, rotate: false);
        Near(new Vector3(0, 0, 50), item.Position);

        var lone = new SceneNode("Lone") { Position = new Vector3(1, 2, 3) }.AddComponent<AutoPathPlacer>();
        lone.Place(10f);
        Assert.Equal(new Vector3(1, 2, 3), lone.Node.Position);
        new SceneNode("Group").AddComponent<PathPrefab>().Place(5f);   // never initialised: nothing to place
    }

    [Fact]
    public void A_path_prefab_measures_its_depth_and_places_its_active_items_together()
    {
        var path = StraightPath();
        var group = new SceneNode("Row") { Position = new Vector3(-4, 0, 10) };
        var items = new[] { 10f, 14f, 19f }.Select(z => new SceneNode("Tree", group) { Position = new Vector3(-4, 0, z) }.AddComponent<AutoPathPlacer>()).ToArray();
        var hidden = new SceneNode("Hidden", group) { Position = new Vector3(-4, 0, 60) };
        hidden.AddComponent<AutoPathPlacer>();
        hidden.SetActive(false);
        var prefab = group.AddComponent<PathPrefab>();
        prefab.Init(path);
        Assert.Equal(3, prefab.items!.Length);
        Assert.Equal(9f, prefab.Area, 3);
        prefab.Place(20f);
        Assert.All(items, i => Assert.Equal(-4f, i.Node.Position.X, 2));
        // each keeps its share of the path, measured in a straight line from the path's start (4 to the side)
        Assert.All(items.Zip(new[] { 10f, 14f, 19f }), p => Assert.Equal(MathF.Sqrt(16f + p.Second * p.Second) + 20f, p.First.Node.Position.Z, 2));
    }

    [Fact]
    public void A_path_template_shows_the_road_mesh_and_collides_with_it()
    {
        var road = new SceneNode("Road");
        var collider = road.AddComponent<MeshCollider>();
        var template = road.AddComponent<LevelPathTemplate>();
        var mesh = Mesh.Plane(4f, 1).Clone();
        var material = new Material("Asphalt");
        template.Setup(mesh, [material]);
        Assert.Same(mesh, template.filter!.Mesh);
        Assert.Same(material, template.rend!.SharedMaterial);
        Assert.Equal(mesh.TriangleCount, collider.TriangleCount);
    }
}
