using System.Numerics;
using System.Runtime.CompilerServices;

namespace FlexRun.Engine;

/// <summary>The surface a <see cref="SurfaceNets"/> pass found: welded vertices, their normals and triangles.</summary>
public sealed class SurfaceMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required int[] Indices { get; init; }
    /// <summary>Field samples taken to make it (a measure of the work done).</summary>
    public int Samples { get; init; }
}

/// <summary>
/// Meshes the zero surface of a <see cref="DistanceShapes"/> field with surface nets: one vertex per grid cell the
/// surface crosses, moved onto the surface along the field's gradient, and one quad across every grid edge the
/// surface cuts. The result is closed and welded wherever the shape's parts are at least a couple of cells thick.
/// Only blocks of cells near the surface are sampled in full, each with only the primitives that can reach it; the
/// blocks are worked on in parallel, and the result is the same whatever the number of threads.
/// </summary>
public static class SurfaceNets
{
    const int Block = 4;

    sealed class Grid
    {
        public required DistanceShapes Field;
        public required Vector3 Origin;
        public required float Cell;
        public required int Bx, By, Bz, Nx, Ny, Nz;
        public required float[] Values;
        public required int[]?[] Candidates;
        public int Cx => Nx + 1;
        public int Cy => Ny + 1;
        public Vector3 Corner(int x, int y, int z) => Origin + new Vector3(x, y, z) * Cell;
        public float Value(int x, int y, int z) => Values[x + Cx * (y + Cy * z)];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SurfaceMesh Build(DistanceShapes field, float cell)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (!(cell > 0f)) throw new ArgumentOutOfRangeException(nameof(cell), cell, "the cell size must be positive");
        field.Freeze();
        var bounds = field.GetBounds(2.5f * cell);
        int bx = Math.Max(1, (int)MathF.Ceiling(bounds.Size.X / (cell * Block)));
        int by = Math.Max(1, (int)MathF.Ceiling(bounds.Size.Y / (cell * Block)));
        int bz = Math.Max(1, (int)MathF.Ceiling(bounds.Size.Z / (cell * Block)));
        var g = new Grid
        {
            Field = field, Origin = bounds.Min, Cell = cell, Bx = bx, By = by, Bz = bz, Nx = bx * Block, Ny = by * Block, Nz = bz * Block,
            Values = new float[(bx * Block + 1) * (by * Block + 1) * (bz * Block + 1)],
            Candidates = new int[]?[bx * by * bz],
        };
        Array.Fill(g.Values, float.NaN);
        var farSign = new float[bx * by * bz];
        float half = Block * cell * 0.5f;
        float reach = half * MathF.Sqrt(3f) * 1.6f + cell;
        int samples = 0;

        // 1. which blocks the surface can pass through: those are sampled in full, with the primitives that reach them
        Parallel.For(0, bz, k =>
        {
            Span<int> scratch = stackalloc int[Math.Max(16, field.Count)];
            int taken = 0;
            for (int j = 0; j < by; j++)
                for (int i = 0; i < bx; i++)
                {
                    int b = i + bx * (j + by * k);
                    var center = g.Origin + new Vector3(i + 0.5f, j + 0.5f, k + 0.5f) * (Block * cell);
                    int n = field.Candidates(new Bounds(center, new Vector3(2f * half)), 2f * cell, scratch);
                    if (n == 0) { farSign[b] = 1f; continue; }
                    float dc = field.Distance(center, scratch[..n]);
                    taken++;
                    if (MathF.Abs(dc) > reach) { farSign[b] = dc > 0 ? 1f : -1f; continue; }
                    var cands = scratch[..n].ToArray();
                    g.Candidates[b] = cands;
                    for (int z = k * Block; z <= (k + 1) * Block; z++)
                        for (int y = j * Block; y <= (j + 1) * Block; y++)
                            for (int x = i * Block; x <= (i + 1) * Block; x++)
                            {
                                int c = x + g.Cx * (y + g.Cy * z);
                                // a corner shared with a neighbouring block may be sampled twice: the same value either way
                                if (!float.IsNaN(g.Values[c])) continue;
                                g.Values[c] = field.Distance(g.Corner(x, y, z), cands);
                                taken++;
                            }
                }
            Interlocked.Add(ref samples, taken);
        });
        // far blocks: every corner not sampled takes the block's side
        for (int k = 0; k < bz; k++)
            for (int j = 0; j < by; j++)
                for (int i = 0; i < bx; i++)
                {
                    int b = i + bx * (j + by * k);
                    if (g.Candidates[b] != null) continue;
                    float v = farSign[b] * 1e3f;
                    for (int z = k * Block; z <= (k + 1) * Block; z++)
                        for (int y = j * Block; y <= (j + 1) * Block; y++)
                            for (int x = i * Block; x <= (i + 1) * Block; x++)
                            {
                                int c = x + g.Cx * (y + g.Cy * z);
                                if (float.IsNaN(g.Values[c])) g.Values[c] = v;
                            }
                }

