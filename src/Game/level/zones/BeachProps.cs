/*
 * Builds the scenery of the beach zone. RegisterBeach hands each builder over under a name; a
 * builder makes a root node below the given parent, hangs its parts on it and returns the root.
 * Fixed shapes are composed in Baked callbacks, while things that move on their own, such as the
 * ball, the boats and the lighthouse beams, are separate nodes so that they can be animated.
 * Random choices for a single prop are drawn outside those callbacks, as its position, size,
 * heading or colour. BallShadowGround completes the beach ball's shadow once the prop is in the
 * scene.
 */
using System.Numerics;
using FlexRun.Engine;
using Game.Utilities;

namespace FlexRun.Game;

public static partial class ZoneProps
{
    static readonly Color PalmBark = new(0.55f, 0.42f, 0.28f);
    static readonly Color PalmRing = new(0.45f, 0.33f, 0.22f);
    static readonly Color Frond = new(0.25f, 0.62f, 0.24f);
    static readonly Color FrondLight = new(0.38f, 0.72f, 0.28f);
    static readonly Color Coconut = new(0.4f, 0.26f, 0.13f);
    static readonly Color SandDark = new(0.85f, 0.74f, 0.52f);
    static readonly Color BeachWhite = new(0.97f, 0.97f, 0.95f);
    static readonly Color Lifeguard = new(0.92f, 0.25f, 0.2f);
    static readonly Color Teal = new(0.1f, 0.65f, 0.7f);
    static readonly Color[] BoardColours = [new(1f, 0.55f, 0.15f), new(0.15f, 0.7f, 0.85f), new(0.95f, 0.3f, 0.5f), new(1f, 0.85f, 0.2f)];

    /// <summary>
    /// The builders are passed as delegates, not called here, so the order of these lines does not
    /// affect how a prop looks.
    /// </summary>
    static void RegisterBeach()
    {
        Add("Palm", Palm);
        Add("Umbrella", Umbrella);
        Add("Lounger", Lounger);
        Add("LifeguardTower", LifeguardTower);
        Add("BeachBall", BeachBall);
        Add("Surfboards", Surfboards);
        Add("DuneGrass", DuneGrass);
        Add("BeachBackdrop", BeachBackdrop);
        Add("Lighthouse", Lighthouse);
    }

    /// <summary>
    /// The lean is in degrees and adds up at each of the seven segments: 3.5 ends at 24.5 degrees
    /// and 6 at 42, so the trunk curves instead of tilting as a whole.
    /// </summary>
    static Mesh PalmMesh(string name, float lean) => Baked(name, c =>
    {
        // a trunk of tapering segments bending over, rings between them, fronds drooping from the crown
        var at = Vector3.Zero;
        float angle = 0f;
        const int segments = 7;
        for (int i = 0; i < segments; i++)
        {
            // The radius tapers from 0.2 at the foot to 0.11 at the seventh segment.
            float r = 0.2f - i * 0.015f;
            angle += lean;
            c.Cyl(PalmBark, at, r, 0.8f, new Vector3(0, 0, -angle));
            // The direction in which the tilted segment points. Its sine goes to +X, which matches
            // the negative z angle given to the cylinder; changing one sign alone would pull the
            // segments apart.
            var dir = new Vector3(MathF.Sin(angle * MathF.PI / 180f), MathF.Cos(angle * MathF.PI / 180f), 0);
            // The step is shorter than the 0.8 segment, so neighbours overlap by about 0.05 and no
            // gap opens at the bends. After the loop, at is the crown, where the fronds and
            // coconuts go.
            at += dir * 0.75f;
            // The ring is 0.05 wider than the segment below it, so it stands out 0.025 all round.
            c.Add(Mesh.Cylinder(0.5f, 2f, Segments), PalmRing, at, new Vector3(2f * r + 0.05f, 0.03f, 2f * r + 0.05f), new Vector3(0, 0, -angle));
        }
        for (int i = 0; i < 8; i++)
        {
            // Odd fronds turn 12 degrees further, giving headings of 0, 57, 90, 147 and so on; the
            // uneven gaps of 57 and 33 degrees look less mechanical.
            float a = i * 45f + (i % 2) * 12f;
            // The transforms apply from left to right: stretch, shift along x so that the frond
            // hangs from one end, droop by 28, 36 or 44 degrees, turn to its heading, then move to
            // the crown. Turning before drooping would tilt all fronds about the same axis, so
            // some would point up.
            var frond = Matrix4x4.CreateScale(2.8f, 0.07f, 0.55f) * Matrix4x4.CreateTranslation(1.3f, 0, 0)
                * Matrix4x4.CreateFromQuaternion(Rotations.Euler(0, 0, -28f - (i % 3) * 8f))
                * Matrix4x4.CreateFromQuaternion(Rotations.Euler(0, a, 0)) * Matrix4x4.CreateTranslation(at);
            c.Add(Mesh.Sphere(Segments), frond, i % 2 == 0 ? Frond : FrondLight);
        }
        for (int i = 0; i < 3; i++)
        {
            // Radians here, unlike the degrees used for the fronds: three coconuts, 120 degrees
            // apart, just below the crown.
            float a = i * MathF.Tau / 3f;
            c.Ball(Coconut, at + new Vector3(MathF.Sin(a) * 0.2f, -0.2f, MathF.Cos(a) * 0.2f), 0.24f);
        }
    });

