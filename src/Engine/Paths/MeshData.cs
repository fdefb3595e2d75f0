using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// A triangle mesh as plain arrays, built by the engine (roads, primitives) and uploaded by the backend.
/// </summary>
/// <remarks>
/// Winding: a triangle's front face is the side from which its corners run CLOCKWISE, in the engine's left-handed
/// world (+X right, +Y up, +Z forward). In coordinates that is: for a triangle (a, b, c),
/// <c>Vector3.Cross(b - a, c - a)</c> points out of the front face. A right-handed backend that mirrors one axis to
/// draw the same picture sees the same triangles clockwise on screen too, so it has to cull accordingly (or swap
/// two indices per triangle) when it uploads.
/// </remarks>
public sealed class MeshData
{
    /// <summary>A mesh over the given arrays (kept, not copied).</summary>
    /// <exception cref="ArgumentException">Array lengths disagree, the index count is not a multiple of 3, or an index is out of range.</exception>
    public MeshData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length)
            throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices", nameof(normals));
        if (uvs.Length != vertices.Length)
            throw new ArgumentException($"{uvs.Length} UVs for {vertices.Length} vertices", nameof(uvs));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"{indices.Length} indices is not a whole number of triangles", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"indices[{i}] = {indices[i]} is outside 0..{vertices.Length - 1}", nameof(indices));
        Vertices = vertices;
        Normals = normals;
        UVs = uvs;
        Indices = indices;
    }

    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UVs { get; }

    /// <summary>Three indices per triangle, front faces clockwise (see the class remarks).</summary>
    public int[] Indices { get; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>True when every index fits a 16-bit index buffer.</summary>
    public bool FitsUShort => Vertices.Length <= ushort.MaxValue + 1;

    /// <summary>The indices as a 16-bit buffer.</summary>
    /// <exception cref="InvalidOperationException">The mesh has too many vertices (<see cref="FitsUShort"/> is false).</exception>
    public ushort[] ToUShortIndices()
    {
        if (!FitsUShort)
            throw new InvalidOperationException($"{Vertices.Length} vertices do not fit 16-bit indices; split the mesh");
        var result = new ushort[Indices.Length];
        for (int i = 0; i < result.Length; i++) result[i] = (ushort)Indices[i];
        return result;
    }
}
