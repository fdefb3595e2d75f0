using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// The runner's skin tones, the player's own choice: free, never locked, worn with every skin, kept in the preference
/// "skinTone" of their own (a skin never carries one). Light to deep.
/// </summary>
public static class SkinTones
{
    static readonly Color[] palette =
    [
        Color.FromHex("#F9DCC6"),
        Color.FromHex("#F2C09A"),
        Color.FromHex("#E2A77F"),
        Color.FromHex("#C68A5E"),
        Color.FromHex("#A8704A"),
        Color.FromHex("#8A5A3B"),
        Color.FromHex("#6B4226"),
        Color.FromHex("#4B2E1C"),
    ];

    public const int Count = 8;
    public const int DefaultIndex = 1;

    public static Color At(int index) => palette[Math.Clamp(index, 0, Count - 1)];

    /// <summary>The tone chosen ("skinTone"; the default one until the player picks).</summary>
    public static int Index
    {
        get => PreferenceKeys.GetInt(PreferenceKeys.SkinTone);
        set => PreferenceKeys.SetInt(PreferenceKeys.SkinTone, Math.Clamp(value, 0, Count - 1));
    }

    public static Color Current => At(Index);
}
