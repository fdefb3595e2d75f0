using System.Text.Json;
using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Flow;

/// <summary>
/// The cash of a level reaches the disk while the level is played, at most a second behind and at most one write a
/// second; all of it is there when the level ends, and a level's result line is printed only once its result and
/// cash are on disk.
/// </summary>
public sealed class PreferenceWritesInPlayTests
{
    internal static int? CashOnDisk(string dataDir)
    {
        var path = Path.Combine(dataDir, Preferences.FileName);
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty(PreferenceKeys.Cash, out var c) ? c.GetInt32() : null;
    }

    const int FramesASecond = 60;

    [Fact]
    public void Cash_picked_up_in_play_is_on_disk_within_a_second_with_at_most_one_write_a_second()
    {
        // a coin every metre and a half for most of the road: several coins a second
        var coins = string.Join(", ", Enumerable.Range(0, 24).Select(i => $$"""{ "kind": "CashPickup", "distance": {{6 + i * 1.5f}}, "amount": 10 }"""));
        using var f = new SceneFixture(("01-cash.json", SceneFixture.Level("cash", 48, coins)));
        string dataDir = Path.GetDirectoryName(f.SavePath)!;
        f.Start();
        var inMemory = new List<int>();
        int writesBefore = Preferences.WriteCount, playFrames = 0;
        while (f.Manager.gameState is GameState.Gameplay or GameState.MainMenu && inMemory.Count < 60 * FramesASecond)
        {
            f.Frames(1);
            if (f.Manager.gameState != GameState.Gameplay) continue;
            playFrames++;
            inMemory.Add(PreferenceKeys.GetInt(PreferenceKeys.Cash));
            int secondAgo = inMemory[Math.Max(0, inMemory.Count - 1 - FramesASecond)];
            int onDisk = CashOnDisk(dataDir) ?? 0;
            Assert.True(onDisk >= secondAgo, $"play frame {playFrames}: {onDisk} on disk, {secondAgo} a second ago, {inMemory[^1]} now");
        }
        Assert.True(inMemory[^1] >= 200, $"only {inMemory[^1]} cash picked up; the test saw too few coins");
        Assert.InRange(Preferences.WriteCount - writesBefore, 2, playFrames / FramesASecond + 2);

        // a pause writes what is pending at once
        PreferenceKeys.SetInt(PreferenceKeys.Cash, inMemory[^1] + 1);
        f.Manager.ChangeGameState(GameState.Pause);
        f.Frames(1);
        Assert.Equal(inMemory[^1] + 1, CashOnDisk(dataDir));
        Assert.False(Preferences.InPlay);

        // changes made later in play reach the disk when the run ends
        f.Manager.ChangeGameState(GameState.Gameplay);
        Assert.True(Preferences.InPlay);
        f.Frames(FramesASecond + 1);
        PreferenceKeys.SetInt(PreferenceKeys.Cash, inMemory[^1] + 99);
        f.Host.Dispose();
        Assert.Equal(inMemory[^1] + 99, CashOnDisk(dataDir));
    }

    /// <summary>Reads the disk the moment a result line is written.</summary>
    sealed class DiskAtEachLine(string dataDir) : StringWriter
    {
        public readonly List<(string Line, int? Cash, int Level)> Seen = new();

        public override void WriteLine(string? value)
        {
            Seen.Add((value!, CashOnDisk(dataDir), SaveFileTests.ReadLevel(Path.Combine(dataDir, global::Game.SaveLoad.FileName))));
            base.WriteLine(value);
        }
    }

    [Fact]
    public void A_result_line_is_written_once_the_level_and_its_cash_with_rewards_are_on_disk()
    {
        using var dir = new FlexRun.Tests.Engine.Persistence.TempFolder();
        var output = new DiskAtEachLine(dir.Path);

        var results = AutoplaySession.Run(new HostOptions { DataDirectory = dir.Path, Seed = 3 }, 3, output);

        Assert.Equal(3, output.Seen.Count);
        for (int i = 0; i < results.Count; i++)
        {
            var (line, cash, level) = output.Seen[i];
            Assert.Equal(results[i].Total, cash);
            Assert.EndsWith(",\"saved\":true}", line);
            if (results[i].Complete) Assert.True(level > results[i].Level, $"{line}: the save holds level {level}");
        }
    }
}
