using System.Globalization;
using System.Numerics;
using System.Text.Json;
using FlexRun.Engine;

namespace Game;

/// <summary>One problem of a level file: the field as a JSON path (<c>items[3].distance</c>, <c>$</c> for the whole file) and what is wrong.</summary>
public readonly record struct LevelProblem(string Field, string Problem);

/// <summary>The outcome of reading one level file: the level, or every problem found in it.</summary>
public sealed class LevelLoadResult
{
    internal LevelLoadResult(string source, LevelDefinition? level, IReadOnlyList<string> errors, IReadOnlyList<LevelProblem>? problems = null)
    {
        Source = source;
        Level = level;
        Errors = errors;
        Problems = problems ?? [];
    }

    public string Source { get; }
    /// <summary>The level; null when the file has problems.</summary>
    public LevelDefinition? Level { get; }
    /// <summary>One line per problem: "source: field: problem".</summary>
    public IReadOnlyList<string> Errors { get; }
    /// <summary>The same problems as data, in the same order (for tools that show them by field).</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }
    public bool Ok => Level != null;
    /// <summary>Every problem in one message, for the log.</summary>
    public string Message => Ok ? "" : $"Level file '{Source}' was skipped:\n  " + string.Join("\n  ", Errors);
}

/// <summary>Whether a parameter takes whole numbers, and its allowed range.</summary>
public readonly record struct ParameterRule(bool WholeNumber, float Min, float Max, bool MinExclusive = false)
{
    public string Describe()
    {
        string lo = Min.ToString(CultureInfo.InvariantCulture), hi = Max.ToString(CultureInfo.InvariantCulture);
        return (WholeNumber ? "a whole number " : "a number ") + (MinExclusive ? $"above {lo} and up to {hi}" : $"from {lo} to {hi}");
    }

    public bool Accepts(float v) => (MinExclusive ? v > Min : v >= Min) && v <= Max;
}

/// <summary>
/// Reads and validates level files (format: data/levels/README.md). Bad data never throws: the result lists every
/// problem with the file, the field (as a JSON path such as <c>items[3].distance</c>) and what is wrong.
/// </summary>
public static class LevelDefinitionLoader
{
    public const float DefaultRoadWidth = 4f;
    public const float MaxRoadWidth = 100f;

    // Limits that keep one level within memory and frame time: a road of 5 km is some fifty megabytes of road mesh
    // and several minutes of running; the brick cap keeps the physics of a level's walls within a frame.
    /// <summary>Longest road of a level, in metres.</summary>
    public const float MaxPathLength = 5000f;
    /// <summary>The shortest run to the end point, in metres.</summary>
    public const float MinEndDistance = 1f;
    /// <summary>Largest anchor coordinate (either sign), in metres.</summary>
    public const float MaxCoordinate = 10_000f;
    public const int MaxAnchors = 1000;
    public const int MaxItems = 1000;
    /// <summary>Bricks of all the brick walls of one level together.</summary>
    public const int MaxBricks = 1500;
    /// <summary>Level files read from one folder.</summary>
    public const int MaxLevelFiles = 1000;
    /// <summary>Rows and bricks per row of a brick wall that does not say.</summary>
    public const int DefaultBrickRows = 5, DefaultBrickColumns = 6;

    /// <summary>Optional item parameters: name → rule (<see cref="FlexRun.Game.ItemKinds.Rules"/>). The kinds that use each are listed in the format notes.</summary>
    public static IReadOnlyDictionary<string, ParameterRule> Parameters => FlexRun.Game.ItemKinds.Rules;

    /// <summary>Most buttons a trap door can have.</summary>
    public const int MaxTrapButtons = 4;

    /// <summary>
    /// The parameters each kind takes (the item templates read exactly these names), from the table of kinds
    /// (<see cref="FlexRun.Game.ItemKinds"/>). Any other parameter on an item of that kind is an error, so a setting is
    /// never silently ignored; a kind not listed takes none.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> KindParameters =
        FlexRun.Game.ItemKinds.All.ToDictionary(k => k.Name, k => k.Parameters, StringComparer.Ordinal);

    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Longest zone name a level may ask for.</summary>
    public const int MaxZoneName = 32;

    static readonly HashSet<string> TopLevelFields = new(StringComparer.Ordinal)
    {
        "id", "name", "anchors", "handles", "roadWidth", "swerveLimits", "startDistance", "endDistance", "finishLineDistance",
        "finishLineKind", "items", "zone",
    };

