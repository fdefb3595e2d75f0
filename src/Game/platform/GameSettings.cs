using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Frame caps the settings offer; 0 is no cap (vsync, when on, still paces the frames).</summary>
public static class FrameCaps
{
    public static readonly int[] Choices = [60, 120, 144, 0];

    public static bool IsChoice(int cap) => Array.IndexOf(Choices, cap) >= 0;

    public static string Label(int cap) => cap == 0 ? "Unlimited" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The desktop settings, kept in the preferences store under keys of the game's own (besides the two mute keys the
/// sound manager and the haptics read). Reading never fails: a missing key, a value of another type or a value out
/// of range reads as the default, so a preferences file from any earlier version keeps working; writing stores
/// the value in range. Flags count as on only when the stored value is 1, like every flag of the game.
/// Volumes are whole percentages, key bindings key names ("A", "Left").
/// </summary>
public static class GameSettings
{
    public const string MasterVolumeKey = "volume_master";
    public const string MusicVolumeKey = "volume_music";
    public const string EffectsVolumeKey = "volume_effects";
    /// <summary>The sound-effects mute flag the sound manager reads.</summary>
    public const string MuteKey = PreferenceKeys.MuteSfx;
    /// <summary>The haptics-off flag the haptics service reads.</summary>
    public const string VibrationOffKey = PreferenceKeys.MuteVibration;
    /// <summary>1 = vsync off (every flag of the game is off when absent, and vsync is on by default).</summary>
    public const string VSyncOffKey = "vsync_off";
    public const string FrameCapKey = "frame_cap";
    public const string ReducedMotionKey = "reduced_motion";
    public const string ColourSafeKey = "colour_safe";
    public const string GhostKey = "ghost_best_run";
    public const string KeyLeftKey = "key_left";
    public const string KeyRightKey = "key_right";
    public const string KeyPauseKey = "key_pause";

    public const Key DefaultLeft = Key.A, DefaultRight = Key.D, DefaultPause = Key.P;

    /// <summary>Raised after any setting is written, with its key.</summary>
    public static event Action<string>? Changed { add => state.Value.Changed += value; remove => state.Value.Changed -= value; }

    /// <summary>One host's listeners and its key bindings as last read.</summary>
    sealed class State
    {
        public Action<string>? Changed;
        public int Version, CachedVersion = -1;
        public Key Left, Right, Pause;
    }

    static readonly HostLocal<State> state = new(static () => new());
    static int version { get => state.Value.Version; set => state.Value.Version = value; }
    static int cachedVersion { get => state.Value.CachedVersion; set => state.Value.CachedVersion = value; }
    static Key left { get => state.Value.Left; set => state.Value.Left = value; }
    static Key right { get => state.Value.Right; set => state.Value.Right = value; }
    static Key pause { get => state.Value.Pause; set => state.Value.Pause = value; }


    public static float MasterVolume { get => Volume(MasterVolumeKey); set => SetVolume(MasterVolumeKey, value); }
    public static float MusicVolume { get => Volume(MusicVolumeKey); set => SetVolume(MusicVolumeKey, value); }
    public static float EffectsVolume { get => Volume(EffectsVolumeKey); set => SetVolume(EffectsVolumeKey, value); }

    public static bool Muted { get => Flag(MuteKey); set => SetFlag(MuteKey, value); }
    /// <summary>Vibration on: the inverse of the haptics-off flag.</summary>
    public static bool Vibration { get => !Flag(VibrationOffKey); set => SetFlag(VibrationOffKey, !value); }
    public static bool VSync { get => !Flag(VSyncOffKey); set => SetFlag(VSyncOffKey, !value); }
    public static bool ReducedMotion { get => Flag(ReducedMotionKey); set => SetFlag(ReducedMotionKey, value); }
    public static bool ColourSafe { get => Flag(ColourSafeKey); set => SetFlag(ColourSafeKey, value); }
    /// <summary>The best run of the level runs beside the player's as a ghost.</summary>
    public static bool Ghost { get => Flag(GhostKey); set => SetFlag(GhostKey, value); }

