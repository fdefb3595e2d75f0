namespace FlexRun.Engine;

/// <summary>Turns the engine's drawing data into pictures and sound, and feeds input. The headless one does nothing.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Called once when the host takes the backend.</summary>
    void Attach(GameHost host);

    /// <summary>Before each frame: window events and input into <see cref="GameHost.Input"/>.</summary>
    void PollInput(InputState input);

    /// <summary>After each frame's simulation: draw and play.</summary>
    void Render(GameHost host);

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Set before a frame: simulate it but leave the picture of the last one (a fixed-step run keeping real time).</summary>
    bool SkipNextDraw { get => false; set { } }

    /// <summary>False for the headless backend.</summary>
    bool HasWindow { get; }

    /// <summary>Cameras drawn off-screen and picture files; a stand-in that draws flat pictures without a window.</summary>
    IOffscreenRenderer Offscreen => PlaceholderOffscreen.Instance;

    /// <summary>The window's placement, fullscreen, vsync and frame pacing; null without a window.</summary>
    IWindowControl? Window => null;
}

public sealed class HeadlessBackend : IBackend
{
    public void Attach(GameHost host) { }
    public void PollInput(InputState input) { }
    public void Render(GameHost host) { }
    public bool CloseRequested => false;
    public bool HasWindow => false;
    public void Dispose() { }
}
