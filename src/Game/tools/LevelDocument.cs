using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game.Tools;

/// <summary>
/// A level file as the editor holds it: every field it understands typed, and everything else — unknown fields,
/// values of the wrong type — kept verbatim, so a file with problems opens, shows them, and is written back without
/// losing what the editor does not model. Validation is the level loader's own, run on <see cref="ToJson"/>.
/// </summary>
public sealed class LevelDocument
{
    public string? Id;
    public string? Name;
    public List<Vector3> Anchors = new();
    /// <summary>The handles between the anchors (two per segment), or null for the path's automatic ones.</summary>
    public List<Vector3>? Handles;
    public float? RoadWidth;
    public Vector2? SwerveLimits;
    public float? StartDistance;
    public float? EndDistance;
    public float? FinishLineDistance;
    public string? FinishLineKind;
    /// <summary>False when the file has no items list (written back without one, so the loader still says so).</summary>
    public bool HasItems = true;
    public List<LevelDocumentItem> Items = new();
    /// <summary>Top-level fields kept as they were: ones the editor does not model, and modelled ones whose value has the wrong type.</summary>
    public List<KeyValuePair<string, JsonNode?>> Extra = new();

    public float RoadWidthOrDefault => RoadWidth ?? LevelDefinitionLoader.DefaultRoadWidth;

    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>A new level: a straight road of <paramref name="length"/> along +Z with a finish line and no items.</summary>
    public static LevelDocument NewLevel(string id, float length = 120f, string? finishLineKind = "FinishLine") => new()
    {
        Id = id,
        Name = id,
        Anchors = [Vector3.Zero, new Vector3(0f, 0f, length / 2f), new Vector3(0f, 0f, length)],
        RoadWidth = LevelDefinitionLoader.DefaultRoadWidth,
        StartDistance = 2f,
        EndDistance = length - 10f,
        FinishLineDistance = length - 6f,
        FinishLineKind = finishLineKind,
    };

