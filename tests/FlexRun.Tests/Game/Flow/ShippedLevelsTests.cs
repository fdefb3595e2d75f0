using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Game.Flow;

/// <summary>The levels the game ships, played the way the level report plays them.</summary>
public sealed class ShippedLevelsTests
{
    /// <summary>
    /// The report's own run: every level from each of its starts, one after another on one host (a level's results
    /// depend on the clock and the random numbers the levels before it leave, as in <c>flexrun --level-report</c>).
    /// Five plays of every level take a minute in a Debug build and a third of that in Release, where CI runs it
    /// (<c>dotnet test -c Release</c>); the Debug run has every level played once by <see cref="Scenes.AutoplayLevelsTests"/>.
    /// </summary>
    [SkippableFact]
    public void Every_shipped_level_is_completed_by_the_built_in_player_from_every_start_and_gets_harder()
    {
        Skip.If(TestBuild.Debug, "plays every level from every start: run by the Release test run (dotnet test -c Release)");
        using var temp = new TempFolder();
        // the fifty levels in a few parts at once, each part with a game of its own
        var (rows, log) = PartedLevelReport.Run(GameSceneSettings.DefaultLevelsFolder, temp.Path, Math.Clamp(Environment.ProcessorCount / 2, 1, 6));
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.Level));
        Assert.True(rows.Count >= 20, $"{rows.Count} levels");
        // both players, the perfect one and the one with a person's limits: every level is fair
        var failed = rows.Where(r => !r.Passed)
            .Select(r => $"level {r.Level} ({r.Name}): {r.Failure ?? "perfect player completes it"}; person: {r.Limited?.Failure ?? "completes it"}").ToArray();
        Assert.True(failed.Length == 0, string.Join("\n", failed));

        // longer and with more hazards on the whole, and harder as a person feels it along the numbers
        // (a breather may be shorter than the peak before it, but every ten levels run longer than the ten before)
        var tens = rows.Chunk(10).Select(c => c.Average(r => r.Length)).ToArray();
        Assert.All(tens.Zip(tens.Skip(1)), p => Assert.True(p.Second > p.First, $"ten levels of {p.Second:0} m on average after ten of {p.First:0} m"));
        float Mean(IEnumerable<LevelReportRow> part, Func<LevelReportRow, float?> f) => part.Select(f).OfType<float>().Average();
        var first = rows.Take(10).ToArray();
        var last = rows.Skip(10).ToArray();
        Assert.True(Mean(last, r => r.Hazards) > Mean(first, r => r.Hazards) * 1.3f);
        Assert.True(LevelReport.DifficultyRho(rows) >= 0.8, LevelReport.Curve(rows) + "\n" + LevelReport.Table(rows));
        // the generated levels past the last take up from the hardest
        float hardest = rows.Max(r => r.Difficulty!.Score);
        Assert.True(MathF.Abs(GeneratorTuning.Load().hardestAuthored - hardest) < 0.05f,
            $"data/assets/{GeneratorTuning.FileName}: hardestAuthored should be {hardest:0.0}, the hardest level's difficulty");
        // spread over the six zones, never the same one twice in a row
        int zones = rows.Select(r => r.Zone).Distinct().Count();
        Assert.Equal(6, zones);
        Assert.All(rows.GroupBy(r => r.Zone), g => Assert.InRange(g.Count(), rows.Count / zones, rows.Count / zones + 2));
        Assert.All(rows.Zip(rows.Skip(1)), p => Assert.True(p.First.Zone != p.Second.Zone, $"levels {p.First.Level} and {p.Second.Level} are both {p.First.Zone}"));
    }

}

