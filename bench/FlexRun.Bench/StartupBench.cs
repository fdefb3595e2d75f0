using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace FlexRun.Bench;

/// <summary>
/// Start-up of built games side by side: each executable is started in turn (A, B, C, A, B, C, ...) with a fresh data
/// folder, runs its window for a few seconds, and the start-up line it logs is read back (window open, first frame
/// drawn, main menu ready, all after launch; the game scene's cold build and its first frame; the time the JIT took
/// until then). Prints the median and
/// the spread of each. Needs a display (under Xvfb: xvfb-run -a -s "-screen 0 1280x2000x24 -noreset").
/// </summary>
public static partial class StartupBench
{
    static readonly string[] Columns = ["window open", "first frame", "menu ready", "scene build", "its 1st frame", "JIT"];

    [GeneratedRegex(@"start-up: window open ([\d.]+) s, first frame drawn ([\d.]+) s, main menu ready ([\d.]+) s after launch; game scene built in (\d+) ms, its first frame (\d+) ms; \d+ methods compiled in (\d+) ms")]
    private static partial Regex Line();

    public static int Run(string[] args)
    {
        int runs = 10, frames = 150;
        var builds = new List<(string Name, string Path)>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out var r) && r > 0) runs = r;
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var f) && f > 0) frames = f;
            else if (args[i].IndexOf('=') is > 0 and var eq && File.Exists(args[i][(eq + 1)..])) builds.Add((args[i][..eq], Path.GetFullPath(args[i][(eq + 1)..])));
            else
            {
                Console.Error.WriteLine($"startup: bad argument \"{args[i]}\" (NAME=EXECUTABLE, --runs N, --frames N)");
                return 2;
            }
        }
        if (builds.Count == 0)
        {
            Console.Error.WriteLine("startup: name at least one build: NAME=EXECUTABLE");
            return 2;
        }

        Console.WriteLine($"start-up, {runs} runs of each, in turn; load average before: {LoadAverage()}");
        var results = builds.ToDictionary(b => b.Name, _ => new List<double[]>());
        for (int run = 0; run < runs; run++)
            foreach (var (name, path) in builds)
            {
                if (Once(path, frames) is { } row) results[name].Add(row);
                else Console.Error.WriteLine($"startup: {name} logged no start-up line (run {run + 1})");
            }
        Console.WriteLine($"load average after: {LoadAverage()}");
        Console.WriteLine($"{"",-12}" + string.Concat(Columns.Select(c => $"{c,22}")));
        foreach (var (name, _) in builds)
        {
            var rows = results[name];
            if (rows.Count == 0) continue;
            var cells = Enumerable.Range(0, Columns.Length).Select(c =>
            {
                var v = rows.Select(r => r[c]).Order().ToArray();
                string unit = c < 3 ? "s" : "ms";
                string F(double x) => c < 3 ? x.ToString("F2", CultureInfo.InvariantCulture) : x.ToString("F0", CultureInfo.InvariantCulture);
                return $"{F(v[v.Length / 2])} ({F(v[0])}-{F(v[^1])}) {unit}";
            });
            Console.WriteLine($"{name,-12}" + string.Concat(cells.Select(c => $"{c,22}")));
        }
        return 0;
    }

    static double[]? Once(string executable, int frames)
    {
        var dataDir = Directory.CreateTempSubdirectory("flexrun-startup-").FullName;
        try
        {
            var psi = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            _ = output.Result + errors.Result;
            var log = Path.Combine(dataDir, "flexrun.log");
            var m = File.Exists(log) ? Line().Match(File.ReadAllText(log)) : Match.Empty;
            if (!m.Success) return null;
            return [.. Enumerable.Range(1, Columns.Length).Select(g => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture))];
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
