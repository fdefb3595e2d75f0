using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Camera;

public sealed class SmoothCameraTests
{
    const float Dt = FrameLoop.Step;

    sealed class Rig : IDisposable
    {
        public readonly GameHost Host = new(new HostOptions { RethrowComponentExceptions = true });
        public readonly PlayerBase Player;
        public readonly SceneNode Target, RigNode, Pivot;
        public readonly SmoothCamera Smooth;
        public readonly FlexRun.Engine.Camera Cam;

        public Rig(params CameraStateInfo[] rows)
        {
            Target = new SceneNode("Player") { Tag = "Player", Position = new Vector3(0, 0, 10) };
            Player = Target.AddComponent<PlayerBase>();
            RigNode = new SceneNode("CameraRig");
            Pivot = new SceneNode("Pivot", RigNode);
            Cam = Pivot.AddComponent<FlexRun.Engine.Camera>();
            Cam.Aspect = 9f / 16f;
            Smooth = RigNode.AddComponent<SmoothCamera>();
            Smooth.pivot = Pivot;
            Smooth.targetTag = "Player";
            Smooth.cameraStates = rows;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(FrameLoop.Step, 4f / 60f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 1f)]
    public void Follow_closes_follow_speed_times_delta_of_the_gap_per_tick(float dt, float fraction)
    {
        using var rig = new Rig(new CameraStateInfo(new FollowCamera { posOffset = new Vector3(0, 2, -8) }, PlayerState.MainMenu));
        Time.MaximumDeltaTime = 1f;   // let long frames through unclamped
        rig.Host.RunFrame(dt);   // first frame: finds the target, picks the first row, and ticks once
        Assert.Same(rig.Target, rig.Smooth.target);
        Assert.Equal(10f * fraction, rig.RigNode.Position.Z, 3);
        Assert.Equal(-8f * fraction, rig.Pivot.LocalPosition.Z, 3);
    }

    [Fact]
    public void State_changes_pick_the_last_matching_row_and_unknown_states_keep_the_behaviour()
    {
        var menu = new FollowCamera();
        var runA = new FollowCamera();
        var runB = new SimpleFollow();
        var done = new RotatorCamera();
        using var rig = new Rig(
            new CameraStateInfo(runA, PlayerState.Running),   // first row wins at start whatever its state
            new CameraStateInfo(menu, PlayerState.MainMenu),
            new CameraStateInfo(runB, PlayerState.Running),
            new CameraStateInfo(done, PlayerState.Complete));
        rig.Host.RunFrame(Dt);
        Assert.Same(runA, rig.Smooth.cameraState);
        rig.Player.State = PlayerState.Running;
        Assert.Same(runB, rig.Smooth.cameraState);
        rig.Player.State = PlayerState.Jump;
        Assert.Same(runB, rig.Smooth.cameraState);
        rig.Player.State = PlayerState.Complete;
        Assert.Same(done, rig.Smooth.cameraState);

        rig.RigNode.Destroy();
        rig.Host.RunFrame(Dt);
        rig.Player.State = PlayerState.MainMenu;           // unsubscribed on destruction
        Assert.Same(done, rig.Smooth.cameraState);
    }

    [Fact]
    public void Field_of_view_eases_to_the_target_and_back_to_the_default()
    {
        var wide = new FollowCamera { changeFOV = true };
        var plain = new FollowCamera();
        using var rig = new Rig(new CameraStateInfo(wide, PlayerState.MainMenu), new CameraStateInfo(plain, PlayerState.Running));
        rig.Host.RunFrame(Dt);
        Assert.Equal(60f + 30f * 0.25f * Dt, rig.Cam.FieldOfView, 4);
        Assert.Equal(rig.Cam.FieldOfView, wide.currentFOV);
        rig.Host.RunFrames(600, Dt);
        float widened = rig.Cam.FieldOfView;
        Assert.True(widened > 80f);

        rig.Player.State = PlayerState.Running;
        rig.Host.RunFrame(Dt);
        Assert.Equal(widened + (60f - widened) * Dt, rig.Cam.FieldOfView, 4);
        rig.Host.RunFrames(600, Dt);
        Assert.Equal(60f, rig.Cam.FieldOfView, 1);
    }

