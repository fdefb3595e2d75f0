using FlexRun.Engine.Raylib;

namespace FlexRun.Tests.Raylib;

public sealed class AutoFrameCapTests
{
    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(0, 60)]      // unknown
    [InlineData(1000, 60)]   // nonsense
    public void With_vsync_off_frames_are_held_to_the_refresh_rate_at_once(int refresh, int rate)
    {
        var cap = new AutoFrameCap();
        Assert.Equal(rate, cap.Rate(0.002, vsync: false, refresh));
    }

    [Fact]
    public void With_vsync_on_frames_are_held_only_while_they_come_faster_than_the_display_refreshes()
    {
        var cap = new AutoFrameCap();
        int Run(int frames, double work, int refresh = 60)
        {
            int last = -1;
            for (int i = 0; i < frames; i++) last = cap.Rate(work, vsync: true, refresh);
            return last;
        }

        Assert.Equal(0, Run(30, 1 / 60.0));     // vsync holds each frame to the refresh: nothing to add
        Assert.Equal(0, Run(200, 1 / 61.0));    // a little jitter is still vsync at work
        Assert.Equal(0, Run(10, 0.008));        // a few fast frames do not decide it
        Assert.Equal(60, Run(30, 0.008));       // vsync ignored (127 fps): held to 60
        Assert.Equal(144, Run(30, 0.004, 144)); // at the monitor's own rate
        Assert.Equal(0, Run(30, 0.030));        // frames slower than the display need no holding
        Assert.Equal(0, Run(30, 1 / 60.0));
    }
}