    /// <summary>One or two palms leaning in the sea breeze.</summary>
    static SceneNode Palm(SceneNode? parent)
    {
        var root = Root("Palm", parent);
        int n = GameRandom.Value < 0.6f ? 1 : 2;
        for (int i = 0; i < n; i++)
        {
            // A single palm stands on the root; a pair stands at x -1.4 and 1.6, so the trunks
            // start 3 units apart. Mesh, depth and size are drawn separately for each tree.
            var tree = Part(root, "Palm", GameRandom.Value < 0.5f ? PalmMesh("PalmA", 3.5f) : PalmMesh("PalmB", 6f), Lit,
                new Vector3(n == 1 ? 0f : (i == 0 ? -1.4f : 1.6f), 0, Rand(-0.6f, 0.6f)), Vector3.One * Rand(0.9f, 1.25f));
            GroundShadows.Add(tree, 1.2f, 0.3f);
        }
        Swinging(root, 2f, 0.9f);
        return root;
    }

    /// <summary>A striped parasol over a towel.</summary>
    static SceneNode Umbrella(SceneNode? parent)
    {
        var root = Root("Umbrella", parent);
        var colour = Pick(new Color(0.95f, 0.25f, 0.25f), new Color(0.2f, 0.5f, 0.95f), new Color(1f, 0.6f, 0.1f), new Color(0.1f, 0.7f, 0.55f));
        Part(root, "Pole", Baked("UmbrellaPole", c =>
        {
            c.Cyl(BeachWhite, Vector3.Zero, 0.035f, 2.3f, new Vector3(0, 0, 8));
        }), Lit);
        // The colour is part of the texture's name because the stripes depend on it; parasols of
        // different colours must not share one name. The 8 degree tilt matches the pole's.
        var canopy = Part(root, "Canopy", Mesh.Cone(0.5f, 1f, 16), Textured("Umbrella" + colour, () => ProceduralTextures.Stripes(colour, BeachWhite, 6)),
            new Vector3(-0.3f, 2.35f, 0f), new Vector3(2.6f, 0.55f, 2.6f), new Vector3(0, 0, 8));
        _ = canopy;
        // Named by colour for the same reason, since the towel takes the parasol's colour.
        Part(root, "Towel", Baked("Towel" + colour, c => c.Box(colour, new Vector3(0.9f, 0.02f, 0.2f), new Vector3(0.9f, 0.02f, 1.8f), new Vector3(0, 15, 0))), Lit);
        GroundShadows.Add(root, 1.3f, 0.35f);
        return root;
    }

    static SceneNode Lounger(SceneNode? parent)
    {
        var root = Root("Lounger", parent);
        Part(root, "Lounger", Baked("Lounger", c =>
        {
            c.Box(BeachWhite, new Vector3(0, 0.3f, 0.2f), new Vector3(0.7f, 0.06f, 1.3f));
            c.Box(BeachWhite, new Vector3(0, 0.55f, -0.65f), new Vector3(0.7f, 0.06f, 0.75f), new Vector3(-40, 0, 0));
            // The cushions are 0.62 wide on a 0.7 frame, which leaves a white rim of 0.04 on each
            // side.
            c.Box(Teal, new Vector3(0, 0.36f, 0.2f), new Vector3(0.62f, 0.06f, 1.25f));
            c.Box(Teal, new Vector3(0, 0.6f, -0.62f), new Vector3(0.62f, 0.06f, 0.7f), new Vector3(-40, 0, 0));
            // Two x and two z positions give four legs. Each spans y -0.01 to 0.29, so it meets
            // the ground and reaches into the frame, whose underside is at 0.27.
            foreach (var x in new[] { -0.3f, 0.3f })
                foreach (var z in new[] { -0.3f, 0.75f })
                    c.Box(BeachWhite, new Vector3(x, 0.14f, z), new Vector3(0.05f, 0.3f, 0.05f));
        }), Lit, Vector3.Zero, null, new Vector3(0, Rand(-20f, 20f), 0));
        GroundShadows.AddFootprint(root, 0.5f, 1.1f, 0.35f);
        return root;
    }

