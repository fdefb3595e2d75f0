using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Executable;

/// <summary>A game with nothing to play says why and fails, instead of stepping an empty world and reporting success.</summary>
public sealed class StartupFailureTests
{
    [Theory]
    [InlineData("no data folder", "the game's data folder '{data}' is missing")]
    [InlineData("no level folder", "the level folder '{levels}' does not exist")]
    [InlineData("empty level folder", "the level folder '{levels}' has no level files (*.json)")]
    [InlineData("only bad levels", "none of the 2 level files in '{levels}' can be played")]
    public void The_executable_exits_1_headless_with_the_reason(string situation, string reason)
    {
        using var app = new AppCopy();
        switch (situation)
        {
            case "no data folder": Directory.Delete(app.DataFolder, recursive: true); break;
            case "no level folder": Directory.Delete(app.LevelsFolder, recursive: true); break;
            case "empty level folder": foreach (var f in Directory.GetFiles(app.LevelsFolder)) File.Delete(f); break;
            default:
                foreach (var f in Directory.GetFiles(app.LevelsFolder)) File.Delete(f);
                File.WriteAllText(Path.Combine(app.LevelsFolder, "01.json"), "{}");
                File.WriteAllText(Path.Combine(app.LevelsFolder, "02.json"), "{\"id\": ");
                break;
        }

        var (code, output, err) = app.Run(["--headless", "--autoplay", "--levels", "1"]);

        Assert.Equal(1, code);
        Assert.Empty(output);   // no result line: nothing was played
        string expected = reason.Replace("{data}", app.DataFolder).Replace("{levels}", app.LevelsFolder);
        Assert.Contains("flexrun: the game cannot start: " + expected, err);
        // the log file in the player's data folder has it too
        Assert.Contains("[error] The game cannot start: " + expected, File.ReadAllText(Path.Combine(app.DataDir, "flexrun.log")));
    }

    [Fact]
    public void The_game_scene_shows_the_reason_instead_of_an_empty_world()
    {
        using var dir = new TempFolder();
        var sink = new MemoryLogSink();
        using var host = new GameHost(new HostOptions { DataDirectory = dir.Path, RethrowComponentExceptions = true });
        Log.ConsoleEnabled = false;
        Log.AddSink(sink);

        var results = AutoplaySession.Run(host, 1, null, new GameSceneSettings { LevelsFolder = dir.File("levels") });

        Assert.Empty(results);
        Assert.Equal(0, Time.FrameCount);   // it stopped at once, not after minutes of frames
        host.RunFrames(2, FrameLoop.Step);        // the screen stays up
        Assert.Equal($"the level folder '{dir.File("levels")}' does not exist", StartupProblem.Reason);
        Assert.Null(LevelManager.Instance);
        var label = host.FindFirst<TextLabel>()!;
        Assert.Equal(StartupProblemScreen.CanvasName, label.Node.Parent!.Name);
        var labels = new List<TextLabel>();
        host.FindAll(labels);
        Assert.Contains(dir.File("levels"), string.Join(" ", labels.Select(l => l.Text)));
        Assert.True(sink.Contains(LogLevel.Error, "The game cannot start: the level folder"));
    }
}
