namespace FlexRun.Tests.Executable;

/// <summary>The built-in player's frames for a level are sized from its road: the longest road a level file may have still ends with its result line.</summary>
public sealed class LongLevelTests
{
    [Fact]
    public void A_level_longer_than_five_minutes_of_play_is_played_to_its_end()
    {
        using var app = new AppCopy();
        foreach (var old in Directory.GetFiles(app.LevelsFolder)) File.Delete(old);
        // 4.4 km at 10 m/s: more than the 18000 frames a level used to get
        File.WriteAllText(Path.Combine(app.LevelsFolder, "01-long.json"), """
            { "id": "long", "anchors": [[0, 0, 0], [0, 0, 4500]], "roadWidth": 8, "startDistance": 0, "endDistance": 4400,
              "finishLineDistance": 4404, "finishLineKind": "FinishLine", "items": [] }
            """);
        Assert.Equal(0, app.Run(["--check-levels", app.LevelsFolder]).Code);

        var (code, output, err) = app.Run(["--headless", "--autoplay", "--levels", "1"], timeoutSeconds: 120);

        Assert.True(code == 0, err);
        Assert.Matches("""^\{"level":1,"result":"complete",.*"frames":(1[89]|[2-9]\d)\d{3},.*\}$""", output.Trim());
    }
}
