using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// What the runner sees of the road: a raised asphalt slab in alternating light and dark bands (so speed and curves
/// read at a glance), white edge lines, a dashed centre line, red-and-white kerbs on both sides and a grass field
/// below. Built once per level from the path as a few vertex-coloured meshes; nothing here collides.
/// </summary>
public static class RoadVisuals
{
    public const string NodeName = "RoadVisual";

    public static readonly Color AsphaltLight = new(0.36f, 0.37f, 0.4f);
    public static readonly Color AsphaltDark = new(0.3f, 0.31f, 0.34f);
    public static readonly Color Marking = new(0.95f, 0.95f, 0.92f);
    public static readonly Color KerbRed = new(0.85f, 0.16f, 0.14f);
    public static readonly Color KerbWhite = new(0.96f, 0.96f, 0.96f);
    public static readonly Color Grass = new(0.42f, 0.7f, 0.32f);

    const float Step = 0.5f;          // distance between cross-sections
    const float Band = 4f;            // length of one asphalt band
    const float Depth = 0.35f;        // how far the slab's sides reach down
    const float KerbWidth = 0.35f, KerbHeight = 0.08f, KerbLength = 1f;
    const float DashLength = 2f, DashGap = 2f;

    static readonly Material VertexColoured = new("Road", Color.White);

    /// <summary>
    /// Replaces the visual of the road under <paramref name="owner"/> with one along <paramref name="path"/>. The
    /// asphalt and its markings leave out every <paramref name="cuts"/> rectangle (the pits draw themselves there).
    /// </summary>
    public static SceneNode Build(SceneNode owner, LevelPath path, float width, IReadOnlyList<RoadCut.Span>? cuts = null)
    {
        cuts ??= [];
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(path);
        owner.Find(NodeName)?.Destroy();
        var root = new SceneNode(NodeName, owner);
        float half = width * 0.5f, length = path.Length;

        var surface = new Strips();
        for (float d = 0f, band = 0; d < length; d += Band, band++)
            AddFlat(surface, path, d, MathF.Min(d + Band, length), -half, half, 0f, band % 2 == 0 ? AsphaltLight : AsphaltDark, cuts);
        // the slab's sides, so the road stands out from the field
        surface.Add(path, 0f, length, -half, -half, -Depth, 0f, AsphaltDark);
        surface.Add(path, 0f, length, half, half, 0f, -Depth, AsphaltDark);
        Attach(root, "Surface", surface);

        var markings = new Strips();
        const float lift = 0.01f, line = 0.12f, inset = 0.12f;
        AddFlat(markings, path, 0f, length, -half + inset, -half + inset + line, lift, Marking, cuts);
        AddFlat(markings, path, 0f, length, half - inset - line, half - inset, lift, Marking, cuts);
        for (float d = DashGap; d < length; d += DashLength + DashGap)
            AddFlat(markings, path, d, MathF.Min(d + DashLength, length), -line * 0.5f, line * 0.5f, lift, Marking, cuts);
        Attach(root, "Markings", markings);

        var kerbs = new Strips();
        int block = 0;
        for (float d = 0f; d < length; d += KerbLength, block++)
        {
            float e = MathF.Min(d + KerbLength, length);
            var c = block % 2 == 0 ? KerbRed : KerbWhite;
            // left kerb: top, then the outer face
            kerbs.Add(path, d, e, -half - KerbWidth, -half, KerbHeight, KerbHeight, c);
            kerbs.Add(path, d, e, -half - KerbWidth, -half - KerbWidth, -Depth, KerbHeight, c);
            // right kerb
            kerbs.Add(path, d, e, half, half + KerbWidth, KerbHeight, KerbHeight, c);
            kerbs.Add(path, d, e, half + KerbWidth, half + KerbWidth, KerbHeight, -Depth, c);
        }
        // the kerbs' inner faces, up from the asphalt
        kerbs.Add(path, 0f, length, -half, -half, KerbHeight, 0f, KerbWhite);
        kerbs.Add(path, 0f, length, half, half, 0f, KerbHeight, KerbWhite);
        Attach(root, "Kerbs", kerbs);

        AddField(root, path);
        return root;
    }

    /// <summary>A flat strip from <paramref name="d0"/> to <paramref name="d1"/> between two sideways offsets, minus the cuts.</summary>
    static void AddFlat(Strips strips, LevelPath path, float d0, float d1, float a, float b, float height, Color color, IReadOnlyList<RoadCut.Span> cuts)
    {
        var stops = new List<float>(4) { d0, d1 };
        foreach (var c in cuts)
        {
            if (c.From > d0 && c.From < d1) stops.Add(c.From);
            if (c.To > d0 && c.To < d1) stops.Add(c.To);
        }
        if (stops.Count == 2)
        {
            AddPieces(strips, path, d0, d1, a, b, height, color, cuts);
            return;
        }
        stops.Sort();
        for (int i = 0; i + 1 < stops.Count; i++) AddPieces(strips, path, stops[i], stops[i + 1], a, b, height, color, cuts);
    }

