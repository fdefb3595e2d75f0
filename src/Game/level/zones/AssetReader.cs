using System.Globalization;
using System.Numerics;
using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Reads the fields of one small JSON asset file (a zone, the themes), each checked on its own: a bad field is
/// logged as an error naming the file, the field (as a JSON path) and the problem, and the caller keeps its
/// built-in value; unknown fields are logged as warnings, so typos show. Files are bounded in size and must be
/// regular files.
/// </summary>
internal sealed class AssetReader
{
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxArray = 64;
    public const int MaxString = 64;

    readonly string source;

    AssetReader(string source) => this.source = source;

    /// <summary>Problems logged so far.</summary>
    public int Problems { get; private set; }

    /// <summary>The file's root object, or null (after logging why) when the file cannot be used at all.</summary>
    public static JsonDocument? Open(string path, string source)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxFileBytes);   // a regular file only, and no larger than the cap
        }
        catch (FileNotFoundException)
        {
            Log.Error($"{source}: not there; skipped");
            return null;
        }
        catch (IOException e)
        {
            Log.Error($"{source}: cannot be used ({e.Message}); skipped");
            return null;
        }
        return Parse(text, source);
    }

    public static JsonDocument? Parse(string text, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            Log.Error($"{source}: not valid JSON ({e.Message}); skipped");
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{source}: expected an object at the top level; skipped");
            doc.Dispose();
            return null;
        }
        return doc;
    }

    public static AssetReader For(string source) => new(source);

    public void Bad(string field, string problem, string outcome = "the built-in value is kept")
    {
        Problems++;
        Log.Error($"{source}: {field}: {problem}; {outcome}");
    }

    public void Unknown(string field) => Log.Warning($"{source}: {field}: unknown field ignored");

    /// <summary>Calls <paramref name="read"/> for each member; members not in <paramref name="known"/> are reported.</summary>
    public void Members(JsonElement obj, string at, IReadOnlyCollection<string> known, Action<string, JsonElement, string> read)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            string field = at.Length == 0 ? p.Name : at + "." + p.Name;
            if (!seen.Add(p.Name)) { Bad(field, "appears twice", "the later value is used"); }
            if (!known.Contains(p.Name)) { Unknown(field); continue; }
            read(p.Name, p.Value, field);
        }
    }

    public bool Number(JsonElement e, string field, float min, float max, ref float value)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            Bad(field, $"expected a number, got {Show(e)}");
            return false;
        }
        if (f < min || f > max)
        {
            Bad(field, $"{Show(e)} is outside {F(min)} .. {F(max)}");
            return false;
        }
        value = f;
        return true;
    }

    public bool Bool(JsonElement e, string field, ref bool value)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            Bad(field, $"expected true or false, got {Show(e)}");
            return false;
        }
        value = e.GetBoolean();
        return true;
    }

    public bool String(JsonElement e, string field, ref string value)
    {
        if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } s)
        {
            Bad(field, $"expected a name, got {Show(e)}");
            return false;
        }
        if (s.Length > MaxString)
        {
            Bad(field, $"a name of {s.Length} characters is longer than {MaxString}");
            return false;
        }
        value = s;
        return true;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", or [r, g, b] / [r, g, b, a] with channels 0..1.</summary>
    public bool Color(JsonElement e, string field, ref Color value)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            try
            {
                value = FlexRun.Engine.Color.FromHex(e.GetString()!);
                return true;
            }
            catch (FormatException)
            {
                Bad(field, $"{Show(e)} is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] from 0 to 1)");
                return false;
            }
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !(f >= 0f && f <= 1f))
                {
                    Bad($"{field}[{i}]", $"{Show(x)} is not a channel from 0 to 1");
                    return false;
                }
                c[i++] = f;
            }
            value = new Color(c[0], c[1], c[2], c[3]);
            return true;
        }
        Bad(field, $"{Show(e)} is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] from 0 to 1)");
        return false;
    }

    public bool Vector(JsonElement e, string field, float limit, ref Vector3 value)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
        {
            Bad(field, $"expected [x, y, z], got {Show(e)}");
            return false;
        }
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f) || MathF.Abs(f) > limit)
            {
                Bad($"{field}[{i}]", $"{Show(x)} is not a number within ±{F(limit)}");
                return false;
            }
            v[i++] = f;
        }
        value = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    public bool Enum<T>(JsonElement e, string field, ref T value) where T : struct, System.Enum
    {
        if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(e.GetString(), ignoreCase: true, out var parsed)
            && System.Enum.IsDefined(parsed) && !int.TryParse(e.GetString(), out _))
        {
            value = parsed;
            return true;
        }
        Bad(field, $"{Show(e)} is not one of {string.Join(", ", System.Enum.GetNames<T>().Select(n => '"' + n + '"'))}");
        return false;
    }

    /// <summary>The elements of an array of at most <see cref="MaxArray"/>; null after a problem.</summary>
    public List<(JsonElement Value, string Field)>? Array(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Bad(field, $"expected an array, got {Show(e)}");
            return null;
        }
        int n = e.GetArrayLength();
        if (n > MaxArray)
        {
            Bad(field, $"{n} entries is more than {MaxArray}");
            return null;
        }
        var list = new List<(JsonElement, string)>(n);
        int i = 0;
        foreach (var x in e.EnumerateArray()) list.Add((x, $"{field}[{i++}]"));
        return list;
    }

    public bool Object(JsonElement e, string field)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        Bad(field, $"expected an object, got {Show(e)}");
        return false;
    }

    static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    public static string Show(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
