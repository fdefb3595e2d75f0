namespace FlexRun.Engine;

/// <summary>
/// One running copy of the game per data folder. The copy that starts first holds a lock on "flexrun.lock" in the
/// folder (an OS lock on an open file: the OS lets go of it when the process ends, however it ends, so a killed copy
/// never blocks the next one). A copy that finds the lock held writes nothing to the folder for its whole run
/// (<see cref="OtherCopy"/>): two copies writing one save and one preferences file lose each other's cash.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "flexrun.lock";

    // per host: a run of the executable in a test's process holds its lock beside the other tests' runs
    sealed class State
    {
        public FileStream? Held;
        public string? OtherCopy;
    }

    static readonly HostLocal<State> state = new(static () => new());

    static FileStream? held { get => state.Value.Held; set => state.Value.Held = value; }

    /// <summary>Why this run writes nothing to its data folder (another copy holds it), or null.</summary>
    public static string? OtherCopy { get => state.Value.OtherCopy; private set => state.Value.OtherCopy = value; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (creating the folder). False when another running copy holds it;
    /// <see cref="OtherCopy"/> then says so. A lock that cannot be made at all (a folder the game cannot write) is
    /// not another copy: true, and the writes that fail later say why.
    /// </summary>
    public static bool TryAcquire(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Release();
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(folder);
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return true;
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            OtherCopy = $"another copy of FlexRun is running on the data folder '{Path.GetFullPath(folder)}'; this one saves nothing";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Lets go of the lock (the end of a run); the next run in this process may take another.</summary>
    public static void Release()
    {
        held?.Dispose();
        held = null;
        OtherCopy = null;
    }

    // The lock is refused as "would block" on Unix (EWOULDBLOCK: 11 on Linux, 35 on the BSDs and macOS) and as a
    // sharing violation (32) on Windows.
    static bool HeldByAnother(IOException e) => e is not FileNotFoundException and not DirectoryNotFoundException
        && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult is 11 or 35);
}
