using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using Xunit.Abstractions;

namespace FlexRun.Tests.Raylib;

/// <summary>
/// The window smoke test: the gallery — every drawing feature and every UI widget — rendered by the real
/// backend into a PNG that must be neither blank nor a single colour. Needs a display (CI runs the suite
/// under Xvfb); without one it is skipped.
/// </summary>
[Collection("Window")]
public sealed class GallerySmokeTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_gallery_renders_to_a_png_that_is_a_real_picture()
    {
        WindowTest.RequireDisplay();
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 270, Height = 480, OpenAudio = false, VSync = false, Msaa = false });
        var png = Path.Combine(Path.GetTempPath(), $"flexrun-gallery-{Guid.NewGuid():N}.png");
        try
        {
            using (var host = new GameHost(new HostOptions { Backend = backend, RethrowComponentExceptions = true }))
            {
                FlexRun.Gallery.Build(host);
                host.RunFrames(30, FrameLoop.Step);
                RaylibBackend.RenderToPng(host, null, 270, 480, png);
            }
            var stats = ImageStats.MeasureFile(png);
            Assert.NotNull(stats);
            output.WriteLine($"gallery: {stats.Value.DistinctColors} colours, commonest {stats.Value.DominantShare:P0}");
            Assert.True(stats.Value.LooksLikeAPicture, $"the gallery picture looks blank: {stats}");
        }
        finally
        {
            File.Delete(png);
        }
    }
}
