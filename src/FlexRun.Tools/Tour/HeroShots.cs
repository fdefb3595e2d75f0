using System.Numerics;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using Game;

namespace FlexRun;

/// <summary>
/// <c>flexrun --hero-shots DIR</c>: close-ups of the runner for the README, drawn in a small studio (sky, ground,
/// the game's light): the run, jump and punch poses; thin, fit and huge side by side; both bodies; the people on the
/// road next to the runner; then the runner in every zone at strength 0, 0.5 and 1 and in fever, as the player sees it.
/// Each picture is a PNG in DIR.
/// </summary>
public static class HeroShots
{
    public static int Run(LaunchOptions o)
    {
        string dir = o.HeroShots!;
        Directory.CreateDirectory(dir);
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibBackendOptions { Width = 320, Height = 320, OpenAudio = false, ReadInput = false, Resizable = false });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"flexrun: cannot open a window: {e.Message}");
            return 1;
        }
        using var host = new GameHost(new HostOptions { Seed = o.Seed ?? 1, DataDirectory = Directory.CreateTempSubdirectory("flexrun-hero-").FullName, Backend = backend });
        Log.MinimumConsoleLevel = LogLevel.Warning;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        HumanoidBuilder.Build(null, SkinGender.Male).Root.DestroyImmediate();
        Console.WriteLine($"first character: {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms");
        foreach (var b in Enum.GetValues<BodyBuild>())
        {
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            var body = CharacterMeshes.BodyOf(b);
            double made = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            var mesh = CharacterMeshes.Dressed(b, new Outfit { Top = TopKind.Tee, Hair = HairKind.Curly, Hat = HatKind.Cap });
            Console.WriteLine($"{b}: body {body.BuildMilliseconds:0.0} ms ({made:0.0} ms here), {body.Positions.Length} vertices; dressed {System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds:0.0} ms, {mesh.VertexCount} vertices");
        }

        Shot(host, Path.Combine(dir, "hero-poses.png"), 1200, 700, new Vector3(0.6f, 1.05f, 6.6f), new Vector3(0, 0.95f, 0), 24f,
            [
                (SkinGender.Male, null, 0.35f, "run", new Vector3(1.5f, 0, 0), 25f),
                (SkinGender.Male, null, 0.35f, "jump", new Vector3(0, 0.2f, 0), 25f),
                (SkinGender.Male, null, 0.35f, "punch", new Vector3(-1.5f, 0, 0), 10f),
            ]);
        Shot(host, Path.Combine(dir, "hero-strength.png"), 1200, 700, new Vector3(0.2f, 1.0f, 6.2f), new Vector3(0, 0.88f, 0), 24f,
            [
                (SkinGender.Male, null, 0f, "idle", new Vector3(1.5f, 0, 0), 0f),
                (SkinGender.Male, null, 0.5f, "idle", new Vector3(0, 0, 0), 0f),
                (SkinGender.Male, null, 1f, "idle", new Vector3(-1.5f, 0, 0), 0f),
            ]);
        Shot(host, Path.Combine(dir, "hero-female.png"), 1200, 700, new Vector3(0.2f, 1.0f, 6.2f), new Vector3(0, 0.88f, 0), 24f,
            [
                (SkinGender.Female, null, 0f, "idle", new Vector3(1.5f, 0, 0), 0f),
                (SkinGender.Female, null, 0.5f, "run", new Vector3(0, 0, 0), 30f),
                (SkinGender.Female, null, 1f, "idle", new Vector3(-1.5f, 0, 0), 0f),
            ]);
        Shot(host, Path.Combine(dir, "hero-face.png"), 800, 800, new Vector3(0.15f, 1.62f, 1.3f), new Vector3(0, 1.6f, 0), 22f,
            [
                (SkinGender.Male, null, 0.3f, "idle", new Vector3(0.16f, 0, 0), 10f),
                (SkinGender.Female, null, 0.3f, "idle", new Vector3(-0.18f, 0.09f, 0), -10f),
            ]);
        Shot(host, Path.Combine(dir, "hero-detail.png"), 800, 800, new Vector3(0.5f, 0.9f, 2.0f), new Vector3(0, 0.75f, 0), 30f,
            [
                (SkinGender.Male, null, 0.3f, "run", new Vector3(0, 0, 0), 20f),
            ]);
        Shot(host, Path.Combine(dir, "hero-extremes.png"), 1200, 700, new Vector3(1.2f, 1.2f, 5.8f), new Vector3(0, 1.0f, 0), 26f,
            [
                (SkinGender.Male, null, 1f, "dance", new Vector3(1.5f, 0, 0), 20f),
                (SkinGender.Male, null, 1f, "jump", new Vector3(0, 0.4f, 0), 60f),
                (SkinGender.Female, null, 1f, "limp", new Vector3(-1.5f, 0.3f, 0), 30f),
            ]);
        Shot(host, Path.Combine(dir, "hero-people.png"), 1200, 700, new Vector3(0.2f, 1.05f, 5.6f), new Vector3(0, 0.95f, 0), 24f,
            [
                (SkinGender.Male, PeopleLooks.Worker, 0.4f, "guard", new Vector3(-1.5f, 0, 0), 15f),
                (SkinGender.Male, null, 0.4f, "idle", new Vector3(0, 0, 0), 0f),
                (SkinGender.Male, PeopleLooks.Sprinter, 0.4f, "run", new Vector3(1.5f, 0, 0), -20f),
            ]);
        Console.WriteLine($"characters made in {CharacterMeshes.MillisecondsSpent:0} ms of work");
        InZones(host, backend, dir);
        Hits(host, backend, dir);
        return 0;
    }

    /// <summary>
    /// The hits, caught a moment after they land, from the play camera: a trap door smashed into planks
    /// (<c>hit-door.png</c>), a person knocked flying (<c>hit-person.png</c>), the chest bursting open (<c>hit-chest.png</c>).
    /// The runner is made strong enough as it comes up to the first door or person.
    /// </summary>
    static void Hits(GameHost host, RaylibBackend backend, string dir)
    {
        Catch(host, backend, Path.Combine(dir, "hit-door.png"), 5, 6, () => All<TrapDoorObstacle>(host), o => o.doorModel?.FindDescendant("Panel") is { ActiveSelf: false });
        Catch(host, backend, Path.Combine(dir, "hit-person.png"), 3, 14, () => All<ObstacleBase>(host).Where(o => o is HumanObstacle or RunnerHumanObstacle).ToList(), o => o.Cleared);
        Catch(host, backend, Path.Combine(dir, "hit-chest.png"), 1, 16, () => All<FinalReward>(host), r => r.Broken);
    }

    static List<T> All<T>(GameHost host) where T : class
    {
        var list = new List<T>();
        host.FindAll(list);
        return list;
    }

    /// <summary>Plays <paramref name="level"/> until one of the things is hit, then a few frames more, and keeps that frame.</summary>
    static void Catch<T>(GameHost host, RaylibBackend backend, string file, int level, int after, Func<List<T>> things, Func<T, bool> hit) where T : Component
    {
        ContrastReport.Load(host, level);
        var player = new Autoplayer(host);
        var strength = host.FindFirst<StrengthController>()!;
        var runner = host.FindFirst<PlayerController>()!;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            var list = things();
            // strong enough for whatever is just ahead, so it is smashed rather than dodged
            if (list.Any(t => Vector3.Distance(t.Node.Position, runner.Node.Position) < 6f)) strength.Strength = 1f;
            if (list.Any(hit))
            {
                for (int i = 0; i < after; i++)
                {
                    player.BeforeFrame();
                    host.RunFrame(FrameLoop.Step);
                }
                Save(file, [backend.CapturePixels(host, null, 540, 960)]);
                return;
            }
            player.BeforeFrame();
            host.RunFrame(FrameLoop.Step);
        }
        Console.WriteLine($"no hit caught for {file}");
    }

    /// <summary>
    /// The runner as the player sees it in each zone, a few seconds into a level: strength 0, 0.5 and 1 side by side
    /// (<c>hero-zone-NAME.png</c>), and in fever in every zone (<c>hero-fever.png</c>); frames at 540 × 960, shown at half size.
    /// </summary>
    static void InZones(GameHost host, RaylibBackend backend, string dir)
    {
        GameScene.Register(host);
        var fever = new List<CapturedImage>();
        foreach (var (zone, level) in ContrastReport.LevelsByZone(host))
        {
            ContrastReport.Load(host, level);
            var player = new Autoplayer(host);
            var strength = host.FindFirst<StrengthController>()!;
            for (int i = 0; i < 60 * 12 && GameProgressionManager.Instance?.gameState != GameProgressionManager.GameState.Gameplay; i++)
            {
                player.BeforeFrame();
                host.RunFrame(FrameLoop.Step);
            }
            for (int i = 0; i < 60 * 6; i++)
            {
                player.BeforeFrame();
                host.RunFrame(FrameLoop.Step);
            }
            var frames = new List<CapturedImage>();
            foreach (float s in new[] { 0f, 0.5f, 1f })
            {
                strength.Strength = s;
                host.RunFrame(0f);
                frames.Add(backend.CapturePixels(host, null, 540, 960));
            }
            Save(Path.Combine(dir, $"hero-zone-{zone}.png"), frames);
            var f = host.FindFirst<FeverMode>()!;
            while (!f.Fever) f.IncreaseFever();
            strength.Strength = 0.5f;
            for (int i = 0; i < 30; i++)
            {
                player.BeforeFrame();
                host.RunFrame(FrameLoop.Step);
            }
            fever.Add(backend.CapturePixels(host, null, 540, 960));
        }
        Save(Path.Combine(dir, "hero-fever.png"), fever);
    }

    /// <summary>Frames side by side at half size, as a PNG.</summary>
    static void Save(string file, List<CapturedImage> frames)
    {
        int w = frames[0].Width / 2, h = frames[0].Height / 2;
        var sheet = new CapturedImage(w * frames.Count, h, hasAlpha: false);
        for (int k = 0; k < frames.Count; k++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    for (int c = 0; c < 3; c++)
                    {
                        var f = frames[k];
                        int sum = 0;
                        for (int dy = 0; dy < 2; dy++)
                            for (int dx = 0; dx < 2; dx++)
                                sum += f.Pixels[((2 * y + dy) * f.Width + 2 * x + dx) * 3 + c];
                        sheet.Pixels[(y * sheet.Width + k * w + x) * 3 + c] = (byte)(sum / 4);
                    }
        File.WriteAllBytes(file, ImageCodec.EncodePng(sheet));
        Console.WriteLine($"wrote {file}");
    }

    /// <summary>A picture of characters posed in the studio, seen from <paramref name="eye"/>.</summary>
    static void Shot(GameHost host, string file, int width, int height, Vector3 eye, Vector3 target, float fov,
        (SkinGender Gender, Outfit? Outfit, float Strength, string Pose, Vector3 At, float Yaw)[] cast)
    {
        var root = new SceneNode("Studio");
        try
        {
            RenderSettings.AmbientSkyColor = new Color(0.62f, 0.68f, 0.8f);
            RenderSettings.AmbientEquatorColor = new Color(0.5f, 0.5f, 0.52f);
            RenderSettings.AmbientGroundColor = new Color(0.32f, 0.3f, 0.28f);
            RenderSettings.Fog = false;
            var sun = new SceneNode("Sun", root) { LocalRotation = Rotations.Euler(50f, -30f, 0f) };
            sun.AddComponent(new Light { Intensity = 0.9f });
            var ground = new SceneNode("Ground", root) { LocalScale = new Vector3(3f, 1f, 3f) };
            ground.AddComponent(new MeshRenderer { Mesh = Mesh.Plane(), SharedMaterial = new Material("Ground", new Color(0.42f, 0.45f, 0.5f)) });
            foreach (var c in cast)
            {
                var holder = new SceneNode("Holder", root) { LocalPosition = c.At, LocalRotation = Rotations.Euler(0, c.Yaw, 0) };
                var ch = HumanoidBuilder.Build(holder, c.Gender, addAnimator: true,
                    profile: c.Outfit == null ? AnimatorProfile.Player : AnimatorProfile.ObstaclePerson, outfit: c.Outfit);
                ch.Renderer.SetBlendShapeWeight(ch.MuscleShape, -25f + 125f * c.Strength);
                Pose(ch.Animator!, c.Pose);
            }
            var camNode = new SceneNode("Camera", root) { LocalPosition = eye };
            camNode.LookAt(target);
            camNode.AddComponent(new GradientSky { TopColor = new Color(0.45f, 0.6f, 0.85f), BottomColor = new Color(0.85f, 0.88f, 0.92f) });
            var cam = camNode.AddComponent(new Camera { FieldOfView = fov, Near = 0.1f, Far = 60f, ClearMode = CameraClearMode.Sky });
            RaylibBackend.RenderToPng(host, cam, width, height, file);
            Console.WriteLine($"wrote {file}");
        }
        finally
        {
            root.DestroyImmediate();
        }
    }

    /// <summary>Puts an animator into a pose by its parameters and lets it settle.</summary>
    static void Pose(Animator a, string pose)
    {
        a.footstepEvents = false;
        switch (pose)
        {
            case "run":
                a.SetInteger(Animator.LayerIndex, 0);
                a.SetFloat(Animator.MoveSpeed, 1f);
                a.SetBool(Animator.Runner, true);
                for (int i = 0; i < 40; i++) a.Step(FrameLoop.Step);
                break;
            case "jump":
                a.SetInteger(Animator.LayerIndex, 0);
                a.SetFloat(Animator.MoveSpeed, 1f);
                a.SetBool(Animator.Jump, true);
                a.SetFloat(Animator.JumpRatio, 0.5f);
                for (int i = 0; i < 30; i++) a.Step(FrameLoop.Step);
                break;
            case "punch":
                a.SetInteger(Animator.LayerIndex, 2);
                a.SetBool(Animator.Punch0, true);
                for (int i = 0; i < 30; i++) a.Step(FrameLoop.Step);
                break;
            case "dance":
                a.SetInteger(Animator.LayerIndex, 1);
                a.SetBool(Animator.Dance, true);
                for (int i = 0; i < 40; i++) a.Step(FrameLoop.Step);
                break;
            case "limp":
                a.Enabled = false;
                PlayerModel.PoseLimp(HumanoidBones.Find(a.Node));
                return;
            case "guard":
                a.SetFloat(Animator.StepDirection, 0.3f);
                for (int i = 0; i < 30; i++) a.Step(FrameLoop.Step);
                break;
            default:
                a.SetInteger(Animator.LayerIndex, 1);
                for (int i = 0; i < 30; i++) a.Step(FrameLoop.Step);
                break;
        }
        a.Enabled = false;
    }
}
