using FlexRun.Engine;
using Game;

namespace FlexRun.Tests.Game.Core;

public sealed class TestSingleton : MonoSingleton<TestSingleton>
{
    public int starts;

    protected internal override void Start() => starts++;
}

public sealed class MonoSingletonTests : CoreFixture
{
    [Fact]
    public void Without_an_AdMgr_node_one_is_made_that_survives_scene_loads()
    {
        host.Scenes.Register("GameScene", _ => { });

        var instance = TestSingleton.Instance;

        Assert.Same(instance, TestSingleton.Instance);
        Assert.Equal("AdMgr", instance.Node.Name);
        Assert.True(instance.Node.SurvivesSceneLoad);

        host.RunFrame(Dt);
        Assert.Equal(1, instance.starts);

        host.Scenes.LoadImmediate("GameScene");
        Assert.True(instance.IsAlive);
        Assert.Same(instance, TestSingleton.Instance);
    }

    [Fact]
    public void An_existing_AdMgr_node_gets_the_component_and_is_not_marked()
    {
        var adMgr = new SceneNode("AdMgr");
        var existing = adMgr.AddComponent<TestSingleton>();
        var other = new SceneNode("AdMgr");

        Assert.Same(existing, TestSingleton.Instance);
        Assert.False(adMgr.SurvivesSceneLoad);
        Assert.Empty(other.Components);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_on_the_next_read()
    {
        var first = TestSingleton.Instance;
        first.Node.Destroy();
        host.RunFrame(Dt);

        var second = TestSingleton.Instance;

        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void A_new_host_starts_without_an_instance()
    {
        var old = TestSingleton.Instance;

        using var next = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        var fresh = TestSingleton.Instance;

        Assert.NotSame(old, fresh);
        Assert.Same(next, fresh.Host);
    }
}
