using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Pits sunk into the road for holes, hop-pad gaps and hole traps: a cut in the road's asphalt and markings
/// (<see cref="RoadCut"/>), dark walls going down from the road to a near-black floor, and a raised rim of
/// yellow and black hazard stripes round the opening, so a pit reads at a glance from the far end of the road. The
/// rim is drawn in its own flat colours, whatever the zone's light: its yellow stands out from a dark road, its black
/// from a light one.
/// </summary>
/// <remarks>
/// The floor stays above the grass field under the road slab (which would otherwise show inside the pit). Each
/// pit is one vertex-coloured mesh in the pit's local frame: x across, z along, y up, the opening centred on its
/// node at road height.
/// </remarks>
public static class Pits
{
    /// <summary>How far the floor lies below the road (the slab's sides reach 0.35 down; the field is just below).</summary>
    public const float Depth = 0.33f;
    public const float RimWidth = 0.14f, RimHeight = 0.05f, StripeLength = 0.35f;
    /// <summary>The name of a pit's rim node (its own renderer, drawn unlit).</summary>
    public const string RimName = "Rim";

    public static readonly Color WallTop = new(0.42f, 0.4f, 0.4f);
    public static readonly Color WallBottom = new(0.05f, 0.05f, 0.06f);
    public static readonly Color Floor = new(0.02f, 0.02f, 0.025f);
    public static readonly Color RimYellow = new(1f, 0.8f, 0.05f);
    public static readonly Color RimBlack = new(0.06f, 0.06f, 0.07f);

    static readonly Material VertexColoured = new("Pit", Color.White);
    static readonly Material RimPaint = new("PitRim", Color.White) { Unlit = true };

    /// <summary>A pit and its road cut, <paramref name="width"/> across and <paramref name="length"/> along, at <paramref name="localPosition"/>.</summary>
    public static SceneNode Pit(SceneNode parent, string name, float width, float length, Vector3 localPosition = default)
    {
        var node = Visual(parent, name, width, length, localPosition);
        var cut = node.AddComponent<RoadCut>();
        cut.width = width;
        cut.length = length;
        return node;
    }

    /// <summary>An empty node that cuts a unit square out of the road, to be scaled to the size of the opening.</summary>
    public static SceneNode Cut(SceneNode parent, string name, float width, float length, Vector3 localPosition = default)
    {
        var node = new SceneNode(name, parent) { LocalPosition = localPosition, LocalScale = new Vector3(width, 1f, length) };
        node.AddComponent<RoadCut>();
        return node;
    }

    /// <summary>Only the pit's walls, floor and rim (the road is cut by a <see cref="Cut"/> node of its own).</summary>
    public static SceneNode Visual(SceneNode parent, string name, float width, float length, Vector3 localPosition = default)
    {
        var node = new SceneNode(name, parent) { LocalPosition = localPosition };
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = BuildMesh(name, width, length);
        r.SharedMaterial = VertexColoured;
        r.CastShadows = false;
        var rimNode = new SceneNode(RimName, node);
        var rim = rimNode.AddComponent<MeshRenderer>();
        rim.Mesh = BuildRim(name, width, length, lightRoad: false);
        rim.SharedMaterial = RimPaint;
        rim.CastShadows = false;
        rimNode.AddComponent(new PitRim { width = width, length = length, rim = rim });
        return node;
    }

    static readonly Dictionary<(float, float, bool), Mesh> rims = new();

    /// <summary>
    /// The rim: striped blocks round the opening, the corners belonging to the sides along the road. On a dark road its
    /// stripes are mostly yellow, on a light one mostly black, so the colour that stands out from the road carries it.
    /// </summary>
    public static Mesh BuildRim(string name, float width, float length, bool lightRoad)
    {
        lock (rims)
        {
            if (rims.TryGetValue((width, length, lightRoad), out var made)) return made;
            var b = new Builder { Dominant = lightRoad ? RimBlack : RimYellow, Second = lightRoad ? RimYellow : RimBlack };
            float x = width * 0.5f, z = length * 0.5f, w = RimWidth;
            b.RimSide(new Vector3(-x - w, 0, -z - w), new Vector3(x + w, 0, -z - w), -Vector3.UnitZ, w);   // front, across the road
            b.RimSide(new Vector3(x + w, 0, z + w), new Vector3(-x - w, 0, z + w), Vector3.UnitZ, w);      // back
            b.RimSide(new Vector3(-x - w, 0, z), new Vector3(-x - w, 0, -z), -Vector3.UnitX, w);           // left
            b.RimSide(new Vector3(x + w, 0, -z), new Vector3(x + w, 0, z), Vector3.UnitX, w);              // right
            return rims[(width, length, lightRoad)] = b.ToMesh(name + " rim");
        }
    }

