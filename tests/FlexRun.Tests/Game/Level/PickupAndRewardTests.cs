/*
 * Covers what the runner collects, the reward at the finish line, and the templates that build
 * level items. The pick-up tests compare strength at the moment of an event with strength
 * afterwards to fix the order of the two. The reward tests drive FinishLine.HitReward and follow
 * dents, sounds, events and the door's opening through one break. TemplateTests then checks that
 * templates have the trigger, layer and parameters that the rest of the level code counts on.
 */
using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Level;

public sealed class PickupAndRewardTests
{
    [Fact]
    public void A_healthy_pick_up_announces_before_the_gain_and_hides_when_taken()
    {
        using var f = new LevelFixture();
        f.Strength.Strength = 0.5f;
        var node = f.Build("HealthyPickup");
        var trigger = LevelFixture.TriggerOf(node);
        f.Touch(trigger);

        var raise = Assert.Single(f.On("PositiveBoosterCollected"));
        Assert.Equal([f.Anchor], raise.Payload);
        // The event still sees 0.5 and the strength afterwards is 0.75, so the gain of 0.25 is
        // applied after the announcement.
        Assert.Equal(0.5f, raise.StrengthThen);
        Assert.Equal(0.75f, f.Strength.Strength);
        Assert.False(node.GetComponent<CollectibleBase>()!.model!.ActiveSelf);
        // Hiding the model alone would leave an invisible pick-up that still works, so the trigger
        // has to go off as well.
        Assert.False(trigger.Enabled);
    }

    [Fact]
    public void An_unhealthy_pick_up_announces_twice_around_the_loss()
    {
        using var f = new LevelFixture();
        f.Strength.Strength = 0.5f;
        f.Touch(LevelFixture.TriggerOf(f.Build("UnhealthyPickup")));

        var raises = f.On("NegativeBoosterCollected");
        Assert.Equal(2, raises.Count);
        // The two raises differ in payload as well as timing: the first carries the anchor before
        // the loss, the second the player node after it. A listener on this channel is called
        // twice for one pick-up.
        Assert.Equal([f.Anchor], raises[0].Payload);
        Assert.Equal(0.5f, raises[0].StrengthThen);
        Assert.Equal([f.Player], raises[1].Payload);
        Assert.Equal(0.25f, raises[1].StrengthThen);
    }

    [Fact]
    public void Cash_pays_its_amount_on_its_own_channel_only_and_never_touches_strength()
    {
        using var f = new LevelFixture();
        f.Strength.Strength = 0.5f;
        f.StartFever();
        var coin = f.Build("CashPickup", new ItemParameters().Set("amount", 25), new Vector3(0, 0, 10));

        // the runner runs through it twice, through the physics world: it pays once, then it is gone
        f.MoveRunner(coin.Position);
        f.MoveRunner(coin.Position + new Vector3(0, 0, 5));
        f.MoveRunner(coin.Position);

        // Raised collects the events of all recorded channels, so a single entry proves both that
        // the coin paid once and that no booster event went out with it.
        var raise = Assert.Single(f.Raised);
        Assert.Equal("CashCollected", raise.Channel);
        Assert.Equal([f.Anchor, 25], raise.Payload);
        Assert.Equal(0.5f, f.Strength.Strength);
        Assert.False(coin.GetComponent<CollectibleBase>()!.model!.ActiveSelf);
    }

    [Fact]
    public void Without_hiding_wiring_a_pick_up_applies_on_every_entry_and_strength_stays_clamped()
    {
        using var f = new LevelFixture();
        var pickup = new SceneNode("Bare").AddComponent<HealtyCollectible>();
        // Nothing hides or disables this bare component, so all six calls count. Six gains of 0.25
        // would add 1.5, and the clamp holds strength at 1.
        for (int i = 0; i < 6; i++) pickup.Interact(f.Player, false);
        Assert.Equal(1f, f.Strength.Strength);
        var bad = new SceneNode("BareBad").AddComponent<UnhealthyCollectible>();
        // From 1, six losses of 0.25 would end at -0.5; the clamp stops at 0.
        for (int i = 0; i < 6; i++) bad.Interact(f.Player, true);
        Assert.Equal(0f, f.Strength.Strength);
        Assert.Empty(f.Raised);   // no channel authored: nothing announced
    }