    [Fact]
    public void Follow_camera_on_the_target_keeps_its_rotation_and_rotator_ignores_the_target()
    {
        var follow = new FollowCamera();
        var rotator = new RotatorCamera { rotateSpeed = 30f, angleLerpSpeed = 10f, rotateOffset = new Vector3(20, 0, 0) };
        using var rig = new Rig(new CameraStateInfo(follow, PlayerState.MainMenu), new CameraStateInfo(rotator, PlayerState.Complete));
        rig.Target.Position = Vector3.Zero;
        var turned = Rotations.Euler(0, 40, 0);
        rig.RigNode.Rotation = turned;
        rig.Host.RunFrame(Dt);
        Assert.True(Rotations.Angle(turned, rig.RigNode.Rotation) < 0.01f);

        rig.Player.State = PlayerState.Complete;
        rig.Target.Position = new Vector3(5, 0, 5);
        rig.Host.RunFrames(60, Dt);
        Assert.Equal(Vector3.Zero, rig.RigNode.Position);
        var e = rig.RigNode.LocalEulerAngles;
        Assert.Equal(40f + 30f, e.Y, 1);                  // 30°/s for a second
        Assert.Equal(20f, e.X, 1);                        // pitch eased to the offset
        Assert.Equal(e.X, rotator.xValue, 3);
    }

    [Fact]
    public void Rotation_following_simple_and_orbiting_follows_each_turn_their_own_way_while_the_rig_follows_the_target()
    {
        var turning = new FollowCameraRotation { followSpeed = 4f, lookSpeed = 4f };
        var fixedView = new SimpleFollow { followSpeed = 4f, lookSpeed = 4f, lookOffset = new Vector3(30, 10, 0) };
        var orbit = new FollowRotatorCamera { followSpeed = 4f, rotateSpeed = 45f, angleLerpSpeed = 10f, rotateOffset = new Vector3(15, 0, 0) };
        using var rig = new Rig(new CameraStateInfo(turning, PlayerState.MainMenu), new CameraStateInfo(fixedView, PlayerState.Running),
            new CameraStateInfo(orbit, PlayerState.Complete));
        var targetTurn = Rotations.Euler(0, 70, 0);
        rig.Target.Rotation = targetTurn;

        rig.Host.RunFrames(300, Dt);
        Assert.True(Vector3.Distance(rig.Target.Position, rig.RigNode.Position) < 0.01f, "rotation follow: on the target");
        Assert.True(Rotations.Angle(targetTurn, rig.RigNode.Rotation) < 0.1f, "rotation follow: turned with the target");

        rig.Player.State = PlayerState.Running;
        rig.Target.Position = new Vector3(4, 0, 20);
        rig.Host.RunFrames(300, Dt);
        Assert.True(Vector3.Distance(rig.Target.Position, rig.RigNode.Position) < 0.01f, "simple follow: on the target");
        Assert.True(Rotations.Angle(Rotations.Euler(30, 10, 0), rig.RigNode.Rotation) < 0.1f, "simple follow: the fixed view, whatever the target faces");

        rig.Player.State = PlayerState.Complete;
        float yaw = rig.RigNode.LocalEulerAngles.Y;
        rig.Target.Position = new Vector3(-6, 0, 30);
        rig.Host.RunFrames(120, Dt);
        Assert.True(Vector3.Distance(rig.Target.Position, rig.RigNode.Position) < 0.01f, "orbit: follows the target too");
        Assert.Equal((yaw + 90f) % 360f, rig.RigNode.LocalEulerAngles.Y, 0);   // 45°/s for two seconds
        Assert.Equal(15f, rig.RigNode.LocalEulerAngles.X, 1);
    }

