using FlexRun.Engine;
using Xunit;

namespace FlexRun.Tests.Game.Scenes;

[Collection("GlobalState")]
public sealed class AutoplayLevelsTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("flexrun-autoplay-").FullName;
    readonly MemoryLogSink log = new();

    public AutoplayLevelsTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void EveryShippedLevel_IsCompletedByTheAutoplayer()
    {
        var folder = GameSceneSettings.DefaultLevelsFolder;
        int count = Directory.GetFiles(folder, "*.json").Length;
        Assert.True(count >= 5, $"{count} level files in {folder}");

        var results = AutoplaySession.Run(new HostOptions { RethrowComponentExceptions = true, DataDirectory = dataDir, Seed = 1 },
            count, output: null);

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(count, results.Count);
        foreach (var r in results) Console.WriteLine(r.ToJson());
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i + 1, results[i].Level);
            Assert.True(results[i].Complete, $"level {i + 1} failed after {results[i].Frames} frames");
            Assert.InRange(results[i].Frames / 60f, 25f, 80f);
        }
    }
}
