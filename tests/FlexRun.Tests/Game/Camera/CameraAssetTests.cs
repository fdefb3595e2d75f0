using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Camera;

public sealed class CameraAssetTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cameras").FullName;
    readonly MemoryLogSink sink = new();

    public CameraAssetTests() => Log.AddSink(sink);

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_shipped_assets_load_cleanly_with_a_row_per_file_and_main_menu_first()
    {
        var rows = CameraAssets.LoadTable();
        Assert.DoesNotContain(sink.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(PlayerState.MainMenu, rows[0].gameState);
        Assert.Contains(rows, r => r.gameState == PlayerState.Running && r.cameraState is FollowCamera);
        Assert.Contains(rows, r => r.gameState == PlayerState.Complete && r.cameraState is FollowRotatorCamera);
        Assert.DoesNotContain(rows, r => r.gameState == PlayerState.Falling);   // keeps the running behaviour
    }

    [Fact]
    public void Bad_fields_are_reported_by_file_field_and_problem_and_keep_their_defaults()
    {
        File.WriteAllText(Path.Combine(dir, "Running.json"), """
            { "type": "FollowCamera", "posOffset": [0, "x", 1], "followSpeed": -2, "lookSpeed": 3, "deafultFOV": 200, "zoom": 1 }
            """);
        File.WriteAllText(Path.Combine(dir, "Complete.json"), """{ "type": "SpinCam", "rotateSpeed": 5 }""");
        File.WriteAllText(Path.Combine(dir, "Fail.json"), "{ not json");

        var rows = CameraAssets.LoadTable(dir);
        var running = (FollowCamera)rows.Single(r => r.gameState == PlayerState.Running).cameraState;
        var builtIn = (FollowCamera)CameraAssets.BuiltIn(PlayerState.Running);
        Assert.Equal(builtIn.posOffset, running.posOffset);
        Assert.Equal(builtIn.followSpeed, running.followSpeed);
        Assert.Equal(3f, running.lookSpeed);
        Assert.Equal(60f, running.deafultFOV);
        Assert.True(sink.Contains(LogLevel.Error, "Running.json: field \"posOffset\": expected an array of three finite numbers"));
        Assert.True(sink.Contains(LogLevel.Error, "Running.json: field \"followSpeed\""));
        Assert.True(sink.Contains(LogLevel.Error, "Running.json: field \"deafultFOV\""));
        Assert.True(sink.Contains(LogLevel.Warning, "Running.json: unknown field \"zoom\""));

        var complete = (RotatorCamera)rows.Single(r => r.gameState == PlayerState.Complete).cameraState;   // built-in type kept
        Assert.Equal(5f, complete.rotateSpeed);
        Assert.True(sink.Contains(LogLevel.Error, "Complete.json: field \"type\": unknown camera behaviour"));

        Assert.IsType<FollowCamera>(rows.Single(r => r.gameState == PlayerState.Fail).cameraState);
        Assert.True(sink.Contains(LogLevel.Error, "Fail.json: not valid JSON"));
        Assert.Equal(PlayerState.MainMenu, rows[0].gameState);   // built in: no file
    }
}
