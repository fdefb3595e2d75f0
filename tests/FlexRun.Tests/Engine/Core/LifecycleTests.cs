using System.Collections;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Core;

[ExecutionOrder(-100)]
internal sealed class EarlyProbe : Probe { }

/// <summary>Writes every phase of one frame into a journal, to pin down the frame contract.</summary>
internal sealed class PhaseProbe : Component
{
    public readonly List<string> Journal = new();
    public bool ScheduleOnce = true;

    protected internal override void FixedUpdate() => Journal.Add("fixed");
    protected internal override void Update()
    {
        Journal.Add("update");
        if (!ScheduleOnce) return;
        ScheduleOnce = false;
        StartRoutine(Steps());
        Invoke(nameof(Delayed), 0f);
        Node.Host.Scenes.Load("Next");
        Node.Destroy();
    }
    IEnumerator Steps()
    {
        Journal.Add("routine-first");   // runs at once, inside Update
        yield return null;
        Journal.Add("routine");
    }
    protected internal override void LateUpdate() => Journal.Add("late");
    void Delayed() => Journal.Add("delayed");
    protected internal override void OnDestroy() => Journal.Add("destroy");
}

public sealed class LifecycleTests : IDisposable
{
    readonly GameHost host = TestHost.Create();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Scene_creation_runs_in_execution_order_then_order_of_adding()
    {
        var journal = new List<string>();
        host.Scenes.Register("S", scene =>
        {
            var n = new SceneNode("n");
            n.AddComponent(new Probe { Label = "a", Journal = journal });
            n.AddComponent(new EarlyProbe { Label = "early", Journal = journal });
            new SceneNode("m").AddComponent(new Probe { Label = "b", Journal = journal });
            Assert.Empty(journal);   // nothing is created while the scene is being built
        });
        host.Scenes.LoadImmediate("S");
        Assert.Equal(new[] { "early.Awake", "early.OnEnable", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);

        host.RunFrame(TestHost.Dt);
        Assert.Equal(new[] { "early.Start", "a.Start", "b.Start" }, journal.Skip(6).Where(j => j.EndsWith("Start")));
        Assert.True(journal.IndexOf("b.Start") < journal.IndexOf("early.Update"), "every Start runs before the first Update");
    }

    [Fact]
    public void Inactive_nodes_defer_creation_and_deactivation_disables_and_stops_routines()
    {
        var node = new SceneNode("n");
        node.SetActive(false);
        var p = node.AddComponent(new Probe());
        Assert.Empty(p.Journal);

        node.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);
        int ticks = 0;
        p.StartRoutine(Forever(() => ticks++));
        host.RunFrames(3, TestHost.Dt);
        int before = ticks;

        node.SetActive(false);
        Assert.Equal("p.OnDisable", p.Journal[^1]);
        host.RunFrames(3, TestHost.Dt);
        node.SetActive(true);
        host.RunFrames(3, TestHost.Dt);
        Assert.Equal(before, ticks);        // the routine stayed stopped
        Assert.Single(p.Journal, "p.Awake");
        Assert.Single(p.Journal, "p.Start");
        Assert.Equal(2, p.Journal.Count(j => j == "p.OnEnable"));

        p.Enabled = false;
        int updates = p.Journal.Count(j => j == "p.Update");
        host.RunFrames(2, TestHost.Dt);
        Assert.Equal(updates, p.Journal.Count(j => j == "p.Update"));
    }

    static IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void One_frame_runs_physics_update_routines_late_delayed_destroy_then_scene_load()
    {
        var journal = new List<string>();
        host.Scenes.Register("First", _ => new SceneNode("n").AddComponent(new PhaseProbe()));
        host.Scenes.Register("Next", _ => journal.Add("load"));
        host.Scenes.LoadImmediate("First");
        var probe = host.FindFirst<PhaseProbe>()!;
        probe.Journal.Clear();

        host.RunFrame(0.02f);   // exactly one physics step
        probe.Journal.AddRange(journal);
        Assert.Equal(new[] { "fixed", "update", "routine-first", "late", "delayed", "destroy", "load" }, probe.Journal);
    }

    [Fact]
    public void Send_message_calls_every_receiver_and_logs_a_missing_one()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        var node = new SceneNode("target");
        var a = node.AddComponent(new Receiver());
        var b = node.AddComponent(new Receiver());
        node.SendMessage("Ping");
        Assert.Equal(1, a.Pings);
        Assert.Equal(1, b.Pings);

        node.SendMessage("Nope");
        Assert.True(sink.Contains(LogLevel.Error, "Nope"));

        a.Invoke("Ping", 0.1f);
        host.RunFrames(5, TestHost.Dt);
        Assert.Equal(1, a.Pings);
        host.RunFrames(2, TestHost.Dt);
        Assert.Equal(2, a.Pings);
    }

    sealed class Receiver : Component
    {
        public int Pings;
        void Ping() => Pings++;
    }

    [Fact]
    public void Wired_events_call_listeners_in_order_with_their_arguments()
    {
        var calls = new List<string>();
        var e0 = new WiredEvent();
        var e1 = new WiredEvent<int>();
        var e2 = new WiredEvent<string, int>();
        e0.AddListener(() => calls.Add("a"));
        e0.AddListener(() => calls.Add("b"));
        e1.AddListener(v => calls.Add("v" + v));
        e1.AddListener(() => calls.Add("no-arg"));
        e2.AddListener((s, v) => calls.Add(s + v));
        e0.Invoke(); e1.Invoke(7); e2.Invoke("x", 2);
        Assert.Equal(new[] { "a", "b", "v7", "no-arg", "x2" }, calls);
    }
}
