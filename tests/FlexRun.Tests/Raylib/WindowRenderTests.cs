using System.Numerics;
using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using Xunit.Abstractions;
using Color = FlexRun.Engine.Color;

namespace FlexRun.Tests.Raylib;

/// <summary>
/// Pictures drawn by the real backend. They need a display: without one they are skipped (.ci/run runs the
/// suite under Xvfb).
/// </summary>
[Collection("GlobalState")]
public sealed class WindowRenderTests
{
    static (byte R, byte G, byte B)[,] ReadPng(string path)
    {
        var (w, h, pixels) = ImageStats.ReadPixels(path) ?? throw new InvalidDataException($"{path} is not readable");
        var px = new (byte, byte, byte)[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint c = pixels[y * w + x];
                px[x, y] = ((byte)c, (byte)(c >> 8), (byte)(c >> 16));
            }
        return px;
    }

    static MeshRenderer Prop(Mesh mesh, Color color, Vector3 at, float scale)
    {
        var r = new SceneNode("Prop") { LocalPosition = at, LocalScale = Vector3.One * scale }.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material("M", color);
        return r;
    }

    [SkippableFact]
    public void A_lit_cube_shows_its_outer_front_face_plus_X_is_on_the_right_and_the_sky_runs_top_to_bottom()
    {
        WindowTest.RequireDisplay();
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 200, Height = 200, OpenAudio = false, VSync = false, Msaa = false });
        using var host = new GameHost(new HostOptions { Backend = backend, RethrowComponentExceptions = true });

        var cam = new SceneNode("Cam").AddComponent<Camera>();          // at the origin, looking along +Z
        cam.ClearMode = CameraClearMode.SolidColor;
        cam.BackgroundColor = Color.Black;
        new SceneNode("Sun").AddComponent<Light>().Color = Color.White; // travels along +Z: lights faces turned to the camera
        RenderSettings.AmbientSkyColor = RenderSettings.AmbientEquatorColor = RenderSettings.AmbientGroundColor = new Color(0.1f, 0.1f, 0.1f);
        Prop(Mesh.Cube(), Color.Red, new Vector3(0, 0, 5), 1.5f);
        Prop(Mesh.Sphere(), Color.Green, new Vector3(2.2f, 0, 6), 1f);
        Prop(Mesh.Sphere(), Color.Blue, new Vector3(-2.2f, 0, 6), 1f);

        var skyNode = new SceneNode("SkyCam") { LocalRotation = Rotations.Euler(-80, 0, 0) };
        var skyCam = skyNode.AddComponent<Camera>();
        skyCam.Enabled = false;                                          // drawn only when asked for by name
        var sky = skyNode.AddComponent<GradientSky>();
        sky.TopColor = new Color(1, 0, 1);
        sky.BottomColor = new Color(1, 1, 0);

        host.RunFrame(FrameLoop.Step);
        var dir = Path.Combine(Path.GetTempPath(), $"flexrun-window-{Guid.NewGuid():N}");
        try
        {
            var scenePng = Path.Combine(dir, "scene.png");
            RaylibBackend.RenderToPng(host, null, 96, 96, scenePng);
            var px = ReadPng(scenePng);
            Assert.Equal(96, px.GetLength(0));

            // the near face is lit (the far face, seen if the cube were inside out, gets only the dim ambient)
            var centre = px[48, 48];
            Assert.True(centre.R > 180 && centre.G < 40 && centre.B < 40, $"centre {centre}");
            int greenRight = 0, greenLeft = 0, blueLeft = 0, blueRight = 0;
            for (int x = 0; x < 96; x++)
                for (int y = 0; y < 96; y++)
                {
                    var (r, g, b) = px[x, y];
                    if (g > 60 && g > 2 * r && g > 2 * b) { if (x > 48) greenRight++; else greenLeft++; }
                    if (b > 60 && b > 2 * r && b > 2 * g) { if (x < 48) blueLeft++; else blueRight++; }
                }
            Assert.True(greenRight > 50 && greenLeft == 0, $"green right {greenRight}, left {greenLeft}");
            Assert.True(blueLeft > 50 && blueRight == 0, $"blue left {blueLeft}, right {blueRight}");

            var skyPng = Path.Combine(dir, "sky.png");
            RaylibBackend.RenderToPng(host, skyCam, 64, 64, skyPng);
            var s = ReadPng(skyPng);
            Assert.True(s[32, 1].B > 200 && s[32, 1].G < 40, $"top {s[32, 1]}");
            Assert.True(s[32, 62].G > 200 && s[32, 62].B < 40, $"bottom {s[32, 62]}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, null, "no display found (set DISPLAY, or use --headless)")]
    [InlineData(":4711", null, "no display found: nothing answers at display \":4711\"")]
    [InlineData(null, "wayland-bogus", "no display found: this build draws through X11 and DISPLAY is not set")]
    [InlineData("127.0.0.1:4711", "wayland-bogus", "no display found: nothing answers at display \"127.0.0.1:4711\"")]
    public void Without_a_display_the_window_build_says_so_and_exits_1(string? displayVar, string? waylandVar, string message)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = new StringWriter();
        var old = Console.Error;
        try
        {
            // raylib would crash the test process on any of these: the window is never tried
            Environment.SetEnvironmentVariable("DISPLAY", displayVar);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", waylandVar);
            Console.SetError(err);
            Assert.Equal(1, FlexRun.Program.Main(["--gallery", "--frames", "1"]));
        }
        finally
        {
            Console.SetError(old);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.Contains("flexrun: cannot open a window: " + message, err.ToString());
    }
}
