/*
 * Builds Zone objects from JSON for ZoneController to choose from. LoadFolder sorts and caps the
 * files, then calls Load on each; Load and Parse both end in Read, which starts from a Zone with
 * built-in values and overwrites the fields that read well. Simple values go straight through
 * AssetReader, while props, gradient, sun, road and ground have helpers of their own. One
 * AssetReader, made with the source name, is passed down through the helpers, along with the field
 * path used in messages.
 */
using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Reads the zone files of a folder (every "*.json", in name order). A file that is not JSON, too big or not a
/// regular file is skipped; within a file each bad field is logged with the file and the field and keeps its
/// built-in value, and an unknown prop, backdrop or landmark is logged and left out. Nothing here throws for bad
/// data.
/// </summary>
public static class ZoneLoader
{
    /// <summary>
    /// Applied after sorting and before reading, so unusable files use up places too.
    /// </summary>
    public const int MaxFiles = 32;

    /// <summary>
    /// Built from the program's own folder, so the working directory has no effect.
    /// </summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "data", "assets", "zones");

    /// <summary>
    /// Must stay in step with the switch in Read: a name needs both an entry here and a case there
    /// to have an effect.
    /// </summary>
    static readonly string[] Fields =
    [
        "displayName", "propSpawnPadding", "environmentYoffset", "finalPropOffsetScale", "propSpawnMinDistance", "skybox",
        "lightColor", "skyColorGradient", "useFog", "fogStart", "fogEnd", "fogColor", "camClearType", "camClearColor",
        "environmentPrefab", "propPrefabs", "endPathProps", "ambientEquatorColor", "ambientGroundColor", "sun", "road",
    ];
    static readonly string[] SunFields = ["color", "intensity", "rotation"];
    static readonly string[] KeyFields = ["color", "time"];
    static readonly string[] RoadFields = ["asphalt", "grain", "edgeLines", "center", "centerColor", "kerbs", "kerbGlow", "sides", "ground"];
    static readonly string[] GroundFields = ["kind", "color", "tile", "margin"];

