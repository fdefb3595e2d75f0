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
}
