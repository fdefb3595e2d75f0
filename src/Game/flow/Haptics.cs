using FlexRun.Engine;

namespace Game;

/// <summary>
/// Vibration feedback. The desktop has no vibration motor, so a pattern is only noted in the log. Every pattern
/// honours the "mute_vibration" preference (1 = off).
/// </summary>
public static class Haptics
{
    public const string MuteKey = "mute_vibration";


    static readonly HostLocal<bool> initialized = new();

    public static bool IsInitialized { get => initialized.Value; private set => initialized.Value = value; }

    public static void Init() => IsInitialized = true;

    /// <summary>The failure pattern (a lost level).</summary>
    public static void Failure()
    {
        if (Preferences.GetInt(MuteKey, 0) == 1) return;
        Log.Info("Haptics: failure pattern");
    }
}
