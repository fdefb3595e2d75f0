using System.Collections;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Core;

public sealed class RoutineAndTimeTests : IDisposable
{
    readonly GameHost host = TestHost.Create();
    readonly Probe owner;

    public RoutineAndTimeTests() => owner = new SceneNode("owner").AddComponent(new Probe());
    public void Dispose() => host.Dispose();

    [Fact]
    public void First_step_runs_at_once_and_a_zero_wait_resumes_next_frame()
    {
        var log = new List<long>();
        IEnumerator Steps()
        {
            log.Add(Time.FrameCount);
            yield return Wait.ForSeconds(0);
            log.Add(Time.FrameCount);
            yield return Wait.ForSeconds(-1);
            log.Add(Time.FrameCount);
        }
        host.RunFrame(TestHost.Dt);
        owner.StartRoutine(Steps());
        Assert.Equal(new long[] { 1 }, log);
        host.RunFrame(TestHost.Dt);
        host.RunFrame(TestHost.Dt);
        Assert.Equal(new long[] { 1, 2, 3 }, log);
    }

    [Fact]
    public void Chained_waits_are_deadlines_and_do_not_drift()
    {
        var times = new List<double>();
        IEnumerator Ticker()
        {
            while (true)
            {
                yield return Wait.ForSeconds(1f);
                times.Add(Time.TimeSinceStart);
            }
        }
        owner.StartRoutine(Ticker());
        host.RunFrames(400, 0.075f);    // 30 s in 0.075 s frames: a drifting timer would tick 28 times
        Assert.InRange(times.Count, 29, 30);
        Assert.InRange(times[^1] - times.Count, -0.01, 0.08);
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_while_real_time_waits_go_on()
    {
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return Wait.ForSeconds(0.5f); scaledDone = true; }
        IEnumerator Real() { yield return Wait.ForRealSeconds(0.5f); realDone = true; }
        Time.TimeScale = 0;
        owner.StartRoutine(Scaled());
        owner.StartRoutine(Real());
        host.RunFrames(60, TestHost.Dt);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.Equal(0, Time.TimeSinceStart);
        Time.TimeScale = 1;
        host.RunFrames(31, TestHost.Dt);
        Assert.True(scaledDone);
    }

