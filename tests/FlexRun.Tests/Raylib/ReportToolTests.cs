/*
 * Runs the report tools from the outside: it draws the difficulty plot and inspects its pixels,
 * writes output files over odd targets, and calls the command line for its exit codes and
 * messages. The files these tests write go into a temporary folder that is disposed after each
 * test. Exit code 2 stands for arguments that do not go together, 1 for a request that was
 * understood but refused.
 */
using System.Numerics;
using FlexRun;
using FlexRun.Game;
using FlexRun.Tests.Engine.Persistence;

namespace FlexRun.Tests.Raylib;

/// <summary>The level report's picture of the difficulty curve, and the tools' output files.</summary>
[Collection("Window")]
public sealed class ReportToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's files.
    /// </summary>
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Level, score and fairness are what the plot test varies. An unfair row gets a limited run
    /// that fails with a reason, which is what turns its dot red.
    /// </summary>
    static LevelReportRow Row(int level, float score, bool fair) => new(level, "l" + level, "L" + level, "park", 100, 3, 0.1f, true, 600)
    {
        Limited = new PlayerRun(fair, 0.1f, 600, fair ? null : "a trap at 50 m"),
        Difficulty = new LevelDifficulty(score, 3, 0f, 0),
    };

    [Fact]
    public void The_curve_has_a_dot_per_level_red_where_a_person_fails_it_and_is_written_whole()
    {
        var rows = new[] { Row(1, 1f, true), Row(2, 5f, false), Row(3, 9f, true) };
        var canvas = DifficultyPlot.Draw(rows);
        // the dots sit left to right along the plot, higher for harder levels
        var dots = new List<(int X, int Y, Vector3 C)>();
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
            {
                var c = canvas.Pixel(x, y);
                // Matches the two dot colours exactly, so pixels blended with the background at a
                // dot's rim are left out.
                if (c == new Vector3(90, 220, 120) || c == new Vector3(240, 70, 60)) dots.Add((x, y, c));
            }
        // Green has Y 220 against red's 70, and red has X 240 against green's 90, so one channel
        // above 200 tells them apart.
        var green = dots.Where(d => d.C.Y > 200).ToArray();
        var red = dots.Where(d => d.C.X > 200).ToArray();
        Assert.NotEmpty(red);
        // The red dot belongs to the middle level: its centre must lie at least 100 pixels inside
        // the outermost green pixels.
        Assert.InRange(red.Average(d => d.X), green.Min(d => d.X) + 100, green.Max(d => d.X) - 100);
        var left = green.Where(d => d.X < red.Average(r => r.X)).ToArray();
        var right = green.Where(d => d.X > red.Average(r => r.X)).ToArray();
        // Image rows count downwards, so scores 1, 5 and 9 must give falling average Y values.
        Assert.True(left.Average(d => d.Y) > red.Average(d => d.Y) && red.Average(d => d.Y) > right.Average(d => d.Y), "harder is higher");

        var png = temp.File(Path.Combine("plots", "curve.png"));
        DifficultyPlot.Write(rows, png);
        Assert.True(FlexRun.Engine.Raylib.ImageStats.MeasureFile(png)!.Value.DistinctColors > 20);
        // No temporary file may stay beside the finished picture.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(png)!, "*.tmp-*"));
    }

    [Theory]
    [InlineData(OddFiles.Fifo)]
    [InlineData(OddFiles.DevZero)]
    [InlineData(OddFiles.Folder)]
    public void An_output_file_is_never_written_over_something_that_is_not_a_regular_file(string kind)
    {
        var path = temp.File("out.png");
        OddFiles.Make(kind, path);
        // Describing the target before and after shows that the refusal came before anything was
        // changed, not just that an exception was thrown.
        var before = OddFiles.Describe(path);
        var e = Assert.Throws<IOException>(() => OutputFiles.WriteAllBytes(path, [1, 2, 3]));
        Assert.Contains("out.png", e.Message);
        Assert.Equal(before, OddFiles.Describe(path));
    }

    [Fact]
    public void Plot_goes_with_the_level_report_only()
    {
        Assert.Equal(temp.File("c.png"), CommandLine.Parse(["--level-report", "--plot", temp.File("c.png")]).Options!.Plot);
        var (code, _, err) = CommandLineTests.RunMain(["--plot", temp.File("c.png")]);
        Assert.Equal(2, code);
        Assert.Contains("--plot", err);
    }

    [Fact]
    public void Export_level_writes_a_generated_level_the_level_check_finds_nothing_wrong_with()
    {
        // the first level past the shipped files
        int n = Directory.GetFiles(FlexRun.Game.GameSceneSettings.DefaultLevelsFolder, "*.json").Length + 1;
        var file = temp.File(Path.Combine("export", $"{n}.json"));
        var (code, output, err) = CommandLineTests.RunMain(["--export-level", $"{n}", file]);
        Assert.True(code == 0, err);
        Assert.Contains($"generated level {n}", output);
        Assert.Contains($"\"id\": \"generated-{n}\"", File.ReadAllText(file));
        // The check takes a folder, and this one holds only the exported file.
        Assert.Equal(0, CommandLineTests.RunMain(["--check-levels", Path.GetDirectoryName(file)!]).Code);
        // an authored level is not generated
        var (authored, _, why) = CommandLineTests.RunMain(["--export-level", "2", temp.File("2.json")]);
        // The refusal must also leave no file behind, not even an empty one.
        Assert.Equal(1, authored);
        Assert.Contains("authored", why);
        Assert.False(File.Exists(temp.File("2.json")));
    }
}
