using System.Numerics;
using FlexRun.Engine;
using Game;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Flow;

public sealed class GameProgressionManagerTests
{
    public static TheoryData<GameState, bool, GameState, GameState[]> Changes => new()
    {
        // initial, through ChangeGameState?, new state, notifications
        { GameState.MainMenu, false, GameState.MainMenu, [] },
        { GameState.MainMenu, true, GameState.MainMenu, [GameState.MainMenu] },
        { GameState.MainMenu, false, GameState.Gameplay, [GameState.Gameplay] },
        { GameState.Gameplay, true, GameState.Pause, [GameState.Pause] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Writing_the_current_state_notifies_nobody_while_ChangeGameState_always_notifies(
        GameState initial, bool change, GameState next, GameState[] expected)
    {
        using var f = new FlowHost();
        var manager = new SceneNode("m").AddComponent<GameProgressionManager>();
        manager.currentGameState = initial;
        var heard = new List<GameState>();
        manager.OnGameStateChange += heard.Add;

        if (change) manager.ChangeGameState(next);
        else manager.gameState = next;

        Assert.Equal(expected, heard);
        Assert.Equal(next, manager.gameState);
    }

    [Fact]
    public void A_nested_change_runs_to_the_end_before_the_outer_notification_goes_on()
    {
        using var f = new FlowHost();
        var manager = new SceneNode("m").AddComponent<GameProgressionManager>();
        var heard = new List<string>();
        manager.OnGameStateChange += s =>
        {
            heard.Add("A " + s);
            if (s == GameState.Gameplay) manager.ChangeGameState((int)GameState.Pause);
        };
        GameStateChange b = s => heard.Add("B " + s);
        manager.OnGameStateChange += b;

        manager.gameState = GameState.Gameplay;
        Assert.Equal(["A Gameplay", "A Pause", "B Pause", "B Gameplay"], heard);
        Assert.Equal(GameState.Pause, manager.gameState);

        heard.Clear();
        manager.OnGameStateChange -= b;
        manager.ChangeGameState(GameState.LevelFail);
        Assert.Equal(["A LevelFail"], heard);
    }

    [Fact]
    public void Gameplay_publishes_the_ratio_every_frame_and_enters_FinalMomentum_once_past_the_end()
    {
        using var f = new FlowHost();
        // The end point is at 80; at 0.5 per frame the player crosses it about 20 frames after starting at 70.
        var scene = new TestGameScene { PlayerStart = new Vector3(0.5f, 0, 70.3f), PlayerSpeed = 30f }.Register(f.Host);
        f.Host.Scenes.LoadImmediate(TestGameScene.Name);
        Assert.Empty(scene.States); // authored MainMenu: loading the level notifies nobody

        scene.Manager.ChangeGameState(GameState.Gameplay);
        f.Host.RunFrames(40, FlowHost.Dt);

        Assert.Equal([GameState.Gameplay, GameState.FinalMomentum], scene.States);
        Assert.Equal(GameState.FinalMomentum, scene.Manager.gameState);
        Assert.True(scene.Progress.Count is > 15 and < 25, $"{scene.Progress.Count} ratios published");
        Assert.True(scene.Progress[^1] > 1f, $"last ratio {scene.Progress[^1]}");
        Assert.All(scene.Progress.SkipLast(1), r => Assert.True(r < 1f));
        Assert.Equal(scene.Progress[^1], scene.Manager.completionRatio);
    }

    [Fact]
    public void Pause_stops_the_progress_and_loading_from_another_authored_state_enters_MainMenu()
    {
        using var f = new FlowHost();
        var scene = new TestGameScene { InitialState = GameState.Gameplay, PlayerSpeed = 1f }.Register(f.Host);
        f.Host.Scenes.LoadImmediate(TestGameScene.Name);
        Assert.Equal([GameState.MainMenu], scene.States);
        Assert.Same(scene.Loaded.Single(), scene.Manager.currentLevelLayout);

        scene.Manager.gameState = GameState.Gameplay;
        f.Host.RunFrames(3, FlowHost.Dt);
        scene.Manager.ChangeGameState(4);
        f.Host.RunFrames(3, FlowHost.Dt);

        Assert.Equal(3, scene.Progress.Count);
        Assert.Equal(GameState.Pause, scene.Manager.gameState);
    }

    [Fact]
    public void Instance_finds_the_scene_manager_again_once_the_cached_one_is_destroyed()
    {
        using var f = new FlowHost();
        Assert.Null(GameProgressionManager.Instance);
        var first = new SceneNode("first");
        var a = first.AddComponent<GameProgressionManager>();
        var b = new SceneNode("second").AddComponent<GameProgressionManager>();

        Assert.Same(a, GameProgressionManager.Instance);
        first.DestroyImmediate();
        Assert.Same(b, GameProgressionManager.Instance);
    }

    [Fact]
    public void GameManager_is_made_once_per_run()
    {
        GameManager first;
        using (new FlowHost())
        {
            first = GameManager.Instance;
            Assert.Same(first, GameManager.Instance);
        }
        using (new FlowHost()) Assert.NotSame(first, GameManager.Instance);
    }
}
