using System.Numerics;
using FlexRun.Engine;
using Game;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Flow;

public sealed class LevelManagerTests
{
    static Func<GameHost, Template[]> Three => host => [TestLevels.Straight(host, "a"), TestLevels.Straight(host, "b"), TestLevels.Straight(host, "c")];

    [Theory]
    [InlineData(1, false, 0, "a")]
    [InlineData(3, false, 0, "c")]
    [InlineData(4, false, 0, "a")]
    [InlineData(8, false, 0, "b")]
    [InlineData(0, false, 0, "a")]   // a verified file below 1 plays level 1
    [InlineData(-5, false, 0, "a")]
    [InlineData(1, true, 2, "c")]    // testing: the authored index whatever the level
    [InlineData(5, true, 0, "a")]
    public void Level_n_uses_template_n_minus_1_modulo_the_count_unless_testing(int saved, bool testing, int testIndex, string expected)
    {
        using var f = new FlowHost();
        SaveData.Instance = new SaveData { Level = saved };
        var scene = new TestGameScene { Templates = Three, Testing = testing, TestLevelIndex = testIndex }.Register(f.Host);

        f.Host.Scenes.LoadImmediate(TestGameScene.Name);

        Assert.Equal(expected, scene.LoadedLevelId);
        Assert.Same(scene.Levels, LevelManager.Instance);
        Assert.Equal(Math.Max(1, saved), scene.Levels.currentLevel);
        Assert.Equal(scene.Levels.currentLevel, scene.Levels.startLevel);
    }

    [Fact]
    public void Each_completion_saves_the_next_level_with_a_fresh_digest_and_the_next_scene_plays_it()
    {
        using var f = new FlowHost();
        var scene = new TestGameScene { Templates = Three, Testing = true, TestLevelIndex = 1 }.Register(f.Host);
        f.Host.Scenes.LoadImmediate(TestGameScene.Name);
        Assert.Equal(1, SaveData.Instance!.Level);
        Assert.Equal(1, SaveFileTests.ReadLevel(f.SavePath));

        scene.Manager.ChangeGameState(GameState.LevelComplete);
        Assert.Equal(2, SaveFileTests.ReadLevel(f.SavePath));
        var firstDigest = SaveData.Instance.hashOfSaveData;
        scene.Manager.ChangeGameState(GameState.LevelComplete);

        Assert.Equal(3, SaveFileTests.ReadLevel(f.SavePath));
        Assert.NotEqual(firstDigest, SaveData.Instance.hashOfSaveData);
        SaveFileTests.AssertDigestValid(File.ReadAllText(f.SavePath));
        Assert.Equal(1, scene.Levels.currentLevel);
        Assert.Equal(3, scene.Levels.startLevel);

        // The next load takes the number from memory (the file is not read again) and the old manager is gone.
        File.WriteAllText(f.SavePath, "garbage");
        f.Host.Scenes.LoadImmediate(TestGameScene.Name);
        Assert.Equal(3, scene.Levels.currentLevel);
        scene.Manager.ChangeGameState(GameState.LevelComplete);
        Assert.Equal(4, SaveFileTests.ReadLevel(f.SavePath));
    }

    [Fact]
    public void The_first_run_writes_level_1_and_a_lost_level_plays_the_failure_haptic_unless_muted()
    {
        using var f = new FlowHost();
        var scene = new TestGameScene().Register(f.Host);
        f.Host.Scenes.LoadImmediate(TestGameScene.Name);

        Assert.True(f.Logs.Contains(LogLevel.Info, "New Game Creation Successful --> " + f.SavePath));
        Assert.Equal(1, SaveFileTests.ReadLevel(f.SavePath));
        Assert.True(Haptics.IsInitialized);

        scene.Manager.ChangeGameState(GameState.LevelFail);
        Assert.True(f.Logs.Contains(LogLevel.Info, "Haptics: failure pattern"));

        f.Logs.Clear();
        Preferences.SetInt("mute_vibration", 1);
        scene.Manager.ChangeGameState(GameState.LevelFail);
        Assert.False(f.Logs.Contains(LogLevel.Info, "Haptics"));
        Assert.Equal(1, SaveFileTests.ReadLevel(f.SavePath));
    }

    [Fact]
    public void A_failed_save_is_logged_and_does_not_break_the_state_change()
    {
        using var f = new FlowHost();
        var scene = new TestGameScene().Register(f.Host);
        f.Host.Scenes.LoadImmediate(TestGameScene.Name);
        var later = new List<GameState>();
        scene.Manager.OnGameStateChange += later.Add;
        File.Delete(f.SavePath);
        Directory.CreateDirectory(f.SavePath); // nothing can replace a folder with a file

        scene.Manager.ChangeGameState(GameState.LevelComplete);

        Assert.Equal([GameState.LevelComplete], later);
        Assert.True(f.Logs.Contains(LogLevel.Error, "Progress could not be saved"));
        Assert.Equal(2, SaveData.Instance!.Level);
    }

    [Fact]
    public void Bad_template_lists_are_logged_and_load_no_level()
    {
        using var f = new FlowHost();
        var empty = new TestGameScene { Templates = _ => [] };
        empty.Register(f.Host);
        f.Host.Scenes.LoadImmediate(TestGameScene.Name);
        Assert.Empty(empty.Loaded);
        Assert.True(f.Logs.Contains(LogLevel.Error, "no level templates"));

        var noLayout = new Template("bare", parent => new SceneNode("bare", parent));
        empty.Levels.levelPrefabs = [noLayout];
        empty.Levels.ActivateLevel(1);
        empty.Levels.testing = true;
        empty.Levels.testLevelIndex = 3;
        empty.Levels.ActivateLevel(1);

        Assert.Empty(empty.Loaded);
        Assert.True(f.Logs.Contains(LogLevel.Error, "\"bare\" has no LevelLayout"));
        Assert.True(f.Logs.Contains(LogLevel.Error, "testLevelIndex 3"));
    }
}
