using FlexRun.Engine;

namespace Game;

/// <summary>
/// Why the game cannot be played at all (no levels, no data folder), or null. Set once, at the first load of the game
/// scene; the executable reports it (exit code 1 headless) and the window shows it instead of an empty world.
/// </summary>
public static class StartupProblem
{

    static readonly HostLocal<string?> reason = new();

    public static string? Reason { get => reason.Value; private set => reason.Value = value; }

    /// <summary>Records the first reason and logs it as an error.</summary>
    public static void Report(string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        if (Reason != null) return;
        Reason = reason;
        Log.Error("The game cannot start: " + reason);
    }

    /// <summary>Why <paramref name="folder"/> gave no playable level (it gave <paramref name="loaded"/>), or null.</summary>
    public static string? ForLevels(string folder, int loaded)
    {
        if (loaded > 0) return null;
        string full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            string? data = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(full));
            return data != null && Path.GetFileName(data) == "data" && !Directory.Exists(data)
                ? $"the game's data folder '{data}' is missing (it holds the levels; reinstall or rebuild the game)"
                : $"the level folder '{full}' does not exist";
        }
        int files;
        try
        {
            files = Directory.GetFiles(full, "*.json").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the level folder '{full}' cannot be read ({e.Message})";
        }
        return files == 0
            ? $"the level folder '{full}' has no level files (*.json)"
            : $"none of the {files} level files in '{full}' can be played (the log lists their problems)";
    }
}
