using System.Numerics;
using FlexRun.Engine;
using Game.Utilities;

namespace FlexRun.Game;

public static partial class ZoneProps
{
    static readonly Color Bark = new(0.42f, 0.28f, 0.17f);
    static readonly Color LeafDark = new(0.22f, 0.48f, 0.18f);
    static readonly Color LeafMid = new(0.3f, 0.6f, 0.22f);
    static readonly Color LeafLight = new(0.42f, 0.7f, 0.27f);
    static readonly Color ParkIron = new(0.12f, 0.2f, 0.15f);
    static readonly Color BenchWood = new(0.62f, 0.4f, 0.22f);
    static readonly Color PicketWhite = new(0.93f, 0.93f, 0.9f);
    static readonly Color Soil = new(0.33f, 0.22f, 0.14f);
    static readonly Color BedBrick = new(0.66f, 0.36f, 0.26f);
    static readonly Color LampLight = new(1f, 0.92f, 0.62f);
    static readonly Color[] Flowers = [new(0.95f, 0.3f, 0.45f), new(1f, 0.85f, 0.2f), new(0.97f, 0.97f, 0.95f), new(0.6f, 0.35f, 0.9f), new(1f, 0.5f, 0.2f)];

    static void RegisterPark()
    {
        Add("ParkTree", ParkTree);
        Add("Bush", Bush);
        Add("Bench", Bench);
        Add("LampPost", LampPost);
        Add("PicketFence", PicketFence);
        Add("FlowerBed", FlowerBed);
        Add("Balloons", Balloons);
        Add("ParkBackdrop", ParkBackdrop);
        Add("FerrisWheel", FerrisWheel);
    }

    static Mesh RoundTree => Baked("RoundTree", c =>
    {
        c.Cyl(Bark, Vector3.Zero, 0.15f, 2.1f);
        c.Cyl(Bark, new Vector3(0, 1.4f, 0), 0.07f, 1f, new Vector3(0, 0, -35));
        c.Ball(LeafMid, new Vector3(0, 2.8f, 0), new Vector3(2.4f, 2.1f, 2.4f));
        c.Ball(LeafLight, new Vector3(0.55f, 3.4f, 0.25f), 1.6f);
        c.Ball(LeafDark, new Vector3(-0.6f, 3.05f, -0.35f), 1.5f);
        c.Ball(LeafMid, new Vector3(0.1f, 3.75f, -0.3f), 1.2f);
    });

    static Mesh TallTree => Baked("TallTree", c =>
    {
        c.Cyl(Bark, Vector3.Zero, 0.12f, 1.4f);
        c.Ball(LeafDark, new Vector3(0, 3f, 0), new Vector3(1.5f, 3.6f, 1.5f));
        c.Ball(LeafMid, new Vector3(0.15f, 3.5f, 0.2f), new Vector3(1.1f, 2.4f, 1.1f));
    });

    /// <summary>One or two park trees that sway in the breeze.</summary>
    static SceneNode ParkTree(SceneNode? parent)
    {
        var root = Root("ParkTree", parent);
        int n = GameRandom.Value < 0.5f ? 1 : 2;
        for (int i = 0; i < n; i++)
        {
            float x = n == 1 ? 0f : (i == 0 ? -1.6f : 1.5f);
            var tree = Part(root, "Tree", GameRandom.Value < 0.65f ? RoundTree : TallTree, Lit, new Vector3(x, 0, Rand(-0.8f, 0.8f)), Vector3.One * Rand(0.85f, 1.25f));
            GroundShadows.Add(tree, 1.3f, 0.35f);
        }
        Swinging(root, 2.5f, 1.1f);
        return root;
    }

    static SceneNode Bush(SceneNode? parent)
    {
        var root = Root("Bush", parent);
        var mesh = Baked("Bush", c =>
        {
            c.Ball(LeafMid, new Vector3(0, 0.45f, 0), new Vector3(1.3f, 1f, 1.2f));
            c.Ball(LeafDark, new Vector3(0.7f, 0.35f, 0.1f), new Vector3(1f, 0.8f, 0.9f));
            c.Ball(LeafLight, new Vector3(-0.6f, 0.35f, -0.1f), new Vector3(0.9f, 0.75f, 0.9f));
            for (int i = 0; i < 7; i++)
            {
                float a = i * 2.4f;
                c.Ball(Flowers[i % Flowers.Length], new Vector3(MathF.Sin(a) * 0.6f, 0.75f + 0.12f * MathF.Cos(a * 1.7f), MathF.Cos(a) * 0.45f), 0.14f);
            }
        });
        Part(root, "Bush", mesh, Lit, Vector3.Zero, Vector3.One * Rand(0.8f, 1.2f), new Vector3(0, Rand(0, 360), 0));
        GroundShadows.AddFootprint(root, 1.3f, 0.8f, 0.3f);
        return root;
    }

