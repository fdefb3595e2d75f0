using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using Game;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Flow;

/// <summary>A save file that is there but cannot be read is never replaced, whatever the run does.</summary>
[Collection("GlobalState")]
public sealed class UnreadableSaveTests
{
    public static TheoryData<string> Kinds => new(OddFiles.Kinds.Append("too large"));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_unreadable_save_is_left_alone_and_completed_levels_are_not_written_over_it(string kind)
    {
        using var f = new FlowHost();
        if (kind == "too large") File.WriteAllText(f.SavePath, "{\"Level\": 40" + new string(' ', BoundedFile.SaveLimit) + "}");
        else OddFiles.Make(kind, f.SavePath);
        string before = OddFiles.Describe(f.SavePath);
        var scene = new TestGameScene().Register(f.Host);

        f.Host.Scenes.LoadImmediate(TestGameScene.Name);
        scene.Manager.ChangeGameState(GameState.LevelComplete);
        scene.Manager.ChangeGameState(GameState.LevelComplete);

        Assert.Equal(before, OddFiles.Describe(f.SavePath));
        Assert.Equal([SaveLoad.FileName], f.Temp.Names());
        Assert.True(f.Logs.Contains(LogLevel.Error, $"Save file '{f.SavePath}' could not be read"));
        Assert.True(f.Logs.Contains(LogLevel.Warning, "Progress (level 3) is not saved"));
        Assert.True(SaveLoad.SavingHeldBack);
        Assert.Equal(3, SaveData.Instance!.Level);   // the run still counts its levels
    }

    [Fact]
    public void The_last_level_number_does_not_wrap_round()
    {
        using var f = new FlowHost();
        SaveData.Instance = new SaveData { Level = int.MaxValue };
        var scene = new TestGameScene().Register(f.Host);
        f.Host.Scenes.LoadImmediate(TestGameScene.Name);

        scene.Manager.ChangeGameState(GameState.LevelComplete);

        Assert.Equal(int.MaxValue, SaveData.Instance.Level);
        Assert.Equal(int.MaxValue, SaveFileTests.ReadLevel(f.SavePath));
        SaveFileTests.AssertDigestValid(File.ReadAllText(f.SavePath));
    }
}
