using System.Runtime.InteropServices;

namespace FlexRun.Engine;

/// <summary>
/// The folder that holds the player's data (save file, preferences, screenshots), one per host (<see cref="HostState"/>). Resolved once, in this
/// order: <see cref="Override"/> (the --data-dir option), the environment variable FLEXRUN_DATA_DIR, then the
/// per-user folder of the OS:
/// Linux $XDG_DATA_HOME/FlexRun or ~/.local/share/FlexRun; macOS ~/Library/Application Support/FlexRun;
/// Windows %APPDATA%\FlexRun. Relative paths are made absolute against the working directory at resolution.
/// </summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "FLEXRUN_DATA_DIR";
    public const string FolderName = "FlexRun";

    internal enum Platform { Linux, MacOS, Windows }

    /// <summary>One host's folder.</summary>
    internal sealed class State
    {
        public readonly Lock Gate = new();
        public string? Override, Resolved;
    }

    static State S => HostState.Current.DataDirectory;

    public static string Path
    {
        get
        {
            var s = S;
            lock (s.Gate)
                return s.Resolved ??= Resolve(s.Override);
        }
    }

    /// <summary>Sets the folder explicitly (null goes back to the environment / OS default).</summary>
    public static void Override(string? path)
    {
        if (path is not null)
            ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var s = S;
        lock (s.Gate)
        {
            s.Override = path;
            s.Resolved = null;
        }
    }

    /// <summary>Creates the folder if needed and returns its path.</summary>
    public static string EnsureExists()
    {
        var path = Path;
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Forgets the override and the resolved path.</summary>
    public static void Reset()
    {
        var s = S;
        lock (s.Gate)
        {
            s.Override = null;
            s.Resolved = null;
        }
    }

    private static string Resolve(string? chosen)
    {
        if (chosen is not null)
            return System.IO.Path.GetFullPath(chosen);

        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return System.IO.Path.GetFullPath(fromEnv);

        var platform = OperatingSystem.IsWindows() ? Platform.Windows
            : OperatingSystem.IsMacOS() ? Platform.MacOS
            : Platform.Linux;
        return DefaultFor(
            platform,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            platform == Platform.Windows ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : null);
    }

    /// <summary>The per-user default for one OS, from the values the OS provides.</summary>
    internal static string DefaultFor(Platform platform, string? home, string? xdgDataHome, string? appData)
    {
        switch (platform)
        {
            case Platform.Windows:
                if (string.IsNullOrEmpty(appData))
                    throw NoDefault("the application data folder is unknown");
                return System.IO.Path.Combine(appData, FolderName);
            case Platform.MacOS:
                if (string.IsNullOrEmpty(home))
                    throw NoDefault("the home folder is unknown");
                return System.IO.Path.Combine(home, "Library", "Application Support", FolderName);
            default:
                // XDG: a relative XDG_DATA_HOME is invalid and must be ignored.
                if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
                    return System.IO.Path.Combine(xdgDataHome, FolderName);
                if (string.IsNullOrEmpty(home))
                    throw NoDefault("neither XDG_DATA_HOME nor the home folder is set");
                return System.IO.Path.Combine(home, ".local", "share", FolderName);
        }
    }

    private static InvalidOperationException NoDefault(string why) =>
        new($"No data folder: {why}. Pass --data-dir or set {EnvironmentVariable}.");
}
