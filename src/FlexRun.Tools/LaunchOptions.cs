namespace FlexRun;

/// <summary>What the command line asked for: read by the executable's boot of the game and by the developer tools.</summary>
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
    /// <summary>Tool: draw close-ups of the runner (poses, strength, both bodies, the people) into this folder.</summary>
    public string? HeroShots { get; init; }
    /// <summary>Tool: measure the runner's, the pits' rims' and the badges' contrast in every zone and print the table.</summary>
    public bool ContrastReport { get; init; }
    /// <summary>No ad host: every ad call is a logged no-op and no reward arrives (<c>--ads none</c>).</summary>
    public bool AdsOff { get; init; }

    /// <summary>Print the version and exit.</summary>
    public bool ShowVersion { get; init; }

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

/// <summary>The exit codes of every run: 0 done, 1 a failure (the reason is printed), 2 a bad command line, or a
/// headless run whose data folder another running copy holds.</summary>
public static class ExitCodes
{
    public const int Failure = 1, Usage = 2, SecondCopy = 2;
}
