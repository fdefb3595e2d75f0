using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace FlexRun.Engine;

/// <summary>
/// The game's persistent key → int / float / string store, one per host (<see cref="HostState"/>).
/// <para>
/// A key holds one value of one type: setting it with another type replaces the old value, and reading it
/// with a type other than the stored one returns the default. Keys are case-sensitive.
/// </para>
/// <para>
/// File: "prefs.json" in the data folder (or the folder given to <see cref="Load"/>), UTF-8 JSON with one
/// map per type, keys sorted:
/// <c>{"ints":{"cash":120},"floats":{"volume":0.8},"strings":{"name":"Ann"}}</c>.
/// Floats are written in their shortest round-trip form; NaN and the infinities as the strings "NaN",
/// "Infinity" and "-Infinity". Unknown top-level members are ignored.
/// </para>
/// <para>
/// The file is read on first use. Changes stay in memory until <see cref="FlushIfDirty"/> (called by the
/// host after every frame and on exit) or <see cref="Save"/>; writes are atomic (a new file renamed over the old)
/// and flushed to disk, except while a level is played (<see cref="InPlay"/>): then a change reaches the file within
/// <see cref="PlayWriteInterval"/> of unscaled time, at most one write in that time, not flushed to disk (a killed
/// game loses nothing that old; a power cut may) and without garbage. A file that does not have
/// the layout above is moved aside to "prefs.json.bad" (".bad.1", ".bad.2", … when that exists), a warning
/// is logged and the store starts empty; so does a file holding a string that cannot be text (a lone surrogate
/// escape such as "\ud800"). A whole number written as a float ("500.0", "5e2") is that number. A number that
/// does not fit its key's type (an int beyond 32 bits or with a fraction, a float beyond float range such as
/// 1e39) reads as absent, with a warning, and the rest of the file is kept; the file is first copied to
/// "prefs.json.bad" (or the next free name), so the value survives the next write; when that copy cannot be
/// made nothing is written over the file in this run. A file that exists but cannot be read at all (permissions,
/// an I/O error, not a regular file, larger than <see cref="BoundedFile.PreferencesLimit"/>) is left where it is,
/// untouched: the store starts
/// empty and nothing is written for the rest of the run, so whatever the file holds survives until it can be
/// read again. A failed write logs an error and keeps the changes pending, so the next flush tries again.
/// </para>
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    /// <summary>The longest a change waits for the file while <see cref="InPlay"/>, in seconds of unscaled time.</summary>
    public const double PlayWriteInterval = 1.0;

    static PreferencesState S => HostState.Current.Preferences;

    /// <summary>The file in use, or null before the store is first used.</summary>
    public static string? FilePath => S.FilePath;

    /// <summary>True when the file exists but could not be read: nothing is written over it until the next load.</summary>
    public static bool WritesHeldBack => S.WritesHeldBack;

    /// <summary>
    /// Why changes made in this run are not on disk (the write failed, the file could not be read at start, another
    /// copy of the game holds the data folder), or null when every write asked for so far succeeded.
    /// </summary>
    public static string? Unsaved => S.Unsaved;

    /// <summary>Number of files written since the last <see cref="Reset"/>.</summary>
    internal static int WriteCount => S.WriteCount;

    /// <summary>
    /// Binds the store to "prefs.json" in <paramref name="directory"/> and reads it now. Whatever was in
    /// memory, saved or not, is replaced.
    /// </summary>
    public static void Load(string directory) => S.Load(directory);

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool HasKey(string key) => S.HasKey(key);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    /// <inheritdoc cref="PreferencesState.Save"/>
    public static bool Save() => S.Save();

    /// <inheritdoc cref="PreferencesState.FlushIfDirty"/>
    public static void FlushIfDirty() => S.FlushIfDirty();

    /// <inheritdoc cref="PreferencesState.FlushNow"/>
    public static bool FlushNow() => S.FlushNow();

    /// <inheritdoc cref="PreferencesState.InPlay"/>
    public static bool InPlay { get => S.InPlay; set => S.InPlay = value; }

    /// <summary>Forgets every value in memory and the file binding; the next use reads the file again.</summary>
    public static void Reset() => S.Reset();
}

