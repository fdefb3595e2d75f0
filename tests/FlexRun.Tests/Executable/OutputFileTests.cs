using System.Diagnostics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using FlexRun.Tests.Raylib;

namespace FlexRun.Tests.Executable;

/// <summary>
/// Pictures and maps are written only where nothing is or over a regular file, through a temporary file that is
/// checked whole before it takes the name: a FIFO is refused at once instead of waited on for ever, and a picture cut
/// short by a full disk is an error, not "written".
/// </summary>
public sealed class OutputFileTests
{
    static string Fifo(TempFolder dir)
    {
        string path = dir.File("out.png");
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void A_level_map_to_a_fifo_is_refused_at_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "no FIFOs");
        using var dir = new TempFolder();
        using var app = new AppCopy();
        string fifo = Fifo(dir);
        var (code, output, err) = app.Run(["--level-map", "1", fifo], timeoutSeconds: 30);
        Assert.Equal(1, code);
        Assert.Contains("is a FIFO", err);
        Assert.DoesNotContain("drawn to", output);
    }

    [SkippableFact]
    public void A_level_map_on_a_full_disk_is_a_failure_and_leaves_nothing()
    {
        using var disk = new SavingTests.SmallDisk("size=40k");
        disk.Fill();
        using var app = new AppCopy();
        string target = System.IO.Path.Combine(disk.Path, "map.png");
        var (code, output, err) = app.Run(["--level-map", "1", target]);
        Assert.Equal(1, code);
        Assert.Contains("level map not written", err);
        Assert.DoesNotContain("drawn to", output);
        Assert.Equal(["fill"], Directory.GetFiles(disk.Path).Select(System.IO.Path.GetFileName));
    }

    [Fact]
    public void A_file_that_fails_its_check_or_its_writer_is_not_renamed_over_the_target()
    {
        using var dir = new TempFolder();
        string target = dir.File("map.png");
        File.WriteAllText(target, "old");
        var cut = Assert.Throws<IOException>(() => OutputFile.Write(target, t => { File.WriteAllBytes(t, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. new byte[40]]); return true; },
            b => ImageCodec.PngProblem(b)));
        Assert.Contains("cut short", cut.Message);
        Assert.Throws<IOException>(() => OutputFile.Write(target, _ => false, _ => null));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["map.png"], dir.Names());

        OutputFile.Write(target, t => { File.WriteAllText(t, "new"); return true; }, _ => null);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal(["map.png"], dir.Names());
    }

    [SkippableFact]
    public void A_screenshot_to_a_fifo_or_a_full_disk_is_a_failure_and_leaves_nothing()
    {
        WindowTest.RequireDisplay();
        using var dir = new TempFolder();
        using var app = new AppCopy();
        var display = new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") };
        var fifo = app.Run(["--screenshot", Fifo(dir), "--gallery"], app.DataDir, display, timeoutSeconds: 60);
        Assert.Equal(1, fifo.Code);
        Assert.Contains("is a FIFO", fifo.Err);

        using var disk = new SavingTests.SmallDisk("size=40k");
        disk.Fill();
        string target = System.IO.Path.Combine(disk.Path, "shot.png");
        var full = app.Run(["--screenshot", target, "--gallery"], app.DataDir, display, timeoutSeconds: 60);
        Assert.Equal(1, full.Code);
        Assert.Contains("screenshot failed", full.Err);
        Assert.DoesNotContain("written to", full.Out);
        Assert.Equal(["fill"], Directory.GetFiles(disk.Path).Select(System.IO.Path.GetFileName));
    }
}
