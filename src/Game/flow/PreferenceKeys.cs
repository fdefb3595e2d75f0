using FlexRun.Engine;

namespace Game;

/// <summary>One key of the <see cref="Preferences"/> store: its default and the values it may hold.</summary>
public sealed record PreferenceKey(string Name, int Default, int Min, int Max, bool IsFlag, string Meaning)
{
    public bool InRange(int value) => value >= Min && value <= Max;
}

/// <summary>
/// The one registry of the keys the game keeps in <see cref="Preferences"/> between runs (the level number lives
/// in the save file). Every key holds an integer. Reads go through here: a key that is absent reads as its
/// default, and so does a stored value of another type (a float or a text) or one outside the key's range —
/// the bad value is logged once per key and run, and left in the file until the game writes the key again.
/// Flag keys are on only when they hold exactly 1; any other integer is off.
/// </summary>
public static class PreferenceKeys
{
    public const string Cash = "cash";
    public const string SkinSelection = "index-skinSelection";
    public const string Unlockable = "index-unlockable";
    public const string IsOk = "isOk";
    public const string SkinReward = "skinReward";
    public const string MuteSfx = "mute_sfx";
    public const string MuteVibration = "mute_vibration";
    public const string ShotIndex = "shotIndex";
    public const string SkinTone = "skinTone";

    const string ItemPrefix = "item-";
    const string ItemSuffix = "-unlocked";

    /// <summary>The fixed keys, in the order of the registry.</summary>
    public static readonly IReadOnlyList<PreferenceKey> All =
    [
        new(Cash, 0, 0, int.MaxValue, false, "the player's total cash"),
        new(SkinSelection, 0, 0, int.MaxValue, false, "index of the skin worn"),
        new(Unlockable, 1, 1, int.MaxValue, false, "index of the next skin to unlock"),
        new(IsOk, 0, int.MinValue, int.MaxValue, true, "1 while an earned skin unlock waits to be claimed"),
        new(SkinReward, 0, 0, int.MaxValue, false, "presses of the start control, never reset"),
        new(MuteSfx, 0, int.MinValue, int.MaxValue, true, "1 = sound effects muted"),
        new(MuteVibration, 0, int.MinValue, int.MaxValue, true, "1 = haptics off"),
        new(ShotIndex, 1, 1, int.MaxValue, false, "number of the next screenshot"),
        new(SkinTone, FlexRun.Game.SkinTones.DefaultIndex, 0, FlexRun.Game.SkinTones.Count - 1, false, "index of the skin tone the runner wears with every skin"),
    ];

    /// <summary>The shape of the per-item keys ("item-" + name + "-unlocked") and of the toggles' own keys: flags.</summary>
    static readonly PreferenceKey ItemKeyShape = new("item-*-unlocked", 0, int.MinValue, int.MaxValue, true, "1 when that unlockable item is unlocked");
    static readonly PreferenceKey ToggleKeyShape = new("(toggle key)", 0, int.MinValue, int.MaxValue, true, "1 = on");

    static readonly HostLocal<HashSet<string>> reportedKeys = new(static () => new(StringComparer.Ordinal));
    static HashSet<string> reported => reportedKeys.Value;


    /// <summary>The key of one unlockable item.</summary>
    public static string ItemUnlocked(string itemName) => ItemPrefix + itemName + ItemSuffix;

    /// <summary>The registry entry of <paramref name="key"/>; item keys and unknown keys (a toggle's own key) are flags defaulting to 0.</summary>
    public static PreferenceKey Describe(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < All.Count; i++)   // by index: a foreach over the interface would allocate on every read
            if (All[i].Name == key) return All[i];
        return key.StartsWith(ItemPrefix, StringComparison.Ordinal) && key.EndsWith(ItemSuffix, StringComparison.Ordinal) ? ItemKeyShape : ToggleKeyShape;
    }

    /// <summary>The stored integer, or the key's default when it is absent or the stored value is unusable.</summary>
    public static int GetInt(string key) => GetInt(Describe(key), key);

    /// <summary>True only when the key holds exactly 1.</summary>
    public static bool GetFlag(string key) => GetInt(key) == 1;

    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public static void SetFlag(string key, bool on) => Preferences.SetInt(key, on ? 1 : 0);

    static int GetInt(PreferenceKey shape, string key)
    {
        // The store answers the default for a value of another type; two different defaults tell "another
        // type" apart from "this very number".
        int a = Preferences.GetInt(key, shape.Default);
        if (a != shape.Default)
        {
            if (shape.InRange(a)) return a;
            Report(key, $"holds {a}, outside {Range(shape)}");
            return shape.Default;
        }
        if (!Preferences.HasKey(key)) return shape.Default;
        int other = shape.Default == int.MaxValue ? int.MinValue : shape.Default + 1;
        if (Preferences.GetInt(key, other) == other) Report(key, "holds a value that is not a whole number");
        return shape.Default;
    }

    static string Range(PreferenceKey k) => k.Max == int.MaxValue ? $"{k.Min} or more" : $"{k.Min}..{k.Max}";

    static void Report(string key, string problem)
    {
        if (!reported.Add(key)) return;
        Log.Warning($"Preferences: \"{key}\" {problem}; using its default");
    }
}
