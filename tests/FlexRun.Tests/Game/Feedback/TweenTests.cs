using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Game.Feedback;

public sealed class TweenTests : IDisposable
{
    const float Dt = FrameLoop.Step;
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true });

    public void Dispose() => host.Dispose();

    static readonly ResponseCurve Linear = ResponseCurve.Linear(0f, 0f, 1f, 1f).WithWrap(CurveWrapMode.Clamp, CurveWrapMode.Loop);

    [Fact]
    public void A_once_tween_moves_a_frame_at_a_time_and_ends_just_past_its_end_while_a_scale_tween_stops_on_it()
    {
        var node = new SceneNode("Item");
        host.RunFrame(Dt);   // a running game: the frame delta is known
        // the curves go on rising past 1, so an overshoot shows
        var move = node.AddComponent(new PositionTween { timeLimit = 1f, curve = ResponseCurve.Linear(0, 0, 2, 2), tweenData = new() { from = Vector3.Zero, to = new Vector3(0, 0, 10) } });
        var grow = node.AddComponent(new ScaleTween { timeLimit = 1f, curve = ResponseCurve.Linear(0, 0, 2, 2), scaleLimits = new() { from = Vector3.One, to = new Vector3(3) } });
        move.Animate();
        grow.Animate();
        Assert.Equal(Dt * 10f, node.LocalPosition.Z, 4);   // the first step already has one frame of progress
        host.RunFrames(70, Dt);
        Assert.InRange(node.LocalPosition.Z, 10f, 10.2f);
        Assert.Equal(new Vector3(3), node.LocalScale);
        Assert.Equal(0, host.RunningRoutines);
        float z = node.LocalPosition.Z;
        host.RunFrames(5, Dt);
        Assert.Equal(z, node.LocalPosition.Z);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0.5f, 30)]
    public void A_delay_holds_the_first_step_only_when_positive(float delay, int framesStill)
    {
        var node = new SceneNode("Item");
        node.AddComponent(new PositionTween { delay = delay, timeLimit = 1f, curve = Linear, tweenData = new() { from = Vector3.Zero, to = Vector3.UnitX } }).Animate();
        int still = 0;
        for (int i = 0; i < 60 && node.LocalPosition.X == 0f; i++, still++) host.RunFrame(Dt);
        Assert.InRange(still, framesStill, framesStill + 1);
    }

    [Fact]
    public void An_endless_tween_keeps_its_place_between_runs_and_runs_twice_as_fast_when_started_twice()
    {
        var a = new SceneNode("A").AddComponent(new PositionTween { forever = true, speed = 0.5f, curve = Linear, tweenData = new() { from = Vector3.Zero, to = Vector3.UnitY } });
        var b = new SceneNode("B").AddComponent(new PositionTween { forever = true, speed = 0.5f, curve = Linear, tweenData = new() { from = Vector3.Zero, to = Vector3.UnitY } });
        a.Animate();
        b.Animate();
        b.Animate();
        host.RunFrames(30, Dt);
        Assert.Equal(0.25f, a.animationSeek, 3);
        Assert.Equal(0.5f, b.animationSeek, 3);
        a.StopAllRoutines();
        a.Animate();   // goes on from 0.25
        Assert.Equal(0.25f, a.Node.LocalPosition.Y, 3);
        host.RunFrames(120, Dt);
        Assert.InRange(a.Node.LocalPosition.Y, 0f, 1f);   // the curve's loop decides how it repeats
    }

    [Fact]
    public void A_rotation_tween_blends_between_its_two_rotations_unclamped()
    {
        var node = new SceneNode("Arrow");
        var overshoot = new ResponseCurve(new Keyframe(0, 0), new Keyframe(1, 1.5f));
        var spin = node.AddComponent(new RotationTween { timeLimit = 1f, curve = overshoot, tweenData = new() { from = Vector3.Zero, to = new Vector3(0, 60, 0) } });
        spin.OnTweenUpdate(1f);
        var expected = Quaternion.Normalize(Quaternion.Lerp(Quaternion.Identity, Rotations.Euler(0, 60, 0), 1.5f));
        Assert.True(Quaternion.Dot(expected, node.LocalRotation) > 0.99999f);
        Assert.InRange(node.LocalEulerAngles.Y, 80f, 90f);   // past the end rotation
        spin.OnTweenUpdate(0f);
        Assert.Equal(Quaternion.Identity, node.LocalRotation);
    }

    [Fact]
    public void The_helper_starts_every_tween_on_its_node_and_active_descendants_in_hierarchy_order()
    {
        var root = new SceneNode("Root");
        var child = new SceneNode("Child", root);
        var off = new SceneNode("Off", root);
        var grand = new SceneNode("Grand", child);
        var t0 = root.AddComponent(new ScaleTween { forever = true, curve = Linear });
        var t1 = child.AddComponent(new PositionTween { forever = true, curve = Linear });
        var t2 = grand.AddComponent(new RotationTween { forever = true, curve = Linear });
        off.AddComponent(new PositionTween { forever = true, curve = Linear });
        off.SetActive(false);
        var helper = root.AddComponent<TweenHelper>();
        helper.Init();
        Assert.Equal<TransformTweenBase>([t0, t1, t2], helper.tweens);
        helper.Animate();
        Assert.Equal(3, host.RunningRoutines);
    }

    [Fact]
    public void Authored_item_motion_starts_on_the_first_frame_and_keeps_bobbing_within_its_height()
    {
        var root = new SceneNode("Pickup");
        var model = new SceneNode("Model", root) { LocalPosition = new Vector3(0, 0.5f, 0) };
        ItemMotion.Bob(model, 0.2f, 1f);
        ItemMotion.StartOnFirstFrame(root);
        root.AddComponent<FloatAnimationTrigger>();
        var heights = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame(Dt);
            heights.Add(model.LocalPosition.Y);
        }
        Assert.InRange(heights.Min(), 0.5f, 0.52f);
        Assert.InRange(heights.Max(), 0.68f, 0.7f);
        Assert.Equal(1, host.RunningRoutines);
        model.SetActive(false);   // a collected pick-up stops moving
        host.RunFrame(Dt);
        Assert.Equal(0, host.RunningRoutines);
    }
}
