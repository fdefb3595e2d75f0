using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Physics;

public sealed class TriggerTests : PhysicsFixture
{
    /// <summary>A kinematic capsule (radius 0.5, height 2) that travels along +X at 0.1 per frame from x = from.</summary>
    static (CapsuleCollider Capsule, ContactLog Log, ScriptedMover Mover) Runner(float fromX, string name = "Runner", int layer = 0)
    {
        var n = Node(name, V(fromX, 0, 0));
        n.Layer = layer;
        var body = n.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        var capsule = n.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        var mover = n.AddComponent<ScriptedMover>();
        mover.From = V(fromX, 0, 0);
        mover.Velocity = V(6, 0, 0);
        return (capsule, n.AddComponent<ContactLog>(), mover);
    }

    static ContactLog Watch(Collider c) => c.Node.AddComponent<ContactLog>();

    [Theory]
    [InlineData(false)] // static trigger boxes, solid runner
    [InlineData(true)]  // trigger runner, solid static boxes
    public void Kinematic_runner_gets_one_enter_stays_and_one_exit_per_box_on_both_sides(bool runnerIsTrigger)
    {
        var t1 = Box("T1", V(0, 0, 0), V(1, 1, 1), trigger: !runnerIsTrigger);
        var t2 = Box("T2", V(3, 0, 0), V(1, 1, 1), trigger: !runnerIsTrigger);
        var log1 = Watch(t1);
        var log2 = Watch(t2);
        var (capsule, log, _) = Runner(-5.05f);
        capsule.IsTrigger = runnerIsTrigger;

        Frames(100);

        // overlap while |x - box| < 1: x = -5.05 + 0.1 k
        var expected = new List<string> { "41 enter T1" };
        for (int k = 42; k <= 60; k++) expected.Add($"{k} stay T1");
        expected.Add("61 exit T1");
        expected.Add("71 enter T2");
        for (int k = 72; k <= 90; k++) expected.Add($"{k} stay T2");
        expected.Add("91 exit T2");
        Assert.Equal(expected, log.Lines);

        Assert.Equal(["41 enter Runner", "61 exit Runner"], log1.Lines.Where(l => !l.Contains("stay")));
        Assert.Equal(19, log1.Count("stay"));
        Assert.Equal(["71 enter Runner", "91 exit Runner"], log2.Lines.Where(l => !l.Contains("stay")));
    }