        // a face whose corners alternate inside and outside round it (a saddle: two thin sheets nearly touching) would
        // make the two cells either side of it neighbours twice over; closing the gap at that face keeps the surface
        // a manifold. A change can make a neighbouring face a saddle, hence a few passes.
        for (int pass = 0; pass < 4 && CloseSaddles(g) > 0; pass++) { }

        // 2. a vertex in every cell the surface crosses, on the surface: worked out per block, numbered in block order
        int blocks = bx * by * bz;
        var blockVerts = new (int Cell, Vector3 P, Vector3 N)[blocks][];
        Parallel.For(0, blocks, b =>
        {
            var cands = g.Candidates[b];
            if (cands == null) { blockVerts[b] = []; return; }
            var list = new List<(int, Vector3, Vector3)>();
            int i = b % bx, j = b / bx % by, k = b / (bx * by);
            int taken = 0;
            Span<float> d = stackalloc float[8];
            for (int z = k * Block; z < (k + 1) * Block; z++)
                for (int y = j * Block; y < (j + 1) * Block; y++)
                    for (int x = i * Block; x < (i + 1) * Block; x++)
                    {
                        int inside = 0;
                        for (int q = 0; q < 8; q++)
                        {
                            d[q] = g.Value(x + (q & 1), y + ((q >> 1) & 1), z + (q >> 2));
                            if (d[q] < 0f) inside++;
                        }
                        if (inside == 0 || inside == 8) continue;
                        list.Add((x + g.Nx * (y + g.Ny * z), Place(g, cands, x, y, z, d, ref taken, out var n), n));
                    }
            blockVerts[b] = list.ToArray();
            Interlocked.Add(ref samples, taken);
        });
        var cellVertex = new int[g.Nx * g.Ny * g.Nz];
        Array.Fill(cellVertex, -1);
        int count = 0;
        foreach (var bv in blockVerts) count += bv.Length;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        int next = 0;
        foreach (var bv in blockVerts)
            foreach (var (c, p, n) in bv)
            {
                cellVertex[c] = next;
                positions[next] = p;
                normals[next++] = n;
            }

        // 3. a quad across every cut edge, joining the four cells round it
        var indices = new List<int>(count * 6);
        int nx = g.Nx, ny = g.Ny, nz = g.Nz;
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    if (cellVertex[x + nx * (y + ny * z)] < 0) continue;
                    float d0 = g.Value(x, y, z);
                    for (int axis = 0; axis < 3; axis++)
                    {
                        float d1 = g.Value(x + (axis == 0 ? 1 : 0), y + (axis == 1 ? 1 : 0), z + (axis == 2 ? 1 : 0));
                        if ((d0 < 0f) == (d1 < 0f)) continue;
                        // the other two axes: the cells sharing this edge lie at −1 and 0 along each
                        int u = (axis + 1) % 3, v = (axis + 2) % 3;
                        int a = CellAt(x, y, z, u, 0, v, 0), b = CellAt(x, y, z, u, -1, v, 0);
                        int c = CellAt(x, y, z, u, -1, v, -1), e = CellAt(x, y, z, u, 0, v, -1);
                        if (a < 0 || b < 0 || c < 0 || e < 0) continue;
                        var outward = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * (d0 < 0f ? 1f : -1f);
                        // split along the shorter diagonal
                        if (Vector3.DistanceSquared(positions[a], positions[c]) <= Vector3.DistanceSquared(positions[b], positions[e]))
                        {
                            Triangle(indices, positions, a, b, c, outward);
                            Triangle(indices, positions, a, c, e, outward);
                        }
                        else
                        {
                            Triangle(indices, positions, a, b, e, outward);
                            Triangle(indices, positions, b, c, e, outward);
                        }
                    }
                }

        return new SurfaceMesh { Positions = positions, Normals = normals, Indices = indices.ToArray(), Samples = samples };

