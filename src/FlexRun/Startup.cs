namespace FlexRun;

/// <summary>What every run does once its host exists: the player's data folder and the log file in it.</summary>
static class Startup
{
    public const string LogFileName = "flexrun.log";

    /// <summary>
    /// Opens the log file in the data folder. Returns why the run cannot go on (no data folder can be worked out at
    /// all), or null; a log file that cannot be opened is only a warning.
    /// </summary>
    public static string? Begin()
    {
        string folder;
        try
        {
            folder = DataDirectory.Path;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
        try
        {
            Directory.CreateDirectory(folder);
            Log.OpenFile(Path.Combine(folder, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file in '{folder}': {e.Message}");
        }
        return null;
    }
}
