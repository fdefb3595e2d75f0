using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Reads a small tuning file field by field. A missing file, bad JSON or a bad field is logged as an error
/// naming the file, the field and the problem; the caller keeps its built-in value for whatever failed.
/// </summary>
internal static class TuningFile
{
    public static string AssetPath(string fileName) => Path.Combine(AppContext.BaseDirectory, "data", "assets", fileName);

    /// <summary>The root object of the file, or null (after logging why) when the file cannot be used.</summary>
    public static JsonDocument? Open(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, BoundedFile.AssetLimit);
        }
        catch (IOException e)
        {
            Log.Error($"{name}: cannot be read ({e.Message}); using built-in values");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"{name}: not valid JSON ({e.Message}); using built-in values");
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{name}: expected an object at the top level; using built-in values");
            doc.Dispose();
            return null;
        }
        return doc;
    }

    public static void Bad(string file, string field, string problem) =>
        Log.Error($"{file}: field \"{field}\": {problem}; using the built-in value");

    public static void Unknown(string file, string field) =>
        Log.Warning($"{file}: unknown field \"{field}\" ignored");

    /// <summary>A finite number at least <paramref name="min"/> (or above it when <paramref name="exclusive"/>).</summary>
    public static bool TryNumber(JsonElement e, string file, string field, float min, bool exclusive, out float value)
    {
        value = 0f;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            Bad(file, field, $"expected a finite number, got {Show(e)}");
            return false;
        }
        if (exclusive ? !(f > min) : !(f >= min))
        {
            Bad(file, field, $"{Show(e)} must be {(exclusive ? "greater than" : "at least")} {min}");
            return false;
        }
        value = f;
        return true;
    }

    public static bool TryCurve(JsonElement e, string file, string field, out ResponseCurve curve)
    {
        curve = null!;
        try
        {
            curve = ResponseCurve.FromJson(e.GetRawText());
        }
        catch (JsonException ex)
        {
            Bad(file, field, ex.Message);
            return false;
        }
        if (curve.Keys.Count == 0)
        {
            Bad(file, field, "the curve has no keys");
            return false;
        }
        return true;
    }

    public static string Show(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
