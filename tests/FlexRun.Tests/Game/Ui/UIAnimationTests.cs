using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Core;
using Game;

namespace FlexRun.Tests.Game.UserInterface;

[Collection("GlobalState")]
public sealed class UIAnimationTests : IDisposable
{
    const float Dt = TestHost.Dt;
    readonly GameHost host = TestHost.Create();
    readonly Canvas canvas;

    public UIAnimationTests() => canvas = Ui.CreateCanvas();

    public void Dispose() => host.Dispose();

    RectTransform Rect(string name = "r") => Ui.CreateRect(canvas.Node, name, new Vector2(100, 100));

    /// <summary>Counts the four events of an animation.</summary>
    static Dictionary<string, int> Events(UIAnimation a)
    {
        var seen = new Dictionary<string, int> { ["in"] = 0, ["out"] = 0, ["inEnd"] = 0, ["outEnd"] = 0 };
        a.events.OnAnimateIn.AddListener(() => seen["in"]++);
        a.events.OnAnimateOut.AddListener(() => seen["out"]++);
        a.events.OnInEnd.AddListener(() => seen["inEnd"]++);
        a.events.OnOutEnd.AddListener(() => seen["outEnd"]++);
        return seen;
    }

    [Fact]
    public void A_fade_waits_its_delay_in_real_time_then_runs_its_curve_and_ends_once()
    {
        var fade = Rect().Node.AddComponent(new UIFadeAnimation { delay = 1.5f, timeLimit = 0.5f, ignoreTimeScale = true });
        var seen = Events(fade);
        host.RunFrame(Dt);
        fade.SetAlpha(0f);
        Time.TimeScale = 0f;   // the game is frozen: the delay is in real time all the same
        fade.AnimateIn();
        host.RunFrames(88, Dt);
        Assert.Equal(0, seen["in"]);
        Assert.Equal(0f, fade.canvasGroup!.Alpha);
        Assert.False(fade.canvasGroup.Interactable, "a faint panel takes no presses");
        host.RunFrames(3, Dt);
        Assert.Equal(1, seen["in"]);
        host.RunFrames(15, Dt);
        Assert.InRange(fade.canvasGroup.Alpha, 0.5f, 0.99f);
        Assert.True(fade.canvasGroup.Interactable);
        host.RunFrames(20, Dt);
        Assert.Equal(1f, fade.canvasGroup.Alpha);
        Assert.Equal(1, seen["inEnd"]);
        host.RunFrames(30, Dt);
        Assert.Equal(1, seen["inEnd"]);
    }

    [Fact]
    public void A_scaled_animation_freezes_with_the_clock_and_an_unscaled_one_does_not()
    {
        var scaled = Rect("a").Node.AddComponent(new UIScaleAnimation { limits = new Vec3Limits { from = Vector3.One, to = new Vector3(2f) } });
        var unscaled = Rect("b").Node.AddComponent(new UIScaleAnimation { limits = new Vec3Limits { from = Vector3.One, to = new Vector3(2f) }, ignoreTimeScale = true });
        host.RunFrame(Dt);
        Time.TimeScale = 0f;
        scaled.AnimateIn();
        unscaled.AnimateIn();
        float first = scaled.Node.LocalScale.X;   // the first step, at once, with the last frame's delta
        host.RunFrames(40, Dt);
        Assert.Equal(first, scaled.Node.LocalScale.X);
        Assert.InRange(first, 1f, 1.01f);
        Assert.True(scaled.IsPlaying);
        Assert.Equal(2f, unscaled.Node.LocalScale.X, 4);
        Assert.False(unscaled.IsPlaying);
    }

    [Fact]
    public void An_out_play_started_during_an_in_play_abandons_it_and_starts_from_its_own_start_value()
    {
        var rt = Rect();
        var scale = rt.Node.AddComponent(new UIScaleAnimation { limits = new Vec3Limits { from = Vector3.One, to = new Vector3(3f) }, timeLimit = 1f });
        var seen = Events(scale);
        host.RunFrame(Dt);
        scale.AnimateIn();
        host.RunFrames(20, Dt);
        Assert.InRange(rt.Node.LocalScale.X, 1.1f, 2.9f);
        scale.AnimateOut();
        Assert.InRange(rt.Node.LocalScale.X, 2.95f, 3f);   // jumped to the out play's start
        host.RunFrames(70, Dt);
        Assert.Equal(1f, rt.Node.LocalScale.X, 4);
        Assert.Equal((1, 1, 0, 1), (seen["in"], seen["out"], seen["inEnd"], seen["outEnd"]));
    }

