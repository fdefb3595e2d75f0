using FlexRun.Engine;

namespace Game;

/// <summary>
/// Loads the game scene again straight into the run: the reloaded scene skips its main menu and starts the level as
/// the start control would (the fail panel's TRY AGAIN, R during a run, the pause overlay's Restart).
/// </summary>
public static class RunAgain
{
    static readonly HostLocal<bool> requested = new();
    static bool pending { get => requested.Value; set => requested.Value = value; }


    /// <summary>The next load of the game scene starts running at once (the caller loads it).</summary>
    public static void Request() => pending = true;

    /// <summary>Loads the game scene again and starts running in it.</summary>
    public static void Load(string sceneName = "GameScene")
    {
        Request();
        GameHost.Current?.Scenes.Load(sceneName);
    }

    /// <summary>True once for the scene that was asked to start running (the asking is then used up).</summary>
    internal static bool Take()
    {
        bool p = pending;
        pending = false;
        return p;
    }
}
