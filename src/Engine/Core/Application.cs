namespace FlexRun.Engine;

/// <summary>Requests to the program around the game (per host: every new host starts without one).</summary>
public static class Application
{
    static readonly HostLocal<bool> quitRequested = new();


    /// <summary>Asks the loop to stop after this frame (the window closes, saves are flushed). Safe from any thread.</summary>
    public static void Quit() => Volatile.Write(ref quitRequested.Value, true);

    public static bool QuitRequested => Volatile.Read(ref quitRequested.Value);
}
