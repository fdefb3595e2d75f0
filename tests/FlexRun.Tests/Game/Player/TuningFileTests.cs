using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Player;

public sealed class TuningFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("flexrun-tuning").FullName;
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true });
    readonly MemoryLogSink log = new();

    public TuningFileTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        Directory.Delete(dir, true);
    }

    string Write(string name, string json)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    static string RepoAsset(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "data", "assets", name);
            if (File.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "FlexRun.sln"))) return candidate;
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void ShippedFiles_LoadWithoutComplaint()
    {
        var props = PlayerProperties.Load(RepoAsset(PlayerProperties.FileName));
        var fever = FeverSettings.Load(RepoAsset(FeverSettings.FileName));
        Assert.Empty(log.Entries);
        Assert.Equal(new Vector2(-3.5f, 3.5f), props.swerveLimits);
        Assert.True(props.runningSpeed > 0 && props.feverSpeed > props.runningSpeed);
        Assert.Equal(0f, fever.timeScaleCurve.Evaluate(1f)); // the phase ends at normal speed
    }

    [Fact]
    public void A_fever_tuning_file_changes_the_fever_the_game_plays()
    {
        // unlike the built-in values: two clears fill the meter, the phase lasts 2 s and runs the game at double speed
        var settings = FeverSettings.Load(Write("FeverMode.json", """
            { "feverTimeLimit": 2, "feverIncrementFactor": 0.5,
              "timeScaleCurve": { "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 1 } ] } }
            """));
        var fever = new SceneNode("Fever").AddComponent<FeverMode>();
        fever.Apply(settings);

        fever.IncreaseFever();
        Assert.False(fever.Fever);
        fever.IncreaseFever();
        Assert.True(fever.Fever);
        host.RunFrames(3, FrameLoop.Step);
        Assert.Equal(2f, Time.TimeScale, 3);
        // 2 s of game time at double speed: about 1 s of frames
        int frames = 0;
        while (fever.Fever && frames < 600) { host.RunFrame(FrameLoop.Step); frames++; }
        Assert.InRange(frames * (FrameLoop.Step), 0.9f, 1.1f);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("""{ "runningSpeed": 0 }""", "runningSpeed")]
    [InlineData("""{ "runningSpeed": "fast" }""", "runningSpeed")]
    [InlineData("""{ "swerveLimits": [2, -2] }""", "swerveLimits")]
    [InlineData("""{ "swerveLimits": [1] }""", "swerveLimits")]
    [InlineData("""{ "rotateSpeed": -1 }""", "rotateSpeed")]
    public void BadPlayerField_IsNamed_AndKeepsTheBuiltInValue_OthersStillRead(string fields, string field)
    {
        string json = fields.TrimEnd('}') + """, "feverSpeed": 21 }""";
        var props = PlayerProperties.Load(Write("PlayerProperties.json", json));
        var builtIn = PlayerProperties.BuiltIn();
        Assert.True(log.Contains(LogLevel.Error, $"PlayerProperties.json: field \"{field}\""), string.Join("\n", log.Entries));
        Assert.Equal(21f, props.feverSpeed);
        Assert.Equal(builtIn.runningSpeed, props.runningSpeed);
        Assert.Equal(builtIn.swerveLimits, props.swerveLimits);
        Assert.Equal(builtIn.rotateSpeed, props.rotateSpeed);
    }

    [Fact]
    public void BrokenOrMissingFiles_FallBackToBuiltIns_WithAMessage()
    {
        var props = PlayerProperties.Load(Write("PlayerProperties.json", "{ runningSpeed: "));
        Assert.Equal(PlayerProperties.BuiltIn().runningSpeed, props.runningSpeed);
        Assert.True(log.Contains(LogLevel.Error, "PlayerProperties.json: not valid JSON"));

        var fever = FeverSettings.Load(Path.Combine(dir, "FeverMode.json"));
        Assert.Equal(FeverSettings.BuiltIn().feverTimeLimit, fever.feverTimeLimit);
        Assert.True(log.Contains(LogLevel.Error, "FeverMode.json: cannot be read"));

        fever = FeverSettings.Load(Write("FeverMode.json", """{ "feverTimeLimit": 4, "timeScaleCurve": { "keys": [ { "time": 0 } ] }, "extra": 1 }"""));
        Assert.Equal(4f, fever.feverTimeLimit);
        Assert.True(log.Contains(LogLevel.Error, "FeverMode.json: field \"timeScaleCurve\""));
        Assert.True(log.Contains(LogLevel.Warning, "FeverMode.json: unknown field \"extra\""));
        Assert.Equal(FeverSettings.BuiltIn().timeScaleCurve.Evaluate(0.5f), fever.timeScaleCurve.Evaluate(0.5f));
    }

    [Fact]
    public void Tuning_files_that_are_not_regular_files_fall_back_to_built_ins_at_once()
    {
        foreach (var kind in FlexRun.Tests.Engine.Persistence.OddFiles.Kinds)
        {
            string path = Path.Combine(dir, "odd-" + kind.Replace(' ', '-').Replace('/', '-') + ".json");
            FlexRun.Tests.Engine.Persistence.OddFiles.Make(kind, path);
            Assert.Equal(PlayerProperties.BuiltIn().runningSpeed, PlayerProperties.Load(path).runningSpeed);
            Assert.True(log.Contains(LogLevel.Error, Path.GetFileName(path) + ": cannot be read"), kind);
        }
    }
}
