using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Desktop;

/// <summary>Keyboard and gamepad steering through the real game scene, fed through the input state.</summary>
public sealed class SteeringTests
{
    static readonly (string, string) Road = ("01-road.json", SceneFixture.Level("road", 200, ""));

    static SceneFixture Running()
    {
        var f = new SceneFixture(Road);
        f.Start();
        f.Frames(30);   // the runner straightens out after the start
        return f;
    }

    public static TheoryData<string, float> Sources => new()
    {
        { "D", 1f }, { "Right", 1f }, { "A", -1f }, { "Left", -1f },
        { "pad:DpadRight", 1f }, { "pad:DpadLeft", -1f },
        { "stick:1", 1f }, { "stick:-1", -1f },
    };

    static void Hold(InputState input, string source, bool down)
    {
        if (source.StartsWith("pad:", StringComparison.Ordinal))
        {
            var b = Enum.Parse<PadButton>(source[4..]);
            if (down) input.PressButton(b); else input.ReleaseButton(b);
        }
        else if (source.StartsWith("stick:", StringComparison.Ordinal))
            input.SetLeftStick(down ? new Vector2(float.Parse(source[6..], System.Globalization.CultureInfo.InvariantCulture), 0f) : Vector2.Zero);
        else
        {
            var k = Enum.Parse<Key>(source);
            if (down) input.PressKey(k); else input.ReleaseKey(k);
        }
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Holding_a_direction_for_half_a_second_crosses_about_half_the_road_and_leans_like_a_drag(string source, float sign)
    {
        using var f = Running();
        var props = f.Player.props;
        float half = (props.swerveLimits.Y - props.swerveLimits.X) / 2f;
        Assert.Equal(0f, f.Model.LocalPosition.X);

        Hold(f.Host.Input, source, down: true);
        f.Frames(30);
        float moved = f.Model.LocalPosition.X;
        Assert.InRange(moved * sign, half * 0.9f, half * 1.1f);
        Assert.True(f.Player.inputDirection.X * sign > 0f, "the runner leans into the turn");

        // held on, it stops at the same limit a drag does
        f.Frames(60);
        Assert.Equal(sign > 0 ? f.Player.SwerveLimits.Y : f.Player.SwerveLimits.X, f.Model.LocalPosition.X, 3);

        // let go: it eases out within a few frames and then stands still, upright
        Hold(f.Host.Input, source, down: false);
        f.Frames(8);
        Assert.Equal(Vector3.Zero, f.Player.inputDirection);
        float x = f.Model.LocalPosition.X;
        f.Frames(10);
        Assert.Equal(x, f.Model.LocalPosition.X);
    }

    [Fact]
    public void A_tap_nudges_the_runner_a_little_and_a_stick_inside_its_dead_zone_does_nothing()
    {
        using var f = Running();
        f.Host.Input.TapKey(Key.D);
        f.Frames(10);
        Assert.InRange(f.Model.LocalPosition.X, 0.001f, 0.2f);

        float x = f.Model.LocalPosition.X;
        f.Host.Input.SetLeftStick(new Vector2(0.2f, 0.9f));
        f.Frames(20);
        Assert.Equal(x, f.Model.LocalPosition.X);
    }

    [Fact]
    public void Remapped_keys_steer_and_the_old_letter_no_longer_does_while_the_arrows_always_do()
    {
        using var f = Running();
        GameSettings.Bind(GameSettings.KeyLeftKey, Key.J);
        Assert.Equal(Key.J, GameSettings.LeftKey);

        f.Host.Input.PressKey(Key.A);
        f.Frames(20);
        Assert.Equal(0f, f.Model.LocalPosition.X);
        f.Host.Input.ReleaseKey(Key.A);

        f.Host.Input.PressKey(Key.J);
        f.Frames(20);
        Assert.True(f.Model.LocalPosition.X < -1f, $"at {f.Model.LocalPosition.X}");
        f.Host.Input.ReleaseKey(Key.J);
        f.Frames(10);

        float x = f.Model.LocalPosition.X;
        f.Host.Input.PressKey(Key.Right);
        f.Frames(20);
        Assert.True(f.Model.LocalPosition.X > x + 1f);
    }

    [Fact]
    public void A_held_key_wins_over_a_pointer_held_still_and_a_drag_still_steers_on_its_own()
    {
        using var f = Running();
        f.Host.Input.PressPointer(SceneFixture.Middle);
        f.Host.Input.PressKey(Key.D);
        f.Frames(20);
        Assert.True(f.Model.LocalPosition.X > 1f);

        f.Host.Input.ReleaseKey(Key.D);
        f.Frames(10);
        float x = f.Model.LocalPosition.X;
        var p = SceneFixture.Middle;
        for (int i = 0; i < 10; i++)
        {
            p.X -= 20f;
            f.Host.Input.MovePointer(p);
            f.Frames(1);
        }
        Assert.True(f.Model.LocalPosition.X < x - 0.5f, "the drag steers left");
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("pad:A")]
    [InlineData("click")]
    public void The_reward_is_punched_by_space_the_pad_or_a_click_once_the_final_phase_has_begun(string how)
    {
        using var f = new SceneFixture(("01-short.json", SceneFixture.Level("short", 15, "")));
        f.Start();
        f.FramesUntil(() => f.Player.State == PlayerState.FinalMomentum, 600, "at the chest");
        var reward = f.Levels.CurrentLayout!.FinishLine!.reward!;
        for (int hit = 1; hit <= reward.maxHits; hit++)
        {
            if (how == "click") f.Host.Input.Tap(SceneFixture.Middle);
            else if (how == "Space") f.Host.Input.TapKey(Key.Space);
            else { f.Host.Input.PressButton(PadButton.A); f.Frames(1); f.Host.Input.ReleaseButton(PadButton.A); f.Frames(13); continue; }
            f.Frames(14);
        }
        Assert.Equal(reward.maxHits, reward.currentHits);
        f.Frames(2);
        Assert.Equal(GameState.LevelComplete, f.Manager.gameState);
    }
}
