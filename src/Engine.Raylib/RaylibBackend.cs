using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>Raised when no window can be opened (no display, or the window system refused).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

public sealed class RaylibBackendOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "FlexRun";
    public bool VSync { get; init; } = true;
    public bool Msaa { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Open the sound device (the window build); off for captures and benchmarks.</summary>
    public bool OpenAudio { get; init; } = true;
    /// <summary>
    /// Feed the window's mouse, touch and keys to the game (off when a script plays, so the person watching cannot
    /// disturb it; the window still reports its size and can be closed).
    /// </summary>
    public bool ReadInput { get; init; } = true;
    /// <summary>Frames per second to wait for (0: as fast as vsync allows).</summary>
    public int TargetFps { get; init; }
    /// <summary>
    /// Without a frame cap, hold frames to the display's refresh rate (60 where unknown) when vsync is off or not
    /// honoured, so nothing draws frames nobody sees. Off only to measure the renderer flat out.
    /// </summary>
    public bool CapFrameRate { get; init; } = true;
    /// <summary>
    /// The window's icon at several sizes (the window system picks the one that fits where it shows it); none: the
    /// window system's default. Read once the window is open, so pictures painted ahead are ready by then.
    /// </summary>
    public IReadOnlyList<Sprite> Icons { get; init; } = [];
}

