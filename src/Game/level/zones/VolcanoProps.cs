using System.Numerics;
using FlexRun.Engine;
using Game.Utilities;

namespace FlexRun.Game;

public static partial class ZoneProps
{
    static readonly Color BasaltBlack = new(0.14f, 0.13f, 0.13f);
    static readonly Color BasaltGrey = new(0.25f, 0.24f, 0.24f);
    static readonly Color BasaltWarm = new(0.33f, 0.27f, 0.25f);
    static readonly Color Ash = new(0.45f, 0.42f, 0.4f);
    static readonly Color Obsidian = new(0.1f, 0.08f, 0.14f);
    static readonly Color ObsidianSheen = new(0.32f, 0.24f, 0.42f);
    static readonly Color Ember = new(1f, 0.45f, 0.08f);
    static readonly Color EmberHot = new(1f, 0.8f, 0.3f);
    static readonly Color Char = new(0.12f, 0.1f, 0.09f);
    static readonly Color Sulphur = new(0.93f, 0.86f, 0.25f);
    static readonly Color Hazard = new(1f, 0.78f, 0.1f);

    static void RegisterVolcano()
    {
        Add("LavaPool", LavaPool);
        Add("LavaRiver", LavaRiver);
        Add("BasaltColumns", BasaltColumns);
        Add("ObsidianSpires", ObsidianSpires);
        Add("CharredTree", CharredTree);
        Add("SteamVent", SteamVent);
        Add("EmberRock", EmberRock);
        Add("LavaSign", LavaSign);
        Add("VolcanoBackdrop", VolcanoBackdrop);
        Add("Volcano", Volcano);
    }

    /// <summary>Flowing lava: unlit (it glows), one material for every pool and river so that they scroll together.</summary>
    static Material LavaFlow => Textured("LavaFlow", LavaTexture, unlit: true);

    /// <summary>The same lava stretched four times along a river.</summary>
    static Material LavaStream
    {
        get
        {
            var m = Textured("LavaStream", LavaTexture, unlit: true);
            m.MainTextureScale = new Vector2(4f, 1f);
            return m;
        }
    }

    static Texture LavaTexture() => ProceduralTextures.Lava(new Color(0.32f, 0.06f, 0.03f), new Color(1f, 0.42f, 0.05f));

    /// <summary>A pool of lava in a crust of black rock, its surface creeping, embers hanging over it.</summary>
    static SceneNode LavaPool(SceneNode? parent)
    {
        var root = Root("LavaPool", parent);
        var body = new SceneNode("Body", root) { LocalRotation = Rotations.Euler(0, Rand(0f, 360f), 0), LocalScale = new Vector3(Rand(1.1f, 1.6f), 1f, Rand(1.1f, 1.6f)) };
        Part(body, "Crust", Baked("LavaPoolCrust", c =>
        {
            for (int i = 0; i < 10; i++)
            {
                float a = i * MathF.Tau / 10f;
                c.Ball(i % 3 == 0 ? BasaltWarm : BasaltBlack, new Vector3(MathF.Sin(a) * 2f, 0.05f, MathF.Cos(a) * 1.5f), new Vector3(1.5f, 0.55f, 1.2f), new Vector3(0, a * 57.3f, 0));
            }
        }), Lit);
        Part(body, "Lava", Mesh.Cylinder(0.5f, 2f, 20), LavaFlow, new Vector3(0, 0.1f, 0), new Vector3(4.2f, 0.02f, 3.2f));
        Embers(root, 3, 1.6f);
        return root;
    }

    /// <summary>A stream of lava running alongside the road between banks of black rock.</summary>
    static SceneNode LavaRiver(SceneNode? parent)
    {
        var root = Root("LavaRiver", parent);
        // the prop faces away from the road: its x runs along the road
        const float length = 16f, width = 2.6f;
        Part(root, "Banks", Baked("LavaRiverBanks", c =>
        {
            var rnd = new Random(3);
            for (int i = 0; i < 9; i++)
                foreach (var s in new[] { -1f, 1f })
                {
                    float x = -length * 0.5f + (i + 0.5f) * length / 9f + (rnd.NextSingle() - 0.5f);
                    c.Ball(rnd.NextSingle() < 0.3f ? BasaltWarm : BasaltBlack, new Vector3(x, 0.05f, s * (width * 0.5f + 0.3f)),
                        new Vector3(2.2f, 0.5f + 0.3f * rnd.NextSingle(), 1f), new Vector3(0, rnd.NextSingle() * 30f - 15f, 0));
                }
        }), Lit);
        Part(root, "Lava", Mesh.Cube(), LavaStream, new Vector3(0, 0.08f, 0), new Vector3(length, 0.02f, width + 0.4f));
        Embers(root, 4, 3f);
        return root;
    }

