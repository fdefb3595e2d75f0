using FlexRun.Engine;

namespace FlexRun.Tests.Game.Desktop;

/// <summary>A window that only remembers what it was told, on a desktop of given monitors.</summary>
internal sealed class FakeWindow : IWindowControl
{
    public List<ScreenRect> Screens { get; } = [new ScreenRect(0, 0, 1920, 1080)];
    public WindowPlacement Current = new(new ScreenRect(690, 60, 540, 960), 0, false);
    public int Placed;

    public WindowPlacement Placement => Current;
    public IReadOnlyList<ScreenRect> Monitors => Screens;

    public void Place(WindowPlacement placement)
    {
        Current = placement;
        Placed++;
    }

    public bool Fullscreen { get => Current.Fullscreen; set => Current = Current with { Fullscreen = value }; }
    public bool VSync { get; set; } = true;
    public int FrameCap { get; set; }
    public int IdleFrameRate { get; set; }
}

/// <summary>A headless backend with a <see cref="FakeWindow"/>.</summary>
internal sealed class FakeWindowBackend : IBackend
{
    public FakeWindow FakeWindow { get; } = new();
    public IWindowControl? Window => FakeWindow;
    public void Attach(GameHost host) { }
    public void PollInput(InputState input) { }
    public void Render(GameHost host) { }
    public bool CloseRequested => false;
    public bool HasWindow => true;
    public void Dispose() { }
}