    [Fact]
    public void The_reward_dents_with_each_hit_announces_before_opening_and_breaks_on_the_last()
    {
        using var f = new LevelFixture();
        // The clip lasts 0.05 s, shorter than the pauses between hits, so each reading of the
        // names finds only the sound of the latest hit.
        var sound = FlexRun.Tests.Game.Feedback.SoundProbe.Create(clipSeconds: 0.05f);
        var played = new List<string>();
        var line = f.Build("FinishLine", new ItemParameters().Set("maxHits", 5)).GetComponent<FinishLine>()!;
        var reward = line.reward!;
        var dent = reward.blendShapeHelpers.Single().rend!;
        var journal = new List<string>();
        var cb = new EventCallback();
        // Hits and the opening write to one shared journal, which makes their relative order
        // visible: the last hit has to be listed before "opened".
        cb.AddListener(d => journal.Add($"hit {((FinalReward)d[0]).HP:0.0}"));
        GameChannels.RewardPunched.Response = cb;
        reward.OnOpened.AddListener(() => journal.Add("opened"));

        var dents = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            line.HitReward();
            played.AddRange(sound.Names());
            // Read straight after the hit, before any time runs. The weight is the share of hits
            // taken, so with five hits the first gives 1 / 5 * 100 = 20.
            dents.Add(dent.GetBlendShapeWeight(0));
            Assert.False(line.RewardBroken);
            f.Run(0.3f);
        }
        // The fifth hit breaks the reward instead of denting it, which is why the weight stays at
        // 80 and never reaches 100.
        line.HitReward();
        played.AddRange(sound.Names());
        Assert.True(line.RewardBroken);
        f.Run(0.1f);
        line.HitReward();   // after breaking: only the sound
        played.AddRange(sound.Names());

        Assert.Equal([20f, 40f, 60f, 80f], dents.Select(d => MathF.Round(d, 3)));
        Assert.Equal(80f, dent.GetBlendShapeWeight(0), 3);
        Assert.Equal(["hit 0.2", "hit 0.4", "hit 0.6", "hit 0.8", "hit 1.0", "opened"], journal);
        // The sixth call played a sound but was not counted, and it added no line to the journal.
        Assert.Equal(5, reward.currentHits);
        Assert.Equal(Enumerable.Repeat("MetalHit0", 6), played);

        f.Run(0.7f);
        Assert.NotEqual(Quaternion.Identity, reward.door!.LocalRotation);
    }

    [Fact]
    public void A_hit_during_the_wobble_starts_it_again_from_the_beginning()
    {
        using var f = new LevelFixture();
        var line = f.Build("FinishLine", new ItemParameters().Set("maxHits", 5)).GetComponent<FinishLine>()!;
        var reward = line.reward!;
        var anim = reward.hitAnimData;
        // The expected pose: the curve is read at the elapsed share of 0.25 s, clamped to 0..1 and
        // used to blend the two rotation limits. At 0.125 s the curve is read at 0.5.
        Quaternion WobbleAt(float elapsed) =>
            Quaternion.Lerp(anim.rotationLimits.From, anim.rotationLimits.To, Math.Clamp(anim.rotationCurve.Evaluate(elapsed / 0.25f), 0f, 1f));

        line.HitReward();
        f.Host.RunFrames(6, LevelFixture.Dt);    // 0.1 s into the 0.25 s wobble
        line.HitReward();
        // from here the wobble runs 0.25 s from the second hit: past the end of the first, it still follows the curve
        for (int frame = 1; frame <= 14; frame++)
        {
            // The first wobble would end 0.15 s, or nine frames, after the second hit. Frames 10
            // to 14 therefore follow the curve only if the second hit restarted it.
            f.Host.RunFrame(LevelFixture.Dt);
            // the routine's first step ran with the hit itself
            Assert.True(Rotations.Angle(WobbleAt((frame + 1) * LevelFixture.Dt), reward.model!.LocalRotation) < 0.05f,
                $"frame {frame} after the second hit: {Rotations.ToEuler(reward.model!.LocalRotation)}");
        }
    }

    [Fact]
    public void A_one_hit_reward_opens_at_once_without_a_dent()
    {
        using var f = new LevelFixture();
        var line = f.Build("FinishLine", new ItemParameters().Set("maxHits", 1)).GetComponent<FinishLine>()!;
        line.HitReward();
        Assert.True(line.RewardBroken);
        // The only hit is also the last one, and the last hit opens without denting. HP is then 1
        // / 1 = 1.
        Assert.Equal(0f, line.reward!.blendShapeHelpers[0].rend!.GetBlendShapeWeight(0));
        Assert.Equal(1f, (Assert.Single(f.On("RewardPunched")).Payload[0] as FinalReward)!.HP);
    }
}

