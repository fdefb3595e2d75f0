using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Game.Feedback;

[Collection("GlobalState")]
public sealed class ScreenFeedbackTests : IDisposable
{
    const float Dt = FrameLoop.Step;
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true, Seed = 3 });

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_shake_runs_in_real_time_fades_out_and_returns_exactly_to_rest()
    {
        var rig = new SceneNode("Rig") { Position = new Vector3(3, 4, 5) };
        var cam = new SceneNode("Camera", rig) { LocalPosition = new Vector3(0.5f, 1f, -2f) };
        var shake = cam.AddComponent<CameraShake>();
        Assert.Same(shake, CameraShake.Instance);
        shake.UpdateData();
        Time.TimeScale = 0f;   // a frozen game still shakes

        shake.Shake(0.3f, 0.2f);
        var offsets = new List<float>();
        for (int i = 0; i < 18; i++)
        {
            offsets.Add(Vector2.Distance(new(cam.LocalPosition.X, cam.LocalPosition.Y), new(0.5f, 1f)));
            Assert.Equal(-2f, cam.LocalPosition.Z);   // held at its depth
            Assert.InRange(offsets[^1], 0f, 0.2f);
            host.RunFrame(Dt);
        }
        Assert.True(offsets.Take(6).Max() > 0.05f, "too little shake at the start");
        Assert.True(offsets.Skip(14).Max() < 0.05f, "the shake should have died down");
        host.RunFrames(2, Dt);   // the frame after 0.3 s of real time has passed
        Assert.Equal(new Vector3(0.5f, 1f, -2f), cam.LocalPosition);   // exactly at rest
        rig.Position += new Vector3(10, 0, 0);   // the rig moved meanwhile: the camera rides along
        Assert.Equal(new Vector3(13.5f, 5f, 3f), cam.Position);
    }

    [Fact]
    public void A_shake_before_the_rest_is_recorded_jitters_around_the_origin_at_depth_minus_ten_and_ends_there()
    {
        var cam = new SceneNode("Camera") { Position = new Vector3(7, 7, 7) };
        var shake = cam.AddComponent<CameraShake>();
        shake.Shake(0.1f, 0.5f);
        Assert.Equal(-10f, cam.Position.Z);
        Assert.InRange(new Vector2(cam.Position.X, cam.Position.Y).Length(), 0f, 0.5f);
        host.RunFrames(8, Dt);
        Assert.Equal(Vector3.Zero, cam.Position);
    }

    static (Fader Fader, Image Overlay) MakeFader()
    {
        var canvas = Ui.CreateCanvas("Flash");
        var image = Ui.CreateStretched(canvas.Node, "Overlay").AddImage(new Color(0, 0, 0, 0));
        return (canvas.Node.AddComponent(new Fader { overlayImage = image }), image);
    }

    [Fact]
    public void A_default_flash_reaches_black_in_half_a_second_calls_back_then_and_clears_in_two_catching_input_throughout()
    {
        var (fader, overlay) = MakeFader();
        Assert.Same(fader, Fader.Instance);
        int blackAt = -1, frame = 0;
        Color atCallback = default;
        fader.Flash(interactable: false, OnBlackOut: () => { blackAt = frame; atCallback = overlay.Color; });
        Assert.True(overlay.RaycastTarget);
        var alphas = new List<float>();
        for (frame = 1; frame <= 160; frame++)
        {
            host.RunFrame(Dt);
            alphas.Add(overlay.Color.A);
        }
        Assert.InRange(blackAt, 30, 31);   // 0.5 s of game time
        Assert.Equal(new Color(0, 0, 0, 1), atCallback);   // exactly black when it calls back
        Assert.True(alphas[10] > 10f / 30f, "the approach is faster than linear");
        Assert.Equal(0f, overlay.Color.A);
        Assert.InRange(alphas.FindIndex(a => a == 0f), 30 + 100, 30 + 121);   // 2 s out
        Assert.False(overlay.RaycastTarget);
    }

    [Fact]
    public void A_frozen_game_holds_a_scaled_flash_and_not_an_unscaled_one()
    {
        var (fader, overlay) = MakeFader();
        Time.TimeScale = 0f;
        fader.Flash(0.5f, 0.5f);
        host.RunFrames(10, Dt);
        Assert.Equal(0f, overlay.Color.A);
        fader.Flash(0.5f, 0.5f, unscaledTime: true);
        host.RunFrames(10, Dt);
        Assert.True(overlay.Color.A > 0.3f);
    }

    [Fact]
    public void A_flash_without_fade_in_calls_back_at_once_and_a_new_flash_cancels_the_old_one_before_its_black()
    {
        var (fader, overlay) = MakeFader();
        bool called = false;
        fader.Flash(0f, 0.5f, OnBlackOut: () => called = true);
        Assert.True(called);
        Assert.False(overlay.RaycastTarget);   // already clear: released at once

        bool first = false, second = false;
        fader.Flash(1f, 1f, OnBlackOut: () => first = true);
        host.RunFrames(20, Dt);
        float reached = overlay.Color.A;
        fader.Flash(0.2f, 0.2f, OnBlackOut: () => second = true);
        Assert.True(fader.color.A >= reached);   // the new flash goes on from where the overlay is
        host.RunFrames(60, Dt);
        Assert.False(first);
        Assert.True(second);
    }

    [Fact]
    public void A_coloured_flash_goes_to_its_colour_and_back_to_clear()
    {
        var (fader, overlay) = MakeFader();
        fader.flashColor = new Color(0.9f, 0.05f, 0.05f, 0.45f);
        var seen = new List<Color>();
        fader.Flash(0.05f, 0.3f, interactable: false, OnBlackOut: () => seen.Add(overlay.Color));
        host.RunFrames(40, Dt);
        Assert.Equal(fader.flashColor, Assert.Single(seen));
        Assert.Equal(0f, overlay.Color.A);
    }

    [Fact]
    public void Shakes_and_flashes_allocate_nothing_once_they_have_run_before()
    {
        var cam = new SceneNode("Camera");
        var shake = cam.AddComponent<CameraShake>();
        var (fader, _) = MakeFader();
        void Round()
        {
            shake.Shake(0.1f, 0.1f);
            shake.Shake(0.05f, 0.2f);   // two at once
            fader.Flash(0.05f, 0.1f, interactable: false);
            host.RunFrames(12, Dt);
        }
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