    /// <summary>Frames per second at most, one of <see cref="FrameCaps.Choices"/>; 0 is none.</summary>
    public static int FrameCap
    {
        get
        {
            int cap = Preferences.GetInt(FrameCapKey, 0);
            return FrameCaps.IsChoice(cap) ? cap : 0;
        }
        set
        {
            if (!FrameCaps.IsChoice(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the frame cap is one of 60, 120, 144 or 0 (none)");
            Preferences.SetInt(FrameCapKey, value);
            Raise(FrameCapKey);
        }
    }

    public static Key LeftKey { get { Refresh(); return left; } }
    public static Key RightKey { get { Refresh(); return right; } }
    public static Key PauseKey { get { Refresh(); return pause; } }

    /// <summary>
    /// Keys that can be bound: letters and digits. The rest have fixed jobs (the arrows steer and move through menus,
    /// Escape pauses and goes back, Enter presses the main button, Space punches).
    /// </summary>
    public static bool CanBind(Key key) => key is >= Key.A and <= Key.Z or >= Key.Alpha0 and <= Key.Alpha9;

    /// <summary>How a key is shown to the player ("A", "7").</summary>
    public static string KeyName(Key key) => key is >= Key.Alpha0 and <= Key.Alpha9 ? ((char)('0' + (key - Key.Alpha0))).ToString() : key.ToString();

    /// <summary>
    /// Binds <paramref name="key"/> to one of the actions <see cref="KeyLeftKey"/>, <see cref="KeyRightKey"/> or
    /// <see cref="KeyPauseKey"/>. A key already bound to another action swaps with it, so no two actions share one.
    /// </summary>
    public static void Bind(string action, Key key)
    {
        if (!CanBind(key)) throw new ArgumentOutOfRangeException(nameof(key), key, "only letters and digits can be bound");
        Refresh();
        Key old = action switch
        {
            KeyLeftKey => left,
            KeyRightKey => right,
            KeyPauseKey => pause,
            _ => throw new ArgumentOutOfRangeException(nameof(action), action, "not a key binding"),
        };
        if (key == old) return;
        foreach (var other in new[] { KeyLeftKey, KeyRightKey, KeyPauseKey })
            if (other != action && BoundTo(other) == key) Preferences.SetString(other, old.ToString());
        Preferences.SetString(action, key.ToString());
        Raise(action);
    }

    /// <summary>The key bound to an action.</summary>
    public static Key BoundTo(string action)
    {
        Refresh();
        return action switch
        {
            KeyLeftKey => left,
            KeyRightKey => right,
            KeyPauseKey => pause,
            _ => throw new ArgumentOutOfRangeException(nameof(action), action, "not a key binding"),
        };
    }

    /// <summary>Puts every key binding back to A, D and P.</summary>
    public static void ResetBindings()
    {
        Preferences.DeleteKey(KeyLeftKey);
        Preferences.DeleteKey(KeyRightKey);
        Preferences.DeleteKey(KeyPauseKey);
        Raise(KeyLeftKey);
    }

    static float Volume(string key) => Math.Clamp(Preferences.GetInt(key, 100), 0, 100) / 100f;

    static void SetVolume(string key, float value)
    {
        int percent = float.IsNaN(value) ? 0 : (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 100f);
        Preferences.SetInt(key, percent);
        Raise(key);
    }

    static bool Flag(string key) => Preferences.GetInt(key, 0) == 1;

    static void SetFlag(string key, bool on)
    {
        Preferences.SetInt(key, on ? 1 : 0);
        Raise(key);
    }

    static void Raise(string key)
    {
        version++;
        state.Value.Changed?.Invoke(key);
    }

    /// <summary>Reads the bindings again after a change; bad or clashing stored keys fall back to the defaults.</summary>
    static void Refresh()
    {
        if (cachedVersion == version) return;
        cachedVersion = version;
        left = ReadKey(KeyLeftKey, DefaultLeft);
        right = ReadKey(KeyRightKey, DefaultRight);
        pause = ReadKey(KeyPauseKey, DefaultPause);
        if (left == right || left == pause || right == pause) (left, right, pause) = (DefaultLeft, DefaultRight, DefaultPause);
    }

    static Key ReadKey(string pref, Key fallback)
    {
        string name = Preferences.GetString(pref, "");
        return name.Length is > 0 and <= 16 && char.IsAsciiLetter(name[0]) && Enum.TryParse<Key>(name, ignoreCase: false, out var key) && CanBind(key)
            ? key : fallback;
    }
}
