using System.Globalization;
using System.Runtime.CompilerServices;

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
/// The engine's log, one per host (<see cref="HostState"/>). Each line goes to the console (info to stdout, warnings and errors to stderr) with a
/// short level prefix, to the log file when one is open (appended, flushed per line, with a UTC time stamp)
/// and to every attached sink. Lines are rare, so one lock serialises everything.
/// <para>
/// The log file never grows past its cap: when a line would take it over, it becomes "NAME.1" (the old "NAME.1"
/// becomes "NAME.2", and older ones go), and a new file starts. A file already over the cap when opened is rotated
/// first, so the log of the last run or two is always there and at most three caps of disk are used.
/// </para>
/// </summary>
public static class Log
{
    /// <summary>Largest log file, in bytes.</summary>
    public const long DefaultFileLimit = 1024 * 1024;
    /// <summary>Older files kept beside the log: NAME.1 … NAME.<see cref="KeptFiles"/>.</summary>
    public const int KeptFiles = 2;

    static LogState S => HostState.Current.Log;

    /// <summary>Whether lines are written to the console at all. Sinks and the file get them regardless.</summary>
    public static bool ConsoleEnabled { get => S.ConsoleEnabled; set => S.ConsoleEnabled = value; }

    /// <summary>Lines below this level are not written to the console. Sinks and the file get them regardless.</summary>
    public static LogLevel MinimumConsoleLevel { get => S.MinimumConsoleLevel; set => S.MinimumConsoleLevel = value; }

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath => S.FilePath;

    /// <summary>
    /// Where this host's console lines go: info to <paramref name="output"/>, warnings and errors to
    /// <paramref name="errors"/> (the executable's own stdout and stderr, which a test running it in its process
    /// gives); by default the process's console.
    /// </summary>
    public static void UseConsole(TextWriter output, TextWriter errors) => S.UseConsole(output, errors);

    public static void Info(string message) => S.Write(LogLevel.Info, message);
    public static void Warning(string message) => S.Write(LogLevel.Warning, message);
    public static void Error(string message) => S.Write(LogLevel.Error, message);

    /// <summary>A line with values in it (<c>Log.Info($"…{x}…")</c>), formatted without making a string.</summary>
    public static void Info(ref LogLine line) => S.Write(LogLevel.Info, ref line);
    /// <inheritdoc cref="Info(ref LogLine)"/>
    public static void Warning(ref LogLine line) => S.Write(LogLevel.Warning, ref line);
    /// <inheritdoc cref="Info(ref LogLine)"/>
    public static void Error(ref LogLine line) => S.Write(LogLevel.Error, ref line);

    public static void Write(LogLevel level, string message) => S.Write(level, message);

    public static void Write(LogLevel level, ref LogLine line) => S.Write(level, ref line);

    public static void AddSink(ILogSink sink) => S.AddSink(sink);

    public static void RemoveSink(ILogSink sink) => S.RemoveSink(sink);

    /// <summary>
    /// Appends every following line to <paramref name="path"/> (its folder is created), rotating it at
    /// <paramref name="maxBytes"/>. A file already open is closed first. Throws an <see cref="IOException"/> when the
    /// file cannot be opened.
    /// </summary>
    public static void OpenFile(string path, long maxBytes = DefaultFileLimit) => S.OpenFile(path, maxBytes);

    public static void CloseFile() => S.CloseFile();

    /// <summary>Removes every sink, closes the file and restores the console defaults.</summary>
    public static void Reset() => S.Reset();
}

/// <summary>One host's log (<see cref="HostState"/>): what <see cref="Log"/> writes to.</summary>
internal sealed class LogState
{
    const long DefaultFileLimit = Log.DefaultFileLimit;
    const int KeptFiles = Log.KeptFiles;

    private readonly Lock Gate = new();
    private readonly List<ILogSink> Sinks = new();
    private static readonly System.Text.UTF8Encoding Utf8 = new(false);
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes, _fileLimit = DefaultFileLimit;

    /// <summary>Whether lines are written to the console at all. Sinks and the file get them regardless.</summary>
    public bool ConsoleEnabled { get; set; } = true;

    TextWriter? output, errors;

    public void UseConsole(TextWriter output, TextWriter errors)
    {
        lock (Gate)
        {
            this.output = output;
            this.errors = errors;
        }
    }

    /// <summary>Lines below this level are not written to the console. Sinks and the file get them regardless.</summary>
    public LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The open log file, or null.</summary>
    public string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>A line with values in it (<c>Log.Info($"…{x}…")</c>), formatted without making a string.</summary>
    public void Info(ref LogLine line) => Write(LogLevel.Info, ref line);
    /// <inheritdoc cref="Info(ref LogLine)"/>
    public void Warning(ref LogLine line) => Write(LogLevel.Warning, ref line);
    /// <inheritdoc cref="Info(ref LogLine)"/>
    public void Error(ref LogLine line) => Write(LogLevel.Error, ref line);

    public void Write(LogLevel level, string message) => Write(level, (message ??= "").AsSpan(), message);

    public void Write(LogLevel level, ref LogLine line)
    {
        try
        {
            Write(level, line.Text, null);
        }
        finally
        {
            line.Clear();
        }
    }