    static SceneNode LifeguardTower(SceneNode? parent)
    {
        var root = Root("LifeguardTower", parent);
        Part(root, "Tower", Baked("LifeguardTower", c =>
        {
            // The tilt is taken from the corner's own coordinates, 0.9 * 5 = 4.5 degrees with
            // matching signs, so the four legs mirror one another.
            foreach (var x in new[] { -0.9f, 0.9f })
                foreach (var z in new[] { -0.9f, 0.9f })
                    c.Box(BeachWhite, new Vector3(x, 1.3f, z), new Vector3(0.14f, 2.6f, 0.14f), new Vector3(z * 5f, 0, -x * 5f));
            c.Box(BeachWhite, new Vector3(0, 2.6f, 0), new Vector3(2.2f, 0.12f, 2.2f));
            c.Box(Lifeguard, new Vector3(0, 3.35f, 0.2f), new Vector3(1.6f, 1.4f, 1.4f));
            c.Box(BeachWhite, new Vector3(0, 3.5f, -0.52f), new Vector3(1.2f, 0.6f, 0.05f));
            // Four segments turn the cone into a pyramid, which serves as the hut's roof.
            c.Cone(BeachWhite, new Vector3(0, 4.05f, 0.2f), 1.35f, 0.7f, segments: 4);
            // Six rungs, each 0.4 higher and 0.12 further in, from y 0.3, z -1.4 up to y 2.3, z
            // -0.8, just under the platform.
            for (int i = 0; i < 6; i++) c.Box(BeachWhite, new Vector3(0, 0.3f + i * 0.4f, -1.4f + i * 0.12f), new Vector3(0.8f, 0.06f, 0.12f));
            c.Cyl(BeachWhite, new Vector3(0.7f, 4.3f, 0.6f), 0.03f, 1.4f);
            // The flag is 0.55 wide and centred at x 0.98, so its inner edge is at 0.705, against
            // the pole at 0.7.
            c.Box(Lifeguard, new Vector3(0.98f, 5.45f, 0.6f), new Vector3(0.55f, 0.35f, 0.03f));
        }), Lit);
        GroundShadows.AddFootprint(root, 1.5f, 1.5f, 0.35f);
        return root;
    }

    static readonly Color BallRed = new(0.95f, 0.2f, 0.2f);

    /// <summary>A striped beach ball bouncing on the sand.</summary>
    static SceneNode BeachBall(SceneNode? parent)
    {
        var root = Root("BeachBall", parent);
        var ball = Part(root, "Ball", Mesh.Sphere(16), Textured("BeachBall", () => ProceduralTextures.Stripes(BallRed, BeachWhite, 3)),
            new Vector3(0, 0.75f, 0), new Vector3(0.7f));
        // Resting at 0.75 and bobbing by 0.4, the centre comes down to 0.35, half the ball's 0.7
        // size, so it just reaches the sand. Change these three numbers together.
        Bobbing(ball, 0.4f, 3.2f, new Vector3(0f, 1f, 0f));
        Turning(ball, Axis.X, 90f);
        var shadow = GroundShadows.Add(ball, 0.4f, 0.45f);
        // Left unset because the prop's final height is not known while it is being built;
        // BallShadowGround fills it in at Start.
        shadow.GroundHeight = null;
        shadow.FadeHeight = 2.5f;
        Part(root, "Towel", Baked("BallTowel", c => c.Box(new Color(1f, 0.85f, 0.2f), new Vector3(0.9f, 0.02f, 0), new Vector3(1f, 0.02f, 1.9f), new Vector3(0, -20, 0))), Lit);
        // Sits on the root, not on the ball: the root stays at sand level, while the ball's own
        // height changes with the bounce.
        root.AddComponent<BallShadowGround>().shadow = shadow;
        return root;
    }

