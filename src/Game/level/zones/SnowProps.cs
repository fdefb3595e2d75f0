using System.Numerics;
using FlexRun.Engine;
using Game.Utilities;

namespace FlexRun.Game;

public static partial class ZoneProps
{
    static readonly Color PineGreen = new(0.1f, 0.3f, 0.2f);
    static readonly Color PineLight = new(0.14f, 0.38f, 0.25f);
    static readonly Color SnowWhite = new(0.96f, 0.97f, 1f);
    static readonly Color SnowShade = new(0.84f, 0.88f, 0.96f);
    static readonly Color Rock = new(0.47f, 0.48f, 0.52f);
    static readonly Color RockDark = new(0.36f, 0.37f, 0.41f);
    static readonly Color Log = new(0.45f, 0.28f, 0.16f);
    static readonly Color Carrot = new(1f, 0.5f, 0.1f);
    static readonly Color Coal = new(0.08f, 0.08f, 0.09f);
    static readonly Color Scarf = new(0.85f, 0.15f, 0.2f);
    static readonly Color WindowWarm = new(1f, 0.8f, 0.45f);

    static void RegisterSnow()
    {
        Add("SnowPine", SnowPine);
        Add("SnowRock", SnowRock);
        Add("Snowman", Snowman);
        Add("MarkerPoles", MarkerPoles);
        Add("Cabin", Cabin);
        Add("SnowFence", SnowFence);
        Add("MountainBackdrop", MountainBackdrop);
        Add("Lodge", Lodge);
    }

    static Mesh Pine(string name, int tiers) => Baked(name, c =>
    {
        c.Cyl(Log, Vector3.Zero, 0.14f, 1f);
        for (int i = 0; i < tiers; i++)
        {
            float r = 1.5f - i * (1.05f / tiers), y = 0.7f + i * 1.05f;
            c.Cone(i % 2 == 0 ? PineGreen : PineLight, new Vector3(0, y, 0), r, 1.7f);
            c.Cone(SnowWhite, new Vector3(0, y + 0.75f, 0), r * 0.62f, 0.98f);
        }
    });

    /// <summary>Snow-laden pines, one to three, swaying a little.</summary>
    static SceneNode SnowPine(SceneNode? parent)
    {
        var root = Root("SnowPine", parent);
        int n = GameRandom.Range(1, 4);
        for (int i = 0; i < n; i++)
        {
            var tree = Part(root, "Pine", GameRandom.Value < 0.5f ? Pine("PineA", 4) : Pine("PineB", 5), Lit,
                new Vector3((i - (n - 1) * 0.5f) * 1.9f + Rand(-0.3f, 0.3f), 0, Rand(-1f, 1f)), Vector3.One * Rand(0.8f, 1.35f));
            GroundShadows.Add(tree, 1.2f, 0.35f);
        }
        Swinging(root, 1.2f, 0.9f);
        return root;
    }

    static SceneNode SnowRock(SceneNode? parent)
    {
        var root = Root("SnowRock", parent);
        Part(root, "Rock", Baked("SnowRock", c =>
        {
            c.Ball(Rock, new Vector3(0, 0.4f, 0), new Vector3(2.2f, 1.5f, 1.8f), new Vector3(0, 0, 8));
            c.Ball(RockDark, new Vector3(1.1f, 0.25f, 0.3f), new Vector3(1.3f, 0.9f, 1.2f), new Vector3(10, 30, 0));
            c.Ball(SnowWhite, new Vector3(-0.1f, 1.05f, 0), new Vector3(1.7f, 0.45f, 1.4f));
            c.Ball(SnowShade, new Vector3(1.1f, 0.62f, 0.3f), new Vector3(0.9f, 0.3f, 0.8f));
            c.Ball(SnowWhite, new Vector3(-0.7f, 0.05f, 0.9f), new Vector3(1.4f, 0.4f, 1f));
        }), Lit, Vector3.Zero, Vector3.One * Rand(0.8f, 1.4f), new Vector3(0, Rand(0, 360), 0));
        GroundShadows.AddFootprint(root, 1.4f, 1.2f, 0.3f);
        return root;
    }

