using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// What the runner sees of the road: a raised asphalt slab whose texture carries the grain and the painted lines,
/// kerb blocks in two alternating colours on both sides and a textured ground field below. Built once per level
/// from the path as a few meshes; nothing here collides. The look comes from a <see cref="RoadStyle"/> through the
/// <see cref="RoadLook"/> on the visual's root, which a zone restyles without rebuilding anything.
/// </summary>
public static class RoadVisuals
{
    public const string NodeName = "RoadVisual";

    const float Step = 0.5f;          // distance between cross-sections
    const float Depth = 0.35f;        // how far the slab's sides reach down
    const float KerbWidth = 0.35f, KerbHeight = 0.08f, KerbLength = 1f;

    /// <summary>Height of the ground field's top below the road's surface.</summary>
    public const float GroundDrop = Depth + 0.02f;

    /// <summary>
    /// Replaces the visual of the road under <paramref name="owner"/> with one along <paramref name="path"/>. The
    /// asphalt (with its painted lines) leaves out every <paramref name="cuts"/> rectangle: the pits draw themselves there.
    /// </summary>
    public static SceneNode Build(SceneNode owner, LevelPath path, float width, RoadStyle? style = null, IReadOnlyList<RoadCut.Span>? cuts = null)
    {
        cuts ??= [];
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(path);
        owner.Find(NodeName)?.Destroy();
        var root = new SceneNode(NodeName, owner);
        var look = root.AddComponent<RoadLook>();
        look.width = width;
        float half = width * 0.5f, length = path.Length;
        var frames = new Frames(path);

        // one texture repeat is as long as the road is wide, so the painted lines keep their proportions
        var surface = new Strips(frames);
        AddSurface(surface, 0f, length, half, 1f / width, cuts);
        Attach(root, "Surface", surface, look.Surface);

        // the slab's sides, so the road stands out from the field
        var sides = new Strips(frames);
        sides.Add(0f, length, -half, -half, -Depth, 0f, 0f, 1f, 0f);
        sides.Add(0f, length, half, half, 0f, -Depth, 0f, 1f, 0f);
        Attach(root, "Sides", sides, look.Sides);

        var kerbA = new Strips(frames);
        var kerbB = new Strips(frames);
        int block = 0;
        for (float d = 0f; d < length; d += KerbLength, block++)
        {
            float e = MathF.Min(d + KerbLength, length);
            var k = block % 2 == 0 ? kerbA : kerbB;
            // left kerb: top, then the outer face
            k.Add(d, e, -half - KerbWidth, -half, KerbHeight, KerbHeight, 0f, 1f, 0f);
            k.Add(d, e, -half - KerbWidth, -half - KerbWidth, -Depth, KerbHeight, 0f, 1f, 0f);
            // right kerb
            k.Add(d, e, half, half + KerbWidth, KerbHeight, KerbHeight, 0f, 1f, 0f);
            k.Add(d, e, half + KerbWidth, half + KerbWidth, KerbHeight, -Depth, 0f, 1f, 0f);
        }
        // the kerbs' inner faces, up from the asphalt
        kerbB.Add(0f, length, -half, -half, KerbHeight, 0f, 0f, 1f, 0f);
        kerbB.Add(0f, length, half, half, 0f, KerbHeight, 0f, 1f, 0f);
        Attach(root, "KerbsA", kerbA, look.KerbA);
        Attach(root, "KerbsB", kerbB, look.KerbB);

        AddField(root, path, look);
        look.Apply(style ?? RoadStyle.Default);
        return root;
    }

    /// <summary>The asphalt from <paramref name="d0"/> to <paramref name="d1"/> across the whole width, minus the cuts.</summary>
    static void AddSurface(Strips strips, float d0, float d1, float half, float vPerMetre, IReadOnlyList<RoadCut.Span> cuts)
    {
        var stops = new List<float>(2 + 2 * cuts.Count) { d0, d1 };
        foreach (var c in cuts)
        {
            if (c.From > d0 && c.From < d1) stops.Add(c.From);
            if (c.To > d0 && c.To < d1) stops.Add(c.To);
        }
        stops.Sort();
        for (int i = 0; i + 1 < stops.Count; i++) AddPieces(strips, stops[i], stops[i + 1], half, vPerMetre, cuts);
    }

