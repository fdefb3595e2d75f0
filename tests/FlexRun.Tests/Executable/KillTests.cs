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
            // lands a random moment later: while loading, mid-level, or while the next save is being written. The
            // moment is counted in the lines the game prints as it plays (its log: the scene's set-up, every coin,
            // the result, the save), so it falls at the same point of play however fast the machine runs.
            int levelsFirst = random.Next(3) == 0 ? 1 : 0;
            for (int seen = 0; seen < levelsFirst && game.StandardOutput.ReadLine() is { } line;)
                if (line.StartsWith("{\"level\"", StringComparison.Ordinal)) seen++;
            int lines = random.Next(levelsFirst > 0 ? 20 : 60);
            for (int read = 0; read < lines; read++)
                if (game.StandardOutput.ReadLine() == null) Assert.Fail($"the game stopped by itself with code {WaitForCode(game)}");
            game.StandardOutput.ReadToEndAsync();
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

    static int WaitForCode(Process game)
    {
        game.WaitForExit();
        return game.ExitCode;
    }
}

/// <summary>The game killed (SIGKILL) in the middle of a level, and just after a result line: what reached the disk.</summary>
public sealed class KillMidLevelTests
{
    static int CashOnDisk(AppCopy app) => PreferenceWritesInPlayTests.CashOnDisk(app.DataDir) ?? 0;

    /// <summary>
    /// One level of coins worth 1 each, a coin every <paramref name="spacing"/> metres: the cash counts the coins, and
    /// the game's log line for each ("更改金币", on stdout) says when one is taken. Killed after a random number of
    /// them, the game has lost at most the coins of the last second; killed just after a result line, none of that
    /// level's cash.
    /// </summary>
    [Fact]
    public void A_kill_mid_level_loses_at_most_a_second_of_pick_ups_and_a_kill_after_a_result_line_none()
    {
        const float spacing = 2f, end = 120f;
        using var app = new AppCopy();
        foreach (var old in Directory.GetFiles(app.LevelsFolder)) File.Delete(old);
        var coins = string.Join(", ", Enumerable.Range(0, (int)((end - 10) / spacing)).Select(i =>
            $$"""{ "kind": "CashPickup", "distance": {{10 + i * spacing}}, "amount": 1 }"""));
        File.WriteAllText(Path.Combine(app.LevelsFolder, "01-coins.json"), FlexRun.Tests.Game.Scenes.SceneFixture.Level("coins", end, coins));
        using (var tuning = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(app.DataFolder, "assets", "PlayerProperties.json"),
                   System.Text.Encoding.UTF8), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip }))
        {
            float speed = tuning.RootElement.GetProperty("runningSpeed").GetSingle();
            // what a second of running takes, a coin more for where the second starts, and one for the line the scene
            // prints when it loads (it counts as a coin here)
            int perSecond = (int)MathF.Ceiling(speed / spacing) + 2;
            var random = new Random(20);
            for (int trial = 0; trial < 8; trial++)
            {
                int before = CashOnDisk(app);
                using var game = app.Start("--headless", "--autoplay");
                _ = game.StandardError.ReadToEndAsync();
                bool afterResult = trial % 3 == 2;
                int killAfter = afterResult ? int.MaxValue : random.Next(10, 40);
                int lines = 0, total = before;
                // a coin taken since the level began, or a result line (true)
                bool Read(string line)
                {
                    if (line.Contains("更改金币")) lines++;
                    else if (line.StartsWith("{\"level\"", StringComparison.Ordinal))
                    {
                        using var result = System.Text.Json.JsonDocument.Parse(line);
                        total = result.RootElement.GetProperty("total").GetInt32();
                        lines = 0;
                        return true;
                    }
                    return false;
                }
                string? line;
                while ((line = game.StandardOutput.ReadLine()) != null && !(Read(line) && afterResult) && lines < killAfter) { }
                Assert.False(line == null, $"trial {trial}: the game stopped by itself");
                game.Kill();
                // what it printed before it died tells how many coins it had in memory
                foreach (var rest in game.StandardOutput.ReadToEnd().Split('\n')) Read(rest);
                game.WaitForExit();

                int onDisk = CashOnDisk(app);
                if (afterResult) Assert.True(onDisk >= total, $"trial {trial}: killed after a result line with total {total}, {onDisk} on disk");
                int lost = total + lines - onDisk;
                Assert.True(lost <= perSecond, $"trial {trial}: {lost} coins lost ({total} at the level's start, {lines} taken since, {onDisk} on disk); a second is {perSecond}");
            }
            Assert.True(CashOnDisk(app) > 0, "no coin reached the disk");
        }
    }
}
