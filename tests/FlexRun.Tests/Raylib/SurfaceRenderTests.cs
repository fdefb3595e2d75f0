using System.Numerics;
using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using Xunit.Abstractions;
using Color = FlexRun.Engine.Color;

namespace FlexRun.Tests.Raylib;

/// <summary>
/// Textured materials, blob shadows and the fog switch as the real backend draws them, seen from straight above a
/// flat plane. They need a display: without one they are skipped.
/// </summary>
[Collection("Window")]
public sealed class SurfaceRenderTests
{
    const int Size = 64;

    static (byte R, byte G, byte B)[,] Capture(GameHost host, string dir, string name)
    {
        var path = Path.Combine(dir, name);
        RaylibBackend.RenderToPng(host, null, Size, Size, path);
        var (w, h, pixels) = ImageStats.ReadPixels(path) ?? throw new InvalidDataException(path);
        var px = new (byte, byte, byte)[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint c = pixels[y * w + x];
                px[x, y] = ((byte)c, (byte)(c >> 8), (byte)(c >> 16));
            }
        return px;
    }

    /// <summary>Colour changes between red-ish and blue-ish along the middle row.</summary>
    static int Transitions((byte R, byte G, byte B)[,] px)
    {
        int n = 0;
        bool? red = null;
        for (int x = 0; x < Size; x++)
        {
            var (r, _, b) = px[x, Size / 2];
            bool isRed = r > b;
            if (red != null && red != isRed) n++;
            red = isRed;
        }
        return n;
    }

    [SkippableFact]
    public void Textures_tile_and_shift_shadows_darken_the_ground_and_fog_spares_materials_that_opt_out()
    {
        WindowTest.RequireDisplay();
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 200, Height = 200, OpenAudio = false, VSync = false, Msaa = false });
        using var host = new GameHost(new HostOptions { Backend = backend, RethrowComponentExceptions = true });
        var dir = Path.Combine(Path.GetTempPath(), $"flexrun-surface-{Guid.NewGuid():N}");
        try
        {
            // five units above a 10 × 10 plane, looking straight down: the view spans about ±2.9 units
            var cam = new SceneNode("Cam") { LocalPosition = new Vector3(0, 5, 0), LocalRotation = Rotations.Euler(90, 0, 0) }.AddComponent<Camera>();
            cam.ClearMode = CameraClearMode.SolidColor;
            cam.BackgroundColor = Color.Black;
            var stripes = Texture.Generate("RedBlue", 2, 1, (x, _) => x == 0 ? Color.Red : Color.Blue);
            stripes.Filter = FilterMode.Point;
            var material = new Material("Plane", Color.White) { Unlit = true, MainTexture = stripes };
            var plane = new SceneNode("Plane").AddComponent<MeshRenderer>();
            plane.Mesh = Mesh.Plane(10f, 1);
            plane.SharedMaterial = material;
            host.RunFrame(FrameLoop.Step);

            // one repeat over the plane: red meets blue once, in the middle
            var once = Capture(host, dir, "once.png");
            Assert.Equal(1, Transitions(once));
            // four repeats over 10 units: a stripe every 1.25 units, four or more changes across the view
            material.MainTextureScale = new Vector2(4f, 1f);
            Assert.InRange(Transitions(Capture(host, dir, "four.png")), 4, 5);
            // half a repeat of offset swaps the colours under the centre
            material.MainTextureScale = Vector2.One;
            var before = once[Size / 2 - 8, Size / 2];
            material.MainTextureOffset = new Vector2(0.5f, 0f);
            var shifted = Capture(host, dir, "shifted.png")[Size / 2 - 8, Size / 2];
            Assert.True(before.R > before.B != shifted.R > shifted.B, $"before {before}, shifted {shifted}");

            // a shadow on a white plane: dark in the middle, untouched in the corner
            material.MainTexture = null;
            material.MainTextureOffset = Vector2.Zero;
            var shadow = new SceneNode("Caster").AddComponent<BlobShadow>();
            shadow.Radius = 1.5f;
            shadow.Opacity = 1f;
            var shaded = Capture(host, dir, "shadow.png");
            Assert.True(shaded[Size / 2, Size / 2].R < 60, $"under the shadow {shaded[Size / 2, Size / 2]}");
            Assert.True(shaded[3, 3].R > 230, $"corner {shaded[3, 3]}");
            // risen to its fade height it is gone
            shadow.GroundHeight = -4f;
            Assert.True(Capture(host, dir, "risen.png")[Size / 2, Size / 2].R > 230);
            shadow.Enabled = false;

            // thick green fog covers the plane, unless its material opts out of fog
            RenderSettings.Fog = true;
            RenderSettings.FogStartDistance = 0f;
            RenderSettings.FogEndDistance = 1f;
            RenderSettings.FogColor = Color.Green;
            var fogged = Capture(host, dir, "fog.png")[Size / 2, Size / 2];
            Assert.True(fogged.G > 200 && fogged.R < 40, $"fogged {fogged}");
            material.ReceiveFog = false;
            var clear = Capture(host, dir, "nofog.png")[Size / 2, Size / 2];
            Assert.True(clear.R > 230 && clear.G > 230, $"not fogged {clear}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
