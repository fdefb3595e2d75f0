using System.Numerics;

namespace FlexRun;

/// <summary>
/// Developer scene that shows what the renderer can do: every primitive lit and fogged under a gradient
/// sky, a long road lined with 1,000 bricks and a row of coins (instanced), a character whose girth follows
/// a blend shape, a fountain of particles and a trail.
/// </summary>
public static class Gallery
{
    public const string SceneName = "Gallery";
    public const int BrickCount = 1000;
    public const int CoinCount = 60;

    static readonly Color SkyTop = Color.FromHex("#3F74C9");
    static readonly Color SkyBottom = Color.FromHex("#CFE3F2");

    public static void Build(GameHost host)
    {
        if (host.Scenes.IndexOf(SceneName) < 0) host.Scenes.Register(SceneName, BuildScene);
        host.Scenes.LoadImmediate(SceneName);
        GalleryUi.Build(host);
    }

    static void BuildScene(Scene scene)
    {
        RenderSettings.AmbientSkyColor = Color.FromHex("#A9C4E6");
        RenderSettings.AmbientEquatorColor = Color.FromHex("#8A9099");
        RenderSettings.AmbientGroundColor = Color.FromHex("#5A4E44");
        RenderSettings.AmbientIntensity = 0.55f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = SkyBottom;
        RenderSettings.FogStartDistance = 18f;
        RenderSettings.FogEndDistance = 75f;

        var cam = new SceneNode("Main Camera") { Tag = "MainCamera" };
        cam.LocalPosition = new Vector3(0, 4.6f, -7.5f);
        cam.LocalRotation = Rotations.Euler(17, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.Far = 400;
        camera.ClearMode = CameraClearMode.Sky;
        camera.BackgroundColor = SkyBottom;
        var sky = cam.AddComponent<GradientSky>();
        sky.TopColor = SkyTop;
        sky.BottomColor = SkyBottom;
        sky.MiddleColor = Color.FromHex("#8DB5E2");
        sky.MiddleHeight = 0.55f;

        var sun = new SceneNode("Sun");
        sun.LocalRotation = Rotations.Euler(48, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF2DD");
        light.Intensity = 0.95f;

        Ground();
        Road();
        Primitives();
        Bricks();
        Coins();
        Character();
        Fountain();
        Comet();
    }

    static MeshRenderer Prop(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, SceneNode? parent = null)
    {
        var n = new SceneNode(name, parent) { LocalPosition = position, LocalScale = scale ?? Vector3.One };
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    static void Ground()
    {
        var grass = new Material("Grass", Color.FromHex("#6DBE5A"));
        Prop("Ground", Mesh.Plane(10, 4), grass, new Vector3(0, -0.02f, 90), new Vector3(30, 1, 22));
    }

    /// <summary>A long flat strip with vertex-coloured edge stripes, built the way the level road is.</summary>
    static void Road()
    {
        const int segments = 200;
        const float length = 240f, width = 4f;
        float[] across = [-0.5f, -0.46f, -0.44f, 0.44f, 0.46f, 0.5f];
        Color white = Color.FromHex("#F4F4F4"), asphalt = Color.FromHex("#5B5F6B");
        Color[] colors = [white, white, asphalt, asphalt, white, white];
        int cols = across.Length;
        var v = new Vector3[(segments + 1) * cols];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var c = new Color[v.Length];
        for (int s = 0; s <= segments; s++)
            for (int k = 0; k < cols; k++)
            {
                int i = s * cols + k;
                v[i] = new Vector3(across[k] * width, 0, -8f + length * s / segments);
                n[i] = Vector3.UnitY;
                uv[i] = new Vector2(across[k] + 0.5f, s / (float)segments);
                c[i] = colors[k];
            }
        var idx = new List<int>();
        for (int s = 0; s < segments; s++)
            for (int k = 0; k + 1 < cols; k++)
            {
                int a = s * cols + k, b = a + 1, d = a + cols, e = d + 1;
                // clockwise seen from above
                idx.AddRange([a, d, e, a, e, b]);
            }
        var mesh = Mesh.FromData(v, n, uv, idx.ToArray(), "Road");
        mesh.SetColors(c);
        Prop("Road", mesh, new Material("Road", Color.White), new Vector3(0, 0.01f, 0));
    }

    static void Primitives()
    {
        var plinth = new Material("Plinth", Color.FromHex("#E9E4DA"));
        (string Name, Mesh Mesh, Color Color, float Lift, Vector3 Scale)[] items =
        [
            ("Cube", Mesh.Cube(), Color.FromHex("#E5533D"), 0.5f, Vector3.One * 0.8f),
            ("Sphere", Mesh.Sphere(), Color.FromHex("#F2B632"), 0.5f, Vector3.One * 0.9f),
            ("Cylinder", Mesh.Cylinder(), Color.FromHex("#3D8BE5"), 0.5f, new Vector3(0.7f, 0.45f, 0.7f)),
            ("Capsule", Mesh.Capsule(), Color.FromHex("#9B59D0"), 0.5f, new Vector3(0.6f, 0.45f, 0.6f)),
            ("Cone", Mesh.Cone(), Color.FromHex("#2EB88A"), 0.45f, new Vector3(0.8f, 0.9f, 0.8f)),
            ("Torus", Mesh.Torus(), Color.FromHex("#E5688E"), 0.6f, Vector3.One * 1.1f),
        ];
        for (int i = 0; i < items.Length; i++)
        {
            var (name, mesh, color, lift, scale) = items[i];
            // two columns beside the road, three rows deep
            float x = i % 2 == 0 ? -1.9f : 1.9f;
            float z = 3f + (i / 2) * 3.2f;
            Prop(name + " Plinth", Mesh.Cylinder(0.5f, 0.2f), plinth, new Vector3(x, 0.1f, z), new Vector3(1.5f, 1, 1.5f));
            var r = Prop(name, mesh, new Material(name, color), new Vector3(x, 0.2f + lift, z), scale);
            var spin = r.Node.AddComponent<Spin>();
            spin.DegreesPerSecond = new Vector3(name == "Torus" ? 60 : 0, 40, 0);
            r.Node.LocalRotation = Rotations.Euler(name == "Cube" ? 0 : 15, 30 * i, 0);
        }

        // a see-through pane and a glowing orb
        var glass = new Material("Glass", new Color(0.6f, 0.85f, 1f, 0.45f)) { Transparent = true };
        Prop("Glass", Mesh.Cube(), glass, new Vector3(-1.9f, 1.0f, 13.2f), new Vector3(1.6f, 2f, 0.1f));
        var glow = new Material("Glow", Color.FromHex("#FFE9A8")) { EmissionColor = new Color(0.9f, 0.7f, 0.3f) };
        Prop("Orb", Mesh.Sphere(16), glow, new Vector3(1.9f, 1.2f, 13.2f), Vector3.One * 0.7f);
    }

    static void Bricks()
    {
        // two walls of small bricks along the road; one shared mesh and material: drawn instanced
        var brick = new Material("Brick", Color.FromHex("#C4553B"));
        var root = new SceneNode("Bricks");
        for (int i = 0; i < BrickCount; i++)
        {
            int side = i % 2 == 0 ? -1 : 1;
            int k = i / 2;
            int course = k % 2;
            int along = k / 2;
            float z = -4f + along * 0.48f + course * 0.24f;
            Prop("Brick", Mesh.Cube(), brick, new Vector3(side * 2.35f, 0.12f + course * 0.24f, z), new Vector3(0.3f, 0.22f, 0.44f), root);
        }
    }

    static void Coins()
    {
        var gold = new Material("Coin", Color.FromHex("#FFC83A")) { EmissionColor = new Color(0.25f, 0.16f, 0f) };
        var mesh = Mesh.Cylinder(0.5f, 0.12f, 28);
        for (int i = 0; i < CoinCount; i++)
        {
            var r = Prop("Coin", mesh, gold, new Vector3(MathF.Sin(i * 0.35f) * 1.1f, 0.55f, 2.5f + i * 1.6f), new Vector3(0.55f, 0.55f, 0.55f));
            r.Node.LocalRotation = Rotations.Euler(90, i * 17, 0);
            r.Node.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 120, 0);
            r.Node.GetComponent<Spin>()!.WorldAxis = true;
        }
    }

    static void Character()
    {
        var root = new SceneNode("Runner") { LocalPosition = new Vector3(0, 0, 0.6f) };
        var skin = new Material("Skin", Color.FromHex("#F1C27D"));
        var shirt = new Material("Shirt", Color.FromHex("#2F80ED"));
        var shorts = new Material("Shorts", Color.FromHex("#27303F"));
        var shoes = new Material("Shoes", Color.FromHex("#F5F5F5"));
        var hair = new Material("Hair", Color.FromHex("#4A2C1A"));
        var body = root.AddComponent<SkinnedCharacterRenderer>();
        body.SharedMaterials = [skin, shirt, shorts, shoes, hair];

        SceneNode Bone(string name, SceneNode parent, Vector3 at) => new(name, parent) { LocalPosition = at };
        var hips = Bone("Hips", root, new Vector3(0, 0.95f, 0));
        var chest = Bone("Chest", hips, new Vector3(0, 0.45f, 0));
        var head = Bone("Head", chest, new Vector3(0, 0.55f, 0));
        var armL = Bone("ArmL", chest, new Vector3(-0.38f, 0.25f, 0));
        var armR = Bone("ArmR", chest, new Vector3(0.38f, 0.25f, 0));
        var legL = Bone("LegL", hips, new Vector3(-0.16f, -0.05f, 0));
        var legR = Bone("LegR", hips, new Vector3(0.16f, -0.05f, 0));

        var capsule = Mesh.Capsule();
        int torso = body.AddPart("Torso", chest, capsule, 1, new Vector3(0, -0.1f, 0), restScale: new Vector3(0.55f, 0.33f, 0.4f));
        int pelvis = body.AddPart("Pelvis", hips, Mesh.Cylinder(), 2, new Vector3(0, 0.05f, 0), restScale: new Vector3(0.5f, 0.12f, 0.36f));
        body.AddPart("Head", head, Mesh.Sphere(), 0, restScale: new Vector3(0.42f, 0.46f, 0.42f));
        body.AddPart("Hair", head, Mesh.Sphere(), 4, new Vector3(0, 0.07f, -0.03f), restScale: new Vector3(0.45f, 0.36f, 0.45f));
        int uArmL = body.AddPart("ArmL", armL, capsule, 0, new Vector3(0, -0.3f, 0), Rotations.Euler(0, 0, -12), new Vector3(0.16f, 0.32f, 0.16f));
        int uArmR = body.AddPart("ArmR", armR, capsule, 0, new Vector3(0, -0.3f, 0), Rotations.Euler(0, 0, 12), new Vector3(0.16f, 0.32f, 0.16f));
        int thighL = body.AddPart("LegL", legL, capsule, 2, new Vector3(0, -0.42f, 0), restScale: new Vector3(0.2f, 0.42f, 0.2f));
        int thighR = body.AddPart("LegR", legR, capsule, 2, new Vector3(0, -0.42f, 0), restScale: new Vector3(0.2f, 0.42f, 0.2f));
        body.AddPart("ShoeL", legL, Mesh.Cube(), 3, new Vector3(0, -0.86f, 0.06f), restScale: new Vector3(0.18f, 0.1f, 0.3f));
        body.AddPart("ShoeR", legR, Mesh.Cube(), 3, new Vector3(0, -0.86f, 0.06f), restScale: new Vector3(0.18f, 0.1f, 0.3f));

        body.AddBlendShape("Fat",
            (torso, new Vector3(0.55f, 0.05f, 0.5f)), (pelvis, new Vector3(0.45f, 0f, 0.4f)),
            (uArmL, new Vector3(0.12f, 0f, 0.12f)), (uArmR, new Vector3(0.12f, 0f, 0.12f)),
            (thighL, new Vector3(0.12f, 0f, 0.12f)), (thighR, new Vector3(0.12f, 0f, 0.12f)));

        root.AddComponent<Breathe>();
        var swing = root.AddComponent<Swing>();
        swing.Arms = [armL, armR];
        swing.Legs = [legL, legR];
    }

    static void Fountain()
    {
        var n = new SceneNode("Fountain") { LocalPosition = new Vector3(0, 0.3f, 10f) };
        n.LocalRotation = Rotations.Euler(-90, 0, 0);   // the cone points up
        var ps = n.AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        ps.MaxParticles = 400;
        ps.RateOverTime = 60;
        ps.Bursts = [new ParticleBurst(0f, 30)];
        ps.Duration = 2;
        ps.StartLifetime = new ParticleRange(1.0f, 1.6f);
        ps.StartSpeed = new ParticleRange(3.5f, 5f);
        ps.StartSize = new ParticleRange(0.18f, 0.3f);
        ps.ShapeAngle = 14;
        ps.GravityModifier = 0.6f;
        ps.StartColor = Color.FromHex("#FFD86B");
        ps.StartColorMax = Color.FromHex("#FF7A3D");
        ps.ColorOverLifetimeEnd = new Color(1, 0.5f, 0.6f, 0f);
        ps.SizeOverLifetimeEnd = 0.4f;

        var m = new SceneNode("Confetti") { LocalPosition = new Vector3(0, 2.6f, 8f) };
        var conf = m.AddComponent<ParticleSystem>();
        conf.RandomSeed = 11;
        conf.RenderMode = ParticleRenderMode.Mesh;
        conf.Mesh = Mesh.Cube();
        conf.Shape = ParticleShape.Sphere;
        conf.RateOverTime = 25;
        conf.StartLifetime = 1.5f;
        conf.StartSpeed = new ParticleRange(1f, 2f);
        conf.StartSize = new ParticleRange(0.08f, 0.14f);
        conf.StartRotation = new ParticleRange(0, 360);
        conf.AngularVelocity = new ParticleRange(-360, 360);
        conf.GravityModifier = 0.15f;
        conf.StartColor = Color.FromHex("#FF4F8B");
        conf.StartColorMax = Color.FromHex("#4FC3FF");
    }

    static void Comet()
    {
        var n = new SceneNode("Comet");
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere(16);
        r.SharedMaterial = new Material("Comet", Color.FromHex("#7CF5FF")) { Unlit = true };
        n.LocalScale = Vector3.One * 0.25f;
        var orbit = n.AddComponent<Orbit>();
        orbit.Center = new Vector3(0, 2.4f, 6f);
        orbit.Radius = new Vector2(2.4f, 1.6f);
        var trail = n.AddComponent<TrailRenderer>();
        trail.Time = 0.8f;
        trail.StartWidth = 0.22f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.05f;
        trail.StartColor = Color.FromHex("#7CF5FF");
        trail.EndColor = new Color(0.3f, 0.4f, 1f, 0f);
    }
}

/// <summary>Turns its node steadily.</summary>
internal sealed class Spin : Component
{
    public Vector3 DegreesPerSecond;
    public bool WorldAxis;

    protected override void Update()
    {
        var d = DegreesPerSecond * Time.DeltaTime;
        if (WorldAxis) Node.Rotation = Rotations.Euler(d) * Node.Rotation;
        else Node.Rotate(d);
    }
}

/// <summary>Moves its node around an ellipse that tilts as it goes.</summary>
internal sealed class Orbit : Component
{
    public Vector3 Center;
    public Vector2 Radius = Vector2.One;
    public float Speed = 1.6f;
    float t;

    protected override void Update()
    {
        t += Time.DeltaTime * Speed;
        Node.Position = Center + new Vector3(MathF.Sin(t) * Radius.X, MathF.Sin(t * 2f) * 0.5f, MathF.Cos(t) * Radius.Y);
    }
}

/// <summary>Drives the character's girth blend shape between thin (−25) and full (100).</summary>
internal sealed class Breathe : Component
{
    public float Period = 3f;
    SkinnedCharacterRenderer? body;

    protected override void Start() => body = GetComponent<SkinnedCharacterRenderer>();

    protected override void Update()
    {
        if (body == null) return;
        float s = 0.5f - 0.5f * MathF.Cos(Time.TimeF * MathF.Tau / Period);
        body.SetBlendShapeWeight(0, -25f + 125f * s);
    }
}

/// <summary>A simple running swing of arms and legs.</summary>
internal sealed class Swing : Component
{
    public SceneNode[] Arms = [];
    public SceneNode[] Legs = [];

    protected override void Update()
    {
        float a = MathF.Sin(Time.TimeF * 7f) * 35f;
        for (int i = 0; i < Arms.Length; i++) Arms[i].LocalRotation = Rotations.Euler(i == 0 ? a : -a, 0, 0);
        for (int i = 0; i < Legs.Length; i++) Legs[i].LocalRotation = Rotations.Euler(i == 0 ? -a : a, 0, 0);
    }
}
