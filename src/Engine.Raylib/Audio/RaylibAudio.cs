namespace FlexRun.Engine.Raylib;

/// <summary>Plays the game's sounds through the audio device.</summary>
internal sealed class RaylibAudio : IDisposable
{
    public RaylibAudio(bool openDevice) { }
    public void Update(GameHost host) { }
    public void Dispose() { }
}
