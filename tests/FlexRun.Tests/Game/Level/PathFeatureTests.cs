/*
 * Exercises the obstacles and road features a runner meets: walls, treadmills, holes, hop pads,
 * hole traps, trap doors and people. Each test makes its own LevelFixture, usually builds a
 * template from ItemParameters, and brings the runner to it through Touch, MoveRunner or a direct
 * call to Interact or OnHit. Component state can be read at once, while drops, chases and delayed
 * freezes need Run to advance the clock. The fixture records event raises by channel, some with
 * the state at that moment (JumpingThen, HealthThen), which lets a test prove the order of an
 * event and its effect.
 */
using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Level;

public sealed class PathFeatureTests
{
    [Fact]
    public void A_smashed_wall_releases_pushed_bricks_a_second_touch_in_flight_pushes_again_and_frozen_bricks_stay_put()
    {
        using var f = new LevelFixture();
        // The runner has exactly the strength the wall asks for. Meeting the requirement is enough
        // to smash it, and the cost then takes 0.5 - 0.5 = 0.
        f.Strength.Strength = 0.5f;
        var node = f.Build("BrickWall", new ItemParameters().Set("strength", 0.5).Set("rows", 3).Set("columns", 4), new Vector3(0, 0, 1));
        var wall = node.GetComponent<WallObstacle>()!;
        Assert.Equal(13, wall.bricks.Length);   // 4 + 3 and two half bricks + 4, in running bond
        Assert.All(wall.bricks, b => Assert.True(b.body!.IsKinematic));

        f.Touch(LevelFixture.TriggerOf(node));
        Assert.True(wall.Cleared);
        Assert.Equal(0f, f.Strength.Strength);
        Assert.All(wall.bricks, b => Assert.False(b.body!.IsKinematic));
        // No time has run since the touch, so this velocity comes from the push itself and not
        // from gravity.
        Assert.All(wall.bricks, b => Assert.NotEqual(Vector3.Zero, b.body!.Velocity));

        // touching the cleared wall again while the bricks are still close pushes them again, without a second hit or cost
        f.Run(0.05f);
        // Read after 0.05 s of flight and compared again with no time run in between, so only the
        // second touch can account for a difference.
        var inFlight = wall.bricks[0].body!.Velocity;
        f.Touch(LevelFixture.TriggerOf(node));
        Assert.Single(f.On("ObstacleHit"));
        Assert.Equal(0f, f.Strength.Strength);
        Assert.NotEqual(inFlight, wall.bricks[0].body!.Velocity);

        // frozen two seconds after the first release
        f.Run(1.85f);
        // 0.05 + 1.85 = 1.90 s after the release the bricks are still loose. The next 0.2 s
        // carries the clock to 2.10 s, past the freeze.
        Assert.All(wall.bricks, b => Assert.False(b.body!.IsKinematic));
        f.Run(0.2f);
        Assert.All(wall.bricks, b => Assert.True(b.body!.IsKinematic && b.body.IsSleeping && b.body.Constraints == BodyConstraints.FreezeAll));

        // a frozen brick keeps all its axes locked: a later touch cannot move it from where it landed
        var lying = wall.bricks[0].Node.Position;
        f.Touch(LevelFixture.TriggerOf(node));
        // Half a second gives any push time to show up as movement before the position is
        // compared.
        f.Run(0.5f);
        Assert.Single(f.On("ObstacleHit"));
        Assert.Equal(lying, wall.bricks[0].Node.Position);
    }

    [Fact]
    public void A_wall_cleared_by_a_breaker_releases_its_bricks_without_a_push()
    {
        using var f = new LevelFixture();
        var wall = f.Build("BrickWall", new ItemParameters().Set("rows", 2).Set("columns", 2)).GetComponent<WallObstacle>()!;
        // Calling OnHit directly clears the wall without the runner entering its trigger, so there
        // is no touch to push the bricks.
        wall.OnHit(new SceneNode("Breaker"));
        Assert.All(wall.bricks, b => Assert.False(b.body!.IsKinematic));
        // Must be read before any time runs, because the bricks are already dynamic and a
        // simulated step could give them velocity.
        Assert.All(wall.bricks, b => Assert.Equal(Vector3.Zero, b.body!.Velocity));
    }

