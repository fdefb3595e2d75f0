using System.Diagnostics;
using System.Numerics;
using FlexRun.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace FlexRun;

/// <summary>
/// <c>flexrun --bench-render</c>: frame time of the gallery through the engine (simulation, batching,
/// particles, trails, UI) against a bare raylib loop that draws the same meshes with the same shader,
/// instanced the same way, and the managed bytes the engine allocates per frame.
/// </summary>
public static unsafe class RenderBench
{
    const int Warmup = 120;

    public static int Run(LaunchOptions o)
    {
        int width = o.Width ?? 1080, height = o.Height ?? 1920, frames = o.Frames ?? 600;
        if (BenchKit.OpenWindow(width, height) is not { } backend) return ExitCodes.Failure;
        using var host = new GameHost(new HostOptions { Backend = backend });
        Gallery.Build(host);
        int w = backend.ScreenWidth, h = backend.ScreenHeight;

        for (int i = 0; i < Warmup; i++) host.RunFrame(FrameLoop.Step);
        using var bare = new BareScene(host, w, h);
        for (int i = 0; i < Warmup; i++) bare.DrawFrame();

        int gen0 = GC.CollectionCount(0);
        var (engineTimes, bareTimes, perFrame) = BenchKit.Alternate(frames, () => host.RunFrame(FrameLoop.Step), bare.DrawFrame);
        long allocated = perFrame.Sum();
        int allocatingFrames = perFrame.Count(b => b > 0);
        int collections = GC.CollectionCount(0) - gen0;
        int drawCalls = backend.LastDrawCalls, instances = backend.LastInstances;
        int bareCalls = bare.DrawCalls, bareInstances = bare.Instances;
        double uiAlone = UiAlone(host, w, h, frames, out double clearOnly, out double uiSubmit);

        double em = engineTimes[frames / 2], bm = bareTimes[frames / 2];
        Console.WriteLine($"render bench {w}x{h}, {frames} frames (engine and bare alternating) after {Warmup} warm-up, {RenderWorld.For(host).RendererCount} renderers");
        Console.WriteLine($"  engine: median {em:F2} ms ({1000 / em:F0} fps), mean {engineTimes.Average():F2} ms, p95 {engineTimes[frames * 95 / 100]:F2} ms; {drawCalls} draw calls for {instances} meshes");
        Console.WriteLine($"  bare raylib: median {bm:F2} ms ({1000 / bm:F0} fps), mean {bareTimes.Average():F2} ms, p95 {bareTimes[frames * 95 / 100]:F2} ms; {bareCalls} draw calls for {bareInstances} meshes");
        Console.WriteLine($"  UI pass alone: {uiAlone - clearOnly:F2} ms over a cleared frame ({clearOnly:F2} ms), {uiSubmit:F2} ms of it on the calling thread");
        Console.WriteLine($"  ratio engine/bare (median frame time): {em / bm:F2}x");
        Console.WriteLine($"  managed allocation: {allocated / (double)frames:F1} bytes per frame ({allocatingFrames} of {frames} frames allocated, at most {perFrame.Max()} bytes), {collections} gen-0 collections");
        return 0;
    }