    /// <summary>The walls and the floor.</summary>
    public static Mesh BuildMesh(string name, float width, float length)
    {
        var b = new Builder();
        float x = width * 0.5f, z = length * 0.5f, top = RimHeight, bottom = -Depth;
        // the walls face into the pit, from the rim's top down to the floor
        b.Wall(new Vector3(-x, top, -z), new Vector3(-x, top, z), new Vector3(-x, bottom, z), new Vector3(-x, bottom, -z), Vector3.UnitX);
        b.Wall(new Vector3(x, top, z), new Vector3(x, top, -z), new Vector3(x, bottom, -z), new Vector3(x, bottom, z), -Vector3.UnitX);
        b.Wall(new Vector3(x, top, -z), new Vector3(-x, top, -z), new Vector3(-x, bottom, -z), new Vector3(x, bottom, -z), Vector3.UnitZ);
        b.Wall(new Vector3(-x, top, z), new Vector3(x, top, z), new Vector3(x, bottom, z), new Vector3(-x, bottom, z), -Vector3.UnitZ);
        b.Quad(new Vector3(-x, bottom, -z), new Vector3(x, bottom, -z), new Vector3(x, bottom, z), new Vector3(-x, bottom, z), Vector3.UnitY, Floor);
        return b.ToMesh(name);
    }

    sealed class Builder
    {
        readonly List<Vector3> vertices = new();
        readonly List<Vector3> normals = new();
        readonly List<Color> colors = new();
        readonly List<int> indices = new();
        public Color Dominant = RimYellow, Second = RimBlack;

        /// <summary>A wall, lighter at its top edge (a, b) than at its bottom (c, d).</summary>
        public void Wall(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing) =>
            Quad(a, b, c, d, facing, WallTop, WallTop, WallBottom, WallBottom);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color) =>
            Quad(a, b, c, d, facing, color, color, color, color);

        /// <summary>A quad a-b-c-d (in order round its edge) whose front faces <paramref name="facing"/>.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color ca, Color cb, Color cc, Color cd)
        {
            int i = vertices.Count;
            vertices.Add(a); vertices.Add(b); vertices.Add(c); vertices.Add(d);
            colors.Add(ca); colors.Add(cb); colors.Add(cc); colors.Add(cd);
            for (int k = 0; k < 4; k++) normals.Add(facing);
            // the front of (p0, p1, p2) is the side of (p1 − p0) × (p2 − p0): wind so it is the facing side
            bool keep = Vector3.Dot(Vector3.Cross(b - a, c - a), facing) > 0f;
            if (keep) { indices.Add(i); indices.Add(i + 1); indices.Add(i + 2); indices.Add(i); indices.Add(i + 2); indices.Add(i + 3); }
            else { indices.Add(i); indices.Add(i + 2); indices.Add(i + 1); indices.Add(i); indices.Add(i + 3); indices.Add(i + 2); }
        }

        /// <summary>
        /// One side of the rim from <paramref name="from"/> to <paramref name="to"/> (its outer edge, at road height),
        /// <paramref name="width"/> deep towards the opening: top and outer face, in alternating stripes.
        /// </summary>
        public void RimSide(Vector3 from, Vector3 to, Vector3 outward, float width)
        {
            var along = to - from;
            float length = along.Length();
            int stripes = Math.Max(1, (int)MathF.Round(length / StripeLength));
            var inward = -outward * width;
            var up = new Vector3(0, RimHeight, 0);
            for (int s = 0; s < stripes; s++)
            {
                // each stripe: two thirds in the dominant colour, a third in the other
                float t0 = s / (float)stripes, t1 = (s + 1) / (float)stripes, tm = t0 + (t1 - t0) * 0.66f;
                foreach (var (a, e, c) in new[] { (t0, tm, Dominant), (tm, t1, Second) })
                {
                    var p = from + along * a;
                    var q = from + along * e;
                    Quad(p + up, q + up, q + up + inward, p + up + inward, Vector3.UnitY, c);
                    Quad(p, q, q + up, p + up, outward, c);
                }
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetData(vertices.ToArray(), normals.ToArray(), new Vector2[vertices.Count], colors.ToArray(), indices.ToArray());
            return mesh;
        }
    }
}