    /// <summary>
    /// The parts of the road's width that no cut covers over one stretch without cut boundaries; texture u keeps
    /// running from 0 at the left edge to 1 at the right one, so the painted lines stay where they were.
    /// </summary>
    static void AddPieces(Strips strips, float d0, float d1, float half, float vPerMetre, IReadOnlyList<RoadCut.Span> cuts)
    {
        if (d1 - d0 <= 1e-4f) return;
        float mid = (d0 + d1) * 0.5f;
        Span<(float Lo, float Hi)> pieces = stackalloc (float, float)[cuts.Count + 1];
        int count = 0;
        pieces[count++] = (-half, half);
        foreach (var c in cuts)
        {
            if (mid <= c.From || mid >= c.To) continue;
            // take [Left, Right] out of every piece; only the piece holding both ends splits in two, so the pieces
            // never outnumber the cuts plus one
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var (lo, hi) = pieces[i];
                if (c.Right <= lo || c.Left >= hi) continue;
                pieces[i] = (lo, MathF.Max(lo, c.Left));
                if (c.Right < hi && count < pieces.Length) pieces[count++] = (c.Right, hi);
            }
        }
        float width = 2f * half;
        for (int i = 0; i < count; i++)
        {
            var (lo, hi) = pieces[i];
            if (hi - lo > 1e-3f) strips.Add(d0, d1, lo, hi, 0f, 0f, (lo + half) / width, (hi + half) / width, vPerMetre);
        }
    }

    static void Attach(SceneNode root, string name, Strips strips, Material material)
    {
        var node = new SceneNode(name, root);
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = strips.ToMesh(name);
        r.SharedMaterial = material;
        r.CastShadows = false;
    }

    /// <summary>A ground field under the whole level, a little below the slab's bottom (sized by the style's margin).</summary>
    static void AddField(SceneNode root, LevelPath path, RoadLook look)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (float d = 0f; d <= path.Length; d += 5f)
        {
            var p = path.GetPointAtDistance(d);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        look.extentMin = min;
        look.extentMax = max;
        var node = new SceneNode("Field", root)
        {
            Position = new Vector3((min.X + max.X) * 0.5f, min.Y - GroundDrop, (min.Z + max.Z) * 0.5f),
        };
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = FlexRun.Engine.Mesh.Plane(10f, 1);
        r.SharedMaterial = look.Ground;
        r.CastShadows = false;
        look.field = node;
    }

    /// <summary>The path's frame every <see cref="Step"/> metres, taken once per build.</summary>
    sealed class Frames
    {
        readonly LevelPath path;
        readonly Vector3[] points, tangents, normals;

        public Frames(LevelPath path)
        {
            this.path = path;
            int n = (int)MathF.Floor(path.Length / Step) + 1;
            points = new Vector3[n];
            tangents = new Vector3[n];
            normals = new Vector3[n];
            for (int i = 0; i < n; i++) Sample(i * Step, out points[i], out tangents[i], out normals[i]);
        }

        void Sample(float d, out Vector3 p, out Vector3 t, out Vector3 n)
        {
            p = path.GetPointAtDistance(d);
            t = path.GetDirectionAtDistance(d);
            n = path.GetNormalAtDistance(d);
        }

        public void At(float d, out Vector3 p, out Vector3 t, out Vector3 n)
        {
            float k = d / Step;
            int i = (int)MathF.Round(k);
            if (MathF.Abs(k - i) < 1e-3f && (uint)i < (uint)points.Length)
            {
                p = points[i]; t = tangents[i]; n = normals[i];
                return;
            }
            Sample(d, out p, out t, out n);
        }
    }

    /// <summary>Collects quad strips that follow the path, each with its own vertices so edges stay sharp.</summary>
    sealed class Strips(Frames frames)
    {
        readonly List<Vector3> vertices = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> indices = new();

        /// <summary>
        /// A strip from distance <paramref name="d0"/> to <paramref name="d1"/> between two edges given as (sideways
        /// offset, height) pairs: a = (<paramref name="offsetA"/>, <paramref name="heightA"/>), b likewise. Its front
        /// faces the side of cross(forward, b − a): left to right faces up, bottom to top on the left faces left.
        /// Texture u runs from <paramref name="uA"/> at a to <paramref name="uB"/> at b; v is the distance × <paramref name="vPerMetre"/>.
        /// </summary>
        public void Add(float d0, float d1, float offsetA, float offsetB, float heightA, float heightB, float uA, float uB, float vPerMetre)
        {
            if (d1 - d0 <= 1e-4f) return;
            int sections = Math.Max(1, (int)MathF.Ceiling((d1 - d0) / Step - 1e-3f));
            int first = vertices.Count;
            for (int i = 0; i <= sections; i++)
            {
                float d = i == sections ? d1 : d0 + Step * i;
                frames.At(d, out var p, out var t, out var n);
                var up = Vector3.Normalize(Vector3.Cross(t, n));
                var a = p + n * offsetA + up * heightA;
                var b = p + n * offsetB + up * heightB;
                var across = b - a;
                var face = across.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(t, across)) : up;
                float v = d * vPerMetre;
                vertices.Add(a);
                vertices.Add(b);
                normals.Add(face);
                normals.Add(face);
                uvs.Add(new Vector2(uA, v));
                uvs.Add(new Vector2(uB, v));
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
            mesh.SetData(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), default, indices.ToArray());
            return mesh;
        }
    }
}

/// <summary>
/// The materials of one level's road visual (surface, sides, the two kerb colours, the ground field) and the style
/// they show. <see cref="Apply"/> restyles the road in place: colours and textures change, the meshes stay.
/// </summary>
public sealed class RoadLook : Component
{
    public readonly Material Surface = new("RoadSurface", Color.White);
    public readonly Material Sides = new("RoadSides");
    public readonly Material KerbA = new("KerbA");
    public readonly Material KerbB = new("KerbB");
    public readonly Material Ground = new("Ground", Color.White);

    internal float width = 4f;
    internal Vector3 extentMin, extentMax;
    internal SceneNode? field;

    /// <summary>The style shown now.</summary>
    public RoadStyle Style { get; private set; } = RoadStyle.Default;

    public void Apply(RoadStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        Style = style;
        Surface.MainTexture = ProceduralTextures.Road(style);
        Sides.Color = style.Sides;
        KerbA.Color = style.KerbA;
        KerbB.Color = style.KerbB;
        float glow = Math.Clamp(style.KerbGlow, 0f, 2f);
        KerbA.EmissionColor = (style.KerbA * glow).WithAlpha(1f);
        KerbB.EmissionColor = (style.KerbB * glow).WithAlpha(1f);

        var g = style.Ground;
        Ground.MainTexture = ProceduralTextures.Ground(g);
        if (field != null)
        {
            float margin = Math.Clamp(g.Margin, 5f, 2000f);
            var size = new Vector2(extentMax.X - extentMin.X + 2f * margin, extentMax.Z - extentMin.Z + 2f * margin);
            field.LocalScale = new Vector3(size.X / 10f, 1f, size.Y / 10f);
            float tile = Math.Clamp(g.Tile, 0.25f, 1000f);
            Ground.MainTextureScale = size / tile;
        }
    }
}
