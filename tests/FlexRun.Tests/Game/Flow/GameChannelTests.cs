using FlexRun.Engine;
using FlexRun.Tests.Game.Core;
using Game;

namespace FlexRun.Tests.Game.Flow;

public sealed class GameChannelTests
{
    /// <summary>Raises a channel from its creation step, like the level manager does.</summary>
    sealed class AwakeEmitter : Component
    {
        public GameEvent? channel;
        protected internal override void Awake() => channel.Raise(7);
    }

    static EventData Entry(GameEvent channel, Action<object[]> listener)
    {
        var entry = new EventData { name = channel.Name, gameEvent = channel };
        entry.response.AddListener(listener);
        return entry;
    }

    [Fact]
    public void The_entry_bound_last_wins_across_entries_triggers_and_scene_loads()
    {
        using var f = new FlowHost();
        var heard = new List<string>();
        var channel = GameChannels.StatsUpdated;
        int build = 0;
        f.Host.Scenes.Register("GameScene", _ =>
        {
            build++;
            var node = new SceneNode("Triggers");
            var first = node.AddComponent<GameEventTrigger>();
            first.events.Add(Entry(channel, _ => heard.Add($"load{build}:first")));
            first.events.Add(Entry(channel, _ => heard.Add($"load{build}:second")));
            var other = new SceneNode("More").AddComponent<GameEventTrigger>();
            other.events.Add(Entry(channel, _ => heard.Add($"load{build}:other trigger")));
        });

        f.Host.Scenes.LoadImmediate("GameScene");
        channel.Invoke([1, 0]);
        f.Host.Scenes.LoadImmediate("GameScene");
        channel.Invoke([1, 0]);

        Assert.Equal(["load1:other trigger", "load2:other trigger"], heard);
    }

    [Fact]
    public void Unbound_channels_ignore_raises_and_a_new_host_clears_every_binding()
    {
        using (var f = new FlowHost())
        {
            GameChannels.InputTapped.Raise(); // never bound: nothing happens
            GameChannels.InputTapped.Response = new EventCallback();
            Assert.Equal([GameChannels.InputTapped], GameChannels.All.Where(c => c.response != null));
        }
        using (new FlowHost())
        {
            Assert.All(GameChannels.All, c => Assert.Null(c.response));
        }
    }

    [Fact]
    public void The_empty_payload_reaches_listeners_without_argument_and_array_listeners_in_list_order()
    {
        using var f = new FlowHost();
        var heard = new List<string>();
        var callback = new EventCallback();
        callback.AddListener(() => heard.Add("no argument"));
        callback.AddListener(data => heard.Add("array of " + data.Length));
        callback.AddListener(() => heard.Add("no argument again"));
        var entry = new EventData { gameEvent = GameChannels.InputTapped, response = callback };
        entry.Setup();

        GameChannels.InputTapped.Raise();

        Assert.Equal(["no argument", "array of 0", "no argument again"], heard);
    }

    [Fact]
    public void Raising_builds_the_payload_in_position_order_and_an_empty_field_raises_nothing()
    {
        using var f = new FlowHost();
        var got = new List<object?[]>();
        var callback = new EventCallback();
        callback.AddListener(data => got.Add(Payloads.Copy(data)));
        GameChannels.SkinUnlockProgressUpdated.Response = callback;

        GameChannels.SkinUnlockProgressUpdated.Raise(0f, (object?)null, true);
        GameChannels.SkinUnlockProgressUpdated.Raise(0.5f, (object?)"next", false);
        Assert.Equal([new object?[] { 0f, null, true }, new object?[] { 0.5f, "next", false }], got);

        GameEvent? unset = null;
        unset.Raise(1, 2); // no channel authored: a normal configuration
    }

    [Fact]
    public void A_raise_reuses_the_channels_payload_keeps_no_reference_after_it_and_a_nested_raise_gets_its_own()
    {
        using var f = new FlowHost();
        var channel = GameChannels.ObstacleHit;
        var node = new SceneNode("Hitter");
        var seen = new List<string>();
        object[]? kept = null;
        var callback = new EventCallback();
        callback.AddListener(data =>
        {
            kept ??= data;
            seen.Add($"{((SceneNode)data[0]).Name} {data[1]} {data[2]}");
            // a listener raising its own channel: the outer payload must read the same afterwards
            if ((int)data[2] == 1) channel.Raise(new SceneNode("Inner"), false, 2);
            seen.Add($"after {((SceneNode)data[0]).Name} {data[1]} {data[2]}");
        });
        channel.Response = callback;

        channel.Raise(node, true, 1);
        channel.Raise(node, false, 3);

        Assert.Equal(["Hitter True 1", "Inner False 2", "after Inner False 2", "after Hitter True 1", "Hitter False 3", "after Hitter False 3"], seen);
        // the array is the channel's own: the second raise used it again, and the node is not held once raising ends
        Assert.Equal(new object?[] { null, null, null }, kept!);
    }

    [Fact]
    public void The_trigger_binds_before_components_added_ahead_of_it_are_created()
    {
        using var f = new FlowHost();
        var heard = new List<object>();
        f.Host.Scenes.Register("GameScene", _ =>
        {
            var node = new SceneNode("Scene");
            node.AddComponent<AwakeEmitter>().channel = GameChannels.StatsUpdated;
            var trigger = new SceneNode("Trigger").AddComponent<GameEventTrigger>();
            trigger.events.Add(Entry(GameChannels.StatsUpdated, data => heard.Add(data[0])));
        });

        f.Host.Scenes.LoadImmediate("GameScene");

        Assert.Equal([7], heard);
    }

    [Fact]
    public void An_entry_without_a_channel_is_skipped_with_a_warning_and_the_rest_still_bind()
    {
        using var f = new FlowHost();
        int calls = 0;
        f.Host.Scenes.Register("GameScene", _ =>
        {
            var trigger = new SceneNode("Trigger").AddComponent<GameEventTrigger>();
            trigger.events.Add(new EventData { name = "forgotten" });
            trigger.events.Add(Entry(GameChannels.HoleHit, _ => calls++));
        });

        f.Host.Scenes.LoadImmediate("GameScene");
        GameChannels.HoleHit.Raise(new SceneNode("hitter"), true);

        Assert.Equal(1, calls);
        Assert.True(f.Logs.Contains(LogLevel.Warning, "\"forgotten\""));
    }
}