    static SceneNode Bench(SceneNode? parent)
    {
        var root = Root("Bench", parent);
        var mesh = Baked("Bench", c =>
        {
            for (int i = 0; i < 3; i++) c.Box(BenchWood, new Vector3(0, 0.46f, -0.14f + i * 0.14f), new Vector3(1.9f, 0.05f, 0.11f));
            for (int i = 0; i < 2; i++) c.Box(BenchWood, new Vector3(0, 0.68f + i * 0.16f, 0.3f + i * 0.03f), new Vector3(1.9f, 0.1f, 0.04f), new Vector3(-12, 0, 0));
            foreach (var x in new[] { -0.8f, 0.8f })
            {
                c.Box(ParkIron, new Vector3(x, 0.23f, 0f), new Vector3(0.07f, 0.46f, 0.5f));
                c.Box(ParkIron, new Vector3(x, 0.62f, 0.3f), new Vector3(0.06f, 0.5f, 0.06f), new Vector3(-12, 0, 0));
                c.Box(ParkIron, new Vector3(x, 0.62f, 0.02f), new Vector3(0.07f, 0.05f, 0.5f));
            }
        });
        Part(root, "Bench", mesh, Lit);
        GroundShadows.AddFootprint(root, 1.1f, 0.4f, 0.4f);
        return root;
    }

    static SceneNode LampPost(SceneNode? parent)
    {
        var root = Root("LampPost", parent);
        Part(root, "Post", Baked("ParkLampPost", c =>
        {
            c.Cyl(ParkIron, Vector3.Zero, 0.14f, 0.35f);
            c.Cyl(ParkIron, Vector3.Zero, 0.06f, 3.5f);
            c.Box(ParkIron, new Vector3(0, 3.5f, 0), new Vector3(0.34f, 0.05f, 0.34f));
            c.Box(ParkIron, new Vector3(0, 4.0f, 0), new Vector3(0.34f, 0.05f, 0.34f));
            c.Cone(ParkIron, new Vector3(0, 4.02f, 0), 0.28f, 0.3f, segments: 4);
        }), Lit);
        Part(root, "Light", Baked("ParkLampLight", c => c.Box(LampLight, new Vector3(0, 3.76f, 0), new Vector3(0.26f, 0.44f, 0.26f))), Glow);
        GroundShadows.Add(root, 0.35f, 0.4f);
        return root;
    }

    static SceneNode PicketFence(SceneNode? parent)
    {
        var root = Root("PicketFence", parent);
        Part(root, "Fence", Baked("PicketFence", c =>
        {
            for (int i = 0; i < 9; i++)
            {
                float x = -1.6f + i * 0.4f;
                c.Box(PicketWhite, new Vector3(x, 0.45f, 0), new Vector3(0.1f, 0.9f, 0.04f));
                c.Box(PicketWhite, new Vector3(x, 0.9f, 0), new Vector3(0.07f, 0.07f, 0.04f), new Vector3(0, 0, 45));
            }
            c.Box(PicketWhite, new Vector3(0, 0.3f, -0.03f), new Vector3(3.4f, 0.08f, 0.03f));
            c.Box(PicketWhite, new Vector3(0, 0.68f, -0.03f), new Vector3(3.4f, 0.08f, 0.03f));
        }), Lit, Vector3.Zero, null, new Vector3(0, 90, 0));
        GroundShadows.AddFootprint(root, 0.25f, 1.8f, 0.3f);
        return root;
    }

