using FlexRun.Engine;

namespace FlexRun.Tests.Game.Scenes;

/// <summary>
/// The first shipped level played through the real game scene and its screens by the built-in player, as the level
/// benchmark plays it: once to warm up, then again, measured. No frame of any game state allocates, except the
/// frames that change the state and a scene's start-up (the frame that loads it and its first two).
/// </summary>
[Collection("GlobalState")]
public sealed class SteadyFrameGarbageTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("flexrun-garbage-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void Every_steady_frame_of_the_first_level_allocates_nothing_with_effects_on()
    {
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = dataDir, Seed = 1 });
        Log.ConsoleEnabled = false;
        SaveData.Instance = new SaveData { Level = 1 };
        GameScene.Register(host, new GameSceneSettings { Feedback = true });
        host.Scenes.LoadImmediate(GameScene.Name);
        Play(host, measure: false);
        SaveData.Instance!.Level = 1;
        host.Scenes.LoadImmediate(GameScene.Name);

        var bytes = Play(host, measure: true);

        // the whole level ran, the reward's squash, sparks, shakes and coin fountain and the screens after it included
        foreach (var state in new[] { GameProgressionManager.GameState.MainMenu, GameProgressionManager.GameState.Gameplay,
                     GameProgressionManager.GameState.FinalMomentum, GameProgressionManager.GameState.LevelComplete })
            Assert.True(bytes.ContainsKey(state), $"no steady {state} frame was played");
        Assert.All(bytes, kv => Assert.True(kv.Value.Bytes == 0, $"{kv.Key}: {kv.Value.Bytes} B in {kv.Value.Allocating} of its steady frames"));
    }

    [Fact]
    public void Every_steady_frame_allocates_nothing_with_the_ghost_of_the_best_run_beside_the_runner()
    {
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = dataDir, Seed = 1 });
        Log.ConsoleEnabled = false;
        GameSettings.Ghost = true;
        SaveData.Instance = new SaveData { Level = 1 };
        GameScene.Register(host, new GameSceneSettings { Feedback = true });
        host.Scenes.LoadImmediate(GameScene.Name);
        Play(host, measure: false);   // the first completion is the best run
        SaveData.Instance!.Level = 1;
        host.Scenes.LoadImmediate(GameScene.Name);
        host.RunFrame(FrameLoop.Step);   // its first frame: the ghost takes up the best run
        var ghost = host.FindFirst<Ghost>()!;
        Assert.True(ghost.HasRun);
        bool seen = false;
        host.EndOfFrame += () => seen |= ghost.Visible;

        var bytes = Play(host, measure: true);

        Assert.True(seen, "the ghost ran");
        Assert.True(bytes.ContainsKey(GameProgressionManager.GameState.Gameplay));
        Assert.All(bytes, kv => Assert.True(kv.Value.Bytes == 0, $"{kv.Key}: {kv.Value.Bytes} B in {kv.Value.Allocating} of its steady frames"));
    }

    static Dictionary<GameProgressionManager.GameState, (long Bytes, int Allocating)> Play(GameHost host, bool measure)
    {
        var steady = new Dictionary<GameProgressionManager.GameState, (long, int)>();
        var player = new Autoplayer(host);
        int sinceLoad = 0;
        for (int frame = 0; frame < 60 * 120 && player.Results.Count == 0; frame++, sinceLoad++)
        {
            var state = GameProgressionManager.Instance!.gameState;
            // the menu is looked at for half a second before the start, as a person would
            if (sinceLoad >= 30 || state != GameProgressionManager.GameState.MainMenu) player.BeforeFrame();
            state = GameProgressionManager.Instance!.gameState;
            var scene = LevelManager.Instance;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(FrameLoop.Step);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (LevelManager.Instance != scene) sinceLoad = -1;
            if (!measure || sinceLoad < 2 || GameProgressionManager.Instance?.gameState != state) continue;
            var (b, n) = steady.GetValueOrDefault(state);
            steady[state] = (b + allocated, n + (allocated > 0 ? 1 : 0));
        }
        Assert.True(player.Results is [{ Complete: true }], "the level was not completed");
        return steady;
    }
}
