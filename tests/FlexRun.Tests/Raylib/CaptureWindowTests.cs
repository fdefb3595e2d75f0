using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using FlexRun.Tests.Engine.Persistence;
using Xunit.Abstractions;

namespace FlexRun.Tests.Raylib;

/// <summary>
/// The capture key and the skin pictures in a window run of the real game. They need a display: without one they
/// are skipped (.ci/run runs them under Xvfb).
/// </summary>
[Collection("Window")]
public sealed class CaptureWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void F12_in_the_game_writes_every_store_size_as_real_pictures_and_the_skins_get_rendered_icons()
    {
        WindowTest.RequireDisplay();
        using var temp = new TempFolder();
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 270, Height = 480, OpenAudio = false, VSync = false, Msaa = false, ReadInput = false });
        using var host = new GameHost(new HostOptions { Backend = backend, DataDirectory = Path.Combine(temp.Path, "data"), Seed = 1 });
        Log.ConsoleEnabled = false;
        GameScene.Register(host);
        host.Scenes.LoadImmediate(GameScene.LoadingName);
        host.RunFrames(20, FrameLoop.Step);

        // the skins wear pictures of the runner drawn in the window, not the placeholder figures
        var skins = ScreensBuilder.Skins.Skins;
        Assert.All(skins, s => Assert.True(SkinIconStudio.IsPictured(s), $"{s.name} has a rendered icon"));
        var icon = skins[0].icon!;
        Assert.Equal(SkinIconStudio.IconSize, icon.Width);
        int opaque = 0, clear = 0;
        for (int i = 3; i < icon.Pixels.Length; i += 4)
        {
            if (icon.Pixels[i] == 255) opaque++;
            else if (icon.Pixels[i] == 0) clear++;
        }
        Assert.True(opaque > icon.Width * icon.Height / 20, $"the runner covers part of the icon ({opaque} opaque pixels)");
        Assert.True(clear > icon.Width * icon.Height / 2, $"around it the icon is clear ({clear} clear pixels)");

        var handler = host.FindFirst<ScreenshotHandler>()!;
        Assert.Equal(Key.F12, handler.ShotKey);
        host.Input.TapKey(Key.F12);
        host.RunFrame(FrameLoop.Step);
        output.WriteLine($"capture pass of {string.Join(", ", handler.Resolutions)}: {handler.LastPassMilliseconds:F0} ms");
        Assert.Equal(CaptureToolBuilder.StoreSizes.Length, handler.LastShots.Count);
        for (int i = 0; i < handler.LastShots.Count; i++)
        {
            var r = CaptureToolBuilder.StoreSizes[i];
            var path = handler.LastShots[i];
            Assert.Equal(Path.Combine(ScreenshotHandler.ScreenshotsFolder, $"{r.Width}x{r.Height}", $"shot_1_{r.Width}x{r.Height}_.png"), path);
            var stats = ImageStats.MeasureFile(path);
            Assert.NotNull(stats);
            var (w, h, _) = ImageStats.ReadPixels(path)!.Value;
            Assert.Equal((r.Width, r.Height), (w, h));
            Assert.True(stats.Value.LooksLikeAPicture, $"{path} shows the game: {stats}");
        }
        // the window keeps drawing its own frame
        host.RunFrames(2, FrameLoop.Step);

        // JPEG and TGA are written for real; EXR falls back to PNG
        handler.Resolutions = [new(1080, 1920)];
        foreach (var (format, ext) in new[] { (PictureExtension.JPG, "jpg"), (PictureExtension.TGA, "tga"), (PictureExtension.EXR, "png") })
        {
            handler.extension = format;
            Assert.True(handler.CapturePass());
            var path = Assert.Single(handler.LastShots);
            output.WriteLine($"{format}: {handler.LastPassMilliseconds:F0} ms, {new FileInfo(path).Length / 1024} KB");
            Assert.EndsWith("." + ext, path);
            Assert.Equal((1080, 1920), ImageCodec.ReadSize(File.ReadAllBytes(path)));
        }
    }
}
