/*
 * Builds the primitive meshes on first request and caches one read-only instance per set of shape
 * parameters. Each factory clamps its counts, then passes Shared a build function that fills a
 * MeshBuilder, mostly through Box, Lathe and Disc. The builder settles triangle winding and drops
 * collapsed triangles, so the shape code only needs correct normals and corner order. Callers
 * share the result and must clone it before editing.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace FlexRun.Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// The key must hold every parameter that changes the shape, or a request would get another
    /// shape's mesh. Each distinct size adds an entry, so continuously varying sizes are better
    /// done by scaling.
    /// </summary>
    static readonly ConcurrentDictionary<(string Kind, float A, float B, int C, int D), Mesh> primitives = new();

    /// <summary>
    /// Threads racing on a new key may each run the build, but GetOrAdd hands them all the one
    /// stored mesh.
    /// </summary>
    static Mesh Shared(string kind, float a, float b, int c, int d, Func<Mesh> build) =>
        primitives.GetOrAdd((kind, a, b, c, d), _ => build().MakeReadOnly());

    /// <summary>Unit cube centred on the origin (shared, read-only).</summary>
    public static Mesh Cube() => Shared("cube", 1, 1, 0, 0, () =>
    {
        var b = new MeshBuilder("Cube");
        Box(b, Vector3.Zero, Vector3.One);
        return b.Build();
    });

    /// <summary>Sphere of diameter 1 (shared, read-only per segment count).</summary>
    public static Mesh Sphere(int segments = 24)
    {
        // Clamped before the key is made, so Sphere(2) and Sphere(4) share one mesh.
        segments = Math.Max(segments, 4);
        return Shared("sphere", 0.5f, 0, segments, 0, () =>
        {
            // The default 24 segments give 12 rings of 15° each, hence 13 profile rows.
            int rings = Math.Max(segments / 2, 2);
            var profile = new (float R, float Y, Vector2 N)[rings + 1];
            for (int k = 0; k <= rings; k++)
            {
                float a = MathF.PI * k / rings - MathF.PI / 2f;   // -90° (bottom) .. 90° (top)
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                profile[k] = (0.5f * n.X, 0.5f * n.Y, n);
            }
            var b = new MeshBuilder("Sphere");
            Lathe(b, profile, segments);
            return b.Build();
        });
    }

    /// <summary>Cylinder along Y centred on the origin, diameter 1 and height 2 by default (shared, read-only).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(segments, 3);
        return Shared("cylinder", radius, height, segments, 0, () =>
        {
            var b = new MeshBuilder("Cylinder");
            float h = height / 2f;
            // Both rows have a horizontal normal, so the wall shades as round but straight. The
            // discs add their own rim vertices with vertical normals, which keeps the edge hard.
            Lathe(b, new[] { (radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX) }, segments);
            Disc(b, new Vector3(0, h, 0), radius, up: true, segments);
            Disc(b, new Vector3(0, -h, 0), radius, up: false, segments);
            return b.Build();
        });
    }

    /// <summary>Capsule along Y: total height 2 and radius 0.5 by default (shared, read-only).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(segments, 4);
        return Shared("capsule", radius, height, segments, 0, () =>
        {
            // Half the length of the straight part: 0.5 by default. A height below twice the
            // radius gives 0, leaving a sphere of the full radius.
            float half = MathF.Max(height / 2f - radius, 0f);
            int cap = Math.Max(segments / 4, 2);
            var profile = new List<(float, float, Vector2)>();
            for (int k = 0; k <= cap; k++)
            {
                float a = -MathF.PI / 2f + MathF.PI / 2f * k / cap;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                profile.Add((radius * n.X, -half + radius * n.Y, n));
            }
            // The equator row is repeated, at +half instead of -half; the band between the two
            // rows is the straight wall. With half at 0 that band collapses and its triangles are
            // dropped.
            for (int k = 0; k <= cap; k++)
            {
                float a = MathF.PI / 2f * k / cap;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                profile.Add((radius * n.X, half + radius * n.Y, n));
            }
            var b = new MeshBuilder("Capsule");
            Lathe(b, profile.ToArray(), segments);
            return b.Build();
        });
    }

    /// <summary>Cone along Y: base of radius 0.5 at y = -height/2, apex at +height/2 (shared, read-only).</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(segments, 3);
        return Shared("cone", radius, height, segments, 0, () =>
        {
            float h = height / 2f;
            // The side runs along (-radius, height), and (height, radius) is perpendicular to it.
            // The defaults give about (0.894, 0.447).
            var n = Vector2.Normalize(new Vector2(height, radius));   // slant normal in the (r, y) plane
            var b = new MeshBuilder("Cone");
            // The apex row has one vertex per column, all at the same point, so each keeps the
            // normal of its own direction.
            Lathe(b, new[] { (radius, -h, n), (0f, h, n) }, segments);
            Disc(b, new Vector3(0, -h, 0), radius, up: false, segments);
            return b.Build();
        });
    }

    /// <summary>Flat square in the XZ plane facing +Y, 10 × 10 by default (shared, read-only).</summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        subdivisions = Math.Max(subdivisions, 1);
        return Shared("plane", size, 0, subdivisions, 0, () =>
        {
            var b = new MeshBuilder("Plane");
            int n = subdivisions;
            for (int z = 0; z <= n; z++)
                for (int x = 0; x <= n; x++)
                    b.Vertex(new Vector3((x / (float)n - 0.5f) * size, 0, (z / (float)n - 0.5f) * size), Vector3.UnitY, new Vector2(x / (float)n, z / (float)n));
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    // Rows are n + 1 vertices apart. With n = 10, the cell at x = 0, z = 1 starts
                    // at 11 and uses 11, 12, 23 and 22.
                    int i = z * (n + 1) + x;
                    b.Quad(i, i + 1, i + n + 2, i + n + 1);
                }
            return b.Build();
        });
    }

    /// <summary>Unit square in the XY plane facing -Z (towards a camera looking along +Z) (shared, read-only).</summary>
    public static Mesh Quad() => Shared("quad", 1, 0, 0, 0, () =>
    {
        var b = new MeshBuilder("Quad");
        var n = -Vector3.UnitZ;
        int i = b.Vertex(new(-0.5f, -0.5f, 0), n, new(0, 0));
        b.Vertex(new(0.5f, -0.5f, 0), n, new(1, 0));
        b.Vertex(new(0.5f, 0.5f, 0), n, new(1, 1));
        b.Vertex(new(-0.5f, 0.5f, 0), n, new(0, 1));
        // This order faces +Z, against the normals, so the builder swaps two corners of each
        // triangle.
        b.Quad(i, i + 1, i + 2, i + 3);
        return b.Build();
    });

    /// <summary>Ring around the Y axis (shared, read-only).</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 32, int sides = 12)
    {
        segments = Math.Max(segments, 3);
        sides = Math.Max(sides, 3);
        return Shared("torus", radius, tubeRadius, segments, sides, () =>
        {
            // The last row repeats the first to close the tube, so the texture's V can run from 0
            // to 1 without wrapping back.
            var profile = new (float R, float Y, Vector2 N)[sides + 1];
            for (int k = 0; k <= sides; k++)
            {
                float a = MathF.Tau * k / sides;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                profile[k] = (radius + tubeRadius * n.X, tubeRadius * n.Y, n);
            }
            var b = new MeshBuilder("Torus");
            Lathe(b, profile, segments);
            return b.Build();
        });
    }

    // ------------------------------------------------------------------ building blocks

    static void Box(MeshBuilder b, Vector3 center, Vector3 size)
    {
        // Each face gets four vertices of its own, 24 in all, because corners shared between faces
        // could not hold separate flat normals.
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var h = size / 2f;
        foreach (var n in normals)
        {
            // two axes across the face
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // Needs u perpendicular to n, which is why the Y faces use X for u; a parallel pair
            // would give zero and collapse the face.
            var v = Vector3.Cross(n, u);
            int i = b.Vertex(center + (n - u - v) * h, n, new(0, 0));
            b.Vertex(center + (n + u - v) * h, n, new(1, 0));
            b.Vertex(center + (n + u + v) * h, n, new(1, 1));
            b.Vertex(center + (n - u + v) * h, n, new(0, 1));
            b.Quad(i, i + 1, i + 2, i + 3);
        }
    }

    /// <summary>Surface of revolution about Y of a profile of (radius, height, normal in the radius-height plane).</summary>
    static void Lathe(MeshBuilder b, (float R, float Y, Vector2 N)[] profile, int segments)
    {
        // Indices are offset by what the builder already holds, so a lathe can follow other
        // shapes.
        int start = b.Count;
        for (int k = 0; k < profile.Length; k++)
        {
            var (r, y, n) = profile[k];
            // Runs one step past the last segment: the seam column is doubled so U can be 1 there
            // and 0 at the start. The profile needs at least two rows, since V divides by its
            // length minus one.
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float c = MathF.Cos(a), si = MathF.Sin(a);
                b.Vertex(new Vector3(r * c, y, r * si), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * si)),
                    new Vector2(s / (float)segments, k / (float)(profile.Length - 1)));
            }
        }
        int row = segments + 1;
        for (int k = 0; k + 1 < profile.Length; k++)
            for (int s = 0; s < segments; s++)
            {
                // With 24 segments a row is 25 vertices, so k = 1, s = 0 joins start + 25, 26, 51
                // and 50.
                int i = start + k * row + s;
                b.Quad(i, i + 1, i + row + 1, i + row);
            }
    }

    /// <summary>
    /// A fan around a centre vertex, its texture a circle inside the unit square. The up flag only
    /// picks the normal; the builder turns the triangles to match.
    /// </summary>
    static void Disc(MeshBuilder b, Vector3 center, float radius, bool up, int segments)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.Vertex(center, n, new(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            b.Vertex(center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, n, new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int s = 0; s < segments; s++) b.Triangle(c, c + 1 + s, c + 2 + s);
    }
}

/// <summary>
/// Collects vertices and triangles. Triangles are turned so that they face the way their vertex normals
/// point (clockwise seen from the front), whatever order they were given in.
/// </summary>
internal sealed class MeshBuilder(string name)
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();

    public int Count => positions.Count;

    /// <summary>
    /// Returns the new vertex's index, which callers use as the base for the corners they add next.
    /// </summary>
    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        // The cross product's length is twice the triangle's area, so the limit drops areas below
        // about 5e-8.
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-14f) return;   // collapsed (at a pole or an apex)
        // The cross product points out of the front face. If it opposes the summed normals,
        // swapping two corners turns the triangle round.
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>
    /// Corners must go round the edge, since the split is along a to c. Each half is checked alone,
    /// so at a pole one can vanish while the other stays.
    /// </summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// SetData checks and copies the lists and computes the bounds; the default argument means no
    /// vertex colours.
    /// </summary>
    public Mesh Build()
    {
        var m = new Mesh(name);
        m.SetData(positions.ToArray(), normals.ToArray(), uvs.ToArray(), default, indices.ToArray());
        return m;
    }
}
