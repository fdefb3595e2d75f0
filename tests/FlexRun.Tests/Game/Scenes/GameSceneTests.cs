using System.Numerics;
using FlexRun.Engine;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Scenes;

/// <summary>Small levels played end to end through the real game scene, by scripted input only.</summary>
public sealed class GameSceneTests
{
    const float Dt = SceneFixture.Dt;

    // a pick-up and a weak wall on the right-hand side of the road, then the finish at 60
    static readonly (string, string) Fixture = ("01-fixture-a.json", SceneFixture.Level("fixture-a", 60, """
        { "kind": "HealthyPickup", "distance": 14, "offset": 2.5 },
        { "kind": "BrickWall", "distance": 26, "offset": 2.5, "strength": 0.05, "columns": 4, "rows": 3 }
        """));
    static readonly (string, string) Second = ("02-fixture-b.json", SceneFixture.Level("fixture-b", 40, ""));

    [Fact]
    public void A_level_is_played_from_the_menu_to_the_chest_saved_and_the_reload_opens_the_next_level()
    {
        using var f = new SceneFixture(Fixture, Second);
        Assert.Equal("Level fixture-a", f.LevelName);
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);
        Assert.Equal(PlayerState.MainMenu, f.Player.State);
        var boosters = f.Record(GameChannels.PositiveBoosterCollected);
        var hits = f.Record(GameChannels.ObstacleHit);
        var toggles = f.Record(GameChannels.FeverModeToggled);
        var punches = f.Record(GameChannels.RewardPunched);
        var props = f.Player.props;

        f.Start();
        Assert.Equal(PlayerState.Running, f.Player.State);

        // steer onto the right-hand lane: the pick-up raises strength by one step
        f.SteerTo(2.5f);
        Assert.True(f.Player.distanceOnPath < 12f, $"steering took until {f.Player.distanceOnPath}");
        Assert.Equal(0f, f.Strength.Strength);
        f.FramesUntil(() => boosters.Count > 0, 120, "pick-up");
        Assert.Equal(f.Strength.incrementFactor, f.Strength.Strength, 4);