    [Fact]
    public void A_zero_time_limit_applies_the_end_at_once_and_ends_the_next_frame()
    {
        var rt = Rect();
        var scale = rt.Node.AddComponent(new UIScaleAnimation { limits = new Vec3Limits { from = Vector3.One, to = new Vector3(2f) }, timeLimit = 0f });
        var seen = Events(scale);
        host.RunFrame(Dt);
        scale.AnimateIn();
        Assert.Equal(2f, rt.Node.LocalScale.X);   // one update, with an infinite ratio: the curve's end
        Assert.Equal(0, seen["inEnd"]);
        host.RunFrame(Dt);
        Assert.Equal(1, seen["inEnd"]);
    }

    [Fact]
    public void Deactivating_stops_a_play_without_its_end_and_puts_scale_and_slide_where_they_rest()
    {
        var a = Rect("a");
        var scale = a.Node.AddComponent(new UIScaleAnimation { limits = new Vec3Limits { from = new Vector3(0.5f), to = new Vector3(2f) }, timeLimit = 1f });
        var b = Rect("b");
        b.AnchoredPosition = new Vector2(10, 20);
        var slide = b.Node.AddComponent(new UISlideAnimation { slideData = new SlidePositionHelper { slideFrom = SlideOptions.Top }, timeLimit = 1f });
        var seen = Events(scale);
        host.RunFrame(Dt);
        Assert.Equal(new Vector3(10, 570, 0), slide.limits.from);   // 550 above its resting place
        Assert.Equal(new Vector3(10, 20, 0), slide.limits.to);
        scale.AnimateIn();
        slide.AnimateIn();
        Assert.Equal(new Vector2(10, 570), b.AnchoredPosition, new Vector2Comparer(1f));
        host.RunFrames(10, Dt);
        a.Node.SetActive(false);
        b.Node.SetActive(false);
        host.RunFrames(90, Dt);
        Assert.Equal(0, seen["inEnd"]);
        Assert.Equal(2f, a.Node.LocalScale.X);
        Assert.Equal(new Vector2(10, 570), b.AnchoredPosition);
    }

    [Fact]
    public void Toggle_plays_out_first_then_in_and_the_helper_plays_its_whole_list()
    {
        var x = Rect("x").Node.AddComponent(new UIScaleAnimation { limits = new Vec3Limits { from = Vector3.One, to = new Vector3(2f) }, timeLimit = 0f });
        var y = Rect("y").Node.AddComponent(new UIScaleAnimation { limits = new Vec3Limits { from = Vector3.One, to = new Vector3(4f) }, timeLimit = 0f });
        var helper = canvas.Node.AddComponent(new CollectiveAnimationHelper { animations = [x, y] });
        host.RunFrame(Dt);
        helper.Toggle();
        Assert.Equal((1f, 1f), (x.Node.LocalScale.X, y.Node.LocalScale.X));
        helper.Toggle();
        Assert.Equal((2f, 4f), (x.Node.LocalScale.X, y.Node.LocalScale.X));
    }

    [Fact]
    public void An_endless_play_passes_a_growing_ratio_and_never_ends()
    {
        var rot = Rect().Node.AddComponent(new UIRotationAnimation
        {
            limits = new QuaternionLimits { from = Vector3.Zero, to = new Vector3(0, 0, 90) },
            animateForever = true, speed = 2f, inCurve = ResponseCurve.Linear(0f, 0f, 1f, 1f).WithWrap(CurveWrapMode.Clamp, CurveWrapMode.Loop),
        });
        var seen = Events(rot);
        host.RunFrame(Dt);
        rot.AnimateIn();
        host.RunFrames(600, Dt);
        Assert.True(rot.IsPlaying);
        Assert.Equal(0, seen["inEnd"]);
        rot.Stop();
        Assert.Equal(0f, Rotations.ToEuler(rot.Node.Rotation).Z, 3);
    }

    [Fact]
    public void Plays_allocate_nothing()
    {
        var rt = Rect();
        var fade = rt.Node.AddComponent(new UIFadeAnimation { timeLimit = 0.1f });
        var scale = rt.Node.AddComponent(new UIScaleAnimation { timeLimit = 0.1f, limits = new Vec3Limits { from = Vector3.One, to = new Vector3(2f) } });
        host.RunFrame(Dt);
        void Round()
        {
            for (int i = 0; i < 10; i++)
            {
                fade.Animate(i % 2 == 0);
                scale.Animate(i % 2 == 1);
                host.RunFrames(8, Dt);
            }
        }
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