/// <summary>
/// The window backend: a resizable raylib window, input from it each frame, and the drawing of the host's
/// cameras, then the UI, into it. Only one can be open at a time (raylib has one window).
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    static RaylibBackend? open;

    readonly RaylibInputReader input = new();
    readonly SceneRenderer scene;
    readonly RaylibUiRenderer ui;
    readonly RaylibAudio audio;
    readonly RaylibOffscreen offscreen;
    readonly RaylibWindow window;
    readonly FrameStatsOverlay stats = new();
    readonly bool readInput;
    bool disposed;
    // while idle (paused) a frame is only drawn when something may have changed
    long lastDrawn, idleSince;
    bool wasIdle;
    // the 3D picture of an idle game does not change: drawn once into this and shown from it
    RenderTexture2D stillFrame;
    bool stillValid;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        var o = options ?? new RaylibBackendOptions();
        if (o.Width <= 0 || o.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), $"window size {o.Width}x{o.Height} must be positive");
        if (open != null) throw new InvalidOperationException("a window is already open");
        // the question's connection stays open until the window is up (see DisplayProbe.Connect)
        using var display = HoldDisplay(out string? problem);
        if (problem != null) throw new WindowUnavailableException(problem);

        SetTraceLogLevel(TraceLogLevel.Warning);
        // the UI font is made ready and the sound device opened on worker threads while the window opens
        var font = RaylibUiRenderer.PreparedFont.Start();
        var opening = Task.Run(() => new RaylibAudio(o.OpenAudio));
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(o.Msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        InitWindow(o.Width, o.Height, o.Title);
        if (!IsWindowReady() && o.Msaa)
        {
            // some drivers have no multisampled visual: try once without
            SetConfigFlags(flags);
            InitWindow(o.Width, o.Height, o.Title);
        }
        if (!IsWindowReady())
        {
            opening.GetAwaiter().GetResult().Dispose();
            throw new WindowUnavailableException("the window system refused to open a window");
        }

        open = this;
        readInput = o.ReadInput;
        try
        {
            SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
            MouseButtonLatch.Install();      // a click quicker than a frame is not lost
            SetWindowMinSize(160, 160);
            SetIcons(o.Icons);
            if (o.TargetFps > 0) SetTargetFPS(o.TargetFps);
            window = new RaylibWindow(o.VSync, o.CapFrameRate);
            scene = new SceneRenderer();
            ui = new RaylibUiRenderer(font);
            audio = opening.GetAwaiter().GetResult();
            offscreen = new RaylibOffscreen(scene);
        }
        catch
        {
            if (audio == null && opening.IsCompletedSuccessfully) opening.Result.Dispose();
            audio?.Dispose();
            scene?.Dispose();
            CloseWindow();
            open = null;
            throw;
        }
    }

    static void SetIcons(IReadOnlyList<Sprite> icons)
    {
        if (icons.Count == 0) return;
        var images = new Raylib_cs.Image[icons.Count];
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // the window system copies the pixels
            fixed (Raylib_cs.Image* first = images) SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
    }

    /// <summary>Why no window can be opened here, or null when a display seems to be there.</summary>
    public static string? DisplayProblem()
    {
        using var connection = HoldDisplay(out string? problem);
        return problem;
    }

    static IDisposable? HoldDisplay(out string? problem)
    {
        problem = null;
        // raylib's own start crashes on a display that does not answer: ask it first
        return OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? DisplayProbe.Connect(out problem) : null;
    }

    public bool HasWindow => true;
    public IOffscreenRenderer Offscreen => offscreen;
    public IWindowControl Window => window;
    public bool CloseRequested => !disposed && WindowShouldClose();
    public int ScreenWidth => GetScreenWidth();
    public int ScreenHeight => GetScreenHeight();

    /// <summary>When the first and the last frame were drawn (<see cref="System.Diagnostics.Stopwatch"/> timestamps; 0 before the first).</summary>
    public long FirstDrawnTimestamp { get; private set; }
    public long LastDrawnTimestamp => lastDrawn;

    /// <summary>Draw calls and drawn mesh instances of the last frame's 3D passes.</summary>
    public int LastDrawCalls => scene.LastDrawCalls;
    public int LastInstances => scene.LastInstances;

    /// <summary>
    /// Drawn after the scene and the UI, in window pixels (origin top left), with raylib's own 2D calls: tool panels
    /// such as the level editor's. Also drawn into captures, at the capture's size.
    /// </summary>
    public Action<int, int>? Overlay { get; set; }

    /// <summary>True while a capture draws (an overlay then draws only: the frame's input was handled already).</summary>
    public bool Capturing { get; private set; }

    public void Attach(GameHost host) { }

    /// <summary>The frame-time overlay (F3) is showing.</summary>
    public bool FrameStatsVisible { get => stats.Visible; set => stats.Visible = value; }

    public void PollInput(InputState state)
    {
        stats.BeginFrame();
        input.Read(state, GetScreenWidth(), GetScreenHeight(), readInput);
        // the window's own keys work whoever plays (a person, the built-in player, a replay)
        if (input.Pressed(Key.F3)) stats.Visible = !stats.Visible;
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (input.Pressed(Key.F11) || (alt && input.Pressed(Key.Enter))) window.Fullscreen = !window.Fullscreen;
    }

    /// <summary>
    /// Set before a frame: it is simulated but not drawn (input and sound are still served, the frame is paced). It
    /// applies to the next frame only.
    /// </summary>
    public bool SkipNextDraw { get; set; }

    public void Render(GameHost host)
    {
        stats.EndSimulation();
        int w = GetScreenWidth(), h = GetScreenHeight();
        bool skip = SkipNextDraw;
        SkipNextDraw = false;
        if (!skip && ShouldDraw())
        {
            bool still = window.Idle && StillSettled();
            if (still && (!stillValid || stillFrame.Texture.Width != w || stillFrame.Texture.Height != h)) DrawStill(host, w, h);
            BeginDrawing();
            if (still && stillValid)
                DrawTextureRec(stillFrame.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
            else scene.DrawCameras(host, w, h, null);
            ui.Draw(host, w, h);
            Overlay?.Invoke(w, h);
            stats.Draw(still && stillValid ? 0 : scene.LastDrawCalls, ui.LastDrawCalls);
            EndDrawing();
            lastDrawn = System.Diagnostics.Stopwatch.GetTimestamp();
            if (FirstDrawnTimestamp == 0) FirstDrawnTimestamp = lastDrawn;
        }
        else PollInputEvents();   // what EndDrawing would have done for input, without drawing
        if (!window.Idle && stillValid) ReleaseStill();
        audio.Update(host);
        stats.EndDraw();
        window.Pace();
    }

    /// <summary>
    /// Always, unless idle: then only for the first half second (the pause overlay fades in), after input or a
    /// resize, and once a second in any case (a window uncovered by another is drawn again soon).
    /// </summary>
    bool ShouldDraw()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        bool idle = window.Idle;
        if (idle && !wasIdle) idleSince = now;
        wasIdle = idle;
        if (!idle) return true;
        long f = System.Diagnostics.Stopwatch.Frequency;
        if (now - idleSince < f / 2 || now - lastDrawn >= f) return true;
        if (IsWindowResized()) return true;
        return now - input.LastActivity < f / 2;
    }

    /// <summary>Idle for half a second: time has stood still long enough for the 3D picture to be final.</summary>
    bool StillSettled() => System.Diagnostics.Stopwatch.GetTimestamp() - idleSince >= System.Diagnostics.Stopwatch.Frequency / 2;

    void DrawStill(GameHost host, int w, int h)
    {
        ReleaseStill();
        stillFrame = LoadRenderTexture(w, h);
        if (!IsRenderTextureValid(stillFrame)) return;
        BeginTextureMode(stillFrame);
        scene.DrawCameras(host, w, h, null);
        EndTextureMode();
        stillValid = true;
    }

    void ReleaseStill()
    {
        if (stillFrame.Id != 0) UnloadRenderTexture(stillFrame);
        stillFrame = default;
        stillValid = false;
    }

    /// <summary>
    /// Draws the host's cameras (or only <paramref name="camera"/>; the UI only with all cameras) off-screen
    /// at <paramref name="width"/> × <paramref name="height"/> and writes a PNG. Needs the window backend.
    /// </summary>
    public static void RenderToPng(GameHost host, Camera? camera, int width, int height, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Backend is not RaylibBackend backend)
            throw new InvalidOperationException("off-screen rendering needs the window backend (an OpenGL context)");
        backend.Capture(host, camera, width, height, path);
    }

    public void Capture(GameHost host, Camera? camera, int width, int height, string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} must be positive");

        var full = Path.GetFullPath(path);
        OutputFile.CheckTarget(full);   // before any drawing: a FIFO there would take the picture and never let go

        var image = Render(host, camera, width, height);
        try
        {
            OutputFile.Write(full, temp => ExportImage(image, temp), bytes => ImageCodec.PngProblem(bytes));
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>
    /// The picture <see cref="Capture"/> would write, as RGB pixels (rows top first): the host's cameras (or only
    /// <paramref name="camera"/>; the UI only with all cameras) drawn off-screen at <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public CapturedImage CapturePixels(GameHost host, Camera? camera, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var result = new CapturedImage(width, height, hasAlpha: false);   // checks the size
        var image = Render(host, camera, width, height);
        try
        {
            new ReadOnlySpan<byte>(image.Data, width * height * 3).CopyTo(result.Pixels);
        }
        finally
        {
            UnloadImage(image);
        }
        return result;
    }

    /// <summary>Draws off-screen (at twice the size and scaled down: render textures have no multisampling) into an RGB image, rows top first.</summary>
    Raylib_cs.Image Render(GameHost host, Camera? camera, int width, int height)
    {
        int k = (long)width * height <= 1080L * 1920L ? 2 : 1;
        var rt = LoadRenderTexture(width * k, height * k);
        if (!IsRenderTextureValid(rt)) throw new InvalidOperationException($"could not create a {width * k}x{height * k} render target");
        try
        {
            Capturing = true;
            BeginTextureMode(rt);
            scene.DrawCameras(host, width * k, height * k, camera);
            if (camera == null)
            {
                ui.Draw(host, width * k, height * k);
                Overlay?.Invoke(width * k, height * k);
            }
            EndTextureMode();

            var image = LoadImageFromTexture(rt.Texture);
            ImageFlipVertical(ref image);   // GL textures are stored bottom row first
            // blended draws (shadows, particles) leave the target's alpha below 1: a screenshot is opaque
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (k != 1) ImageResize(ref image, width, height);
            return image;
        }
        finally
        {
            Capturing = false;
            UnloadRenderTexture(rt);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ReleaseStill();
        ui.Dispose();
        audio.Dispose();
        scene.Dispose();
        CloseWindow();
        if (open == this) open = null;
    }
}