/// <summary>The shipped levels' doors, items and the report's measures, beside the report's run.</summary>
public sealed class ShippedLevelContentTests
{
    public static TheoryData<string> LevelsWithDoors()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(GameSceneSettings.DefaultLevelsFolder, "*.json").Order(StringComparer.Ordinal))
            if (File.ReadAllText(file).Contains("\"TrapDoor\"", StringComparison.Ordinal)) data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsWithDoors))]
    public void No_closed_door_of_a_shipped_level_can_be_passed_at_either_kerb_without_its_button_or_the_strength(string file)
    {
        var json = File.ReadAllText(Path.Combine(GameSceneSettings.DefaultLevelsFolder, file));
        using var f = new FlexRun.Tests.Game.Scenes.SceneFixture((file, json));
        var all = new List<TrapDoorObstacle>();
        f.Host.FindAll(all);
        int doors = all.Count;
        Assert.True(doors > 0);
        var passed = new List<string>();
        for (int d = 0; d < doors; d++)
            foreach (bool left in new[] { true, false })
            {
                f.Host.Scenes.LoadImmediate(GameScene.Name);
                f.Start();
                var found = new List<TrapDoorObstacle>();
                f.Host.FindAll(found);
                var path = f.Levels.CurrentLayout!.Path!.Path!;
                var door = found.OrderBy(o => path.GetClosestDistanceAlongPath(o.Node.Position)).ElementAt(d);
                float at = path.GetClosestDistanceAlongPath(door.Node.Position);
                // past the buttons, as weak as at the start, hugging one kerb
                f.Player.distanceOnPath = at - 3f;
                var limits = f.Player.SwerveLimits;
                f.Model.LocalPosition = new System.Numerics.Vector3(left ? limits.X : limits.Y, 0f, 0f);
                Assert.True(f.Strength.Strength < door.Strength);
                f.FramesUntil(() => f.Manager.gameState != GameProgressionManager.GameState.Gameplay || f.Player.distanceOnPath > at + 2f, 120, "the door");
                if (f.Manager.gameState != GameProgressionManager.GameState.LevelFail)
                    passed.Add($"door {d + 1} at {at:0} by the {(left ? "left" : "right")} kerb");
            }
        Assert.True(passed.Count == 0, $"{file}: passed without its button or the strength: {string.Join("; ", passed)}");
    }

    [Fact]
    public void Between_them_the_levels_use_every_obstacle_trap_pick_up_and_the_obstacle_breaker()
    {
        var folder = GameSceneSettings.DefaultLevelsFolder;
        var text = string.Concat(Directory.GetFiles(folder, "*.json").Select(File.ReadAllText));
        foreach (var kind in LevelItemKinds.All.Append(LevelItemKinds.ObstacleBreaker))
            Assert.Contains($"\"kind\": \"{kind}\"", text);
        Assert.Contains("\"variant\": 1", text);
    }

    [Fact]
    public void The_report_measures_the_margin_kept_over_each_test_and_names_what_stopped_the_player()
    {
        using var temp = new TempFolder();
        var levels = Directory.CreateDirectory(temp.File("levels")).FullName;
        string Food(float from) => string.Join(", ", Enumerable.Range(0, 3).Select(i => $$"""{"kind": "HealthyPickup", "distance": {{from + 3 * i}}}"""));
        File.WriteAllText(Path.Combine(levels, "01.json"), FlexRun.Tests.Game.Scenes.SceneFixture.Level("grow", 60,
            Food(10) + """, {"kind": "BrickWall", "distance": 30, "strength": 0.15, "columns": 16}, {"kind": "HoleTrap", "distance": 45, "offset": 3, "width": 1, "length": 1}"""));
        File.WriteAllText(Path.Combine(levels, "02.json"), FlexRun.Tests.Game.Scenes.SceneFixture.Level("weak", 60,
            """{"kind": "BrickWall", "distance": 30, "strength": 0.5, "columns": 16}"""));
        Log.ConsoleEnabled = false;
        var rows = LevelReport.Run(new HostOptions { DataDirectory = temp.Path }, new GameSceneSettings { LevelsFolder = levels }, waits: [0, 30]);

        Assert.Equal(2, rows.Count);
        Assert.True(rows[0].Complete);
        Assert.Equal(0.15f, rows[0].TightestMargin!.Value, 3);
        Assert.Equal(2, rows[0].Hazards);
        Assert.Equal(60f, rows[0].Length);
        Assert.False(rows[1].Complete);
        Assert.Equal(-0.5f, rows[1].TightestMargin!.Value, 3);
        Assert.Equal("BrickWall (strength 0.50) at 30 m", rows[1].Failure);
        Assert.Contains("| 2 | weak |", LevelReport.Table(rows));
    }
}