    const float LengthTolerance = 1e-3f;

    /// <summary>Reads one level file. <paramref name="knownKinds"/> are the template names items may use.</summary>
    public static LevelLoadResult LoadFile(string path, IEnumerable<string> knownKinds)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, BoundedFile.LevelLimit);
        }
        catch (IOException ex)
        {
            return new LevelLoadResult(path, null, [$"{path}: $: could not be read ({ex.Message})"], [new LevelProblem("$", $"could not be read ({ex.Message})")]);
        }
        return Parse(text, path, knownKinds);
    }

    /// <summary>Validates the text of one level; <paramref name="source"/> names it in messages.</summary>
    public static LevelLoadResult Parse(string json, string source, IEnumerable<string> knownKinds)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(knownKinds);
        var reader = new Reader(source, knownKinds as IReadOnlySet<string> ?? new HashSet<string>(knownKinds, StringComparer.Ordinal));
        LevelDefinition? level = null;
        try
        {
            using var doc = JsonText.Parse(json, DocumentOptions);
            level = reader.ReadLevel(doc.RootElement);
        }
        catch (JsonTextException ex)
        {
            reader.Problem(ex.Field, ex.Problem);
        }
        catch (JsonException ex)
        {
            reader.Problem("$", JsonProblem(ex));
        }
        return new LevelLoadResult(source, reader.HasErrors ? null : level, reader.Errors, reader.Problems);
    }

    /// <summary>What is wrong with text that is not JSON, and where: "not valid JSON at line 3, position 7: ...".</summary>
    public static string JsonProblem(JsonException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if (ex is JsonTextException text) return $"{text.Field}: {text.Problem}";
        string where = ex.LineNumber is long line ? $" at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}" : "";
        string why = ex.Message;
        int cut = why.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = why.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut > 0) why = why[..cut];
        return $"not valid JSON{where}: {why}";
    }

    /// <summary>
    /// Reads every *.json file of <paramref name="folder"/> in file-name order. A file with problems is logged as one
    /// error and skipped; so is a file whose id another file already used.
    /// </summary>
    public static List<LevelDefinition> LoadFolder(string folder, IEnumerable<string> knownKinds)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var kinds = new HashSet<string>(knownKinds, StringComparer.Ordinal);
        var levels = new List<LevelDefinition>();
        if (!Directory.Exists(folder))
        {
            Log.Error($"Level folder '{folder}' does not exist; no levels loaded");
            return levels;
        }

        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level folder '{folder}' cannot be read ({e.Message}); no levels loaded");
            return levels;
        }
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length > MaxLevelFiles)
        {
            Log.Error($"Level folder '{folder}' holds {files.Length} level files; only the first {MaxLevelFiles} (by name) are read");
            files = files[..MaxLevelFiles];
        }
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var result = LoadFile(file, kinds);
            if (!result.Ok)
            {
                Log.Error(result.Message);
                continue;
            }
            var level = result.Level!;
            if (ids.TryGetValue(level.Id, out var first))
            {
                Log.Error($"Level file '{file}' was skipped:\n  {file}: id: \"{level.Id}\" is already used by '{first}'");
                continue;
            }
            ids.Add(level.Id, file);
            levels.Add(level);
        }
        return levels;
    }

    /// <summary>Collects problems while reading one document.</summary>
    sealed class Reader(string source, IReadOnlySet<string> knownKinds)
    {
        readonly List<string> errors = new();
        readonly List<LevelProblem> problems = new();

        public IReadOnlyList<string> Errors => errors;
        public IReadOnlyList<LevelProblem> Problems => problems;
        public bool HasErrors => errors.Count > 0;

        public void Problem(string field, string problem)
        {
            errors.Add($"{source}: {field}: {problem}");
            problems.Add(new LevelProblem(field, problem));
        }

        public LevelDefinition? ReadLevel(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("$", $"expected an object, got {Show(root)}");
                return null;
            }
            var fields = Members(root, "", TopLevelFields);

            string? id = RequiredString(fields, "id", "id");
            string name = OptionalString(fields, "name", "name") ?? id ?? "";

            var anchors = ReadAnchors(fields);
            var handles = anchors != null ? ReadHandles(fields, anchors.Length) : null;
            LevelPath? path = anchors != null && (handles != null || !fields.ContainsKey("handles")) ? BuildPath(anchors, handles) : null;

            float roadWidth = DefaultRoadWidth;
            if (fields.TryGetValue("roadWidth", out var rw) && Number(rw, "roadWidth") is float w)
            {
                if (w > 0f && w <= MaxRoadWidth) roadWidth = w;
                else Problem("roadWidth", $"{Show(rw)} is out of range (above 0 and up to {MaxRoadWidth})");
            }
            float halfRoad = roadWidth / 2f;

            Vector2? swerve = ReadSwerveLimits(fields, halfRoad);

            float? end = null;
            if (!fields.TryGetValue("endDistance", out var ed)) Problem("endDistance", "missing");
            else if (Number(ed, "endDistance") is float e)
            {
                // a level must be a road to run: an end point a hair's breadth from the start measures as no level at all
                if (e < MinEndDistance) Problem("endDistance", $"{Show(ed)} is out of range (must be at least {Fmt(MinEndDistance)})");
                else if (path != null && e > path.Length + LengthTolerance) Problem("endDistance", $"{Show(ed)} is beyond the end of the path (length {Fmt(path.Length)})");
                else end = e;
            }

            float start = 0f;
            if (fields.TryGetValue("startDistance", out var sd) && Number(sd, "startDistance") is float s)
            {
                if (s < 0f) Problem("startDistance", $"{Show(sd)} is out of range (must be 0 or more)");
                else if (end is float e1 && s >= e1) Problem("startDistance", $"{Show(sd)} is not before the end point (endDistance {Fmt(e1)})");
                else start = s;
            }

            float finish = end ?? 0f;
            if (fields.TryGetValue("finishLineDistance", out var fd) && Number(fd, "finishLineDistance") is float f)
            {
                if (end is float e2 && f < e2) Problem("finishLineDistance", $"{Show(fd)} is before the end point (endDistance {Fmt(e2)})");
                else if (path != null && f > path.Length + LengthTolerance) Problem("finishLineDistance", $"{Show(fd)} is beyond the end of the path (length {Fmt(path.Length)})");
                else finish = f;
            }

            string? finishKind = OptionalString(fields, "finishLineKind", "finishLineKind");
            if (finishKind != null && !knownKinds.Contains(finishKind))
                Problem("finishLineKind", $"unknown kind \"{finishKind}\" (known: {KnownList()})");

            var items = ReadItems(fields, end, halfRoad);

            // the zone that dresses the level: a name of letters, digits, '-' and '_' (which zones exist is known later)
            string? zone = OptionalString(fields, "zone", "zone");
            if (zone != null && (zone.Length > MaxZoneName || !zone.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
            {
                Problem("zone", $"\"{(zone.Length > 40 ? zone[..37] + "..." : zone)}\" is not a zone name (up to {MaxZoneName} letters, digits, '-' or '_')");
                zone = null;
            }

            if (HasErrors || id == null || anchors == null || path == null || end == null || items == null) return null;
            finish = MathF.Min(finish, path.Length);
            CheckPose(path, start, 0f, "startDistance");
            CheckPose(path, end.Value, 0f, "endDistance");
            CheckPose(path, finish, 0f, "finishLineDistance");
            for (int i = 0; i < items.Count; i++) CheckPose(path, items[i].Distance, items[i].Offset, $"items[{i}]");
            if (HasErrors) return null;
            return new LevelDefinition(source, id, name, anchors, path, roadWidth, swerve, start, end.Value, finish, finishKind, items, handles) { Zone = zone };
        }

        /// <summary>The optional handles: two per segment, in path order (after anchor 0, before anchor 1, after anchor 1, ...).</summary>
        Vector3[]? ReadHandles(Dictionary<string, JsonElement> fields, int anchorCount)
        {
            if (!fields.TryGetValue("handles", out var list)) return null;
            int expected = 2 * (anchorCount - 1);
            if (list.ValueKind != JsonValueKind.Array)
            {
                Problem("handles", $"expected an array of [x, y, z], got {Show(list)}");
                return null;
            }
            int n = list.GetArrayLength();
            if (n != expected)
            {
                Problem("handles", $"{n} given; {anchorCount} anchors need {expected} (two per segment: after an anchor and before the next)");
                return null;
            }
            return ReadPoints(list, "handles");
        }

        /// <summary>The path through the anchors (with the given handles, if any), or null (with the problem) when it is not finite or too long.</summary>
        LevelPath? BuildPath(Vector3[] anchors, Vector3[]? handles)
        {
            // The straight lines between the anchors are never longer than the road through them: refuse a road that
            // is surely too long before building its tables.
            double chords = 0;
            for (int i = 1; i < anchors.Length; i++) chords += Vector3.Distance(anchors[i - 1], anchors[i]);
            if (chords > MaxPathLength)
            {
                Problem("anchors", $"the anchors are {Fmt((float)chords)} m apart in all; a level's road is at most {Fmt(MaxPathLength)} m long");
                return null;
            }
            if (handles != null && ControlPolygon(anchors, handles) > MaxHandlePolygon)
            {
                // the road's tables grow with the line through anchors and handles: handles far off cost without limit
                Problem("handles", $"the line through the anchors and handles is {Fmt(ControlPolygon(anchors, handles))} m long; at most {Fmt(MaxHandlePolygon)} m");
                return null;
            }
            LevelPath path;
            try
            {
                path = handles == null ? LevelPath.FromAnchors(anchors) : new LevelPath(BezierPoints(anchors, handles));
            }
            catch (ArgumentException ex)
            {
                Problem("anchors", ex.Message.Split(" (Parameter")[0]);
                return null;
            }
            if (!float.IsFinite(path.Length) || path.Length > MaxPathLength)
            {
                Problem("anchors", $"the road through the anchors is {Fmt(path.Length)} m long; a level's road is at most {Fmt(MaxPathLength)} m long");
                return null;
            }
            return path;
        }

        /// <summary>Something placed at <paramref name="distance"/> must get a finite position and direction.</summary>
        void CheckPose(LevelPath path, float distance, float offset, string field)
        {
            LevelTemplateFactory.PoseOnPath(path, distance, offset, out var position, out var rotation);
            if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z) && float.IsFinite(rotation.X)
                && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)) return;
            Problem(field, $"the road has no finite position or direction at distance {Fmt(distance)} (near anchor {NearestAnchor(path, distance)})");
        }

        static int NearestAnchor(LevelPath path, float distance)
        {
            int best = 0;
            float bestGap = float.MaxValue;
            for (int a = 0; a < path.NumAnchors; a++)
            {
                float gap = MathF.Abs(path.GetClosestDistanceAlongPath(path.GetPoint(3 * a)) - distance);
                if (gap < bestGap) (best, bestGap) = (a, gap);
            }
            return best;
        }

        Vector3[]? ReadAnchors(Dictionary<string, JsonElement> fields)
        {
            if (!fields.TryGetValue("anchors", out var list))
            {
                Problem("anchors", "missing");
                return null;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                Problem("anchors", $"expected an array of [x, y, z], got {Show(list)}");
                return null;
            }
            int n = list.GetArrayLength();
            if (n < 2)
            {
                Problem("anchors", $"{n} given; a path needs at least 2 anchors");
                return null;
            }
            if (n > MaxAnchors)
            {
                Problem("anchors", $"{n} given; a level has at most {MaxAnchors}");
                return null;
            }
            return ReadPoints(list, "anchors");
        }

        /// <summary>Every [x, y, z] of a list of points within the coordinate range; null (with the problems) when any is not.</summary>
        Vector3[]? ReadPoints(JsonElement list, string name)
        {
            var points = new Vector3[list.GetArrayLength()];
            bool ok = true;
            int i = 0;
            foreach (var a in list.EnumerateArray())
            {
                string field = $"{name}[{i}]";
                if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 3)
                {
                    Problem(field, $"expected [x, y, z], got {Show(a)}");
                    ok = false;
                }
                else
                {
                    float? x = Coordinate(a[0], field + "[0]"), y = Coordinate(a[1], field + "[1]"), z = Coordinate(a[2], field + "[2]");
                    if (x is float fx && y is float fy && z is float fz) points[i] = new Vector3(fx, fy, fz);
                    else ok = false;
                }
                i++;
            }
            return ok ? points : null;
        }

        float? Coordinate(JsonElement e, string field)
        {
            if (Number(e, field) is not float v) return null;
            if (MathF.Abs(v) <= MaxCoordinate) return v;
            Problem(field, $"{Show(e)} is out of range (from -{Fmt(MaxCoordinate)} to {Fmt(MaxCoordinate)})");
            return null;
        }

        Vector2? ReadSwerveLimits(Dictionary<string, JsonElement> fields, float halfRoad)
        {
            if (!fields.TryGetValue("swerveLimits", out var sl)) return null;
            if (sl.ValueKind != JsonValueKind.Array || sl.GetArrayLength() != 2)
            {
                Problem("swerveLimits", $"expected [lowest, highest], got {Show(sl)}");
                return null;
            }
            float? lo = Number(sl[0], "swerveLimits[0]"), hi = Number(sl[1], "swerveLimits[1]");
            if (lo is not float l || hi is not float h) return null;
            if (l >= h)
            {
                Problem("swerveLimits", $"lowest {Fmt(l)} is not below highest {Fmt(h)}");
                return null;
            }
            if (l < -halfRoad || h > halfRoad)
            {
                Problem("swerveLimits", $"[{Fmt(l)}, {Fmt(h)}] is out of range (the road spans -{Fmt(halfRoad)} to {Fmt(halfRoad)})");
                return null;
            }
            return new Vector2(l, h);
        }

        List<LevelItemDefinition>? ReadItems(Dictionary<string, JsonElement> fields, float? end, float halfRoad)
        {
            if (!fields.TryGetValue("items", out var list))
            {
                Problem("items", "missing (use [] for a level without items)");
                return null;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                Problem("items", $"expected an array, got {Show(list)}");
                return null;
            }
            int count = list.GetArrayLength();
            if (count > MaxItems)
            {
                Problem("items", $"{count} given; a level has at most {MaxItems}");
                return null;
            }
            var items = new List<LevelItemDefinition>(count);
            int i = 0, bricks = 0;
            bool tooManyBricks = false;
            foreach (var element in list.EnumerateArray())
            {
                var item = ReadItem(element, $"items[{i}]", end, halfRoad);
                if (item != null)
                {
                    items.Add(item);
                    if (item.Kind == LevelItemKinds.BrickWall)
                    {
                        bricks += item.GetInt("rows", DefaultBrickRows) * item.GetInt("columns", DefaultBrickColumns);
                        if (bricks > MaxBricks && !tooManyBricks)
                        {
                            tooManyBricks = true;
                            Problem($"items[{i}]", $"this wall brings the level to {bricks} bricks; a level has at most {MaxBricks} in all its walls");
                        }
                    }
                }
                i++;
            }
            return items;
        }

        LevelItemDefinition? ReadItem(JsonElement element, string at, float? end, float halfRoad)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                Problem(at, $"expected an object, got {Show(element)}");
                return null;
            }
            int before = errors.Count;
            var fields = Members(element, at + ".", null);

            string? kind = RequiredString(fields, "kind", at + ".kind");
            if (kind != null && !knownKinds.Contains(kind))
                Problem(at + ".kind", $"unknown kind \"{kind}\" (known: {KnownList()})");

            float distance = 0f;
            if (!fields.TryGetValue("distance", out var de)) Problem(at + ".distance", "missing");
            else if (Number(de, at + ".distance") is float d)
            {
                if (d < 0f) Problem(at + ".distance", $"{Show(de)} is out of range (must be 0 or more)");
                else if (end is float e && d > e) Problem(at + ".distance", $"{Show(de)} is beyond the end point (endDistance {Fmt(e)})");
                else distance = d;
            }

            float offset = 0f;
            if (fields.TryGetValue("offset", out var oe) && Number(oe, at + ".offset") is float o)
            {
                if (MathF.Abs(o) > halfRoad) Problem(at + ".offset", $"{Show(oe)} is off the road (the road spans -{Fmt(halfRoad)} to {Fmt(halfRoad)})");
                else offset = o;
            }

            var parameters = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var (key, value) in fields)
            {
                if (key is "kind" or "distance" or "offset") continue;
                string field = at + "." + key;
                if (!Parameters.TryGetValue(key, out var rule))
                {
                    Problem(field, kind != null && KindParameters.TryGetValue(kind, out var takes)
                        ? $"unknown field (item fields: kind, distance, offset; {kind} also takes: {string.Join(", ", takes)})"
                        : $"unknown field (item fields: kind, distance, offset, {string.Join(", ", Parameters.Keys)})");
                    continue;
                }
                if (kind != null && knownKinds.Contains(kind) && !TakesParameter(kind, key))
                {
                    Problem(field, KindParameters.TryGetValue(kind, out var names)
                        ? $"not a parameter of {kind} (it takes: {string.Join(", ", names)})"
                        : $"not a parameter of {kind} (it takes none)");
                    continue;
                }
                if (Number(value, field) is not float v) continue;
                if (rule.WholeNumber && !JsonText.TryGetWholeNumber(value, out _))
                    Problem(field, $"expected a whole number, got {Show(value)}");
                else if (!rule.Accepts(v))
                    Problem(field, $"{Show(value)} is out of range ({rule.Describe()})");
                else parameters[key] = v;
            }

            // a trap door opens with one of its own buttons
            if (parameters.TryGetValue("key", out var k) && k >= parameters.GetValueOrDefault("buttons", DefaultTrapButtons))
                Problem(at + ".key", $"{Fmt(k)} is not one of the door's buttons (buttons {Fmt(parameters.GetValueOrDefault("buttons", DefaultTrapButtons))}, keys from 0)");

            if (errors.Count > before || kind == null) return null;
            return new LevelItemDefinition(kind, distance, offset, parameters);
        }

        /// <summary>The members of an object by name; duplicates and (with <paramref name="allowed"/>) unknown names are problems.</summary>
        Dictionary<string, JsonElement> Members(JsonElement obj, string prefix, HashSet<string>? allowed)
        {
            var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var m in obj.EnumerateObject())
            {
                if (allowed != null && !allowed.Contains(m.Name))
                {
                    Problem(prefix + m.Name, $"unknown field (fields: {string.Join(", ", allowed)})");
                    continue;
                }
                if (!result.TryAdd(m.Name, m.Value)) Problem(prefix + m.Name, "given twice");
            }
            return result;
        }

        string? RequiredString(Dictionary<string, JsonElement> fields, string name, string field)
        {
            if (!fields.TryGetValue(name, out var e))
            {
                Problem(field, "missing");
                return null;
            }
            return StringValue(e, field);
        }

        string? OptionalString(Dictionary<string, JsonElement> fields, string name, string field) =>
            fields.TryGetValue(name, out var e) ? StringValue(e, field) : null;

        string? StringValue(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                Problem(field, $"expected a string, got {Show(e)}");
                return null;
            }
            var s = e.GetString()!;
            if (string.IsNullOrWhiteSpace(s))
            {
                Problem(field, "is empty");
                return null;
            }
            return s;
        }

        float? Number(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                Problem(field, $"expected a number, got {Show(e)}");
                return null;
            }
            if (!e.TryGetSingle(out float f) || !float.IsFinite(f))
            {
                Problem(field, $"{Show(e)} is out of range (not a finite number in float range)");
                return null;
            }
            return f;
        }

        string KnownList()
        {
            var names = knownKinds.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names.Length == 0 ? "none" : string.Join(", ", names);
        }
    }

    /// <summary>Longest line through the anchors and given handles (anchor, handle, handle, anchor, …) of a level's road.</summary>
    public const float MaxHandlePolygon = 3f * MaxPathLength;

    /// <summary>The length of the line through the path's Bezier points, anchors and handles in order.</summary>
    public static float ControlPolygon(IReadOnlyList<Vector3> anchors, IReadOnlyList<Vector3> handles)
    {
        var points = BezierPoints(anchors, handles);
        double length = 0;
        for (int i = 1; i < points.Length; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return (float)length;
    }

    /// <summary>The path's Bezier form from anchors and the handles between them (two per segment).</summary>
    public static Vector3[] BezierPoints(IReadOnlyList<Vector3> anchors, IReadOnlyList<Vector3> handles)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        ArgumentNullException.ThrowIfNull(handles);
        if (anchors.Count < 2 || handles.Count != 2 * (anchors.Count - 1))
            throw new ArgumentException($"{anchors.Count} anchors need {2 * (anchors.Count - 1)} handles, not {handles.Count}", nameof(handles));
        var points = new Vector3[3 * (anchors.Count - 1) + 1];
        for (int a = 0; a < anchors.Count; a++) points[3 * a] = anchors[a];
        for (int s = 0; s < anchors.Count - 1; s++)
        {
            points[3 * s + 1] = handles[2 * s];
            points[3 * s + 2] = handles[2 * s + 1];
        }
        return points;
    }

    /// <summary>Whether items of <paramref name="kind"/> take the parameter <paramref name="name"/>.</summary>
    public static bool TakesParameter(string kind, string name) =>
        KindParameters.TryGetValue(kind, out var names) && Array.IndexOf(names, name) >= 0;

    /// <summary>Buttons of a trap door that does not say.</summary>
    public const int DefaultTrapButtons = 3;

    static string Show(JsonElement e)
    {
        string raw = e.ValueKind == JsonValueKind.Undefined ? "nothing" : e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
