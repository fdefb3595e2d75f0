namespace FlexRun;

/// <summary>What the command line asked for; handed to the game's boot hook.</summary>
public sealed record LaunchOptions
{
    /// <summary>No window and no sound; the loop runs at a fixed 1/60 s step.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames (null: run until the game or the window asks to stop).</summary>
    public int? Frames { get; init; }
    /// <summary>Write frame <see cref="Frames"/> (or the first) of the window build to this PNG, then exit.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Show the developer gallery instead of the game.</summary>
    public bool Gallery { get; init; }
    /// <summary>The built-in player steers, punches and presses the end-of-level buttons.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Stop after this many finished levels.</summary>
    public int? Levels { get; init; }
    /// <summary>Folder of the save file and preferences.</summary>
    public string? DataDir { get; init; }
    /// <summary>Seed of the global random generator.</summary>
    public int? Seed { get; init; }
    /// <summary>Window size in pixels.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>Tool: report whether this PNG shows a picture (not blank or a single colour).</summary>
    public string? CheckImage { get; init; }
    /// <summary>Tool: measure the renderer against a bare raylib loop.</summary>
    public bool BenchRender { get; init; }
    /// <summary>Tool: play every shipped level with the built-in player and print its length, hazards, tightest margin and result.</summary>
    public bool LevelReport { get; init; }
    /// <summary>With <see cref="LevelReport"/>: draw the difficulty curve into this PNG.</summary>
    public string? Plot { get; init; }
    /// <summary>Tool: measure a level in the window with its effects and without them.</summary>
    public bool BenchEffects { get; init; }
    /// <summary>Tool: measure the renderer on this level of the game, dressed by its zone, against a bare raylib loop.</summary>
    public int? BenchLevel { get; init; }
    /// <summary>Write the run (seed, start state, every frame's input) to this replay file.</summary>
    public string? Record { get; init; }
    /// <summary>Play this replay file instead of the devices, and check it reaches the recorded result.</summary>
    public string? Replay { get; init; }
    /// <summary>Tool: play in the window and write a picture of every screen to this folder.</summary>
    public string? Tour { get; init; }
    /// <summary>No ad host: every ad call is a logged no-op and no reward arrives (<c>--ads none</c>).</summary>
    public bool AdsOff { get; init; }

    /// <summary>Tool: check the level files of <see cref="CheckLevelsFolder"/> (null: the game's own) and exit.</summary>
    public bool CheckLevels { get; init; }
    public string? CheckLevelsFolder { get; init; }
    /// <summary>Play from this level number; the saved progress is neither read nor written.</summary>
    public int? StartLevel { get; init; }
    /// <summary>Tool: draw level <see cref="LevelMap"/> from above into <see cref="LevelMapFile"/> (PNG) and exit.</summary>
    public int? LevelMap { get; init; }
    public string? LevelMapFile { get; init; }
    /// <summary>Tool: write generated level <see cref="ExportLevel"/> to <see cref="ExportLevelFile"/> and exit.</summary>
    public int? ExportLevel { get; init; }
    public string? ExportLevelFile { get; init; }
    /// <summary>Open this level file in the level editor.</summary>
    public string? Edit { get; init; }
    /// <summary>Tool: measure an editor frame on this level file against a game frame on the same level.</summary>
    public string? BenchEditor { get; init; }

    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
}

/// <summary>
/// Where the game plugs into the executable. <see cref="Boot"/> builds the game into a fresh host; while
/// it is null the executable shows the gallery. <see cref="QuitRequested"/> tells the loop to stop.
/// </summary>
public static class GameEntry
{
    public static Action<GameHost, LaunchOptions>? Boot;

    /// <summary>Polled after every frame; true ends the run (headless runs without --frames need it).</summary>
    public static Func<bool>? QuitRequested;

    /// <summary>May change the options before the host is made (a replay sets its seed and data folder).</summary>
    public static Func<LaunchOptions, LaunchOptions>? Prepare;

    /// <summary>The length to run the coming frame with, given the measured one (a replay gives the recorded one).</summary>
    public static Func<float, float>? FrameDelta;

    /// <summary>Called once after the last frame, before the host goes; returns the exit code.</summary>
    public static Func<int>? Finished;

    /// <summary>Polled after every frame: why the game cannot be played, or null. A reason ends a headless run at once
    /// with exit code 1; the window shows it until closed, then exits with code 1.</summary>
    public static Func<string?>? Failure;
}
