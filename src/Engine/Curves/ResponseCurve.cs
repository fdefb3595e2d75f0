using System.Text.Json;
using System.Text.Json.Serialization;

namespace FlexRun.Engine;

/// <summary>
/// A designer-authored curve from float to float: keys with tangents, cubic Hermite between keys, and a wrap
/// mode on each side. Immutable once built, so curves can be shared freely (see <see cref="DefaultEaseInOut"/>).
/// </summary>
/// <remarks>
/// Tangents are slopes: the Hermite tangent of a segment from key a to key b is (b.Time − a.Time) × slope.
/// Keys are kept sorted by time (keys with equal times keep their order and make a jump). An empty curve
/// evaluates to 0, a one-key curve to that key's value. <see cref="Evaluate"/> allocates nothing.
/// JSON form: <c>{"keys":[{"time":0,"value":0,"inTangent":0,"outTangent":0},...],"preWrap":"clamp","postWrap":"clamp"}</c>.
/// </remarks>
[JsonConverter(typeof(ResponseCurveJsonConverter))]
public sealed class ResponseCurve
{
    const string What = "ResponseCurve";

    readonly Keyframe[] _keys;

    /// <summary>An empty curve (evaluates to 0).</summary>
    public ResponseCurve() : this(Array.Empty<Keyframe>()) { }

    /// <summary>A curve through <paramref name="keys"/> (in any order) with clamped ends.</summary>
    public ResponseCurve(params Keyframe[] keys) : this((IEnumerable<Keyframe>)keys) { }

