using System.Diagnostics;
using System.Numerics;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = FlexRun.Engine.Color;
using Mesh = FlexRun.Engine.Mesh;

namespace FlexRun;

/// <summary>
/// <c>flexrun --bench-level N</c>: the renderer's frame on level N of the game, dressed by its zone, in the middle of
/// a run, against a bare raylib loop that draws the same meshes with the same textures, shader, fog and contact
/// shadows, batched and instanced the same way. The built-in player runs to the middle of the level, then the game is
/// held still (frames of no time), so both draw the same picture; the UI is hidden, since the bare loop has none.
/// </summary>
public static unsafe class LevelRenderBench
{
    const int Warmup = 120;
    const int RunFrames = 900;   // 15 s of play: the middle of a level

    public static int Run(LaunchOptions o, int level)
    {
        int width = o.Width ?? 1080, height = o.Height ?? 1920, frames = o.Frames ?? 600;
        if (BenchKit.OpenWindow(width, height) is not { } backend) return ExitCodes.Failure;
        var dir = Directory.CreateTempSubdirectory("flexrun-bench-level-").FullName;
        try
        {
            using var host = new GameHost(new HostOptions { Backend = backend, DataDirectory = dir, Seed = o.Seed ?? 1 });
            Log.MinimumConsoleLevel = LogLevel.Warning;
            GameScene.Register(host);
            SaveData.Instance = new SaveData { Level = level };
            host.Scenes.LoadImmediate(GameScene.Name);
            if (LevelManager.Instance?.CurrentLayout == null)
            {
                Console.Error.WriteLine("flexrun: the game scene loaded no level");
                return ExitCodes.Failure;
            }
            var player = new Autoplayer(host);
            new FrameLoop(host) { MaxFrames = RunFrames, BeforeFrame = _ => player.BeforeFrame() }.Run();
            host.Input.ReleasePointer();
            var canvases = new List<Canvas>();
            host.FindAll(canvases);
            foreach (var c in canvases) c.Node.SetActive(false);
            int w = backend.ScreenWidth, h = backend.ScreenHeight;

            for (int i = 0; i < Warmup; i++) host.RunFrame(0f);
            using var bare = new BareLevel(host, w, h);
            for (int i = 0; i < Warmup; i++) bare.DrawFrame();

            var (engineTimes, bareTimes, perFrame) = BenchKit.Alternate(frames, () => host.RunFrame(0f), bare.DrawFrame);
            double em = engineTimes[frames / 2], bm = bareTimes[frames / 2];
            var world = RenderWorld.For(host);
            var zone = host.FindFirst<ZoneController>()?.zone?.name ?? "-";
            Console.WriteLine($"level render bench {w}x{h}: level {level} ({zone}), held at {RunFrames / 60f:0} s of play, {frames} frames (engine and bare alternating) after {Warmup} warm-up");
            Console.WriteLine($"  scene: {world.RendererCount} renderers, {world.ShadowCount} contact shadows, {bare.Textures} textures");
            Console.WriteLine($"  engine: median {em:F2} ms ({1000 / em:F0} fps), p95 {engineTimes[frames * 95 / 100]:F2} ms; {backend.LastDrawCalls} draw calls for {backend.LastInstances} meshes");
            Console.WriteLine($"  bare raylib: median {bm:F2} ms ({1000 / bm:F0} fps), p95 {bareTimes[frames * 95 / 100]:F2} ms; {bare.DrawCalls} draw calls for {bare.Instances} meshes, {bare.Shadows} shadows");
            Console.WriteLine($"  ratio engine/bare (median frame time): {em / bm:F2}x (goal: at most 1.30x)");
            Console.WriteLine($"  managed allocation: {perFrame.Sum() / (double)frames:F1} bytes per frame ({perFrame.Count(b => b > 0)} of {frames} frames allocated)");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>What the engine's main camera draws, snapshotted once and drawn straight through raylib.</summary>
    sealed class BareLevel : IDisposable
    {
        sealed class Batch
        {
            public required Raylib_cs.Mesh[] Parts;
            public Raylib_cs.Color Color;
            public Vector3 Emission;
            public bool Unlit, Fog;
            public DrawTexture Texture;
            public readonly List<Matrix4x4> Transforms = new();
            public Matrix4x4[] Array = [];
        }

        /// <summary>A skinned character as the engine draws it this frame: its mesh, bones, palette, morph and outline.</summary>
        sealed class Skinned
        {
            public Raylib_cs.Mesh Mesh;
            public required Matrix4x4[] Bones;   // raylib layout
            public required Vector4[] Palette;
            public required Vector4[] OutlinePalette;
            public float Morph, OutlineWidth;
            public Vector3 Emission;
            public bool Outlined;
        }

        readonly GpuMeshCache meshes = new();
        readonly SkinnedDraws skins = new();
        readonly List<Skinned> skinned = new();
        readonly GpuTextureCache textures = new(pruneEvery: 600, pruneAge: 1200);
        readonly LitShaders shaders = new();
        readonly Batch[] batches;
        readonly Vector3[] shadowQuads;   // four corners per shadow
        readonly byte[] shadowAlpha;
        readonly Texture2D shadowTexture;
        readonly Matrix4x4 view, proj;
        readonly FrameLighting lighting;
        readonly GradientSky? sky;
        readonly Raylib_cs.Color clear;
        readonly int w, h;

        public BareLevel(GameHost host, int w, int h)
        {
            this.w = w;
            this.h = h;
            var world = RenderWorld.For(host);
            var cam = world.MainCamera!;
            sky = cam.ClearMode == CameraClearMode.Sky ? cam.Node.GetComponent<GradientSky>() : null;
            clear = RaylibMath.ToRaylib(cam.BackgroundColor.WithAlpha(1f));
            var pos = cam.Node.Position;
            (view, proj, var frustum) = BenchKit.CameraView(cam, w, h);

            var groups = new Dictionary<(GpuMesh, Color, Color, bool, bool, uint, Vector4), Batch>();
            void Add(Mesh mesh, Matrix4x4 m, Renderer r, int slot)
            {
                var b = mesh.Bounds.Transform(m);
                if (!frustum.Sees(b.Center, b.Extents.Length())) return;
                var gpu = meshes.Get(mesh, 0);
                if (gpu == null) return;
                var mat = r.GetSharedMaterial(slot);
                if (mat?.Transparent == true) return;
                var tex = textures.For(mat, 0);
                var key = (gpu, r.GetDrawnColor(slot).WithAlpha(1f), r.GetDrawnEmission(slot), mat?.Unlit ?? false, mat?.ReceiveFog ?? true, tex.Id, tex.UvTransform);
                if (!groups.TryGetValue(key, out var batch))
                    groups[key] = batch = new Batch
                    {
                        Parts = gpu.Parts, Color = RaylibMath.ToRaylib(key.Item2), Emission = key.Item4 ? Vector3.Zero : RaylibMath.Rgb(key.Item3),
                        Unlit = key.Item4, Fog = key.Item5, Texture = tex,
                    };
                batch.Transforms.Add(RaylibMath.ToRaylib(m));
            }
            for (int i = 0; i < world.RendererCount; i++)
            {
                var r = world.GetRenderer(i);
                if (!r.IsVisible) continue;
                if (r is MeshRenderer { Mesh: { } mesh } mr) Add(mesh, mr.Node.WorldMatrix, mr, 0);
                else if (r is SkinnedCharacterRenderer sk)
                {
                    for (int p = 0; p < sk.PartCount; p++)
                        if (sk.IsPartVisible(p)) Add(sk.GetPart(p).Mesh, sk.GetPartWorldMatrix(p), sk, sk.GetPart(p).MaterialIndex);
                    if (sk.Skin is { } skin && frustum.Sees(sk.GetSkinBoundingSphere(0.45f).Center, sk.GetSkinBoundingSphere(0.45f).Radius))
                        skinned.Add(Snapshot(sk, skin));
                }
            }
            batches = groups.Values.ToArray();
            foreach (var b in batches) b.Array = b.Transforms.ToArray();
            DrawCalls = batches.Sum(b => b.Array.Length >= DrawList.InstancingThreshold ? b.Parts.Length : b.Parts.Length * b.Array.Length)
                + skinned.Sum(k => k.Outlined ? 2 : 1);
            Instances = batches.Sum(b => b.Array.Length) + skinned.Count;
            Textures = batches.Select(b => b.Texture.Id).Where(id => id != 0).Distinct().Count();

            lighting = FrameLighting.For(world, pos);

            // the contact shadows as the shadow pass lays them out this frame
            var quads = new List<Vector3>();
            var alpha = new List<byte>();
            for (int i = 0; i < world.ShadowCount; i++)
            {
                var sh = world.GetShadow(i);
                sh.Evaluate(out var c, out float radius, out float opacity);
                if (opacity <= 0.004f || !frustum.Sees(c, radius * MathF.Max(sh.Length, sh.Width))) continue;
                var f = sh.Node.Forward;
                var along = Vector3.Normalize(new Vector3(f.X, 0f, f.Z) + new Vector3(0f, 0f, 1e-6f));
                var across = new Vector3(along.Z, 0f, -along.X) * (radius * sh.Width);
                along *= radius * sh.Length;
                c.Y += 0.02f + 0.002f * Vector3.Distance(c, pos);
                quads.Add(c - across - along); quads.Add(c + across - along); quads.Add(c + across + along); quads.Add(c - across + along);
                alpha.Add((byte)(opacity * 255f));
            }
            shadowQuads = quads.ToArray();
            shadowAlpha = alpha.ToArray();
            Shadows = shadowAlpha.Length;
            var image = GenImageGradientRadial(64, 64, 0.25f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
            shadowTexture = LoadTextureFromImage(image);
            UnloadImage(image);
        }

        Skinned Snapshot(SkinnedCharacterRenderer r, FlexRun.Engine.SkinnedMesh skin)
        {
            var m = new Matrix4x4[skin.BoneCount];
            r.GetSkinMatrices(m);
            for (int i = 0; i < m.Length; i++) m[i] = RaylibMath.ToRaylib(m[i]);
            int slots = Math.Min(FlexRun.Engine.SkinnedMesh.MaxSlots, Math.Max(1, r.MaterialCount));
            var palette = new Vector4[slots];
            for (int i = 0; i < slots; i++) { var c = r.GetDrawnColor(i); palette[i] = new Vector4(c.R, c.G, c.B, 1f); }
            var o = r.Outline ?? Color.Black;
            return new Skinned
            {
                Mesh = skins.MeshFor(skin, 0), Bones = m, Palette = palette, OutlinePalette = Enumerable.Repeat(new Vector4(o.R, o.G, o.B, 1f), slots).ToArray(),
                Morph = r.GetMorphWeight(0) / 100f, Emission = RaylibMath.Rgb(r.GetDrawnEmission(0)), Outlined = r.Outline is { A: > 0f } && r.OutlineWidth > 0f,
                OutlineWidth = r.OutlineWidth,
            };
        }

        public int DrawCalls { get; }
        public int Instances { get; }
        public int Textures { get; }
        public int Shadows { get; }

        public void DrawFrame()
        {
            BeginDrawing();
            ClearBackground(clear);
            if (sky != null) SceneRenderer.DrawSky(sky, w, h);
            SceneRenderer.Begin3D(view, proj);
            shaders.SetFrame(lighting);
            foreach (var b in batches)
            {
                bool inst = b.Array.Length >= DrawList.InstancingThreshold;
                shaders.SetDraw(inst, b.Emission, b.Unlit, b.Fog, b.Texture);
                shaders.SetColor(inst, b.Color);
                foreach (var part in b.Parts)
                {
                    if (inst) fixed (Matrix4x4* t = b.Array) DrawMeshInstanced(part, shaders.Instanced, t, b.Array.Length);
                    else foreach (var m in b.Array) DrawMesh(part, shaders.Plain, m);
                }
            }
            foreach (var k in skinned)
            {
                fixed (Matrix4x4* bones = k.Bones)
                fixed (Vector4* palette = k.Palette)
                fixed (Vector4* outline = k.OutlinePalette)
                {
                    shaders.SetSkinnedDraw(bones, k.Bones.Length, palette, k.Palette.Length, k.Morph, k.Emission, Vector2.Zero, false);
                    DrawMesh(k.Mesh, shaders.Skinned, Matrix4x4.Identity);
                    if (k.Outlined)
                    {
                        shaders.SetSkinnedDraw(bones, k.Bones.Length, outline, k.Palette.Length, k.Morph, Vector3.Zero, SkinnedDraws.OutlinePush(k.OutlineWidth, w, h), true);
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.SetCullFace(0);
                        DrawMesh(k.Mesh, shaders.Skinned, Matrix4x4.Identity);
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.SetCullFace(1);
                    }
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(shadowTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < shadowAlpha.Length; i++)
            {
                Rlgl.Color4ub(0, 0, 0, shadowAlpha[i]);
                for (int k = 0; k < 4; k++)
                {
                    var p = shadowQuads[4 * i + k];
                    Rlgl.TexCoord2f(k is 1 or 2 ? 1 : 0, k >= 2 ? 1 : 0);
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            EndMode3D();
            EndDrawing();
        }

        public void Dispose()
        {
            UnloadTexture(shadowTexture);
            skins.Dispose();
            shaders.Dispose();
            textures.Dispose();
            meshes.Dispose();
        }
    }
}
