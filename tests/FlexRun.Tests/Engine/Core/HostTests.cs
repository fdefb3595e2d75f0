using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Core;

public sealed class HostTests
{
    static readonly HostLocal<int> staticCounter = new();

    [Fact]
    public void A_new_host_resets_registered_statics_time_and_random()
    {
        using (var first = TestHost.Create(seed: 7))
        {
            staticCounter.Value = 42;
            Time.TimeScale = 0.5f;
            first.RunFrames(3, TestHost.Dt);
        }
        using var second = TestHost.Create(seed: 7);
        Assert.Equal(0, staticCounter.Value);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
        int a = GameRandom.Range(0, 1_000_000);
        using var third = TestHost.Create(seed: 7);
        Assert.Equal(a, GameRandom.Range(0, 1_000_000));
    }

    [Fact]
    public void Scene_loads_replace_the_scene_at_end_of_frame_and_keep_surviving_nodes()
    {
        using var host = TestHost.Create();
        int builds = 0;
        host.Scenes.Register("Loading", _ => new SceneNode("spinner"));
        host.Scenes.Register("GameScene", _ => { builds++; new SceneNode("level"); });
        Assert.Equal("GameScene", host.Scenes.NameOf(1));

        host.Scenes.LoadImmediate("Loading");
        var keeper = new SceneNode("AdMgr");
        host.Scenes.MarkSurvivesLoad(keeper);
        var spinner = host.FindNode("spinner")!;

        host.Scenes.Load(1);
        Assert.False(spinner.IsDestroyed);       // not before the end of the frame
        host.RunFrame(TestHost.Dt);
        Assert.True(spinner.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.SurvivesSceneLoad);
        Assert.Equal("GameScene", host.Scenes.Loaded[0].Name);
        Assert.NotNull(host.FindNode("level"));
        Assert.Same(keeper, host.FindNode("AdMgr"));

        host.Scenes.Load("GameScene");
        host.RunFrame(TestHost.Dt);
        Assert.Equal(2, builds);
        Assert.Single(host.Scenes.Loaded[0].Roots);
    }

    [Fact]
    public void Templates_build_at_the_scene_root_or_under_a_parent()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var coin = host.Templates.Register("Coin", parent =>
        {
            var root = new SceneNode("Coin", parent);
            new SceneNode("Mesh", root);
            root.AddComponent(new Probe { Journal = journal });
            return root;
        });
        var a = coin.Instantiate();
        Assert.Null(a.Parent);
        Assert.Contains(a, host.Scenes.ActiveScene.Roots);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);

        var holder = new SceneNode("holder") { LocalPosition = new(0, 0, 10) };
        var b = host.Templates.Instantiate("Coin", holder);
        Assert.Same(holder, b.Parent);
        Assert.Equal(new Vector3(0, 0, 10), b.Position);
        var c = coin.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), c.Position);
        Assert.NotNull(c.Find("Mesh"));
        Assert.Throws<KeyNotFoundException>(() => host.Templates.Get("Nope"));
    }

    [Fact]
    public void Input_latches_a_press_and_release_inside_one_frame()
    {
        using var host = TestHost.Create();
        var seen = new List<(bool down, bool held, bool up)>();
        var recorder = new SceneNode("r").AddComponent(new InputRecorder(seen));
        host.Input.Tap(new Vector2(10, 20));
        host.RunFrame(TestHost.Dt);
        host.RunFrame(TestHost.Dt);
        host.Input.PressPointer(new Vector2(1, 1));
        host.RunFrame(TestHost.Dt);
        host.RunFrame(TestHost.Dt);
        host.Input.ReleasePointer();
        host.RunFrame(TestHost.Dt);
        Assert.Equal(new[] { (true, false, true), (false, false, false), (true, true, false), (false, true, false), (false, false, true) }, seen);

        host.Input.TapKey(Key.Space);
        host.RunFrame(TestHost.Dt);
        Assert.True(recorder.SpaceDown);
    }

    sealed class InputRecorder(List<(bool, bool, bool)> seen) : Component
    {
        public bool SpaceDown;
        protected internal override void Update()
        {
            seen.Add((Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0)));
            SpaceDown |= Input.GetKeyDown(Key.Space);
        }
    }
}
