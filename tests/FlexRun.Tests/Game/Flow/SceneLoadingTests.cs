using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using Game;
using Game.Utilities;

namespace FlexRun.Tests.Game.Flow;

/// <summary>The loading scene's bar, the scene loader control and the audio mute.</summary>
public sealed class SceneLoadingTests : IDisposable
{
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true });
    Image? bar;
    Loading_2? loader;

    public SceneLoadingTests()
    {
        Log.ConsoleEnabled = false;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Index 0: a bar at <paramref name="fill"/> and its loader; index 1: "Game".</summary>
    void Scenes(float fill, IEnumerable<Action>? work = null, int steps = 0)
    {
        host.Scenes.Register("Loading", _ =>
        {
            var canvas = Ui.CreateCanvas();
            bar = Ui.CreateRect(canvas.Node, "Bar", new(100, 10)).AddImage(Color.White);
            bar.Type = ImageType.Filled;
            bar.FillAmount = fill;
            loader = new SceneNode("Loader").AddComponent(new Loading_2 { obj = bar.Node, work = work?.GetEnumerator(), workSteps = steps });
        });
        host.Scenes.Register("Game", _ => new SceneNode("Marker"));
        host.Scenes.LoadImmediate("Loading");
    }

    /// <summary>Frames until the game scene is the active one.</summary>
    int FramesToGame(float dt, int max = 500)
    {
        for (int i = 1; i <= max; i++)
        {
            host.RunFrame(dt);
            if (host.Scenes.ActiveScene.Name == "Game") return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(1f, FrameLoop.Step, 2)]     // already full: the game scene at the second frame
    [InlineData(0f, FrameLoop.Step, 50)]    // 25 steps of 0.04, one every second frame
    [InlineData(0.5f, FrameLoop.Step, 26)]
    public void Without_work_the_bar_fills_a_step_every_second_frame_then_the_game_scene_loads(float fill, float dt, int frames)
    {
        Scenes(fill);
        Assert.Equal(frames, FramesToGame(dt));
    }

    [Fact]
    public void At_a_frame_rate_so_high_that_two_frames_take_five_milliseconds_or_less_the_fill_stands_still()
    {
        Scenes(0.2f);
        host.RunFrames(40, 0.0025f);
        Assert.Equal(0.2f, bar!.FillAmount);
        Assert.Equal("Loading", host.Scenes.ActiveScene.Name);
        host.RunFrames(2, 0.01f);
        Assert.Equal(0.24f, bar.FillAmount, 4);
    }

    [Fact]
    public void With_work_the_bar_shows_its_real_progress_and_the_game_scene_follows_as_soon_as_it_is_done()
    {
        var done = new List<int>();
        var steps = Enumerable.Range(0, 4).Select(i => (Action)(() => done.Add(i))).ToArray();
        Scenes(0f, steps, steps.Length);
        var fills = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame(FrameLoop.Step);
            fills.Add(bar!.FillAmount);
            if (i == 0) Assert.Empty(done);   // the first frame only shows the screen
        }
        Assert.Equal([0, 1, 2, 3], done);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], fills);
        Assert.Equal(1, FramesToGame(FrameLoop.Step));   // the full bar is shown for one frame
    }

    [Fact]
    public void The_game_s_loading_scene_shows_the_title_fills_its_rounded_bar_and_loads_the_game_scene_when_its_content_is_ready()
    {
        using var temp = new TempFolder();
        var levels = Directory.CreateDirectory(temp.File("levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "01.json"), FlexRun.Tests.Game.Scenes.SceneFixture.Level("one", 40, ""));
        // a second level, so that the first is not the last (on the last, the loading also readies the generated levels' check)
        File.WriteAllText(Path.Combine(levels, "02.json"), FlexRun.Tests.Game.Scenes.SceneFixture.Level("two", 40, ""));
        using var h = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = temp.Path });
        GameScene.Register(h, new GameSceneSettings { LevelsFolder = levels });
        h.Scenes.LoadImmediate(GameScene.LoadingName);
        Assert.Equal(0, h.Scenes.ActiveScene.BuildIndex);
        var labels = new List<TextLabel>();
        h.FindAll(labels);
        Assert.Contains(labels, l => l.Text == LoadingScene.Title);
        // the bar as the scene builds it: a rounded image inside its track
        var fill = h.FindNode("BarFill")!.GetComponent<RoundedImage>()!;
        var shipped = ZoneLoader.LoadFolder(ZoneLoader.DefaultFolder).Length;
        var fills = new List<float>();
        int frames = 0;
        while (h.Scenes.ActiveScene.Name != GameScene.Name && frames < 100)
        {
            h.RunFrame(FrameLoop.Step);
            frames++;
            if (h.Scenes.ActiveScene.Name != GameScene.Name) fills.Add(fill.FillAmount);
        }
        Assert.Equal(1 + 2 + 2 * shipped + 1, frames);   // the screen alone, the files, two steps per zone, the full bar
        Assert.Equal(0f, fills[0]);                // the first frame shows the screen before any work
        Assert.InRange(fills[1], 0.01f, 0.5f);
        Assert.Equal(1f, fills[^1]);   // shown full before the game scene
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.First < p.Second || p.First == 1f), $"the bar rises a step a frame: {string.Join(", ", fills)}");
        Assert.NotNull(LevelManager.Instance?.CurrentLayout);
        Assert.NotNull(h.FindFirst<ZoneController>()?.zone);
    }

    [Fact]
    public void The_scene_loader_control_loads_its_scene_and_an_unknown_name_is_logged()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            host.Scenes.Register("Menu", _ => { });
            host.Scenes.Register("GameScene", _ => new SceneNode("Marker"));
            host.Scenes.LoadImmediate("Menu");
            var control = new SceneNode("Button").AddComponent<LoadScene>();
            Assert.Equal("GameScene", control.sceneName);
            control.LoadGivenScene();
            host.RunFrame(FrameLoop.Step);
            Assert.Equal("GameScene", host.Scenes.ActiveScene.Name);
            new SceneNode("Button").AddComponent(new LoadScene { sceneName = "Nowhere" }).LoadGivenScene();
            Assert.True(sink.Contains(LogLevel.Error, "Scene 'Nowhere' couldn't be loaded"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Muting_then_unmuting_restores_full_volume_not_the_previous_one()
    {
        var audio = new SceneNode("Audio").AddComponent<AudioManager>();
        host.RunFrame(FrameLoop.Step);
        Assert.Same(audio, AudioManager.Instance);
        AudioListener.Volume = 0.3f;
        audio.MuteGame();
        Assert.Equal(0f, AudioListener.Volume);
        audio.UnMuteGame();
        Assert.Equal(1f, AudioListener.Volume);
    }
}
