using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// The coloured parts of a character. <see cref="Skin"/> is the player's skin tone (<see cref="SkinTones"/>), never a
/// skin's; the rest are what an outfit wears: shorts or trousers and their stripe, shoes and their soles, hair, the
/// top and its trim, the headwear and the accessories.
/// </summary>
public enum SkinPart
{
    Skin = 0,
    Shorts = 1,
    Shoes = 2,
    ShortsStrip = 3,
    ShoesStrip = 4,
    Hair = 5,
    Top = 6,
    TopTrim = 7,
    Headwear = 8,
    Accessory = 9,
}

/// <summary>Which character model wears a skin.</summary>
public enum SkinGender
{
    Male = 0,
    Female = 1,
}

/// <summary>The colour of one part in one skin.</summary>
[Serializable]
public struct SkinStorageData
{
    public SkinPart skinPart;
    public Color color;

    public SkinStorageData(SkinPart skinPart, Color color)
    {
        this.skinPart = skinPart;
        this.color = color;
    }
}

/// <summary>Which material slot of a character's renderer shows a part.</summary>
[Serializable]
public struct SkinApplicationData
{
    public SkinPart skinPart;
    public int materialIndex;

    public SkinApplicationData(SkinPart skinPart, int materialIndex)
    {
        this.skinPart = skinPart;
        this.materialIndex = materialIndex;
    }
}

/// <summary>
/// Something the player owns once unlocked; its state lives in the preferences under "item-" + name +
/// "-unlocked". A default item is owned from the start whatever is stored.
/// </summary>
public class UnlockableItem
{
    public bool defaultItem;
    public string name = "";

    string? key, keyOf;

    /// <summary>The preference key of this item (made once per name).</summary>
    public string Key
    {
        get
        {
            if (!ReferenceEquals(keyOf, name)) { key = PreferenceKeys.ItemUnlocked(name); keyOf = name; }
            return key!;
        }
    }

    public bool Unlocked
    {
        get => defaultItem || PreferenceKeys.GetFlag(Key);
        set => PreferenceKeys.SetFlag(Key, value || defaultItem);
    }
}

/// <summary>
/// A skin: an outfit (what the runner wears, and the colours of it), the model that wears it and its icon. Its name is
/// its identity in the preferences; its title, what the skin list calls it, names the outfit.
/// </summary>
public sealed class SkinItem : UnlockableItem
{
    public SkinGender gender;
    public Sprite? icon;
    public SkinStorageData[] skinData = [];
    /// <summary>The garments (no colours: those are <see cref="skinData"/>).</summary>
    public Outfit outfit = new();
    /// <summary>What the outfit is called in the skin list; the name when empty.</summary>
    public string title = "";

    public string Title => title.Length > 0 ? title : name;

    /// <summary>The entry for <paramref name="partType"/>; a part the skin does not list is transparent black.</summary>
    public SkinStorageData GetSkinPart(SkinPart partType)
    {
        Log.Info("cdd");
        foreach (var d in skinData)
            if (d.skinPart == partType) return d;
        return new SkinStorageData(SkinPart.Skin, new Color(0f, 0f, 0f, 0f));
    }

    public override string ToString() => name;
}
