using FlexRun.Engine.Raylib;

namespace FlexRun.Tests.Raylib;

public sealed class GpuMeshSplitTests
{
    [Fact]
    public void Large_meshes_are_cut_into_pieces_that_fit_16_bit_indices_and_keep_every_triangle()
    {
        // a strip of 50,000 quads: 100,002 vertices, more than one 16-bit piece holds
        const int quads = 50_000;
        var idx = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            int a = 2 * q, b = a + 1, c = a + 2, d = a + 3;
            idx.AddRange([a, c, d, a, d, b]);
        }
        var pieces = GpuMeshCache.Split(idx.ToArray(), GpuMeshCache.MaxVerticesPerPart);

        Assert.True(pieces.Count >= 2);
        var rebuilt = new List<int>();
        foreach (var (sourceOf, tris) in pieces)
        {
            Assert.InRange(sourceOf.Count, 3, GpuMeshCache.MaxVerticesPerPart);
            Assert.All(tris, i => Assert.InRange(i, 0, sourceOf.Count - 1));
            rebuilt.AddRange(tris.Select(i => sourceOf[i]));
        }
        Assert.Equal(idx, rebuilt);   // the same triangles, same corners, same order

        var small = GpuMeshCache.Split([0, 1, 2, 2, 1, 3], 4);
        Assert.Single(small);
        Assert.Equal([0, 1, 2, 3], small[0].SourceOf);
    }
}
