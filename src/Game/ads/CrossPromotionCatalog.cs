using System.Text.Json;
using System.Text.RegularExpressions;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>One promoted game of the studio: its store identity and how its icon is drawn.</summary>
public sealed record PromotedGame(int AppId, string AppName, string PkgName, Sprite Icon);

/// <summary>
/// The studio's other games, read from data/assets/crosspromo.json: each with an app id, a name, a package name and
/// an icon drawn in code (a gradient rounded square with an emblem). Bad entries — a game without an icon among
/// them — are logged with the file, the field and the problem, and left out; a missing or unreadable file gives no
/// games (the displays then stay empty).
/// </summary>
/// <remarks>
/// <code>
/// { "games": [ { "appId": 4101, "appName": "Lantern Leap", "pkgName": "games.flexrun.lanternleap",
///                "icon": { "top": "#3A4FB8", "bottom": "#121A4A", "emblem": "Moon", "color": "#FFE58A" } }, ... ] }
/// </code>
/// </remarks>
public sealed partial class CrossPromotionCatalog
{
    public const string FileName = "crosspromo.json";
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxGames = 32;
    public const int MaxNameLength = 32;
    public const int MaxPackageLength = 100;
    public const int IconSize = 192;

    public PromotedGame[] Games { get; private set; } = [];

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", "assets", FileName);

    [GeneratedRegex("^[a-z][a-z0-9_]*(\\.[a-z][a-z0-9_]*)+$")]
    private static partial Regex PackagePattern();

    public static CrossPromotionCatalog Load(string? path = null)
    {
        path ??= DefaultPath;
        var catalog = new CrossPromotionCatalog();
        string file = Path.GetFileName(path);
        using var doc = AssetFile.Open(path, file, MaxFileBytes, "no games to promote", maxDepth: 8);
        if (doc != null) catalog.Read(doc.RootElement, file);
        return catalog;
    }

    void Read(JsonElement root, string file)
    {
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "games") { AssetReader.Quoting(file, null).Unknown(p.Name); continue; }
            if (p.Value.ValueKind != JsonValueKind.Array) { Bad(file, "games", "expected an array; no games to promote"); continue; }
            var list = new List<PromotedGame>();
            var ids = new HashSet<int>();
            int index = -1;
            foreach (var e in p.Value.EnumerateArray())
            {
                index++;
                string at = $"games[{index}]";
                if (list.Count == MaxGames) { Bad(file, at, $"more than {MaxGames} games; the rest are left out"); break; }
                var game = ReadGame(e, file, at);
                if (game == null) continue;
                if (!ids.Add(game.AppId)) { Bad(file, at + ".appId", $"{game.AppId} is used twice; this game is left out"); continue; }
                list.Add(game);
            }
            Games = list.ToArray();
        }
    }

    static PromotedGame? ReadGame(JsonElement e, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) { Bad(file, at, "expected an object; left out"); return null; }
        int? appId = null;
        string? name = null, pkg = null;
        Sprite? icon = null;
        bool hasIcon = false;
        foreach (var p in e.EnumerateObject())
        {
            string field = at + "." + p.Name;
            switch (p.Name)
            {
                case "appId":
                    if (JsonText.TryGetWholeNumber(p.Value, out int id) && id > 0) appId = id;
                    else { Bad(file, field, $"{AssetReader.Show(p.Value)} is not a whole number above 0; left out"); return null; }
                    break;
                case "appName":
                    name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength || name.Any(char.IsControl))
                    {
                        Bad(file, field, $"{AssetReader.Show(p.Value)} is not a name of 1..{MaxNameLength} printable characters; left out");
                        return null;
                    }
                    break;
                case "pkgName":
                    pkg = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (pkg == null || pkg.Length > MaxPackageLength || !PackagePattern().IsMatch(pkg))
                    {
                        Bad(file, field, $"{AssetReader.Show(p.Value)} is not a package name like \"games.studio.title\"; left out");
                        return null;
                    }
                    break;
                case "icon":
                    hasIcon = true;
                    icon = ReadIcon(p.Value, file, field, name ?? at);
                    if (icon == null) return null;
                    break;
                default:
                    AssetReader.Quoting(file, null).Unknown(field);
                    break;
            }
        }
        if (appId == null) { Bad(file, at + ".appId", "missing; left out"); return null; }
        if (name == null) { Bad(file, at + ".appName", "missing; left out"); return null; }
        if (pkg == null) { Bad(file, at + ".pkgName", "missing; left out"); return null; }
        if (!hasIcon || icon == null) { Bad(file, at + ".icon", "missing: a promoted game needs its icon; left out"); return null; }
        return new PromotedGame(appId.Value, name, pkg, icon);
    }

    static Sprite? ReadIcon(JsonElement e, string file, string field, string name)
    {
        if (e.ValueKind != JsonValueKind.Object) { Bad(file, field, "expected an object with top, bottom, emblem and color; left out"); return null; }
        Color? top = null, bottom = null, color = null;
        AppEmblem? emblem = null;
        foreach (var p in e.EnumerateObject())
        {
            string f = field + "." + p.Name;
            switch (p.Name)
            {
                case "top": top = ReadColor(p.Value, file, f); if (top == null) return null; break;
                case "bottom": bottom = ReadColor(p.Value, file, f); if (bottom == null) return null; break;
                case "color": color = ReadColor(p.Value, file, f); if (color == null) return null; break;
                case "emblem":
                    string? text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (text != null && Enum.TryParse<AppEmblem>(text, ignoreCase: false, out var k) && Enum.IsDefined(k)) emblem = k;
                    else { Bad(file, f, $"{AssetReader.Show(p.Value)} is not an emblem ({string.Join(", ", Enum.GetNames<AppEmblem>())}); left out"); return null; }
                    break;
                default:
                    AssetReader.Quoting(file, null).Unknown(f);
                    break;
            }
        }
        foreach (var (value, part) in new[] { ((object?)top, "top"), (bottom, "bottom"), (emblem, "emblem"), (color, "color") })
            if (value == null) { Bad(file, field + "." + part, "missing; left out"); return null; }
        // painted on a worker thread while the scene builds: the icons are shown soon, but not during the load
        var (t, b, m, c) = (top!.Value, bottom!.Value, emblem!.Value, color!.Value);
        return Sprite.PaintedAhead("promo-" + name, IconSize, IconSize, () => AppIconPainter.Draw("promo-" + name, t, b, m, c, IconSize).Pixels);
    }

    static Color? ReadColor(JsonElement e, string file, string field)
    {
        string? text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        if (text is { Length: 7 or 9 } && text[0] == '#')
        {
            try { return Color.FromHex(text); }
            catch (FormatException) { }
        }
        Bad(file, field, $"{AssetReader.Show(e)} is not a colour \"#RRGGBB\"; left out");
        return null;
    }

    static void Bad(string file, string field, string problem) => AssetReader.Quoting(file, null).Bad(field, problem);

}