    /// <summary>A curve through <paramref name="keys"/> (in any order) with the given wrap modes.</summary>
    /// <exception cref="ArgumentException">A key has a non-finite time or value, or a NaN tangent.</exception>
    public ResponseCurve(IEnumerable<Keyframe> keys, CurveWrapMode preWrap = CurveWrapMode.Clamp,
        CurveWrapMode postWrap = CurveWrapMode.Clamp)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var list = keys.ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            string problem = KeyProblem(list[i]);
            if (problem.Length > 0) throw new ArgumentException($"keys[{i}]: {problem}", nameof(keys));
        }
        CheckWrap(preWrap, nameof(preWrap));
        CheckWrap(postWrap, nameof(postWrap));
        _keys = list.OrderBy(k => k.Time).ToArray(); // stable: equal times keep their order
        Keys = Array.AsReadOnly(_keys);
        PreWrap = preWrap;
        PostWrap = postWrap;
    }

    /// <summary>The keys, sorted by time.</summary>
    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>What the curve does before its first key.</summary>
    public CurveWrapMode PreWrap { get; }

    /// <summary>What the curve does after its last key.</summary>
    public CurveWrapMode PostWrap { get; }

    /// <summary>Time of the first key (0 when empty).</summary>
    public float StartTime => _keys.Length > 0 ? _keys[0].Time : 0f;

    /// <summary>Time of the last key (0 when empty).</summary>
    public float EndTime => _keys.Length > 0 ? _keys[^1].Time : 0f;

    /// <summary>The ease-in-out curve from (0, 0) to (1, 1) with flat ends (3t² − 2t³), the default UI animation curve.</summary>
    public static ResponseCurve DefaultEaseInOut { get; } = EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>A straight line from (t0, v0) to (t1, v1), clamped outside.</summary>
    public static ResponseCurve Linear(float t0, float v0, float t1, float v1)
    {
        CheckSpan(t0, t1);
        float slope = (v1 - v0) / (t1 - t0);
        return new ResponseCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A smooth S-curve from (t0, v0) to (t1, v1) with zero tangents at both ends, clamped outside.</summary>
    public static ResponseCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        CheckSpan(t0, t1);
        return new ResponseCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>A flat curve of <paramref name="value"/> with keys at <paramref name="t0"/> and <paramref name="t1"/>.</summary>
    public static ResponseCurve Constant(float t0, float t1, float value)
    {
        CheckSpan(t0, t1);
        return new ResponseCurve(new Keyframe(t0, value), new Keyframe(t1, value));
    }

    /// <summary>A flat curve of <paramref name="value"/> over 0..1.</summary>
    public static ResponseCurve Constant(float value) => Constant(0f, 1f, value);

    /// <summary>The same keys with other wrap modes.</summary>
    public ResponseCurve WithWrap(CurveWrapMode preWrap, CurveWrapMode postWrap) => new(_keys, preWrap, postWrap);

    /// <summary>The curve's value at <paramref name="t"/>. Allocation-free.</summary>
    public float Evaluate(float t)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;

        float start = keys[0].Time, end = keys[n - 1].Time, span = end - start;
        if (t < start)
        {
            if (PreWrap == CurveWrapMode.Clamp || span <= 0f) return keys[0].Value;
            t = Wrap(t - start, span, PreWrap) + start;
        }
        else if (t > end)
        {
            if (PostWrap == CurveWrapMode.Clamp || span <= 0f) return keys[n - 1].Value;
            t = Wrap(t - start, span, PostWrap) + start;
        }
        if (!(t >= start)) return keys[0].Value;   // NaN in, or rounding of the wrap
        if (t >= end) return keys[n - 1].Value;

        // Largest i with keys[i].Time <= t; then keys[i + 1].Time > t, so the segment has a positive width.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        ref readonly Keyframe a = ref keys[lo];
        ref readonly Keyframe b = ref keys[lo + 1];
        return Hermite(in a, in b, t);
    }

    static float Hermite(in Keyframe a, in Keyframe b, float t)
    {
        // An infinite tangent on either side of the segment makes it a step: hold the left value.
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value;
        float dt = b.Time - a.Time;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Maps an offset from the first key into 0..span for Loop or PingPong.</summary>
    static float Wrap(float x, float span, CurveWrapMode mode)
    {
        if (mode == CurveWrapMode.Loop) return x - MathF.Floor(x / span) * span;
        float period = 2f * span;
        float u = x - MathF.Floor(x / period) * period;
        return span - MathF.Abs(u - span);
    }

    static string KeyProblem(in Keyframe k)
    {
        if (!float.IsFinite(k.Time)) return $"time {k.Time} is not finite";
        if (!float.IsFinite(k.Value)) return $"value {k.Value} is not finite";
        if (float.IsNaN(k.InTangent)) return "inTangent is NaN";
        if (float.IsNaN(k.OutTangent)) return "outTangent is NaN";
        return "";
    }

    static void CheckWrap(CurveWrapMode mode, string name)
    {
        if (mode is not (CurveWrapMode.Clamp or CurveWrapMode.Loop or CurveWrapMode.PingPong))
            throw new ArgumentOutOfRangeException(name, mode, "unknown wrap mode");
    }

    static void CheckSpan(float t0, float t1)
    {
        if (!float.IsFinite(t0) || !float.IsFinite(t1) || t0 == t1)
            throw new ArgumentException($"the curve needs two distinct finite times, got {t0} and {t1}");
    }

    // ---- JSON ----

    /// <summary>Reads the JSON form.</summary>
    /// <exception cref="JsonException">Malformed JSON or a bad field; the message names the field and value.</exception>
    public static ResponseCurve FromJson(string json)
    {
        using var doc = JsonValues.Parse(json, What);
        return FromElement(doc.RootElement);
    }

    /// <summary>The JSON form (compact). Infinite tangents are written as the strings "Infinity" / "-Infinity".</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    internal static ResponseCurve FromElement(JsonElement root)
    {
        JsonValues.ExpectKind(root, JsonValueKind.Object, What, "$");
        JsonElement? keysElement = null;
        var pre = CurveWrapMode.Clamp;
        var post = CurveWrapMode.Clamp;
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "keys": keysElement = prop.Value; break;
                case "preWrap": pre = ReadWrap(prop.Value, "preWrap"); break;
                case "postWrap": post = ReadWrap(prop.Value, "postWrap"); break;
                default:
                    throw JsonValues.Error(What, prop.Name, "unknown field (expected keys, preWrap, postWrap)");
            }
        }
        if (keysElement is not { } keysArray) throw JsonValues.Error(What, "keys", "missing");
        JsonValues.ExpectKind(keysArray, JsonValueKind.Array, What, "keys");

        var keys = new Keyframe[keysArray.GetArrayLength()];
        int i = 0;
        foreach (var item in keysArray.EnumerateArray())
        {
            keys[i] = ReadKey(item, $"keys[{i}]");
            i++;
        }
        return new ResponseCurve(keys, pre, post);
    }

    static Keyframe ReadKey(JsonElement e, string field)
    {
        JsonValues.ExpectKind(e, JsonValueKind.Object, What, field);
        float? time = null, value = null;
        float inT = 0f, outT = 0f;
        foreach (var prop in e.EnumerateObject())
        {
            string f = field + "." + prop.Name;
            switch (prop.Name)
            {
                case "time": time = JsonValues.FiniteFloat(prop.Value, What, f); break;
                case "value": value = JsonValues.FiniteFloat(prop.Value, What, f); break;
                case "inTangent": inT = ReadTangent(prop.Value, f); break;
                case "outTangent": outT = ReadTangent(prop.Value, f); break;
                default:
                    throw JsonValues.Error(What, f, "unknown field (expected time, value, inTangent, outTangent)");
            }
        }
        if (time is null) throw JsonValues.Error(What, field + ".time", "missing");
        if (value is null) throw JsonValues.Error(What, field + ".value", "missing");
        return new Keyframe(time.Value, value.Value, inT, outT);
    }

    static float ReadTangent(JsonElement e, string field)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
            throw JsonValues.Error(What, field, $"expected a number, \"Infinity\" or \"-Infinity\", got {JsonValues.Show(e)}");
        }
        return JsonValues.FiniteFloat(e, What, field);
    }

    static CurveWrapMode ReadWrap(JsonElement e, string field)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string? s = e.GetString();
            if (string.Equals(s, "clamp", StringComparison.OrdinalIgnoreCase)) return CurveWrapMode.Clamp;
            if (string.Equals(s, "loop", StringComparison.OrdinalIgnoreCase)) return CurveWrapMode.Loop;
            if (string.Equals(s, "pingpong", StringComparison.OrdinalIgnoreCase)) return CurveWrapMode.PingPong;
        }
        throw JsonValues.Error(What, field, $"unknown wrap mode {JsonValues.Show(e)} (expected \"clamp\", \"loop\" or \"pingpong\")");
    }

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartArray("keys");
        foreach (var k in _keys)
        {
            w.WriteStartObject();
            w.WriteNumber("time", k.Time);
            w.WriteNumber("value", k.Value);
            WriteTangent(w, "inTangent", k.InTangent);
            WriteTangent(w, "outTangent", k.OutTangent);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteString("preWrap", WrapName(PreWrap));
        w.WriteString("postWrap", WrapName(PostWrap));
        w.WriteEndObject();
    }

    static void WriteTangent(Utf8JsonWriter w, string name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteString(name, v > 0 ? "Infinity" : "-Infinity");
    }

    static string WrapName(CurveWrapMode m) => m switch
    {
        CurveWrapMode.Loop => "loop",
        CurveWrapMode.PingPong => "pingpong",
        _ => "clamp",
    };
}

/// <summary>Lets a <see cref="ResponseCurve"/> sit inside any System.Text.Json document (asset files, tuning data).</summary>
public sealed class ResponseCurveJsonConverter : JsonConverter<ResponseCurve>
{
    public override ResponseCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        return ResponseCurve.FromElement(doc.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, ResponseCurve value, JsonSerializerOptions options) =>
        value.WriteTo(writer);
}
