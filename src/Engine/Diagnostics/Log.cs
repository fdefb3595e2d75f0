namespace FlexRun.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log line, whatever the console settings. Called under the log's lock.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>Keeps every line in memory; tests attach one to see what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    /// <summary>True when a line of this level contains <paramref name="substring"/> (ordinal).</summary>
    public bool Contains(LogLevel level, string substring)
    {
        lock (_entries)
        {
            foreach (var e in _entries)
                if (e.Level == level && e.Message.Contains(substring, StringComparison.Ordinal))
                    return true;
            return false;
        }
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>
/// The engine's log. Each line goes to the console (info to stdout, warnings and errors to stderr) with a
/// short level prefix, to the log file when one is open (appended, flushed per line, with a UTC time stamp)
/// and to every attached sink. Lines are rare, so one lock serialises everything.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly List<ILogSink> Sinks = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Whether lines are written to the console at all. Sinks and the file get them regardless.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lines below this level are not written to the console. Sinks and the file get them regardless.</summary>
    public static LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            if (ConsoleEnabled && level >= MinimumConsoleLevel)
            {
                var console = level == LogLevel.Info ? Console.Out : Console.Error;
                console.WriteLine(Prefix(level) + message);
            }

            if (_file is not null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Prefix(level)}{message}");
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    // A full disk must not take the game down with it: give up on the file and say so once.
                    var path = _filePath;
                    CloseFileLocked();
                    Console.Error.WriteLine($"{Prefix(LogLevel.Error)}Log file '{path}' could not be written ({ex.Message}); file logging stopped.");
                }
            }

            foreach (var sink in Sinks)
                sink.Write(entry);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
            if (!Sinks.Contains(sink))
                Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    /// <summary>
    /// Appends every following line to <paramref name="path"/> (its folder is created). A file already open
    /// is closed first. Throws an <see cref="IOException"/> when the file cannot be opened.
    /// </summary>
    public static void OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (Gate)
        {
            CloseFileLocked();
            var full = System.IO.Path.GetFullPath(path);
            try
            {
                var dir = System.IO.Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
                _filePath = full;
            }
            catch (UnauthorizedAccessException ex)
            {
                throw new IOException($"Log file '{full}' could not be opened: {ex.Message}", ex);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    /// <summary>Removes every sink, closes the file and restores the console defaults.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Sinks.Clear();
            CloseFileLocked();
            ConsoleEnabled = true;
            MinimumConsoleLevel = LogLevel.Info;
        }
    }

    private static void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        try { file?.Dispose(); }
        catch (IOException) { }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