    static SceneNode FlowerBed(SceneNode? parent)
    {
        var root = Root("FlowerBed", parent);
        Part(root, "Bed", Baked("FlowerBed", c =>
        {
            c.Box(BedBrick, new Vector3(0, 0.12f, 0), new Vector3(1.3f, 0.24f, 2.6f));
            c.Box(Soil, new Vector3(0, 0.2f, 0), new Vector3(1.15f, 0.1f, 2.45f));
            var rnd = new Random(4);
            for (int i = 0; i < 18; i++)
            {
                var at = new Vector3(rnd.NextSingle() * 0.9f - 0.45f, 0.25f, rnd.NextSingle() * 2.2f - 1.1f);
                float h = 0.2f + rnd.NextSingle() * 0.2f;
                c.Cyl(LeafMid, at, 0.015f, h);
                c.Ball(Flowers[i % Flowers.Length], at + new Vector3(0, h + 0.04f, 0), 0.16f);
                c.Ball(LeafLight, at + new Vector3(0.05f, h * 0.5f, 0), new Vector3(0.1f, 0.03f, 0.06f));
            }
        }), Lit);
        GroundShadows.AddFootprint(root, 0.8f, 1.5f, 0.3f);
        return root;
    }

    static readonly Color[] BalloonColours = [new(0.95f, 0.2f, 0.25f), new(1f, 0.8f, 0.15f), new(0.2f, 0.55f, 0.95f), new(0.3f, 0.8f, 0.35f), new(0.85f, 0.35f, 0.85f)];

    /// <summary>A balloon stand: a cart under a bunch of balloons bobbing on their strings.</summary>
    static SceneNode Balloons(SceneNode? parent)
    {
        var root = Root("Balloons", parent);
        Part(root, "Cart", Baked("BalloonCart", c =>
        {
            c.Box(new Color(0.9f, 0.3f, 0.3f), new Vector3(0, 0.7f, 0), new Vector3(1.2f, 0.6f, 0.7f));
            c.Box(PicketWhite, new Vector3(0, 1.02f, 0), new Vector3(1.3f, 0.05f, 0.8f));
            foreach (var x in new[] { -0.45f, 0.45f })
                c.Add(Mesh.Cylinder(0.5f, 2f, Segments), PicketWhite, new Vector3(x, 0.25f, 0.36f), new Vector3(0.45f, 0.04f, 0.45f), new Vector3(0, 0, 90));
            c.Cyl(ParkIron, new Vector3(0.5f, 1f, -0.3f), 0.02f, 1.5f);
        }), Lit);
        var bunch = new SceneNode("Bunch", root) { LocalPosition = new Vector3(0.5f, 2.5f, -0.3f) };
        Part(bunch, "Balloons", Baked("BalloonBunch", c =>
        {
            for (int i = 0; i < 7; i++)
            {
                float a = i * 0.9f;
                var at = new Vector3(MathF.Sin(a) * 0.45f, 0.45f + 0.3f * MathF.Cos(a * 2.1f), MathF.Cos(a) * 0.35f);
                c.Ball(BalloonColours[i % BalloonColours.Length], at, new Vector3(0.42f, 0.5f, 0.42f));
                var mid = at * 0.5f;
                c.Box(PicketWhite, mid, new Vector3(0.01f, at.Length(), 0.01f), new Vector3(MathF.Atan2(at.Z, at.Y) * 57.3f, 0, -MathF.Atan2(at.X, at.Y) * 57.3f));
            }
        }), Lit);
        Bobbing(bunch, 0.18f, 1.6f, new Vector3(0.6f, 1f, 0.4f));
        GroundShadows.AddFootprint(root, 0.8f, 0.5f, 0.4f);
        return root;
    }

    static readonly Color HillFar = new(0.62f, 0.74f, 0.7f);
    static readonly Color HillHaze = new(0.74f, 0.83f, 0.86f);
    static readonly Color Treeline = new(0.36f, 0.52f, 0.38f);

