using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace FlexRun.Engine;

/// <summary>
/// The smooth 3D path of a level: cubic Bezier segments in world space, with an arc-length table so that every
/// query at a distance or ratio is a binary search and allocates nothing. Open paths only.
/// </summary>
/// <remarks>
/// <para>Point list form: anchor, handle, handle, anchor, ... — anchors at indices 0, 3, 6, …; the handle after an
/// anchor is at index + 1, the one before it at index − 1. The list has 3k + 1 points for k segments.</para>
/// <para>Distances outside 0..<see cref="Length"/> wrap to the start (−1 → Length − 1, Length + 1 → 1), and ratios
/// outside 0..1 likewise; exactly <see cref="Length"/> (ratio 1) is the end point.</para>
/// <para>Frame convention: the normal is the sideways direction normalize(cross(world up, tangent)) — +X for a path
/// heading +Z. <see cref="GetRotationAtDistance"/> is <c>Rotations.LookRotation(tangent, normal)</c>: forward along the
/// path and UP along the sideways normal. Multiply by <c>Rotations.Euler(0, 0, 90)</c> to stand upright.</para>
/// <para>JSON form: <c>{"points":[[x,y,z],...]}</c> or <c>{"anchors":[[x,y,z],...]}</c> (handles made by
/// <see cref="FromAnchors"/>).</para>
/// </remarks>
[JsonConverter(typeof(LevelPathJsonConverter))]
public sealed class LevelPath
{
    const string What = "LevelPath";

    /// <summary>Target spacing of the arc-length samples along each segment's control polygon.</summary>
    const float SampleSpacing = 0.1f;
    const int MinSamplesPerSegment = 16;
    const int MaxSamplesPerSegment = 4096;

    readonly Vector3[] _points;

    // Arc-length table: S intervals between S + 1 samples.
    readonly float[] _cum;          // S + 1 cumulative distances
    readonly Vector3[] _pos;        // S + 1 sample positions
    readonly int[] _ivSeg;          // S: segment of each interval
    readonly Vector3[] _ivTangent;  // S: chord direction, for points where the derivative vanishes
    readonly Vector3[] _ivNormal;   // S: sideways direction of the chord, for vertical tangents
    readonly float[] _segSamples;   // per segment: number of sample intervals (the parameter step is 1 / this)
    readonly int[] _segFirstIv;     // per segment + 1: first interval index
    const int ChunkIntervals = 32;
    readonly Vector3[] _chunkCenter;  // per run of ChunkIntervals intervals: bounding sphere of its samples
    readonly float[] _chunkRadius;

    /// <summary>A path from its raw Bezier point list (3k + 1 points, k ≥ 1).</summary>
    /// <exception cref="ArgumentException">Wrong point count, a non-finite coordinate, or all points equal.</exception>
    public LevelPath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        string problem = PointsProblem(points, "points", anchors: false);
        if (problem.Length > 0) throw new ArgumentException(problem, nameof(points));

        _points = new Vector3[points.Count];
        for (int i = 0; i < _points.Length; i++) _points[i] = points[i];
        Points = Array.AsReadOnly(_points);

        int segments = NumSegments;
        _segSamples = new float[segments];
        _segFirstIv = new int[segments + 1];
        int total = 0;
        for (int s = 0; s < segments; s++)
        {
            int i = 3 * s;
            float poly = Vector3.Distance(_points[i], _points[i + 1]) + Vector3.Distance(_points[i + 1], _points[i + 2])
                         + Vector3.Distance(_points[i + 2], _points[i + 3]);
            int n = (int)Math.Clamp(MathF.Ceiling(poly / SampleSpacing), MinSamplesPerSegment, MaxSamplesPerSegment);
            _segSamples[s] = n;
            _segFirstIv[s] = total;
            total += n;
        }
        _segFirstIv[segments] = total;

        _cum = new float[total + 1];
        _pos = new Vector3[total + 1];
        _ivSeg = new int[total];
        _ivTangent = new Vector3[total];
        _ivNormal = new Vector3[total];

