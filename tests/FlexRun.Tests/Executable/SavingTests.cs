using System.Diagnostics;
using Game;

namespace FlexRun.Tests.Executable;

/// <summary>
/// A run that cannot keep what it plays says so: its result lines say "saved":false, a headless run ends with exit
/// code 1 and one line saying what was not saved and why. A second copy on one data folder writes nothing (exit 2
/// headless); the lock is the OS's, so a killed copy does not block the next.
/// </summary>
public sealed class SavingTests
{
    static readonly string[] OneLevel = ["--headless", "--autoplay", "--levels", "1"];

    /// <summary>A small tmpfs of our own (root only), unmounted on dispose.</summary>
    internal sealed class SmallDisk : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("flexrun-disk-").FullName;

        public SmallDisk(string options)
        {
            if (!OperatingSystem.IsLinux() || Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", Path) != 0)
            {
                Directory.Delete(Path);
                throw new SkipException($"cannot mount a tmpfs here (needs root on Linux)");
            }
        }

        /// <summary>Takes all the room there is: a file filled until the disk is full.</summary>
        public void Fill()
        {
            using var fill = File.Create(System.IO.Path.Combine(Path, "fill"));
            var block = new byte[4096];
            try { while (true) fill.Write(block); }
            catch (IOException) { }
        }

        public static int Run(params string[] command)
        {
            var psi = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in command[1..]) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }

        public void Dispose()
        {
            Run("umount", "-l", Path);
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }

    static void AssertNotSaved((int Code, string Out, string Err) run, string why)
    {
        Assert.True(run.Code == 1, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Matches("""^\{"level":1,"result":"complete",.*"saved":false\}$""", run.Out.Trim());
        var last = run.Err.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("flexrun: ", last);
        Assert.Contains("not saved", last);
        Assert.Contains(why, last);
    }

    [Fact]
    public void A_run_that_saves_says_saved_true_and_exits_0()
    {
        using var app = new AppCopy();
        var (code, output, err) = app.Run(OneLevel);
        Assert.True(code == 0, err);
        Assert.Matches("""^\{"level":1,"result":"complete","cash":\d+,"frames":\d+,"total":\d+,"saved":true\}$""", output.Trim());
    }

    [Fact]
    public void A_data_folder_that_takes_no_files_ends_with_exit_1_and_says_what_was_not_saved()
    {
        using var app = new AppCopy();
        AssertNotSaved(app.Run(OneLevel, "/proc", null), "'/proc/");
    }

    [Fact]
    public void An_unwritable_XDG_DATA_HOME_ends_with_exit_1_and_says_what_was_not_saved()
    {
        using var app = new AppCopy();
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/proc/flexrun-none", ["FLEXRUN_DATA_DIR"] = null };
        AssertNotSaved(app.Run(OneLevel, null, env), "/proc/flexrun-none/FlexRun/");
    }

    [SkippableFact]
    public void A_full_disk_ends_with_exit_1_and_says_what_was_not_saved()
    {
        using var disk = new SmallDisk("size=64k");
        disk.Fill();
        using var app = new AppCopy();
        AssertNotSaved(app.Run(OneLevel, disk.Path, null), "space");
    }

    [SkippableFact]
    public void A_read_only_data_folder_ends_with_exit_1_and_says_what_was_not_saved()
    {
        using var disk = new SmallDisk("size=1m");
        Skip.If(SmallDisk.Run("mount", "-o", "remount,ro", disk.Path) != 0, "cannot remount the tmpfs read-only");
        using var app = new AppCopy();
        AssertNotSaved(app.Run(OneLevel, disk.Path, null), "Read-only");
    }

    [Fact]
    public void A_second_copy_on_one_data_folder_writes_nothing_and_a_killed_first_copy_does_not_block_the_next()
    {
        using var app = new AppCopy();
        using var first = app.Start("--headless", "--autoplay");
        _ = first.StandardError.ReadToEndAsync();
        // the first copy has the folder (it took the lock before it read anything) once it reports a level
        for (string? line; (line = first.StandardOutput.ReadLine()) != null && !line.StartsWith("{\"level\"", StringComparison.Ordinal);) { }
        Assert.False(first.HasExited, "the first copy ended by itself");
        string save = File.ReadAllText(System.IO.Path.Combine(app.DataDir, SaveLoad.FileName));

        var second = app.Run(OneLevel);

        Assert.Equal(2, second.Code);
        Assert.Equal("", second.Out);
        Assert.Contains("another copy of FlexRun is running on the data folder", second.Err);
        Assert.DoesNotContain(".bad", string.Join(" ", Directory.GetFiles(app.DataDir)));

        first.Kill();
        first.WaitForExit();
        // the OS let go of the dead copy's lock: the next one plays and saves
        var third = app.Run(OneLevel);
        Assert.True(third.Code == 0, third.Err);
        Assert.EndsWith("\"saved\":true}", third.Out.Trim());
        Assert.True(SaveFileTestsLevel(app) >= SaveLevelOf(save));
    }

    [SkippableFact]
    public void A_second_copy_in_the_window_says_so_on_screen_and_plays_without_writing_anything()
    {
        FlexRun.Tests.Raylib.WindowTest.RequireDisplay();
        using var app = new AppCopy();
        using var first = app.Start("--headless", "--autoplay");
        _ = first.StandardError.ReadToEndAsync();
        for (string? line; (line = first.StandardOutput.ReadLine()) != null && !line.StartsWith("{\"level\"", StringComparison.Ordinal);) { }
        try
        {
            string shot = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"flexrun-second-{Guid.NewGuid():N}.png");
            var display = new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") };
            var second = app.Run(["--screenshot", shot, "--frames", "30"], app.DataDir, display, timeoutSeconds: 90);
            try
            {
                Assert.True(second.Code == 0, second.Err);
                Assert.Contains("another copy of FlexRun is running on the data folder", second.Err);
                // the banner across the top says so: a band of its dark red
                var (w, h, pixels) = FlexRun.Engine.Raylib.ImageStats.ReadPixels(shot) ?? throw new InvalidDataException(shot);
                int banner = 0;
                for (int y = 0; y < h / 4; y++)
                    for (int x = 0; x < w; x++)
                    {
                        uint c = pixels[y * w + x];
                        byte r = (byte)c, g = (byte)(c >> 8), b = (byte)(c >> 16);
                        if (r is >= 70 and <= 120 && g < 40 && b < 45) banner++;
                    }
                Assert.True(banner > w * h / 100, $"no notice on screen ({banner} banner pixels)");
                // it wrote nothing there: not even a line of its own in the first copy's log
                Assert.DoesNotContain("another copy", File.ReadAllText(System.IO.Path.Combine(app.DataDir, "flexrun.log")));
                Assert.DoesNotContain(".bad", string.Join(" ", Directory.GetFiles(app.DataDir)));
            }
            finally
            {
                File.Delete(shot);
            }
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }

    static int SaveFileTestsLevel(AppCopy app) => FlexRun.Tests.Game.Flow.SaveFileTests.ReadLevel(System.IO.Path.Combine(app.DataDir, SaveLoad.FileName));

    static int SaveLevelOf(string text)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("Level").GetInt32();
    }
}
