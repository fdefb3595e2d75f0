using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Physics;

public sealed class LayersTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Obstacle", 8)]
    [InlineData("Player", 9)]
    [InlineData("Ground", 10)]
    [InlineData("Ragdoll", 11)]
    [InlineData("Collectible", 12)]
    public void Built_in_layers_have_fixed_indices(string name, int index)
    {
        Assert.Equal(index, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(index));
    }

    [Fact]
    public void Unknown_names_and_indices_map_to_nothing()
    {
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Equal(-1, Layers.NameToLayer("player")); // names are case-sensitive
        Assert.Equal(-1, Layers.NameToLayer(""));
        Assert.Equal("", Layers.LayerToName(3));
        Assert.Equal("", Layers.LayerToName(32));
        Assert.Equal("", Layers.LayerToName(-1));
    }

    [Fact]
    public void GetMask_sets_one_bit_per_known_name()
    {
        using var host = new GameHost();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        Assert.Equal((1 << 9) | (1 << 10), Layers.GetMask("Player", "Ground"));
        Assert.Equal(1 << 8, Layers.GetMask("Obstacle", "Typo"));
        Assert.True(sink.Contains(LogLevel.Warning, "Typo"));
        Log.RemoveSink(sink);
    }

    [Fact]
    public void Collision_matrix_is_symmetric_checked_and_reset_with_every_host()
    {
        using (new GameHost())
        {
            Assert.True(Layers.GetCollision(Layers.Player, Layers.Obstacle));
            Layers.SetCollision(Layers.Player, Layers.Obstacle, false);
            Assert.False(Layers.GetCollision(Layers.Obstacle, Layers.Player));
            Assert.True(Layers.GetCollision(Layers.Player, Layers.Player));
            FlexRun.Engine.Physics.IgnoreLayerCollision(3, 3);
            Assert.False(Layers.GetCollision(3, 3));
            Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetCollision(32, 0, true));
            Assert.Throws<ArgumentOutOfRangeException>(() => Layers.GetCollision(0, -1));
        }
        using (new GameHost())
        {
            Assert.True(Layers.GetCollision(Layers.Player, Layers.Obstacle));
            Assert.True(Layers.GetCollision(3, 3));
        }
    }
}
