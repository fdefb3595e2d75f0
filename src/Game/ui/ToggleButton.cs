using FlexRun.Engine;

namespace Game;

/// <summary>
/// An on/off button whose state is a preference key (1 on, anything else off): a press flips the stored value,
/// swaps the icon and tells <see cref="OnToggled"/> the new state.
/// </summary>
public sealed class ToggleButton : Component
{
    public string key = "";
    public Image? iconImage;
    /// <summary>[0] shown when off, [1] when on.</summary>
    public Sprite?[] iconSprites = new Sprite?[2];
    public WiredEvent<bool> OnToggled = new();

    /// <summary>The stored state; writing it changes neither the icon nor anyone else.</summary>
    public bool State
    {
        get => PreferenceKeys.GetFlag(key);
        set => PreferenceKeys.SetFlag(key, value);
    }

    /// <summary>Bound to the button: flips the stored value, shows its icon and reports it.</summary>
    public void Toggle()
    {
        int v = PreferenceKeys.GetInt(key);
        PreferenceKeys.SetInt(key, v != 1 ? 1 : 0);
        bool on = State;
        UpdateVisuals(on);
        OnToggled.Invoke(on);
    }

    public void Refresh() => UpdateVisuals(State);

    public void UpdateVisuals(bool state)
    {
        if (iconImage != null && iconSprites.Length >= 2) iconImage.Sprite = iconSprites[state ? 1 : 0];
    }

    protected override void OnEnable() => Refresh();
}
