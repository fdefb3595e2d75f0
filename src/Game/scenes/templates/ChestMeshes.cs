using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The treasure chest's meshes, made once from rounded boxes and meshed like the characters: a plank body (a unit box
/// the template scales), a domed plank lid, and the gold trim of each (bands over the planks, corner caps, the lock
/// plate with its keyhole and hasp), coloured per vertex so each piece is one draw.
/// </summary>
public static class ChestMeshes
{
    const float Cell = 0.02f;
    static readonly Color Gold = new(1f, 0.78f, 0.12f);
    static readonly Color Keyhole = new(0.08f, 0.05f, 0.03f);
    static Mesh? body, lid, bodyTrim, lidTrim;

    static DistanceShape Box(Vector3 c, Vector3 half, float round, float blend = 0f, int tag = 0) =>
        DistanceShape.RoundBox(c, half, round, Quaternion.Identity, blend, tag);

    /// <summary>The body: a unit box with rounded edges and the grooves between its planks.</summary>
    public static Mesh Body => body ??= Mesh("ChestBody", new DistanceShapes().Add(Box(Vector3.Zero, new Vector3(0.5f), 0.05f)),
        (p, _) => Groove(p.Y * 4f));

    /// <summary>The lid in its own space (hinge at the origin, the box's top at y 0, the lid reaching +z): domed planks.</summary>
    public static Mesh Lid => lid ??= Mesh("ChestLid", new DistanceShapes()
        .Add(Box(new Vector3(0, 0.1f, 0.46f), new Vector3(0.71f, 0.1f, 0.46f), 0.06f))
        .Add(Box(new Vector3(0, 0.2f, 0.46f), new Vector3(0.69f, 0.08f, 0.36f), 0.08f, 0.12f)),
        (p, _) => Groove((p.Z - 0.46f) * 4.5f));

    /// <summary>The body's gold: two bands round it, caps on its eight corners, the lock plate, keyhole and hasp (body space, the box 1.4 × 0.9 × 0.9 from y 0).</summary>
    public static Mesh BodyTrim => bodyTrim ??= Mesh("ChestTrim", Trim(new DistanceShapes(), top: 0.9f), (_, tag) => tag == 1 ? Keyhole : Gold);

    /// <summary>The lid's gold: bands over its dome and its front edge.</summary>
    public static Mesh LidTrim => lidTrim ??= Mesh("ChestLidTrim", new DistanceShapes()
        .Add(Box(new Vector3(-0.5f, 0.15f, 0.46f), new Vector3(0.055f, 0.17f, 0.48f), 0.04f))
        .Add(Box(new Vector3(0.5f, 0.15f, 0.46f), new Vector3(0.055f, 0.17f, 0.48f), 0.04f))
        .Add(Box(new Vector3(0, 0.06f, 0.92f), new Vector3(0.73f, 0.05f, 0.03f), 0.02f)), (_, _) => Gold);

    static DistanceShapes Trim(DistanceShapes f, float top)
    {
        foreach (float x in new[] { -0.5f, 0.5f })
            f.Add(Box(new Vector3(x, top * 0.5f, 0), new Vector3(0.055f, top * 0.5f + 0.015f, 0.465f), 0.03f));
        foreach (float x in new[] { -0.7f, 0.7f })
            foreach (float y in new[] { 0.03f, top - 0.03f })
                foreach (float z in new[] { -0.45f, 0.45f })
                    f.Add(Box(new Vector3(x, y, z), new Vector3(0.06f), 0.03f));
        f.Add(Box(new Vector3(0, top - 0.2f, 0.46f), new Vector3(0.12f, 0.14f, 0.03f), 0.03f));
        f.Add(DistanceShape.Ellipsoid(new Vector3(0, top - 0.22f, 0.49f), new Vector3(0.03f, 0.045f, 0.015f), Quaternion.Identity, 0f, 1));
        f.Add(Box(new Vector3(0, top - 0.02f, 0.48f), new Vector3(0.05f, 0.06f, 0.02f), 0.015f));
        return f;
    }

    /// <summary>Darker in the grooves between planks: at whole values of <paramref name="t"/>.</summary>
    static Color Groove(float t)
    {
        float d = MathF.Abs(t - MathF.Round(t));
        float k = d < 0.06f ? 0.62f : 1f;
        return new Color(k, k, k);
    }

    static Mesh Mesh(string name, DistanceShapes field, Func<Vector3, int, Color> colour)
    {
        var s = SurfaceNets.Build(field, Cell);
        var colours = new Color[s.Positions.Length];
        Span<int> near = stackalloc int[Math.Max(16, field.Count)];
        for (int i = 0; i < colours.Length; i++)
        {
            var p = s.Positions[i];
            int n = field.Candidates(new Bounds(p, Vector3.Zero), 0.01f, near);
            int tag = 0;
            float best = float.MaxValue;
            for (int k = 0; k < n; k++)
            {
                float d = MathF.Abs(field.DistanceTo(near[k], p));
                if (d < best) { best = d; tag = field[near[k]].Tag; }
            }
            colours[i] = colour(p, tag);
        }
        var mesh = new Mesh(name);
        mesh.SetData(s.Positions, s.Normals, default, colours, s.Indices);
        return mesh;
    }
}
