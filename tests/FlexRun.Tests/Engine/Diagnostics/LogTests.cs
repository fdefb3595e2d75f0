using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Diagnostics;

[Collection("GlobalState")]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "flexrun-log-" + Guid.NewGuid().ToString("N"));

    public LogTests()
    {
        Log.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Log.Reset();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Sink_receives_every_line_with_its_level_until_removed_or_reset()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        Log.MinimumConsoleLevel = LogLevel.Error; // console filtering must not filter sinks

        Log.Info("Hit with obstacle");
        Log.Warning("Save file modification detected");
        Log.Error("No skin found");

        Assert.Equal(
            new[]
            {
                new LogEntry(LogLevel.Info, "Hit with obstacle"),
                new LogEntry(LogLevel.Warning, "Save file modification detected"),
                new LogEntry(LogLevel.Error, "No skin found"),
            },
            sink.Entries);
        Assert.True(sink.Contains(LogLevel.Warning, "modification"));
        Assert.False(sink.Contains(LogLevel.Error, "modification"));

        sink.Clear();
        Log.RemoveSink(sink);
        Log.Info("after remove");
        Assert.Empty(sink.Entries);

        Log.AddSink(sink);
        Log.Reset();
        Assert.True(Log.ConsoleEnabled);
        Assert.Equal(LogLevel.Info, Log.MinimumConsoleLevel);
        Log.ConsoleEnabled = false;
        Log.Info("after reset");
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void File_gets_prefixed_lines_appended_across_opens_and_nothing_after_close()
    {
        var path = Path.Combine(_dir, "logs", "game.log"); // folder does not exist yet

        Log.OpenFile(path);
        Log.Info("first");
        Log.Error("失败");
        Log.CloseFile();
        Log.Info("not written");
        Log.OpenFile(path);
        Log.Warning("second run");
        Log.Reset();

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[info] first", lines[0]);
        Assert.EndsWith("[error] 失败", lines[1]);
        Assert.EndsWith("[warn] second run", lines[2]);
    }

    /// <summary>
    /// The garbage tests of this suite hold whatever ran before them in the process: with profile-guided tiering a hot
    /// method spends a while as instrumented code that boxes (the float of a formatted line, 24 B a call), so the
    /// test below met 480 B in the full run and none alone. The suite runs without that step.
    /// </summary>
    [Fact]
    public void The_suite_runs_without_the_instrumented_tier_that_makes_garbage_depend_on_earlier_tests()
    {
        Assert.True(AppContext.TryGetSwitch("System.Runtime.TieredPGO", out bool pgo) && !pgo,
            "TieredPGO is on for the tests: set <TieredPGO>false</TieredPGO> in the test project");
    }

    [Fact]
    public void Lines_to_the_file_cost_no_garbage_and_formatted_ones_read_as_an_interpolated_string_would()
    {
        var path = Path.Combine(_dir, "game.log");
        Log.OpenFile(path);
        float time = 3.5f;
        string name = "ddd";
        void Lines()
        {
            Log.Info("Hit with obstacle");
            Log.Warning($"将会在{time}秒后执行{name} at {1234.5678:F2}, {(object?)null}|");
        }
        Lines();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Lines();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.Reset();

        Assert.Equal(0, allocated);
        var lines = File.ReadAllLines(path);
        Assert.Equal(42, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[info\] Hit with obstacle$", lines[0]);
        Assert.EndsWith("[warn] " + $"将会在{time}秒后执行{name} at {1234.5678:F2}, {(object?)null}|", lines[1]);

        // a sink still gets every line as text, formatted ones included
        var sink = new MemoryLogSink();
        Log.ConsoleEnabled = false;
        Log.AddSink(sink);
        Log.Error($"level {3} failed");
        Assert.Equal(new LogEntry(LogLevel.Error, "level 3 failed"), Assert.Single(sink.Entries));
    }
}
