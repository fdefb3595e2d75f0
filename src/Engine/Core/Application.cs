namespace FlexRun.Engine;

/// <summary>Requests to the program around the game (reset with every new host).</summary>
public static class Application
{
    static volatile bool quitRequested;

    static Application() => StaticState.Register(static () => quitRequested = false);

    /// <summary>Asks the loop to stop after this frame (the window closes, saves are flushed). Safe from any thread.</summary>
    public static void Quit() => quitRequested = true;

    public static bool QuitRequested => quitRequested;
}