    /// <summary>Median time of the UI pass alone over a plain cleared frame, and of the cleared frame itself.</summary>
    static double UiAlone(GameHost host, int w, int h, int frames, out double clearOnly, out double submitMs)
    {
        using var ui = new RaylibUiRenderer();
        var withUi = new double[frames];
        var bare = new double[frames];
        var submit = new double[frames];
        for (int f = -Warmup; f < frames; f++)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                long t0 = Stopwatch.GetTimestamp();
                BeginDrawing();
                ClearBackground(Raylib_cs.Color.DarkGray);
                long d0 = Stopwatch.GetTimestamp();
                if (pass == 0) ui.Draw(host, w, h);
                if (pass == 0 && f >= 0) submit[f] = (Stopwatch.GetTimestamp() - d0) * 1000.0 / Stopwatch.Frequency;
                EndDrawing();
                double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                if (f >= 0) (pass == 0 ? withUi : bare)[f] = ms;
            }
        }
        Array.Sort(withUi);
        Array.Sort(bare);
        clearOnly = bare[frames / 2];
        Array.Sort(submit);
        submitMs = submit[frames / 2];
        return withUi[frames / 2];
    }

    /// <summary>Draws what the engine's main camera drew, straight through raylib, without the engine.</summary>
    sealed class BareScene : IDisposable
    {
        readonly GpuMeshCache cache = new();
        readonly LitShaders shaders = new();
        readonly (Raylib_cs.Mesh[] Parts, Raylib_cs.Color Color, Matrix4x4[] Transforms)[] batches;
        readonly Matrix4x4 view, proj;
        readonly FrameLighting lighting;
        readonly Raylib_cs.Color top, bottom;
        readonly int w, h;

        public BareScene(GameHost host, int w, int h)
        {
            this.w = w;
            this.h = h;
            var world = RenderWorld.For(host);
            var cam = world.MainCamera!;
            var sky = cam.Node.GetComponent<GradientSky>();
            var pos = cam.Node.Position;
            (view, proj, var frustum) = BenchKit.CameraView(cam, w, h);

            var groups = new Dictionary<(GpuMesh, uint), (Raylib_cs.Color Color, List<Matrix4x4> Transforms)>();
            void Add(Mesh mesh, Matrix4x4 m, Color c)
            {
                var b = mesh.Bounds.Transform(m);
                if (!frustum.Sees(b.Center, b.Extents.Length())) return;
                var gpu = cache.Get(mesh, 0);
                if (gpu == null) return;
                var rc = RaylibMath.ToRaylib(c);
                var key = (gpu, (uint)(rc.R | rc.G << 8 | rc.B << 16 | rc.A << 24));
                if (!groups.TryGetValue(key, out var g)) groups[key] = g = (rc, new List<Matrix4x4>());
                g.Transforms.Add(RaylibMath.ToRaylib(m));
            }
            for (int i = 0; i < world.RendererCount; i++)
            {
                var r = world.GetRenderer(i);
                if (r is MeshRenderer { Mesh: { } mesh } mr) Add(mesh, mr.Node.WorldMatrix, mr.GetDrawnColor());
                else if (r is SkinnedCharacterRenderer sk)
                    for (int p = 0; p < sk.PartCount; p++) Add(sk.GetPart(p).Mesh, sk.GetPartWorldMatrix(p), sk.GetDrawnColor(sk.GetPart(p).MaterialIndex));
            }
            batches = groups.Select(kv => (kv.Key.Item1.Parts, kv.Value.Color, kv.Value.Transforms.ToArray())).ToArray();
            DrawCalls = batches.Sum(b => b.Transforms.Length >= DrawList.InstancingThreshold ? b.Parts.Length : b.Parts.Length * b.Transforms.Length);
            Instances = batches.Sum(b => b.Transforms.Length);

            lighting = FrameLighting.For(world, pos);
            top = RaylibMath.ToRaylib(sky?.TopColor ?? cam.BackgroundColor);
            bottom = RaylibMath.ToRaylib(sky?.BottomColor ?? cam.BackgroundColor);
        }

        public int DrawCalls { get; }
        public int Instances { get; }

        public void DrawFrame()
        {
            BeginDrawing();
            ClearBackground(bottom);
            DrawRectangleGradientV(0, 0, w, h, top, bottom);
            SceneRenderer.Begin3D(view, proj);
            shaders.SetFrame(lighting);
            foreach (var (parts, color, transforms) in batches)
            {
                bool inst = transforms.Length >= DrawList.InstancingThreshold;
                shaders.SetDraw(inst, Vector3.Zero, false);
                shaders.SetColor(inst, color);
                foreach (var part in parts)
                {
                    if (inst) fixed (Matrix4x4* t = transforms) DrawMeshInstanced(part, shaders.Instanced, t, transforms.Length);
                    else foreach (var m in transforms) DrawMesh(part, shaders.Plain, m);
                }
            }
            EndMode3D();
            EndDrawing();
        }

        public void Dispose()
        {
            shaders.Dispose();
            cache.Dispose();
        }
    }
}