    /// <summary>Rolling hills and a far treeline around the viewer, city towers in the haze, and drifting clouds.</summary>
    static SceneNode ParkBackdrop(SceneNode? parent)
    {
        var root = Root("ParkBackdrop", parent);
        var far = Following(root, "Far");
        Ring(far, "Hill", [Baked("HillHaze", c => c.Ball(HillHaze, Vector3.Zero, new Vector3(2f, 1f, 2f)))], Far, 14, 330f, 380f, 55f, 85f, 22f, 40f);
        Ring(far, "Hill", [Baked("HillFar", c => c.Ball(HillFar, Vector3.Zero, new Vector3(2f, 1f, 2f)))], Far, 16, 260f, 300f, 35f, 60f, 14f, 26f);
        Ring(far, "Trees", [Baked("TreelineLump", c =>
        {
            c.Ball(Treeline, new Vector3(0, 0, 0), new Vector3(2f, 1.2f, 2f));
            c.Ball(Treeline, new Vector3(1.4f, 0, 0.3f), new Vector3(1.6f, 1.5f, 1.6f));
            c.Ball(Treeline, new Vector3(-1.3f, 0, -0.2f), new Vector3(1.5f, 1.1f, 1.5f));
        })], Far, 36, 200f, 230f, 7f, 11f, 7f, 12f);
        var towers = Baked("CityTowers", c =>
        {
            var rnd = new Random(2);
            for (int i = 0; i < 9; i++)
            {
                float h = 30f + rnd.NextSingle() * 45f;
                c.Box(new Color(0.7f, 0.79f, 0.88f), new Vector3(i * 11f - 44f, h * 0.5f, rnd.NextSingle() * 8f), new Vector3(9f, h, 9f));
            }
        });
        Part(far, "City", towers, Far, new Vector3(-120f, 0f, 320f), Vector3.One, new Vector3(0, -20, 0));
        Part(far, "City", towers, Far, new Vector3(180f, 0f, 300f), new Vector3(0.8f, 0.7f, 0.8f), new Vector3(0, 25, 0));
        Clouds(root, Color.White, new Color(0.86f, 0.9f, 0.96f), 14, 70f, 0.5f);
        return root;
    }

    static readonly Color WheelWhite = new(0.95f, 0.95f, 0.97f);
    static readonly Color[] Gondolas = [new(0.95f, 0.3f, 0.3f), new(1f, 0.78f, 0.2f), new(0.25f, 0.6f, 0.95f), new(0.35f, 0.8f, 0.4f)];

    /// <summary>A Ferris wheel that turns slowly beyond the end of the road.</summary>
    static SceneNode FerrisWheel(SceneNode? parent)
    {
        var root = Root("FerrisWheel", parent);
        const float hub = 13f, radius = 11f;
        Part(root, "Stand", Baked("FerrisStand", c =>
        {
            foreach (var z in new[] { -1.6f, 1.6f })
                foreach (var x in new[] { -1f, 1f })
                    c.Box(WheelWhite, new Vector3(x * 3.4f, hub * 0.5f, z), new Vector3(0.5f, hub + 1f, 0.5f), new Vector3(0, 0, -x * 15f));
            c.Box(new Color(0.5f, 0.5f, 0.55f), new Vector3(0, 0.3f, 0), new Vector3(10f, 0.6f, 5f));
            c.Add(Mesh.Cylinder(0.5f, 2f, Segments), WheelWhite, new Vector3(0, hub, 0), new Vector3(1.2f, 2f, 1.2f), new Vector3(90, 0, 0));
        }), Lit);
        var wheel = new SceneNode("Wheel", root) { LocalPosition = new Vector3(0, hub, 0) };
        Part(wheel, "Rim", Baked("FerrisRim", c =>
        {
            foreach (var z in new[] { -1.2f, 1.2f })
            {
                c.Add(Mesh.Torus(0.5f, 0.025f, 40, 6), WheelWhite, new Vector3(0, 0, z), new Vector3(2f * radius), new Vector3(90, 0, 0));
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.Tau / 12f;
                    c.Box(WheelWhite, new Vector3(MathF.Sin(a) * radius * 0.5f, MathF.Cos(a) * radius * 0.5f, z), new Vector3(0.18f, radius, 0.18f), new Vector3(0, 0, -a * 57.3f));
                }
            }
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.Tau / 12f;
                var at = new Vector3(MathF.Sin(a) * radius, MathF.Cos(a) * radius - 1.2f, 0);
                c.Box(Gondolas[i % Gondolas.Length], at, new Vector3(1.5f, 1.4f, 1.8f));
                c.Box(WheelWhite, at + new Vector3(0, 0.85f, 0), new Vector3(1.7f, 0.15f, 2f));
            }
        }), Lit);
        Turning(wheel, Axis.Z, 8f);
        GroundShadows.AddFootprint(root, 6f, 3.5f, 0.35f);
        return root;
    }
}