    [Fact]
    public void A_wait_started_after_the_clocks_parted_counts_on_its_own_clock()
    {
        // two seconds of game time in one real second (a fever), then back to normal speed
        Time.TimeScale = 2f;
        host.RunFrames(60, TestHost.Dt);
        Time.TimeScale = 1f;
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return Wait.ForSeconds(1f); scaledDone = true; }
        IEnumerator Real() { yield return Wait.ForRealSeconds(1f); realDone = true; }
        owner.StartRoutine(Scaled());
        owner.StartRoutine(Real());
        host.RunFrames(58, TestHost.Dt);
        Assert.False(scaledDone || realDone, "a second has not passed on either clock");
        host.RunFrames(3, TestHost.Dt);
        Assert.True(scaledDone && realDone);
    }

    [Fact]
    public void A_long_fast_frame_runs_at_most_the_step_cap_and_drops_the_backlog()
    {
        var counter = new SceneNode("c").AddComponent(new FixedCounter());
        Time.TimeScale = 2f;
        host.RunFrame(0.1f);   // 0.2 s of game time: 10 steps wanted
        Assert.Equal(Time.DefaultMaxPhysicsStepsPerFrame, counter.Steps);
        host.RunFrame(0.1f);   // the two left over are dropped, not carried into this frame
        Assert.Equal(2 * Time.DefaultMaxPhysicsStepsPerFrame, counter.Steps);
    }

    [Fact]
    public void The_routine_pass_looks_at_the_running_routines_only()
    {
        IEnumerator Forever() { while (true) yield return null; }
        for (int i = 0; i < 3; i++) owner.StartRoutine(Forever());
        host.RunFrames(500, TestHost.Dt);
        Assert.Equal(3, host.Routines.LastPassSize);
    }

    [Fact]
    public void A_finished_routine_handed_back_is_reused_a_running_one_never_is()
    {
        var log = new List<string>();
        IEnumerator Twice(string name) { log.Add(name + " 1"); yield return null; log.Add(name + " 2"); }

        var first = owner.StartRoutine(Twice("a"), null);
        host.RunFrames(2, TestHost.Dt);
        Assert.True(first.IsDone);
        var again = owner.StartRoutine(Twice("b"), first);
        Assert.Same(first, again);                         // finished: reused, running from its start
        var other = owner.StartRoutine(Twice("c"), again);  // still running: a routine of its own
        Assert.NotSame(again, other);

        // stopped and restarted in the same frame, before the pass takes it out: scheduled once, stepped once a frame
        owner.StopRoutine(other);
        var restarted = owner.StartRoutine(Twice("d"), other);
        Assert.Same(other, restarted);
        host.RunFrames(2, TestHost.Dt);
        Assert.Equal(["a 1", "a 2", "b 1", "c 1", "d 1", "b 2", "d 2"], log);
        Assert.Equal(0, host.RunningRoutines);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_stop_all_ends_them()
    {
        var log = new List<string>();
        IEnumerator Inner() { yield return null; yield return null; log.Add("inner done"); }
        IEnumerator Outer() { yield return owner.StartRoutine(Inner()); log.Add("outer resumed"); }
        owner.StartRoutine(Outer());
        host.RunFrames(4, TestHost.Dt);
        Assert.Equal(new[] { "inner done", "outer resumed" }, log);

        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        owner.StartRoutine(Forever());
        owner.StartRoutine(Forever());
        host.RunFrames(2, TestHost.Dt);
        owner.StopAllRoutines();
        int at = ticks;
        host.RunFrames(3, TestHost.Dt);
        Assert.Equal(at, ticks);
        Assert.Equal(0, host.RunningRoutines);
    }

    [Theory]
    [InlineData(FrameLoop.Step, 60, 50)]   // 1 s of frames → 50 fixed steps of 0.02 s
    [InlineData(0.05f, 20, 50)]
    [InlineData(1f, 1, 5)]           // clamped to 0.1 s → 5 steps
    public void Physics_steps_follow_scaled_time_through_the_accumulator(float dt, int frames, int expectedSteps)
    {
        var counter = new SceneNode("c").AddComponent(new FixedCounter());
        host.RunFrames(frames, dt);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void Frame_delta_is_clamped_and_scaled()
    {
        Time.TimeScale = 2f;
        host.RunFrame(5f);
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
        Assert.Equal(2.0 * Time.MaximumDeltaTime, (double)Time.DeltaTime, 5);
        Assert.Equal(1, Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    sealed class FixedCounter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate()
        {
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime);
            Steps++;
        }
    }

    /// <summary>Counts its steps; runs for <c>steps</c> of them, one a frame.</summary>
    sealed class Counter(int steps) : IEnumerator
    {
        public int Done;
        public object? Current => null;
        public bool MoveNext() => ++Done < steps;
        public void Reset() => Done = 0;
    }

    [Fact]
    public void A_components_finished_routine_is_started_again_on_the_same_object_once_a_frame_even_when_stopped_in_the_same_frame()
    {
        var first = new Counter(3);
        var r = owner.StartRoutine(first, null);
        host.RunFrames(3, TestHost.Dt);
        Assert.True(r.IsDone);
        Assert.Equal(3, first.Done);

        var second = new Counter(100);
        Assert.Same(r, owner.StartRoutine(second, r));
        host.RunFrames(2, TestHost.Dt);
        Assert.Equal(3, second.Done);
        Assert.Equal(1, host.RunningRoutines);

        // stopped and started again before the pass removed it: still stepped once a frame
        owner.StopRoutine(r);
        var third = new Counter(100);
        Assert.Same(r, owner.StartRoutine(third, r));
        host.RunFrames(4, TestHost.Dt);
        Assert.Equal(5, third.Done);
        Assert.Equal(1, host.RunningRoutines);

        // a routine still running, or another component's, is never taken over
        var other = new SceneNode("other").AddComponent(new Probe());
        Assert.NotSame(r, owner.StartRoutine(new Counter(2), r));
        Assert.NotSame(r, other.StartRoutine(new Counter(2), r));
    }
}
