using FlexRun.Game;

namespace FlexRun;

/// <summary>
/// <c>flexrun --level-report</c>: plays every level headless with the built-in player (each from five starting
/// moments), one line per level as it goes, then the Markdown table for data/levels/README.md. Exit 1 when a level
/// was not completed from every start.
/// </summary>
public static class LevelReportCommand
{
    public static int Run(LaunchOptions o)
    {
        var dir = o.DataDir ?? Directory.CreateTempSubdirectory("flexrun-report-").FullName;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = o.Seed ?? new HostOptions().Seed, DataDirectory = dir, Backend = new HeadlessBackend() });
            // stdout carries the report; warnings and errors still reach stderr
            Log.MinimumConsoleLevel = LogLevel.Warning;
            var rows = LevelReport.Run(host, levelCount: o.Levels, progress: Console.Out);
            Console.WriteLine();
            Console.Write(LevelReport.Table(rows));
            return rows.Count > 0 && rows.All(r => r.Complete) ? 0 : ExitCodes.Failure;
        }
        finally
        {
            if (o.DataDir == null) Directory.Delete(dir, recursive: true);
        }
    }
}
