using FlexRun.Engine.Raylib;

namespace FlexRun.Tests.Raylib;

[Collection("Window")]
public sealed class ImageStatsTests
{
    [Fact]
    public void A_blank_or_single_colour_picture_is_flat_and_a_varied_one_is_not()
    {
        var flat = new uint[100 * 100];
        Array.Fill(flat, 0xFF00FF00u);
        Assert.False(ImageStats.Measure(flat, 100, 100).LooksLikeAPicture);

        var gradient = new uint[100 * 100];
        for (int i = 0; i < gradient.Length; i++) gradient[i] = 0xFF000000u | (uint)(i % 256) << 8 | (uint)(i / 256);
        var g = ImageStats.Measure(gradient, 100, 100);
        Assert.True(g.LooksLikeAPicture);
        Assert.True(g.DistinctColors > 1000);

        // many colours, but one fills nearly everything (a frame where only a speck got drawn)
        var speck = (uint[])flat.Clone();
        for (int i = 0; i < 200; i++) speck[i] = (uint)i;
        var s = ImageStats.Measure(speck, 100, 100);
        Assert.Equal(201, s.DistinctColors);
        Assert.Equal(0.98f, s.DominantShare, 3);
        Assert.False(s.LooksLikeAPicture);
    }

    [Fact]
    public void A_missing_or_broken_file_is_not_measured()
    {
        var path = Path.Combine(Path.GetTempPath(), $"flexrun-not-a-png-{Guid.NewGuid():N}.png");
        Assert.Null(ImageStats.MeasureFile(path));
        File.WriteAllText(path, "not a png");
        try
        {
            Assert.Null(ImageStats.MeasureFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
