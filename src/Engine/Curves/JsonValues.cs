using System.Text.Json;

namespace FlexRun.Engine;

/// <summary>Small readers for hand-validated JSON documents: every failure names the field and the value.</summary>
internal static class JsonValues
{
    public static JsonDocument Parse(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonText.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new JsonException($"{what}: not valid JSON ({ex.Message})", ex);
        }
    }

    public static JsonException Error(string what, string field, string problem) =>
        new($"{what}: {field}: {problem}");

    /// <summary>Short text of a JSON value for messages (long values are cut).</summary>
    public static string Show(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    public static void ExpectKind(JsonElement e, JsonValueKind kind, string what, string field)
    {
        if (e.ValueKind != kind)
            throw Error(what, field, $"expected {KindName(kind)}, got {Show(e)}");
    }

    /// <summary>A finite float; NaN, infinities and values outside the float range are rejected.</summary>
    public static float FiniteFloat(JsonElement e, string what, string field)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw Error(what, field, $"expected a number, got {Show(e)}");
        if (!e.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Error(what, field, $"{Show(e)} is not a finite number in float range");
        return f;
    }

    static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => kind.ToString(),
    };
}
