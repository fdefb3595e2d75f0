/*
 * Lets the autoplayer run whole levels in a headless loop and judges the game by the results, the
 * log and the stored cash. The first test drives host and Autoplayer frame by frame so it can
 * inspect the doors as each level ends; the others write small level files into a temporary folder
 * and hand them to AutoplaySession.Run. The fixed seed and a separate data directory keep runs
 * repeatable and their preferences apart. Log assertions need the sink added again after the host
 * is created, since creating a host resets the sinks.
 */
using FlexRun.Engine;
using Xunit;

namespace FlexRun.Tests.Game.Scenes;

public sealed class AutoplayLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with an empty
    /// directory and no stored cash.
    /// </summary>
    readonly string dataDir = Directory.CreateTempSubdirectory("flexrun-autoplay-").FullName;
    readonly MemoryLogSink log = new();

    public AutoplayLevelsTests() => Log.AddSink(log);

    /// <summary>
    /// Runs after the test method has returned, when its host is already disposed, so the directory
    /// is deleted last.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void EveryShippedLevel_IsCompletedByTheAutoplayer()
    {
        var folder = GameSceneSettings.DefaultLevelsFolder;
        int count = Directory.GetFiles(folder, "*.json").Length;
        // Guards against a wrong or empty folder: with a count of 0 the loop below would not run
        // and the per-level checks would check nothing.
        Assert.True(count >= 5, $"{count} level files in {folder}");

        // the session's own loop, looking at the doors of each level as it ends
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = dataDir, Seed = 1 });
        Log.AddSink(log);   // a new host resets the log's sinks
        GameScene.Register(host);
        var player = new Autoplayer(host);
        var doors = new List<string>();
        // The doors are examined inside the event, while the ended level's scene can still be
        // searched. A cleared door was smashed, an uncleared one whose collider is off was opened,
        // and any other was passed by.
        player.LevelEnded += r =>
        {
            var found = new List<TrapDoorObstacle>();
            host.FindAll(found);
            foreach (var door in found)
                doors.Add($"level {r.Level} door {door.Node.Name}: " + (door.Cleared ? "smashed" : !door.doorModel!.GetComponent<Collider>()!.Enabled ? "opened" : "passed by"));
        };
        host.Scenes.LoadImmediate(GameScene.Name);
        // The cap allows 7200 frames per level, two minutes at 60 per second, so a stuck run ends
        // and shows up as a wrong result count. BeforeFrame comes first so that the autoplayer
        // acts before the frame it is meant to affect.
        for (int frame = 0; player.Results.Count < count && frame < count * 60 * 120; frame++)
        {
            player.BeforeFrame();
            host.RunFrame(FrameLoop.Step);
        }
        var results = player.Results;
        foreach (var d in doors) Console.WriteLine(d);
        // the doors work in the game, and the autoplayer opens the strong ones through their buttons
        Assert.Contains(doors, d => d.EndsWith("opened", StringComparison.Ordinal));

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(count, results.Count);
        foreach (var r in results) Console.WriteLine(r.ToJson());
        int total = 0;
        for (int i = 0; i < count; i++)
        {
            // Results must arrive in level order, numbered from 1 without gaps or retries.
            Assert.Equal(i + 1, results[i].Level);
            Assert.True(results[i].Complete, $"level {i + 1} failed after {results[i].Frames} frames");
            Assert.InRange(results[i].Frames / 60f, 25f, 80f);
            // through the screens: the five-fold offer taken on even levels (six times the pick-ups), not on odd ones
            total += results[i].Cash * (results[i].Level % 2 == 0 ? 6 : 1);
            // The running total carries over between levels: with 10 collected on each of three
            // levels it would read 10, 70, 80.
            Assert.Equal(total, results[i].Total);
        }
        Assert.True(results.All(r => r.Cash > 0), "every shipped level has cash to collect");
        Assert.Equal(total, Preferences.GetInt("cash", -1));

        // one filled break per five-fold press (the even levels) and none for any other request
        var requests = log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Ads: rewarded request from ", StringComparison.Ordinal)).ToList();
        // Integer division gives the number of even levels, for example 2 of 5; the odd ones are
        // then count - count / 2, here 3.
        Assert.Equal(count / 2, requests.Count(m => m == "Ads: rewarded request from x5-cash: reward break"));
        Assert.Equal(count / 2, requests.Count(m => m.EndsWith(": reward break", StringComparison.Ordinal)));
        // every level asks at its chest and its CONTINUE; an odd one again at NEXT LEVEL (an even one moves on from its reward)
        foreach (var (placement, times) in new[] { ("win", count), ("continue", count), ("next", count - count / 2) })
            Assert.Equal(times, requests.Count(m => m == $"Ads: rewarded request from {placement}: no fill"));
    }

    [Fact]
    public void A_door_too_strong_to_smash_across_the_whole_road_is_opened_through_its_button()
    {
        // a road as narrow as the door: the only way on is the key-0 button on the left
        var level = $$"""
            {
              "id": "door", "anchors": [[0, 0, 0], [0, 0, 120]], "roadWidth": 2.6, "swerveLimits": [-1.3, 1.3],
              "endDistance": 80, "finishLineDistance": 84, "finishLineKind": "FinishLine",
              "items": [{ "kind": "TrapDoor", "distance": 40, "strength": 1, "key": 0, "buttons": 3 }]
            }
            """;
        var folder = Directory.CreateDirectory(Path.Combine(dataDir, "levels")).FullName;
        File.WriteAllText(Path.Combine(folder, "01-door.json"), level);
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = dataDir, Seed = 1 });
        // The session plays one level from the given folder and returns its results; the host
        // stays alive, so the scene can still be queried afterwards.
        var results = AutoplaySession.Run(host, 1, output: null, new GameSceneSettings { LevelsFolder = folder });
        var door = host.FindFirst<TrapDoorObstacle>()!;
        var p = host.FindFirst<PlayerController>()!;
        // The message is built even when the check passes, so the door and the player must both
        // still be in the scene after the run.
        Assert.True(Assert.Single(results).Complete, $"the runner died at the door: at {p.distanceOnPath} x {p.model.LocalPosition.X} door collider {door.doorModel!.GetComponent<Collider>()!.Enabled}");
    }

    [Fact]
    public void A_road_wide_door_ahead_leaves_the_pick_ups_before_its_button_worth_taking()
    {
        // the food on the right, the door's button (key 0 of 3) on the left, and a wall that only all four pick-ups beat
        var food = string.Join(", ", Enumerable.Range(0, 4).Select(i => $$"""{ "kind": "HealthyPickup", "distance": {{40 + 3 * i}}, "offset": 2.4 }"""));
        // In this raw string single braces are JSON and double braces insert values. The pick-ups
        // lie at 40, 43, 46 and 49 on the right, which leaves 13 units to cross over before the
        // door at 62; the wall follows at 80.
        var level = $$"""
            {
              "id": "food-then-door", "anchors": [[0, 0, 0], [0, 0, 130]], "roadWidth": 7, "swerveLimits": [-3, 3],
              "endDistance": 100, "finishLineDistance": 104, "finishLineKind": "FinishLine",
              "items": [{{food}},
                { "kind": "TrapDoor", "distance": 62, "strength": 1, "key": 0, "buttons": 3 },
                { "kind": "BrickWall", "distance": 80, "strength": 0.35, "columns": 14, "rows": 4 }]
            }
            """;
        var folder = Directory.CreateDirectory(Path.Combine(dataDir, "levels")).FullName;
        File.WriteAllText(Path.Combine(folder, "01-food-then-door.json"), level);
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = dataDir, Seed = 1 });
        var results = AutoplaySession.Run(host, 1, output: null, new GameSceneSettings { LevelsFolder = folder });
        // Finishing is the only evidence checked: it requires both getting past the door and
        // having the strength for the wall.
        Assert.True(Assert.Single(results).Complete, "the runner did not take the food before the door's button and beat the wall");
    }

    [Fact]
    public void With_ads_off_the_autoplayer_moves_on_without_the_five_fold_offer()
    {
        var folder = Directory.CreateDirectory(Path.Combine(dataDir, "cash-levels")).FullName;
        // Two levels, because the autoplayer takes the five-fold offer on even ones; a single
        // level would never reach that choice.
        for (int i = 1; i <= 2; i++)
            File.WriteAllText(Path.Combine(folder, $"0{i}-cash.json"), SceneFixture.Level("cash" + i, 30, """{ "kind": "CashPickup", "distance": 10, "amount": 20 }"""));
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = dataDir, Seed = 1 });
        Log.AddSink(log);
        // Has to be set before the session runs, since the levels ask for ads while they are
        // played.
        HostAdBridge.Mode = AdHostMode.None;
        var results = AutoplaySession.Run(host, 2, output: null, new GameSceneSettings { LevelsFolder = folder });
        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.True(r.Complete));
        // With 20 collected on each level the totals must be 20 and 40; a granted five-fold reward
        // on level 2 would make the second 140.
        Assert.Equal([results[0].Cash, results[0].Cash + results[1].Cash], results.Select(r => r.Total));
        Assert.Equal(results[1].Total, Preferences.GetInt("cash", -1));
        // Shows that an ad was still requested and then ignored, so the run got past the request
        // without an answer from an ad.
        Assert.True(log.Contains(LogLevel.Info, "showRewardAd ignored"));
    }
}