        int CellAt(int x, int y, int z, int u, int du, int v, int dv)
        {
            Span<int> p = [x, y, z];
            p[u] += du;
            p[v] += dv;
            if (p[0] < 0 || p[1] < 0 || p[2] < 0 || p[0] >= nx || p[1] >= ny || p[2] >= nz) return -1;
            return cellVertex[p[0] + nx * (p[1] + ny * p[2])];
        }
    }

    /// <summary>Puts inside the outside corner nearest the surface of every saddle face; returns how many there were.</summary>
    static int CloseSaddles(Grid g)
    {
        int changed = 0;
        Span<int> c = stackalloc int[4];
        Span<int> p = stackalloc int[3];
        for (int b = 0; b < g.Candidates.Length; b++)
        {
            if (g.Candidates[b] == null) continue;
            int i = b % g.Bx, j = b / g.Bx % g.By, k = b / (g.Bx * g.By);
            for (int z = k * Block; z < (k + 1) * Block; z++)
                for (int y = j * Block; y < (j + 1) * Block; y++)
                    for (int x = i * Block; x < (i + 1) * Block; x++)
                        for (int axis = 0; axis < 3; axis++)
                        {
                            // the face of this cell across the axis at its low side, corners in order round it
                            int u = (axis + 1) % 3, v = (axis + 2) % 3;
                            for (int q = 0; q < 4; q++)
                            {
                                p[0] = x; p[1] = y; p[2] = z;
                                p[u] += q is 1 or 2 ? 1 : 0;
                                p[v] += q >= 2 ? 1 : 0;
                                c[q] = p[0] + g.Cx * (p[1] + g.Cy * p[2]);
                            }
                            var vals = g.Values;
                            bool s0 = vals[c[0]] < 0f, s1 = vals[c[1]] < 0f, s2 = vals[c[2]] < 0f, s3 = vals[c[3]] < 0f;
                            if (s0 != s2 || s1 != s3 || s0 == s1) continue;
                            int best = -1;
                            for (int q = 0; q < 4; q++)
                                if (vals[c[q]] >= 0f && (best < 0 || vals[c[q]] < vals[c[best]])) best = q;
                            vals[c[best]] = -1e-5f;
                            changed++;
                        }
        }
        return changed;
    }

    /// <summary>
    /// The vertex of a crossed cell: the mean of its edges' crossings, moved onto the surface by one Newton step along
    /// the cell's gradient (from its corners), kept within reach of the cell; and the field's normal there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 Place(Grid g, int[] cands, int x, int y, int z, ReadOnlySpan<float> d, ref int samples, out Vector3 normal)
    {
        var sum = Vector3.Zero;
        int crossings = 0;
        for (int q = 0; q < 8; q++)
            for (int axis = 0; axis < 3; axis++)
            {
                int r = q | (1 << axis);
                if (r == q) continue;
                if ((d[q] < 0f) == (d[r] < 0f)) continue;
                float t = d[q] / (d[q] - d[r]);
                var pq = new Vector3(q & 1, (q >> 1) & 1, q >> 2);
                var pr = new Vector3(r & 1, (r >> 1) & 1, r >> 2);
                sum += pq + (pr - pq) * t;
                crossings++;
            }
        float cell = g.Cell;
        var start = g.Corner(x, y, z) + sum / crossings * cell;
        var grad = new Vector3(
            d[1] + d[3] + d[5] + d[7] - d[0] - d[2] - d[4] - d[6],
            d[2] + d[3] + d[6] + d[7] - d[0] - d[1] - d[4] - d[5],
            d[4] + d[5] + d[6] + d[7] - d[0] - d[1] - d[2] - d[3]) / (4f * cell);
        var field = g.Field;
        var p = start;
        float g2 = grad.LengthSquared();
        if (g2 > 1e-12f)
        {
            float ds = field.Distance(p, cands);
            p -= grad * (ds / g2);
            var move = p - start;
            float len = move.Length();
            if (len > cell * 0.75f) p = start + move * (cell * 0.75f / len);
        }
        float h = cell * 0.2f;
        float dp = field.Distance(p, cands);
        var n = field.Gradient(p, dp, cands, h);
        samples += 5;
        normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        return p;
    }

    static void Triangle(List<int> indices, Vector3[] positions, int a, int b, int c, Vector3 outward)
    {
        if (a == b || b == c || a == c) return;
        // fronts face out: cross(b − a, c − a) along the outward side of the cut edge
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