    /// <summary>A few glowing specks hanging and drifting in the hot air over <paramref name="parent"/>.</summary>
    static void Embers(SceneNode parent, int count, float spread)
    {
        var spark = Baked("Ember", c => c.Ball(EmberHot, Vector3.Zero, 0.09f));
        for (int i = 0; i < count; i++)
        {
            var e = Part(parent, "Ember", spark, Glow, new Vector3(Rand(-spread, spread), Rand(0.8f, 2.2f), Rand(-spread, spread)));
            Bobbing(e, Rand(0.3f, 0.6f), Rand(1.2f, 2.2f), new Vector3(Rand(-0.5f, 0.5f), 1f, Rand(-0.5f, 0.5f)));
        }
    }

    /// <summary>A cluster of six-sided basalt columns of different heights, like steps.</summary>
    static SceneNode BasaltColumns(SceneNode? parent)
    {
        var root = Root("BasaltColumns", parent);
        Part(root, "Columns", Baked("BasaltColumns", c =>
        {
            var rnd = new Random(31);
            for (int i = 0; i < 14; i++)
            {
                float a = i * 2.1f, r = i == 0 ? 0f : 0.55f + 0.5f * (i % 3);
                float h = 3.8f - r * 1.1f + rnd.NextSingle() * 1.2f;
                var at = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
                c.Add(Mesh.Cylinder(0.5f, 2f, 6), i % 3 == 0 ? BasaltWarm : i % 3 == 1 ? BasaltGrey : BasaltBlack, at + new Vector3(0, h * 0.5f, 0), new Vector3(0.95f, h * 0.5f, 0.95f), new Vector3(0, 30f * (i % 2), 0));
                c.Add(Mesh.Cylinder(0.5f, 2f, 6), Ash, at + new Vector3(0, h, 0), new Vector3(0.9f, 0.02f, 0.9f), new Vector3(0, 30f * (i % 2), 0));
            }
        }), Lit, Vector3.Zero, Vector3.One * Rand(0.75f, 1.2f), new Vector3(0, Rand(0, 360), 0));
        GroundShadows.Add(root, 1.8f, 0.35f);
        return root;
    }

    /// <summary>Black glass spikes with a violet sheen, bursting from the ground at angles.</summary>
    static SceneNode ObsidianSpires(SceneNode? parent)
    {
        var root = Root("ObsidianSpires", parent);
        Part(root, "Spires", Baked("ObsidianSpires", c =>
        {
            var rnd = new Random(17);
            for (int i = 0; i < 6; i++)
            {
                float a = i * 1.05f, r = 0.3f + 0.4f * rnd.NextSingle();
                float h = 1.5f + 2.4f * rnd.NextSingle() * (i == 0 ? 1.4f : 1f);
                var e = new Vector3((rnd.NextSingle() - 0.5f) * 40f, 0, (rnd.NextSingle() - 0.5f) * 40f);
                c.Cone(i % 2 == 0 ? Obsidian : ObsidianSheen, new Vector3(MathF.Sin(a) * r, -0.1f, MathF.Cos(a) * r), 0.3f + 0.15f * rnd.NextSingle(), h, e, 5);
            }
            c.Ball(BasaltBlack, Vector3.Zero, new Vector3(1.8f, 0.5f, 1.6f));
        }), Lit, Vector3.Zero, Vector3.One * Rand(0.8f, 1.3f), new Vector3(0, Rand(0, 360), 0));
        Part(root, "Glints", Baked("ObsidianGlints", c =>
        {
            c.Ball(new Color(0.75f, 0.55f, 1f), new Vector3(0.1f, 1.2f, -0.2f), 0.06f);
            c.Ball(new Color(0.75f, 0.55f, 1f), new Vector3(-0.3f, 0.8f, 0.25f), 0.05f);
        }), Glow);
        GroundShadows.Add(root, 1f, 0.35f);
        return root;
    }