    static SceneNode Surfboards(SceneNode? parent)
    {
        var root = Root("Surfboards", parent);
        Part(root, "Boards", Baked("Surfboards", c =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The remainder keeps the index valid if more boards than colours are ever built.
                var colour = BoardColours[i % BoardColours.Length];
                // Boards stand at x -0.8, 0 and 0.8, leaning by -6, 0 and 6 degrees, so they fan
                // out.
                c.Ball(colour, new Vector3(-0.8f + i * 0.8f, 1.05f, 0.1f * i), new Vector3(0.55f, 2.3f, 0.1f), new Vector3(0, 10f * i, -6f + 6f * i));
                // The stripe is 0.11 thick against the board's 0.1, so it shows on both faces; it
                // repeats the board's position and rotation and has to change with them.
                c.Box(BeachWhite, new Vector3(-0.8f + i * 0.8f, 1.05f, 0.1f * i), new Vector3(0.03f, 2f, 0.11f), new Vector3(0, 10f * i, -6f + 6f * i));
            }
        }), Lit);
        GroundShadows.AddFootprint(root, 1.4f, 0.4f, 0.35f);
        return root;
    }

    static SceneNode DuneGrass(SceneNode? parent)
    {
        var root = Root("DuneGrass", parent);
        Part(root, "Dune", Baked("DuneGrass", c =>
        {
            c.Ball(SandDark, Vector3.Zero, new Vector3(3.2f, 0.8f, 2.4f));
            // The fixed seed gives the same tufts on each build, and the random heading below
            // supplies the variety. Adding or reordering NextSingle calls in the loop changes all
            // the tufts that follow.
            var rnd = new Random(9);
            for (int i = 0; i < 14; i++)
            {
                float a = rnd.NextSingle() * MathF.Tau, r = rnd.NextSingle() * 1.1f;
                c.Cone(i % 2 == 0 ? new Color(0.62f, 0.7f, 0.35f) : new Color(0.75f, 0.75f, 0.42f),
                    new Vector3(MathF.Sin(a) * r, 0.2f, MathF.Cos(a) * r * 0.7f), 0.05f, 0.6f + rnd.NextSingle() * 0.4f,
                    new Vector3(rnd.NextSingle() * 30f - 15f, 0, rnd.NextSingle() * 30f - 15f), 4);
            }
        }), Lit, Vector3.Zero, null, new Vector3(0, Rand(0, 360), 0));
        return root;
    }

    static readonly Color SeaDeep = new(0.05f, 0.42f, 0.62f);
    static readonly Color SeaLight = new(0.35f, 0.78f, 0.86f);
    static readonly Color Island = new(0.55f, 0.7f, 0.62f);

    /// <summary>The sea all around the sandy causeway (rippling), far islands, sailing boats and clouds.</summary>
    static SceneNode BeachBackdrop(SceneNode? parent)
    {
        var root = Root("BeachBackdrop", parent);
        // the follower holds the sea at height 0 under the camera: the water lies below the sand field (-0.37)
        var sea = Following(root, "Sea");
        var water = Part(sea, "Water", Mesh.Plane(10f, 1), Textured("Sea", () => ProceduralTextures.Water(SeaDeep, SeaLight)), new Vector3(0, -0.6f, 0), new Vector3(140f, 1f, 140f));
        water.GetComponent<MeshRenderer>()!.Material.MainTextureScale = new Vector2(175f, 175f);
        var scroll = water.AddComponent<TextureScroll>();
        // Normalised so that scrollSpeed alone sets the pace; the raw vector is about 1.08 long
        // and would run the water that much faster.
        scroll.scrollDirection = Vector2.Normalize(new Vector2(1f, 0.4f));
        scroll.scrollSpeed = 0.35f;
        // Islands and boats get a follower of their own, so they keep their distance however far
        // the camera travels.
        var far = Following(root, "Far");
        Ring(far, "Island", [Baked("Island", c =>
        {
            c.Ball(Island, Vector3.Zero, new Vector3(2f, 0.7f, 1.4f));
            c.Ball(new Color(0.62f, 0.76f, 0.7f), new Vector3(0.6f, 0.15f, 0), new Vector3(1.1f, 0.8f, 0.9f));
        })], Far, 7, 330f, 380f, 30f, 60f, 16f, 28f);
        var boat = Baked("Sailboat", c =>
        {
            c.Ball(BeachWhite, Vector3.Zero, new Vector3(1.2f, 0.6f, 4f));
            c.Cyl(new Color(0.5f, 0.35f, 0.2f), Vector3.Zero, 0.06f, 5f);
            c.Cone(BeachWhite, new Vector3(0, 0.5f, -0.9f), 1.2f, 4.2f, new Vector3(0, 0, 0), 3);
        });
        for (int i = 0; i < 4; i++)
        {
            // Bearings in radians, 0.4, 2.0, 3.6 and 5.2, spread the four boats around the camera
            // at distances of 70, 95, 120 and 145.
            float a = i * 1.6f + 0.4f;
            // Multiplying by 57 roughly converts the bearing to degrees, so each hull's long z
            // axis lies along the line from the centre to the boat.
            var b = Part(far, "Boat", boat, Lit, new Vector3(MathF.Sin(a) * (70f + 25f * i), 0f, MathF.Cos(a) * (70f + 25f * i)), Vector3.One, new Vector3(0, a * 57f, 0));
            Bobbing(b, 0.25f, 1.3f, new Vector3(0f, 1f, 0f));
        }
        Clouds(root, Color.White, new Color(0.88f, 0.92f, 0.96f), 10, 80f, 0.4f);
        return root;
    }

    static readonly Color LighthouseRed = new(0.88f, 0.16f, 0.14f);

    /// <summary>A striped lighthouse whose lamp turns its beams round.</summary>
    static SceneNode Lighthouse(SceneNode? parent)
    {
        var root = Root("Lighthouse", parent);
        Part(root, "Rock", Baked("LighthouseRock", c =>
        {
            c.Ball(new Color(0.5f, 0.48f, 0.45f), Vector3.Zero, new Vector3(11f, 3f, 10f));
            c.Ball(new Color(0.42f, 0.4f, 0.38f), new Vector3(3f, 0, 2f), new Vector3(6f, 2.4f, 5f));
        }), Lit);
        // The cylinder is 2 high and scaled by 9, so around y 10 it spans 1 to 19: its foot is
        // sunk in the rock and its top meets the deck at 19.
        Part(root, "Tower", Mesh.Cylinder(0.5f, 2f, 24), Textured("LighthouseBands", () => ProceduralTextures.Stripes(LighthouseRed, BeachWhite, 3, alongV: true)),
            new Vector3(0, 10f, 0), new Vector3(4.4f, 9f, 4.4f));
        Part(root, "Top", Baked("LighthouseTop", c =>
        {
            c.Cyl(new Color(0.2f, 0.2f, 0.22f), new Vector3(0, 19f, 0), 3f, 0.35f);
            c.Cyl(new Color(0.2f, 0.2f, 0.22f), new Vector3(0, 21.6f, 0), 2.1f, 0.3f);
            c.Cone(LighthouseRed, new Vector3(0, 21.9f, 0), 2.2f, 2f);
        }), Lit);
        Part(root, "Lamp", Baked("LighthouseLamp", c => c.Cyl(new Color(1f, 0.95f, 0.7f), new Vector3(0, 19.35f, 0), 1.7f, 2.3f)), Glow);
        // The pivot sits at the lamp's mid-height, 19.35 + 2.3 / 2 = 20.5, and on the tower's
        // axis, so the beams sweep round without wobbling.
        var beams = new SceneNode("Beams", root) { LocalPosition = new Vector3(0, 20.5f, 0) };
        Part(beams, "Beam", Baked("LighthouseBeams", c =>
        {
            // Each beam is 26 long and centred 14 out, so it runs from 1 to 27: it begins inside
            // the lamp and leaves no gap at the glass.
            c.Box(Color.White, new Vector3(0, 0, 14f), new Vector3(1.6f, 1.6f, 26f));
            c.Box(Color.White, new Vector3(0, 0, -14f), new Vector3(1.6f, 1.6f, 26f));
        }), Beam);
        // At 40 degrees per second a full turn takes 9 seconds; with two opposite beams, one
        // passes a given point every 4.5 seconds.
        Turning(beams, Axis.Y, 40f);
        return root;
    }

    /// <summary>See-through light of the lighthouse: unlit, faint, drawn after the solid things.</summary>
    static readonly Material Beam = new("Beam", new Color(1f, 0.96f, 0.75f, 0.28f)) { Unlit = true, Transparent = true };
}

/// <summary>Keeps a bouncing ball's shadow on the sand it bounces on.</summary>
internal sealed class BallShadowGround : Component
{
    public BlobShadow? shadow;

    protected override void Start()
    {
        // Read in Start rather than while building, when the root may not have been placed yet. It
        // is read once, so a prop moved vertically afterwards needs the height set again.
        if (shadow != null) shadow.GroundHeight = Node.Position.Y;
    }
}
