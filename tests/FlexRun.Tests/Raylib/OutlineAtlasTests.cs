using FlexRun.Engine.Raylib;

namespace FlexRun.Tests.Raylib;

public sealed class OutlineAtlasTests
{
    const int Size = 64, Lo = 20, Hi = 40;   // a filled square of texels [Lo, Hi) on an empty atlas

    static byte[] Square()
    {
        var coverage = new byte[Size * Size];
        for (int y = Lo; y < Hi; y++)
            for (int x = Lo; x < Hi; x++) coverage[y * Size + x] = 255;
        return coverage;
    }

    /// <summary>Distance from a texel centre to the square's edge (negative inside).</summary>
    static float TrueDistance(int x, int y)
    {
        float cx = x + 0.5f, cy = y + 0.5f;
        float dx = MathF.Max(MathF.Max(Lo - cx, cx - Hi), 0f), dy = MathF.Max(MathF.Max(Lo - cy, cy - Hi), 0f);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    [Theory]
    [InlineData(Hi, 30)]          // first texel right of the edge
    [InlineData(Hi + 5, 30)]      // straight out
    [InlineData(Lo - 8, Lo - 8)]  // diagonal off a corner: Euclidean, not city-block
    [InlineData(Hi + 3, Lo - 9)]
    [InlineData(30, Hi + 10)]
    public void Texels_outside_a_glyph_hold_their_distance_to_its_edge(int x, int y)
    {
        var atlas = OutlineAtlas.Build(Square(), Size, Size);
        Assert.InRange(OutlineAtlas.Decode(atlas[y * Size + x]) - TrueDistance(x, y), -0.3f, 0.3f);
    }

    [Fact]
    public void Inside_is_full_far_outside_is_empty_and_partial_edges_count_their_coverage()
    {
        var coverage = Square();
        var atlas = OutlineAtlas.Build(coverage, Size, Size);
        Assert.Equal(255, atlas[30 * Size + 30]);
        Assert.Equal(0, atlas[2 * Size + 2]);

        // a half-covered column beside the square moves the edge out by half a texel
        for (int y = Lo; y < Hi; y++) coverage[y * Size + Hi] = 128;
        var soft = OutlineAtlas.Build(coverage, Size, Size);
        float moved = OutlineAtlas.Decode(soft[30 * Size + Hi + 4]) - OutlineAtlas.Decode(atlas[30 * Size + Hi + 4]);
        Assert.InRange(moved, -0.65f, -0.35f);
    }
}
