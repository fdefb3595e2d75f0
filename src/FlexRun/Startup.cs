namespace FlexRun;

/// <summary>What every run does once its host exists: the player's data folder, its lock and the log file in it.</summary>
static class Startup
{
    public const string LogFileName = "flexrun.log";

    /// <summary>
    /// Takes the data folder's lock and opens the log file in it. Returns why the run cannot go on (no data folder can
    /// be worked out at all), or null; a log file that cannot be opened is only a warning. When another copy of the
    /// game holds the folder (<see cref="DataFolderLock.OtherCopy"/>) this run writes nothing to it, the log included.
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
        if (!DataFolderLock.TryAcquire(folder)) return null;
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
