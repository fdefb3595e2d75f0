using System.Diagnostics;
using System.Numerics;
using FlexRun.Engine.Raylib;

namespace FlexRun;

/// <summary>What the window benches share: their window, the engine-against-bare frame loop, the camera's matrices.</summary>
internal static class BenchKit
{
    /// <summary>
    /// A fixed-size window drawing flat out (no vsync, no frame cap, no sound), or null after saying why none opened.
    /// </summary>
    public static RaylibBackend? OpenWindow(int width, int height, bool readInput = true)
    {
        try
        {
            return new RaylibBackend(new RaylibBackendOptions
            {
                Width = width, Height = height, VSync = false, CapFrameRate = false, OpenAudio = false, Resizable = false, ReadInput = readInput,
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"flexrun: cannot open a window: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// <paramref name="frames"/> engine frames and bare frames, alternating so a busy machine slows both alike: the
    /// times of each (ms, sorted) and the managed bytes each engine frame allocated.
    /// </summary>
    public static (double[] Engine, double[] Bare, long[] EngineBytes) Alternate(int frames, Action engineFrame, Action bareFrame)
    {
        var engine = new double[frames];
        var bare = new double[frames];
        var bytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engineFrame();
            long t1 = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            bareFrame();
            long t2 = Stopwatch.GetTimestamp();
            engine[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            bare[i] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(engine);
        Array.Sort(bare);
        return (engine, bare, bytes);
    }

    /// <summary>The view and projection of <paramref name="cam"/> on a w × h screen, and what it sees.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection, Frustum Frustum) CameraView(Engine.Camera cam, int w, int h)
    {
        var pos = cam.Node.Position;
        var rot = cam.Node.Rotation;
        float aspect = cam.AspectFor(w, h);
        float fov = cam.FieldOfViewFor(aspect);
        return (RaylibMath.ViewMatrix(pos, rot), RaylibMath.ProjectionMatrix(fov, aspect, cam.Near, cam.Far), new Frustum(pos, rot, fov, aspect, cam.Near, cam.Far));
    }
}