    [Fact]
    public void Dynamic_body_falls_through_a_trigger_and_lands_on_the_ground()
    {
        var ground = Box("Ground", V(0, -0.5f, 0), V(10, 1, 10));
        var zone = Box("Zone", V(0, 3, 0), V(4, 1, 4), trigger: true);
        var zoneLog = Watch(zone);
        var falling = Box("Brick", V(0, 6, 0), V(0.5f, 0.5f, 0.5f));
        Dynamic(falling);
        var log = Watch(falling);

        Frames(180);

        Assert.Single(log.Of("enter"));
        Assert.Single(log.Of("exit"));
        Assert.True(int.Parse(log.Of("exit").First().Split(' ')[0]) > int.Parse(log.Of("enter").First().Split(' ')[0]));
        Assert.Equal(["hit Ground"], log.Lines.Where(l => l.Contains(" hit ")).Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.DoesNotContain(log.Lines, l => l.EndsWith("hit Zone") || l.EndsWith("touch Zone"));
        Assert.Equal(2, zoneLog.Lines.Count(l => !l.Contains("stay")));
        Assert.InRange(falling.Node.Position.Y, 0.22f, 0.26f);
        _ = ground;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layer_matrix_decides_whether_a_trigger_pair_reports(bool collide)
    {
        var zone = Box("Zone", V(0, 0, 0), V(1, 1, 1), trigger: true, layer: Layers.Obstacle);
        var coin = Box("Coin", V(3, 0, 0), V(1, 1, 1), trigger: true, layer: Layers.Collectible);
        Layers.SetCollision(Layers.Player, Layers.Obstacle, collide);
        var (_, log, _) = Runner(-5.05f, layer: Layers.Player);
        var zoneLog = Watch(zone);

        Frames(100);

        Assert.Equal(collide ? 1 : 0, log.Lines.Count(l => l.EndsWith("enter Zone")));
        Assert.Equal(collide ? 1 : 0, zoneLog.Count("enter"));
        Assert.Single(log.Lines, l => l.EndsWith("enter Coin")); // other layers unaffected
        _ = coin;
    }

    [Fact]
    public void Changing_a_node_layer_applies_from_the_next_step()
    {
        var zone = Box("Zone", V(0, 0, 0), V(1, 1, 1), trigger: true, layer: Layers.Obstacle);
        Layers.SetCollision(Layers.Default, Layers.Obstacle, false);
        var (_, log, _) = Runner(-5.05f);
        Frames(45); // inside the zone since frame 41, but on a layer that ignores it
        Assert.Empty(log.Lines);

        zone.Node.Layer = Layers.Collectible;
        Frames(1);
        Assert.Equal(["46 enter Zone"], log.Lines);
    }

    [Fact]
    public void Deactivating_or_destroying_a_node_inside_a_trigger_tells_only_the_side_still_in_the_world()
    {
        var zone = Box("Zone", V(0, 0, 0), V(2, 2, 2), trigger: true);
        var zoneLog = Watch(zone);
        var (_, log, mover) = Runner(0f);
        mover.Velocity = Vector3.Zero; // parked inside the zone

        Frames(3);
        Assert.Equal(["1 enter Zone", "2 stay Zone", "3 stay Zone"], log.Lines);

        zone.Node.SetActive(false);           // between frames 3 and 4
        Frames(2);
        Assert.Equal("4 exit Zone", log.Lines[3]);
        Assert.Equal(4, log.Lines.Count);
        Assert.DoesNotContain(zoneLog.Lines, l => l.Contains("exit"));

        zone.Node.SetActive(true);
        Frames(1);
        Assert.Equal("6 enter Zone", log.Lines[^1]);
        Assert.Equal("6 enter Runner", zoneLog.Lines[^1]);

        log.Node.SetActive(false);            // now the runner leaves
        Frames(1);
        Assert.Equal("7 exit Runner", zoneLog.Lines[^1]);
        Assert.Equal("6 enter Zone", log.Lines[^1]);

        log.Node.SetActive(true);
        Frames(1);
        zone.Node.Destroy();                  // destroyed at the end of frame 9
        Frames(2);
        Assert.Equal(["8 enter Zone", "9 stay Zone", "10 exit Zone"], log.Lines.Skip(5));
    }

    [Fact]
    public void Both_sides_leaving_in_the_same_frame_produce_no_callbacks()
    {
        var zone = Box("Zone", V(0, 0, 0), V(2, 2, 2), trigger: true);
        var zoneLog = Watch(zone);
        var (_, log, mover) = Runner(0f);
        mover.Velocity = Vector3.Zero;
        Frames(2);

        zone.Node.SetActive(false);
        log.Node.SetActive(false);
        Frames(2);

        Assert.Equal(["1 enter Zone", "2 stay Zone"], log.Lines);
        Assert.Equal(["1 enter Runner", "2 stay Runner"], zoneLog.Lines);
    }

    [Fact]
    public void Resting_bodies_keep_their_overlaps_while_asleep_and_exit_when_moved_out()
    {
        Box("Ground", V(0, -0.5f, 0), V(20, 1, 20));
        var zone = Box("Zone", V(0, 1, 0), V(4, 2, 4), trigger: true);
        var zoneLog = Watch(zone);
        var brick = Box("Brick", V(0, 0.5f, 0), V(1, 1, 1));
        var body = Dynamic(brick);
        var (_, runnerLog, mover) = Runner(-1.5f); // inside the zone, clear of the brick
        mover.Velocity = Vector3.Zero; // a kinematic body that stops also falls asleep

        Frames(300);
        Assert.True(body.IsSleeping);
        Assert.True(runnerLog.Node.GetComponent<PhysicsBody>()!.IsSleeping);
        Assert.Equal(2, zoneLog.Count("enter"));
        Assert.Equal(0, zoneLog.Count("exit"));
        Assert.True(zoneLog.Count("stay") < 2 * 299, "asleep pairs get no stay callbacks");

        mover.From = V(10, 0, 0); // the runner jumps out: it wakes and exits in that step
        Frames(1);
        Assert.Equal("301 exit Runner", zoneLog.Lines[^1]);

        zone.Node.Position = V(8, 1, 0); // game code moves the static trigger off the sleeping brick and onto the runner
        Frames(1);
        Assert.Contains("302 exit Brick", zoneLog.Lines);
        Assert.Contains("302 enter Runner", zoneLog.Lines);
    }

    [Fact]
    public void A_static_trigger_moved_onto_a_sleeping_body_reports_it()
    {
        Box("Ground", V(0, -0.5f, 0), V(20, 1, 20));
        var body = Dynamic(Box("Brick", V(0, 0.5f, 0), V(1, 1, 1)));
        var zone = Box("Zone", V(6, 1, 0), V(2, 2, 2), trigger: true);
        var zoneLog = Watch(zone);
        Frames(200);
        Assert.True(body.IsSleeping);
        Assert.Empty(zoneLog.Lines);

        zone.Node.Position = V(0, 1, 0);
        Frames(1);
        Assert.Equal(["201 enter Brick"], zoneLog.Lines);
    }

    [Fact]
    public void Collider_on_a_child_node_reports_to_its_own_node_and_to_the_body_node()
    {
        var zoneLog = Watch(Box("Zone", V(0, 0, 0), V(1, 1, 1), trigger: true));
        var root = Node("Player", V(-5.05f, 0, 0));
        var body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        var mover = root.AddComponent<ScriptedMover>();
        mover.From = root.Position;
        mover.Velocity = V(6, 0, 0);
        var rootLog = root.AddComponent<ContactLog>();
        var child = Node("Body", V(-5.05f, 0, 0), root);
        var sphere = child.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        var childLog = child.AddComponent<ContactLog>();

        Frames(100);

        Assert.Same(body, sphere.AttachedBody);
        Assert.Equal(childLog.Lines, rootLog.Lines);
        Assert.Equal(["41 enter Zone", "61 exit Zone"], childLog.Lines.Where(l => !l.Contains("stay")));
        Assert.Equal(["41 enter Body", "61 exit Body"], zoneLog.Lines.Where(l => !l.Contains("stay")));
    }

    sealed class Throws : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_components_still_hear_the_event()
    {
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = false });
        Time.FixedDeltaTime = Dt;
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        var zone = Box("Zone", V(0, 0, 0), V(2, 2, 2), trigger: true);
        zone.Node.AddComponent<Throws>();
        var zoneLog = Watch(zone);
        var (_, log, mover) = Runner(0f);
        mover.Velocity = Vector3.Zero;

        host.RunFrames(2, Dt);

        Assert.True(sink.Contains(LogLevel.Error, "Throws.OnTriggerEnter"));
        Assert.Equal(["1 enter Runner", "2 stay Runner"], zoneLog.Lines);
        Assert.Equal(["1 enter Zone", "2 stay Zone"], log.Lines);
        Log.RemoveSink(sink);
    }
}

public sealed class MovingChildColliderTests : PhysicsFixture
{
    [Fact]
    public void A_collider_on_a_child_that_steers_sideways_moves_its_shape_in_place_and_still_meets_triggers()
    {
        var gate = Box("Gate", V(3, 0, 5), V(1, 2, 1), trigger: true);
        var gateLog = gate.Node.AddComponent<ContactLog>();
        var root = Node("Player", V(0, 0, 5));
        root.AddComponent<PhysicsBody>().IsKinematic = true;
        var model = new SceneNode("Model", root);
        var capsule = model.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;

        model.LocalPosition = V(0.5f, 0, 0);
        Frames(1);
        var shape = capsule.shapes[0];
        for (int i = 0; i < 25; i++)
        {
            model.LocalPosition = V(0.5f + 0.1f * i, 0, 0); // steering towards the gate at x = 3
            Frames(1);
            Assert.Same(shape, capsule.shapes[0]);
        }
        Assert.Contains(gateLog.Lines, l => l.EndsWith("enter Model"));
        Assert.Equal(2.9f, capsule.Bounds.Center.X, 3);
    }
}
