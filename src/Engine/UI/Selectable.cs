namespace FlexRun.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints of a selectable's states and how fast it fades between them.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.92f, 0.92f, 0.92f, 1f),
        new Color(0.72f, 0.72f, 0.72f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        0.1f);

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A widget the player operates: it tints its target graphic by state (normal, highlighted under the pointer,
/// pressed, disabled) with a short fade in unscaled time, so it keeps animating while the game is paused.
/// It is interactable when <see cref="Interactable"/> is set and every canvas group above allows it.
/// </summary>
public abstract class Selectable : PointerTarget
{
    Color tint = Color.White, fadeFrom = Color.White, fadeTo = Color.White;
    float fadeTime;
    bool snapped;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic the state tint applies to; the graphic on this node when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsInteractable => Interactable && RectTransform.groupInteractable && IsActiveAndEnabled;

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled :
        IsPressed && IsHovered ? SelectionState.Pressed :
        IsHovered || IsPressed ? SelectionState.Highlighted :
        SelectionState.Normal;

    /// <summary>The tint being applied now (mid-fade values included).</summary>
    public Color CurrentTint => tint;

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic ??= Node.GetComponent<Graphic>();
    }

    protected internal override void Update()
    {
        var target = Colors.For(State);
        if (!snapped)
        {
            snapped = true;
            tint = fadeFrom = fadeTo = target;
            fadeTime = 1f;
        }
        else if (target != fadeTo)
        {
            fadeFrom = tint;
            fadeTo = target;
            fadeTime = 0f;
        }
        if (fadeTime < 1f)
        {
            float d = Colors.FadeDuration;
            fadeTime = d > 0 ? MathF.Min(1f, fadeTime + Time.UnscaledDeltaTime / d) : 1f;
            tint = Color.Lerp(fadeFrom, fadeTo, fadeTime);
        }
        if (TargetGraphic != null) TargetGraphic.stateTint = tint;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        snapped = false;
        tint = Color.White;
        if (TargetGraphic != null) TargetGraphic.stateTint = Colors.Normal;
    }
}

/// <summary>Invokes <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    public WiredEvent OnClick { get; } = new();

    /// <summary>Clicks from code (tools, autoplay): does what a pointer click does.</summary>
    public void Press()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    protected internal override void OnPointerClick(in PointerEvent e) => Press();
}

/// <summary>An on/off button: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) shows only when on.</summary>
public sealed class Toggle : Selectable
{
    bool isOn;
    Graphic? graphic;

    public WiredEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (enabled), hidden while off.</summary>
    public Graphic? Graphic { get => graphic; set { graphic = value; UpdateGraphic(); } }

    public bool IsOn { get => isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void UpdateGraphic()
    {
        if (graphic != null) graphic.Enabled = isOn;
    }

    protected internal override void OnPointerClick(in PointerEvent e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }
}
