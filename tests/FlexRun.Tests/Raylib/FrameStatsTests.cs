using System.Diagnostics;
using FlexRun.Engine.Raylib;

namespace FlexRun.Tests.Raylib;

[Collection("GlobalState")]
public sealed class FrameStatsTests
{
    [Fact]
    public void Percentiles_and_means_cover_only_the_last_five_seconds()
    {
        var stats = new FrameStats();
        long f = Stopwatch.Frequency;
        long t = 100 * f;
        // ten seconds ago: slow frames that must not count
        for (int i = 0; i < 50; i++) stats.Add(t - 10 * f + i, 500f, 400f, 100f);
        // the last five seconds: 98 frames of 10 ms, one of 50, one of 90; simulation 2 ms, drawing 8 ms
        for (int i = 0; i < 98; i++) stats.Add(t - f + i, 10f, 2f, 8f);
        stats.Add(t - 10, 50f, 2f, 8f);
        stats.Add(t - 5, 90f, 2f, 8f);
        stats.Update(t);

        Assert.Equal(100, stats.Samples);
        Assert.Equal(10f, stats.P50);
        Assert.Equal(50f, stats.P99);
        Assert.Equal(2f, stats.SimMs, 3);
        Assert.Equal(8f, stats.DrawMs, 3);
        Assert.Equal(100 * 1000f / (98 * 10 + 50 + 90), stats.Fps, 2);
    }

    [Fact]
    public void The_overlay_text_is_written_without_allocating()
    {
        var overlay = new FrameStatsOverlay();
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < 300; i++) overlay.Stats.Add(t + i, 16.25f, 1.5f, 12.125f);
        overlay.Stats.Update(t + 300);
        overlay.Compose(33, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) overlay.Compose(33, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal("FPS 62   frame p50 16.3 ms  p99 16.3 ms", overlay.LineText(0));
        Assert.StartsWith("sim 1.50 ms  draw 12.13 ms  (5 s, 300 frames)", overlay.LineText(1));
        Assert.Equal("draw calls 35  (3D 33, UI 2)", overlay.LineText(4));
    }
}
