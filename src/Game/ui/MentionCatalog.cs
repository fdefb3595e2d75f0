using System.Text.Json;
using FlexRun.Engine;
using FlexRun.Game;

namespace Game;

/// <summary>
/// The mentions of the game, read from data/assets/mentions.json: texts and pictures, each a praise (Positive) or
/// a taunt (Negative). Pictures name one of the built-in icons: "star", "heart", "check", "down". Bad entries are
/// logged with the file, the field and the problem, and left out.
/// </summary>
public sealed class MentionCatalog
{
    public const string FileName = "mentions.json";
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxEntries = 200;
    public const int MaxTextLength = 32;

    public TextMentionData[] Texts { get; private set; } = [];
    public ImageMentionData[] Images { get; private set; } = [];

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", "assets", FileName);

    public static Sprite? Icon(string name) => name switch
    {
        "star" => SpriteFactory.Star(color: UiKit.Gold),
        "heart" => SpriteFactory.Heart(color: Color.FromHex("#FF4F7B")),
        "check" => SpriteFactory.CheckMark(color: UiKit.Green),
        "down" => SpriteFactory.Arrow(ArrowDirection.Down, color: UiKit.Red),
        _ => null,
    };

    public static MentionCatalog Load(string? path = null)
    {
        path ??= DefaultPath;
        var catalog = new MentionCatalog();
        string file = Path.GetFileName(path);
        using var doc = AssetFile.Open(path, Path.GetFileName(path), MaxFileBytes, "no mentions");
        if (doc == null) return catalog;
        var icons = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        var texts = new List<TextMentionData>();
        var images = new List<ImageMentionData>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name != "texts" && p.Name != "images") { AssetReader.Quoting(file, null).Unknown(p.Name); continue; }
            if (p.Value.ValueKind != JsonValueKind.Array) { Bad(file, p.Name, "expected an array"); continue; }
            int i = -1;
            foreach (var e in p.Value.EnumerateArray())
            {
                i++;
                string at = $"{p.Name}[{i}]";
                if (texts.Count + images.Count >= MaxEntries) { Bad(file, at, $"more than {MaxEntries} mentions; the rest are left out"); break; }
                if (e.ValueKind != JsonValueKind.Object) { Bad(file, at, "expected an object; left out"); continue; }
                if (!TryType(e, file, at, out var type)) continue;
                if (p.Name == "texts")
                {
                    string? text = e.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                    if (string.IsNullOrWhiteSpace(text) || text.Length > MaxTextLength || text.Any(char.IsControl))
                    {
                        Bad(file, at + ".text", $"expected 1..{MaxTextLength} printable characters; left out");
                        continue;
                    }
                    texts.Add(new TextMentionData { type = type, mentionText = text });
                }
                else
                {
                    string? name = e.TryGetProperty("icon", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                    if (name is not ("star" or "heart" or "check" or "down"))
                    {
                        Bad(file, at + ".icon", "expected one of \"star\", \"heart\", \"check\", \"down\"; left out");
                        continue;
                    }
                    if (!icons.TryGetValue(name, out var sprite)) icons[name] = sprite = Icon(name);
                    images.Add(new ImageMentionData { type = type, sprite = sprite });
                }
            }
        }
        catalog.Texts = texts.ToArray();
        catalog.Images = images.ToArray();
        return catalog;
    }

    static bool TryType(JsonElement e, string file, string at, out MentionType type)
    {
        type = MentionType.Positive;
        string? s = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (s == "Positive") return true;
        if (s == "Negative") { type = MentionType.Negative; return true; }
        Bad(file, at + ".type", "expected \"Positive\" or \"Negative\"; left out");
        return false;
    }

    static void Bad(string file, string field, string problem) => AssetReader.Quoting(file, null).Bad(field, problem);
}
