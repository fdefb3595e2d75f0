using System.Numerics;
using FlexRun.Engine;
using Game.Utilities;

namespace FlexRun.Game;

public static partial class ZoneProps
{
    static readonly Color NightWall = new(0.13f, 0.11f, 0.2f);
    static readonly Color NightGlass = new(0.08f, 0.1f, 0.17f);
    static readonly Color WindowGold = new(1f, 0.78f, 0.4f);
    static readonly Color WindowCyan = new(0.45f, 0.95f, 1f);
    static readonly Color NeonPink = new(1f, 0.2f, 0.7f);
    static readonly Color NeonCyan = new(0.15f, 0.95f, 1f);
    static readonly Color NeonPurple = new(0.62f, 0.3f, 1f);
    static readonly Color NeonYellow = new(1f, 0.9f, 0.25f);
    static readonly Color Steel = new(0.22f, 0.23f, 0.28f);
    static readonly Color SteelDark = new(0.12f, 0.12f, 0.16f);

    static void RegisterNeon()
    {
        Add("Tower", Tower);
        Add("NeonSign", NeonSign);
        Add("StreetLight", StreetLight);
        Add("VendingMachine", VendingMachine);
        Add("Barrier", Barrier);
        Add("Hologram", Hologram);
        Add("CityBackdrop", CityBackdrop);
        Add("NeonSpire", NeonSpire);
    }

    static Material Facade(string name, Color lit) =>
        Textured(name, () => ProceduralTextures.Facade(NightWall, NightGlass, lit, 0.45f, 4, 4), unlit: true);

