using System.Text.Json;

namespace FlexRun.Engine;

/// <summary>
/// A JSON document whose strings cannot all be read as text: a lone surrogate escape (<c>"\ud800"</c>) or bytes that
/// are not UTF-8. The parser accepts both; reading such a string (or comparing a member name with one) throws later,
/// wherever it happens to be read. <see cref="Field"/> is where, as a JSON path (<c>items[3].kind</c>, <c>$</c> for
/// the top).
/// </summary>
public sealed class JsonTextException(string field, string problem) : JsonException($"{field}: {problem}")
{
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}

/// <summary>
/// The one way the game parses a JSON file it did not write in this run (save, preferences, assets, levels, the
/// editor's file): <see cref="JsonDocument.Parse(string, JsonDocumentOptions)"/> followed by one pass over the
/// document that reads every member name and string, so a string that cannot be text makes the whole document
/// malformed here, as a <see cref="JsonException"/> every reader already handles, instead of an
/// <see cref="InvalidOperationException"/> from deep inside whatever reads it.
/// </summary>
/// <remarks>Also the readers of whole numbers: a whole number written as a float (<c>500.0</c>, <c>5e2</c>) is that
/// number, as JSON itself has one kind of number.</remarks>
public static class JsonText
{
    public const string BadTextProblem = "not valid text (an unpaired UTF-16 surrogate escape such as \\ud800, or bytes that are not UTF-8)";

    /// <exception cref="JsonException">Not JSON, or a string in it is not text (<see cref="JsonTextException"/>).</exception>
    public static JsonDocument Parse(string json, JsonDocumentOptions options = default) => Checked(JsonDocument.Parse(json, options));

    /// <exception cref="JsonException">Not JSON, or a string in it is not text (<see cref="JsonTextException"/>).</exception>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options = default) => Checked(JsonDocument.Parse(utf8, options));

    static JsonDocument Checked(JsonDocument doc)
    {
        if (Unreadable(doc.RootElement) is not { } bad) return doc;
        doc.Dispose();
        string field = bad.Path.Length == 0 ? "$" : bad.Path;
        throw new JsonTextException(field, bad.InName ? "a member name is " + BadTextProblem : BadTextProblem);
    }

    /// <summary>
    /// Null when every name and string below <paramref name="e"/> reads as text; otherwise where the first one that
    /// does not is, as a JSON path below <paramref name="e"/> (empty: <paramref name="e"/> itself), and whether it is a
    /// member name (then the path is the object's). Paths are made only for what is wrong.
    /// </summary>
    static (string Path, bool InName)? Unreadable(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(e) ? null : ("", false);
            case JsonValueKind.Object:
                foreach (var member in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = member.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return ("", true);
                    }
                    if (Unreadable(member.Value) is { } below)
                        return (below.Path.Length == 0 || below.Path[0] == '[' ? name + below.Path : name + "." + below.Path, below.InName);
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (Unreadable(item) is { } below)
                        return (below.Path.Length == 0 || below.Path[0] == '[' ? $"[{i}]{below.Path}" : $"[{i}].{below.Path}", below.InName);
                    i++;
                }
                return null;
            default:
                return null;
        }
    }

    static bool Readable(JsonElement e)
    {
        try
        {
            e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// A JSON number that is a whole number within int range, however it is written (<c>500</c>, <c>500.0</c>,
    /// <c>5e2</c>). False for anything else: not a number, a fraction, beyond 32 bits.
    /// </summary>
    public static bool TryGetWholeNumber(JsonElement e, out int value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetInt32(out value)) return true;
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }
}