    /// <summary>The parts of [<paramref name="a"/>, <paramref name="b"/>] that no cut covers over one stretch without cut boundaries.</summary>
    static void AddPieces(Strips strips, LevelPath path, float d0, float d1, float a, float b, float height, Color color, IReadOnlyList<RoadCut.Span> cuts)
    {
        if (d1 - d0 <= 1e-4f) return;
        float mid = (d0 + d1) * 0.5f;
        Span<(float Lo, float Hi)> pieces = stackalloc (float, float)[cuts.Count + 1];
        int count = 0;
        pieces[count++] = (a, b);
        foreach (var c in cuts)
        {
            if (mid <= c.From || mid >= c.To) continue;
            // remove [Left, Right] from every piece (a piece is split in two at most; the cut count bounds the pieces)
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var (lo, hi) = pieces[i];
                if (c.Right <= lo || c.Left >= hi) continue;
                pieces[i] = (lo, MathF.Max(lo, c.Left));
                if (c.Right < hi && count < pieces.Length) pieces[count++] = (c.Right, hi);
            }
        }
        for (int i = 0; i < count; i++)
            if (pieces[i].Hi - pieces[i].Lo > 1e-3f) strips.Add(path, d0, d1, pieces[i].Lo, pieces[i].Hi, height, height, color);
    }

    static void Attach(SceneNode root, string name, Strips strips)
    {
        var node = new SceneNode(name, root);
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = strips.ToMesh(name);
        r.SharedMaterial = VertexColoured;
        r.CastShadows = false;
    }

    /// <summary>A grass field under the whole level, a little below the slab's bottom.</summary>
    static void AddField(SceneNode root, LevelPath path)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (float d = 0f; d <= path.Length; d += 5f)
        {
            var p = path.GetPointAtDistance(d);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        const float margin = 120f;
        float size = MathF.Max(max.X - min.X, max.Z - min.Z) + 2f * margin;
        var centre = (min + max) * 0.5f;
        var node = new SceneNode("Field", root)
        {
            Position = new Vector3(centre.X, min.Y - Depth - 0.02f, centre.Z),
            LocalScale = new Vector3(size / 10f, 1f, size / 10f),
        };
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = FlexRun.Engine.Mesh.Plane(10f, 1);
        r.SharedMaterial = new Material("Field", Grass);
        r.CastShadows = false;
    }

    /// <summary>Collects quad strips that follow the path, each with its own vertices so colours stay sharp.</summary>
    sealed class Strips
    {
        readonly List<Vector3> vertices = new();
        readonly List<Vector3> normals = new();
        readonly List<Color> colors = new();
        readonly List<int> indices = new();

        /// <summary>
        /// A strip from distance <paramref name="d0"/> to <paramref name="d1"/> between two edges given as (sideways
        /// offset, height) pairs: a = (<paramref name="offsetA"/>, <paramref name="heightA"/>), b likewise. Its front
        /// faces the side of cross(forward, b − a): left to right faces up, bottom to top on the left faces left.
        /// </summary>
        public void Add(LevelPath path, float d0, float d1, float offsetA, float offsetB, float heightA, float heightB, Color color)
        {
            if (d1 - d0 <= 1e-4f) return;
            int sections = Math.Max(1, (int)MathF.Ceiling((d1 - d0) / Step));
            int first = vertices.Count;
            for (int i = 0; i <= sections; i++)
            {
                float d = d0 + (d1 - d0) * i / sections;
                var p = path.GetPointAtDistance(d);
                var t = path.GetDirectionAtDistance(d);
                var n = path.GetNormalAtDistance(d);
                var up = Vector3.Normalize(Vector3.Cross(t, n));
                var a = p + n * offsetA + up * heightA;
                var b = p + n * offsetB + up * heightB;
                var across = b - a;
                var face = across.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(t, across)) : up;
                vertices.Add(a);
                vertices.Add(b);
                normals.Add(face);
                normals.Add(face);
                colors.Add(color);
                colors.Add(color);
            }
            for (int i = 0; i < sections; i++)
            {
                int a0 = first + 2 * i, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                indices.Add(a0); indices.Add(a1); indices.Add(b0);
                indices.Add(b0); indices.Add(a1); indices.Add(b1);
            }
        }

        public FlexRun.Engine.Mesh ToMesh(string name)
        {
            var mesh = new FlexRun.Engine.Mesh(name);
            mesh.SetData(vertices.ToArray(), normals.ToArray(), new Vector2[vertices.Count], colors.ToArray(), indices.ToArray());
            return mesh;
        }
    }
}
