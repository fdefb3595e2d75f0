using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;

namespace FlexRun.Tests.Game.Tools;

/// <summary>
/// The capture tool on the headless backend, whose off-screen pictures are flat but real files: numbering across
/// passes and restarts, never replacing a file, sizes, formats and the failures it must survive.
/// </summary>
public sealed class ScreenshotHandlerTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly MemoryLogSink log = new();
    GameHost host = null!;
    ScreenshotHandler handler = null!;

    public ScreenshotHandlerTests() => Start();

    /// <summary>A run of the game: a host on the same data folder, a main camera and the tool on F12.</summary>
    void Start(params Resolution[] sizes)
    {
        host?.Dispose();
        host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = Path.Combine(temp.Path, "data") });
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        new SceneNode("Camera") { Tag = "MainCamera" }.AddComponent<FlexRun.Engine.Camera>();
        handler = new SceneNode("Shots").AddComponent(new ScreenshotHandler
        {
            ShotKey = Key.F12, OpenFileDirecoty = false, Resolutions = sizes.Length > 0 ? sizes : [new(108, 192), new(204, 273)],
        });
        host.RunFrame(FrameLoop.Step);
    }

    string Shots => Path.Combine(temp.Path, "screenshots");
    string File(int w, int h, int n, string ext = "png") => Path.Combine(Shots, $"{w}x{h}", $"shot_{n}_{w}x{h}_.{ext}");

    void PressF12()
    {
        host.Input.TapKey(Key.F12);
        host.RunFrame(FrameLoop.Step);
    }

    static (int, int)? SizeOf(string path) => ImageCodec.ReadSize(System.IO.File.ReadAllBytes(path));

    [Fact]
    public void A_pass_writes_every_size_under_one_number_the_number_survives_restarts_and_taken_numbers_are_skipped()
    {
        Assert.Equal(1, handler.ShotIndex);   // a first run
        PressF12();
        Assert.Equal([File(108, 192, 1), File(204, 273, 1)], handler.LastShots);
        Assert.Equal((108, 192), SizeOf(File(108, 192, 1)));
        Assert.Equal((204, 273), SizeOf(File(204, 273, 1)));
        Assert.Equal(2, handler.ShotIndex);

        // the next run goes on from there
        Preferences.FlushIfDirty();
        Start();
        Assert.Equal(2, handler.ShotIndex);
        PressF12();
        Assert.True(System.IO.File.Exists(File(108, 192, 2)));

        // a reset counter, and a file of a later number already there: those numbers are skipped, nothing replaced
        long first = new FileInfo(File(108, 192, 1)).Length;
        System.IO.File.WriteAllText(File(204, 273, 3), "someone else's");
        handler.ResetCount();
        PressF12();
        Assert.Equal([File(108, 192, 4), File(204, 273, 4)], handler.LastShots);
        Assert.Equal("someone else's", System.IO.File.ReadAllText(File(204, 273, 3)));
        Assert.Equal(first, new FileInfo(File(108, 192, 1)).Length);
        Assert.Equal(5, handler.ShotIndex);
        Assert.Empty(Directory.EnumerateFiles(Shots, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_zero_size_stops_the_pass_where_it_is_and_an_empty_list_only_warns()
    {
        Start(new Resolution(64, 64), new Resolution(0, 300), new Resolution(80, 80));
        PressF12();
        Assert.True(System.IO.File.Exists(File(64, 64, 1)));
        Assert.False(Directory.Exists(Path.Combine(Shots, "80x80")));
        Assert.True(log.Contains(LogLevel.Warning, "Resolution can't be 0 !"));
        Assert.Equal(1, handler.ShotIndex);

        handler.Resolutions = [new(64, 64)];
        PressF12();
        Assert.Equal([File(64, 64, 2)], handler.LastShots);   // number 1 is taken by the cut pass

        handler.Resolutions = [];
        PressF12();
        Assert.True(log.Contains(LogLevel.Warning, "no resolution found !"));
        Assert.Empty(handler.LastShots);
    }

    [Theory]
    [InlineData(PictureExtension.TGA, "tga", false)]
    [InlineData(PictureExtension.EXR, "png", true)]    // no backend writes EXR: PNG, with a warning
    [InlineData(PictureExtension.JPG, "png", true)]    // JPEG needs the window's encoder
    public void The_format_is_written_or_falls_back_to_png_with_one_warning(PictureExtension format, string written, bool warned)
    {
        handler.extension = format;
        PressF12();
        PressF12();
        Assert.Equal((108, 192), SizeOf(File(108, 192, 1, written)));
        Assert.Equal((204, 273), SizeOf(File(204, 273, 2, written)));
        int warnings = log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains($"{format} pictures cannot be written"));
        Assert.Equal(warned ? 1 : 0, warnings);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_with_its_path_and_nothing_breaks()
    {
        System.IO.File.WriteAllText(Shots, "a file where the folder should be");
        PressF12();
        Assert.Empty(handler.LastShots);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("ScreenshotHandler: cannot write " + Path.Combine(Shots, "108x192"), StringComparison.Ordinal));
        Assert.Equal(1, handler.ShotIndex);
        host.RunFrame(FrameLoop.Step);   // and the game goes on
    }

    [Fact]
    public void With_the_date_the_name_ends_in_the_local_date_and_time()
    {
        handler.useDateTime = true;
        handler.now = () => new DateTime(2024, 5, 1, 13, 45, 10);
        Assert.Equal(Path.Combine("dir", "shot_1_1242x2688_2024-05-01_13-45-10.png"), handler.ScreenshotName("dir" + Path.DirectorySeparatorChar, "1242", "2688"));
    }

    public void Dispose()
    {
        host.Dispose();
        Log.RemoveSink(log);
        temp.Dispose();
    }
}