    /// <summary>
    /// Reads a level text as far as it goes. Null with <paramref name="problem"/> set when the text is not a JSON
    /// object at all; otherwise a document (whose problems the loader lists).
    /// </summary>
    public static LevelDocument? Parse(string json, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(json);
        problem = null;
        JsonDocument parsed;
        try
        {
            parsed = JsonText.Parse(json, Options);
        }
        catch (JsonException e)
        {
            problem = LevelDefinitionLoader.JsonProblem(e);
            return null;
        }
        using (parsed)
        {
            var root = parsed.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected an object, got {root.ValueKind.ToString().ToLowerInvariant()}";
                return null;
            }
            var doc = new LevelDocument { HasItems = false };
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in root.EnumerateObject())
            {
                if (!seen.Add(m.Name)) continue;   // the loader reads the first of duplicates, and so do we
                if (!doc.ReadField(m.Name, m.Value)) doc.Extra.Add(new(m.Name, Raw(m.Value)));
            }
            return doc;
        }
    }

    bool ReadField(string name, JsonElement v)
    {
        switch (name)
        {
            case "id": return ReadString(v, out Id);
            case "name": return ReadString(v, out Name);
            case "finishLineKind": return ReadString(v, out FinishLineKind);
            case "roadWidth": return ReadNumber(v, out RoadWidth);
            case "startDistance": return ReadNumber(v, out StartDistance);
            case "endDistance": return ReadNumber(v, out EndDistance);
            case "finishLineDistance": return ReadNumber(v, out FinishLineDistance);
            case "swerveLimits":
                if (ReadVectors(v, 2, out var pair) && pair.Count == 2)
                {
                    SwerveLimits = new Vector2(pair[0].X, pair[1].X);
                    return true;
                }
                return false;
            case "anchors":
                if (!ReadVectors(v, 3, out var anchors)) return false;
                Anchors = anchors;
                return true;
            case "handles":
                if (!ReadVectors(v, 3, out var handles)) return false;
                Handles = handles;
                return true;
            case "items":
                if (v.ValueKind != JsonValueKind.Array) return false;
                HasItems = true;
                foreach (var e in v.EnumerateArray()) Items.Add(LevelDocumentItem.Read(e));
                return true;
            default:
                return false;
        }
    }

    /// <summary>The level as a file: two-space indents, one anchor, handle or item per line, then the kept fields.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(256 + Items.Count * 80);
        sb.Append("{\n");
        bool first = true;
        void Field(string name)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  ");
            AppendString(sb, name);
            sb.Append(": ");
        }

        if (Id != null) { Field("id"); AppendString(sb, Id); }
        if (Name != null) { Field("name"); AppendString(sb, Name); }
        Field("anchors");
        AppendVectors(sb, Anchors);
        if (Handles != null) { Field("handles"); AppendVectors(sb, Handles); }
        if (RoadWidth is float rw) { Field("roadWidth"); AppendNumber(sb, rw); }
        if (SwerveLimits is Vector2 sl) { Field("swerveLimits"); sb.Append('['); AppendNumber(sb, sl.X); sb.Append(", "); AppendNumber(sb, sl.Y); sb.Append(']'); }
        if (StartDistance is float sd) { Field("startDistance"); AppendNumber(sb, sd); }
        if (EndDistance is float ed) { Field("endDistance"); AppendNumber(sb, ed); }
        if (FinishLineDistance is float fd) { Field("finishLineDistance"); AppendNumber(sb, fd); }
        if (FinishLineKind != null) { Field("finishLineKind"); AppendString(sb, FinishLineKind); }
        foreach (var (name, value) in Extra)
        {
            Field(name);
            sb.Append(value?.ToJsonString() ?? "null");
        }
        if (HasItems)
        {
            Field("items");
            if (Items.Count == 0) sb.Append("[]");
            else
            {
                sb.Append("[\n");
                for (int i = 0; i < Items.Count; i++)
                {
                    sb.Append("    ");
                    Items[i].AppendTo(sb);
                    sb.Append(i + 1 < Items.Count ? ",\n" : "\n");
                }
                sb.Append("  ]");
            }
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>A deep copy (for undo).</summary>
    public LevelDocument Clone()
    {
        var c = (LevelDocument)MemberwiseClone();
        c.Anchors = new List<Vector3>(Anchors);
        c.Handles = Handles == null ? null : new List<Vector3>(Handles);
        c.Items = Items.ConvertAll(i => i.Clone());
        c.Extra = Extra.ConvertAll(kv => new KeyValuePair<string, JsonNode?>(kv.Key, kv.Value?.DeepClone()));
        return c;
    }

    /// <summary>
    /// The Bezier form of the path (automatic handles unless <see cref="Handles"/> gives them), or null when no path
    /// can be made within the loader's bounds (anchor count, coordinates, length); the loader then says why.
    /// </summary>
    public LevelPath? TryBuildPath()
    {
        if (Anchors.Count < 2 || Anchors.Count > LevelDefinitionLoader.MaxAnchors || !Bounded(Anchors)) return null;
        bool given = Handles != null && Handles.Count == 2 * (Anchors.Count - 1) && Bounded(Handles)
            && LevelDefinitionLoader.ControlPolygon(Anchors, Handles) <= LevelDefinitionLoader.MaxHandlePolygon;
        double chords = 0;
        for (int i = 1; i < Anchors.Count; i++) chords += Vector3.Distance(Anchors[i - 1], Anchors[i]);
        if (chords > LevelDefinitionLoader.MaxPathLength) return null;
        try
        {
            var path = given ? new LevelPath(LevelDefinitionLoader.BezierPoints(Anchors, Handles!)) : LevelPath.FromAnchors(Anchors);
            return float.IsFinite(path.Length) && path.Length <= LevelDefinitionLoader.MaxPathLength ? path : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    static bool Bounded(List<Vector3> points)
    {
        foreach (var p in points)
            if (!(MathF.Abs(p.X) <= LevelDefinitionLoader.MaxCoordinate && MathF.Abs(p.Y) <= LevelDefinitionLoader.MaxCoordinate
                  && MathF.Abs(p.Z) <= LevelDefinitionLoader.MaxCoordinate)) return false;
        return true;
    }

    /// <summary>The handles of <paramref name="path"/>'s Bezier form (two per segment), for turning automatic handles into given ones.</summary>
    public static List<Vector3> HandlesOf(LevelPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var handles = new List<Vector3>(2 * path.NumSegments);
        for (int s = 0; s < path.NumSegments; s++)
        {
            handles.Add(path.GetPoint(3 * s + 1));
            handles.Add(path.GetPoint(3 * s + 2));
        }
        return handles;
    }

    public void RemoveExtra(string name) => Extra.RemoveAll(kv => kv.Key == name);

    // ------------------------------------------------------------------ reading and writing values

    internal static JsonNode? Raw(JsonElement e) => JsonNode.Parse(e.GetRawText());

    static bool ReadString(JsonElement v, out string? value)
    {
        value = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        return value != null;
    }

    internal static bool ReadNumber(JsonElement v, out float? value)
    {
        value = v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
        return value != null;
    }

    /// <summary>An array of numbers (<paramref name="size"/> 2) or of [x, y, z] triples (<paramref name="size"/> 3).</summary>
    static bool ReadVectors(JsonElement v, int size, out List<Vector3> values)
    {
        values = new List<Vector3>();
        if (v.ValueKind != JsonValueKind.Array) return false;
        foreach (var e in v.EnumerateArray())
        {
            if (size == 2)
            {
                if (!ReadNumber(e, out var f)) return false;
                values.Add(new Vector3(f!.Value, 0f, 0f));
                continue;
            }
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) return false;
            if (!ReadNumber(e[0], out var x) || !ReadNumber(e[1], out var y) || !ReadNumber(e[2], out var z)) return false;
            values.Add(new Vector3(x!.Value, y!.Value, z!.Value));
        }
        return true;
    }

    static void AppendVectors(StringBuilder sb, List<Vector3> list)
    {
        if (list.Count == 0)
        {
            sb.Append("[]");
            return;
        }
        sb.Append("[\n");
        for (int i = 0; i < list.Count; i++)
        {
            sb.Append("    [");
            AppendNumber(sb, list[i].X);
            sb.Append(", ");
            AppendNumber(sb, list[i].Y);
            sb.Append(", ");
            AppendNumber(sb, list[i].Z);
            sb.Append(i + 1 < list.Count ? "],\n" : "]\n");
        }
        sb.Append("  ]");
    }

    /// <summary>The shortest text that reads back as the same float; never "-0".</summary>
    internal static void AppendNumber(StringBuilder sb, float v)
    {
        if (v == 0f) v = 0f;
        sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
    }

    internal static void AppendString(StringBuilder sb, string s) => sb.Append(JsonSerializer.Serialize(s));
}

/// <summary>One item of a <see cref="LevelDocument"/>; like the document, it keeps what it does not model.</summary>
public sealed class LevelDocumentItem
{
    public string? Kind;
    public float? Distance;
    /// <summary>Sideways offset; null when the file leaves it out (0).</summary>
    public float? Offset;
    /// <summary>The numeric parameters in file order.</summary>
    public List<KeyValuePair<string, float>> Parameters = new();
    /// <summary>Members kept as they were (unknown, or of the wrong type).</summary>
    public List<KeyValuePair<string, JsonNode?>> Extra = new();
    /// <summary>An entry of the items list that is not an object at all, kept verbatim.</summary>
    public JsonNode? Raw;

    public float DistanceOrZero => Distance ?? 0f;
    public float OffsetOrZero => Offset ?? 0f;

    public LevelDocumentItem() { }

    public LevelDocumentItem(string kind, float distance, float offset)
    {
        Kind = kind;
        Distance = distance;
        Offset = offset;
    }

    public bool TryGet(string name, out float value)
    {
        foreach (var kv in Parameters)
            if (kv.Key == name)
            {
                value = kv.Value;
                return true;
            }
        value = 0f;
        return false;
    }

    public float Get(string name, float fallback) => TryGet(name, out var v) ? v : fallback;

    /// <summary>Sets a parameter (in place, or at the end), or removes it with null; a kept member of that name goes.</summary>
    public void Set(string name, float? value)
    {
        Extra.RemoveAll(kv => kv.Key == name);
        int at = Parameters.FindIndex(kv => kv.Key == name);
        if (value is not float v)
        {
            if (at >= 0) Parameters.RemoveAt(at);
            return;
        }
        if (at >= 0) Parameters[at] = new(name, v);
        else Parameters.Add(new(name, v));
    }

    internal static LevelDocumentItem Read(JsonElement e)
    {
        var item = new LevelDocumentItem();
        if (e.ValueKind != JsonValueKind.Object)
        {
            item.Raw = LevelDocument.Raw(e);
            return item;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in e.EnumerateObject())
        {
            if (!seen.Add(m.Name)) continue;
            var v = m.Value;
            bool kept = m.Name switch
            {
                "kind" => v.ValueKind == JsonValueKind.String && (item.Kind = v.GetString()) != null,
                "distance" => LevelDocument.ReadNumber(v, out item.Distance),
                "offset" => LevelDocument.ReadNumber(v, out item.Offset),
                _ => ReadParameter(item, m.Name, v),
            };
            if (!kept) item.Extra.Add(new(m.Name, LevelDocument.Raw(v)));
        }
        return item;
    }

    static bool ReadParameter(LevelDocumentItem item, string name, JsonElement v)
    {
        if (!LevelDocument.ReadNumber(v, out var f)) return false;
        item.Parameters.Add(new(name, f!.Value));
        return true;
    }

    internal void AppendTo(StringBuilder sb)
    {
        if (Raw != null)
        {
            sb.Append(Raw.ToJsonString());
            return;
        }
        sb.Append("{ ");
        bool first = true;
        void Name(string n)
        {
            if (!first) sb.Append(", ");
            first = false;
            LevelDocument.AppendString(sb, n);
            sb.Append(": ");
        }
        if (Kind != null) { Name("kind"); LevelDocument.AppendString(sb, Kind); }
        if (Distance is float d) { Name("distance"); LevelDocument.AppendNumber(sb, d); }
        if (Offset is float o) { Name("offset"); LevelDocument.AppendNumber(sb, o); }
        foreach (var (n, v) in Parameters) { Name(n); LevelDocument.AppendNumber(sb, v); }
        foreach (var (n, v) in Extra) { Name(n); sb.Append(v?.ToJsonString() ?? "null"); }
        sb.Append(first ? "}" : " }");
    }

    public LevelDocumentItem Clone()
    {
        var c = (LevelDocumentItem)MemberwiseClone();
        c.Parameters = new List<KeyValuePair<string, float>>(Parameters);
        c.Extra = Extra.ConvertAll(kv => new KeyValuePair<string, JsonNode?>(kv.Key, kv.Value?.DeepClone()));
        c.Raw = Raw?.DeepClone();
        return c;
    }
}
