using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.UI;

/// <summary>A host with a screen of a given size and one canvas, stepped at a fixed 1/60 s with scripted input.</summary>
internal sealed class UiFixture : IDisposable
{
    public const float Dt = FrameLoop.Step;

    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        Host.Input.SetScreenSize(width, height);
        Canvas = Ui.CreateCanvas();
    }

    public GameHost Host { get; }
    public Canvas Canvas { get; }
    public InputState Input => Host.Input;

    public void Frame(int count = 1) => Host.RunFrames(count, Dt);

    public void Resize(int width, int height) => Host.Input.SetScreenSize(width, height);

    /// <summary>A centred rectangle with a raycast-target image.</summary>
    public RectTransform Panel(string name, Vector2 size, Vector2 position = default, SceneNode? parent = null)
    {
        var rt = Ui.CreateRect(parent ?? Canvas.Node, name, size, null, position);
        rt.AddImage(Color.White);
        return rt;
    }

    public Button Button(string name, Vector2 size, Vector2 position = default, SceneNode? parent = null)
    {
        var rt = Panel(name, size, position, parent);
        return rt.Node.AddComponent<Button>();
    }

    public static Vector2 CentreOf(RectTransform rt) => rt.ScreenRect.Center;

    /// <summary>A press and a release at the same point within one frame.</summary>
    public void Tap(Vector2 screen)
    {
        Input.Tap(screen);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