    /// <summary>A block of flats along the street, its windows lit here and there, a glowing strip on the roof.</summary>
    static SceneNode Tower(SceneNode? parent)
    {
        var root = Root("Tower", parent);
        int kind = GameRandom.Range(0, 3);
        var (w, h, d) = kind switch { 0 => (7f, 16f, 7f), 1 => (6f, 26f, 6f), _ => (8f, 11f, 6f) };
        var cyan = GameRandom.Value < 0.35f;
        var mesh = Baked($"Tower{kind}", c => c.Add(Mesh.Cube(), Matrix4x4.CreateScale(w, h, d) * Matrix4x4.CreateTranslation(0, h * 0.5f, 0), Color.White, new Vector2(h / 4f, w / 4f)));
        // set back so that its face, not its middle, lines the street
        Part(root, "Block", mesh, Facade(cyan ? "FacadeCyan" : "FacadeGold", cyan ? WindowCyan : WindowGold), new Vector3(0, 0, 0));
        Part(root, "Trim", Baked($"TowerTrim{kind}", c =>
        {
            c.Box(Color.White, new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.3f, 0.3f, d + 0.3f));
            c.Box(Color.White, new Vector3(0, 3.2f, 0), new Vector3(w + 0.1f, 0.15f, d + 0.1f));
        }), GlowIn(Pick(NeonPink, NeonCyan, NeonPurple)));
        return root;
    }

    static readonly Dictionary<Color, Material> glowColours = new();

    /// <summary>An unlit material of one colour (for meshes baked in white).</summary>
    static Material GlowIn(Color c)
    {
        lock (glowColours)
        {
            if (!glowColours.TryGetValue(c, out var m)) glowColours[c] = m = new Material("Neon", c) { Unlit = true };
            return m;
        }
    }

    /// <summary>A turning sign box on a pole, glowing in two colours.</summary>
    static SceneNode NeonSign(SceneNode? parent)
    {
        var root = Root("NeonSign", parent);
        Part(root, "Pole", Baked("SignPole", c =>
        {
            c.Cyl(Steel, Vector3.Zero, 0.12f, 4.2f);
            c.Cyl(SteelDark, Vector3.Zero, 0.3f, 0.3f);
        }), Lit);
        var sign = new SceneNode("Sign", root) { LocalPosition = new Vector3(0, 5.2f, 0) };
        var a = Pick(NeonPink, NeonCyan, NeonYellow);
        var b = a == NeonCyan ? NeonPink : NeonCyan;
        Part(sign, "Panel", Baked("SignPanel", c => c.Box(Color.White, Vector3.Zero, new Vector3(2.6f, 1.4f, 0.5f))), GlowIn(a * 0.35f + Color.Black * 0.65f));
        Part(sign, "Border", Baked("SignBorder", c =>
        {
            foreach (var y in new[] { -0.72f, 0.72f }) c.Box(Color.White, new Vector3(0, y, 0), new Vector3(2.75f, 0.12f, 0.6f));
            foreach (var x in new[] { -1.34f, 1.34f }) c.Box(Color.White, new Vector3(x, 0, 0), new Vector3(0.12f, 1.55f, 0.6f));
        }), GlowIn(a));
        Part(sign, "Letters", Baked("SignLetters", c =>
        {
            for (int i = 0; i < 4; i++)
            {
                float x = -0.9f + i * 0.6f;
                foreach (var z in new[] { -0.27f, 0.27f })
                {
                    c.Box(Color.White, new Vector3(x, 0, z), new Vector3(0.1f, 0.8f, 0.04f));
                    c.Box(Color.White, new Vector3(x + 0.15f, 0.35f, z), new Vector3(0.3f, 0.1f, 0.04f));
                }
            }
        }), GlowIn(b));
        Turning(sign, Axis.Y, 35f);
        GroundShadows.Add(root, 0.5f, 0.45f);
        return root;
    }

    static SceneNode StreetLight(SceneNode? parent)
    {
        var root = Root("StreetLight", parent);
        Part(root, "Post", Baked("StreetLightPost", c =>
        {
            c.Cyl(SteelDark, Vector3.Zero, 0.2f, 0.5f);
            c.Cyl(Steel, Vector3.Zero, 0.08f, 6f);
            c.Box(Steel, new Vector3(0, 6f, -1.1f), new Vector3(0.12f, 0.12f, 2.3f));
            c.Box(SteelDark, new Vector3(0, 5.9f, -2.1f), new Vector3(0.5f, 0.15f, 0.9f));
        }), Lit);
        Part(root, "Light", Baked("StreetLightGlow", c => c.Box(Color.White, new Vector3(0, 5.8f, -2.1f), new Vector3(0.4f, 0.06f, 0.8f))), GlowIn(NeonCyan));
        Part(root, "Ring", Baked("StreetLightRing", c => c.Add(Mesh.Torus(0.5f, 0.08f, 16, 6), Color.White, new Vector3(0, 2.6f, 0), new Vector3(0.5f))), GlowIn(NeonPink));
        GroundShadows.Add(root, 0.4f, 0.45f);
        return root;
    }

    static SceneNode VendingMachine(SceneNode? parent)
    {
        var root = Root("VendingMachine", parent);
        var glow = Pick(NeonCyan, NeonPink, NeonYellow);
        for (int i = 0; i < 2; i++)
        {
            var m = new SceneNode("Machine", root) { LocalPosition = new Vector3(i * 1.05f - 0.5f, 0, 0) };
            Part(m, "Body", Baked("VendingBody", c =>
            {
                c.Box(new Color(0.85f, 0.87f, 0.92f), new Vector3(0, 0.95f, 0), new Vector3(0.95f, 1.9f, 0.8f));
                c.Box(SteelDark, new Vector3(0.3f, 0.8f, -0.41f), new Vector3(0.2f, 0.5f, 0.03f));
            }), Lit);
            Part(m, "Front", Baked("VendingFront", c => c.Box(Color.White, new Vector3(-0.12f, 1.15f, -0.41f), new Vector3(0.55f, 1.2f, 0.03f))), GlowIn(i == 0 ? glow : NeonPurple));
        }
        GroundShadows.AddFootprint(root, 1.1f, 0.5f, 0.45f);
        return root;
    }

    static readonly Color BarrierOrange = new(1f, 0.45f, 0.05f);

    static SceneNode Barrier(SceneNode? parent)
    {
        var root = Root("Barrier", parent);
        var boards = Textured("BarrierBoards", () => ProceduralTextures.Stripes(BarrierOrange, new Color(0.95f, 0.95f, 0.95f), 5));
        Part(root, "Legs", Baked("BarrierLegs", c =>
        {
            foreach (var x in new[] { -1.2f, 1.2f })
            {
                c.Box(SteelDark, new Vector3(x, 0.5f, 0), new Vector3(0.08f, 1f, 0.08f));
                c.Box(SteelDark, new Vector3(x, 0.03f, 0), new Vector3(0.1f, 0.06f, 0.7f));
            }
        }), Lit, Vector3.Zero, null, new Vector3(0, 90, 0));
        foreach (var y in new[] { 0.5f, 0.9f })
            Part(root, "Board", Mesh.Cube(), boards, new Vector3(0, y, 0), new Vector3(0.04f, 0.22f, 2.6f));
        Part(root, "Lamp", Baked("BarrierLamp", c => c.Ball(Color.White, new Vector3(0, 1.12f, 1.2f), 0.16f)), GlowIn(NeonYellow));
        GroundShadows.AddFootprint(root, 0.3f, 1.4f, 0.4f);
        return root;
    }

    /// <summary>A floating glowing knot over a pedestal, turning and bobbing.</summary>
    static SceneNode Hologram(SceneNode? parent)
    {
        var root = Root("Hologram", parent);
        Part(root, "Pedestal", Baked("HoloPedestal", c =>
        {
            c.Cyl(SteelDark, Vector3.Zero, 0.8f, 0.5f);
            c.Cyl(Steel, new Vector3(0, 0.5f, 0), 0.55f, 0.15f);
        }), Lit);
        Part(root, "Emitter", Baked("HoloEmitter", c => c.Cyl(Color.White, new Vector3(0, 0.65f, 0), 0.4f, 0.04f)), GlowIn(NeonCyan));
        var knot = new SceneNode("Knot", root) { LocalPosition = new Vector3(0, 2.2f, 0) };
        var colour = Pick(NeonCyan, NeonPink, NeonPurple);
        Part(knot, "Rings", Baked("HoloRings", c =>
        {
            c.Add(Mesh.Torus(0.5f, 0.06f, 24, 6), Color.White, Vector3.Zero, new Vector3(1.6f), new Vector3(90, 0, 0));
            c.Add(Mesh.Torus(0.5f, 0.06f, 24, 6), Color.White, Vector3.Zero, new Vector3(1.2f), new Vector3(0, 0, 90));
            c.Add(Mesh.Sphere(4), Color.White, Vector3.Zero, new Vector3(0.6f, 0.8f, 0.6f));
        }), GlowIn(colour));
        Turning(knot, Axis.Y, 70f);
        Bobbing(knot, 0.25f, 1.8f, new Vector3(0f, 1f, 0f));
        GroundShadows.Add(root, 0.9f, 0.45f);
        return root;
    }

    static readonly Color SkylineWall = new(0.16f, 0.12f, 0.26f);

    /// <summary>The city's skyline all round, a big pale moon, and dark clouds lit pink from below.</summary>
    static SceneNode CityBackdrop(SceneNode? parent)
    {
        var root = Root("CityBackdrop", parent);
        var far = Following(root, "Far");
        var skyline = Textured("Skyline", () => ProceduralTextures.Facade(SkylineWall, new Color(0.1f, 0.08f, 0.18f), new Color(0.95f, 0.7f, 0.5f), 0.3f, 4, 4), unlit: true, fog: false);
        Mesh Block(string name, float w, float h) => Baked(name, c => c.Add(Mesh.Cube(), Matrix4x4.CreateScale(w, h, w) * Matrix4x4.CreateTranslation(0, h * 0.5f, 0), Color.White, new Vector2(h / 3f, w / 3f)));
        var blocks = new[] { Block("SkylineA", 14f, 60f), Block("SkylineB", 18f, 40f), Block("SkylineC", 11f, 85f), Block("SkylineD", 20f, 28f) };
        for (int ring = 0; ring < 2; ring++)
        {
            int n = ring == 0 ? 30 : 22;
            for (int i = 0; i < n; i++)
            {
                float a = (i + Rand(0.1f, 0.9f)) / n * MathF.Tau;
                float r = ring == 0 ? Rand(150f, 190f) : Rand(230f, 280f);
                float s = Rand(0.8f, 1.4f) * (ring == 0 ? 1f : 1.5f);
                Part(far, "Block", Pick(blocks), skyline, new Vector3(MathF.Sin(a) * r, -1f, MathF.Cos(a) * r), new Vector3(1f, s, 1f), new Vector3(0, a * 57.3f, 0));
            }
        }
        Part(far, "Moon", Baked("Moon", c =>
        {
            c.Ball(new Color(0.95f, 0.93f, 0.85f), Vector3.Zero, 1f);
            c.Ball(new Color(0.85f, 0.83f, 0.78f), new Vector3(0.2f, 0.15f, -0.45f), 0.25f);
            c.Ball(new Color(0.85f, 0.83f, 0.78f), new Vector3(-0.2f, -0.2f, -0.44f), 0.18f);
        }), Far, new Vector3(-90f, 140f, 300f), new Vector3(36f));
        Clouds(root, new Color(0.3f, 0.2f, 0.42f), new Color(0.55f, 0.25f, 0.5f), 9, 110f, 0.25f);
        return root;
    }

    /// <summary>A tall spire with glowing rings turning about it, the end of the neon street.</summary>
    static SceneNode NeonSpire(SceneNode? parent)
    {
        var root = Root("NeonSpire", parent);
        Part(root, "Spire", Baked("Spire", c =>
        {
            c.Box(SteelDark, new Vector3(0, 1f, 0), new Vector3(12f, 2f, 12f));
            c.Cyl(Steel, new Vector3(0, 2f, 0), 2.6f, 30f);
            c.Cone(Steel, new Vector3(0, 32f, 0), 2.6f, 16f);
        }), Lit);
        Part(root, "Strips", Baked("SpireStrips", c =>
        {
            for (int i = 0; i < 6; i++) c.Cyl(Color.White, new Vector3(0, 5f + i * 4.5f, 0), 2.65f, 0.35f);
            c.Ball(Color.White, new Vector3(0, 48.5f, 0), 1.3f);
        }), GlowIn(NeonPink));
        float[] heights = [12f, 22f, 32f];
        for (int i = 0; i < heights.Length; i++)
        {
            var ring = new SceneNode("Ring", root) { LocalPosition = new Vector3(0, heights[i], 0), LocalRotation = Rotations.Euler(12f * (i - 1), 0, 8f) };
            Part(ring, "Halo", Baked("SpireHalo", c => c.Add(Mesh.Torus(0.5f, 0.04f, 40, 6), Color.White, Vector3.Zero, new Vector3(12f))), GlowIn(i == 1 ? NeonPink : NeonCyan));
            Turning(ring, Axis.Y, i % 2 == 0 ? 25f : -35f);
        }
        return root;
    }
}
