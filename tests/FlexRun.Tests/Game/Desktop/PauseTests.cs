using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Desktop;

/// <summary>The pause through the real game scene: what pauses, what stands still, and what the resume puts back.</summary>
public sealed class PauseTests
{
    static readonly (string, string) Road = ("01-road.json", SceneFixture.Level("road", 120, ""));

    static PauseController Pause(SceneFixture f) => f.Host.FindFirst<PauseController>()!;

    public static TheoryData<string> Triggers => new() { "Escape", "P", "Start", "focus", "minimise" };

    static void Trigger(InputState input, string how)
    {
        switch (how)
        {
            case "Escape": input.TapKey(Key.Escape); break;
            case "P": input.TapKey(Key.P); break;
            case "Start": input.PressButton(PadButton.Start); break;
            case "focus": input.SetFocused(false); break;
            case "minimise": input.SetMinimized(true); break;
        }
    }

    [Theory]
    [MemberData(nameof(Triggers))]
    public void A_run_pauses_stands_still_and_resumes_where_it_was(string how)
    {
        using var f = new SceneFixture(Road);
        var states = new List<GameState>();
        f.Manager.OnGameStateChange += states.Add;
        f.Start();
        f.Frames(20);

        Trigger(f.Host.Input, how);
        f.Frames(1);
        if (how == "Start") f.Host.Input.ReleaseButton(PadButton.Start);
        var pause = Pause(f);
        Assert.True(pause.Paused);
        Assert.Equal(GameState.Pause, f.Manager.gameState);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);

        // nothing moves: not the runner along the road, not a key or a drag sideways
        float distance = f.Player.distanceOnPath;
        var x = f.Model.LocalPosition.X;
        f.Host.Input.PressKey(Key.D);
        f.Host.Input.PressPointer(SceneFixture.Middle);
        for (int i = 0; i < 30; i++)
        {
            f.Host.Input.MovePointer(SceneFixture.Middle - new Vector2(10 * i, 0));
            f.Frames(1);
        }
        Assert.Equal(distance, f.Player.distanceOnPath);
        Assert.Equal(x, f.Model.LocalPosition.X);
        f.Host.Input.ReleaseKey(Key.D);

        // focus coming back does not resume by itself; Escape does, and the run goes on at full speed
        f.Host.Input.SetFocused(true);
        f.Host.Input.SetMinimized(false);
        f.Frames(2);
        Assert.True(pause.Paused);
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(pause.Paused);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        // the press held since the pause is no drag: letting it go and running on leaves the runner where it was
        f.Host.Input.MovePointer(SceneFixture.Middle + new Vector2(300, 0));
        f.Frames(5);
        Assert.Equal(x, f.Model.LocalPosition.X);
        Assert.True(f.Player.distanceOnPath > distance);
        Assert.Equal([GameState.Gameplay, GameState.Pause], states);
    }

    [Fact]
    public void Only_runs_pause_the_menu_and_the_end_of_a_level_do_not()
    {
        using var f = new SceneFixture(("01-short.json", SceneFixture.Level("short", 10, "")));
        f.Host.Input.SetFocused(false);
        f.Frames(2);
        f.Host.Input.TapKey(Key.Space);   // nor is the fever shortcut for the menu
        f.Frames(2);
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);
        Assert.False(Pause(f).Paused);
        Assert.False(f.Fever.Fever);
        f.Host.Input.SetFocused(true);

        f.Start();
        f.FramesUntil(() => f.Player.State == PlayerState.FinalMomentum, 600, "at the chest");
        var reward = f.Levels.CurrentLayout!.FinishLine!.reward!;
        for (int i = 0; i < reward.maxHits; i++) { f.Host.Input.TapKey(Key.Space); f.Frames(15); }
        Assert.Equal(GameState.LevelComplete, f.Manager.gameState);
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(Pause(f).Paused);
    }

    [Fact]
    public void In_the_final_phase_a_click_on_the_pause_does_not_punch_and_the_resume_does_not_walk_to_the_chest_again()
    {
        using var f = new SceneFixture(("01-short.json", SceneFixture.Level("short", 10, "")));
        f.Start();
        f.FramesUntil(() => f.Player.State == PlayerState.FinalMomentum, 600, "at the chest");
        var reward = f.Levels.CurrentLayout!.FinishLine!.reward!;
        var stand = f.Player.Node.Position;
        f.Frames(20);

        f.Host.Input.TapKey(Key.P);
        f.Frames(1);
        Assert.Equal(GameState.Pause, f.Manager.gameState);
        // clicks on the overlay's shade (no button there) and Space
        for (int i = 0; i < 4; i++) { f.Host.Input.Tap(new Vector2(540, 150)); f.Host.Input.TapKey(Key.Space); f.Frames(15); }
        Assert.Equal(0, reward.currentHits);
        Assert.False(f.Fever.Fever);

        f.Host.Input.TapKey(Key.P);
        f.Frames(1);
        Assert.Equal(GameState.FinalMomentum, f.Manager.gameState);
        Assert.Equal(PlayerState.FinalMomentum, f.Player.State);
        f.Frames(30);
        Assert.Equal(stand, f.Player.Node.Position);
        f.Host.Input.TapKey(Key.Space);
        f.Frames(1);
        Assert.Equal(1, reward.currentHits);
    }

    [Fact]
    public void The_fever_clock_is_held_at_zero_while_paused_and_runs_on_at_its_own_speed_after()
    {
        using var f = new SceneFixture(Road);
        f.Start();
        f.Host.Input.TapKey(Key.Space);   // the debug shortcut: a full meter
        f.Frames(20);
        Assert.True(f.Fever.Fever);
        float feverScale = Time.TimeScale;
        Assert.True(feverScale > 1f);

        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);   // the frame of the key press itself still ran on the fever's clock
        float meter = f.Fever.currentFeverAmount;
        f.Frames(30);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(meter, f.Fever.currentFeverAmount, 5);

        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.True(Time.TimeScale >= feverScale, $"time scale {Time.TimeScale} after the resume");
        f.Frames(1);
        Assert.True(f.Fever.currentFeverAmount < meter);
    }

    [Fact]
    public void Reloading_the_scene_while_paused_leaves_nothing_of_the_pause_behind()
    {
        using var f = new SceneFixture(Road);
        f.Start();
        f.Host.Input.TapKey(Key.Space);
        f.Frames(20);
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.True(Pause(f).Paused);

        f.Host.Scenes.Load(GameScene.Name);   // the pause overlay's restart
        f.Frames(2);
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);
        Assert.False(Pause(f).Paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        f.Start();
        f.Frames(10);
        Assert.True(f.Player.distanceOnPath > 0f);
    }
}
