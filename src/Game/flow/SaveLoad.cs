using System.Buffers;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// Reads and writes the save file "SavedGame.json" in the data folder.
/// <para>
/// The file is UTF-8 JSON, indented by two spaces with "\n" line ends, members in this order:
/// <c>{"Level": 3, "hashOfSaveData": "…", "defaultOffset": {"x":…,"y":…,"z":…}, "defaultRotation": {…}}</c>.
/// Floats are written in their shortest round-trip form. <c>hashOfSaveData</c> is the SHA-256 of the UTF-8 bytes of
/// the same text written with an empty <c>hashOfSaveData</c>, as 64 lowercase hex digits. Because the digest is
/// recomputed from the parsed values, re-indenting the file or reordering its members keeps it valid; changing a
/// value or the digest resets the progress to level 1. A file that is not a JSON object of that shape is treated
/// as modified too. Every write replaces the file atomically.
/// </para>
/// <para>
/// A file that is there but cannot be read (permissions, an I/O error, not a regular file, larger than
/// <see cref="BoundedFile.SaveLimit"/>) may be a good save the game cannot see right now: it is never replaced. The run
/// plays from level 1 and saves nothing (<see cref="SavingHeldBack"/>), and the log says so.
/// </para>
/// </summary>
public static class SaveLoad
{
    public const string FileName = "SavedGame.json";


    /// <summary>
    /// Set for a run that plays from a chosen level (an author's <c>--level N</c>, a play-test from the editor): the
    /// level numbers are kept in memory only and the save file is never written.
    /// </summary>
    public static bool ProgressFrozen { get => state.Value.ProgressFrozen; set => state.Value.ProgressFrozen = value; }

    /// <summary>True when the save file exists but could not be read this run: nothing is written over it.</summary>
    public static bool SavingHeldBack { get => state.Value.SavingHeldBack; private set => state.Value.SavingHeldBack = value; }

    /// <summary>Why the progress of this run is not on disk (the last save failed or was held back), or null.</summary>
    public static string? Unsaved { get => state.Value.Unsaved; private set => state.Value.Unsaved = value; }

    sealed class Flags
    {
        public bool ProgressFrozen, SavingHeldBack;
        public string? Unsaved;
    }

