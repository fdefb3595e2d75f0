using FlexRun.Engine.Raylib;

namespace FlexRun.Tests.Raylib;

/// <summary>The mipmap levels made on the CPU: raylib's layout (each level after the last, halved down to 1 × 1) and the box filter.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(4, 4, 1, new[] { 16, 4, 1 })]
    [InlineData(5, 3, 2, new[] { 30, 4, 2 })]       // odd sides round down: 5 × 3, 2 × 1, 1 × 1
    [InlineData(8, 1, 4, new[] { 32, 16, 8, 4 })]   // a strip halves along its length only
    public void Every_level_follows_the_last_halved_down_to_one_pixel(int width, int height, int channels, int[] levelBytes)
    {
        var chain = MipChain.Build(new byte[width * height * channels], width, height, channels, out int levels);
        Assert.Equal(levelBytes.Length, levels);
        Assert.Equal(levelBytes.Sum(), chain.Length);
    }

    [Fact]
    public void A_level_averages_each_two_by_two_block_of_the_one_before()
    {
        // 3 × 2, one channel: level 1 is 1 × 1, the average of the left two by two
        byte[] level0 = [0, 100, 200, 50, 150, 255];
        var chain = MipChain.Build(level0, 3, 2, 1, out _);
        Assert.Equal(level0, chain[..6]);
        Assert.Equal([(0 + 100 + 50 + 150 + 2) / 4], chain[6..]);

        // a side of one pixel pairs each pixel with itself
        Assert.Equal([20], MipChain.Build([10, 30], 1, 2, 1, out _)[2..]);

        // four channels averaged apart: a red and a clear pixel side by side
        byte[] rgba = [255, 0, 0, 255, 0, 0, 0, 0];
        Assert.Equal([128, 0, 0, 128], MipChain.Build(rgba, 2, 1, 4, out _)[8..]);
    }
}
