using System.Numerics;
using FlexRun.Engine;
using Game.Utilities;

namespace FlexRun.Game;

/// <summary>
/// The scenery templates zones are dressed with, by name: props along the path, backdrops and end landmarks.
/// Each is built from the engine's meshes baked into a few vertex-coloured meshes (made once per process), so a
/// prop is one or two draws and props of a kind are drawn instanced.
/// </summary>
public static partial class ZoneProps
{
    static readonly Dictionary<string, Template> all = new(StringComparer.Ordinal);

    static ZoneProps()
    {
        RegisterPark();
        RegisterBeach();
        RegisterSnow();
        RegisterNeon();
        RegisterCanyon();
        RegisterVolcano();
    }

    public static IEnumerable<string> Names => all.Keys.Order(StringComparer.Ordinal);

    public static bool TryGet(string name, out Template template) => all.TryGetValue(name, out template!);

    public static Template Get(string name) =>
        all.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No prop named \"{name}\"");

    static void Add(string name, Func<SceneNode?, SceneNode> build) => all.Add(name, new Template(name, build));

    // ------------------------------------------------------------------ materials

    /// <summary>Lit, showing the vertex colours of a baked mesh.</summary>
    internal static readonly Material Lit = new("Prop", Color.White);
    /// <summary>Unlit: glowing lamps, signs and windows.</summary>
    internal static readonly Material Glow = new("PropGlow", Color.White) { Unlit = true };
    /// <summary>Far backdrop pieces: unlit and outside the fog, their colours already carry the haze.</summary>
    internal static readonly Material Far = new("Backdrop", Color.White) { Unlit = true, ReceiveFog = false };
    /// <summary>Far backdrop pieces shaded by the sun, outside the fog.</summary>
    internal static readonly Material FarLit = new("BackdropLit", Color.White) { ReceiveFog = false };

    static readonly Dictionary<string, Material> textured = new();

    /// <summary>One shared material per name, made once: a texture, lit or not.</summary>
    internal static Material Textured(string name, Func<Texture> texture, bool unlit = false, bool fog = true)
    {
        lock (textured)
        {
            if (!textured.TryGetValue(name, out var m))
                textured[name] = m = new Material(name, Color.White) { MainTexture = texture(), Unlit = unlit, ReceiveFog = fog };
            return m;
        }
    }

    // ------------------------------------------------------------------ baked meshes

    static readonly Dictionary<string, Mesh> baked = new();

    /// <summary>The mesh baked by <paramref name="build"/>, made once per name.</summary>
    internal static Mesh Baked(string name, Action<MeshCombiner> build)
    {
        lock (baked)
        {
            if (baked.TryGetValue(name, out var m)) return m;
        }
        var c = new MeshCombiner();
        build(c);
        var mesh = c.Build(name);
        lock (baked)
        {
            if (baked.TryGetValue(name, out var m)) return m;
            baked[name] = mesh;
            return mesh;
        }
    }

    internal const int Segments = 12;

    /// <summary>A cylinder standing on <paramref name="bottom"/>.</summary>
    internal static void Cyl(this MeshCombiner c, Color color, Vector3 bottom, float radius, float height, Vector3 euler = default) =>
        c.Add(Mesh.Cylinder(0.5f, 2f, Segments), PoseOnBase(bottom, new Vector3(2f * radius, height * 0.5f, 2f * radius), euler, height * 0.5f), color);

    /// <summary>A cone standing on <paramref name="bottom"/>.</summary>
    internal static void Cone(this MeshCombiner c, Color color, Vector3 bottom, float radius, float height, Vector3 euler = default, int segments = Segments) =>
        c.Add(Mesh.Cone(0.5f, 1f, segments), PoseOnBase(bottom, new Vector3(2f * radius, height, 2f * radius), euler, height * 0.5f), color);

    internal static void Ball(this MeshCombiner c, Color color, Vector3 centre, Vector3 size, Vector3 euler = default) =>
        c.Add(Mesh.Sphere(Segments), color, centre, size, euler);

    internal static void Ball(this MeshCombiner c, Color color, Vector3 centre, float size) => c.Ball(color, centre, new Vector3(size));

    internal static void Box(this MeshCombiner c, Color color, Vector3 centre, Vector3 size, Vector3 euler = default) =>
        c.Add(Mesh.Cube(), color, centre, size, euler);

    /// <summary>Scale, then rotate about the base, then stand the base on <paramref name="bottom"/>.</summary>
    static Matrix4x4 PoseOnBase(Vector3 bottom, Vector3 scale, Vector3 euler, float halfHeight) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0, halfHeight, 0)
        * Matrix4x4.CreateFromQuaternion(Rotations.Euler(euler)) * Matrix4x4.CreateTranslation(bottom);

    // ------------------------------------------------------------------ nodes

    internal static SceneNode Root(string name, SceneNode? parent) => new(name, parent);

    /// <summary>A child drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    internal static SceneNode Part(SceneNode parent, string name, Mesh mesh, Material material, Vector3 position = default, Vector3? scale = null, Vector3 euler = default)
    {
        var n = new SceneNode(name, parent)
        {
            LocalPosition = position,
            LocalScale = scale ?? Vector3.One,
            LocalRotation = Rotations.Euler(euler),
        };
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return n;
    }

    /// <summary>Draws <paramref name="mesh"/> on <paramref name="node"/> itself.</summary>
    internal static MeshRenderer Draw(SceneNode node, Mesh mesh, Material material)
    {
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    internal static float Rand(float min, float max) => GameRandom.Range(min, max);

    internal static T Pick<T>(params T[] items) => items[GameRandom.Range(0, items.Length)];

    /// <summary>A group whose children swing like trees in the wind.</summary>
    internal static TreeSwinger Swinging(SceneNode node, float angle, float speed)
    {
        var s = node.AddComponent<TreeSwinger>();
        s.swingMaxAngleX = angle;
        s.swingMaxAngleRandomnessX = angle * 0.4f;
        s.swingSpeedX = speed;
        s.swingSpeedRandomnessX = speed * 0.3f;
        s.directionRandomness = 180f;
        return s;
    }

    internal static Sway Bobbing(SceneNode node, float amplitude, float frequency, Vector3 direction)
    {
        var s = node.AddComponent<Sway>();
        s.amplitude = amplitude;
        s.frequency = frequency;
        s.direction = direction;
        s.positionOffset = node.LocalPosition;
        return s;
    }

    internal static ObjectRotator Turning(SceneNode node, Axis axis, float speed)
    {
        var r = node.AddComponent<ObjectRotator>();
        r._axis = axis;
        r.Speed = speed;
        return r;
    }

    /// <summary>A node that stays centred under the camera (over the ground), for backdrop rings.</summary>
    internal static SceneNode Following(SceneNode parent, string name)
    {
        var n = new SceneNode(name, parent);
        var f = n.AddComponent<FollowAxis>();
        f.axis = new Vector3(1f, 0f, 1f);
        f.followMainCamera = true;
        return n;
    }

    /// <summary>Clouds: lumpy clusters high up around the viewer, slowly turning about it.</summary>
    internal static SceneNode Clouds(SceneNode parent, Color top, Color bottom, int count, float height, float degreesPerSecond)
    {
        var pivot = Following(parent, "Clouds");
        pivot.AddComponent<Rotateclouds>().rotatedirection = new Vector3(0f, degreesPerSecond, 0f);
        var mesh = Baked("Cloud" + top + bottom, c =>
        {
            c.Ball(bottom, new Vector3(0, -1.5f, 0), new Vector3(26f, 5f, 12f));
            c.Ball(top, new Vector3(-6, 1, 0), new Vector3(12f, 9f, 10f));
            c.Ball(top, new Vector3(3, 3, 1), new Vector3(14f, 11f, 11f));
            c.Ball(top, new Vector3(10, 0.5f, -1), new Vector3(10f, 7f, 9f));
            c.Ball(top, new Vector3(-12, -0.5f, 0.5f), new Vector3(8f, 5.5f, 7f));
        });
        for (int i = 0; i < count; i++)
        {
            float a = (i + Rand(0.1f, 0.9f)) / count * MathF.Tau;
            float r = Rand(190f, 300f);
            Part(pivot, "Cloud", mesh, Far, new Vector3(MathF.Sin(a) * r, height + Rand(-12f, 18f), MathF.Cos(a) * r),
                new Vector3(Rand(0.8f, 1.6f), Rand(0.7f, 1.1f), Rand(0.8f, 1.3f)), new Vector3(0, a * 57.3f + 90f, 0));
        }
        return pivot;
    }

    /// <summary>A ring of far hills or mountains around the viewer, each a baked shape scaled and turned at random.</summary>
    internal static void Ring(SceneNode parent, string name, Mesh[] shapes, Material material, int count, float radiusMin, float radiusMax,
        float scaleMin, float scaleMax, float heightMin, float heightMax)
    {
        for (int i = 0; i < count; i++)
        {
            float a = (i + Rand(0.15f, 0.85f)) / count * MathF.Tau;
            float r = Rand(radiusMin, radiusMax);
            float s = Rand(scaleMin, scaleMax);
            Part(parent, name, Pick(shapes), material, new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r),
                new Vector3(s, Rand(heightMin, heightMax), s), new Vector3(0, Rand(0f, 360f), 0));
        }
    }
}
