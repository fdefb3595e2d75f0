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
internal static unsafe class RenderBench
{
    const int Warmup = 120;

    public static int Run(LaunchOptions o)
    {
        int width = o.Width ?? 1080, height = o.Height ?? 1920, frames = o.Frames ?? 600;
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibBackendOptions { Width = width, Height = height, VSync = false, OpenAudio = false, Resizable = false });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"flexrun: cannot open a window: {e.Message}");
            return 1;
        }
        using var host = new GameHost(new HostOptions { Backend = backend });
        Gallery.Build(host);
        int w = backend.ScreenWidth, h = backend.ScreenHeight;

        for (int i = 0; i < Warmup; i++) host.RunFrame(Program.FixedStep);
        var engineTimes = new double[frames];
        int gen0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(Program.FixedStep);
            long t1 = Stopwatch.GetTimestamp();
            engineTimes[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            t0 = t1;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int collections = GC.CollectionCount(0) - gen0;
        int drawCalls = backend.LastDrawCalls, instances = backend.LastInstances;

        var bareTimes = BareLoop(host, w, h, frames, out int bareCalls, out int bareInstances);

        Array.Sort(engineTimes);
        Array.Sort(bareTimes);
        double em = engineTimes[frames / 2], bm = bareTimes[frames / 2];
        Console.WriteLine($"render bench {w}x{h}, {frames} frames after {Warmup} warm-up, {RenderWorld.For(host).RendererCount} renderers");
        Console.WriteLine($"  engine: median {em:F2} ms ({1000 / em:F0} fps), mean {engineTimes.Average():F2} ms, p95 {engineTimes[frames * 95 / 100]:F2} ms; {drawCalls} draw calls for {instances} meshes");
        Console.WriteLine($"  bare raylib: median {bm:F2} ms ({1000 / bm:F0} fps), mean {bareTimes.Average():F2} ms, p95 {bareTimes[frames * 95 / 100]:F2} ms; {bareCalls} draw calls for {bareInstances} meshes");
        Console.WriteLine($"  ratio engine/bare (median frame time): {em / bm:F2}x");
        Console.WriteLine($"  managed allocation: {allocated / (double)frames:F1} bytes per frame, {collections} gen-0 collections");
        return 0;
    }

    /// <summary>Draws what the engine's main camera drew, straight through raylib, without the engine.</summary>
    static double[] BareLoop(GameHost host, int w, int h, int frames, out int drawCalls, out int instances)
    {
        var world = RenderWorld.For(host);
        var cam = world.MainCamera!;
        var sky = cam.Node.GetComponent<GradientSky>();
        var pos = cam.Node.Position;
        var rot = cam.Node.Rotation;
        float aspect = cam.AspectFor(w, h);
        var view = RaylibMath.ViewMatrix(pos, rot);
        var proj = RaylibMath.ProjectionMatrix(cam.FieldOfView, aspect, cam.Near, cam.Far);
        var frustum = new Frustum(pos, rot, cam.FieldOfView, aspect, cam.Near, cam.Far);

        using var cache = new GpuMeshCache();
        var shaders = new LitShaders();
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
        var batches = groups.Select(kv => (Parts: kv.Key.Item1.Parts, kv.Value.Color, Transforms: kv.Value.Transforms.ToArray())).ToArray();
        drawCalls = batches.Sum(b => b.Transforms.Length >= DrawList.InstancingThreshold ? b.Parts.Length : b.Parts.Length * b.Transforms.Length);
        instances = batches.Sum(b => b.Transforms.Length);

        var s = world.Settings;
        var light = world.MainLight;
        var lighting = new FrameLighting
        {
            LightDirection = light?.Direction ?? -Vector3.UnitY,
            LightColor = light != null ? RaylibMath.Rgb(light.Color) * light.Intensity : Vector3.Zero,
            AmbientSky = RaylibMath.Rgb(s.AmbientSkyColor) * s.AmbientIntensity,
            AmbientEquator = RaylibMath.Rgb(s.AmbientEquatorColor) * s.AmbientIntensity,
            AmbientGround = RaylibMath.Rgb(s.AmbientGroundColor) * s.AmbientIntensity,
            ViewPosition = pos,
            Fog = s.Fog,
            FogColor = RaylibMath.Rgb(s.FogColor),
            FogStart = s.FogStartDistance,
            FogEnd = s.FogEndDistance,
        };
        var top = RaylibMath.ToRaylib(sky?.TopColor ?? cam.BackgroundColor);
        var bottom = RaylibMath.ToRaylib(sky?.BottomColor ?? cam.BackgroundColor);

        var times = new double[frames];
        long t0 = 0;
        for (int f = -Warmup; f < frames; f++)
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
            long t1 = Stopwatch.GetTimestamp();
            if (f >= 0) times[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            t0 = t1;
        }
        shaders.Dispose();
        return times;
    }
}
