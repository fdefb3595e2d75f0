using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Animation;

/// <summary>Counts the footstep events sent to its node.</summary>
internal sealed class StepCounter : Component
{
    public int steps;
    public void FootStepEvent() => steps++;
}

public sealed class AnimatorTests
{
    const float Dt = FrameLoop.Step;

    static GameHost NewHost() => new(new HostOptions { RethrowComponentExceptions = true });

    [Fact]
    public void Parameters_read_back_and_triggers_are_consumed_by_the_next_update()
    {
        using var host = NewHost();
        var c = HumanoidBuilder.Build(null, SkinGender.Male);
        var a = c.Animator!;
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            a.SetFloat("moveSpeed", 0.7f);
            a.SetInteger("layerIndex", 2);
            a.SetBool("dance", true);
            Assert.Equal(0.7f, a.GetFloat("moveSpeed"));
            Assert.Equal(2, a.GetInteger("layerIndex"));
            Assert.True(a.GetBool("dance"));
            Assert.Equal(a.GetParameterIndex("moveSpeed"), a.GetParameterIndex(new string("moveSpeed".ToCharArray())));

            a.SetTrigger("wallPunch");   // not declared: added, with a warning
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"wallPunch\""));
            Assert.Equal(AnimatorParameterType.Trigger, a.GetParameterType(a.GetParameterIndex("wallPunch")));
            Assert.True(a.GetBool("wallPunch"));
            host.RunFrame(Dt);
            Assert.False(a.GetBool("wallPunch"));

            a.SetTrigger("wallPunch");
            a.ResetTrigger("wallPunch");
            Assert.False(a.GetBool("wallPunch"));
            Assert.True(a.GetBool("dance"));   // bools are never consumed
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    static float LegSwing(Animator a, float moveSpeed, float seconds = 2f)
    {
        a.SetFloat("moveSpeed", moveSpeed);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < seconds / Dt; i++)
        {
            a.Step(Dt);
            if (i < 30) continue;   // past the cross-fade
            float x = a.GetPoseAngle(HumanBone.LeftUpperLeg, 0);
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        return max - min;
    }

    [Fact]
    public void Leg_swing_grows_with_move_speed_and_reaches_the_bones()
    {
        using var host = NewHost();
        var a = HumanoidBuilder.Build(null, SkinGender.Male).Animator!;
        float still = LegSwing(a, 0f), half = LegSwing(a, 0.5f), full = LegSwing(a, 1f);
        Assert.True(still < 1f, $"idle swing {still}");
        Assert.True(half > still + 20f && full > half + 20f, $"swings {still} {half} {full}");

        // The pose is written to the bone: the thigh points forward or back, not straight down.
        var thigh = a.GetBoneTransform(HumanBone.LeftUpperLeg)!;
        Assert.Equal(a.GetPoseAngle(HumanBone.LeftUpperLeg, 0), Rotations.ToEuler(thigh.LocalRotation).X is var e && e > 180 ? e - 360 : e, 1);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(1f, true)]
    [InlineData(0.5f, false)]
    public void Footsteps_fire_twice_per_run_cycle(float moveSpeed, bool fever)
    {
        using var host = NewHost();
        var c = HumanoidBuilder.Build(null, SkinGender.Female);
        var counter = c.Root.AddComponent<StepCounter>();
        var a = c.Animator!;
        a.SetFloat("moveSpeed", moveSpeed);
        a.SetBool("test", fever);
        host.RunFrames(20, Dt);          // fever cross-fade settles
        int before = counter.steps;
        host.RunFrames(240, Dt);         // 4 seconds
        float cadence = fever ? a.feverCadence : a.walkCadence + (a.runCadence - a.walkCadence) * moveSpeed;
        Assert.InRange(counter.steps - before, (int)(2 * cadence * 4) - 1, (int)(2 * cadence * 4) + 1);
        Assert.Equal(counter.steps, a.FootstepsSent);
    }

    [Fact]
    public void Standing_jumping_or_a_disabled_animator_sends_no_footsteps()
    {
        using var host = NewHost();
        var c = HumanoidBuilder.Build(null, SkinGender.Male);
        var counter = c.Root.AddComponent<StepCounter>();
        var a = c.Animator!;
        host.RunFrames(120, Dt);
        Assert.Equal(0, counter.steps);

        a.SetFloat("moveSpeed", 1f);
        a.SetBool("jump", true);
        host.RunFrames(120, Dt);
        Assert.Equal(0, counter.steps);

        a.SetBool("jump", false);
        a.Enabled = false;
        var pose = a.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation;
        host.RunFrames(120, Dt);
        Assert.Equal(0, counter.steps);
        Assert.Equal(pose, a.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation);
    }

    [Fact]
    public void Pose_changes_cross_fade_without_popping()
    {
        using var host = NewHost();
        var a = HumanoidBuilder.Build(null, SkinGender.Male).Animator!;
        a.SetInteger("layerIndex", 1);       // idle
        for (int i = 0; i < 30; i++) a.Step(Dt);
        float idleArm = a.GetPoseAngle(HumanBone.RightUpperArm, 0);

        a.SetInteger("layerIndex", 2);       // punch stance
        a.SetBool("punch 0", true);
        float prev = idleArm, maxJump = 0f;
        for (int i = 0; i < 9; i++)          // exactly the 0.15 s fade
        {
            a.Step(Dt);
            float now = a.GetPoseAngle(HumanBone.RightUpperArm, 0);
            maxJump = MathF.Max(maxJump, MathF.Abs(now - prev));
            prev = now;
        }
        Assert.InRange(prev, -93f, -88f);            // arm straight out at the end of the fade
        Assert.True(maxJump < 15f, $"arm moved {maxJump}° in one frame");
    }

    [Fact]
    public void Jump_tucks_the_legs_by_jump_ratio()
    {
        using var host = NewHost();
        var a = HumanoidBuilder.Build(null, SkinGender.Male).Animator!;
        a.SetFloat("moveSpeed", 1f);
        a.SetBool("hop", true);
        float Thigh(float ratio)
        {
            a.SetFloat("jumpRatio", ratio);
            for (int i = 0; i < 20; i++) a.Step(Dt);
            return a.GetPoseAngle(HumanBone.LeftUpperLeg, 0);
        }
        Assert.True(Thigh(0.5f) < -70f);
        Assert.True(MathF.Abs(Thigh(1f)) < 5f);
    }

    [Fact]
    public void Obstacle_person_sways_by_step_direction_until_it_becomes_a_runner()
    {
        using var host = NewHost();
        var c = HumanoidBuilder.Build(null, SkinGender.Male, profile: AnimatorProfile.ObstaclePerson);
        var counter = c.Root.AddComponent<StepCounter>();
        var a = c.Animator!;
        a.SetFloat("stepDirection", 1f);
        host.RunFrames(30, Dt);
        float lean = a.GetPoseAngle(HumanBone.Spine, 2);
        a.SetFloat("stepDirection", -1f);
        host.RunFrames(30, Dt);
        Assert.True(lean < -5f && a.GetPoseAngle(HumanBone.Spine, 2) > 5f);
        Assert.Equal(0, counter.steps);

        a.SetBool("runner", true);
        a.SetFloat("moveSpeed", 1f);
        host.RunFrames(120, Dt);
        Assert.True(counter.steps > 0);
    }
}
