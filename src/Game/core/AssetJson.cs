using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Opens a data asset: a regular file within a size cap, JSON with comments and trailing commas allowed, an object
/// at the top. Every way it can fail is logged as an error naming the file and ending with what the game does
/// instead (<paramref name="otherwise"/>, e.g. "no skins").
/// </summary>
internal static class AssetJson
{
    public static JsonDocument? Open(string path, int maxBytes, string otherwise)
    {
        string file = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, maxBytes);
        }
        catch (FileNotFoundException)
        {
            Log.Error($"{file}: not found at {path}; {otherwise}");
            return null;
        }
        catch (IOException e)
        {
            Log.Error($"{file}: cannot be read ({e.Message}); {otherwise}");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            Log.Error($"{file}: not valid JSON ({e.Message}); {otherwise}");
            return null;
        }
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        Log.Error($"{file}: expected an object at the top level; {otherwise}");
        doc.Dispose();
        return null;
    }
}
