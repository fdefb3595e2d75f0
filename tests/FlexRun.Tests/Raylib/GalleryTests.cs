using FlexRun;
using FlexRun.Engine;

namespace FlexRun.Tests.Raylib;

public sealed class GalleryTests
{
    [Fact]
    public void The_gallery_runs_headless_with_its_bricks_particles_trail_and_breathing_character()
    {
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        Gallery.Build(host);
        var world = RenderWorld.For(host);
        host.RunFrames(30, FrameLoop.Step);

        Assert.True(world.RendererCount >= Gallery.BrickCount + Gallery.CoinCount);
        Assert.NotNull(Camera.Main);
        Assert.All(Enumerable.Range(0, world.ParticleSystemCount), i => Assert.True(world.GetParticleSystem(i).ParticleCount > 0));
        Assert.True(world.GetTrail(0).PointCount > 5);

        var body = host.FindFirst<SkinnedCharacterRenderer>()!;
        var weights = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            host.RunFrame(FrameLoop.Step);
            weights.Add(body.GetBlendShapeWeight(0));
        }
        Assert.InRange(weights.Min(), -25f, -24f);
        Assert.InRange(weights.Max(), 99f, 100f);
    }

    [Fact]
    public void Headless_runs_step_the_gallery_and_without_frames_or_player_say_there_is_nothing_to_run()
    {
        var dataDir = Directory.CreateTempSubdirectory("flexrun-gallery-").FullName;
        try
        {
            Assert.Equal(0, CommandLineTests.RunMain(["--headless", "--gallery", "--frames", "5", "--data-dir", dataDir]).Code);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
        var (code, _, err) = CommandLineTests.RunMain(["--headless"]);
        Assert.Equal(2, code);
        Assert.Contains("nothing to run headless", err);
    }
}
