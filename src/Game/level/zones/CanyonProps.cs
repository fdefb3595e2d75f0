using System.Numerics;
using FlexRun.Engine;
using Game.Utilities;

namespace FlexRun.Game;

public static partial class ZoneProps
{
    static readonly Color CactusGreen = new(0.33f, 0.52f, 0.27f);
    static readonly Color CactusLight = new(0.45f, 0.62f, 0.32f);
    static readonly Color CactusFlower = new(1f, 0.42f, 0.62f);
    static readonly Color CactusBloom = new(1f, 0.86f, 0.3f);
    static readonly Color RedRock = new(0.72f, 0.33f, 0.2f);
    static readonly Color RedRockDark = new(0.55f, 0.24f, 0.16f);
    static readonly Color Sandstone = new(0.9f, 0.62f, 0.4f);
    static readonly Color SandstonePale = new(0.96f, 0.8f, 0.6f);
    static readonly Color DryWood = new(0.55f, 0.4f, 0.28f);
    static readonly Color DryWoodDark = new(0.4f, 0.28f, 0.2f);
    static readonly Color Straw = new(0.74f, 0.6f, 0.38f);
    static readonly Color Sage = new(0.55f, 0.62f, 0.48f);
    static readonly Color Bone = new(0.95f, 0.92f, 0.84f);
    static readonly Color Tin = new(0.7f, 0.7f, 0.68f);
    static readonly Color BarnRed = new(0.7f, 0.2f, 0.15f);

    static void RegisterCanyon()
    {
        Add("Saguaro", Saguaro);
        Add("BarrelCacti", BarrelCacti);
        Add("RedBoulders", RedBoulders);
        Add("Hoodoo", Hoodoo);
        Add("Tumbleweed", Tumbleweed);
        Add("WindPump", WindPump);
        Add("RanchGate", RanchGate);
        Add("DesertBrush", DesertBrush);
        Add("CanyonBackdrop", CanyonBackdrop);
        Add("StoneArch", StoneArch);
    }

