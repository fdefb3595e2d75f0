using System.Runtime.InteropServices;
using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using FlexRun.Tests.Engine.Persistence;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Raylib;

/// <summary>
/// Clicks sent to the real window through the X server (XTest), as a mouse or a touchpad sends them: a click of any
/// length starts the level, also one pressed and released between two frames.
/// </summary>
[Collection("Window")]
public sealed class QuickClickTests
{
    [SkippableTheory]
    [InlineData(0)]   // pressed and released before the window reads its events again
    [InlineData(4)]   // held for four frames
    public void A_click_of_any_length_on_the_road_starts_the_level(int heldFrames)
    {
        WindowTest.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux() && XTest.Available, "no XTest extension to send clicks with");
        using var temp = new TempFolder();
        var levels = Directory.CreateDirectory(temp.File("levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "01-road.json"), Game.Scenes.SceneFixture.Level("road", 40, ""));
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 540, Height = 960, OpenAudio = false, VSync = false, Msaa = false, Resizable = false });
        using var host = new GameHost(new HostOptions { Backend = backend, DataDirectory = temp.Path, RethrowComponentExceptions = true });
        GameScene.Register(host, new GameSceneSettings { LevelsFolder = levels });
        host.Scenes.LoadImmediate(GameScene.Name);
        for (int i = 0; i < 40; i++) host.RunFrame(FrameLoop.Step);
        Assert.Equal(GameState.MainMenu, Instance!.gameState);

        using var x = XTest.Open();
        var at = Raylib_cs.Raylib.GetWindowPosition();
        x.MoveTo((int)at.X + 270, (int)at.Y + 380);   // on the road, clear of the menu's buttons
        for (int i = 0; i < 5; i++) host.RunFrame(FrameLoop.Step);
        x.Button(press: true);
        for (int i = 0; i < heldFrames; i++) host.RunFrame(FrameLoop.Step);
        x.Button(press: false);
        for (int i = 0; i < 5; i++) host.RunFrame(FrameLoop.Step);
        Assert.Equal(GameState.Gameplay, Instance!.gameState);
    }

    /// <summary>The X server's test extension: fake pointer motion and button events, as the devices make them.</summary>
    sealed class XTest : IDisposable
    {
        const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
        readonly IntPtr display;

        XTest(IntPtr display) => this.display = display;

        public static bool Available => NativeLibrary.TryLoad(Xtst, out _) && NativeLibrary.TryLoad(X11, out _);

        public static XTest Open()
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
            return new XTest(d);
        }

        public void MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XSync(display, false);
        }

        /// <summary>The left button, in the server before this returns (so both edges of a quick click reach the window together).</summary>
        public void Button(bool press)
        {
            XTestFakeButtonEvent(display, 1, press, 0);
            XSync(display, false);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport(X11)] static extern IntPtr XOpenDisplay(string? name);
        [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] static extern int XSync(IntPtr display, bool discard);
        [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    }
}
