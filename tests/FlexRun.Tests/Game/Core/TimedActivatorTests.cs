using FlexRun.Engine;
using Game.Utilities;
using static Game.Utilities.TimedActivator;

namespace FlexRun.Tests.Game.Core;

public sealed class CallReceiver : Component
{
    public int pings;

    public void Ping() => pings++;
}

public sealed class TimedActivatorTests : CoreFixture
{
    // Authored before the first frame, as a scene does.
    static TimedActivator Activator(params Entry[] entries)
    {
        var activator = new SceneNode("Timer").AddComponent<TimedActivator>();
        foreach (var e in entries) activator.AddEntry(e);
        return activator;
    }

    static Entry Do(TimedActivator.Action action, SceneNode? target, float delay, string functionName = "") =>
        new() { action = action, target = target, delay = delay, functionName = functionName };

    [Fact]
    public void Entries_act_once_each_after_their_own_delay_from_the_first_frame()
    {
        var a = new SceneNode("A");
        a.SetActive(false);
        var b = new SceneNode("B");
        var c = new SceneNode("C");
        var receiver = new SceneNode("R").AddComponent<CallReceiver>();
        Activator(
            Do(TimedActivator.Action.Activate, a, 0.5f),
            Do(TimedActivator.Action.Deactivate, b, 0.5f),
            Do(TimedActivator.Action.Destroy, c, 1f),
            Do(TimedActivator.Action.Call, receiver.Node, 2f, nameof(CallReceiver.Ping)));

        host.RunFrame(Dt); // first frame: the entries start
        RunSeconds(0.5f - Dt);
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);

        host.RunFrame(Dt);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(c.IsAlive);

        RunSeconds(0.5f);
        Assert.True(c.IsDestroyed);
        Assert.Equal(0, receiver.pings);

        RunSeconds(1f);
        Assert.Equal(1, receiver.pings);
        RunSeconds(3f);
        Assert.Equal(1, receiver.pings);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_zero_delay_acts_on_the_next_frame()
    {
        var a = new SceneNode("A");
        a.SetActive(false);
        var b = new SceneNode("B");
        Activator(Do(TimedActivator.Action.Activate, a, 0f), Do(TimedActivator.Action.Deactivate, b, -1f));

        host.RunFrame(Dt);
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        host.RunFrame(Dt);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void Calling_a_method_no_component_has_logs_the_missing_receiver()
    {
        var target = new SceneNode("Target");
        target.AddComponent<CallReceiver>();
        Activator(Do(TimedActivator.Action.Call, target, 0.25f, "NoSuchMethod"));

        RunSeconds(1f);

        Assert.True(log.Contains(LogLevel.Error, "SendMessage NoSuchMethod has no receiver!"));
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void ReloadLevel_loads_the_first_loaded_scene_again_and_later_entries_go_with_it()
    {
        int builds = 0;
        CallReceiver? receiver = null;
        host.Scenes.Register("GameScene", _ =>
        {
            builds++;
            receiver = new SceneNode("R").AddComponent<CallReceiver>();
            Activator(
                Do(TimedActivator.Action.ReloadLevel, null, 2f),
                Do(TimedActivator.Action.Call, receiver.Node, 3f, nameof(CallReceiver.Ping)));
        });
        host.Scenes.LoadImmediate("GameScene");
        var firstReceiver = receiver!;

        host.RunFrame(Dt);
        RunSeconds(2f - Dt);
        Assert.Equal(1, builds);

        host.RunFrame(Dt);
        Assert.Equal(2, builds);
        Assert.True(firstReceiver.IsDestroyed);

        RunSeconds(1.5f);
        Assert.Equal(0, firstReceiver.pings);
        Assert.Equal("GameScene", host.Scenes.Loaded[0].Name);
    }

    [Fact]
    public void Nothing_happens_while_time_stands_still()
    {
        var a = new SceneNode("A");
        a.SetActive(false);
        var c = new SceneNode("C");
        Activator(Do(TimedActivator.Action.Activate, a, 0.1f), Do(TimedActivator.Action.Destroy, c, 0.1f));
        Time.TimeScale = 0f;

        RunSeconds(5f);

        Assert.False(a.ActiveSelf);
        Assert.True(c.IsAlive);
    }

    [Fact]
    public void Deactivating_the_timer_cancels_pending_actions_but_not_destruction()
    {
        var b = new SceneNode("B");
        var c = new SceneNode("C");
        var timer = Activator(Do(TimedActivator.Action.Deactivate, b, 1f), Do(TimedActivator.Action.Destroy, c, 1f));

        host.RunFrame(Dt);
        timer.Node.SetActive(false);
        RunSeconds(2f);

        Assert.True(b.ActiveSelf);
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void Entries_added_after_the_first_frame_never_start_and_a_missing_target_skips_only_its_entry()
    {
        var a = new SceneNode("A");
        a.SetActive(false);
        var late = new SceneNode("Late");
        var timer = Activator(Do(TimedActivator.Action.Activate, null, 0.5f), Do(TimedActivator.Action.Activate, a, 0.5f));

        host.RunFrame(Dt);
        timer.AddEntry(Do(TimedActivator.Action.Deactivate, late, 0f));
        RunSeconds(1f);

        Assert.True(a.ActiveSelf);
        Assert.True(late.ActiveSelf);
        Assert.Equal(3, timer.entries.entries.Count);
        Assert.True(log.Contains(LogLevel.Error, "TimedActivator on \"Timer\": entry 0 (Activate) has no target"));
    }
}
