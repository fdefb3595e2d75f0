using FlexRun.Game;

namespace FlexRun;

/// <summary>
/// <c>flexrun --level-report</c>: plays every level headless with both built-in players, the perfect one and the one
/// with a person's limits (each from five starting moments), one line per level as it goes, then the Markdown table
/// for data/levels/README.md and how the difficulty follows the level number. Exit 1 when a level was not completed
/// by both players from every start.
/// </summary>
public static class LevelReportCommand
{
    public static int Run(LaunchOptions o)
    {
        var dir = o.DataDir ?? Directory.CreateTempSubdirectory("flexrun-report-").FullName;
        try
        {
            // stdout carries the report; warnings and errors still reach stderr
            Log.MinimumConsoleLevel = LogLevel.Warning;
            var options = new HostOptions { Seed = o.Seed ?? new HostOptions().Seed, DataDirectory = dir, Backend = new HeadlessBackend() };
            var rows = LevelReport.Run(options, levelCount: o.Levels, progress: Console.Out);
            Console.WriteLine();
            Console.Write(LevelReport.Table(rows));
            Console.WriteLine();
            Console.WriteLine(LevelReport.Curve(rows));
            if (o.Plot != null)
            {
                try
                {
                    DifficultyPlot.Write(rows, o.Plot);
                    Console.WriteLine($"flexrun: difficulty curve drawn to {Path.GetFullPath(o.Plot)}");
                }
                catch (IOException e)
                {
                    Console.Error.WriteLine($"flexrun: the difficulty curve was not written: {e.Message}");
                    return ExitCodes.Failure;
                }
            }
            return rows.Count > 0 && rows.All(r => r.Passed) ? 0 : ExitCodes.Failure;
        }
        finally
        {
            if (o.DataDir == null) Directory.Delete(dir, recursive: true);
        }
    }
}
