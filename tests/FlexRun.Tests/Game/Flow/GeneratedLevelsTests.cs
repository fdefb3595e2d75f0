using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Engine.Persistence;
using FlexRun.Tests.Game.Scenes;
using Game;

namespace FlexRun.Tests.Game.Flow;

/// <summary>The levels past the authored ones: made from their number, checked by the limited player, offered by the game.</summary>
public sealed class GeneratedLevelsTests
{
    static readonly string[] Zones = ["beach", "neon", "park", "snow"];

    static HashSet<string> Kinds()
    {
        using var host = new GameHost();
        LevelTemplates.RegisterAll(host);
        return new HashSet<string>(host.Templates.Names, StringComparer.Ordinal);
    }

    [Fact]
    public void Level_n_is_the_same_text_every_time_a_valid_level_file_dressed_by_the_zone_its_number_picks()
    {
        var kinds = Kinds();
        var a = new LevelGenerator(20, Zones, new GeneratorTuning { hardestAuthored = 5f });
        var b = new LevelGenerator(20, Zones, new GeneratorTuning { hardestAuthored = 5f });
        Assert.Equal(21, a.FirstLevel);
        foreach (int n in new[] { 21, 22, 57, 1000, int.MaxValue })
        {
            var text = a.Json(n, 0);
            Assert.Equal(text, b.Json(n, 0));
            Assert.NotEqual(text, a.Json(n, 1));   // another attempt is another seed
            var parsed = LevelGenerator.Parse(text, n, kinds);
            Assert.True(parsed.Ok, parsed.Message);
            Assert.Equal($"generated-{n}", parsed.Level!.Id);
            Assert.Equal(Zones[(int)((uint)(n - 1) % 4)], parsed.Level.Zone);
            Assert.DoesNotContain(",", parsed.Level.Items.Select(i => i.Distance.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.NotEqual(a.Json(21, 0), a.Json(22, 0));
        // the difficulty aimed at starts at the hardest authored level's and rises slowly to the cap
        Assert.Equal(5.02f, a.TargetDifficulty(21), 3);
        Assert.True(a.TargetDifficulty(60) > a.TargetDifficulty(30));
        Assert.Equal(a.Tuning.cap, a.TargetDifficulty(100_000));
    }

    /// <summary>Obstacles and traps, as the level report counts them (holes, hop pads and belts are not).</summary>
    static int Hazards(LevelDefinition level) =>
        level.Items.Count(i => i.Kind is "BrickWall" or "Person" or "ChasingPerson" or "HopPadObstacle" or "HoleTrap" or "TrapDoor");

    [Fact]
    public void Levels_past_the_files_are_packed_as_densely_as_the_last_ten_files_and_about_as_long()
    {
        var kinds = Kinds();
        var files = LevelDefinitionLoader.LoadFolder(GameSceneSettings.DefaultLevelsFolder, kinds);
        var last = files.Skip(files.Count - 10).ToArray();
        float fileLength = last.Average(l => l.EndDistance);
        float filePerHazard = last.Sum(l => l.EndDistance) / last.Sum(Hazards);
        var generator = new LevelGenerator(files.Count, Zones, GeneratorTuning.Load());
        var made = Enumerable.Range(files.Count + 1, 20).Select(n => LevelGenerator.Parse(generator.Json(n, 0), n, kinds).Level!).ToArray();
        float length = made.Average(l => l.EndDistance);
        float perHazard = made.Sum(l => l.EndDistance) / made.Sum(Hazards);
        Assert.InRange(length, 0.85f * fileLength, 1.2f * fileLength);
        Assert.InRange(perHazard, 0.7f * filePerHazard, 1.15f * filePerHazard);
        Assert.All(made, l => Assert.InRange(l.EndDistance, 0.6f * fileLength, 1.5f * fileLength));
    }

    [Fact]
    public void A_generated_level_is_completed_by_the_limited_player_and_a_check_apart_gives_the_same_verdict_leaving_the_game_as_it_was()
    {
        var generator = new LevelGenerator(20, Zones, GeneratorTuning.Load());
        Log.ConsoleEnabled = false;
        // one of the seeds the game would try is completed
        string json = "";
        FairnessResult? here = null;
        for (int attempt = 0; attempt < generator.Tuning.attempts && here is not { Complete: true }; attempt++)
            here = FairnessCheck.Run(json = generator.Json(21, attempt), 21);
        Assert.True(here!.Complete, here.Failure);
        Assert.InRange(here.Difficulty, generator.TargetDifficulty(21) - 1.5f, generator.TargetDifficulty(21) + 1.5f);
        // checked apart from a running game: the same verdict, and the game around it is left as it was
        using var host = new GameHost();
        var save = SaveData.Instance = new SaveData { Level = 7 };
        host.RunFrames(3, FrameLoop.Step);
        float clock = Time.TimeF;
        var apart = FairnessCheck.Apart.Run(json, 21);
        Assert.Equal(here with { Seconds = 0 }, apart with { Seconds = 0 });
        Assert.Same(host, GameHost.Current);
        Assert.Same(save, SaveData.Instance);
        Assert.Equal(clock, Time.TimeF);
    }

    /// <summary>Two small authored levels; the game is asked for level 3, the first past them.</summary>
    sealed class Game : IDisposable
    {
        readonly TempFolder temp = new();
        public readonly List<(string Json, int Level)> Checked = new();
        public GameHost Host { get; }

        public Game(Func<int, bool> passes, int level)
        {
            var folder = Directory.CreateDirectory(temp.File("levels")).FullName;
            File.WriteAllText(Path.Combine(folder, "01-a.json"), SceneFixture.Level("a", 40, ""));
            File.WriteAllText(Path.Combine(folder, "02-b.json"), SceneFixture.Level("b", 40, ""));
            Host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = temp.Path, Seed = 1 });
            Log.ConsoleEnabled = false;
            GameScene.Register(Host, new GameSceneSettings
            {
                LevelsFolder = folder,
                FairnessCheck = (json, n) =>
                {
                    Checked.Add((json, n));
                    return new FairnessResult(passes(Checked.Count), passes(Checked.Count) ? null : "a trap at 50 m", 4f, 0.1);
                },
            });
            SaveData.Instance = new SaveData { Level = level };
            Host.Scenes.LoadImmediate(GameScene.Name);
        }

        public LevelManager? Levels => LevelManager.Instance;

        public void FramesUntilLevel()
        {
            for (int i = 0; i < 30 && LevelManager.Instance == null; i++) Host.RunFrame(SceneFixture.Dt);
        }

        public void Dispose()
        {
            Host.Dispose();
            temp.Dispose();
        }
    }

    [Fact]
    public void Past_the_authored_levels_the_game_makes_the_level_under_the_loading_bar_then_plays_it_and_counts_on()
    {
        using var game = new Game(_ => true, 3);
        // the scene asked for is the loading scene, whose work makes level 3
        Assert.Null(game.Levels);
        Assert.NotNull(game.Host.FindFirst<Loading_2>());
        game.FramesUntilLevel();
        Assert.Equal("Level generated-3", game.Levels!.CurrentLayout!.Node.Name);
        Assert.Equal(3, Assert.Single(game.Checked).Level);

        // completing it saves level 4; the next load makes level 4 (the made level 3 is kept for a retry)
        game.Levels.OnGameStateChange(GameProgressionManager.GameState.LevelComplete);
        Assert.Equal(4, SaveData.Instance!.Level);
        SaveData.Instance.Level = 3;
        game.Host.Scenes.LoadImmediate(GameScene.Name);
        Assert.Equal("Level generated-3", game.Levels!.CurrentLayout!.Node.Name);
        Assert.Single(game.Checked);
    }

    [Fact]
    public void A_level_the_check_fails_is_tried_with_the_next_seed_and_after_the_last_an_authored_level_stands_in()
    {
        using (var game = new Game(count => count == 3, 3))
        {
            game.FramesUntilLevel();
            Assert.Equal(3, game.Checked.Count);
            Assert.Equal(3, game.Checked.Select(c => c.Json).Distinct().Count());
            Assert.Equal("Level generated-3", game.Levels!.CurrentLayout!.Node.Name);
        }
        using (var game = new Game(_ => false, 4))
        {
            game.FramesUntilLevel();
            Assert.Equal(GeneratorTuning.Load().attempts, game.Checked.Count);
            // level 4 stands on the authored level it takes the place of in the repeating order: the second
            Assert.Equal("Level b", game.Levels!.CurrentLayout!.Node.Name);
        }
    }
}