    /// <summary>A rounded green column: a cylinder with a ball on top, ribbed by lighter stripes.</summary>
    static void CactusColumn(MeshCombiner c, Vector3 bottom, float radius, float height, Vector3 euler = default)
    {
        c.Cyl(CactusGreen, bottom, radius, height, euler);
        var up = Vector3.Transform(Vector3.UnitY, Rotations.Euler(euler));
        c.Ball(CactusGreen, bottom + up * height, 2f * radius);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 4f;
            var rib = Vector3.Transform(new Vector3(MathF.Sin(a) * radius * 0.98f, 0, MathF.Cos(a) * radius * 0.98f), Rotations.Euler(euler));
            c.Cyl(CactusLight, bottom + rib, radius * 0.12f, height, euler);
        }
    }

    static Mesh SaguaroMesh(string name, bool twoArms) => Baked(name, c =>
    {
        CactusColumn(c, Vector3.Zero, 0.32f, 4.6f);
        // an arm: out from the trunk, then up
        foreach (var (side, at, up) in twoArms ? [(1f, 1.7f, 1.5f), (-1f, 2.4f, 1.3f)] : new[] { (1f, 2.1f, 1.6f) })
        {
            c.Cyl(CactusGreen, new Vector3(0, at, 0), 0.22f, 0.75f, new Vector3(0, 0, -side * 90f));
            c.Ball(CactusGreen, new Vector3(side * 0.75f, at, 0), 0.44f);
            CactusColumn(c, new Vector3(side * 0.75f, at, 0), 0.22f, up);
            c.Ball(CactusFlower, new Vector3(side * 0.75f, at + up + 0.2f, 0), 0.16f);
        }
        c.Ball(CactusBloom, new Vector3(0.08f, 4.95f, 0), 0.2f);
        c.Ball(CactusFlower, new Vector3(-0.12f, 4.9f, 0.1f), 0.17f);
    });

    /// <summary>One or two tall saguaros with their arms raised.</summary>
    static SceneNode Saguaro(SceneNode? parent)
    {
        var root = Root("Saguaro", parent);
        int n = GameRandom.Value < 0.65f ? 1 : 2;
        for (int i = 0; i < n; i++)
        {
            var cactus = Part(root, "Saguaro", GameRandom.Value < 0.5f ? SaguaroMesh("SaguaroA", true) : SaguaroMesh("SaguaroB", false), Lit,
                new Vector3(n == 1 ? 0f : (i == 0 ? -1.3f : 1.5f), 0, Rand(-0.8f, 0.8f)), Vector3.One * Rand(0.8f, 1.2f), new Vector3(0, Rand(0f, 360f), 0));
            GroundShadows.Add(cactus, 0.9f, 0.35f);
        }
        return root;
    }

    static SceneNode BarrelCacti(SceneNode? parent)
    {
        var root = Root("BarrelCacti", parent);
        Part(root, "Cacti", Baked("BarrelCacti", c =>
        {
            c.Ball(Sandstone, new Vector3(0, -0.1f, 0), new Vector3(2.6f, 0.5f, 2f));
            var rnd = new Random(4);
            for (int i = 0; i < 5; i++)
            {
                float a = i * 1.3f, r = 0.25f + 0.5f * rnd.NextSingle();
                float s = 0.35f + 0.3f * rnd.NextSingle();
                var at = new Vector3(MathF.Sin(a) * r, s * 0.45f, MathF.Cos(a) * r * 0.8f);
                c.Ball(i % 2 == 0 ? CactusGreen : CactusLight, at, new Vector3(s, s * 1.1f, s));
                c.Ball(i % 2 == 0 ? CactusBloom : CactusFlower, at + new Vector3(0, s * 0.55f, 0), new Vector3(s * 0.45f, s * 0.2f, s * 0.45f));
            }
            c.Ball(RedRockDark, new Vector3(1.1f, 0.1f, -0.3f), new Vector3(0.6f, 0.4f, 0.5f));
            c.Ball(RedRock, new Vector3(-1f, 0.05f, 0.4f), new Vector3(0.45f, 0.3f, 0.4f));
        }), Lit, Vector3.Zero, Vector3.One * Rand(0.9f, 1.3f), new Vector3(0, Rand(0f, 360f), 0));
        GroundShadows.AddFootprint(root, 1.2f, 1f, 0.3f);
        return root;
    }

    static SceneNode RedBoulders(SceneNode? parent)
    {
        var root = Root("RedBoulders", parent);
        Part(root, "Boulders", Baked("RedBoulders", c =>
        {
            c.Ball(RedRock, new Vector3(0, 0.55f, 0), new Vector3(2.4f, 1.6f, 2f), new Vector3(0, 0, 10));
            c.Ball(Sandstone, new Vector3(0.05f, 0.95f, 0), new Vector3(2.1f, 0.35f, 1.7f), new Vector3(0, 0, 10));
            c.Ball(RedRockDark, new Vector3(1.3f, 0.35f, 0.5f), new Vector3(1.3f, 0.9f, 1.2f), new Vector3(10, 30, 0));
            c.Ball(RedRock, new Vector3(-1.2f, 0.25f, 0.6f), new Vector3(0.9f, 0.6f, 0.8f));
            c.Ball(RedRockDark, new Vector3(-0.5f, 0.12f, -1f), new Vector3(0.5f, 0.3f, 0.45f));
        }), Lit, Vector3.Zero, Vector3.One * Rand(0.7f, 1.4f), new Vector3(0, Rand(0, 360), 0));
        GroundShadows.AddFootprint(root, 1.5f, 1.2f, 0.3f);
        return root;
    }

    /// <summary>A spire of banded rock worn thin at the waist, a wider stone balanced on top.</summary>
    static SceneNode Hoodoo(SceneNode? parent)
    {
        var root = Root("Hoodoo", parent);
        Part(root, "Hoodoo", GameRandom.Value < 0.5f ? HoodooMesh("HoodooA", 4, 3) : HoodooMesh("HoodooB", 6, 8), Lit, Vector3.Zero,
            Vector3.One * Rand(0.8f, 1.3f), new Vector3(0, Rand(0, 360), 0));
        GroundShadows.Add(root, 1.4f, 0.35f);
        return root;
    }

    static Mesh HoodooMesh(string name, int layers, int seed) => Baked(name, c =>
    {
        var rnd = new Random(seed);
        c.Cone(RedRockDark, Vector3.Zero, 1.7f, 1.8f, default, 9);
        float y = 0.5f, lean = 0f;
        for (int i = 0; i < layers; i++)
        {
            // narrowest two thirds of the way up, where the soft rock has worn away most; each band a rounded drum
            float t = i / (float)(layers - 1), w = 1f - 0.6f * MathF.Sin(t * MathF.PI * 0.75f) + 0.12f * rnd.NextSingle();
            float h = 0.6f + 0.5f * rnd.NextSingle();
            lean += (rnd.NextSingle() - 0.5f) * 0.16f;
            var shade = Color.Lerp(RedRock, Sandstone, 0.15f + 0.3f * rnd.NextSingle() + (i % 2) * 0.25f);
            c.Cyl(shade, new Vector3(lean, y, 0), w, h, new Vector3(0, rnd.NextSingle() * 60f, 0));
            c.Ball(shade, new Vector3(lean, y + h * 0.5f, 0), new Vector3(w * 2.15f, h * 0.9f, w * 2.15f));
            y += h;
        }
        c.Cyl(RedRockDark, new Vector3(lean + 0.2f, y, 0), 1.2f, 0.45f, new Vector3(0, 0, 5));
        c.Ball(Sandstone, new Vector3(lean + 0.2f, y + 0.45f, 0), new Vector3(2.3f, 0.35f, 2.3f), new Vector3(0, 0, 5));
    });

    /// <summary>A ball of dry twigs rolling round and round in the wind, hopping as it goes.</summary>
    static SceneNode Tumbleweed(SceneNode? parent)
    {
        var root = Root("Tumbleweed", parent);
        var track = new SceneNode("Track", root) { LocalRotation = Rotations.Euler(0, Rand(0f, 360f), 0) };
        // about 1.2 m/s round a 2.5 m circle, the ball (0.5 m across) turning to match
        const float radius = 2.5f, ball = 0.5f;
        track.AddComponent<Rotateclouds>().rotatedirection = new Vector3(0f, 27f, 0f);
        var weed = Part(track, "Weed", Baked("Tumbleweed", c =>
        {
            var rnd = new Random(13);
            for (int i = 0; i < 40; i++)
            {
                var e = new Vector3(rnd.NextSingle() * 360f, rnd.NextSingle() * 360f, rnd.NextSingle() * 360f);
                c.Box(i % 3 == 0 ? DryWoodDark : Straw, Vector3.Zero, new Vector3(0.02f, 0.02f, ball * (0.75f + 0.25f * rnd.NextSingle())), e);
            }
            for (int i = 0; i < 10; i++)
            {
                float a = i * 2.4f, h = rnd.NextSingle() * 2f - 1f, r = MathF.Sqrt(1f - h * h) * ball * 0.42f;
                c.Ball(Straw, new Vector3(MathF.Sin(a) * r, h * ball * 0.42f, MathF.Cos(a) * r), 0.09f);
            }
        }), Lit, new Vector3(radius, ball * 0.5f + 0.22f, 0));
        Bobbing(weed, 0.22f, 5.5f, new Vector3(0f, 1f, 0f));
        Turning(weed, Axis.X, -27f * radius / (ball * 0.5f));
        var shadow = GroundShadows.Add(weed, 0.3f, 0.35f);
        shadow.GroundHeight = null;
        shadow.FadeHeight = 1.5f;
        root.AddComponent<BallShadowGround>().shadow = shadow;
        return root;
    }

    /// <summary>A farm wind pump: a lattice tower, its wheel of tin blades turning in the breeze, a water tank at its foot.</summary>
    static SceneNode WindPump(SceneNode? parent)
    {
        var root = Root("WindPump", parent);
        const float top = 6.2f;
        // turned so that the wheel shows its face to a runner coming along the road
        var body = new SceneNode("Body", root) { LocalRotation = Rotations.Euler(0, Rand(30f, 60f) * Pick(-1f, 1f), 0) };
        Part(body, "Tower", Baked("WindPumpTower", c =>
        {
            foreach (var x in new[] { -1f, 1f })
                foreach (var z in new[] { -1f, 1f })
                    c.Box(Tin, new Vector3(x * 0.5f, top * 0.5f, z * 0.5f), new Vector3(0.08f, top + 0.1f, 0.08f), new Vector3(-z * 4.5f, 0, x * 4.5f));
            for (int i = 1; i < 5; i++)
            {
                float y = i * top / 5f, w = 1.1f - 0.55f * y / top;
                c.Box(Tin, new Vector3(0, y, -w * 0.5f), new Vector3(w, 0.05f, 0.05f));
                c.Box(Tin, new Vector3(0, y, w * 0.5f), new Vector3(w, 0.05f, 0.05f));
                c.Box(Tin, new Vector3(-w * 0.5f, y, 0), new Vector3(0.05f, 0.05f, w));
                c.Box(Tin, new Vector3(w * 0.5f, y, 0), new Vector3(0.05f, 0.05f, w));
            }
            c.Box(DryWood, new Vector3(0, top, 0), new Vector3(0.7f, 0.12f, 0.7f));
            c.Box(Tin, new Vector3(0, top + 0.35f, 0.7f), new Vector3(0.06f, 0.06f, 1.5f));
            c.Box(BarnRed, new Vector3(0, top + 0.45f, 1.5f), new Vector3(0.04f, 0.7f, 0.9f));
            c.Cyl(Tin, new Vector3(1.9f, 0, 0.4f), 0.85f, 1.3f);
            c.Cyl(new Color(0.55f, 0.56f, 0.55f), new Vector3(1.9f, 1.3f, 0.4f), 0.88f, 0.06f);
            c.Cyl(new Color(0.3f, 0.45f, 0.55f), new Vector3(1.9f, 1.25f, 0.4f), 0.8f, 0.07f);
        }), Lit);
        var blades = new SceneNode("Wheel", body) { LocalPosition = new Vector3(0, top + 0.35f, -0.15f) };
        Part(blades, "Blades", Baked("WindPumpWheel", c =>
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * 360f / 16f;
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 180f), MathF.Cos(a * MathF.PI / 180f), 0);
                c.Box(i % 4 == 0 ? BarnRed : Tin, dir * 0.85f, new Vector3(0.28f, 1.1f, 0.02f), new Vector3(0, 25f, -a));
            }
            c.Add(Mesh.Torus(0.5f, 0.02f, 24, 4), Tin, Vector3.Zero, new Vector3(2.8f), new Vector3(90, 0, 0));
            c.Cyl(DryWoodDark, new Vector3(0, 0, -0.1f), 0.12f, 0.25f, new Vector3(90, 0, 0));
        }), Lit);
        Turning(blades, Axis.Z, Rand(70f, 120f));
        GroundShadows.AddFootprint(root, 1.4f, 1.1f, 0.35f);
        return root;
    }

    /// <summary>A ranch gateway: two posts and a beam, the ranch's board hanging on its chains, rail fence either side.</summary>
    static SceneNode RanchGate(SceneNode? parent)
    {
        var root = Root("RanchGate", parent);
        Part(root, "Gate", Baked("RanchGate", c =>
        {
            foreach (var z in new[] { -1.8f, 1.8f })
            {
                c.Box(DryWood, new Vector3(0, 1.75f, z), new Vector3(0.22f, 3.5f, 0.22f));
                // rails running off either way
                for (int i = 0; i < 2; i++)
                {
                    float end = z + MathF.Sign(z) * 3.2f;
                    c.Box(DryWood, new Vector3(0, 0.5f, end), new Vector3(0.14f, 1f, 0.14f));
                    c.Box(DryWoodDark, new Vector3(0, 0.45f + i * 0.4f, (z + end) * 0.5f), new Vector3(0.08f, 0.1f, 3.2f));
                }
            }
            c.Box(DryWoodDark, new Vector3(0, 3.45f, 0), new Vector3(0.26f, 0.26f, 4.6f));
            // a bleached skull over the beam
            c.Ball(Bone, new Vector3(0, 3.78f, 0), new Vector3(0.32f, 0.3f, 0.42f));
            foreach (var s in new[] { -1f, 1f })
                c.Cone(Bone, new Vector3(0, 3.85f, s * 0.2f), 0.05f, 0.35f, new Vector3(s * 70f, 0, 0), 6);
        }), Lit);
        Part(root, "Sign", Baked("RanchSign", c =>
        {
            foreach (var z in new[] { -0.9f, 0.9f }) c.Box(Tin, new Vector3(0, -0.22f, z), new Vector3(0.02f, 0.45f, 0.02f));
            c.Box(DryWood, new Vector3(0, -0.75f, 0), new Vector3(0.08f, 0.65f, 2.1f));
            c.Box(SandstonePale, new Vector3(0.05f, -0.75f, 0), new Vector3(0.02f, 0.12f, 1.6f));
            c.Box(BarnRed, new Vector3(0.05f, -0.93f, 0), new Vector3(0.02f, 0.08f, 1.2f));
        }), Lit, new Vector3(0, 3.3f, 0));
        GroundShadows.AddFootprint(root, 0.4f, 2.2f, 0.3f);
        return root;
    }

    static SceneNode DesertBrush(SceneNode? parent)
    {
        var root = Root("DesertBrush", parent);
        Part(root, "Brush", Baked("DesertBrush", c =>
        {
            var rnd = new Random(21);
            for (int i = 0; i < 7; i++)
            {
                float a = rnd.NextSingle() * MathF.Tau, r = rnd.NextSingle() * 1.1f, s = 0.45f + rnd.NextSingle() * 0.5f;
                c.Ball(i % 2 == 0 ? Sage : new Color(0.62f, 0.66f, 0.5f), new Vector3(MathF.Sin(a) * r, s * 0.35f, MathF.Cos(a) * r), new Vector3(s * 1.3f, s, s * 1.2f));
            }
            for (int i = 0; i < 9; i++)
            {
                float a = rnd.NextSingle() * MathF.Tau, r = rnd.NextSingle() * 1.2f;
                c.Ball(i % 3 == 0 ? CactusBloom : new Color(0.85f, 0.55f, 0.9f), new Vector3(MathF.Sin(a) * r, 0.55f + rnd.NextSingle() * 0.3f, MathF.Cos(a) * r), 0.1f);
            }
        }), Lit, Vector3.Zero, Vector3.One * Rand(0.7f, 1.2f), new Vector3(0, Rand(0, 360), 0));
        Swinging(root, 1.5f, 1.1f);
        return root;
    }

    static readonly Color MesaFar = new(0.78f, 0.5f, 0.52f);
    static readonly Color MesaFarBand = new(0.82f, 0.56f, 0.56f);
    static readonly Color MesaNear = new(0.74f, 0.36f, 0.22f);
    static readonly Color MesaNearBand = new(0.84f, 0.5f, 0.33f);
    static readonly Color SunDisc = new(1f, 0.93f, 0.7f);
    static readonly Color Vulture = new(0.16f, 0.12f, 0.12f);

    /// <summary>A flat-topped mesa: banded cliffs over a slope of fallen rock, one unit across and about one high.</summary>
    static Mesh MesaMesh(string name, Color rock, Color band, int segments, float height) => Baked(name, c =>
    {
        c.Cone(rock, Vector3.Zero, 1.5f, height * 0.7f, default, segments);
        // strata of slightly different thickness and shade, the cliff stepping in a little at each
        float[] share = [0.2f, 0.12f, 0.18f, 0.09f, 0.16f, 0.25f];
        float[] mix = [0f, 0.7f, 0.25f, 1f, 0.45f, 0.1f];
        float y = height * 0.25f, cliff = height * 0.75f;
        for (int i = 0; i < share.Length; i++)
        {
            float h = cliff * share[i], r = 1f - i * 0.03f;
            c.Add(Mesh.Cylinder(0.5f, 2f, segments), Color.Lerp(rock, band, mix[i]), new Vector3(0, y + h * 0.5f, 0), new Vector3(2f * r, h * 0.5f, 2f * r),
                new Vector3(0, i * 11f, 0));
            y += h;
        }
    });

    /// <summary>
    /// Mesas and buttes all round under a sunset: far tablelands in the haze, nearer banded buttes lit by the low sun,
    /// the sun itself sinking at the horizon, long pink clouds and vultures circling high over the road.
    /// </summary>
    static SceneNode CanyonBackdrop(SceneNode? parent)
    {
        var root = Root("CanyonBackdrop", parent);
        var far = Following(root, "Far");
        Ring(far, "Mesa", [MesaMesh("MesaFar", MesaFar, MesaFarBand, 9, 1f), MesaMesh("MesaFarLow", MesaFar, MesaFarBand, 7, 0.6f)], Far, 11, 335f, 375f, 40f, 70f, 24f, 40f);
        Ring(far, "Butte", [MesaMesh("Butte", MesaNear, MesaNearBand, 8, 1.8f), MesaMesh("ButteWide", MesaNear, MesaNearBand, 10, 0.9f)], FarLit, 9, 235f, 290f, 10f, 18f, 16f, 26f);
        Ring(far, "Rubble", [Baked("Rubble", c =>
        {
            c.Ball(new Color(0.66f, 0.36f, 0.26f), Vector3.Zero, new Vector3(2f, 0.8f, 1.6f));
            c.Ball(new Color(0.72f, 0.44f, 0.3f), new Vector3(1f, 0, 0.3f), new Vector3(1.2f, 0.6f, 1.1f));
        })], FarLit, 22, 170f, 210f, 6f, 12f, 5f, 9f);

        // the sun going down behind the far mesas, ahead where most roads run (inside the camera's 400 m), and its glow
        var sun = Part(far, "Sun", Baked("SunDisc", c =>
        {
            c.Add(Mesh.Cylinder(0.5f, 2f, 32), SunDisc, Vector3.Zero, new Vector3(1f, 0.01f, 1f), new Vector3(90, 0, 0));
        }), Far, new Vector3(25f, 30f, 388f), new Vector3(44f, 44f, 44f));
        _ = sun;
        Part(far, "Glow", Baked("SunGlow", c =>
        {
            c.Add(Mesh.Cylinder(0.5f, 2f, 32), Color.White, Vector3.Zero, new Vector3(1f, 0.01f, 1f), new Vector3(90, 0, 0));
        }), SunHalo, new Vector3(25f, 30f, 389f), new Vector3(130f, 130f, 130f));

        // long thin clouds lit pink from below, drifting round
        var clouds = Following(root, "Clouds");
        clouds.AddComponent<Rotateclouds>().rotatedirection = new Vector3(0f, 0.35f, 0f);
        var streak = Baked("CloudStreak", c =>
        {
            c.Ball(new Color(1f, 0.72f, 0.62f), Vector3.Zero, new Vector3(60f, 2.4f, 9f));
            c.Ball(new Color(1f, 0.82f, 0.7f), new Vector3(12f, 0.8f, 1f), new Vector3(34f, 1.8f, 6f));
            c.Ball(new Color(0.9f, 0.58f, 0.62f), new Vector3(-16f, -0.6f, -1f), new Vector3(30f, 1.6f, 6f));
        });
        for (int i = 0; i < 9; i++)
        {
            float a = (i + Rand(0.1f, 0.9f)) / 9f * MathF.Tau, r = Rand(290f, 360f);
            Part(clouds, "Cloud", streak, Far, new Vector3(MathF.Sin(a) * r, Rand(30f, 52f), MathF.Cos(a) * r), new Vector3(Rand(0.8f, 1.5f), 1f, 1f),
                new Vector3(0, a * 57.3f + 90f + Rand(-15f, 15f), 0));
        }

        // vultures riding the warm air high over the road
        var birds = Following(root, "Vultures");
        birds.AddComponent<Rotateclouds>().rotatedirection = new Vector3(0f, 14f, 0f);
        var vulture = Baked("Vulture", c =>
        {
            c.Ball(Vulture, Vector3.Zero, new Vector3(0.35f, 0.3f, 1.1f));
            foreach (var s in new[] { -1f, 1f })
            {
                c.Box(Vulture, new Vector3(s * 0.9f, 0.12f, 0), new Vector3(1.6f, 0.05f, 0.55f), new Vector3(0, 0, s * 12f));
                c.Box(Vulture, new Vector3(s * 1.85f, 0.35f, -0.05f), new Vector3(0.6f, 0.04f, 0.4f), new Vector3(0, s * 8f, s * 24f));
            }
        });
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f + 0.4f, r = 26f + i * 9f;
            var bird = Part(birds, "Vulture", vulture, Lit, new Vector3(MathF.Sin(a) * r, 34f + i * 6f, MathF.Cos(a) * r), Vector3.One * 1.4f,
                new Vector3(0, a * 57.3f + 90f, i % 2 == 0 ? -14f : -10f));
            Bobbing(bird, 1.2f, 0.5f + 0.15f * i, new Vector3(0f, 1f, 0f));
        }
        return root;
    }

    /// <summary>The low sun's halo: faint, see-through, unlit and outside the fog.</summary>
    static readonly Material SunHalo = new("SunHalo", new Color(1f, 0.8f, 0.5f, 0.22f)) { Unlit = true, Transparent = true, ReceiveFog = false };

    /// <summary>A great natural arch of banded red rock, its feet on heaps of fallen stone, hawks wheeling round it.</summary>
    static SceneNode StoneArch(SceneNode? parent)
    {
        var root = Root("StoneArch", parent);
        const float span = 17f, rise = 20f;
        Part(root, "Arch", Baked("StoneArch", c =>
        {
            // the legs and the span: lumps along a half ellipse, thickest at the feet
            const int steps = 26;
            for (int i = 0; i <= steps; i++)
            {
                float t = i / (float)steps, a = t * MathF.PI;
                var at = new Vector3(-MathF.Cos(a) * span, MathF.Sin(a) * rise, 0);
                float foot = MathF.Pow(MathF.Abs(MathF.Cos(a)), 3f);
                float thick = 4.2f + 4.5f * foot;
                var colour = Color.Lerp(RedRock, Sandstone, (int)(at.Y / 2.2f) % 3 * 0.22f);
                c.Ball(colour, at, new Vector3(thick * 1.1f, thick, 5.5f + 2f * foot), new Vector3(0, 0, -(a * 57.3f - 90f)));
            }
            foreach (var s in new[] { -1f, 1f })
            {
                c.Cone(RedRockDark, new Vector3(s * span, -1f, 0), 7.5f, 9f, default, 9);
                c.Ball(RedRock, new Vector3(s * (span + 4f), 0.5f, 3f), new Vector3(6f, 3.5f, 5f));
                c.Ball(RedRockDark, new Vector3(s * (span - 5f), 0, -3f), new Vector3(4f, 2.2f, 3.5f));
            }
        }), Lit);
        var hawks = new SceneNode("Hawks", root) { LocalPosition = new Vector3(0, rise + 6f, 0) };
        Turning(hawks, Axis.Y, -20f);
        var hawk = Baked("Hawk", c =>
        {
            c.Ball(DryWoodDark, Vector3.Zero, new Vector3(0.3f, 0.25f, 0.9f));
            foreach (var s in new[] { -1f, 1f }) c.Box(DryWoodDark, new Vector3(s * 0.7f, 0.15f, 0), new Vector3(1.3f, 0.04f, 0.4f), new Vector3(0, 0, s * 15f));
        });
        for (int i = 0; i < 2; i++)
            Part(hawks, "Hawk", hawk, Lit, new Vector3(i == 0 ? 14f : -20f, i * 4f, 0), Vector3.One * 1.5f, new Vector3(0, 0, i == 0 ? 20f : -20f));
        GroundShadows.AddFootprint(root, span + 6f, 6f, 0.3f);
        return root;
    }
}
