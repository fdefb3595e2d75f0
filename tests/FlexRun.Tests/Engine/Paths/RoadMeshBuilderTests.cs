using System.Numerics;
using FlexRun.Engine;
using static FlexRun.Tests.Engine.Paths.PathFixtures;

namespace FlexRun.Tests.Engine.Paths;

public class RoadMeshBuilderTests
{
    [Fact]
    public void FlatStrip_HasOneVertexPairPerSection_EdgesAtHalfWidth_AndUVsAlongTheLength()
    {
        var mesh = RoadMeshBuilder.Build(Straight10(), width: 4f, spacing: 1f, uvTile: 2f);
        Assert.Equal(22, mesh.VertexCount);           // 11 cross-sections
        Assert.Equal(60, mesh.Indices.Length);         // 10 quads
        Assert.True(mesh.FitsUShort);
        for (int i = 0; i <= 10; i++)
        {
            Near(new Vector3(-2, 0, i), mesh.Vertices[2 * i], 1e-3f);    // left edge (normal points right)
            Near(new Vector3(2, 0, i), mesh.Vertices[2 * i + 1], 1e-3f);
            Assert.Equal(new Vector2(0f, i / 2f), mesh.UVs[2 * i]);
            Assert.Equal(new Vector2(1f, i / 2f), mesh.UVs[2 * i + 1]);
            Near(Vector3.UnitY, mesh.Normals[2 * i], 1e-5f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void EveryTriangleIsClockwiseSeenFromItsNormalSide(float thickness)
    {
        var mesh = RoadMeshBuilder.Build(Winding(), 3f, 0.75f, thickness);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // Left-handed world: clockwise from the front means Cross(b − a, c − a) points to the front.
            Vector3 face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(Vector3.Dot(face, mesh.Normals[a]) > 0f, $"triangle {i / 3} faces away from its normal");
        }
        // A flat path's road top faces up.
        Near(Vector3.UnitY, mesh.Normals[0], 1e-5f);
    }

    [Fact]
    public void Slab_AddsBottomWallsAndCaps_AllFacingOutwards()
    {
        const float thickness = 0.5f;
        var mesh = RoadMeshBuilder.Build(Straight10(), 4f, 2.5f, thickness);
        Assert.Equal(8 * 5 + 8, mesh.VertexCount);      // 5 cross-sections × (top, bottom, two walls) + two caps
        Assert.Equal(24 * 4 + 12, mesh.Indices.Length);
        Assert.Equal(-thickness, mesh.Vertices.Min(v => v.Y), 1e-5f);

        // The slab is a convex box, so every face's normal points away from its centre.
        var centre = new Vector3(0, -thickness / 2f, 5f);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            Vector3 centroid = (mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3f;
            Assert.True(Vector3.Dot(centroid - centre, mesh.Normals[a]) > 0f, $"triangle {i / 3} faces inwards");
            Vector3 face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(Vector3.Dot(face, mesh.Normals[a]) > 0f, $"triangle {i / 3} faces away from its normal");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void TinySpacing_IsWidenedToFit16BitIndices_AndStillReachesTheEnd(float thickness)
    {
        var path = Winding();
        var mesh = RoadMeshBuilder.Build(path, 2f, 0.0001f, thickness);
        Assert.True(mesh.VertexCount <= RoadMeshBuilder.MaxVertices);
        Assert.True(mesh.FitsUShort);
        Assert.Equal(path.Length, mesh.UVs.Max(uv => uv.Y));   // the last cross-section sits at the end
        Assert.True(mesh.VertexCount > RoadMeshBuilder.MaxVertices - 16, "spacing widened more than needed");
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(2f, -1f, 0f, 1f)]
    [InlineData(2f, 1f, -0.1f, 1f)]
    [InlineData(2f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 1f)]
    public void BadArguments_AreRejected(float width, float spacing, float thickness, float uvTile)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => RoadMeshBuilder.Build(Straight10(), width, spacing, thickness, uvTile));
    }

    [Fact]
    public void MeshData_ChecksItsArrays_AndKnowsWhenIndicesFitUShort()
    {
        var big = new Vector3[ushort.MaxValue + 1];
        var mesh = new MeshData(big, new Vector3[big.Length], new Vector2[big.Length], [0, 1, ushort.MaxValue]);
        Assert.True(mesh.FitsUShort);
        Assert.Equal(ushort.MaxValue, mesh.ToUShortIndices()[2]);

        var tooBig = new MeshData(new Vector3[big.Length + 1], new Vector3[big.Length + 1], new Vector2[big.Length + 1], []);
        Assert.False(tooBig.FitsUShort);
        Assert.Throws<InvalidOperationException>(() => tooBig.ToUShortIndices());
        Assert.Throws<ArgumentException>(() => new MeshData(new Vector3[3], new Vector3[3], new Vector2[3], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new MeshData(new Vector3[3], new Vector3[2], new Vector2[3], [0, 1, 2]));
    }
}
