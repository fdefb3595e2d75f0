using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Flow;

/// <summary>The cash of a level is kept in memory while the level is played and written as soon as the level ends.</summary>
[Collection("GlobalState")]
public sealed class PreferenceWritesInPlayTests
{
    static int? CashOnDisk(string dataDir)
    {
        var path = Path.Combine(dataDir, Preferences.FileName);
        if (!File.Exists(path)) return null;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty(PreferenceKeys.Cash, out var c) ? c.GetInt32() : null;
    }

    [Fact]
    public void Cash_picked_up_in_play_reaches_the_disk_when_the_level_ends_and_when_the_run_ends()
    {
        string dataDir;
        using (var f = new SceneFixture(("01-cash.json", SceneFixture.Level("cash", 40, """
            { "kind": "CashPickup", "distance": 10, "amount": 30 }, { "kind": "CashPickup", "distance": 14, "amount": 30 }
            """))))
        {
            dataDir = Path.GetDirectoryName(f.SavePath)!;
            int before = CashOnDisk(dataDir) ?? 0;
            f.Start();
            f.FramesUntil(() => f.Player.distanceOnPath > 20f, 300, "past the coins");
            Assert.Equal(before + 60, PreferenceKeys.GetInt(PreferenceKeys.Cash));   // counted at once
            Assert.Equal(before, CashOnDisk(dataDir) ?? 0);                         // not written while playing

            // a pause writes what is pending; play on holds again
            f.Manager.ChangeGameState(GameState.Pause);
            f.Frames(1);
            Assert.Equal(before + 60, CashOnDisk(dataDir));
            f.Manager.ChangeGameState(GameState.Gameplay);
            Assert.True(Preferences.HoldWrites);

            f.FramesUntil(() => f.Manager.gameState == GameState.FinalMomentum, 600, "the end of the road");
            PreferenceKeys.SetInt(PreferenceKeys.Cash, before + 61);   // as a reward would
            Assert.Equal(before + 60, CashOnDisk(dataDir));
            for (int i = 0; i < 60 && f.Manager.gameState != GameState.LevelComplete; i++) { f.Host.Input.Tap(SceneFixture.Middle); f.Frames(15); }
            Assert.Equal(GameState.LevelComplete, f.Manager.gameState);
            Assert.False(Preferences.HoldWrites);
            Assert.Equal(before + 61, CashOnDisk(dataDir));

            // changes made later in play reach the disk when the run ends, held or not
            f.Manager.ChangeGameState(GameState.Gameplay);
            PreferenceKeys.SetInt(PreferenceKeys.Cash, before + 99);
            f.Frames(1);
            Assert.Equal(before + 61, CashOnDisk(dataDir));
            f.Host.Dispose();
            Assert.Equal(before + 99, CashOnDisk(dataDir));
        }
    }
}