    /// <summary>A burnt, leafless tree, a few embers still glowing in its bark.</summary>
    static SceneNode CharredTree(SceneNode? parent)
    {
        var root = Root("CharredTree", parent);
        Part(root, "Tree", Baked("CharredTree", c =>
        {
            c.Cone(Char, Vector3.Zero, 0.28f, 4.2f, new Vector3(0, 0, 4), 7);
            var rnd = new Random(8);
            for (int i = 0; i < 6; i++)
            {
                float y = 1.6f + i * 0.42f, a = i * 137f;
                var tilt = new Vector3(0, a, 50f + 15f * rnd.NextSingle());
                c.Cone(Char, new Vector3(0, y, 0), 0.08f, 1.5f - i * 0.12f, tilt, 5);
            }
            c.Ball(Char, new Vector3(0, 0.05f, 0), new Vector3(0.9f, 0.25f, 0.8f));
        }), Lit, Vector3.Zero, Vector3.One * Rand(0.85f, 1.3f), new Vector3(0, Rand(0, 360), 0));
        Part(root, "Embers", Baked("CharredTreeEmbers", c =>
        {
            c.Box(Ember, new Vector3(0.12f, 0.9f, -0.16f), new Vector3(0.05f, 0.35f, 0.04f));
            c.Box(Ember, new Vector3(-0.1f, 1.6f, 0.12f), new Vector3(0.04f, 0.25f, 0.04f));
            c.Box(EmberHot, new Vector3(0.05f, 0.45f, 0.2f), new Vector3(0.04f, 0.18f, 0.04f));
        }), Glow);
        GroundShadows.Add(root, 0.6f, 0.3f);
        return root;
    }

    /// <summary>A crusted vent ringed with sulphur, puffs of steam rising and falling back over it.</summary>
    static SceneNode SteamVent(SceneNode? parent)
    {
        var root = Root("SteamVent", parent);
        Part(root, "Vent", Baked("SteamVent", c =>
        {
            c.Cone(BasaltWarm, Vector3.Zero, 1.3f, 1.1f, default, 9);
            c.Cyl(Char, new Vector3(0, 0.9f, 0), 0.35f, 0.22f);
            for (int i = 0; i < 7; i++)
            {
                float a = i * MathF.Tau / 7f;
                c.Ball(Sulphur, new Vector3(MathF.Sin(a) * 0.55f, 0.85f, MathF.Cos(a) * 0.55f), new Vector3(0.35f, 0.12f, 0.3f));
            }
        }), Lit);
        var puff = Baked("SteamPuff", c =>
        {
            c.Ball(new Color(0.86f, 0.84f, 0.84f), Vector3.Zero, new Vector3(1f, 0.8f, 1f));
            c.Ball(new Color(0.76f, 0.74f, 0.75f), new Vector3(0.35f, -0.15f, 0.1f), new Vector3(0.7f, 0.6f, 0.7f));
        });
        for (int i = 0; i < 3; i++)
        {
            var p = Part(root, "Steam", puff, Steam, new Vector3(Rand(-0.2f, 0.2f), 1.8f + i * 1.5f, Rand(-0.2f, 0.2f)), Vector3.One * (1.1f + 0.6f * i));
            Bobbing(p, 0.5f + 0.2f * i, 1.1f + 0.35f * i, new Vector3(0.4f, 1f, 0.3f));
        }
        GroundShadows.Add(root, 1.2f, 0.3f);
        return root;
    }

    /// <summary>Steam and smoke: see-through, lit, so they take the fire's colour from below.</summary>
    static readonly Material Steam = new("Steam", new Color(1f, 1f, 1f, 0.32f)) { Transparent = true };
    /// <summary>Glowing lava far off: unlit and outside the fog, so it burns through the haze.</summary>
    static readonly Material FarGlow = new("FarGlow", Color.White) { Unlit = true, ReceiveFog = false };
    static readonly Material Smoke = new("Smoke", new Color(1f, 1f, 1f, 0.8f)) { Transparent = true, ReceiveFog = false };

