using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;

namespace FlexRun.Tests.Game.Desktop;

/// <summary>Reduced motion in the real game scene: the same hits and fever, without the shakes, flashes and kicks.</summary>
public sealed class ComfortTests
{
    static SceneFixture Scene(string items, float end = 40) => new(("01-a.json", SceneFixture.Level("a", end, items)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_takes_out_the_shake_the_hurt_flash_and_the_fever_kick(bool reduced)
    {
        using var f = Scene("""{ "kind": "BrickWall", "distance": 12, "offset": 0, "strength": 1 }""", end: 120);
        GameSettings.ReducedMotion = reduced;
        var flash = f.Host.FindFirst<Fader>()!;
        var camera = f.Host.FindFirst<FlexRun.Engine.Camera>()!;
        var hits = f.Record(GameChannels.ObstacleHit);
        f.Start();
        f.FramesUntil(() => hits.Count > 0, 200, "the wall");
        float flashed = 0f, shaken = 0f;
        for (int i = 0; i < 12; i++)
        {
            flashed = MathF.Max(flashed, flash.overlayImage!.Color.A);
            shaken = MathF.Max(shaken, camera.Node.LocalPosition.Length());
            f.Frames(1);
        }
        Assert.Equal(reduced, flashed == 0f);
        Assert.Equal(reduced, shaken == 0f);

    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_keeps_the_fever_without_its_view_kick_and_speed_lines(bool reduced)
    {
        using var f = Scene("", end: 200);
        GameSettings.ReducedMotion = reduced;
        f.Start();
        f.Host.Input.TapKey(Key.Space);   // the fever shortcut
        f.Frames(40);
        Assert.True(f.Fever.Fever);
        var look = f.Host.FindFirst<FeverLook>()!;
        Assert.Equal(reduced, look.effects!.FieldOfViewKick == 0f);
        Assert.Equal(reduced, look.effects.SpeedLines == 0f);
        Assert.True(Time.TimeScale > 1f, "the fever itself is the same");
    }
}

public sealed class ColourSafeTests
{
    [Fact]
    public void Pick_ups_wear_a_plus_or_a_minus_while_the_setting_is_on_and_lose_it_at_once_when_it_is_off()
    {
        using var f = new SceneFixture(("01-a.json", SceneFixture.Level("a", 60, """
            { "kind": "HealthyPickup", "distance": 20, "offset": 2 },
            { "kind": "UnhealthyPickup", "distance": 20, "offset": -2 }
            """)));
        var marks = new List<ColourSafeMark>();
        f.Host.FindAll(marks);
        Assert.Equal(2, marks.Count);
        f.Frames(1);
        Assert.All(marks, m => Assert.False(m.mark!.ActiveSelf));

        GameSettings.ColourSafe = true;
        f.Frames(1);
        Assert.All(marks, m => Assert.True(m.mark!.ActiveInHierarchy));
        var healthy = marks.Single(m => m.Node.Parent!.Name == "HealthyPickup");
        var unhealthy = marks.Single(m => m.Node.Parent!.Name == "UnhealthyPickup");
        // a plus of two bars against a minus of one, each with its rim; light on dark against dark on light
        Assert.Equal(4, healthy.mark!.ChildCount);
        Assert.Equal(2, unhealthy.mark!.ChildCount);
        static float Lightness(SceneNode bar) => bar.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.R;
        Assert.True(Lightness(healthy.mark.Children[0]) > 0.9f && Lightness(unhealthy.mark.Children[0]) < 0.1f);

        GameSettings.ColourSafe = false;
        f.Frames(1);
        Assert.All(marks, m => Assert.False(m.mark!.ActiveSelf));
    }
}
