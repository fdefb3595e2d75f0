using FlexRun.Engine;

namespace Game;

/// <summary>
/// What the run keeps on disk: the progress in the save file and the preferences (cash, skins, settings). The result
/// line of a level says whether both are saved, a headless run that could not save ends with exit code 1 and the
/// reason, and the window says so once (<see cref="KeepingNotice"/>).
/// </summary>
public static class Keeping
{
    /// <summary>True while everything the run asked to save is on disk (reads two fields: no garbage).</summary>
    public static bool AllKept => SaveLoad.Unsaved == null && Preferences.Unsaved == null && DataFolderLock.OtherCopy == null;

    /// <summary>One line: what is not saved and why, or null when everything is.</summary>
    public static string? NotKept
    {
        get
        {
            if (DataFolderLock.OtherCopy is { } other) return $"progress and preferences are not saved: {other}";
            string? progress = Reason(SaveLoad.Unsaved), prefs = Reason(Preferences.Unsaved);
            if (progress == null && prefs == null) return null;
            if (progress == prefs) return $"progress and preferences are not saved: {progress}";
            if (prefs == null) return $"progress is not saved: {progress}";
            if (progress == null) return $"preferences (cash, skins, settings) are not saved: {prefs}";
            return $"progress is not saved: {progress}; preferences (cash, skins, settings) are not saved: {prefs}";
        }
    }

    static string? Reason(string? message) => message?.TrimEnd('.', ' ');

    /// <summary>Puts pending preference changes on disk now; true when everything the run keeps is saved.</summary>
    public static bool Flush()
    {
        Preferences.FlushNow();
        return AllKept;
    }
}