    /// <summary>A boulder split by glowing cracks, still hot inside.</summary>
    static SceneNode EmberRock(SceneNode? parent)
    {
        var root = Root("EmberRock", parent);
        var body = new SceneNode("Body", root) { LocalRotation = Rotations.Euler(0, Rand(0, 360), 0), LocalScale = Vector3.One * Rand(0.8f, 1.4f) };
        Part(body, "Rock", Baked("EmberRock", c =>
        {
            c.Ball(BasaltGrey, new Vector3(-0.5f, 0.6f, 0), new Vector3(1.4f, 1.4f, 1.6f), new Vector3(0, 0, 12));
            c.Ball(BasaltBlack, new Vector3(0.55f, 0.55f, 0.1f), new Vector3(1.3f, 1.2f, 1.5f), new Vector3(0, 0, -10));
            c.Ball(BasaltWarm, new Vector3(0.1f, 0.2f, 0.8f), new Vector3(0.8f, 0.5f, 0.7f));
        }), Lit);
        Part(body, "Cracks", Baked("EmberRockCracks", c =>
        {
            c.Box(Ember, new Vector3(0.02f, 0.7f, 0), new Vector3(0.12f, 1.3f, 1.45f));
            c.Box(EmberHot, new Vector3(0.02f, 0.5f, 0), new Vector3(0.06f, 0.7f, 1.2f));
        }), Glow);
        Embers(root, 2, 0.8f);
        GroundShadows.Add(root, 1.1f, 0.35f);
        return root;
    }