        // the wall is weaker: it is smashed, costs its strength and fills the fever meter a step
        f.FramesUntil(() => hits.Count > 0, 120, "wall");
        Assert.Single(hits);
        Assert.True((bool)hits[0][1], "the wall is cleared");
        Assert.IsType<WallObstacle>(hits[0][2]);
        Assert.Equal(f.Strength.incrementFactor - 0.05f, f.Strength.Strength, 4);
        Assert.Equal(f.Fever.feverIncrementFactor, f.Fever.currentFeverAmount, 4);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);

        // Space fills the meter: fever speed and a faster clock
        f.Host.Input.TapKey(Key.Space);
        f.Frames(2);
        Assert.True(f.Fever.Fever);
        Assert.Equal([true], toggles.Select(t => (bool)t[0]));
        Assert.Equal(props.feverSpeed, f.Player.currentSpeed.Y);
        f.Frames(10);
        Assert.True(Time.TimeScale > 1f, $"time scale {Time.TimeScale}");

        // the end of the road cuts the fever short and the runner walks to the chest
        f.FramesUntil(() => f.Manager.gameState == GameState.FinalMomentum, 600, "end of the road");
        Assert.False(f.Fever.Fever);
        Assert.Equal([true, false], toggles.Select(t => (bool)t[0]));
        Assert.Equal(1f, Time.TimeScale);
        f.FramesUntil(() => f.Player.State == PlayerState.FinalMomentum, 90, "at the chest");

        // taps punch the chest open (five hits); the first is taken at once
        var reward = f.Levels.CurrentLayout!.FinishLine!.reward!;
        for (int hit = 1; hit <= reward.maxHits; hit++)
        {
            f.Host.Input.Tap(SceneFixture.Middle);
            f.Frames(1);
            Assert.Equal(hit, reward.currentHits);
            Assert.Equal(hit / (float)reward.maxHits, ((FinalReward)punches[^1][0]).HP, 4);
            f.Frames(14);
        }
        Assert.Equal(GameState.LevelComplete, f.Manager.gameState);
        Assert.Equal(PlayerState.Complete, f.Player.State);
        Assert.Equal(2, SaveData.Instance!.Level);
        Assert.Equal(2, f.SavedLevel());

        // the level complete panel: on past the skin block (no break: nobody asked for one), then, without the
        // five-fold offer, to the overlay and the next level
        var oldPlayer = f.Player;
        var ui = f.UI;
        f.Press(ui.levelCompletePanel.mainButton!, 240, "continue");
        Assert.False(HwAds.Instance.IsShowingAd, "continuing shows the cash block at once");
        f.Press(ui.levelCompletePanel.panel!.GetChild(0).GetComponent<Button>()!, 60, "no thanks");
        f.Press(ui.OverlayButton!, 200, "next level");
        f.FramesUntil(() => f.Host.FindFirst<PlayerController>() is { } p && p != oldPlayer, 5, "reload");
        Assert.False(HwAds.Instance.IsShowingAd);
        Assert.Equal("Level fixture-b", f.LevelName);
        Assert.Equal(2, f.Levels.currentLevel);
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);
        Assert.Equal(0f, f.Player.distanceOnPath, 3);
        Assert.Equal(0f, f.Strength.Strength);
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    public static TheoryData<string, string> Deaths => new()
    {
        { "a wall too strong for a weak runner", """{ "kind": "BrickWall", "distance": 15, "strength": 0.9 }""" },
        { "a hole trap", """{ "kind": "HoleTrap", "distance": 15, "width": 6, "length": 3 }""" },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void Dying_on_the_road_fails_the_level_keeps_the_saved_level_and_trying_again_runs_it_again(string what, string item)
    {
        using var f = new SceneFixture(("01-death.json", SceneFixture.Level("death", 60, item)), Second);
        var states = new List<GameState>();
        f.Manager.OnGameStateChange += states.Add;
        var health = f.Host.FindFirst<PlayerHealth>()!;
        var ui = f.UI;
        f.Frames(1);
        Assert.True(ui.mainMenuPanel.panel!.ActiveInHierarchy);
        Assert.Same(ui.mainMenuPanel, ui.currentPanel);

        f.Start();
        Assert.Same(ui.gameplayPanel, ui.currentPanel);
        Assert.Equal("LEVEL 1", ui.gameplayPanel.levelNumberText!.Text);
        f.Frames(30);
        Assert.False(ui.mainMenuPanel.panel.ActiveInHierarchy, "the menu has faded away");
        f.FramesUntil(() => f.Manager.gameState != GameState.Gameplay, 200, what);
        Assert.Equal(GameState.LevelFail, f.Manager.gameState);
        Assert.Equal([GameState.Gameplay, GameState.LevelFail], states);
        Assert.True(health.Dead, what);
        Assert.Equal(PlayerState.Fail, f.Player.State);
        Assert.InRange(f.Player.distanceOnPath, 12f, 16f);

        // the runner stops where it fell; nothing is saved
        float at = f.Player.distanceOnPath;
        f.Frames(30);
        Assert.Equal(at, f.Player.distanceOnPath);
        Assert.Equal(1, f.SavedLevel());
        Assert.Same(ui.levelFailPanel, ui.currentPanel);
        Assert.False(HwAds.Instance.IsShowingAd, "a fail shows no break");

        var oldPlayer = f.Player;
        f.Press(ui.levelFailPanel.mainButton!, 200, "try again");
        f.FramesUntil(() => f.Host.FindFirst<PlayerController>() is { } p && p != oldPlayer, 5, "reload");
        f.Frames(1);
        Assert.Equal("Level death", f.LevelName);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
        Assert.False(f.Host.FindFirst<PlayerHealth>()!.Dead);
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(Key.Space, false, false)]   // Space is the fever shortcut: a start with it would begin in fever
    [InlineData(Key.Enter, true, false)]
    [InlineData(Key.Enter, false, true)]    // Alt+Enter toggles fullscreen
    public void Space_never_starts_the_run_and_Enter_starts_it_without_fever(Key key, bool starts, bool withAlt)
    {
        using var f = new SceneFixture(Second);
        f.Frames(3);
        if (withAlt) f.Host.Input.PressKey(Key.LeftAlt);
        f.Host.Input.PressKey(key);
        f.Frames(1);
        f.Host.Input.ReleaseKey(key);
        if (withAlt) f.Host.Input.ReleaseKey(Key.LeftAlt);
        f.Frames(30);
        Assert.Equal(starts ? GameState.Gameplay : GameState.MainMenu, f.Manager.gameState);
        if (starts)
        {
            Assert.False(f.Fever.Fever);
            Assert.Equal(f.Player.props.runningSpeed, f.Player.currentSpeed.Y);
        }
    }

    [Fact]
    public void The_run_state_steps_once_on_entry_and_again_in_the_same_frame()
    {
        using var f = new SceneFixture(Second);
        float speed = f.Player.props.runningSpeed;
        float atEntry = float.NaN;
        f.Manager.OnGameStateChange += s => { if (s == GameState.Gameplay) atEntry = f.Player.distanceOnPath; };

        f.Start();
        Assert.Equal(speed * Dt, atEntry, 4);                   // the entry run already moved the runner
        Assert.Equal(2 * speed * Dt, f.Player.distanceOnPath, 4); // and the frame's own run moved it again
        f.Frames(1);
        Assert.Equal(3 * speed * Dt, f.Player.distanceOnPath, 4);
    }

    [Fact]
    public void Straightening_at_the_start_of_a_run_overrides_the_lean_for_its_whole_time()
    {
        using var f = new SceneFixture(Second);
        // the straightening starts from the body's rotation in the menu
        var turned = f.Model.Rotation;

        // start by pressing and drag right from the first frame: the lean wants +35°
        var p = SceneFixture.Middle;
        f.Host.Input.PressPointer(p);
        f.Frames(1);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
        int frames = 1;
        float elapsed = Dt;
        while (elapsed <= 0.35f)
        {
            // every frame of the 0.35 s the body is exactly where the straightening puts it
            var expected = Quaternion.Lerp(turned, Quaternion.Identity, Math.Clamp(elapsed / 0.35f, 0f, 1f));
            Assert.True(Rotations.Angle(expected, f.Model.Rotation) < 0.05f,
                $"frame {frames}: {Rotations.ToEuler(f.Model.Rotation)} instead of {Rotations.ToEuler(expected)}");
            p.X += 6f;
            f.Host.Input.MovePointer(p);
            f.Frames(1);
            frames++;
            elapsed += Dt;
        }
        Assert.True(f.Player.inputDirection.X > 0f);
        // the last straightening step leaves the body square, although it is steering right
        Assert.True(Rotations.Angle(Quaternion.Identity, f.Model.Rotation) < 0.05f, $"{Rotations.ToEuler(f.Model.Rotation)}");

        // from then on the lean has its way
        for (int i = 0; i < 10; i++)
        {
            p.X += 6f;
            f.Host.Input.MovePointer(p);
            f.Frames(1);
        }
        Assert.InRange(Rotations.ToEuler(f.Model.LocalRotation).Y, 15f, 35.5f);
    }
}
