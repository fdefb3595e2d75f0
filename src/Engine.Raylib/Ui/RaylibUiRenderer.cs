namespace FlexRun.Engine.Raylib;

/// <summary>Draws the UI widgets over the 3D view, in screen space.</summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    public void Draw(GameHost host, int screenWidth, int screenHeight) { }
    public void Dispose() { }
}
