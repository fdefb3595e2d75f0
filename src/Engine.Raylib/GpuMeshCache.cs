using System.Numerics;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace FlexRun.Engine.Raylib;

/// <summary>An engine mesh uploaded to the GPU: one raylib mesh per 65,535 vertices.</summary>
public sealed class GpuMesh
{
    public RlMesh[] Parts = Array.Empty<RlMesh>();
    public int Version;
    public int LastUsedFrame;
}

/// <summary>
/// Uploads engine meshes on first use and again when their version changes; meshes nobody drew for a while
/// are unloaded. Triangles are reversed on the way (see <see cref="RaylibMath"/>), and a mesh with more
/// vertices than raylib's 16-bit indices reach is cut into several.
/// </summary>
public sealed unsafe class GpuMeshCache : IDisposable
{
    public const int MaxVerticesPerPart = 65535;
    const int PruneEvery = 600, PruneAge = 1200;

    readonly Dictionary<Mesh, GpuMesh> meshes = new();
    readonly List<Mesh> pruneBuffer = new();
    int lastPrune;

    public int Count => meshes.Count;

    /// <summary>The uploaded form of <paramref name="mesh"/>, or null when it has no triangles.</summary>
    public GpuMesh? Get(Mesh mesh, int frame)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Version = mesh.Version - 1 };
            meshes.Add(mesh, gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            Unload(gpu);
            gpu.Parts = Upload(mesh);
            gpu.Version = mesh.Version;
        }
        gpu.LastUsedFrame = frame;
        return gpu.Parts.Length == 0 ? null : gpu;
    }

    public void Prune(int frame)
    {
        if (frame - lastPrune < PruneEvery) return;
        lastPrune = frame;
        pruneBuffer.Clear();
        foreach (var (mesh, gpu) in meshes)
            if (frame - gpu.LastUsedFrame > PruneAge) pruneBuffer.Add(mesh);
        foreach (var mesh in pruneBuffer)
        {
            Unload(meshes[mesh]);
            meshes.Remove(mesh);
        }
        pruneBuffer.Clear();
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts) UnloadMesh(part);
        gpu.Parts = Array.Empty<RlMesh>();
    }

    static RlMesh[] Upload(Mesh mesh)
    {
        var idx = mesh.Indices;
        if (idx.Length == 0) return Array.Empty<RlMesh>();
        if (mesh.VertexCount <= MaxVerticesPerPart) return [UploadPart(mesh, null, idx)];
        var pieces = Split(idx, MaxVerticesPerPart);
        var parts = new RlMesh[pieces.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = UploadPart(mesh, pieces[i].SourceOf, pieces[i].Triangles);
        return parts;
    }

    /// <summary>
    /// Cuts a triangle list into pieces of at most <paramref name="maxVertices"/> vertices, triangle by
    /// triangle: each piece lists the source vertex of each of its vertices and its triangles in those.
    /// </summary>
    internal static List<(List<int> SourceOf, int[] Triangles)> Split(ReadOnlySpan<int> indices, int maxVertices)
    {
        var pieces = new List<(List<int>, int[])>();
        var remap = new Dictionary<int, int>();
        var sourceOf = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (!remap.ContainsKey(indices[t + k]) && (k == 0 || indices[t + k] != indices[t]) && (k < 2 || indices[t + 2] != indices[t + 1])) fresh++;
            if (remap.Count + fresh > maxVertices)
            {
                pieces.Add((sourceOf, local.ToArray()));
                remap.Clear();
                sourceOf = new List<int>();
                local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (!remap.TryGetValue(v, out int l))
                {
                    l = sourceOf.Count;
                    remap.Add(v, l);
                    sourceOf.Add(v);
                }
                local.Add(l);
            }
        }
        if (local.Count > 0) pieces.Add((sourceOf, local.ToArray()));
        return pieces;
    }

    /// <summary>Uploads the vertices <paramref name="sourceOf"/> (all of them when null) with triangles in local indices.</summary>
    static RlMesh UploadPart(Mesh mesh, List<int>? sourceOf, ReadOnlySpan<int> triangles)
    {
        int n = sourceOf?.Count ?? mesh.VertexCount;
        var rm = new RlMesh(n, triangles.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        if (mesh.HasColors) rm.AllocColors();

        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var srcPos = mesh.Vertices;
        var srcNor = mesh.Normals;
        var srcUv = mesh.UVs;
        var srcCol = mesh.Colors;
        var col = mesh.HasColors ? rm.ColorsAs<Raylib_cs.Color>() : default;
        for (int i = 0; i < n; i++)
        {
            int s = sourceOf?[i] ?? i;
            pos[i] = srcPos[s];
            nor[i] = srcNor[s];
            uv[i] = srcUv[s];
            if (mesh.HasColors) col[i] = RaylibMath.ToRaylib(srcCol[s]);
        }
        var ind = rm.IndicesAs<ushort>();
        for (int t = 0; t < triangles.Length; t += 3)
        {
            // engine fronts are clockwise on screen, OpenGL's counter-clockwise: swap two corners
            ind[t] = (ushort)triangles[t];
            ind[t + 1] = (ushort)triangles[t + 2];
            ind[t + 2] = (ushort)triangles[t + 1];
        }
        UploadMesh(ref rm, false);
        return rm;
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Unload(gpu);
        meshes.Clear();
    }
}
