using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Upright marks that make the road's hazards readable by shape from the far end of the road, in any light: traffic
/// cones round a pit that swallows the runner, a glowing up-arrow bobbing over each hop pad. They are drawn only (no
/// colliders), baked into a mesh or two, and made once per process.
/// </summary>
public static class HazardMarks
{
    static readonly Color ConeOrange = new(1f, 0.42f, 0.05f);
    static readonly Color ConeBase = new(0.12f, 0.12f, 0.14f);
    static readonly Color Reflective = new(0.95f, 0.97f, 1f);
    static readonly Color ArrowGreen = new(0.25f, 1f, 0.45f);

    static readonly Material Lit = new("HazardMark", Color.White);
    static readonly Material Glow = new("HazardGlow", Color.White) { Unlit = true };

    static Mesh Cone(string part) => ZoneProps.Baked("HazardCone" + part, c =>
    {
        if (part == "Body")
        {
            c.Box(ConeBase, new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f));
            c.Cone(ConeOrange, new Vector3(0, 0.04f, 0), 0.17f, 0.62f);
        }
        else
        {
            // the reflective band glows, so the cones read at night too
            c.Add(Mesh.Cylinder(0.5f, 2f, 12), Matrix4x4.CreateScale(0.23f, 0.04f, 0.23f) * Matrix4x4.CreateTranslation(0, 0.34f, 0), Reflective);
        }
    });

    /// <summary>Four cones at the corners of a pit <paramref name="width"/> across and <paramref name="length"/> along.</summary>
    public static void Cones(SceneNode pit, float width, float length)
    {
        var marks = new SceneNode("Cones", pit);
        float x = width * 0.5f + 0.25f, z = length * 0.5f + 0.25f;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                var cone = new SceneNode("Cone", marks) { LocalPosition = new Vector3(sx * x, 0f, sz * z) };
                cone.AddComponent<MeshRenderer>().Mesh = Cone("Body");
                cone.GetComponent<MeshRenderer>()!.SharedMaterial = Lit;
                var band = new SceneNode("Band", cone);
                var r = band.AddComponent<MeshRenderer>();
                r.Mesh = Cone("Band");
                r.SharedMaterial = Glow;
            }
    }

    static Mesh Arrow => ZoneProps.Baked("HopArrow", c =>
    {
        // a chevron over a short shaft, pointing up, facing along the road (seen by the oncoming runner)
        c.Box(ArrowGreen, new Vector3(-0.17f, 0.14f, 0), new Vector3(0.46f, 0.13f, 0.06f), new Vector3(0, 0, 40));
        c.Box(ArrowGreen, new Vector3(0.17f, 0.14f, 0), new Vector3(0.46f, 0.13f, 0.06f), new Vector3(0, 0, -40));
        c.Box(ArrowGreen, new Vector3(0, -0.15f, 0), new Vector3(0.14f, 0.42f, 0.06f));
    });

    /// <summary>A glowing up-arrow bobbing above a hop pad.</summary>
    public static void HopArrow(SceneNode pad, float height = 1.3f)
    {
        var arrow = new SceneNode("Arrow", pad) { LocalPosition = new Vector3(0f, height, 0f) };
        var r = arrow.AddComponent<MeshRenderer>();
        r.Mesh = Arrow;
        r.SharedMaterial = Glow;
        var sway = arrow.AddComponent<Sway>();
        sway.amplitude = 0.12f;
        sway.frequency = 4f;
        sway.direction = Vector3.UnitY;
        sway.positionOffset = arrow.LocalPosition;
        arrow.AddComponent<HopArrow>().pad = pad;
    }
}

/// <summary>
/// Takes a hop pad's arrow away as the runner arrives at the pad, so that it never stands between the camera behind the
/// runner and the runner.
/// </summary>
public sealed class HopArrow : Component
{
    /// <summary>How far before the pad (along the pad's heading) the arrow goes.</summary>
    public const float ClearDistance = 3f;

    public SceneNode? pad;
    SceneNode? runner;

    protected override void Start() => runner = Host.FindFirst<PlayerController>()?.Node;

    protected override void LateUpdate()
    {
        if (pad == null || runner is not { IsAlive: true }) return;
        if (Vector3.Dot(pad.Position - runner.Position, pad.Forward) < ClearDistance) Node.SetActive(false);
    }
}
