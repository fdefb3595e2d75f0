using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Player;

public sealed class PlayerControllerTests
{
    const float Dt = PlayerFixture.Dt;

    static void Near(Vector3 expected, Vector3 actual, float tol, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Gameplay_AdvancesAlongACurvedPath_UprightAndFacingAlongIt()
    {
        // a road that bends to the right and climbs a little
        var anchors = new[] { Vector3.Zero, new Vector3(0, 0, 40), new Vector3(30, 2, 70), new Vector3(60, 2, 80) };
        using var f = new PlayerFixture(anchors);
        f.StartGame();
        Assert.Equal(PlayerState.Running, f.Player.State);

        float speed = f.Props.runningSpeed;
        for (int i = 1; i <= 240; i++)
        {
            float before = f.Player.distanceOnPath;
            f.Frames(1);
            Assert.Equal(before + speed * Dt, f.Player.distanceOnPath, 3);
            float d = f.Player.distanceOnPath;
            Near(f.Path.GetPointAtDistance(d), f.Root.Position, 1e-3f, $"frame {i} position");
            // upright: no roll (the right axis stays level) and the up axis points up
            Assert.True(MathF.Abs(f.Root.Right.Y) < 1e-3f && f.Root.Up.Y > 0.99f, $"frame {i}: right {f.Root.Right}, up {f.Root.Up}");
            Vector3 dir = f.Path.GetDirectionAtDistance(d);
            Near(dir, f.Root.Forward, 1e-3f, $"frame {i} forward");
        }

        // entering gameplay again changes nothing: no new announcement, the treadmill speed is kept
        f.Player.ChangeSpeed(3f);
        int announced = f.Announced.Count;
        f.StartGame();
        Assert.Equal(announced, f.Announced.Count);
        Assert.Equal(3f, f.Player.currentSpeed.Y);
    }

    [Fact]
    public void StateWrites_AreAnnouncedEveryTime_EvenWithTheSameValue()
    {
        using var f = new PlayerFixture();
        f.StartGame();
        f.Player.ChangeStateTo(PlayerState.Running);
        f.Player.ChangeStateTo((int)PlayerState.Falling);
        Assert.Equal(new[] { PlayerState.Running, PlayerState.Running, PlayerState.Falling }, f.Announced);
    }

    // Pointer x per frame while held, starting from the middle of a 1280-pixel window.
    public static TheoryData<string, float[]> Drags => new()
    {
        { "one huge flick right", new[] { 640f, 5000f, 5000f } },
        { "one huge flick left", new[] { 640f, -5000f, -5000f } },
        { "slow drag right off the window", Enumerable.Range(0, 400).Select(i => 640f + 4f * i).ToArray() },
        { "fast zigzag", Enumerable.Range(0, 120).Select(i => i % 2 == 0 ? 0f : 1280f).ToArray() },
        { "drag left then hold still", Enumerable.Range(0, 200).Select(i => MathF.Max(0f, 640f - 10f * i)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void SidewaysOffset_NeverLeavesTheSwerveLimits(string name, float[] pointerX)
    {
        using var f = new PlayerFixture();
        f.StartGame();
        var limits = f.Props.swerveLimits;
        f.Host.Input.PressPointer(new Vector2(pointerX[0], 300));
        foreach (float x in pointerX)
        {
            f.Host.Input.MovePointer(new Vector2(x, 300));
            f.Frames(1);
            float s = f.Model.LocalPosition.X;
            Assert.True(s >= limits.X && s <= limits.Y, $"{name}: offset {s} outside {limits}");
        }
        f.Host.Input.ReleasePointer();
        f.Frames(1);
        Assert.Equal(Vector3.Zero, f.Player.inputDirection);
    }

    [Fact]
    public void DraggingRight_MovesAndLeansTheBodyRight_AndAcrossFortyPercentSweepsTheRoad()
    {
        using var f = new PlayerFixture();
        f.StartGame();
        f.Frames(30); // let the start-of-run straightening finish

        // 40 % of the window in 60 frames, starting at the left limit
        f.Model.LocalPosition = new Vector3(f.Props.swerveLimits.X, 0, 0);
        float x = 200f;
        f.Host.Input.PressPointer(new Vector2(x, 300));
        f.Frames(1);
        float step = 0.4f * PlayerFixture.ScreenWidth / 60f;
        for (int i = 0; i < 60; i++)
        {
            x += step;
            f.Host.Input.MovePointer(new Vector2(x, 300));
            f.Frames(1);
        }
        Assert.True(f.Player.inputDirection.X > 0, "dragging right gives a positive input");
        f.Frames(1); // the runner steps on the input of the frame before
        Assert.Equal(f.Props.swerveLimits.Y, f.Model.LocalPosition.X, 2);
        // the body is to the right of the root in the world (the road runs along +Z, right is +X)
        Assert.True(f.Model.Position.X - f.Root.Position.X > 3f);
        // and it leans right: yaw toward +35°
        float yaw = Rotations.ToEuler(f.Model.LocalRotation).Y;
        Assert.InRange(yaw, 20f, 35.5f);

        // still pointer: the lean returns toward 0
        for (int i = 0; i < 60; i++) f.Frames(1);
        Assert.True(Rotations.Angle(f.Model.LocalRotation, Quaternion.Identity) < 1f);
    }

    [Fact]
    public void ReachingTheEnd_EntersFinalMomentum_WalksToTheStandPoint_AndTapsPunchTheReward()
    {
        using var f = new PlayerFixture(rewardHits: 3);
        f.StartGame();
        f.FramesUntil(() => f.Progression.gameState == GameState.FinalMomentum, 1200);
        Assert.Equal(PlayerState.PreFinalMomentum, f.Player.State);

        f.FramesUntil(() => f.Player.State == PlayerState.FinalMomentum, 120);
        Near(f.FinishLine.StandPoint.Position, f.Root.Position, 1e-3f, "stand point");
        Assert.Equal(Vector3.Zero, f.Model.LocalPosition);

        // the very first tap punches at once
        f.Host.Input.Tap(new Vector2(600, 300));
        f.Frames(1);
        Assert.Equal(1, f.Reward.currentHits);
        Assert.True(f.Animator.GetBool(Animator.Punch0));

        // 0.1 s later: ignored
        f.Frames(5);
        f.Host.Input.Tap(new Vector2(600, 300));
        f.Frames(1);
        Assert.Equal(1, f.Reward.currentHits);

        // 0.25 s after the accepted one: counts
        f.Frames(9);
        f.Host.Input.Tap(new Vector2(600, 300));
        f.Frames(1);
        Assert.Equal(2, f.Reward.currentHits);

        // no tap for over 0.5 s: the punch pose is released
        f.Frames(40);
        Assert.False(f.Animator.GetBool(Animator.Punch0));

        f.Host.Input.Tap(new Vector2(600, 300));
        f.Frames(2);
        Assert.Equal(GameState.LevelComplete, f.Progression.gameState);
        Assert.Equal(PlayerState.Complete, f.Player.State);
        Assert.True(f.Log.Contains(LogLevel.Info, "游戏胜利"));

        // the runner turns to 120° about the up axis in half a second
        f.Frames(40);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 120, 0), f.Root.Rotation) < 0.5f);
    }

    [Fact]
    public void A_hop_that_starts_on_the_frame_a_jump_ends_is_flown_and_the_run_goes_on()
    {
        using var f = new PlayerFixture();
        f.StartGame();
        f.Frames(10);
        f.Player.ToggleJump(3f, true, "jump");
        f.Frames(1);
        Assert.Equal(PlayerState.Jump, f.Player.State);

        // the jump's routine ends (it hands back to running) and a pad throws the runner up before the next update
        f.Jump.StopAllRoutines();
        f.Jump.ResetBehavior();
        f.Player.ToggleJump(2f, true, "hop");
        float before = f.Player.distanceOnPath;
        f.FramesUntil(() => f.Player.State == PlayerState.Running, 120);
        Assert.True(f.Player.distanceOnPath > before + 1.5f, $"stuck at {f.Player.distanceOnPath}");
    }

    [Theory]
    [InlineData("dies")]
    [InlineData("reaches the end")]
    public void A_runner_that_dies_or_reaches_the_end_in_the_air_is_never_revived_by_the_end_of_the_jump(string what)
    {
        using var f = new PlayerFixture();
        f.StartGame();
        if (what == "reaches the end") f.Player.distanceOnPath = 85f;   // the end point is at 90: the long jump crosses it
        f.Frames(10);
        f.Player.ToggleJump(20f, true, "jump");
        f.Frames(10);
        Assert.Equal(PlayerState.Jump, f.Player.State);

        if (what == "dies") f.Health.TakeDamage(1000f, f.Root.Position, f.Root);
        else f.FramesUntil(() => f.Progression.gameState == GameState.FinalMomentum, 120);
        int from = f.Announced.Count;
        float distance = f.Player.distanceOnPath;

        f.Frames(240);   // well past the jump's end

        var later = f.Announced.Skip(from).ToArray();
        Assert.DoesNotContain(PlayerState.Running, later);
        Assert.DoesNotContain(PlayerState.Jump, later);
        Assert.Equal(distance, f.Player.distanceOnPath);
        Assert.False(f.Animator.GetBool("jump"));
        if (what == "dies")
        {
            Assert.Equal(GameState.LevelFail, f.Progression.gameState);
            Assert.Equal(PlayerState.Fail, f.Player.State);
        }
        else
        {
            Assert.Equal(PlayerState.FinalMomentum, f.Player.State);
            Near(f.FinishLine.StandPoint.Position, f.Root.Position, 1e-3f, "at the stand point, on the ground");
        }

        // nothing on the road makes it jump again
        f.Player.ToggleJump(3f, true, "jump");
        f.Frames(60);
        Assert.DoesNotContain(PlayerState.Jump, f.Announced.Skip(from));
    }

    [Fact]
    public void Winning_completes_the_level_logs_the_victory_then_asks_for_a_rewarded_ad()
    {
        using var f = new PlayerFixture(rewardHits: 1);
        f.StartGame();
        f.FramesUntil(() => f.Player.State == PlayerState.FinalMomentum, 1400);
        var sink = new StateAtLogSink(f.Progression);
        FlexRun.Engine.Log.AddSink(sink);
        try
        {
            f.Host.Input.Tap(new Vector2(600, 300));
            f.Frames(2);
        }
        finally
        {
            FlexRun.Engine.Log.RemoveSink(sink);
        }
        Assert.Equal([("游戏胜利", GameState.LevelComplete), (HwAds.RewardRequestLog, GameState.LevelComplete)],
            sink.Lines.Where(l => l.Message is "游戏胜利" or HwAds.RewardRequestLog));
    }

    sealed class StateAtLogSink(GameProgressionManager manager) : ILogSink
    {
        public readonly List<(string Message, GameState State)> Lines = new();
        public void Write(LogEntry entry) => Lines.Add((entry.Message, manager.gameState));
    }

    [Fact]
    public void A_finish_line_without_a_reward_completes_the_level_on_arrival()
    {
        using var f = new PlayerFixture();
        f.FinishLine.reward = null;
        f.StartGame();
        f.FramesUntil(() => f.Player.State == PlayerState.FinalMomentum || f.Progression.gameState == GameState.LevelComplete, 1400);
        f.Frames(2);
        Assert.Equal(GameState.LevelComplete, f.Progression.gameState);
        Assert.Equal(PlayerState.Complete, f.Player.State);
    }

    [Fact]
    public void Jump_LastsDistanceOverRunningSpeed_FollowsTheCurves_AndLandsBackOnThePath()
    {
        using var f = new PlayerFixture();
        f.StartGame();
        f.Frames(10);

        float start = f.Player.distanceOnPath;
        const float distance = 10f;
        f.Player.ToggleJump(distance, true, "jump");
        float destinationY = f.Jump.destination.Y;
        Assert.Equal(distance / f.Props.runningSpeed, f.Jump.jumpTime, 4);
        Assert.Equal(new[] { JumpBehavior.FlyAwayMention }, f.ShownMentions);

        int frames = 0;
        while (f.Player.State != PlayerState.Running || frames == 0)
        {
            f.Frames(1);
            frames++;
            if (f.Player.State == PlayerState.Jump && f.Jump.ratio > 0)
            {
                float expected = destinationY + f.Jump.maxHeight * f.Jump.heightCurve.Evaluate(f.Jump.ratio);
                Assert.Equal(expected, f.Root.Position.Y, 3);
                Assert.Equal(f.Jump.animCurve.Evaluate(f.Jump.ratio), f.Animator.GetFloat("jumpRatio"), 4);
            }
            Assert.True(frames < 200);
        }
        // one second of jump at running speed covers the jump distance (within a frame's step)
        Assert.InRange(f.Player.distanceOnPath - start, distance, distance + 3 * f.Props.runningSpeed * Dt);
        Assert.False(f.Animator.GetBool("jump"));
        Assert.Equal(1f, f.Animator.GetFloat("jumpRatio"));
        Assert.Single(f.ShownMentions);
        Near(f.Path.GetPointAtDistance(f.Player.distanceOnPath), f.Root.Position, 1e-3f, "landed on the path");
    }

    [Theory]
    [InlineData(3.5f)]   // a shipped hole: 1.5 long, 0.5 of landing padding
    [InlineData(4f)]     // a hop pad
    [InlineData(2.5f)]   // a hop-pad obstacle
    public void A_jump_flies_the_arc_over_distance_over_running_speed_one_step_a_frame(float distance)
    {
        using var f = new PlayerFixture();
        f.StartGame();
        f.Frames(10);
        float jumpTime = distance / f.Props.runningSpeed;
        f.Player.ToggleJump(distance, true, "jump");
        float ground = f.Jump.destination.Y;
        f.Frames(1);   // the jump action starts the routine: its first step is the take-off (height 0)
        Assert.Equal(PlayerState.Jump, f.Player.State);
        Assert.Equal(ground, f.Root.Position.Y, 4);

        // every later frame, one frame of flight further along the curve, measured by the clock alone
        float peak = 0f;
        int frames = 0;
        while (f.Player.State == PlayerState.Jump)
        {
            f.Frames(1);
            frames++;
            float elapsed = frames * PlayerFixture.Dt;
            if (elapsed > jumpTime) break;
            float expected = ground + f.Jump.maxHeight * f.Jump.heightCurve.Evaluate(elapsed / jumpTime);
            Assert.Equal(expected, f.Root.Position.Y, 3);
            peak = MathF.Max(peak, f.Root.Position.Y - ground);
            Assert.True(frames < 120, "the jump never ends");
        }
        // it lasts distance / running speed (within a frame) and reaches its full height half-way
        Assert.InRange(frames * PlayerFixture.Dt, jumpTime, jumpTime + 2 * PlayerFixture.Dt);
        Assert.InRange(peak, f.Jump.maxHeight * 0.95f, f.Jump.maxHeight);
        f.Frames(2);
        Assert.Equal(PlayerState.Running, f.Player.State);
        Assert.Equal(ground, f.Root.Position.Y, 3);
    }

    [Fact]
    public void AfterAJump_TheForwardSpeedIsRunningSpeed_EvenDuringFever()
    {
        using var f = new PlayerFixture();
        f.StartGame();
        f.Fever.feverIncrementFactor = 1f;
        f.Fever.IncreaseFever();
        Assert.Equal(f.Props.feverSpeed, f.Player.currentSpeed.Y);
        f.Player.ToggleJump(2f, true, "hop");
        f.Frames(1);
        Assert.Equal(PlayerState.Jump, f.Player.State);
        f.FramesUntil(() => f.Player.State == PlayerState.Running, 120);
        Assert.True(f.Fever.Fever);
        Assert.Equal(f.Props.runningSpeed, f.Player.currentSpeed.Y);
    }

    [Fact]
    public void Pause_HasNoAction_TheRunningGoesOn()
    {
        using var f = new PlayerFixture();
        f.StartGame();
        f.Frames(5);
        f.Progression.ChangeGameState(GameState.Pause);
        float d = f.Player.distanceOnPath;
        f.Frames(5);
        Assert.Equal(PlayerState.Running, f.Player.State);
        Assert.Equal(d + 5 * f.Props.runningSpeed * Dt, f.Player.distanceOnPath, 3);
    }
}
