using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Level;

public sealed class StrengthTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, 37.5f)]
    [InlineData(1.7f, 1f, 100f)]
    [InlineData(-0.3f, 0f, -25f)]
    [InlineData(0f, 0f, -25f)]
    public void Strength_is_clamped_and_drives_the_muscle_blend(float written, float expected, float weight)
    {
        using var f = new LevelFixture();
        f.Strength.Strength = written;
        Assert.Equal(expected, f.Strength.Strength, 5);
        Assert.Equal(weight, f.Body.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void The_curve_shapes_the_blend_and_a_flat_zero_curve_means_thinner_than_rest()
    {
        using var f = new LevelFixture();
        f.Strength.strengthCurve = ResponseCurve.Constant(0f);
        f.Strength.Strength = 0.8f;
        Assert.Equal(-25f, f.Body.GetBlendShapeWeight(0), 3);
        f.Strength.strengthCurve = ResponseCurve.Constant(2f);   // curve values above 1 are clamped
        f.Strength.Strength = 0.1f;
        Assert.Equal(100f, f.Body.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void Applying_a_skin_selects_its_body_and_resets_strength_and_a_skin_without_a_body_changes_no_body()
    {
        using var f = new LevelFixture();
        var (male, female) = (f.Strength.bodies[0]!, f.Strength.bodies[1]!);
        Assert.NotSame(male, female);
        f.Strength.Strength = 0.75f;
        float maleWeight = male.GetBlendShapeWeight(0);

        f.Strength.OnSkinApplied([new SkinItem { gender = SkinGender.Female }]);
        Assert.Equal(0f, f.Strength.Strength);
        Assert.Same(female, f.Strength.body);
        Assert.Equal(-25f, female.GetBlendShapeWeight(0), 3);
        Assert.Equal(maleWeight, male.GetBlendShapeWeight(0));   // the other body keeps its look

        // a gender past the bodies keeps the body it has; a gender whose body is missing leaves none to drive
        f.Strength.OnSkinApplied([new SkinItem { gender = (SkinGender)7 }]);
        Assert.Same(female, f.Strength.body);
        f.Strength.bodies = [male, null];
        f.Strength.OnSkinApplied([new SkinItem { gender = SkinGender.Female }]);
        Assert.Null(f.Strength.body);
        f.Strength.Strength = 0.5f;
        Assert.Equal(0.5f, f.Strength.Strength);
        Assert.Equal(-25f, female.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void Every_Intractable_contact_reaches_the_items_interactable_with_fever_as_force_pass()
    {
        using var f = new LevelFixture();
        var item = new SceneNode("Item");
        var probe = item.AddComponent<ProbeInteractable>();
        var volume = new SceneNode("Volume", item) { Tag = "Intractable" };
        var trigger = volume.AddComponent<BoxCollider>();

        f.Touch(trigger);
        f.StartFever();
        f.Touch(trigger);
        Assert.Equal([(f.Player, false), (f.Player, true)], probe.Calls);

        volume.Tag = "intractable";   // tags are case-sensitive
        f.Touch(trigger);
        Assert.Equal(2, probe.Calls.Count);
    }

    [Fact]
    public void A_contact_without_an_interactable_is_logged_and_ignored()
    {
        using var f = new LevelFixture();
        var stray = new SceneNode("Stray") { Tag = "Intractable" };
        f.Touch(stray.AddComponent<BoxCollider>());
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Info && e.Message == "Failed trigger attempt on: Stray");
    }

    [Fact]
    public void BlendIn_with_flip_direction_animates_to_minus_100_over_half_a_second_of_scaled_time()
    {
        using var f = new LevelFixture();
        var node = new SceneNode("Dented");
        var r = node.AddComponent<SkinnedCharacterRenderer>();
        r.AddPart("Body", node, Mesh.Cube());
        r.AddBlendShape("Dent", (0, Vector3.One));
        var helper = node.AddComponent<BlendShapeHelper>();
        helper.flipDirection = true;
        helper.BlendIn(0);
        f.Run(0.25f);
        Assert.InRange(r.GetBlendShapeWeight(0), -60f, -40f);
        f.Run(0.3f);
        Assert.Equal(-100f, r.GetBlendShapeWeight(0), 3);

        helper.Blend(3, 0.5f);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Not enough blendshape keys | Max = 1, Incoming Index = 3");
    }

    sealed class ProbeInteractable : Component, IInteractable
    {
        public readonly List<(SceneNode, bool)> Calls = new();
        public void Interact(SceneNode interactWith) => Calls.Add((interactWith, false));
        public void Interact(SceneNode interactWith, bool forcePass) => Calls.Add((interactWith, forcePass));
    }
}

public sealed class ObstacleTests
{
    static ObstacleBase Obstacle(float strength, List<string>? journal = null)
    {
        var o = new SceneNode("Obstacle").AddComponent<ObstacleBase>();
        o.strength = strength;
        o.globalHitEvent = GameChannels.ObstacleHit;
        o.onHitEvent = new WiredEvent();
        if (journal != null) o.onHitEvent.AddListener(() => journal.Add("onHit"));
        return o;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false, true, 0f, 0f)]      // equal strength clears and leaves 0
    [InlineData(0f, 0f, false, true, 0f, 0f)]          // a strength-0 obstacle costs nothing
    [InlineData(0.75f, 0.25f, false, true, 0.5f, 0f)]
    [InlineData(0.25f, 0.5f, false, false, 0.25f, 100f)]
    [InlineData(0f, 1f, true, true, 0f, 0f)]           // force pass (fever) clears anything
    public void Strength_test_decides_clear_or_hurt(float player, float obstacle, bool fever, bool cleared, float after, float damage)
    {
        using var f = new LevelFixture();
        if (fever) f.StartFever();
        f.Strength.Strength = player;
        var o = Obstacle(obstacle);

        o.Interact(f.Player, fever);

        Assert.Equal(cleared, o.Cleared);
        Assert.Equal(after, f.Strength.Strength, 5);
        Assert.Equal(1000f - damage, f.Health.currentHealth);
        var hit = Assert.Single(f.On("ObstacleHit"));
        Assert.Equal(3, hit.Payload.Length);
        Assert.Same(cleared ? f.Anchor : f.Player, hit.Payload[0]);
        Assert.Equal(cleared, hit.Payload[1]);
        Assert.Same(o, hit.Payload[2]);
        // raised before the strength or health is touched
        Assert.Equal(player, hit.StrengthThen, 5);
        Assert.Equal(1000f, hit.HealthThen);
    }

    [Fact]
    public void A_clear_fires_the_local_hit_event_before_the_channel_and_adds_fever_once()
    {
        using var f = new LevelFixture();
        var journal = new List<string>();
        var o = Obstacle(0.25f, journal);
        GameChannels.ObstacleHit.Response = Recorder(journal);
        f.Strength.Strength = 0.5f;

        o.Interact(f.Player, false);
        o.Interact(f.Player, false);   // already cleared: nothing

        Assert.Equal(["onHit", "channel"], journal);
        Assert.Equal(0.1f, f.Fever.currentFeverAmount, 5);
    }

    [Fact]
    public void In_fever_a_clear_costs_nothing_and_the_meter_does_not_grow()
    {
        using var f = new LevelFixture();
        f.StartFever();
        f.Strength.Strength = 0.5f;
        Obstacle(0.25f).Interact(f.Player, true);
        Assert.Equal(0.5f, f.Strength.Strength);
        Assert.Equal(1f, f.Fever.currentFeverAmount);
    }

    [Fact]
    public void A_failed_obstacle_tests_again_on_the_next_contact_and_the_first_failure_kills_at_100_health()
    {
        using var f = new LevelFixture(maxHealth: 100f);
        var o = Obstacle(0.5f);
        o.Interact(f.Player, false);
        Assert.True(f.Health.Dead);
        o.Interact(f.Player, false);
        Assert.Equal(2, f.On("ObstacleHit").Count);
        Assert.False(o.Cleared);
    }

    [Fact]
    public void A_hitter_without_strength_controller_is_ignored()
    {
        using var f = new LevelFixture();
        var o = Obstacle(0f);
        o.Interact(new SceneNode("Rock"), false);
        Assert.False(o.Cleared);
        Assert.Empty(f.Raised);
    }

    [Fact]
    public void A_breaker_clears_only_the_first_obstacle_in_reach_without_strength_and_stays_frozen()
    {
        using var f = new LevelFixture();
        f.Strength.Strength = 0.5f;
        var a = f.Build("Person", new ItemParameters().Set("strength", 1), new Vector3(0, 0, 10));
        var b = f.Build("Person", new ItemParameters().Set("strength", 1), new Vector3(0.5f, 0, 10));
        var breaker = f.Build("ObstacleBreaker", new ItemParameters().Set("radius", 2), new Vector3(0, 1, 10));
        var first = a.GetComponent<ObstacleBase>()!;
        var second = b.GetComponent<ObstacleBase>()!;
        var localHits = new List<string>();
        first.onHitEvent!.AddListener(() => localHits.Add(first.Node.Name));
        second.onHitEvent!.AddListener(() => localHits.Add(second.Node.Name));
        f.Host.RunFrame(LevelFixture.Dt);

        Assert.True(first.Cleared ^ second.Cleared);
        var hit = Assert.Single(f.On("ObstacleHit"));
        Assert.Same(breaker, hit.Payload[0]);
        Assert.Equal(true, hit.Payload[1]);                  // announced as a clear
        Assert.Same(first.Cleared ? first : second, hit.Payload[2]);
        Assert.Single(localHits);                            // and its own hit event fired
        Assert.Equal(0.5f, f.Strength.Strength);
        Assert.True(breaker.GetComponent<ObstacleBreaker>()!.freeze);

        f.Host.RunFrames(3, LevelFixture.Dt);
        Assert.Single(f.On("ObstacleHit"));
    }

    [Fact]
    public void A_breaker_that_finds_no_obstacle_behind_a_collider_stays_frozen_until_released()
    {
        using var f = new LevelFixture();
        var breaker = f.Build("ObstacleBreaker", new ItemParameters().Set("radius", 2), new Vector3(0, 1, 40)).GetComponent<ObstacleBreaker>()!;
        // a crate on the obstacle layer that is no obstacle
        var crate = new SceneNode("Crate") { Layer = Layers.NameToLayer("Obstacle"), Position = new Vector3(0.5f, 1, 40) };
        crate.AddComponent<BoxCollider>();
        f.Host.RunFrame(LevelFixture.Dt);
        Assert.True(breaker.freeze);
        Assert.Empty(f.Raised);

        // a person in reach now: still frozen, nothing cleared
        var person = f.Build("Person", new ItemParameters().Set("strength", 1), new Vector3(-0.5f, 0, 40)).GetComponent<ObstacleBase>()!;
        crate.Destroy();
        f.Host.RunFrames(3, LevelFixture.Dt);
        Assert.False(person.Cleared);

        // released, it clears the person at once and freezes again
        breaker.Toggle(false);
        f.Host.RunFrame(LevelFixture.Dt);
        Assert.True(person.Cleared);
        Assert.True(breaker.freeze);
        Assert.Same(breaker.Node, Assert.Single(f.On("ObstacleHit")).Payload[0]);
    }

    static EventCallback Recorder(List<string> journal)
    {
        var cb = new EventCallback();
        cb.AddListener(_ => journal.Add("channel"));
        return cb;
    }
}