    /// <summary>Every usable zone file of <paramref name="folder"/>; an empty array (after logging) when there is none.</summary>
    public static Zone[] LoadFolder(string folder)
    {
        // Directory.GetFiles throws for a missing folder, so this case is settled first.
        if (!Directory.Exists(folder))
        {
            Log.Error($"Zones: folder '{folder}' does not exist; levels are not dressed");
            return [];
        }
        // The order decides which files survive the cap and which of two equal names wins; an
        // ordinal sort makes it independent of the file system and the culture.
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length > MaxFiles)
        {
            Log.Error($"Zones: {files.Length} zone files in '{folder}', more than {MaxFiles}; only the first {MaxFiles} are read");
            files = files[..MaxFiles];
        }
        var zones = new List<Zone>();
        // Ignores case because ZoneController matches names that way: of two zones differing only
        // in case, the second could not be chosen by name.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in files)
        {
            var zone = Load(f);
            if (zone == null) continue;
            // Add returns false for a name already present, so the first file in sort order keeps
            // it.
            if (!names.Add(zone.name))
            {
                Log.Error($"{zone.source}: a zone named \"{zone.name}\" was already read; skipped");
                continue;
            }
            zones.Add(zone);
        }
        // The empty array is still returned; ZoneController then logs an error of its own and
        // leaves the level undressed.
        if (zones.Count == 0) Log.Error($"Zones: no usable zone file in '{folder}'; levels are not dressed");
        return zones.ToArray();
    }

    /// <summary>The zone of one file, or null when the file cannot be used at all.</summary>
    public static Zone? Load(string path)
    {
        string source = DisplayPath(path);
        using var doc = AssetReader.Open(path, source);
        // The name comes from the file name and not from the content, so renaming a file changes
        // what level files must ask for.
        return doc == null ? null : Read(doc.RootElement, source, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The zone described by <paramref name="json"/>, or null when it is not a JSON object.</summary>
    public static Zone? Parse(string json, string source, string name)
    {
        using var doc = AssetReader.Parse(json, source);
        return doc == null ? null : Read(doc.RootElement, source, name);
    }

    /// <summary>
    /// Shortens a path to its last folder and file for messages: "data/assets/zones/beach.json"
    /// becomes "zones/beach.json", and a bare "beach.json", which has no folder, stays as it is.
    /// </summary>
    static string DisplayPath(string path)
    {
        var dir = Path.GetFileName(Path.GetDirectoryName(path));
        return string.IsNullOrEmpty(dir) ? Path.GetFileName(path) : dir + "/" + Path.GetFileName(path);
    }

    static Zone Read(JsonElement root, string source, string name)
    {
        // displayName starts as the zone's name, so a file without that field shows its file name
        // and not the "Zone" set in the class.
        var z = new Zone { name = name, displayName = name, source = source };
        var r = AssetReader.For(source);
        r.Members(root, "", Fields, (key, e, field) =>
        {
            switch (key)
            {
                case "displayName": r.String(e, field, ref z.displayName); break;
                case "propSpawnPadding": r.Number(e, field, 0f, 500f, ref z.propSpawnPadding); break;
                case "environmentYoffset": r.Number(e, field, -100f, 100f, ref z.environmentYoffset); break;
                case "finalPropOffsetScale": r.Number(e, field, 0f, 100f, ref z.finalPropOffsetScale); break;
                case "propSpawnMinDistance":
                    // the prop loop steps by this: zero or less would never end
                    float spacing = z.propSpawnMinDistance;
                    // float.Epsilon is the smallest positive float, which puts zero and negatives
                    // outside the range; the local is copied to the zone only on success.
                    if (r.Number(e, field, float.Epsilon, 10000f, ref spacing)) z.propSpawnMinDistance = spacing;
                    break;
                case "skybox":
                    // An explicit null means no sky material and is accepted as a value, without
                    // going through the string reader.
                    if (e.ValueKind == JsonValueKind.Null) z.skybox = null;
                    else
                    {
                        string sky = "";
                        if (r.String(e, field, ref sky)) z.skybox = new Material(sky);
                    }
                    break;
                case "lightColor": r.Color(e, field, ref z.lightColor); break;
                case "skyColorGradient": Gradient(r, e, field, z); break;
                case "useFog": r.Bool(e, field, ref z.useFog); break;
                case "fogStart": r.Number(e, field, 0f, 100000f, ref z.fogStart); break;
                case "fogEnd": r.Number(e, field, 0f, 100000f, ref z.fogEnd); break;
                case "fogColor": r.Color(e, field, ref z.fogColor); break;
                case "camClearType": r.Enum(e, field, ref z.camClearType); break;
                case "camClearColor": r.Color(e, field, ref z.camClearColor); break;
                case "environmentPrefab":
                    // Null means no backdrop, whereas a name that Prop turns down leaves the field
                    // untouched.
                    if (e.ValueKind == JsonValueKind.Null) z.environmentPrefab = null;
                    else if (Prop(r, e, field) is { } backdrop) z.environmentPrefab = backdrop;
                    break;
                // Props returns null only when there is no array to read, and then the old value
                // stays. An array whose names are all unknown gives an empty one, which does
                // replace it, and no props are placed.
                case "propPrefabs": z.propPrefabs = Props(r, e, field) ?? z.propPrefabs; break;
                case "endPathProps": z.endPathProps = Props(r, e, field) ?? z.endPathProps; break;
                case "ambientEquatorColor": r.Color(e, field, ref z.ambientEquatorColor); break;
                case "ambientGroundColor": r.Color(e, field, ref z.ambientGroundColor); break;
                case "sun": Sun(r, e, field, z); break;
                case "road": z.road = Road(r, e, field, z.road); break;
            }
        });
        // Checked after all fields are in, because start and end may come in either order and one
        // alone can clash with the other's built-in value. A file with only fogStart 200 meets
        // fogEnd 160, so both go back to 40 and 160. These numbers repeat the initial values in
        // Zone and must change with them.
        if (z.fogEnd <= z.fogStart)
        {
            r.Bad("fogEnd", $"{z.fogEnd} must be beyond fogStart ({z.fogStart})", "the built-in fog range is used");
            z.fogStart = 40f;
            z.fogEnd = 160f;
        }
        return z;
    }

    /// <summary>
    /// Looks a prop name up in ZoneProps and returns its template, which ZoneController
    /// instantiates later. Null covers both a value that is no usable string and an unknown name.
    /// </summary>
    static Template? Prop(AssetReader r, JsonElement e, string field)
    {
        string n = "";
        if (!r.String(e, field, ref n)) return null;
        if (ZoneProps.TryGet(n, out var t)) return t;
        r.Bad(field, $"unknown prop \"{n}\" (known: {string.Join(", ", ZoneProps.Names)})", "left out");
        return null;
    }

    static Template[]? Props(AssetReader r, JsonElement e, string field)
    {
        var items = r.Array(e, field);
        if (items == null) return null;
        // Order and repeats are kept, and ZoneController draws by index, so ["a", "a", "b"] gives
        // "a" two of the three places.
        var list = new List<Template>(items.Count);
        foreach (var (value, at) in items)
            if (Prop(r, value, at) is { } t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// All or nothing: the zone's gradient is assigned only on the last line, so every early return
    /// leaves the previous one whole and never a mix of old and new keys.
    /// </summary>
    static void Gradient(AssetReader r, JsonElement e, string field, Zone z)
    {
        var items = r.Array(e, field);
        if (items == null) return;
        if (items.Count < 2)
        {
            r.Bad(field, $"a gradient needs at least 2 keys, got {items.Count}");
            return;
        }
        var keys = new List<SkyKey>(items.Count);
        foreach (var (value, at) in items)
        {
            if (!r.Object(value, at)) return;
            var c = Color.White;
            float t = -1f;
            bool hasColor = false, hasTime = false;
            r.Members(value, at, KeyFields, (k, v, f) =>
            {
                // The else stands for "time", which holds only while KeyFields has exactly these
                // two names; a third would need its own branch.
                if (k == "color") hasColor = r.Color(v, f, ref c);
                else hasTime = r.Number(v, f, 0f, 1f, ref t);
            });
            if (!hasColor || !hasTime)
            {
                // Separates an absent property from one whose value was refused: this message is
                // for absence only, but the gradient is given up in both cases.
                if (!value.TryGetProperty("color", out _) || !value.TryGetProperty("time", out _))
                    r.Bad(at, "a key needs a \"color\" and a \"time\"", "the built-in gradient is kept");
                return;
            }
            // Equal heights pass, only a step down is refused: 0, 0.5, 0.5, 1 is accepted, while
            // 0, 0.6, 0.5 stops at the third key.
            if (keys.Count > 0 && t < keys[^1].Height)
            {
                r.Bad(at + ".time", $"{t} comes before the previous key's {keys[^1].Height} (keys go bottom to top)", "the built-in gradient is kept");
                return;
            }
            keys.Add(new SkyKey(c, t));
        }
        z.skyColorGradient = keys.ToArray();
    }

    /// <summary>
    /// Writes each field straight into the zone, so unlike the gradient, a bad intensity does not
    /// undo a good colour.
    /// </summary>
    static void Sun(AssetReader r, JsonElement e, string field, Zone z)
    {
        if (!r.Object(e, field)) return;
        r.Members(e, field, SunFields, (k, v, f) =>
        {
            switch (k)
            {
                case "color": r.Color(v, f, ref z.sunColor); break;
                case "intensity": r.Number(v, f, 0f, 10f, ref z.sunIntensity); break;
                case "rotation": r.Vector(v, f, 360f, ref z.sunRotation); break;
            }
        });
    }

    /// <summary>
    /// Returns the style to use and leaves the assignment to Read. It starts from the given style,
    /// so fields absent from the file keep its values, and a value that is not an object returns it
    /// unchanged.
    /// </summary>
    static RoadStyle Road(AssetReader r, JsonElement e, string field, RoadStyle style)
    {
        if (!r.Object(e, field)) return style;
        var s = style;
        r.Members(e, field, RoadFields, (k, v, f) =>
        {
            switch (k)
            {
                // Each case reads into a local and swaps s for a changed copy only on success; the
                // lambda captures s, so the changes add up from field to field.
                case "asphalt": { var c = s.Asphalt; if (r.Color(v, f, ref c)) s = s with { Asphalt = c }; break; }
                case "grain": { float g = s.Grain; if (r.Number(v, f, 0f, 1f, ref g)) s = s with { Grain = g }; break; }
                case "edgeLines":
                    // Null switches the edge lines off, while a bad colour leaves them as they
                    // were. White only gives the ref a starting value when there are none, and is
                    // not kept if reading fails.
                    if (v.ValueKind == JsonValueKind.Null) s = s with { EdgeLines = null };
                    else { var c = s.EdgeLines ?? Color.White; if (r.Color(v, f, ref c)) s = s with { EdgeLines = c }; }
                    break;
                case "center": { var c = s.Center; if (r.Enum(v, f, ref c)) s = s with { Center = c }; break; }
                case "centerColor": { var c = s.CenterColor; if (r.Color(v, f, ref c)) s = s with { CenterColor = c }; break; }
                case "kerbs":
                    // The length is checked before v[0] and v[1] are indexed, as JsonElement
                    // throws for an index out of range.
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) { r.Bad(f, $"expected two colours, got {AssetReader.Show(v)}"); break; }
                    {
                        Color a = s.KerbA, b = s.KerbB;
                        // The two colours change together or not at all. If the first is bad, the
                        // && stops there and the second is not read.
                        if (r.Color(v[0], f + "[0]", ref a) && r.Color(v[1], f + "[1]", ref b)) s = s with { KerbA = a, KerbB = b };
                    }
                    break;
                case "kerbGlow": { float g = s.KerbGlow; if (r.Number(v, f, 0f, 2f, ref g)) s = s with { KerbGlow = g }; break; }
                case "sides": { var c = s.Sides; if (r.Color(v, f, ref c)) s = s with { Sides = c }; break; }
                // Passing the current ground lets a file change one of its fields, such as "tile",
                // and keep the rest.
                case "ground": s = s with { Ground = Ground(r, v, f, s.Ground) }; break;
            }
        });
        return s;
    }

    /// <summary>
    /// Works as Road does, one level down: a copy is built up field by field, and the given style
    /// comes back when the value is not an object.
    /// </summary>
    static GroundStyle Ground(AssetReader r, JsonElement e, string field, GroundStyle style)
    {
        if (!r.Object(e, field)) return style;
        var g = style;
        r.Members(e, field, GroundFields, (k, v, f) =>
        {
            switch (k)
            {
                case "kind": { var kind = g.Kind; if (r.Enum(v, f, ref kind)) g = g with { Kind = kind }; break; }
                case "color": { var c = g.Color; if (r.Color(v, f, ref c)) g = g with { Color = c }; break; }
                // The lower bound keeps the tile size above zero.
                case "tile": { float t = g.Tile; if (r.Number(v, f, 0.25f, 1000f, ref t)) g = g with { Tile = t }; break; }
                case "margin": { float m = g.Margin; if (r.Number(v, f, 5f, 2000f, ref m)) g = g with { Margin = m }; break; }
            }
        });
        return g;
    }
}
