using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Opens a JSON asset of the game's data (tuning, cameras, zones, themes, skins, mentions, the studio's games): a
/// regular file within a size cap, JSON with comments and trailing commas allowed (through <see cref="JsonText"/>,
/// so a string that is not text is broken JSON), an object at the top. Every way it can fail is logged as an error
/// naming the file and ending with what the game does instead (<c>otherwise</c>, e.g. "no skins"); the fields are
/// then read with an <see cref="AssetReader"/>.
/// </summary>
public static class AssetFile
{
    /// <summary>The game's data file <paramref name="fileName"/> of data/assets.</summary>
    public static string AssetPath(string fileName) => Path.Combine(AppContext.BaseDirectory, "data", "assets", fileName);

    /// <summary>The file's root object, or null after logging why it cannot be used.</summary>
    /// <param name="label">How messages name the file.</param>
    /// <param name="unreadable">What messages say of a file that is there but cannot be read (too large, not a regular file).</param>
    /// <param name="missingIsUnreadable">A missing file is one that cannot be read (a file the game always ships), not merely "not found".</param>
    public static JsonDocument? Open(string path, string label, int maxBytes, string otherwise, int maxDepth = 16, string unreadable = "cannot be read",
        bool missingIsUnreadable = false)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, maxBytes);   // a regular file only, and no larger than the cap
        }
        catch (FileNotFoundException)
        {
            Log.Error(missingIsUnreadable ? $"{label}: {unreadable} (not found at {path}); {otherwise}" : $"{label}: not found at {path}; {otherwise}");
            return null;
        }
        catch (IOException e)
        {
            Log.Error($"{label}: {unreadable} ({e.Message}); {otherwise}");
            return null;
        }
        // a byte-order mark is no part of the JSON (a text editor may write one)
        int start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        return Parse(bytes.AsMemory(start), label, otherwise, maxDepth);
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The root object of <paramref name="utf8"/>, or null after logging why it cannot be used.</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> utf8, string label, string otherwise, int maxDepth = 16) =>
        Checked(() => JsonText.Parse(utf8, Options(maxDepth)), label, otherwise);

    /// <summary>The root object of <paramref name="text"/>, or null after logging why it cannot be used.</summary>
    public static JsonDocument? Parse(string text, string label, string otherwise, int maxDepth = 16) =>
        Checked(() => JsonText.Parse(text, Options(maxDepth)), label, otherwise);

    static JsonDocument? Checked(Func<JsonDocument> parse, string label, string otherwise)
    {
        JsonDocument doc;
        try
        {
            doc = parse();
        }
        catch (JsonException e)
        {
            Log.Error($"{label}: not valid JSON ({e.Message}); {otherwise}");
            return null;
        }
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        Log.Error($"{label}: expected an object at the top level; {otherwise}");
        doc.Dispose();
        return null;
    }

    static JsonDocumentOptions Options(int maxDepth) =>
        new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = maxDepth };
}
