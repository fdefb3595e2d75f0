using System.Numerics;
using FlexRun.Engine;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Scenes;

/// <summary>How a run that fails plays out on the desktop: the fall is seen, then one press runs the level again.</summary>
public sealed class FailFlowTests
{
    // a hole from 24 to 36, as wide as the road: its jump starts at 17.5 and lands at 42
    static readonly (string, string) HoleRoad = ("01-hole.json", SceneFixture.Level("hole", 90, """
        { "kind": "Hole", "distance": 30, "length": 12, "width": 8 }
        """));

    [Theory]
    [InlineData(20f, false)]   // killed on the way up: thrown back, it falls onto the road before the hole
    [InlineData(39f, true)]    // killed on the way down: thrown back, it falls into the hole
    public void A_runner_killed_in_mid_air_falls_and_comes_to_rest_on_what_is_below_it(float killAt, bool inTheHole)
    {
        using var f = new SceneFixture(HoleRoad);
        f.Start();
        f.FramesUntil(() => f.Player.distanceOnPath >= killAt, 600, "over the hole");
        Assert.Equal(PlayerState.Jump, f.Player.State);
        float deathHeight = f.Player.Node.Position.Y;
        Assert.True(deathHeight > 0.8f, $"in the air: {deathHeight}");
        f.Host.FindFirst<PlayerHealth>()!.TakeDamage(1000f, f.Player.Node.Position, f.Player.Node);
        f.Frames(1);
        Assert.Equal(GameState.LevelFail, f.Manager.gameState);
        var model = f.Host.FindFirst<PlayerModel>()!;
        var ragdoll = model.ThrownRagdoll!;
        f.FramesUntil(() => model.Landed, 4 * 60, "the ragdoll lands");
        f.Frames(60);
        var at = ragdoll.Node.Position;
        var cut = f.Levels.CurrentLayout!.Node.GetComponentInChildren<RoadCut>()!.ToRoad(f.Levels.CurrentLayout.Path!.Path!);
        bool overHole = at.Z >= cut.From && at.Z <= cut.To;
        System.Console.WriteLine($"death at {killAt} y {deathHeight}; rests at {at}; hole {cut}");
        Assert.Equal(inTheHole, overHole);
        float floor = inTheHole ? -Pits.Depth : 0f;
        Assert.InRange(at.Y, floor, floor + 0.3f);
    }

    // a wall too strong for a runner with no strength, at 15
    static readonly (string, string) WallRoad = ("01-wall.json", SceneFixture.Level("wall", 60, """
        { "kind": "BrickWall", "distance": 15, "strength": 0.9 }
        """));

    static float Alpha(UIPanel p) => p.panel!.ActiveInHierarchy ? p.panelAnimation!.canvasGroup!.Alpha : 0f;

    public enum Press { Click, Enter, PadA }

    [Theory]
    [InlineData(Press.Click)]
    [InlineData(Press.Enter)]
    [InlineData(Press.PadA)]
    public void The_fall_is_seen_for_a_second_then_one_press_runs_the_same_level_again_without_the_menu(Press press)
    {
        using var f = new SceneFixture(WallRoad, ("02-next.json", SceneFixture.Level("next", 40, "")));
        f.Start();
        f.FramesUntil(() => f.Manager.gameState == GameState.LevelFail, 400, "the wall");
        var model = f.Host.FindFirst<PlayerModel>()!;
        var ui = f.UI;
        Assert.False(HwAds.Instance.IsShowingAd, "no break after a fail");
        Assert.Contains(f.Log.Entries, e => e.Message == "Ads: rewarded request from level-fail: no fill");

        // a second of the runner's fall with nothing over it
        for (int frame = 0; frame < 60; frame++)
        {
            Assert.True(model.ThrownRagdoll is { Node.ActiveInHierarchy: true }, "the ragdoll is seen");
            Assert.Equal(0f, Alpha(ui.levelFailPanel));
            Assert.False(ui.OverlayShown);
            f.Frames(1);
        }

        var tryAgain = ui.levelFailPanel.mainButton!;
        f.FramesUntil(() => tryAgain.IsInteractable, 60, "TRY AGAIN can be pressed");
        var old = f.Player;
        switch (press)
        {
            case Press.Click: f.Host.Input.Tap(tryAgain.RectTransform.ScreenRect.Center); break;
            case Press.Enter: f.Host.Input.TapKey(Key.Enter); break;
            case Press.PadA: f.Host.Input.PressButton(PadButton.A); f.Host.Input.ReleaseButton(PadButton.A); break;
        }
        int frames = 0;
        bool menuSeen = false;
        while (frames < 90 && !(f.Host.FindFirst<PlayerController>() is { } p && p != old && p.State == PlayerState.Running))
        {
            f.Frames(1);
            frames++;
            if (f.Host.FindFirst<UIManager>() is { } u && u != ui && u.mainMenuPanel.panel!.ActiveInHierarchy) menuSeen = true;
        }
        Assert.True(frames < 90, "running again within 1.5 s of the press");
        Assert.False(menuSeen, "no main menu on the way");
        Assert.Equal("Level wall", f.LevelName);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
        Assert.Equal(1, f.SavedLevel());
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void R_runs_the_level_again_from_its_start_at_any_time_in_a_run_but_not_when_the_player_bound_it()
    {
        using var f = new SceneFixture(WallRoad);
        f.Start();
        f.Frames(60);
        var old = f.Player;
        Assert.True(old.distanceOnPath > 5f);
        f.Host.Input.TapKey(Key.R);
        f.Frames(3);
        Assert.NotSame(old, f.Player);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
        Assert.InRange(f.Player.distanceOnPath, 0f, 0.5f);
        Assert.False(f.UI.mainMenuPanel.panel!.ActiveInHierarchy);

        // paused too
        f.Frames(30);
        f.Host.Input.TapKey(Key.Escape);
        f.Frames(2);
        Assert.True(f.Host.FindFirst<PauseController>()!.Paused);
        old = f.Player;
        f.Host.Input.TapKey(Key.R);
        f.Frames(3);
        Assert.NotSame(old, f.Player);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
        Assert.Equal(1f, Time.TimeScale);

        // R bound to steering steers and restarts nothing
        FlexRun.Game.GameSettings.Bind(FlexRun.Game.GameSettings.KeyLeftKey, Key.R);
        old = f.Player;
        f.Host.Input.TapKey(Key.R);
        f.Frames(3);
        Assert.Same(old, f.Player);
    }
}
