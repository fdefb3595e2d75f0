using FlexRun.Engine;
using FlexRun.Game;

namespace Game;

/// <summary>
/// A line that tells the player the desktop's controls with the keys they bound (the settings' left and right):
/// written when it is shown and again whenever a binding changes.
/// </summary>
public sealed class KeyHint : Component
{
    public TextLabel? label;
    public Func<string>? format;

    Action<string>? onChanged;
    bool listening;

    /// <summary>The main menu's line: how to steer and how to start.</summary>
    public static string SteerAndStart() =>
        $"Drag, or {GameSettings.KeyName(GameSettings.LeftKey)} / {GameSettings.KeyName(GameSettings.RightKey)}, to steer · Enter to start";

    protected override void OnEnable()
    {
        Refresh();
        if (listening) return;
        onChanged ??= _ => Refresh();
        GameSettings.Changed += onChanged;
        listening = true;
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        GameSettings.Changed -= onChanged;
        listening = false;
    }

    public void Refresh()
    {
        if (label != null && format != null) label.Text = format();
    }
}