        _pos[0] = _points[0];
        double length = 0;
        for (int s = 0; s < segments; s++)
        {
            int first = _segFirstIv[s], n = _segFirstIv[s + 1] - first;
            for (int j = 0; j < n; j++)
            {
                int k = first + j;
                _ivSeg[k] = s;
                _pos[k + 1] = j + 1 == n ? _points[3 * s + 3] : Bezier(s, (j + 1) / (float)n);
                length += Vector3.Distance(_pos[k], _pos[k + 1]);
                _cum[k + 1] = (float)length;
            }
        }
        Length = _cum[total];
        BuildChunks(out _chunkCenter, out _chunkRadius);
        BuildFallbackFrames();
    }

    /// <summary>A path through <paramref name="anchors"/> with smooth automatic handles (Catmull-Rom-like: each handle is
    /// parallel to the line through the anchor's neighbours, a third of the spacing to the neighbour on its side long).</summary>
    /// <exception cref="ArgumentException">Fewer than 2 anchors, a non-finite coordinate, or all anchors equal.</exception>
    public static LevelPath FromAnchors(IReadOnlyList<Vector3> anchors)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        string problem = PointsProblem(anchors, "anchors", anchors: true);
        if (problem.Length > 0) throw new ArgumentException(problem, nameof(anchors));
        return new LevelPath(AutoHandles(anchors));
    }

    /// <summary>Total length of the path.</summary>
    public float Length { get; }

    /// <summary>Always false: paths are open.</summary>
    public bool IsClosed => false;

    /// <summary>Number of points of the Bezier form (3k + 1).</summary>
    public int NumPoints => _points.Length;

    /// <summary>Number of anchors (k + 1).</summary>
    public int NumAnchors => _points.Length / 3 + 1;

    /// <summary>Number of Bezier segments (k).</summary>
    public int NumSegments => (_points.Length - 1) / 3;

    /// <summary>The Bezier point list: anchor, handle, handle, anchor, ...</summary>
    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>Point <paramref name="i"/> of the Bezier form (an anchor when i is a multiple of 3).</summary>
    public Vector3 GetPoint(int i) => _points[i];

    /// <summary>True for the indices of anchors in the Bezier form (0, 3, 6, …).</summary>
    public static bool IsAnchorIndex(int i) => i % 3 == 0;

    /// <summary>Anchor number <paramref name="anchor"/> (point index 3 × anchor).</summary>
    public Vector3 GetAnchor(int anchor) => _points[AnchorIndex(anchor)];

    /// <summary>The handle before anchor <paramref name="anchor"/>; the first anchor has none.</summary>
    public Vector3 GetHandleIn(int anchor)
    {
        int i = AnchorIndex(anchor);
        if (i == 0) throw new ArgumentOutOfRangeException(nameof(anchor), "the first anchor has no handle before it");
        return _points[i - 1];
    }

    /// <summary>The handle after anchor <paramref name="anchor"/>; the last anchor has none.</summary>
    public Vector3 GetHandleOut(int anchor)
    {
        int i = AnchorIndex(anchor);
        if (i == _points.Length - 1) throw new ArgumentOutOfRangeException(nameof(anchor), "the last anchor has no handle after it");
        return _points[i + 1];
    }

    int AnchorIndex(int anchor)
    {
        if ((uint)anchor >= (uint)NumAnchors)
            throw new ArgumentOutOfRangeException(nameof(anchor), anchor, $"the path has {NumAnchors} anchors");
        return 3 * anchor;
    }

    // ---- Queries at a distance or a ratio ----

    /// <summary>The point at distance <paramref name="d"/> along the path (wrapping past either end).</summary>
    public Vector3 GetPointAtDistance(float d)
    {
        Locate(WrapDistance(d), out int seg, out float u, out _);
        return Bezier(seg, u);
    }

    /// <summary>The unit tangent at distance <paramref name="d"/> (wrapping past either end).</summary>
    public Vector3 GetDirectionAtDistance(float d)
    {
        Locate(WrapDistance(d), out int seg, out float u, out int iv);
        return Tangent(seg, u, iv);
    }

    /// <summary>The sideways unit normal at distance <paramref name="d"/>: normalize(cross(world up, tangent)).</summary>
    public Vector3 GetNormalAtDistance(float d)
    {
        Locate(WrapDistance(d), out int seg, out float u, out int iv);
        return Normal(Tangent(seg, u, iv), iv);
    }

    /// <summary>LookRotation(tangent, normal) at distance <paramref name="d"/>: forward along the path, up sideways.</summary>
    public Quaternion GetRotationAtDistance(float d)
    {
        Locate(WrapDistance(d), out int seg, out float u, out int iv);
        Vector3 t = Tangent(seg, u, iv);
        return Rotations.LookRotation(t, Normal(t, iv));
    }

    /// <summary>The point at ratio <paramref name="t"/> of the length (wrapping outside 0..1).</summary>
    public Vector3 GetPointAtRatio(float t) => GetPointAtDistance(RatioToDistance(t));

    /// <summary>The unit tangent at ratio <paramref name="t"/> of the length.</summary>
    public Vector3 GetDirectionAtRatio(float t) => GetDirectionAtDistance(RatioToDistance(t));

    /// <summary>The sideways normal at ratio <paramref name="t"/> of the length.</summary>
    public Vector3 GetNormalAtRatio(float t) => GetNormalAtDistance(RatioToDistance(t));

    /// <summary>The rotation at ratio <paramref name="t"/> of the length.</summary>
    public Quaternion GetRotationAtRatio(float t) => GetRotationAtDistance(RatioToDistance(t));

    /// <summary>Point, unit tangent and normal at distance <paramref name="d"/> with one lookup (wrapping like the rest).</summary>
    internal void GetFrameAtDistance(float d, out Vector3 point, out Vector3 tangent, out Vector3 normal)
    {
        Locate(WrapDistance(d), out int seg, out float u, out int iv);
        point = Bezier(seg, u);
        tangent = Tangent(seg, u, iv);
        normal = Normal(tangent, iv);
    }

    /// <summary>Folds any distance into 0..Length; Length itself stays the end.</summary>
    public float WrapDistance(float d)
    {
        float len = Length;
        if (d >= 0f && d <= len) return d;
        float r = d % len;
        if (r < 0f) r += len;
        return r;
    }

    float RatioToDistance(float t)
    {
        if (t >= 0f && t <= 1f) return t * Length;
        return (t - MathF.Floor(t)) * Length;
    }

    // ---- Closest point ----

    /// <summary>Distance along the path of the point of the path nearest to <paramref name="worldPos"/>
    /// (0..Length: a point before the start or past the end gets that end).</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPos)
    {
        // Every point of a chunk's intervals lies within its sphere, so the nearest chunk's far side bounds the
        // answer from above (padded against rounding); chunks wholly beyond that bound cannot hold the nearest
        // interval, nor one tying with it. The rest are searched in order, as a full scan would.
        var centers = _chunkCenter;
        var radii = _chunkRadius;
        float upper = float.PositiveInfinity;
        for (int c = 0; c < centers.Length; c++) upper = MathF.Min(upper, Vector3.Distance(worldPos, centers[c]) + radii[c]);
        upper = upper * 1.0001f + 1e-4f;
        float boundSq = upper * upper;

        float bestSq = float.PositiveInfinity, bestDist = 0f;
        int total = _cum.Length - 1;
        for (int c = 0; c < centers.Length; c++)
        {
            float gap = Vector3.Distance(worldPos, centers[c]) - radii[c];
            if (gap > 0f && gap * gap > boundSq) continue;
            for (int k = c * ChunkIntervals, end = Math.Min(k + ChunkIntervals, total); k < end; k++)
                ConsiderInterval(k, worldPos, ref bestSq, ref bestDist);
        }
        return MathF.Min(bestDist, Length);
    }

    /// <summary>The same search over every interval, without pruning (the reference the pruned search must match).</summary>
    internal float GetClosestDistanceByFullScan(Vector3 worldPos)
    {
        float bestSq = float.PositiveInfinity, bestDist = 0f;
        for (int k = 0; k < _cum.Length - 1; k++) ConsiderInterval(k, worldPos, ref bestSq, ref bestDist);
        return MathF.Min(bestDist, Length);
    }

    /// <summary>Projects the point onto sample interval k and keeps it when it is the nearest so far.</summary>
    void ConsiderInterval(int k, Vector3 worldPos, ref float bestSq, ref float bestDist)
    {
        Vector3 a = _pos[k], ab = _pos[k + 1] - a;
        float len2 = ab.LengthSquared();
        float f = len2 > 0f ? Math.Clamp(Vector3.Dot(worldPos - a, ab) / len2, 0f, 1f) : 0f;
        float dSq = Vector3.DistanceSquared(worldPos, a + ab * f);
        if (dSq < bestSq)
        {
            bestSq = dSq;
            bestDist = _cum[k] + f * (_cum[k + 1] - _cum[k]);
        }
    }

    /// <summary>Bounding spheres of runs of <see cref="ChunkIntervals"/> consecutive intervals, for the closest-point search.</summary>
    void BuildChunks(out Vector3[] centers, out float[] radii)
    {
        int total = _cum.Length - 1;
        int chunks = (total + ChunkIntervals - 1) / ChunkIntervals;
        centers = new Vector3[chunks];
        radii = new float[chunks];
        for (int c = 0; c < chunks; c++)
        {
            int first = c * ChunkIntervals, last = Math.Min(first + ChunkIntervals, total);   // samples first..last
            Vector3 min = _pos[first], max = _pos[first];
            for (int k = first + 1; k <= last; k++)
            {
                min = Vector3.Min(min, _pos[k]);
                max = Vector3.Max(max, _pos[k]);
            }
            Vector3 center = (min + max) * 0.5f;
            float r = 0f;
            for (int k = first; k <= last; k++) r = MathF.Max(r, Vector3.Distance(center, _pos[k]));
            centers[c] = center;
            radii[c] = r * 1.0001f + 1e-5f;
        }
    }

    /// <summary>The point of the path nearest to <paramref name="worldPos"/> (an end point for positions beyond the ends).</summary>
    public Vector3 GetClosestPointOnPath(Vector3 worldPos) => GetPointAtDistance(GetClosestDistanceAlongPath(worldPos));

    // ---- Internals ----

    /// <summary>Interval, segment and Bezier parameter of a distance in 0..Length.</summary>
    void Locate(float d, out int seg, out float u, out int iv)
    {
        var cum = _cum;
        int lo = 0, hi = cum.Length - 1;   // largest lo in 0..S−1 with cum[lo] <= d
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cum[mid] <= d) lo = mid; else hi = mid;
        }
        float span = cum[lo + 1] - cum[lo];
        float f = span > 0f ? Math.Clamp((d - cum[lo]) / span, 0f, 1f) : 0f;
        seg = _ivSeg[lo];
        // (j + f) / n is exactly 0 and 1 at the segment's ends, so the end anchors come out exact.
        u = MathF.Min((lo - _segFirstIv[seg] + f) / _segSamples[seg], 1f);
        iv = lo;
    }

    Vector3 Bezier(int seg, float u)
    {
        int i = 3 * seg;
        Vector3 p0 = _points[i], p1 = _points[i + 1], p2 = _points[i + 2], p3 = _points[i + 3];
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    Vector3 Derivative(int seg, float u)
    {
        int i = 3 * seg;
        Vector3 p0 = _points[i], p1 = _points[i + 1], p2 = _points[i + 2], p3 = _points[i + 3];
        float v = 1f - u;
        return 3f * v * v * (p1 - p0) + 6f * v * u * (p2 - p1) + 3f * u * u * (p3 - p2);
    }

    Vector3 Tangent(int seg, float u, int iv)
    {
        Vector3 d = Derivative(seg, u);
        // A handle lying on its anchor makes the derivative vanish there; the sample chord gives the direction.
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : _ivTangent[iv];
    }

    Vector3 Normal(Vector3 tangent, int iv)
    {
        Vector3 n = Vector3.Cross(Rotations.Up, tangent);
        if (n.LengthSquared() > 1e-8f) return Vector3.Normalize(n);
        // Vertical tangent: keep the sideways direction of the nearest non-vertical part of the path.
        n = _ivNormal[iv];
        n -= tangent * Vector3.Dot(n, tangent);
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : AnyPerpendicular(tangent);
    }

    static Vector3 AnyPerpendicular(Vector3 t)
    {
        Vector3 axis = MathF.Abs(t.X) < 0.9f ? Rotations.Right : Rotations.Forward;
        return Vector3.Normalize(axis - t * Vector3.Dot(axis, t));
    }

    /// <summary>Per-interval chord tangent and sideways normal; degenerate ones inherit from their neighbours.</summary>
    void BuildFallbackFrames()
    {
        int count = _ivSeg.Length;
        int lastTangent = -1, lastNormal = -1;
        for (int k = 0; k < count; k++)
        {
            Vector3 chord = _pos[k + 1] - _pos[k];
            float len2 = chord.LengthSquared();
            if (len2 > 0f)
            {
                _ivTangent[k] = chord / MathF.Sqrt(len2);
                lastTangent = k;
            }
            else if (lastTangent >= 0) _ivTangent[k] = _ivTangent[lastTangent];

            Vector3 n = Vector3.Cross(Rotations.Up, chord);
            if (len2 > 0f && n.LengthSquared() > 1e-8f * len2)
            {
                _ivNormal[k] = Vector3.Normalize(n);
                lastNormal = k;
            }
            else if (lastNormal >= 0) _ivNormal[k] = _ivNormal[lastNormal];
        }
        // Leading degenerate intervals take the first good value (or a default when none exists).
        int firstTangent = Array.FindIndex(_ivTangent, v => v != Vector3.Zero);
        int firstNormal = Array.FindIndex(_ivNormal, v => v != Vector3.Zero);
        for (int k = 0; k < count; k++)
        {
            if (_ivTangent[k] == Vector3.Zero) _ivTangent[k] = firstTangent >= 0 ? _ivTangent[firstTangent] : Rotations.Forward;
            if (_ivNormal[k] == Vector3.Zero) _ivNormal[k] = firstNormal >= 0 ? _ivNormal[firstNormal] : AnyPerpendicular(_ivTangent[k]);
        }
    }

    static Vector3[] AutoHandles(IReadOnlyList<Vector3> a)
    {
        int n = a.Count;
        var pts = new Vector3[3 * (n - 1) + 1];
        for (int i = 0; i < n; i++) pts[3 * i] = a[i];
        if (n == 2)
        {
            Vector3 third = (a[1] - a[0]) / 3f;
            pts[1] = a[0] + third;
            pts[2] = a[1] - third;
            return pts;
        }
        for (int i = 1; i < n - 1; i++)
        {
            Vector3 dir = a[i + 1] - a[i - 1];
            if (dir.LengthSquared() < 1e-12f) dir = a[i + 1] - a[i];
            if (dir.LengthSquared() < 1e-12f) dir = a[i] - a[i - 1];
            dir = dir.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(dir);
            pts[3 * i - 1] = a[i] - dir * (Vector3.Distance(a[i], a[i - 1]) / 3f);
            pts[3 * i + 1] = a[i] + dir * (Vector3.Distance(a[i], a[i + 1]) / 3f);
        }
        // Ends: a third of the spacing long, aimed at the neighbour's near handle (a natural end, no kink).
        pts[1] = EndHandle(a[0], pts[2], a[1]);
        int last = pts.Length - 1;
        pts[last - 1] = EndHandle(pts[last], pts[last - 2], pts[last - 3]);
        return pts;
    }

    static Vector3 EndHandle(Vector3 end, Vector3 towards, Vector3 neighbour)
    {
        Vector3 dir = towards - end;
        if (dir.LengthSquared() < 1e-12f) dir = neighbour - end;
        if (dir.LengthSquared() < 1e-12f) return end;
        return end + Vector3.Normalize(dir) * (Vector3.Distance(end, neighbour) / 3f);
    }

    /// <summary>The first problem with a point or anchor list, or "" when it makes a path.</summary>
    static string PointsProblem(IReadOnlyList<Vector3> pts, string field, bool anchors)
    {
        int n = pts.Count;
        if (anchors && n < 2)
            return $"{field}: {n} given; a path needs at least 2 anchors";
        if (!anchors && (n < 4 || (n - 1) % 3 != 0))
            return $"{field}: {n} given; the Bezier form (anchor, handle, handle, anchor, ...) needs 3k+1 points, at least 4 (4, 7, 10, ...)";
        for (int i = 0; i < n; i++)
        {
            Vector3 p = pts[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                return $"{field}[{i}]: ({p.X}, {p.Y}, {p.Z}) is not finite";
        }
        for (int i = 1; i < n; i++)
            if (pts[i] != pts[0]) return "";
        return $"{field}: all {n} points are equal ({pts[0].X}, {pts[0].Y}, {pts[0].Z}); the path would have zero length";
    }

    // ---- JSON ----

    /// <summary>Reads <c>{"points":[[x,y,z],...]}</c> or <c>{"anchors":[[x,y,z],...]}</c>.</summary>
    /// <exception cref="JsonException">Malformed JSON or a bad field; the message names the field and the problem.</exception>
    public static LevelPath FromJson(string json)
    {
        using var doc = JsonValues.Parse(json, What);
        return FromElement(doc.RootElement);
    }

    /// <summary>The raw Bezier form, <c>{"points":[[x,y,z],...]}</c> (compact).</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    internal static LevelPath FromElement(JsonElement root)
    {
        JsonValues.ExpectKind(root, JsonValueKind.Object, What, "$");
        string? field = null;
        JsonElement list = default;
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name is not ("points" or "anchors"))
                throw JsonValues.Error(What, prop.Name, "unknown field (expected points or anchors)");
            if (field is not null)
                throw JsonValues.Error(What, prop.Name, $"give either points or anchors, not both (already have {field})");
            field = prop.Name;
            list = prop.Value;
        }
        if (field is null) throw JsonValues.Error(What, "points", "missing (give points or anchors)");
        JsonValues.ExpectKind(list, JsonValueKind.Array, What, field);

        var pts = new Vector3[list.GetArrayLength()];
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string f = $"{field}[{i}]";
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3)
                throw JsonValues.Error(What, f, $"expected [x, y, z], got {JsonValues.Show(item)}");
            pts[i] = new Vector3(
                JsonValues.FiniteFloat(item[0], What, f + "[0]"),
                JsonValues.FiniteFloat(item[1], What, f + "[1]"),
                JsonValues.FiniteFloat(item[2], What, f + "[2]"));
            i++;
        }
        bool anchors = field == "anchors";
        string problem = PointsProblem(pts, field, anchors);
        if (problem.Length > 0) throw new JsonException($"{What}: {problem}");
        return anchors ? new LevelPath(AutoHandles(pts)) : new LevelPath(pts);
    }

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartArray("points");
        foreach (var p in _points)
        {
            w.WriteStartArray();
            w.WriteNumberValue(p.X);
            w.WriteNumberValue(p.Y);
            w.WriteNumberValue(p.Z);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}

/// <summary>Lets a <see cref="LevelPath"/> sit inside any System.Text.Json document (level layouts).</summary>
public sealed class LevelPathJsonConverter : JsonConverter<LevelPath>
{
    public override LevelPath Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        return LevelPath.FromElement(doc.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, LevelPath value, JsonSerializerOptions options) =>
        value.WriteTo(writer);
}