    [Fact]
    public void A_treadmill_reports_a_clear_on_every_entry_slows_the_runner_to_its_tuning_and_leaving_restores_running_speed()
    {
        using var f = new LevelFixture();
        f.Strength.Strength = 0.25f;
        // The two speeds differ from each other, so the value in currentSpeed.Y shows whether the
        // entry or the exit wrote it last.
        f.Controller.props.treadmillSpeed = 4.5f;
        f.Controller.props.runningSpeed = 11f;
        var node = f.Build("Treadmill", new ItemParameters().Set("length", 6));
        var mill = node.GetComponent<TreadmillObstacle>()!;
        f.Touch(LevelFixture.TriggerOf(node));
        f.Touch(LevelFixture.TriggerOf(node));

        var hits = f.On("ObstacleHit");
        // Two entries give two events because the treadmill does not mark itself cleared. It
        // reports success each time, yet the runner's 0.25 strength is neither tested away nor
        // spent.
        Assert.Equal(2, hits.Count);
        Assert.Equal([f.Player, true, mill], hits[0].Payload);
        Assert.Equal(4.5f, f.Controller.currentSpeed.Y);
        Assert.Equal(0.25f, f.Strength.Strength);
        Assert.False(mill.Cleared);

        // leaving in fever restores the running speed; a passer-by leaving changes nothing
        f.StartFever();
        ((Component)mill).OnTriggerExit(new SceneNode("Passer-by").AddComponent<BoxCollider>());
        // The slow speed survives the exit of a collider that is not the runner's. Without that
        // check anything leaving the belt would speed the runner up.
        Assert.Equal(4.5f, f.Controller.currentSpeed.Y);
        ((Component)mill).OnTriggerExit(f.PlayerCollider);
        Assert.Equal(11f, f.Controller.currentSpeed.Y);
    }

    [Fact]
    public void A_hole_raises_a_two_element_hit_then_starts_the_jump_even_in_fever()
    {
        using var f = new LevelFixture();
        f.StartFever();
        var node = f.Build("Hole", new ItemParameters().Set("length", 1).Set("jumpLandPadding", 0).Set("triggerOffset", 0.5));
        var hole = node.GetComponent<HoleObstacle>()!;
        Assert.Equal(2f, hole.JumpDistance);
        // The trigger's centre lies 1.5 units before the hole's origin on local Z, so the runner
        // meets it ahead of the opening and the jump of 2 units carries over it.
        Assert.Equal(-1.5f, hole.trigger!.LocalPosition.Z, 5);

        f.Touch(LevelFixture.TriggerOf(node));

        var hit = Assert.Single(f.On("HoleHit"));
        // This payload has two elements, the runner and the result, whereas ObstacleHit also
        // carries the obstacle as a third. Listeners that index the payload depend on the
        // difference.
        Assert.Equal([f.Player, true], hit.Payload);
        // JumpingThen was recorded while the event was being raised, so false here and an
        // initialized jump below prove that the announcement comes first.
        Assert.False(hit.JumpingThen);
        Assert.Empty(f.On("ObstacleHit"));
        Assert.True(f.Jump.initialized);
        Assert.Equal(2f, f.Jump.distance);
        Assert.Equal("jump", f.Jump.animState);
        Assert.False(hole.Cleared);
        Assert.True(f.Log.Contains(LogLevel.Info, "Player Found"));
    }

    [Fact]
    public void A_hop_pad_fires_once_and_a_hop_obstacle_jumps_even_when_its_strength_test_fails()
    {
        using var f = new LevelFixture();
        var obstacleNode = f.Build("HopPadObstacle", new ItemParameters().Set("strength", 0.5).Set("pads", 3).Set("hopDistance", 2));
        var obstacle = obstacleNode.GetComponent<HopObstacle>()!;
        var pads = new List<Hop>();
        obstacleNode.GetComponentsInChildren(pads);
        Assert.Equal(3, pads.Count);
        // Pads are laid out along Z at index times hopDistance: pad 1 is at 1 * 2 = 2, and pad 0
        // at the start.
        Assert.Equal(new Vector3(-0.75f, -0.25f, 2f), pads[1].Node.LocalPosition);

        f.Touch(LevelFixture.TriggerOf(obstacleNode));
        var hit = Assert.Single(f.On("ObstacleHit"));
        // The strength test fails, but the jump distance is set all the same: a failed hop
        // obstacle still has to carry the runner over its gap.
        Assert.Equal(false, hit.Payload[1]);
        Assert.Equal(2.5f, f.Jump.distance);

        f.Touch(LevelFixture.TriggerOf(pads[0].Node));
        Assert.Equal("hop", f.Jump.animState);
        // Zeroed by hand as a marker. A second hop from the same pad would write a distance again,
        // so a value still at 0 after the next touch shows that the pad fired only once.
        f.Jump.distance = 0;
        f.Touch(LevelFixture.TriggerOf(pads[0].Node));
        Assert.Equal(0f, f.Jump.distance);
        Assert.Single(f.On("ObstacleHit"));
    }