public sealed class TemplateTests
{
    [Fact]
    public void Every_template_builds_with_an_Intractable_trigger_above_its_component()
    {
        using var f = new LevelFixture();
        // Going through the template names means a new template is tested as soon as it is listed.
        // It needs a box trigger, an IInteractable at or above it and a renderer, unless it is
        // given an exception here.
        foreach (var name in LevelTemplates.Names)
        {
            var node = f.Build(name);
            if (name is "FinishLine")
            {
                Assert.NotNull(node.GetComponent<FinishLine>()!.reward);
                continue;
            }
            if (name is "ObstacleBreaker")
            {
                Assert.NotNull(node.GetComponent<ObstacleBreaker>());
                continue;
            }
            var trigger = LevelFixture.TriggerOf(node);
            Assert.True(trigger is BoxCollider { IsTrigger: true }, name);
            Assert.NotNull(trigger.Node.GetComponentInParent<IInteractable>());
            Assert.NotNull(node.GetComponentInChildren<Renderer>());
        }
    }

    [Fact]
    public void Obstacles_sit_on_the_obstacle_layer_and_path_features_do_not()
    {
        using var f = new LevelFixture();
        int obstacle = Layers.NameToLayer("Obstacle");
        // These two lists are written out by hand, so a new kind is not checked for its layer
        // until its name is added to one of them.
        foreach (var name in new[] { "BrickWall", "Person", "ChasingPerson", "HopPadObstacle", "TrapDoor" })
            Assert.Equal(obstacle, LevelFixture.TriggerOf(f.Build(name)).Node.Layer);
        foreach (var name in new[] { "Hole", "HoleTrap", "Treadmill", "HopPad", "HealthyPickup", "CashPickup" })
            Assert.NotEqual(obstacle, LevelFixture.TriggerOf(f.Build(name)).Node.Layer);
    }

    [Fact]
    public void Every_parameter_a_level_file_may_give_a_kind_is_read_by_its_template()
    {
        using var f = new LevelFixture();
        foreach (var (kind, names) in LevelDefinitionLoader.KindParameters)
        {
            var p = new ItemParameters();
            foreach (var name in names)
            {
                var rule = LevelDefinitionLoader.Parameters[name];
                // Picks a value just above the minimum, so it stays close to the lower bound: a
                // whole-number rule with a minimum of 1 gives 2.
                p.Set(name, rule.WholeNumber ? rule.Min + 1 : rule.Min + 0.5);
            }
            f.Build(kind, p);
            // ItemParameters keeps track of which names were asked for. A name the loader accepts
            // but the template never reads would be silently ignored in a level, and it shows up
            // here.
            Assert.True(!p.Unread().Any(), $"{kind} ignores {string.Join(", ", p.Unread())}");
        }

        // Being read does not prove that a value arrives, so two of them are followed into their
        // components.
        var hops = f.Build("HopPadObstacle", new ItemParameters().Set("pads", 5)).GetComponent<HopObstacle>()!;
        Assert.Equal(5, hops.padsCount);
        var chaser = f.Build("ChasingPerson", new ItemParameters().Set("speed", 4.5)).GetComponent<RunnerHumanObstacle>()!;
        Assert.Equal(4.5f, chaser.moveSpeed);
    }

    [Fact]
    public void Level_file_values_reach_the_components_and_bad_ones_are_clamped()
    {
        using var f = new LevelFixture();
        var json = System.Text.Json.JsonDocument.Parse("""{ "type": "TrapDoor", "strength": 0.7, "key": 9, "buttons": 2 }""").RootElement;
        var door = f.Build("TrapDoor", ItemParameters.FromJson(json)).GetComponent<TrapDoorObstacle>()!;
        Assert.Equal(0.7f, door.Strength, 5);
        Assert.Equal(2, door.buttons.Length);
        // Key 9 with two buttons is clamped to 1, the last valid index, so the door can still be
        // opened.
        Assert.Equal(1, door.key);

        // One row holds one brick per column, so 30 bricks for 500 requested columns shows the
        // column limit.
        Assert.Equal(30, f.Build("BrickWall", new ItemParameters().Set("rows", 1).Set("columns", 500)).GetComponent<WallObstacle>()!.bricks.Length);
        Assert.Equal(3, f.Build("FinishLine", new ItemParameters().Set("maxHits", 3)).GetComponent<FinishLine>()!.reward!.maxHits);
    }
}