/// <summary>One host's preferences (<see cref="HostState"/>): what <see cref="Preferences"/> reads and writes.</summary>
internal sealed class PreferencesState
{
    const string FileName = Preferences.FileName;

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Lock Gate = new();
    private readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };
    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private string? _filePath;
    private bool _loaded;
    private volatile bool _dirty;
    private bool _failing;
    private bool _readFailed;
    private int _writeCount;
    private volatile string? _unsaved;
    private double _lastQuickWrite = double.NegativeInfinity;
    private AtomicFile.Replacer? _replacer;
    // the written text's parts, kept from write to write so a write in play makes no garbage
    private readonly ArrayBufferWriter<byte> Output = new(1024);
    private Utf8JsonWriter? _writer;
    private string[] _keys = [];
    private bool _keysChanged = true;

    /// <summary>The file in use, or null before the store is first used.</summary>
    public string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    /// <summary>True when the file exists but could not be read: nothing is written over it until the next load.</summary>
    public bool WritesHeldBack
    {
        get { lock (Gate) return _readFailed; }
    }

    /// <summary>
    /// Why changes made in this run are not on disk (the write failed, the file could not be read at start, another
    /// copy of the game holds the data folder), or null when every write asked for so far succeeded.
    /// </summary>
    public string? Unsaved => _unsaved;

    /// <summary>Number of files written since the last <see cref="Preferences.Reset"/>.</summary>
    internal int WriteCount
    {
        get { lock (Gate) return _writeCount; }
    }

    /// <summary>
    /// Binds the store to "prefs.json" in <paramref name="directory"/> and reads it now. Whatever was in
    /// memory, saved or not, is replaced.
    /// </summary>
    public void Load(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        lock (Gate)
        {
            _filePath = Path.Combine(Path.GetFullPath(directory), FileName);
            _replacer = null;
            ReadFileLocked();
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoadedLocked();
            return Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoadedLocked();
            return Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoadedLocked();
            return Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoadedLocked();
            return Values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoadedLocked();
            if (Values.Remove(key))
            {
                _dirty = true;
                _keysChanged = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoadedLocked();
            if (Values.Count > 0)
            {
                Values.Clear();
                _keysChanged = true;
                _dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the file now, changed or not. Returns false (and logs an error naming the file) when the
    /// write failed; the values stay in memory and pending.
    /// </summary>
    public bool Save()
    {
        lock (Gate)
        {
            EnsureLoadedLocked();
            return WriteLocked(logEveryFailure: true);
        }
    }

    /// <summary>
    /// Writes the file if anything changed since the last successful write; otherwise does nothing and
    /// allocates nothing. While writes keep failing, only the first failure of the streak is logged.
    /// </summary>
    public void FlushIfDirty()
    {
        if (!_dirty)
            return;
        bool quick = InPlay;
        double now = Time.UnscaledTimeSinceStart;
        if (quick && now - _lastQuickWrite < PlayWriteInterval && now >= _lastQuickWrite)
            return;
        lock (Gate)
        {
            if (!_dirty)
                return;
            if (quick)
                _lastQuickWrite = now;
            WriteLocked(logEveryFailure: false, quick);
        }
    }

    /// <summary>
    /// Writes pending changes now, whatever holds them back in play (the end of a level: its cash must be on disk
    /// before anything reports it). True when nothing is left unsaved.
    /// </summary>
    public bool FlushNow()
    {
        lock (Gate)
        {
            if (_dirty) WriteLocked(logEveryFailure: false);
            return _unsaved == null;
        }
    }

    const double PlayWriteInterval = Preferences.PlayWriteInterval;

    /// <summary>
    /// True while a level is played: <see cref="Preferences.FlushIfDirty"/> writes at most once every
    /// <see cref="Preferences.PlayWriteInterval"/>, without flushing to disk and without garbage (the frames of a level cannot
    /// spare either). Clearing it lets the next flush write what is pending the full way. <see cref="Preferences.Save"/>,
    /// <see cref="Preferences.FlushNow"/> and the host's flush when it ends always write the full way.
    /// </summary>
    public bool InPlay { get; set; }

    /// <summary>Forgets every value in memory and the file binding; the next use reads the file again.</summary>
    public void Reset()
    {
        InPlay = false;
        lock (Gate)
        {
            Values.Clear();
            _keysChanged = true;
            _replacer = null;
            _lastQuickWrite = double.NegativeInfinity;
            _filePath = null;
            _loaded = false;
            _dirty = false;
            _failing = false;
            _readFailed = false;
            _writeCount = 0;
            _unsaved = null;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoadedLocked();
            if (Values.TryGetValue(key, out var old) && SameValue(old, entry))
                return;
            if (!Values.ContainsKey(key))
                _keysChanged = true;
            Values[key] = entry;
            _dirty = true;
        }
    }

    private bool SameValue(Entry a, Entry b) => a.Kind == b.Kind && a.Kind switch
    {
        Kind.Int => a.Int == b.Int,
        Kind.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        _ => string.Equals(a.Text, b.Text, StringComparison.Ordinal),
    };

    private void EnsureLoadedLocked()
    {
        if (_loaded)
            return;
        _filePath ??= Path.Combine(DataDirectory.Path, FileName);
        ReadFileLocked();
    }

    private void ReadFileLocked()
    {
        var path = _filePath!;
        Values.Clear();
        _keysChanged = true;
        _dirty = false;
        _failing = false;
        _readFailed = false;
        _loaded = true;

        // another copy of the game may be writing this very file: its temporary files are not leftovers
        if (DataFolderLock.OtherCopy == null) AtomicFile.RemoveLeftovers(path);
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, BoundedFile.PreferencesLimit);
        }
        catch (FileNotFoundException)
        {
            return; // first run
        }
        catch (IOException ex)
        {
            // Not a broken file but one that cannot be read now: it may hold everything the player has. Leave it be.
            _readFailed = true;
            Log.Warning($"Preferences file '{path}' could not be read ({ex.Message}); it is left as it is, preferences start empty and are not saved in this run.");
            return;
        }

        bool outOfRange;
        try
        {
            outOfRange = Parse(bytes, Values, path);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            Values.Clear();
            SetAsideLocked(path, ex.Message);
            return;
        }
        if (outOfRange) CopyAsideLocked(path);
    }

    /// <summary>Reads the file into <paramref name="into"/>; true when a number was out of its type's range (and left out).</summary>
    private bool Parse(byte[] bytes, Dictionary<string, Entry> into, string path)
    {
        // Editors on some systems put a byte order mark in front; the JSON reader does not accept one.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        using var doc = JsonText.Parse(json, ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"the top level is {Describe(root.ValueKind)}, not an object");
        bool outOfRange = false;

        foreach (var section in root.EnumerateObject())
        {
            Kind kind;
            switch (section.Name)
            {
                case "ints": kind = Kind.Int; break;
                case "floats": kind = Kind.Float; break;
                case "strings": kind = Kind.String; break;
                default: continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"\"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object");

            foreach (var item in section.Value.EnumerateObject())
            {
                if (ReadEntry(kind, section.Name, item) is { } entry) into[item.Name] = entry;
                else
                {
                    into.Remove(item.Name);
                    outOfRange = true;
                    Log.Warning($"Preferences file '{path}': \"{section.Name}\".\"{item.Name}\" holds {Show(item.Value)}, which is out of range for a {section.Name[..^1]}; it reads as the default.");
                }
            }
        }
        return outOfRange;
    }

    /// <summary>The entry, or null for a number its type cannot hold. A value of the wrong kind throws.</summary>
    private Entry? ReadEntry(Kind kind, string section, JsonProperty item)
    {
        var v = item.Value;
        switch (kind)
        {
            case Kind.Int:
                if (v.ValueKind == JsonValueKind.Number)
                    return JsonText.TryGetWholeNumber(v, out var i) ? new Entry(Kind.Int, i, 0f, null) : null;
                break;
            case Kind.Float:
                if (v.ValueKind == JsonValueKind.Number)
                    return v.TryGetSingle(out var f) && float.IsFinite(f) ? new Entry(Kind.Float, 0, f, null) : null;
                if (v.ValueKind == JsonValueKind.String)
                {
                    switch (v.GetString())
                    {
                        case "NaN": return new Entry(Kind.Float, 0, float.NaN, null);
                        case "Infinity": return new Entry(Kind.Float, 0, float.PositiveInfinity, null);
                        case "-Infinity": return new Entry(Kind.Float, 0, float.NegativeInfinity, null);
                    }
                }
                break;
            default:
                if (v.ValueKind == JsonValueKind.String)
                    return new Entry(Kind.String, 0, 0f, v.GetString()!);
                break;
        }
        throw new FormatException($"\"{section}\".\"{item.Name}\" holds {Show(v)}, which is not a valid {section[..^1]}");
    }

    private string Show(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "empty",
    };

    private void SetAsideLocked(string path, string problem)
    {
        if (DataFolderLock.OtherCopy != null)
        {
            Log.Warning($"Preferences file '{path}' could not be read ({problem}); preferences start empty and the file is left as it is.");
            return;
        }
        try
        {
            var aside = MoveAside(path);
            Log.Warning($"Preferences file '{path}' could not be read ({problem}); it was moved to '{aside}' and preferences start empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file '{path}' could not be read ({problem}) nor moved aside ({ex.Message}); preferences start empty and the file will be replaced on the next save.");
        }
    }

    /// <summary>A value the store cannot hold would be lost by the next write: the file as it is goes to "prefs.json.bad" first.</summary>
    private void CopyAsideLocked(string path)
    {
        if (DataFolderLock.OtherCopy != null) return;   // nothing is written over it in this run
        try
        {
            var aside = FreeAsideName(path);
            File.Copy(path, aside, overwrite: false);
            Log.Warning($"Preferences file '{path}' holds values out of range; it was copied to '{aside}' as it is.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _readFailed = true;
            Log.Warning($"Preferences file '{path}' holds values out of range and could not be copied aside ({ex.Message}); it is left as it is and preferences are not saved in this run.");
        }
    }

    private string MoveAside(string path)
    {
        var candidate = FreeAsideName(path);
        File.Move(path, candidate, overwrite: false);
        return candidate;
    }

    private string FreeAsideName(string path)
    {
        for (int n = 0; n < 1000; n++)
        {
            var candidate = n == 0 ? path + ".bad" : $"{path}.bad.{n}";
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
                return candidate;
        }
        throw new IOException("too many earlier copies set aside");
    }

    private bool WriteLocked(bool logEveryFailure, bool quick = false)
    {
        var path = _filePath!;
        if (_readFailed || DataFolderLock.OtherCopy != null)
        {
            // the file that could not be read is not replaced (said once, when it was read); another copy's is its own
            _unsaved ??= DataFolderLock.OtherCopy ?? $"'{path}' could not be read at start and is kept as it is";
            _dirty = false;
            return false;
        }
        try
        {
            if (quick) (_replacer ??= new AtomicFile.Replacer(path)).Write(Serialize());
            else AtomicFile.WriteAllBytes(path, Serialize());
        }
        catch (IOException ex)
        {
            if (logEveryFailure || !_failing)
                Log.Error($"Preferences could not be saved to '{path}': {ex.Message}. Changes are kept and will be retried.");
            _failing = true;
            _dirty = true;
            _unsaved = ex.Message;
            return false;
        }
        _unsaved = null;

        if (_failing)
            Log.Info($"Preferences saved to '{path}' again.");
        _failing = false;
        _dirty = false;
        _writeCount++;
        return true;
    }

    /// <summary>The file's text, in a buffer kept for the next write (the sorted keys too, while the set of keys stays).</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        if (_keysChanged)
        {
            _keys = new string[Values.Count];
            Values.Keys.CopyTo(_keys, 0);
            Array.Sort(_keys, StringComparer.Ordinal);
            _keysChanged = false;
        }
        Output.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(Output, WriteOptions);
        w.Reset(Output);
        w.WriteStartObject();
        WriteSection(w, "ints", Kind.Int, _keys);
        WriteSection(w, "floats", Kind.Float, _keys);
        WriteSection(w, "strings", Kind.String, _keys);
        w.WriteEndObject();
        w.Flush();
        return Output.WrittenSpan;
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind, string[] keys)
    {
        w.WriteStartObject(name);
        foreach (var key in keys)
        {
            var e = Values[key];
            if (e.Kind != kind)
                continue;
            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumber(key, e.Int);
                    break;
                case Kind.Float:
                    if (float.IsNaN(e.Float)) w.WriteString(key, "NaN");
                    else if (float.IsPositiveInfinity(e.Float)) w.WriteString(key, "Infinity");
                    else if (float.IsNegativeInfinity(e.Float)) w.WriteString(key, "-Infinity");
                    else w.WriteNumber(key, e.Float);
                    break;
                default:
                    w.WriteString(key, e.Text);
                    break;
            }
        }
        w.WriteEndObject();
    }
}
