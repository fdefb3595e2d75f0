using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using FlexRun.Tests.Engine.Persistence;

namespace FlexRun.Tests.Raylib;

/// <summary>The ghost of the best run in a window: drawn, and in one draw call. Needs a display (.ci/run has one).</summary>
[Collection("Window")]
public sealed class GhostWindowTests
{
    [SkippableFact]
    public void The_ghost_costs_one_draw_call()
    {
        WindowTest.RequireDisplay();
        using var temp = new TempFolder();
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 270, Height = 480, OpenAudio = false, VSync = false, CapFrameRate = false, Msaa = false, ReadInput = false });
        using var host = new GameHost(new HostOptions { Backend = backend, DataDirectory = temp.Path, Seed = 1 });
        Log.ConsoleEnabled = false;
        GameSettings.Ghost = true;
        SaveData.Instance = new SaveData { Level = 1 };
        GameScene.Register(host, new GameSceneSettings { GenerateUnderLoadingBar = false });
        host.Scenes.LoadImmediate(GameScene.Name);
        // the first completion is the best run
        var player = new Autoplayer(host);
        for (int i = 0; i < 60 * 90 && player.Results.Count == 0; i++)
        {
            player.BeforeFrame();
            backend.SkipNextDraw = true;   // played, not drawn: only the frame compared below is
            host.RunFrame(FrameLoop.Step);
        }
        SaveData.Instance!.Level = 1;
        host.Scenes.LoadImmediate(GameScene.Name);
        host.RunFrame(FrameLoop.Step);   // its first frame: the ghost takes up the best run
        var ghost = host.FindFirst<Ghost>()!;
        Assert.True(ghost.HasRun);
        player = new Autoplayer(host);
        for (int i = 0; i < 60 * 30 && !(ghost.Visible && GameProgressionManager.Instance!.gameState == GameProgressionManager.GameState.Gameplay); i++)
        {
            player.BeforeFrame();
            backend.SkipNextDraw = true;   // played, not drawn: only the frame compared below is
            host.RunFrame(FrameLoop.Step);
        }
        for (int i = 0; i < 30; i++)   // well into the run, the ghost beside the runner
        {
            player.BeforeFrame();
            backend.SkipNextDraw = true;
            host.RunFrame(FrameLoop.Step);
        }
        Assert.True(ghost.Visible);
        backend.Render(host);
        int with = backend.LastDrawCalls;
        ghost.Body!.Node.SetActive(false);
        backend.Render(host);
        int without = backend.LastDrawCalls;
        Assert.Equal(without + 1, with);
    }
}