    [Fact]
    public void A_trap_damages_first_then_announces_and_the_hole_trap_drops_the_body_and_freezes_it()
    {
        using var f = new LevelFixture();
        f.StartFever();
        var node = f.Build("HoleTrap");
        f.Touch(LevelFixture.TriggerOf(node));

        var fell = Assert.Single(f.On("FellIntoTrap"));
        Assert.Equal([f.Player, false], fell.Payload);
        // HealthThen is the health at the moment of the raise. It is already 900, so listeners to
        // FellIntoTrap see the damage applied, and fever does not prevent it.
        Assert.Equal(900f, fell.HealthThen);
        var body = f.Player.GetComponent<PhysicsBody>()!;
        Assert.True(body.UseGravity);
        // With the collider off, the constraints lifted and gravity on, the body can fall through
        // the road. The freeze a little later ends the fall.
        Assert.False(f.PlayerCollider.Enabled);
        Assert.Equal(BodyConstraints.None, body.Constraints);
        f.Run(1.05f);
        Assert.Equal(BodyConstraints.FreezeAll, body.Constraints);
    }

    [Fact]
    public void A_hole_trap_ignores_what_has_no_strength_controller_and_without_a_body_only_damages_and_announces()
    {
        using var f = new LevelFixture();
        var trap = f.Build("HoleTrap", position: new Vector3(20, 0, 0)).GetComponent<HoleTrap>()!;

        // a falling brick: a body but no strength controller above it — nothing happens to it or to anyone
        var brick = new SceneNode("Brick");
        // Each setting is the opposite of what a drop leaves behind (gravity on, constraints
        // lifted, collider off), so any interference by the trap would show in the asserts.
        var brickBody = brick.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false, Constraints = BodyConstraints.FreezeAll });
        var brickCollider = brick.AddComponent<BoxCollider>();
        trap.Interact(brick, false);
        Assert.Empty(f.On("FellIntoTrap"));
        Assert.False(brickBody.UseGravity);
        Assert.Equal(BodyConstraints.FreezeAll, brickBody.Constraints);
        Assert.True(brickCollider.Enabled);

        // a strength controller with no body above it: the damage and the announcement, nothing to drop
        var bodiless = new SceneNode("Bodiless");
        var health = bodiless.AddComponent(new PlayerHealth { maxHealth = 1000f });
        bodiless.AddComponent<StrengthController>();
        // Called with true, yet the payload below carries false: the trap reports a failure
        // whatever flag it is given.
        trap.Interact(bodiless, true);
        Assert.Equal(900f, health.currentHealth);
        Assert.Equal([bodiless, false], Assert.Single(f.On("FellIntoTrap")).Payload);
        Assert.Null(trap.body);
        f.Run(1.1f);   // the delayed freeze finds no body and does nothing
        Assert.Null(trap.body);
    }

    /// <summary>
    /// Keys 0 and 2 are the first and last valid indices into three buttons, the two ends where an
    /// off-by-one would show.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_trap_door_takes_the_colour_of_its_key_button_and_its_arrow_points_at_that_button(int key)
    {
        using var f = new LevelFixture();
        var door = f.Build("TrapDoor", new ItemParameters().Set("key", key).Set("buttons", 3)).GetComponent<TrapDoorObstacle>()!;
        var opener = door.buttons[key];
        Assert.True(door.doorModel!.GetComponentInChildren<Renderer>()!.TryGetColorOverride("_BaseColor", out var colour));
        Assert.Equal(opener.Color, colour);
        Assert.Equal(opener.Node.Position, door.arrowModel!.Position);
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// 3 is the first index past three buttons and -1 the first below them, so both sides of the
    /// range check are covered.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_trap_door_whose_key_has_no_button_says_so_and_stays_an_uncoloured_obstacle(int key)
    {
        // The door is put together by hand because the template clamps the key to the buttons it
        // has, so a bad key could not get through Build.
        using var f = new LevelFixture();
        var model = new SceneNode("Door");
        var panel = new SceneNode("Panel", model).AddComponent<MeshRenderer>();
        panel.Mesh = Mesh.Cube();
        var buttons = new TrapButton[3];
        for (int i = 0; i < 3; i++) buttons[i] = new SceneNode("Button" + i).AddComponent(new TrapButton { key = i, color = Color.Red });
        // The fields are filled in before the component is added, so the key check sees them. The
        // error is expected without a single frame being run.
        var door = new SceneNode("Broken door").AddComponent(new TrapDoorObstacle
        {
            key = key, doorModel = model, buttons = buttons, strength = 0.5f, globalHitEvent = GameChannels.ObstacleHit,
        });
        Assert.True(f.Log.Contains(LogLevel.Error, $"Trap door \"Broken door\" has key {key} but 3 buttons"));
        Assert.False(panel.TryGetColorOverride("_BaseColor", out _));
        // The bad key costs the door only its colour and opener. It still runs the strength test
        // and reports the failed hit.
        door.Interact(f.Player, false);
        Assert.Equal(false, Assert.Single(f.On("ObstacleHit")).Payload[1]);
    }

    [Fact]
    public void A_trap_door_is_coloured_by_its_key_and_opens_only_for_the_matching_button()
    {
        using var f = new LevelFixture();
        var node = f.Build("TrapDoor", new ItemParameters().Set("key", 1).Set("buttons", 3));
        var door = node.GetComponent<TrapDoorObstacle>()!;
        var key = door.buttons[1];
        Assert.True(door.doorModel!.GetComponentInChildren<Renderer>()!.TryGetColorOverride("_BaseColor", out var doorColour));
        Assert.Equal(key.Color, doorColour);
        Assert.True(door.arrowModel!.GetComponentInChildren<Renderer>()!.TryGetColorOverride("_BaseColor", out var arrowColour));
        // The arrow takes the button's colour at half brightness with alpha kept; a red of (1, 0,
        // 0, 1) would become (0.5, 0, 0, 1).
        Assert.Equal(key.Color * new Color(0.5f, 0.5f, 0.5f, 1f), arrowColour);
        Assert.Equal(key.Node.Position, door.arrowModel.Position);

        // the runner steps on the buttons through the physics world, with its capsule on the untagged model
        float y = door.doorModel.Position.Y;
        // The wrong button comes first, with half a second to act, so a door that opened for any
        // button would be caught before the right one is pressed.
        f.MoveRunner(door.buttons[0].Node.Position);
        f.Run(0.5f);
        Assert.Equal(y, door.doorModel.Position.Y);

        f.MoveRunner(key.Node.Position);
        // The way is free from the moment of the press: the collider goes off before any sinking
        // has been simulated.
        Assert.False(door.doorModel.GetComponent<Collider>()!.Enabled);
        Assert.False(door.arrowModel.ActiveSelf);   // the marker has done its job
        f.Run(0.5f);
        Assert.Equal(y - 2f, door.doorModel.Position.Y, 4);

        f.MoveRunner(key.Node.Position + new Vector3(0, 0, 5));   // off the button, then on it again: it sinks further
        f.MoveRunner(key.Node.Position);
        f.Run(0.5f);
        // A press lowers the door by 2 from where it stands, not to a fixed depth: y - 2 after the
        // first and y - 4 after the second.
        Assert.Equal(y - 4f, door.doorModel.Position.Y, 4);

        // a collider that is not the runner's presses nothing
        f.Player.Position = new Vector3(0, 0, 50);
        var other = f.Build("TrapDoor", new ItemParameters().Set("key", 0).Set("buttons", 1), new Vector3(20, 0, 0)).GetComponent<TrapDoorObstacle>()!;
        // The crate shares the runner's layer and has a body and a capsule, so its layer cannot be
        // the reason the button ignores it.
        var crate = new SceneNode("Crate") { Layer = f.Player.Layer };
        crate.AddComponent(new PhysicsBody { IsKinematic = true });
        crate.AddComponent(new CapsuleCollider { Center = new Vector3(0, 1, 0), Radius = 0.4f, Height = 2f });
        crate.Position = other.buttons[0].Node.Position;
        f.Run(0.5f);
        Assert.True(other.doorModel!.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void A_closed_trap_door_is_strength_tested_like_any_obstacle_and_a_smashed_one_drops_out_of_the_way()
    {
        using var f = new LevelFixture();
        var node = f.Build("TrapDoor", new ItemParameters().Set("strength", 0.5));
        var door = node.GetComponent<TrapDoorObstacle>()!;
        f.Touch(LevelFixture.TriggerOf(node));
        // The runner starts below the 0.5 the door asks for, so this touch fails, costs health and
        // leaves the door closed for the second attempt.
        Assert.Equal(false, Assert.Single(f.On("ObstacleHit")).Payload[1]);
        Assert.Equal(900f, f.Health.currentHealth);

        f.Strength.Strength = 0.5f;
        f.Touch(LevelFixture.TriggerOf(node));
        Assert.True(door.Cleared);
        Assert.False(door.doorModel!.GetComponent<Collider>()!.Enabled);
        f.Run(0.1f);
        // the door with its frame is below the road: nothing of it stands in the runner's way
        var parts = new List<MeshRenderer>();
        door.doorModel.GetComponentsInChildren(parts);
        // The top of each part's bounds is compared with the road height, so a frame post sticking
        // out fails even when its centre is underground.
        Assert.All(parts, r => Assert.True(r.Bounds.Max.Y < node.Position.Y, $"{r.Node.Name} still stands {r.Bounds.Max.Y - node.Position.Y:0.00} above the road"));
    }

    [Fact]
    public void A_swaying_person_stands_at_its_start_when_the_curve_reads_half_and_the_chaser_waits_for_the_player()
    {
        using var f = new LevelFixture();
        // At -50 the runner is 70 units from the chaser, far outside its radius of 5, so any
        // movement in the first second would be wrong.
        f.Player.Position = new Vector3(0, 0, -50);
        var person = f.Build("Person", new ItemParameters().Set("moveLimit", 1), new Vector3(2, 0, 5)).GetComponent<HumanObstacle>()!;
        person.moveCurve = ResponseCurve.Constant(0.5f);
        var chaser = f.Build("ChasingPerson", new ItemParameters().Set("detectionRadius", 5).Set("speed", 2), new Vector3(0, 0, 20));
        f.Run(1f);
        Assert.Equal(new Vector3(2, 0, 5), person.Node.Position);
        Assert.Equal(new Vector3(0, 0, 20), chaser.Position);

        // A curve value of 0.5 means the start position and 0 means the full limit to one side: X
        // goes from 2 to 2 - 1 = 1.
        person.moveCurve = ResponseCurve.Constant(0f);
        f.Player.Position = new Vector3(0, 0, 16);
        f.Run(1f);
        Assert.Equal(1f, person.Node.Position.X, 4);
        Assert.True(chaser.GetComponent<RunnerHumanObstacle>()!.found);
        // From 16 the runner is 4 units away and is noticed. At speed 2 the chaser covers about 2
        // units in the second, from 20 to 18, with half a unit of tolerance either way.
        Assert.InRange(chaser.Position.Z, 17.5f, 18.5f);
    }
    [Fact]
    public void A_chaser_stops_where_it_is_once_cleared()
    {
        using var f = new LevelFixture();
        f.Player.Position = new Vector3(0, 0, 14);
        var chaser = f.Build("ChasingPerson", new ItemParameters().Set("detectionRadius", 8).Set("speed", 3), new Vector3(0, 0, 20)).GetComponent<RunnerHumanObstacle>()!;
        f.Run(0.5f);
        Assert.True(chaser.found);
        chaser.onHitEvent!.RemoveAllListeners();   // the chaser alone, without the throw its template wires to the clear
        chaser.OnHit(new SceneNode("Breaker"));
        var at = chaser.Node.Position;
        // Moving the runner gives a chase still in progress somewhere new to go, so an unchanged
        // position means it really ended.
        f.Player.Position = new Vector3(3, 0, 10);
        f.Run(1f);
        Assert.Equal(at, chaser.Node.Position);
    }

    [Fact]
    public void A_chaser_notices_the_runner_by_the_capsule_on_its_untagged_model()
    {
        using var f = new LevelFixture();
        f.Player.Position = new Vector3(0, 0, -50);
        var chaser = f.Build("ChasingPerson", new ItemParameters().Set("detectionRadius", 5).Set("speed", 2), new Vector3(0, 0, 20)).GetComponent<RunnerHumanObstacle>()!;
        f.Run(0.5f);
        Assert.False(chaser.found);
        f.Player.Position = new Vector3(0, 0, 17);
        f.Run(0.5f);
        Assert.True(chaser.found);
        // The target is the node that carries the capsule, not the tagged player root above it.
        // Code that reads the target has to allow for that.
        Assert.Same(f.Model, chaser.target);
    }
}
