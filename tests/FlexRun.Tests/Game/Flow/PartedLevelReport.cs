using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Flow;

/// <summary>
/// The level report of a folder of levels, played in a few parts at once. Each part plays every n-th level, from a
/// folder of its own, in an assembly load context of its own: the game keeps its save record, channels, clocks and
/// log in static state, and a context of its own gives each part its own copy of all of it. Every play of the report
/// starts on a fresh game and the level's number changes nothing in its run, so the rows are those a single report
/// prints, numbered as the folder numbers them.
/// </summary>
internal static class PartedLevelReport
{
    static readonly string[] GameAssemblies = ["FlexRun.Engine", "FlexRun.Game", "Jitter2"];

    /// <summary>The rows of every level of <paramref name="levelsFolder"/>, and every line the parts logged.</summary>
    public static (List<LevelReportRow> Rows, List<LogEntry> Log) Run(string levelsFolder, string workFolder, int parts)
    {
        var files = Directory.GetFiles(levelsFolder, "*.json").Order(StringComparer.Ordinal).ToArray();
        parts = Math.Clamp(parts, 1, Math.Max(1, files.Length));
        var runs = new Task<(string Rows, string Log)>[parts];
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
            var part = JsonSerializer.Deserialize<List<LevelReportRow>>(runs[p].Result.Rows)!;
            // the part's k-th level is level p + 1 + k × parts of the folder
            rows.AddRange(part.Select(r => r with { Level = p + 1 + (r.Level - 1) * parts }));
            log.AddRange(JsonSerializer.Deserialize<List<LogEntry>>(runs[p].Result.Log)!);
        }
        rows.Sort((a, b) => a.Level.CompareTo(b.Level));
        return (rows, log);
    }

    /// <summary>One part: the report of <paramref name="levels"/>, run in a load context of its own, as JSON.</summary>
    static (string Rows, string Log) RunPart(string folder, string levels)
    {
        var context = new OwnCopies("level report " + Path.GetFileName(folder));
        var engine = context.LoadFromAssemblyName(new AssemblyName("FlexRun.Engine"));
        var game = context.LoadFromAssemblyName(new AssemblyName("FlexRun.Game"));

        var log = engine.GetType(typeof(Log).FullName!)!;
        log.GetProperty(nameof(Log.ConsoleEnabled))!.SetValue(null, false);
        var sink = Activator.CreateInstance(engine.GetType(typeof(MemoryLogSink).FullName!)!)!;
        log.GetMethod(nameof(Log.AddSink))!.Invoke(null, [sink]);

        var options = Activator.CreateInstance(engine.GetType(typeof(HostOptions).FullName!)!)!;
        options.GetType().GetProperty(nameof(HostOptions.DataDirectory))!.SetValue(options, folder);
        var settings = Activator.CreateInstance(game.GetType(typeof(GameSceneSettings).FullName!)!)!;
        settings.GetType().GetProperty(nameof(GameSceneSettings.LevelsFolder))!.SetValue(settings, levels);
        var run = game.GetType(typeof(LevelReport).FullName!)!.GetMethods()
            .Single(m => m.Name == nameof(LevelReport.Run) && m.GetParameters()[0].ParameterType.Name == nameof(HostOptions));
        var rows = run.Invoke(null, [options, settings, null, null, null, true]);
        var entries = sink.GetType().GetProperty(nameof(MemoryLogSink.Entries))!.GetValue(sink);
        return (JsonSerializer.Serialize(rows), JsonSerializer.Serialize(entries));
    }

    /// <summary>A load context with copies of its own of the game's assemblies; everything else it shares.</summary>
    sealed class OwnCopies(string name) : AssemblyLoadContext(name)
    {
        protected override Assembly? Load(AssemblyName name) =>
            GameAssemblies.Contains(name.Name) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;
    }
}