    // The console and the file take the line as characters, so a line costs no garbage (the game logs in play): only
    // the sinks (tests) get a string, the caller's own when there is one.
    private void Write(LogLevel level, ReadOnlySpan<char> message, string? text)
    {
        lock (Gate)
        {
            var prefix = Prefix(level);
            if (ConsoleEnabled && level >= MinimumConsoleLevel)
            {
                var console = level == LogLevel.Info ? output ?? Console.Out : errors ?? Console.Error;
                console.WriteLine(Compose(default, prefix, message));
            }

            if (_file is not null)
            {
                try
                {
                    Span<char> stamp = stackalloc char[StampFormat.Length];
                    DateTime.UtcNow.TryFormat(stamp, out int stampLength, StampFormat, CultureInfo.InvariantCulture);
                    var line = Compose(stamp[..stampLength], prefix, message);
                    long bytes = Utf8.GetByteCount(line) + 1;
                    if (_fileBytes > 0 && _fileBytes + bytes > _fileLimit) RotateLocked();
                    _file!.WriteLine(line);
                    _fileBytes += bytes;
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A full disk must not take the game down with it: give up on the file and say so once.
                    var path = _filePath;
                    CloseFileLocked();
                    (errors ?? Console.Error).WriteLine($"{Prefix(LogLevel.Error)}Log file '{path}' could not be written ({ex.Message}); file logging stopped.");
                }
            }

            if (Sinks.Count > 0)
            {
                var entry = new LogEntry(level, text ?? message.ToString());
                foreach (var sink in Sinks)
                    sink.Write(entry);
            }
        }
    }

    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private char[] _line = new char[256];

    /// <summary>"STAMP PREFIXmessage" (no stamp: "PREFIXmessage") in the log's own buffer; call under the lock.</summary>
    private ReadOnlySpan<char> Compose(ReadOnlySpan<char> stamp, string prefix, ReadOnlySpan<char> message)
    {
        int length = (stamp.IsEmpty ? 0 : stamp.Length + 1) + prefix.Length + message.Length;
        if (_line.Length < length) _line = new char[Math.Max(length, _line.Length * 2)];
        var line = _line.AsSpan();
        int at = 0;
        if (!stamp.IsEmpty)
        {
            stamp.CopyTo(line);
            line[stamp.Length] = ' ';
            at = stamp.Length + 1;
        }
        prefix.CopyTo(line[at..]);
        message.CopyTo(line[(at + prefix.Length)..]);
        return line[..length];
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
            if (!Sinks.Contains(sink))
                Sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    /// <summary>
    /// Appends every following line to <paramref name="path"/> (its folder is created), rotating it at
    /// <paramref name="maxBytes"/>. A file already open is closed first. Throws an <see cref="IOException"/> when the
    /// file cannot be opened.
    /// </summary>
    public void OpenFile(string path, long maxBytes = DefaultFileLimit)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        lock (Gate)
        {
            CloseFileLocked();
            var full = System.IO.Path.GetFullPath(path);
            try
            {
                var dir = System.IO.Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                if (BoundedFile.KindProblem(full) is { } problem)
                    throw new IOException($"Log file '{full}' {problem}");
                if (new FileInfo(full).Length >= maxBytes) Rotate(full);
            }
            catch (FileNotFoundException)
            {
                // a new log
            }
            catch (UnauthorizedAccessException ex)
            {
                throw new IOException($"Log file '{full}' could not be opened: {ex.Message}", ex);
            }
            OpenLocked(full);
            _fileLimit = maxBytes;
        }
    }

    private void OpenLocked(string full)
    {
        try
        {
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, Utf8) { AutoFlush = true };
            _filePath = full;
            _fileBytes = stream.Length;
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException($"Log file '{full}' could not be opened: {ex.Message}", ex);
        }
    }

    /// <summary>NAME.1 → NAME.2, …, NAME → NAME.1; the oldest goes.</summary>
    private static void Rotate(string full)
    {
        File.Delete($"{full}.{KeptFiles}");
        for (int i = KeptFiles - 1; i >= 1; i--)
            if (File.Exists($"{full}.{i}")) File.Move($"{full}.{i}", $"{full}.{i + 1}");
        File.Move(full, full + ".1");
    }

    private void RotateLocked()
    {
        var full = _filePath!;
        _file?.Dispose();
        _file = null;
        try
        {
            Rotate(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // could not move it aside: start over in place rather than grow without end
            File.WriteAllText(full, "");
        }
        OpenLocked(full);
    }

    public void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    /// <summary>Removes every sink, closes the file and restores the console defaults.</summary>
    public void Reset()
    {
        lock (Gate)
        {
            Sinks.Clear();
            CloseFileLocked();
            ConsoleEnabled = true;
            MinimumConsoleLevel = LogLevel.Info;
        }
    }

    private void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        _fileBytes = 0;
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


/// <summary>
/// The text of a log line with values in it, written by the compiler from <c>$"…"</c> into a pooled buffer: the log
/// writes it out without a string being made (see <see cref="Log.Info(ref LogLine)"/>). Values are formatted as in an
/// ordinary interpolated string.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    DefaultInterpolatedStringHandler inner;

    public LogLine(int literalLength, int formattedCount) => inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount);

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => inner.AppendFormatted(value, alignment, format);

    internal ReadOnlySpan<char> Text => inner.Text;

    /// <summary>Gives the buffer back.</summary>
    internal void Clear() => inner.Clear();

    public override string ToString() => inner.Text.ToString();
}