    static SceneNode Snowman(SceneNode? parent)
    {
        var root = Root("Snowman", parent);
        Part(root, "Snowman", Baked("Snowman", c =>
        {
            c.Ball(SnowWhite, new Vector3(0, 0.45f, 0), 1f);
            c.Ball(SnowWhite, new Vector3(0, 1.15f, 0), 0.72f);
            c.Ball(SnowWhite, new Vector3(0, 1.68f, 0), 0.5f);
            c.Cone(Carrot, new Vector3(0, 1.68f, -0.2f), 0.05f, 0.3f, new Vector3(-90, 0, 0));
            foreach (var x in new[] { -0.09f, 0.09f }) c.Ball(Coal, new Vector3(x, 1.76f, -0.21f), 0.06f);
            for (int i = 0; i < 3; i++) c.Ball(Coal, new Vector3(0, 1.0f + i * 0.14f, -0.35f + MathF.Abs(i - 1) * 0.02f), 0.07f);
            c.Add(Mesh.Torus(0.5f, 0.12f, 16, 6), Scarf, new Vector3(0, 1.45f, 0), new Vector3(0.5f, 0.6f, 0.5f));
            c.Box(Scarf, new Vector3(0.18f, 1.3f, -0.24f), new Vector3(0.1f, 0.3f, 0.04f), new Vector3(0, 0, 10));
            c.Cyl(Coal, new Vector3(0, 1.88f, 0), 0.26f, 0.04f);
            c.Cyl(Coal, new Vector3(0, 1.9f, 0), 0.17f, 0.32f);
            foreach (var x in new[] { -1f, 1f })
            {
                c.Cyl(Log, new Vector3(x * 0.3f, 1.2f, 0), 0.025f, 0.7f, new Vector3(0, 0, -x * 60f));
                c.Cyl(Log, new Vector3(x * 0.75f, 1.45f, 0), 0.018f, 0.2f, new Vector3(0, 0, -x * 20f));
            }
        }), Lit, Vector3.Zero, Vector3.One * Rand(0.9f, 1.15f), new Vector3(0, Rand(-40f, 40f), 0));
        GroundShadows.Add(root, 0.6f, 0.4f);
        return root;
    }

    static SceneNode MarkerPoles(SceneNode? parent)
    {
        var root = Root("MarkerPoles", parent);
        var poleMat = Textured("MarkerPole", () => ProceduralTextures.Stripes(new Color(0.9f, 0.12f, 0.1f), SnowWhite, 4, alongV: true));
        for (int i = 0; i < 2; i++)
        {
            var pole = Part(root, "Pole", Mesh.Cylinder(0.5f, 2f, 8), poleMat, new Vector3(i == 0 ? -1.6f : 1.6f, 0.9f, 0), new Vector3(0.08f, 0.9f, 0.08f));
            Part(pole, "Reflector", Baked("Reflector", c => c.Box(new Color(1f, 0.6f, 0.1f), new Vector3(0, 0.85f, 0), new Vector3(1.6f, 0.08f, 0.6f))), Glow);
        }
        Part(root, "Drift", Baked("SnowDrift", c =>
        {
            c.Ball(SnowWhite, Vector3.Zero, new Vector3(4.5f, 0.6f, 1.6f));
            c.Ball(SnowShade, new Vector3(1.3f, 0.05f, 0.3f), new Vector3(2f, 0.5f, 1.2f));
        }), Lit);
        return root;
    }

    // a cube's side faces run their u up the face: bands across u are logs lying level
    static Material LogWalls => Textured("LogWalls", () => ProceduralTextures.Stripes(Log, new Color(0.33f, 0.2f, 0.11f), 7));

    static SceneNode Cabin(SceneNode? parent)
    {
        var root = Root("Cabin", parent);
        var body = new SceneNode("Body", root) { LocalRotation = Rotations.Euler(0, Pick(0f, 90f, 180f), 0) };
        Part(body, "Walls", Mesh.Cube(), LogWalls, new Vector3(0, 1.3f, 0), new Vector3(4f, 2.6f, 3.4f));
        Part(body, "Roof", Baked("CabinRoof", c =>
        {
            foreach (var s in new[] { -1f, 1f })
            {
                c.Box(new Color(0.35f, 0.22f, 0.14f), new Vector3(s * 1.15f, 3.2f, 0), new Vector3(2.75f, 0.18f, 4f), new Vector3(0, 0, -s * 37f));
                c.Box(SnowWhite, new Vector3(s * 1.17f, 3.33f, 0), new Vector3(2.8f, 0.14f, 4.05f), new Vector3(0, 0, -s * 37f));
            }
            c.Box(new Color(0.5f, 0.48f, 0.46f), new Vector3(1.1f, 3.9f, 0.8f), new Vector3(0.55f, 1.4f, 0.55f));
            c.Box(SnowWhite, new Vector3(1.1f, 4.63f, 0.8f), new Vector3(0.62f, 0.08f, 0.62f));
            c.Box(new Color(0.3f, 0.18f, 0.1f), new Vector3(0, 0.95f, -1.71f), new Vector3(0.9f, 1.8f, 0.04f));
        }), Lit);
        Part(body, "Windows", Baked("CabinWindows", c =>
        {
            foreach (var x in new[] { -1.3f, 1.3f }) c.Box(WindowWarm, new Vector3(x, 1.5f, -1.71f), new Vector3(0.7f, 0.6f, 0.03f));
            foreach (var z in new[] { -0.8f, 0.8f }) c.Box(WindowWarm, new Vector3(2.01f, 1.5f, z), new Vector3(0.03f, 0.6f, 0.7f));
        }), Glow);
        GroundShadows.AddFootprint(root, 2.6f, 2.3f, 0.35f);
        return root;
    }