    static readonly HostLocal<Flags> state = new(static () => new());

    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, NewLine = "\n" };

    public static string GetSavePath() => Path.Combine(DataDirectory.Path, FileName);

    /// <summary>A copy of the record in use, with an empty digest.</summary>
    public static SaveData SaveObjectCreator()
    {
        var current = Current;
        return new SaveData(current.Level, current.defaultOffset, current.defaultRotation);
    }

    /// <summary>The text that is digested: the JSON of <see cref="SaveObjectCreator"/>.</summary>
    public static string SaveObjectJSON() => ToJson(SaveObjectCreator());

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="saveContent"/>, 64 lowercase hex digits.</summary>
    public static string HashGenerator(string saveContent)
    {
        ArgumentNullException.ThrowIfNull(saveContent);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveContent)));
    }

    /// <summary>
    /// Digests the record in use, stores the digest in it and writes it to the file, replacing any file. Returns false
    /// (and logs an error naming the file) when the file could not be written; the record in memory is kept.
    /// </summary>
    public static bool SaveProgress()
    {
        var current = Current;
        current.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var path = GetSavePath();
        if (ProgressFrozen)
        {
            Log.Info($"Progress (level {current.Level}) is not saved: this run plays from a chosen level");
            return false;
        }
        if (DataFolderLock.OtherCopy is { } other)
        {
            Unsaved = other;
            Log.Warning($"Progress (level {current.Level}) is not saved: {other}");
            return false;
        }
        if (SavingHeldBack)
        {
            Unsaved = $"'{path}' could not be read at start and is kept as it is";
            Log.Warning($"Progress (level {current.Level}) is not saved: {Unsaved}");
            return false;
        }
        try
        {
            AtomicFile.WriteAllText(path, ToJson(current));
            Unsaved = null;
            return true;
        }
        catch (IOException ex)
        {
            Unsaved = ex.Message;
            Log.Error($"Progress could not be saved: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads the file into the record in use and verifies its digest. No file: a new one is written. A modified or
    /// unreadable-as-JSON file: progress goes back to level 1 and the file is rewritten. A file that cannot be read at
    /// all is left alone and nothing is saved in this run.
    /// </summary>
    public static void LoadProgress()
    {
        var path = GetSavePath();
        // another copy of the game may be writing this very file: its temporary files are not leftovers
        if (DataFolderLock.OtherCopy == null) AtomicFile.RemoveLeftovers(path);
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, BoundedFile.SaveLimit);
        }
        catch (FileNotFoundException)
        {
            Log.Info("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }
        catch (IOException ex)
        {
            // The file may be fine and only unreadable right now: keep it, play from the record in memory, save nothing.
            SavingHeldBack = true;
            Log.Error($"Save file '{path}' could not be read ({ex.Message}); it is left alone, this run plays from level {Current.Level} and saves no progress");
            return;
        }

        bool parsed = TryOverwrite(Current, text);
        if (!parsed || !string.Equals(HashGenerator(SaveObjectJSON()), Current.hashOfSaveData, StringComparison.Ordinal))
        {
            SaveData.Instance = new SaveData { Level = 1 };
            DeleteProgress();
            SaveProgress();
            Log.Warning("Save file modification detected, Resetting your progress !");
        }
        Log.Info("Game Load Successful --> " + path);
    }

    /// <summary>Deletes the file if it exists.</summary>
    public static void DeleteProgress()
    {
        var path = GetSavePath();
        if (DataFolderLock.OtherCopy != null) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file '{path}' could not be deleted: {ex.Message}");
        }
    }

    /// <summary>The record as the file holds it.</summary>
    public static string ToJson(SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("Level", data.Level);
            w.WriteString("hashOfSaveData", data.hashOfSaveData ?? "");
            WriteVector(w, "defaultOffset", data.defaultOffset);
            WriteVector(w, "defaultRotation", data.defaultRotation);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Overwrites the members of <paramref name="data"/> found in <paramref name="json"/>; absent members keep their
    /// values and unknown ones are ignored. Returns false, leaving <paramref name="data"/> untouched, when the text
    /// is not a JSON object or a known member has the wrong type or range.
    /// </summary>
    internal static bool TryOverwrite(SaveData data, string json)
    {
        var result = new SaveData(data.Level, data.defaultOffset, data.defaultRotation) { hashOfSaveData = data.hashOfSaveData };
        try
        {
            using var doc = JsonText.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "Level":
                        if (!JsonText.TryGetWholeNumber(member.Value, out result.Level)) return false;
                        break;
                    case "hashOfSaveData":
                        if (member.Value.ValueKind != JsonValueKind.String) return false;
                        result.hashOfSaveData = member.Value.GetString()!;
                        break;
                    case "defaultOffset":
                        if (!TryReadVector(member.Value, ref result.defaultOffset)) return false;
                        break;
                    case "defaultRotation":
                        if (!TryReadVector(member.Value, ref result.defaultRotation)) return false;
                        break;
                }
            }
        }
        catch (JsonException)
        {
            return false;
        }

        data.Level = result.Level;
        data.hashOfSaveData = result.hashOfSaveData;
        data.defaultOffset = result.defaultOffset;
        data.defaultRotation = result.defaultRotation;
        return true;
    }

    static SaveData Current =>
        SaveData.Instance ?? throw new InvalidOperationException("No save record: SaveData.Instance is not set");

    static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteNumber("z", v.Z);
        w.WriteEndObject();
    }

    static bool TryReadVector(JsonElement e, ref Vector3 v)
    {
        if (e.ValueKind != JsonValueKind.Object) return false;
        var read = v;
        foreach (var member in e.EnumerateObject())
        {
            float f;
            switch (member.Name)
            {
                case "x": if (!TryReadFloat(member.Value, out f)) return false; read.X = f; break;
                case "y": if (!TryReadFloat(member.Value, out f)) return false; read.Y = f; break;
                case "z": if (!TryReadFloat(member.Value, out f)) return false; read.Z = f; break;
            }
        }
        v = read;
        return true;
    }

    static bool TryReadFloat(JsonElement e, out float f)
    {
        f = 0f;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out f) && float.IsFinite(f);
    }
}
