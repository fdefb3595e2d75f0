using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Flow;

/// <summary>
/// The level report of a folder of levels, played in a few parts at once. Each part plays every n-th level, from a
/// folder of its own, on a thread of its own: every play of the report starts on a fresh host, which has its own save
/// record, clocks and log, and the level's number changes nothing in its run, so the rows are those a single report
/// prints, numbered as the folder numbers them.
/// </summary>
internal static class PartedLevelReport
{
    /// <summary>The rows of every level of <paramref name="levelsFolder"/>, and every line the parts logged.</summary>
    public static (List<LevelReportRow> Rows, List<LogEntry> Log) Run(string levelsFolder, string workFolder, int parts)
    {
        var files = Directory.GetFiles(levelsFolder, "*.json").Order(StringComparer.Ordinal).ToArray();
        parts = Math.Clamp(parts, 1, Math.Max(1, files.Length));
        var runs = new Task<(List<LevelReportRow> Rows, MemoryLogSink Log)>[parts];
        for (int p = 0; p < parts; p++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(workFolder, "part" + p)).FullName;
            var levels = Directory.CreateDirectory(Path.Combine(folder, "levels")).FullName;
            int k = 0;
            for (int i = p; i < files.Length; i += parts)
                File.Copy(files[i], Path.Combine(levels, $"{k++:000}-{Path.GetFileName(files[i])}"));
            runs[p] = Task.Factory.StartNew(() => RunPart(folder, levels), TaskCreationOptions.LongRunning);
        }
        Task.WaitAll(runs);

        var rows = new List<LevelReportRow>();
        var log = new List<LogEntry>();
        for (int p = 0; p < parts; p++)
        {
            // the part's k-th level is level p + 1 + k × parts of the folder
            rows.AddRange(runs[p].Result.Rows.Select(r => r with { Level = p + 1 + (r.Level - 1) * parts }));
            log.AddRange(runs[p].Result.Log.Entries);
        }
        rows.Sort((a, b) => a.Level.CompareTo(b.Level));
        return (rows, log);
    }

    /// <summary>One part: the report of <paramref name="levels"/>, and what its hosts logged.</summary>
    static (List<LevelReportRow> Rows, MemoryLogSink Log) RunPart(string folder, string levels)
    {
        var sink = new MemoryLogSink();
        Log.ConsoleEnabled = false;
        var rows = LevelReport.Run(new HostOptions { DataDirectory = folder }, new GameSceneSettings { LevelsFolder = levels }, sink: sink);
        return (rows, sink);
    }
}