    /// <summary>Moves its node a fixed step in its per-frame step, like the runner.</summary>
    sealed class Mover : Component
    {
        protected internal override void Update() => Node.Position += new Vector3(0, 0, 1f);
    }

    [Theory]
    [InlineData(SmoothCamera.UpdateType.PerFrame, 1, false)]        // ticks in the frame step, before the runner moved
    [InlineData(SmoothCamera.UpdateType.AfterFrame, 1, true)]       // ticks after the frame's steps: sees this frame's move
    [InlineData(SmoothCamera.UpdateType.PerPhysicsStep, 3, false)]  // a tick per physics step, with the fixed step
    public void The_rig_ticks_when_its_update_type_says(SmoothCamera.UpdateType type, int ticks, bool seesThisFramesMove)
    {
        const float followSpeed = 5f;
        using var rig = new Rig(new CameraStateInfo(new FollowCamera { followSpeed = followSpeed }, PlayerState.MainMenu));
        rig.Smooth.updateType = type;
        rig.Target.Position = new Vector3(0, 0, 10);
        rig.Host.RunFrame(Time.FixedDeltaTime);   // starts the rig (one tick of whatever kind)
        rig.RigNode.Position = Vector3.Zero;
        rig.Target.AddComponent<Mover>();
        float frame = 3 * Time.FixedDeltaTime;
        rig.Host.RunFrame(frame);

        float dt = type == SmoothCamera.UpdateType.PerPhysicsStep ? Time.FixedDeltaTime : frame;
        float target = seesThisFramesMove ? 11f : 10f;   // the physics steps run before the frame's steps too
        float z = 0f;
        for (int i = 0; i < ticks; i++) z += (target - z) * followSpeed * dt;
        Assert.Equal(z, rig.RigNode.Position.Z, 3);
    }

    [Fact]
    public void Follow_pro_settles_one_unit_short_of_the_target()
    {
        var pro = new FollowCameraPro();
        using var rig = new Rig(new CameraStateInfo(pro, PlayerState.MainMenu));
        rig.Host.RunFrames(600, Dt);
        Assert.Equal(9f, rig.RigNode.Position.Z, 2);
        Assert.Equal(Vector3.UnitZ, pro.dir);
    }

    [Fact]
    public void Running_camera_follows_smoothly_and_frames_the_runner_in_the_lower_third_of_a_portrait_screen()
    {
        using var rig = new Rig(CameraAssets.LoadTable());
        rig.Host.RunFrame(Dt);
        rig.Player.State = PlayerState.Running;
        const float speed = 5.075f;
        var positions = new List<Vector3>();
        for (int i = 0; i < 600; i++)
        {
            rig.Target.Position += new Vector3(0, 0, speed * Dt);
            rig.Host.RunFrame(Dt);
            if (i >= 300) positions.Add(rig.Pivot.Position);
        }
        // At constant speed the camera moves by the same step every frame: no jumps.
        for (int i = 1; i < positions.Count; i++)
            Assert.Equal(speed * Dt, Vector3.Distance(positions[i], positions[i - 1]), 3);

        var view = rig.Cam.WorldToViewportPoint(rig.Target.Position);
        Assert.InRange(view.X, 0.49f, 0.51f);
        Assert.InRange(view.Y, 0.12f, 0.36f);
        var head = rig.Cam.WorldToViewportPoint(rig.Target.Position + new Vector3(0, 1.8f, 0));
        Assert.InRange(head.Y, view.Y, 0.6f);
        Assert.True(rig.Pivot.Position.Y > 3f && rig.Pivot.Position.Z < rig.Target.Position.Z, "behind and above");
    }

    [Fact]
    public void Missing_target_is_reported_once_and_the_rig_waits()
    {
        using var rig = new Rig(new CameraStateInfo(new FollowCamera(), PlayerState.MainMenu));
        rig.Target.Tag = "Untagged";
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            rig.Host.RunFrames(3, Dt);
            Assert.Single(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("SmoothCamera"));
            Assert.Equal(Vector3.Zero, rig.RigNode.Position);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