    static SceneNode SnowFence(SceneNode? parent)
    {
        var root = Root("SnowFence", parent);
        Part(root, "Fence", Baked("SnowFence", c =>
        {
            for (int i = 0; i < 4; i++)
            {
                float z = -2.4f + i * 1.6f;
                c.Box(Log, new Vector3(0, 0.55f, z), new Vector3(0.14f, 1.1f, 0.14f));
                c.Box(SnowWhite, new Vector3(0, 1.13f, z), new Vector3(0.2f, 0.08f, 0.2f));
            }
            foreach (var y in new[] { 0.45f, 0.85f })
            {
                c.Box(Log, new Vector3(0.09f, y, 0), new Vector3(0.05f, 0.14f, 5f));
                c.Box(SnowWhite, new Vector3(0.09f, y + 0.09f, 0), new Vector3(0.08f, 0.05f, 5f));
            }
            c.Ball(SnowWhite, new Vector3(0, 0, 0), new Vector3(1.2f, 0.5f, 5.6f));
        }), Lit);
        return root;
    }

    static readonly Color MountainRock = new(0.5f, 0.56f, 0.68f);
    static readonly Color MountainFar = new(0.66f, 0.72f, 0.82f);
    static readonly Color MountainSnow = new(0.95f, 0.97f, 1f);

    /// <summary>Snow-capped peaks all round the viewer, nearer forested foothills, and clouds.</summary>
    static SceneNode MountainBackdrop(SceneNode? parent)
    {
        var root = Root("MountainBackdrop", parent);
        var far = Following(root, "Far");
        Mesh Peak(string name, Color rock, int segments) => Baked(name, c =>
        {
            c.Cone(rock, Vector3.Zero, 1f, 1f, default, segments);
            c.Cone(MountainSnow, new Vector3(0, 0.55f, 0), 0.47f, 0.47f, default, segments);
            c.Cone(rock, new Vector3(0.55f, 0, 0.2f), 0.7f, 0.62f, default, segments);
            c.Cone(MountainSnow, new Vector3(0.55f, 0.36f, 0.2f), 0.31f, 0.27f, default, segments);
        });
        Ring(far, "Peak", [Peak("PeakFar", MountainFar, 7)], Far, 12, 380f, 420f, 70f, 110f, 110f, 170f);
        Ring(far, "Peak", [Peak("PeakNear", MountainRock, 6), Peak("PeakNear2", MountainRock, 8)], FarLit, 14, 280f, 320f, 45f, 75f, 60f, 110f);
        Ring(far, "Foothill", [Baked("Foothill", c =>
        {
            c.Ball(new Color(0.3f, 0.42f, 0.45f), Vector3.Zero, new Vector3(2f, 1f, 2f));
            c.Ball(new Color(0.85f, 0.9f, 0.96f), new Vector3(0, 0.32f, 0), new Vector3(1.4f, 0.45f, 1.4f));
        })], Far, 24, 200f, 230f, 14f, 24f, 10f, 18f);
        Clouds(root, new Color(0.97f, 0.98f, 1f), new Color(0.8f, 0.84f, 0.9f), 12, 95f, 0.3f);
        return root;
    }

    /// <summary>An alpine lodge with a glowing window front and a flag on its roof.</summary>
    static SceneNode Lodge(SceneNode? parent)
    {
        var root = Root("Lodge", parent);
        Part(root, "Walls", Mesh.Cube(), LogWalls, new Vector3(0, 3f, 0), new Vector3(14f, 6f, 9f));
        Part(root, "Roof", Baked("LodgeRoof", c =>
        {
            foreach (var s in new[] { -1f, 1f })
            {
                c.Box(new Color(0.35f, 0.22f, 0.14f), new Vector3(s * 3.9f, 8f, 0), new Vector3(9.2f, 0.4f, 10f), new Vector3(0, 0, -s * 33f));
                c.Box(SnowWhite, new Vector3(s * 3.95f, 8.3f, 0), new Vector3(9.3f, 0.3f, 10.1f), new Vector3(0, 0, -s * 33f));
            }
            c.Box(new Color(0.35f, 0.22f, 0.14f), new Vector3(0, 6.5f, -4.8f), new Vector3(14.5f, 0.4f, 1.5f));
            c.Cyl(new Color(0.3f, 0.3f, 0.32f), new Vector3(0, 10.5f, 0), 0.08f, 5f);
            c.Box(new Color(0.85f, 0.15f, 0.2f), new Vector3(1.1f, 14.7f, 0), new Vector3(2.2f, 1.3f, 0.05f));
            c.Box(SnowWhite, new Vector3(1.1f, 14.7f, 0), new Vector3(1.4f, 0.3f, 0.06f));
            c.Box(SnowWhite, new Vector3(1.1f, 14.7f, 0), new Vector3(0.3f, 1f, 0.06f));
        }), Lit);
        Part(root, "Windows", Baked("LodgeWindows", c =>
        {
            for (int i = 0; i < 5; i++)
            {
                c.Box(WindowWarm, new Vector3(-5f + i * 2.5f, 2.2f, -4.52f), new Vector3(1.4f, 1.8f, 0.05f));
                c.Box(WindowWarm, new Vector3(-5f + i * 2.5f, 4.8f, -4.52f), new Vector3(1.2f, 1.2f, 0.05f));
            }
        }), Glow);
        GroundShadows.AddFootprint(root, 8f, 5.5f, 0.35f);
        return root;
    }
}
