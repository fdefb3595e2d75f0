using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;

namespace FlexRun.Tests.Game.Desktop;

public sealed class WindowMemoryTests
{
    static readonly ScreenRect Primary = new(0, 0, 1920, 1080);
    static readonly ScreenRect LeftOfIt = new(-1280, 100, 1280, 1024);

    // remembered window (x, y, w, h, monitor) on the primary monitor and one to its left → where it opens
    [Theory]
    [InlineData(100, 50, 540, 960, 0, 100, 50, 540, 960, 0)]          // on screen: as it was
    [InlineData(-1000, 300, 540, 700, 0, -1000, 300, 540, 700, 1)]    // on the left monitor: as it was, on that monitor
    [InlineData(1830, 400, 540, 600, 0, 1830, 400, 540, 600, 0)]      // mostly off the right edge, but its grip shows
    [InlineData(1890, 400, 540, 600, 0, 690, 240, 540, 600, 0)]       // only 30 px show: back to the middle
    [InlineData(5000, 5000, 540, 960, 0, 690, 60, 540, 960, 0)]       // far off every screen
    [InlineData(100, -500, 540, 960, 0, 690, 60, 540, 960, 0)]        // title bar above the top
    [InlineData(100, 50, 540, 960, 3, 100, 50, 540, 960, 0)]          // its monitor is gone but it is on the first
    [InlineData(4000, 50, 540, 960, 3, 690, 60, 540, 960, 0)]         // its monitor is gone and it is off: the first
    [InlineData(0, 0, 3000, 2000, 0, 0, 0, 1920, 1080, 0)]            // bigger than its monitor: shrunk to it
    public void A_remembered_window_is_fitted_to_the_monitors_there_are_now(int x, int y, int w, int h, int m, int ex, int ey, int ew, int eh, int em)
    {
        var fitted = WindowMemory.Fit(new WindowPlacement(new ScreenRect(x, y, w, h), m, false), [Primary, LeftOfIt]);
        Assert.Equal(new WindowPlacement(new ScreenRect(ex, ey, ew, eh), em, false), fitted);
    }

    [Fact]
    public void The_window_comes_back_where_it_was_left_and_fullscreen_is_stored_at_once()
    {
        using var temp = new TempFolder();
        var first = new FakeWindowBackend();
        using (var host = new GameHost(new HostOptions { DataDirectory = temp.Path, Backend = first }))
        {
            var tracker = WindowTracker.Attach(host)!;
            Assert.Equal(0, first.FakeWindow.Placed);   // nothing remembered yet: the window stays as opened

            // dragged across the screen: written once it rests for half a second, not on the way
            for (int i = 0; i < 20; i++)
            {
                first.FakeWindow.Current = first.FakeWindow.Current with { Bounds = new ScreenRect(100 + 10 * i, 80, 600, 800) };
                host.RunFrame(1f / 60);
            }
            Assert.False(Preferences.HasKey(WindowMemory.XKey));
            host.RunFrames(31, 1f / 60);
            Assert.Equal(290, Preferences.GetInt(WindowMemory.XKey));

            first.FakeWindow.Fullscreen = true;
            host.RunFrame(1f / 60);
            Assert.Equal(1, Preferences.GetInt(WindowMemory.FullscreenKey));
            _ = tracker;
        }

        var second = new FakeWindowBackend();
        using (var host = new GameHost(new HostOptions { DataDirectory = temp.Path, Backend = second }))
        {
            WindowTracker.Attach(host);
            Assert.Equal(new WindowPlacement(new ScreenRect(290, 80, 600, 800), 0, true), second.FakeWindow.Current);
        }
    }

    [Fact]
    public void A_window_remembered_off_every_screen_opens_in_the_middle_of_the_first_and_a_minimised_one_is_not_stored()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File(Preferences.FileName),
            """{"ints":{"window_x":2500,"window_y":40,"window_width":600,"window_height":800,"window_monitor":1,"window_fullscreen":0}}""");
        var log = new MemoryLogSink();
        try
        {
            var backend = new FakeWindowBackend();   // one monitor now: the second one was unplugged
            using var host = new GameHost(new HostOptions { DataDirectory = temp.Path, Backend = backend });
            Log.AddSink(log);
            WindowTracker.Attach(host);
            Assert.Equal(new ScreenRect(660, 140, 600, 800), backend.FakeWindow.Current.Bounds);
            Assert.Contains(log.Entries, e => e.Message.Contains("off the screens", StringComparison.Ordinal));

            host.Input.SetMinimized(true);
            backend.FakeWindow.Current = backend.FakeWindow.Current with { Bounds = new ScreenRect(-32000, -32000, 160, 28) };
            host.RunFrames(60, 1f / 60);
            Assert.Equal(2500, Preferences.GetInt(WindowMemory.XKey));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