    /// <summary>A striped warning sign on a post: a flame in a yellow triangle.</summary>
    static SceneNode LavaSign(SceneNode? parent)
    {
        var root = Root("LavaSign", parent);
        Part(root, "Sign", Baked("LavaSign", c =>
        {
            c.Box(Ash, new Vector3(0, 1.1f, 0), new Vector3(0.1f, 2.2f, 0.1f));
            // a triangle of three bars, the flame inside it
            const float side = 1.1f;
            c.Box(Hazard, new Vector3(0, 2.05f, -0.06f), new Vector3(side, 0.16f, 0.04f));
            c.Box(Hazard, new Vector3(-side * 0.25f, 2.05f + side * 0.43f, -0.06f), new Vector3(side, 0.16f, 0.04f), new Vector3(0, 0, 60));
            c.Box(Hazard, new Vector3(side * 0.25f, 2.05f + side * 0.43f, -0.06f), new Vector3(side, 0.16f, 0.04f), new Vector3(0, 0, -60));
            c.Box(Hazard, new Vector3(0, 2.25f, -0.055f), new Vector3(0.6f, 0.4f, 0.03f));
            c.Box(Hazard, new Vector3(0, 2.5f, -0.055f), new Vector3(0.3f, 0.2f, 0.03f));
            c.Ball(Ember, new Vector3(0, 2.35f, -0.08f), new Vector3(0.22f, 0.34f, 0.03f));
            c.Box(Char, new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.1f, 0.5f));
        }), Lit, Vector3.Zero, null, new Vector3(0, Rand(-35f, 35f) + 180f, 0));
        GroundShadows.Add(root, 0.35f, 0.3f);
        return root;
    }

    /// <summary>
    /// A cone cut off flat: radius 1 at its foot, <paramref name="top"/> at height 1, with a lid; stacked, these give a
    /// volcano's bent-in flanks.
    /// </summary>
    static Mesh Frustum(float top, int segments) => Baked("Frustum" + top + "x" + segments, c =>
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var slant = Vector2.Normalize(new Vector2(1f, 1f - top));   // the side's normal in the (r, y) plane
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments, sin = MathF.Sin(a), cos = MathF.Cos(a);
            var outward = new Vector3(sin * slant.X, slant.Y, cos * slant.X);
            v.Add(new Vector3(sin, 0f, cos)); n.Add(outward);
            v.Add(new Vector3(sin * top, 1f, cos * top)); n.Add(outward);
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            idx.AddRange([b0, b1, t0, t0, b1, t1]);
        }
        int centre = v.Count;
        v.Add(Vector3.UnitY); n.Add(Vector3.UnitY);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v.Add(new Vector3(MathF.Sin(a) * top, 1f, MathF.Cos(a) * top)); n.Add(Vector3.UnitY);
        }
        for (int i = 0; i < segments; i++) idx.AddRange([centre, centre + 1 + i, centre + 2 + i]);
        c.Add(Mesh.FromData(v.ToArray(), n.ToArray(), null, idx.ToArray(), "Frustum"), Matrix4x4.Identity, Color.White);
    });

    /// <summary>A volcano one unit across and one high: three cut cones narrowing upwards, a crater at the top.</summary>
    static void VolcanoShape(MeshCombiner c, Color rock, Color crater, Vector3 at, float radius, float height, int segments)
    {
        void Tier(float r0, float r1, float y0, float y1) =>
            c.Add(Frustum(r1 / r0, segments), Matrix4x4.CreateScale(r0 * radius, (y1 - y0) * height, r0 * radius) * Matrix4x4.CreateTranslation(at + new Vector3(0, y0 * height, 0)), rock);
        Tier(1f, 0.5f, 0f, 0.32f);
        Tier(0.5f, 0.24f, 0.32f, 0.74f);
        Tier(0.24f, 0.13f, 0.74f, 1f);
        c.Add(Mesh.Cylinder(0.5f, 2f, segments), crater, at + new Vector3(0, height, 0), new Vector3(0.2f * radius, 0.004f * height, 0.2f * radius));
    }

    static readonly Color PeakFar = new(0.25f, 0.12f, 0.13f);
    static readonly Color PeakNear = new(0.17f, 0.13f, 0.13f);

    /// <summary>
    /// Dark peaks all round, some glowing at the crater and down their flanks, rivers of lava crossing the plain
    /// between them, a ruddy smoke haze drifting high up.
    /// </summary>
    static SceneNode VolcanoBackdrop(SceneNode? parent)
    {
        var root = Root("VolcanoBackdrop", parent);
        root.AddComponent<LavaScroll>().materials = [LavaFlow, LavaStream];
        var far = Following(root, "Far");
        Mesh Peak(string name, Color rock, int segments, bool glowing) => Baked(name, c =>
        {
            VolcanoShape(c, rock, glowing ? new Color(1f, 0.55f, 0.15f) : Color.Lerp(rock, Color.Black, 0.4f), Vector3.Zero, 1f, 1f, segments);
            VolcanoShape(c, rock, Color.Lerp(rock, Color.Black, 0.4f), new Vector3(0.8f, 0, 0.3f), 0.6f, 0.45f, segments);
            if (!glowing) return;
            // lava down one flank, baked into the far mesh
            c.Box(new Color(1f, 0.42f, 0.08f), new Vector3(0.03f, 0.66f, -0.2f), new Vector3(0.03f, 0.5f, 0.02f), new Vector3(-35f, 0, 6f));
            c.Box(new Color(0.9f, 0.28f, 0.06f), new Vector3(0.06f, 0.2f, -0.62f), new Vector3(0.045f, 0.4f, 0.02f), new Vector3(-68f, 10f, 0));
        });
        Ring(far, "Peak", [Peak("VolcanoPeakFar", PeakFar, 14, true), Peak("VolcanoPeakFarDull", PeakFar, 12, false)], Far, 10, 330f, 380f, 55f, 95f, 32f, 50f);
        Ring(far, "Peak", [Peak("VolcanoPeakNear", PeakNear, 14, false), Peak("VolcanoPeakNear2", PeakNear, 12, false)], FarLit, 9, 230f, 280f, 26f, 44f, 18f, 30f);
        Ring(far, "Flow", [Baked("LavaFlowFar", c =>
        {
            c.Box(new Color(1f, 0.4f, 0.06f), Vector3.Zero, new Vector3(1f, 0.02f, 8f));
            c.Box(new Color(0.9f, 0.25f, 0.05f), new Vector3(0.8f, 0, 6f), new Vector3(0.8f, 0.02f, 5f), new Vector3(0, 25, 0));
        })], Far, 9, 140f, 200f, 3f, 6f, 1f, 1f);
        foreach (var flow in far.Children)
            if (flow.Name == "Flow") flow.LocalPosition += new Vector3(0f, 0.06f, 0f);

        // a slow pall of smoke over everything, lit red from below
        var pall = Following(root, "Smoke");
        pall.AddComponent<Rotateclouds>().rotatedirection = new Vector3(0f, 0.6f, 0f);
        var cloud = Baked("SmokeCloud", c =>
        {
            c.Ball(new Color(0.36f, 0.18f, 0.17f), new Vector3(0, -1.5f, 0), new Vector3(34f, 6f, 16f));
            c.Ball(new Color(0.26f, 0.17f, 0.19f), new Vector3(-7, 1, 0), new Vector3(16f, 10f, 13f));
            c.Ball(new Color(0.3f, 0.18f, 0.19f), new Vector3(6, 2.5f, 1), new Vector3(18f, 11f, 13f));
        });
        for (int i = 0; i < 12; i++)
        {
            float a = (i + Rand(0.1f, 0.9f)) / 12f * MathF.Tau, r = Rand(280f, 360f);
            Part(pall, "Smoke", cloud, Far, new Vector3(MathF.Sin(a) * r, Rand(45f, 70f), MathF.Cos(a) * r), new Vector3(Rand(0.9f, 1.6f), Rand(0.7f, 1.1f), 1f),
                new Vector3(0, a * 57.3f + 90f, 0));
        }
        return root;
    }

    /// <summary>
    /// A volcano beyond the end of the road: a broad dark cone, its crater glowing, lava running down its flanks and a
    /// column of smoke rolling up from the top.
    /// </summary>
    static SceneNode Volcano(SceneNode? parent)
    {
        var root = Root("Volcano", parent);
        const float height = 48f, radius = 48f;
        Part(root, "Cone", Baked("VolcanoCone", c =>
        {
            VolcanoShape(c, BasaltGrey, EmberHot, new Vector3(0, -2f, 0), radius, height + 2f, 18);
            VolcanoShape(c, BasaltBlack, BasaltBlack, new Vector3(radius * 0.55f, -2f, radius * 0.25f), radius * 0.45f, height * 0.35f, 12);
            VolcanoShape(c, BasaltWarm, BasaltBlack, new Vector3(-radius * 0.6f, -2f, -radius * 0.1f), radius * 0.35f, height * 0.25f, 12);
        }), Lit);
        // the crater's glow and the flows down the flanks shine through the haze
        Part(root, "Flows", Baked("VolcanoFlows", c =>
        {
            // the flank's radius at a height (a share of the top), as VolcanoShape builds it
            static float Flank(float y) => y > 0.74f ? 0.24f - (y - 0.74f) / 0.26f * 0.11f : y > 0.32f ? 0.5f - (y - 0.32f) / 0.42f * 0.26f : 1f - y / 0.32f * 0.5f;
            for (int i = 0; i < 3; i++)
            {
                float a = (i * 120f + 25f) * MathF.PI / 180f;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                // blobs of lava running down the flank from the crater's lip, cooling as they go
                for (int k = 0; k < 48; k++)
                {
                    float t = k / 47f, y = 1f - t * (0.7f + 0.1f * i);
                    float r = Flank(y) * radius + 0.4f, top = (height + 2f) * y - 2f;
                    float size = 4f - 1.8f * t;
                    c.Ball(t < 0.25f ? EmberHot : Color.Lerp(Ember, new Color(0.75f, 0.16f, 0.04f), t), dir * r + new Vector3(0, top, 0), new Vector3(size, size * 0.5f, size));
                }
            }
        }), FarGlow);
        var plume = new SceneNode("Plume", root) { LocalPosition = new Vector3(0, height + 6f, 0) };
        Turning(plume, Axis.Y, 6f);
        var puff = Baked("PlumePuff", c =>
        {
            c.Ball(new Color(0.34f, 0.26f, 0.26f), Vector3.Zero, new Vector3(10f, 8f, 10f));
            c.Ball(new Color(0.42f, 0.3f, 0.28f), new Vector3(3f, -1.5f, 1f), new Vector3(7f, 6f, 7f));
            c.Ball(new Color(0.26f, 0.2f, 0.22f), new Vector3(-3f, 1.5f, -1f), new Vector3(8f, 7f, 8f));
        });
        for (int i = 0; i < 6; i++)
        {
            float a = i * 1.9f;
            var p = Part(plume, "Smoke", puff, Smoke, new Vector3(MathF.Sin(a) * (1.5f + 1.5f * i), i * 9f, MathF.Cos(a) * (1.5f + 1.5f * i)), Vector3.One * (1f + 0.45f * i));
            Bobbing(p, 1.2f + 0.3f * i, 0.35f + 0.07f * i, new Vector3(1f, 0.6f, 0.7f));
        }
        GroundShadows.AddFootprint(root, radius * 0.8f, radius * 0.8f, 0.3f);
        return root;
    }
}

/// <summary>
/// Creeps the lava texture along. Every pool of a level draws with the one shared material, so one scroller (on the
/// backdrop) moves them all and they stay one batch.
/// </summary>
internal sealed class LavaScroll : Component
{
    public Material[] materials = [];
    public Vector2 direction = Vector2.Normalize(new Vector2(1f, 0.3f));
    public float speed = 0.05f;

    protected override void Update()
    {
        foreach (var m in materials)
        {
            var o = m.MainTextureOffset + direction * (speed * Time.DeltaTime);
            m.MainTextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
        }
    }
}
