using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Core;

namespace FlexRun.Tests.Engine.Tweening;

[Collection("GlobalState")]
public sealed class TweenEngineTests
{
    const float Dt = TestHost.Dt;

    [Fact]
    public void An_integer_counts_to_its_end_in_real_time_while_the_game_is_frozen_and_completes_once()
    {
        using var host = TestHost.Create();
        Time.TimeScale = 0f;
        var seen = new List<int>();
        int completions = 0;
        host.Tweens.Int(100, 600, 1f, seen.Add).SetUpdate(true).SetEase(Ease.Linear).OnComplete(() => completions++);

        host.RunFrames(59, Dt);
        Assert.Equal(0, completions);
        Assert.InRange(seen[^1], 588, 593);
        host.RunFrames(2, Dt);

        Assert.Equal(1, completions);
        Assert.Equal(600, seen[^1]);
        Assert.True(seen[0] > 100, "the first frame already moves the counter");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"counted back at {i}");
        Assert.Equal(0, host.Tweens.ActiveCount);
    }

    [Fact]
    public void A_scaled_tween_waits_out_a_frozen_clock()
    {
        using var host = TestHost.Create();
        var node = new SceneNode("n");
        var t = host.Tweens.LocalMoveX(node, 10f, 0.5f).SetEase(Ease.Linear);
        Time.TimeScale = 0f;
        host.RunFrames(60, Dt);
        Assert.Equal(0f, node.LocalPosition.X);
        Assert.True(t.IsActive);

        Time.TimeScale = 2f;    // twice as fast: half a second of play in 15 frames
        host.RunFrames(15, Dt);
        Assert.Equal(10f, node.LocalPosition.X, 3);
        Assert.False(t.IsActive);
    }

    public static TheoryData<Ease> Eases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 5);   // clamped
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        Assert.Equal(Ease.OutQuad, TweenEngine.DefaultEase);
        Assert.Equal(0.75f, Easing.Evaluate(TweenEngine.DefaultEase, 0.5f), 5);
    }

    [Fact]
    public void A_tween_whose_target_or_owner_dies_ends_without_its_completion()
    {
        using var host = TestHost.Create();
        var node = new SceneNode("n");
        var owner = new SceneNode("owner").AddComponent<Probe>();
        int done = 0;
        host.Tweens.Scale(node, 3f, 1f).OnComplete(() => done++);
        host.Tweens.Float(0f, 1f, 1f, _ => { }).SetOwner(owner).OnComplete(() => done++);
        host.RunFrames(5, Dt);
        node.Destroy();
        owner.Node.Destroy();
        host.RunFrames(90, Dt);
        Assert.Equal(0, done);
        Assert.Equal(0, host.Tweens.ActiveCount);
    }

    [Fact]
    public void A_delayed_tween_takes_its_start_value_when_the_delay_is_over()
    {
        using var host = TestHost.Create();
        var node = new SceneNode("n");
        host.Tweens.LocalMoveX(node, 4f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.RunFrames(10, Dt);
        node.LocalPosition = new Vector3(2f, 1f, 0f);   // moved during the delay: the tween starts from here
        host.RunFrames(20 + 15, Dt);
        Assert.Equal(3f, node.LocalPosition.X, 1);
        Assert.Equal(1f, node.LocalPosition.Y);         // only X is driven
        host.RunFrames(20, Dt);
        Assert.Equal(4f, node.LocalPosition.X, 4);
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_a_tween_started_in_a_completion_runs_from_the_next_frame()
    {
        using var host = TestHost.Create();
        var rt = Ui.CreateRect(Ui.CreateCanvas().Node, "r", new Vector2(100, 100));
        var bar = rt.AddImage(Color.White);
        bar.FillAmount = 0f;
        Tween second = default;
        var first = host.Tweens.Fill(bar, 1f, 10f).OnComplete(() => second = host.Tweens.AnchorMoveX(rt, 50f, 0.1f));
        host.RunFrame(Dt);
        first.Kill(complete: true);
        Assert.Equal(1f, bar.FillAmount);
        Assert.True(second.IsActive);
        Assert.False(first.IsActive);
        first.Kill(complete: true);   // a dead handle does nothing
        host.RunFrames(7, Dt);
        Assert.Equal(50f, rt.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Starting_and_running_tweens_allocates_nothing()
    {
        using var host = TestHost.Create();
        var node = new SceneNode("n");
        int last = 0;
        Action<int> show = v => last = v;
        Action done = () => { };
        void Round()
        {
            for (int i = 0; i < 20; i++)
            {
                host.Tweens.Int(0, 1000, 0.2f, show).SetUpdate(true).OnComplete(done);
                host.Tweens.LocalMoveX(node, i, 0.2f).SetEase(Ease.OutBack);
            }
            host.RunFrames(20, Dt);
        }
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, last);
    }
}
