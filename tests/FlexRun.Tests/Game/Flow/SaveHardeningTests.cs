using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using Game;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Flow;

/// <summary>No valid save is ever lost: unreadable files are left alone, the level cannot wrap, leftovers are cleaned.</summary>
public sealed class SaveHardeningTests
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

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_at_start_and_nothing_else()
    {
        using var f = new FlowHost();
        string hex = new('a', 32);
        string[] leftovers = [f.SavePath + ".tmp-" + hex, f.SavePath + ".tmp-0123456789abcdef0123456789abcdef", f.Temp.File("prefs.json.tmp-" + hex)];
        string[] kept = [f.SavePath + ".tmp-mine", f.SavePath + ".tmp-" + hex + "0", f.Temp.File("notes.tmp-" + hex)];
        foreach (var file in leftovers.Concat(kept)) File.WriteAllText(file, "{");
        new TestGameScene().Register(f.Host);

        f.Host.Scenes.LoadImmediate(TestGameScene.Name);
        Preferences.GetInt("cash");

        Assert.All(leftovers, l => Assert.False(File.Exists(l), l));
        Assert.All(kept, k => Assert.True(File.Exists(k), k));
        Assert.True(f.Logs.Contains(LogLevel.Info, "Removed 2 left-over temporary files of '" + f.SavePath + "'"));
        Assert.Equal(1, SaveFileTests.ReadLevel(f.SavePath));
    }
}
