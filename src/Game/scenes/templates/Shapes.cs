using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Building blocks for the level item templates: coloured primitives, trigger volumes, the obstacle people.</summary>
internal static class Shapes
{
    public static readonly Color BrickRed = new(0.72f, 0.27f, 0.18f);
    public static readonly Color Mortar = new(0.8f, 0.78f, 0.72f);
    public static readonly Color Skin = new(0.96f, 0.76f, 0.6f);
    public static readonly Color Shirt = new(0.2f, 0.35f, 0.8f);
    public static readonly Color ChaserShirt = new(0.85f, 0.15f, 0.15f);
    public static readonly Color PersonSkin = new(0.78f, 0.56f, 0.42f);
    public static readonly Color Trousers = new(0.15f, 0.15f, 0.2f);
    public static readonly Color Belt = new(0.25f, 0.25f, 0.28f);
    public static readonly Color Steel = new(0.6f, 0.62f, 0.66f);
    public static readonly Color Pit = new(0.05f, 0.05f, 0.06f);
    public static readonly Color Hazard = new(1f, 0.8f, 0.05f);
    public static readonly Color PadBlue = new(0.1f, 0.7f, 1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.1f);
    public static readonly Color Banknote = new(0.35f, 0.7f, 0.35f);
    public static readonly Color Wood = new(0.55f, 0.33f, 0.15f);
    public static readonly Color White = Color.White;

    public static SceneNode Node(string name, SceneNode? parent, Vector3 localPosition = default)
    {
        var n = new SceneNode(name, parent) { LocalPosition = localPosition };
        return n;
    }

    public static SceneNode Prim(SceneNode parent, string name, Mesh mesh, Color color, Vector3 localPosition, Vector3 scale, Vector3 euler = default)
    {
        var n = new SceneNode(name, parent)
        {
            LocalPosition = localPosition,
            LocalScale = scale,
            LocalRotation = Rotations.Euler(euler),
        };
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = MaterialFor(color);
        return n;
    }

    static readonly Dictionary<Color, Material> materials = new();

    /// <summary>One shared material per colour.</summary>
    public static Material MaterialFor(Color color)
    {
        lock (materials)
        {
            if (!materials.TryGetValue(color, out var m)) materials[color] = m = new Material("Level", color);
            return m;
        }
    }

    /// <summary>The trigger volume the player's contact router reacts to.</summary>
    public static BoxCollider Trigger(SceneNode node, Vector3 size, Vector3 center, string layer)
    {
        node.Tag = StrengthController.InteractableTag;
        int l = Layers.NameToLayer(layer);
        node.Layer = l < 0 ? 0 : l;
        var c = node.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = center;
        return c;
    }

    public static Outfit Worker => PeopleLooks.Worker;
    public static Outfit Sprinter => PeopleLooks.Sprinter;

    static readonly Color[] PersonSkins = [new(0.78f, 0.56f, 0.42f), new(0.93f, 0.74f, 0.6f), new(0.55f, 0.38f, 0.27f), new(0.86f, 0.64f, 0.5f)];

    /// <summary>
    /// A person: the procedural humanoid with the obstacle people's animator, dressed in <paramref name="outfit"/> (so
    /// no one mistakes them for the runner), muscles from <paramref name="strength"/> (0 thin … 1 massive).
    /// </summary>
    public static SceneNode Humanoid(SceneNode parent, Outfit outfit, float strength = 0.2f)
    {
        var person = HumanoidBuilder.Build(parent, SkinGender.Male, "Humanoid", profile: AnimatorProfile.ObstaclePerson, outfit: outfit);
        var r = person.Renderer;
        var materials = r.SharedMaterials;
        // shared materials, so every person of a kind batches the same way; only the skin differs
        for (int i = 0; i < materials.Length; i++)
            if (materials[i] is { } m) materials[i] = MaterialFor(m.Color);
        materials[HumanoidBuilder.SlotSkin] = MaterialFor(PersonSkins[GameRandom.Range(0, PersonSkins.Length)]);
        r.SharedMaterials = materials;
        r.SetBlendShapeWeight(person.MuscleShape, -25f + 125f * Math.Clamp(strength, 0f, 1f));
        GroundShadows.Add(person.Root, 0.5f);
        return person.Root;
    }

    public static ResponseCurve Curve(params (float t, float v)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].t, keys[i].v);
        return new ResponseCurve(k);
    }
}
