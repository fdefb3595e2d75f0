using System.Diagnostics;
using FlexRun.Tests.Game.Flow;
using Game;

namespace FlexRun.Tests.Executable;

/// <summary>
/// The game killed (SIGKILL) at random moments while the built-in player plays headless: after every kill the save
/// file is there, verifies, and never holds a lower level than before; the next start clears what the kill left.
/// </summary>
public sealed class KillTests
{
    [Fact]
    public void A_run_killed_at_random_moments_never_loses_or_breaks_its_save()
    {
        using var app = new AppCopy();
        var random = new Random(8);
        string save = Path.Combine(app.DataDir, SaveLoad.FileName);
        int level = 1, kills = 0;
        var clock = Stopwatch.StartNew();
        while (kills < 24 && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            using var game = app.Start("--headless", "--autoplay");
            game.StandardError.ReadToEndAsync();
            // Some runs are let finish a level first, so progress is made however slow the machine is; then the kill
            // lands a random moment later: while loading, mid-level, or while the next save is being written.
            int levelsFirst = random.Next(3) == 0 ? 1 : 0;
            for (int seen = 0; seen < levelsFirst && game.StandardOutput.ReadLine() is { } line;)
                if (line.StartsWith("{\"level\"", StringComparison.Ordinal)) seen++;
            game.StandardOutput.ReadToEndAsync();
            Thread.Sleep(random.Next(levelsFirst > 0 ? 300 : 1200));
            if (game.HasExited) Assert.Fail($"the game stopped by itself with code {game.ExitCode}");
            game.Kill();
            game.WaitForExit();
            kills++;

            if (!File.Exists(save)) continue;   // killed before the first save of all
            string text = File.ReadAllText(save);
            SaveFileTests.AssertDigestValid(text);
            int now = SaveFileTests.ReadLevel(save);
            Assert.True(now >= level, $"kill {kills}: the saved level went down from {level} to {now}");
            level = now;
        }

        Assert.True(kills >= 10, $"only {kills} kills in the time");
        Assert.True(level > 1, "no level was completed between the kills; the check saw no save at all");
        // what the kills left behind goes at the next start
        var (code, _, _) = app.Run(["--headless", "--frames", "2"]);
        Assert.Equal(0, code);
        Assert.Empty(Directory.GetFiles(app.DataDir, "*.tmp-*"));
        Assert.Equal(level, SaveFileTests.ReadLevel(save));
    }
}
