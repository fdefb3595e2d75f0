using System.Globalization;
using System.Numerics;
using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Reads the fields of one JSON asset file (opened with <see cref="AssetFile"/>), each checked on its own: a bad field
/// is logged as an error naming the file, the field and the problem, with what the game does instead (the caller
/// keeps its built-in value, or leaves the entry out); unknown fields are logged as warnings, so typos show. Zone and
/// theme files, which nest, name a field by its path (<c>zones/park.json: themes[1].fogColor: problem</c>); tuning,
/// camera and catalog files quote it (<c>FeverMode.json: field "timeScaleCurve": problem</c>).
/// </summary>
public sealed class AssetReader
{
    /// <summary>Largest zone or theme file.</summary>
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxArray = 64;
    public const int MaxString = 64;

    readonly string source;
    readonly bool quoted;
    readonly string? outcome;

    AssetReader(string source, bool quoted, string? outcome)
    {
        this.source = source;
        this.quoted = quoted;
        this.outcome = outcome;
    }

    /// <summary>Problems logged so far.</summary>
    public int Problems { get; private set; }

    /// <summary>A zone or theme file's root object, or null (after logging why) when the file cannot be used at all.</summary>
    public static JsonDocument? Open(string path, string source) =>
        AssetFile.Open(path, source, MaxFileBytes, "skipped", unreadable: "cannot be used");

    public static JsonDocument? Parse(string text, string source) => AssetFile.Parse(text, source, "skipped");

    /// <summary>A tuning file's root object (player, fever, cameras), or null (after logging why): the caller keeps its built-in values.</summary>
    public static JsonDocument? OpenTuning(string path) =>
        AssetFile.Open(path, Path.GetFileName(path), BoundedFile.AssetLimit, "using built-in values", maxDepth: 64, missingIsUnreadable: true);

    /// <summary>The fields of a zone or theme file, named by their path.</summary>
    public static AssetReader For(string source) => new(source, quoted: false, "the built-in value is kept");

    /// <summary>The fields of a tuning or catalog file, quoted; <paramref name="outcome"/> ends every problem (null: the problem says it).</summary>
    public static AssetReader Quoting(string file, string? outcome) => new(file, quoted: true, outcome);

    /// <summary>Logs a bad field; <paramref name="outcome"/> (what the game does instead) replaces the reader's own.</summary>
    public void Bad(string field, string problem, string? outcome = null)
    {
        Problems++;
        outcome ??= this.outcome;
        string tail = outcome != null ? "; " + outcome : "";
        Log.Error(quoted ? $"{source}: field \"{field}\": {problem}{tail}" : $"{source}: {field}: {problem}{tail}");
    }

    public void Unknown(string field) =>
        Log.Warning(quoted ? $"{source}: unknown field \"{field}\" ignored" : $"{source}: {field}: unknown field ignored");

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

    /// <summary>A finite number at least <paramref name="min"/> (or above it when <paramref name="exclusive"/>).</summary>
    public bool AtLeast(JsonElement e, string field, float min, bool exclusive, out float value)
    {
        value = 0f;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            Bad(field, $"expected a finite number, got {Show(e)}");
            return false;
        }
        if (exclusive ? !(f > min) : !(f >= min))
        {
            Bad(field, $"{Show(e)} must be {(exclusive ? "greater than" : "at least")} {min}");
            return false;
        }
        value = f;
        return true;
    }

    /// <summary>A response curve with at least one key.</summary>
    public bool Curve(JsonElement e, string field, out ResponseCurve curve)
    {
        curve = null!;
        try
        {
            curve = ResponseCurve.FromJson(e.GetRawText());
        }
        catch (JsonException ex)
        {
            Bad(field, ex.Message);
            return false;
        }
        if (curve.Keys.Count == 0)
        {
            Bad(field, "the curve has no keys");
            return false;
        }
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
