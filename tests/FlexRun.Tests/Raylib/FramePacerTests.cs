using FlexRun.Engine;
using FlexRun.Engine.Raylib;

namespace FlexRun.Tests.Raylib;

public sealed class FramePacerTests
{
    const long Hz = 60_000;      // clock ticks a second
    const long Period = Hz / 60; // 1000 ticks: a frame at 60 fps

    /// <summary>Runs frames of the given work lengths (in periods) and returns when each one ended.</summary>
    static long[] Run(FramePacer pacer, params double[] work)
    {
        var ends = new long[work.Length];
        long now = 1;
        for (int i = 0; i < work.Length; i++)
        {
            now += (long)(work[i] * Period);
            now = Math.Max(now, pacer.Deadline(now, Period, Hz));   // the wait, if the deadline is ahead
            ends[i] = now;
        }
        return ends;
    }

    [Fact]
    public void A_long_frame_is_made_up_by_the_next_ones_so_the_frames_keep_real_time()
    {
        // steady half-period frames, then one of 3.5 periods, then half-period frames again
        var work = Enumerable.Repeat(0.5, 10).Append(3.5).Concat(Enumerable.Repeat(0.5, 20)).ToArray();
        var ends = Run(new FramePacer(), work);

        // before the hitch: one period apart
        for (int i = 1; i < 10; i++) Assert.Equal(Period, ends[i] - ends[i - 1]);
        // after it, the next frames do not wait until the schedule is met again, then they are one period apart
        Assert.True(ends[11] - ends[10] < Period && ends[12] - ends[11] < Period);
        for (int i = 20; i < work.Length; i++) Assert.Equal(Period, ends[i] - ends[i - 1]);
        // and the whole run took exactly as many periods as it has frames
        Assert.Equal(ends[0] + (work.Length - 1) * Period, ends[^1]);
    }

    [Fact]
    public void A_stall_longer_than_is_worth_making_up_starts_the_schedule_again()
    {
        var stall = FramePacer.MaxCatchUpSeconds * 60 + 5;   // periods
        var work = new[] { 0.5, 0.5, stall, 0.5, 0.5, 0.5 };
        var ends = Run(new FramePacer(), work);

        // the frames after the stall are paced from it, not raced to catch it up
        Assert.Equal(Period, ends[3] - ends[2]);
        Assert.Equal(Period, ends[4] - ends[3]);
    }

    /// <summary>
    /// Runs <paramref name="count"/> fixed steps of 1/60 s through a keeper, each frame costing <paramref name="draw"/>
    /// seconds when drawn and 1 ms when not, paced like the window (never ending before its schedule); returns the
    /// real time taken and the longest run of undrawn frames.
    /// </summary>
    static (double seconds, long skipped, int longestSkip) Keep(double draw, int count, double stallAt = -1)
    {
        const double step = 1 / 60.0;
        var keeper = new RealTimeKeeper(step);
        double now = 0, start = 0;
        int run = 0, longest = 0;
        for (int i = 0; i < count; i++)
        {
            if (i == (int)stallAt) { now += 1.0; start += 1.0; }   // a scene load
            bool drawn = keeper.ShouldDraw(now);
            run = drawn ? 0 : run + 1;
            longest = Math.Max(longest, run);
            now = Math.Max(now + (drawn ? draw : 0.001), start + (i + 1) * step);
        }
        return (now - start, keeper.Skipped, longest);
    }

    [Theory]
    [InlineData(0.010)]   // drawing faster than the step: every frame drawn
    [InlineData(0.020)]   // a little slower: one frame in five or six goes undrawn
    [InlineData(0.038)]   // much slower: more than half go undrawn
    public void A_fixed_step_run_keeps_real_time_whatever_drawing_costs(double draw)
    {
        var (seconds, skipped, longest) = Keep(draw, 1800);
        Assert.InRange(seconds, 30.0, 30.0 + 2 / 60.0);
        if (draw < 1 / 60.0) Assert.Equal(0, skipped);
        else Assert.True(skipped > 0);
        Assert.True(longest <= 3, $"{longest} frames in a row were not drawn");
    }

    [Fact]
    public void Drawing_too_slow_to_catch_up_still_draws_every_fourth_frame_and_a_stall_is_let_go()
    {
        // 100 ms a drawn frame cannot keep 60 steps a second even with three undrawn ones between: the picture
        // still moves, the run is slower than real time
        var (seconds, skipped, longest) = Keep(0.100, 400);
        Assert.Equal(3, longest);
        Assert.InRange(skipped, 250, 300);   // three in four, but for a drawn frame where the lag is let go
        Assert.True(seconds > 400 / 60.0);

        // a second's stall (a load) is not made up by a burst of undrawn frames
        var (_, afterStall, _) = Keep(0.010, 600, stallAt: 300);
        Assert.Equal(0, afterStall);
    }
}
