using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;

namespace FlexRun.Tests.Engine.Diagnostics;

public sealed class LogFileRotationTests : IDisposable
{
    readonly TempFolder dir = new();

    public LogFileRotationTests()
    {
        Log.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Log.Reset();
        dir.Dispose();
    }

    [Fact]
    public void The_file_rotates_at_its_cap_keeping_two_older_files_and_never_more_than_three_caps_in_all()
    {
        var path = dir.File("flexrun.log");
        Log.OpenFile(path, maxBytes: 1000);

        for (int i = 0; i < 200; i++) Log.Info($"line {i:000} " + new string('x', 40));   // about 13 KB in all

        Assert.Equal(["flexrun.log", "flexrun.log.1", "flexrun.log.2"], dir.Names());
        Assert.All(dir.Names(), n => Assert.InRange(new FileInfo(dir.File(n)).Length, 1, 1000));
        Assert.EndsWith("line 199 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        // the newest lines are in the file, the ones before them in .1, before those in .2
        int First(string name) => int.Parse(File.ReadAllLines(dir.File(name))[0].Split("line ")[1][..3]);
        int Last(string name) => int.Parse(File.ReadAllLines(dir.File(name))[^1].Split("line ")[1][..3]);
        Assert.Equal(Last("flexrun.log.2") + 1, First("flexrun.log.1"));
        Assert.Equal(Last("flexrun.log.1") + 1, First("flexrun.log"));
    }

    [Fact]
    public void A_file_over_the_cap_from_an_earlier_run_is_rotated_when_opened_and_odd_files_are_refused()
    {
        var path = dir.File("flexrun.log");
        File.WriteAllText(path, new string('o', 2000));
        Log.OpenFile(path, maxBytes: 1000);
        Log.Warning("new run");
        Log.CloseFile();

        Assert.Equal(2000, new FileInfo(path + ".1").Length);
        Assert.EndsWith("[warn] new run", File.ReadAllText(path).TrimEnd());

        var fifo = dir.File("fifo.log");
        OddFiles.Make(OddFiles.Fifo, fifo);
        var e = Assert.Throws<IOException>(() => Log.OpenFile(fifo));
        Assert.Contains("FIFO", e.Message);
    }
}
