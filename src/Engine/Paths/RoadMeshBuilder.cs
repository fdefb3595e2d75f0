using System.Numerics;

namespace FlexRun.Engine;

/// <summary>Builds the road mesh along a <see cref="LevelPath"/>.</summary>
public static class RoadMeshBuilder
{
    /// <summary>Most vertices a road mesh gets, so that it always fits 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// A road strip <paramref name="width"/> wide centred on the path: the left and right edges lie at ∓width/2 along
    /// the path normal (the normal points right). The top faces up (cross(tangent, normal)); u runs 0 (left) to 1
    /// (right), v = distance along the path / <paramref name="uvTile"/>. With <paramref name="thickness"/> &gt; 0 the
    /// road becomes a slab: a bottom face, side walls and end caps (v along the length, u 0 at the top edge to 1 at
    /// the bottom edge on the walls), each face with its own vertices so edges stay sharp.
    /// </summary>
    /// <param name="spacing">Distance between cross-sections; the last one is at the path's end. If the mesh would exceed
    /// <see cref="MaxVertices"/>, the spacing is widened just enough to fit.</param>
    /// <remarks>Curves tighter than width/2 fold the inner edge over itself; keep path radii above half the road width.</remarks>
    public static MeshData Build(LevelPath path, float width, float spacing, float thickness = 0f, float uvTile = 1f)
    {
        ArgumentNullException.ThrowIfNull(path);
        Positive(width, nameof(width));
        Positive(spacing, nameof(spacing));
        Positive(uvTile, nameof(uvTile));
        if (!(thickness >= 0f) || !float.IsFinite(thickness))
            throw new ArgumentOutOfRangeException(nameof(thickness), thickness, "must be zero or a positive finite number");

        bool solid = thickness > 0f;
        int perRing = solid ? 8 : 2, extra = solid ? 8 : 0;
        int maxSections = (MaxVertices - extra) / perRing - 1;
        int sections = (int)Math.Clamp(MathF.Ceiling(path.Length / spacing), 1f, maxSections);
        int rings = sections + 1;

        var vertices = new Vector3[perRing * rings + extra];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        var indices = new int[(solid ? 24 : 6) * sections + (solid ? 12 : 0)];

        // Vertex blocks, two vertices (left, right or top, bottom) per ring each.
        int top = 0, bottom = 2 * rings, leftWall = 4 * rings, rightWall = 6 * rings, caps = 8 * rings;
        float half = width * 0.5f;
        Vector3 firstT = default, lastT = default;
        for (int i = 0; i < rings; i++)
        {
            float d = i == sections ? path.Length : path.Length * i / sections;
            path.GetFrameAtDistance(d, out Vector3 p, out Vector3 t, out Vector3 n);
            Vector3 up = Vector3.Normalize(Vector3.Cross(t, n));
            Vector3 l = p - n * half, r = p + n * half;
            float v = d / uvTile;
            Set(vertices, normals, uvs, top + 2 * i, l, up, new Vector2(0f, v));
            Set(vertices, normals, uvs, top + 2 * i + 1, r, up, new Vector2(1f, v));
            if (!solid) continue;

            Vector3 drop = up * thickness;
            Set(vertices, normals, uvs, bottom + 2 * i, l - drop, -up, new Vector2(0f, v));
            Set(vertices, normals, uvs, bottom + 2 * i + 1, r - drop, -up, new Vector2(1f, v));
            Set(vertices, normals, uvs, leftWall + 2 * i, l, -n, new Vector2(0f, v));
            Set(vertices, normals, uvs, leftWall + 2 * i + 1, l - drop, -n, new Vector2(1f, v));
            Set(vertices, normals, uvs, rightWall + 2 * i, r, n, new Vector2(0f, v));
            Set(vertices, normals, uvs, rightWall + 2 * i + 1, r - drop, n, new Vector2(1f, v));
            if (i == 0) firstT = t;
            if (i == sections) lastT = t;
        }

        int w = 0;
        for (int i = 0; i < sections; i++)
        {
            int a = 2 * i, b = 2 * (i + 1);
            // Per block: [a] and [a + 1] are this ring's pair, [b] and [b + 1] the next ring's.
            Quad(indices, ref w, top + a, top + b, top + b + 1, top + a + 1);               // left, left', right', right
            if (!solid) continue;
            Quad(indices, ref w, bottom + a, bottom + a + 1, bottom + b + 1, bottom + b);
            Quad(indices, ref w, leftWall + a, leftWall + a + 1, leftWall + b + 1, leftWall + b);
            Quad(indices, ref w, rightWall + a, rightWall + b, rightWall + b + 1, rightWall + a + 1);
        }

        if (solid)
        {
            // Caps: top-left, top-right, bottom-right, bottom-left of the first and the last ring.
            int f = 0, e = 2 * sections;
            Vector3 c0 = vertices[top + f], c1 = vertices[top + f + 1], c2 = vertices[bottom + f + 1], c3 = vertices[bottom + f];
            Vector3 d0 = vertices[top + e], d1 = vertices[top + e + 1], d2 = vertices[bottom + e + 1], d3 = vertices[bottom + e];
            for (int j = 0; j < 4; j++)
            {
                normals[caps + j] = -firstT;
                normals[caps + 4 + j] = lastT;
            }
            vertices[caps] = c0; vertices[caps + 1] = c1; vertices[caps + 2] = c2; vertices[caps + 3] = c3;
            vertices[caps + 4] = d0; vertices[caps + 5] = d1; vertices[caps + 6] = d2; vertices[caps + 7] = d3;
            uvs[caps] = new Vector2(0f, 0f); uvs[caps + 1] = new Vector2(1f, 0f);
            uvs[caps + 2] = new Vector2(1f, 1f); uvs[caps + 3] = new Vector2(0f, 1f);
            uvs[caps + 4] = new Vector2(1f, 0f); uvs[caps + 5] = new Vector2(0f, 0f);
            uvs[caps + 6] = new Vector2(0f, 1f); uvs[caps + 7] = new Vector2(1f, 1f);
            Quad(indices, ref w, caps, caps + 1, caps + 2, caps + 3);          // faces back along the path
            Quad(indices, ref w, caps + 4, caps + 7, caps + 6, caps + 5);      // faces forward
        }
        return new MeshData(vertices, normals, uvs, indices);
    }

    static void Set(Vector3[] v, Vector3[] n, Vector2[] uv, int i, Vector3 pos, Vector3 normal, Vector2 texcoord)
    {
        v[i] = pos;
        n[i] = normal;
        uv[i] = texcoord;
    }

    /// <summary>Two triangles (a, b, c) and (a, c, d); a→b→c→d runs clockwise seen from the front.</summary>
    static void Quad(int[] idx, ref int w, int a, int b, int c, int d)
    {
        idx[w++] = a; idx[w++] = b; idx[w++] = c;
        idx[w++] = a; idx[w++] = c; idx[w++] = d;
    }

    static void Positive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "must be a positive finite number");
    }
}
