using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The skins of the game, read from data/assets/skins.json: the list in unlock order (the first is owned from the
/// start), how many completed levels earn each unlock, and the material slot of each part on the male and the
/// female model. Bad entries are logged with the file, the field and the problem, and left out; a missing or
/// unreadable file gives an empty list (the game then runs with the models as built).
/// </summary>
/// <remarks>
/// <code>
/// { "skinUnlockRequirement": 3,
///   "maleSlots": { "Skin": 0, "Shorts": 1, ... }, "femaleSlots": { ... },
///   "skins": [ { "name": "Classic", "title": "Track Singlet", "gender": "Male", "default": true,
///                "outfit": { "top": "Singlet", "bottom": "Shorts", "shoes": "Runners", "hair": "Quiff", "hat": "None",
///                            "extras": [ "Wristbands" ] },
///                "colors": { "Top": "#FFFFFF", "Shorts": "#2650D0", ... } }, ... ] }
/// </code>
/// A skin never gives a skin tone: that is the player's (<see cref="SkinTones"/>); a "Skin" colour is ignored.
/// </remarks>
public sealed class SkinCatalog
{
    public const string FileName = "skins.json";
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxSkins = 64;
    public const int MaxNameLength = 40;
    public const int MaxExtras = 8;
    public const int MaxMaterialIndex = 31;
    public const int DefaultUnlockRequirement = 3;

    public int SkinUnlockRequirement { get; private set; } = DefaultUnlockRequirement;
    public SkinItem[] Skins { get; private set; } = [];
    public SkinApplicationData[] MaleSlots { get; private set; } = DefaultSlots();
    public SkinApplicationData[] FemaleSlots { get; private set; } = DefaultSlots();

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", "assets", FileName);

    /// <summary>The parts in slot order of the built-in character (skin, shorts, shoes, shorts stripe, shoe stripe, hair).</summary>
    public static SkinApplicationData[] DefaultSlots()
    {
        var parts = Enum.GetValues<SkinPart>();
        var slots = new SkinApplicationData[parts.Length];
        for (int i = 0; i < parts.Length; i++) slots[i] = new SkinApplicationData(parts[i], (int)parts[i]);
        return slots;
    }

    public static SkinCatalog Load(string? path = null)
    {
        path ??= DefaultPath;
        var catalog = new SkinCatalog();
        using var doc = AssetFile.Open(path, Path.GetFileName(path), MaxFileBytes, "no skins");
        if (doc != null) catalog.Read(doc.RootElement, Path.GetFileName(path));
        return catalog;
    }

    void Read(JsonElement root, string file)
    {
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "skinUnlockRequirement":
                    if (JsonText.TryGetWholeNumber(p.Value, out int r) && r >= 1 && r <= 1000) SkinUnlockRequirement = r;
                    else Bad(file, p.Name, $"{AssetReader.Show(p.Value)} is not a whole number 1..1000; using {DefaultUnlockRequirement}");
                    break;
                case "maleSlots": MaleSlots = ReadSlots(p.Value, file, p.Name) ?? MaleSlots; break;
                case "femaleSlots": FemaleSlots = ReadSlots(p.Value, file, p.Name) ?? FemaleSlots; break;
                case "skins": Skins = ReadSkins(p.Value, file); break;
                default: AssetReader.Quoting(file, null).Unknown(p.Name); break;
            }
        }
        if (Skins.Length > 0 && !Skins[0].defaultItem)
        {
            Bad(file, "skins[0].default", "the first skin must be owned from the start; it is made the default");
            Skins[0].defaultItem = true;
        }
    }

    static SkinApplicationData[]? ReadSlots(JsonElement e, string file, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) { Bad(file, field, "expected an object of part → material slot; using the built-in slots"); return null; }
        var list = new List<SkinApplicationData>();
        foreach (var p in e.EnumerateObject())
        {
            if (!Enum.TryParse<SkinPart>(p.Name, ignoreCase: false, out var part) || !Enum.IsDefined(part))
            {
                Bad(file, $"{field}.{p.Name}", $"not a part ({string.Join(", ", Enum.GetNames<SkinPart>())})");
                continue;
            }
            if (!JsonText.TryGetWholeNumber(p.Value, out int slot) || slot < 0 || slot > MaxMaterialIndex)
            {
                Bad(file, $"{field}.{p.Name}", $"{AssetReader.Show(p.Value)} is not a material slot 0..{MaxMaterialIndex}");
                continue;
            }
            list.Add(new SkinApplicationData(part, slot));
        }
        return list.ToArray();
    }

    static SkinItem[] ReadSkins(JsonElement e, string file)
    {
        if (e.ValueKind != JsonValueKind.Array) { Bad(file, "skins", "expected an array; no skins"); return []; }
        var list = new List<SkinItem>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = -1;
        foreach (var item in e.EnumerateArray())
        {
            index++;
            string at = $"skins[{index}]";
            if (list.Count == MaxSkins) { Bad(file, at, $"more than {MaxSkins} skins; the rest are left out"); break; }
            var skin = ReadSkin(item, file, at);
            if (skin == null) continue;
            if (!names.Add(skin.name)) { Bad(file, at + ".name", $"\"{skin.name}\" is used twice; this skin is left out"); continue; }
            list.Add(skin);
        }
        return list.ToArray();
    }

    static SkinItem? ReadSkin(JsonElement e, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) { Bad(file, at, "expected an object; left out"); return null; }
        var skin = new SkinItem();
        var colors = new List<SkinStorageData>();
        bool named = false;
        foreach (var p in e.EnumerateObject())
        {
            string field = at + "." + p.Name;
            switch (p.Name)
            {
                case "name":
                    string? n = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (string.IsNullOrWhiteSpace(n) || n.Length > MaxNameLength || n.Any(char.IsControl))
                    {
                        Bad(file, field, $"{AssetReader.Show(p.Value)} is not a name of 1..{MaxNameLength} printable characters; left out");
                        return null;
                    }
                    skin.name = n;
                    named = true;
                    break;
                case "gender":
                    string? g = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (g == "Male") skin.gender = SkinGender.Male;
                    else if (g == "Female") skin.gender = SkinGender.Female;
                    else { Bad(file, field, $"{AssetReader.Show(p.Value)} is not \"Male\" or \"Female\"; left out"); return null; }
                    break;
                case "default":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) skin.defaultItem = p.Value.GetBoolean();
                    else Bad(file, field, $"{AssetReader.Show(p.Value)} is not true or false; taken as false");
                    break;
                case "title":
                    string? t = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (string.IsNullOrWhiteSpace(t) || t.Length > MaxNameLength || t.Any(char.IsControl))
                        Bad(file, field, $"{AssetReader.Show(p.Value)} is not a title of 1..{MaxNameLength} printable characters; the name is shown");
                    else skin.title = t;
                    break;
                case "outfit":
                    skin.outfit = ReadOutfit(p.Value, file, field);
                    break;
                case "colors":
                    if (p.Value.ValueKind != JsonValueKind.Object) { Bad(file, field, "expected an object of part → \"#RRGGBB\"; left out"); return null; }
                    foreach (var c in p.Value.EnumerateObject())
                    {
                        if (!Enum.TryParse<SkinPart>(c.Name, ignoreCase: false, out var part) || !Enum.IsDefined(part))
                        {
                            Bad(file, $"{field}.{c.Name}", "not a part; ignored");
                            continue;
                        }
                        if (part == SkinPart.Skin)
                        {
                            Bad(file, $"{field}.{c.Name}", "a skin does not choose the skin tone (the player does, in the skin list); ignored");
                            continue;
                        }
                        if (c.Value.ValueKind != JsonValueKind.String || !TryColor(c.Value.GetString()!, out var color))
                        {
                            Bad(file, $"{field}.{c.Name}", $"{AssetReader.Show(c.Value)} is not a colour \"#RRGGBB\"; the part stays as built");
                            continue;
                        }
                        colors.Add(new SkinStorageData(part, color));
                    }
                    break;
                default:
                    AssetReader.Quoting(file, null).Unknown(field);
                    break;
            }
        }
        if (!named) { Bad(file, at + ".name", "missing; left out"); return null; }
        skin.skinData = colors.ToArray();
        return skin;
    }

    /// <summary>The garments of a skin; a garment that is not one of its kind is logged and left as the plain one.</summary>
    static Outfit ReadOutfit(JsonElement e, string file, string at)
    {
        var outfit = new Outfit();
        if (e.ValueKind != JsonValueKind.Object) { Bad(file, at, "expected an object of garments; the plain outfit is worn"); return outfit; }
        foreach (var p in e.EnumerateObject())
        {
            string field = at + "." + p.Name;
            switch (p.Name)
            {
                case "top": outfit = outfit with { Top = Garment(p.Value, file, field, outfit.Top) }; break;
                case "bottom": outfit = outfit with { Bottom = Garment(p.Value, file, field, outfit.Bottom) }; break;
                case "shoes": outfit = outfit with { Shoes = Garment(p.Value, file, field, outfit.Shoes) }; break;
                case "hair": outfit = outfit with { Hair = Garment(p.Value, file, field, outfit.Hair) }; break;
                case "hat": outfit = outfit with { Hat = Garment(p.Value, file, field, outfit.Hat) }; break;
                case "extras":
                    if (p.Value.ValueKind != JsonValueKind.Array) { Bad(file, field, "expected an array of accessories; none worn"); break; }
                    var extras = Accessories.None;
                    int n = 0;
                    foreach (var x in p.Value.EnumerateArray())
                    {
                        if (++n > MaxExtras) { Bad(file, field, $"more than {MaxExtras} accessories; the rest are left out"); break; }
                        var a = Garment(x, file, $"{field}[{n - 1}]", Accessories.None);
                        extras |= a;
                    }
                    outfit = outfit with { Extras = extras };
                    break;
                default:
                    Log.Warning($"{file}: unknown field \"{field}\" ignored");
                    break;
            }
        }
        return outfit;
    }

    static T Garment<T>(JsonElement e, string file, string field, T fallback) where T : struct, Enum
    {
        string? text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        if (text != null && !text.Contains(',') && Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value) && !char.IsDigit(text[0]))
            return value;
        Bad(file, field, $"{AssetReader.Show(e)} is not one of {string.Join(", ", Enum.GetNames<T>())}; {fallback} is worn");
        return fallback;
    }

    static bool TryColor(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        try
        {
            color = Color.FromHex(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Draws each skin's icon: the runner in the skin's colours, on the skin's body.</summary>
    public void MakeIcons(int size = 128)
    {
        foreach (var skin in Skins)
        {
            Color Part(SkinPart part, Color fallback)
            {
                foreach (var d in skin.skinData) if (d.skinPart == part) return d.color;
                return fallback;
            }
            var colors = new FigureColors(
                SkinTones.Current, Part(SkinPart.Shorts, new Color(0.15f, 0.3f, 0.8f)),
                Part(SkinPart.Shoes, Color.White), Part(SkinPart.ShortsStrip, Color.White),
                Part(SkinPart.ShoesStrip, new Color(0.9f, 0.15f, 0.15f)), Part(SkinPart.Hair, new Color(0.12f, 0.08f, 0.05f)));
            // painted when first shown: in the window the rendered pictures take the figures' place before that
            bool female = skin.gender == SkinGender.Female;
            string name = "skin-" + skin.name;
            skin.icon = Sprite.Deferred(name, size, size, () => SpriteFactory.Figure(colors, female, size, name).Pixels);
        }
    }

    static void Bad(string file, string field, string problem) => AssetReader.Quoting(file, null).Bad(field, problem);

}
