using FlexRun.Engine;

namespace Game;

/// <summary>A colour that fades in from transparent black.</summary>
[Serializable]
public sealed class GradientColor
{
    public Color color = Color.White;

    public GradientColor() { }
    public GradientColor(Color color) => this.color = color;

    /// <summary>Transparent black at 0, <see cref="color"/> at 1 (the ratio is clamped).</summary>
    public Color Crossfade(float ratio) => Color.Lerp(new Color(0f, 0f, 0f, 0f), color, ratio);
}

/// <summary>
/// The fever meter of the gameplay panel: a bar filled to the meter amount and a caption whose colours fade in as
/// it fills. When fever starts the meter pulses and a banner shows; when it ends they are undone and the meter is
/// emptied at once.
/// </summary>
public sealed class FeverUI : Component
{
    public IFillable? feverProgressFillImage;
    public TextLabel? feverText;
    public UIScaleAnimation? scaleAnimation;
    public CollectiveAnimationHelper? banner;
    /// <summary>[0] the caption's top colour, [1] its bottom colour.</summary>
    public GradientColor[] textGradient = [new(Color.White), new(Color.White)];
    public bool inFever;
    public ColorGradient4 feverTextGradient = new(Color.White, Color.White, Color.White, Color.White);
    public WiredEvent feverOnEvent = new();
    public WiredEvent feverOffEvent = new();

    protected override void Awake()
    {
        if (feverText != null) feverText.Gradient = feverTextGradient;
        UpdateUI(0f);
    }

    public void UpdateUI(float ratio)
    {
        if (feverProgressFillImage != null) feverProgressFillImage.FillAmount = ratio;
        if (inFever) return;
        var top = textGradient.Length > 0 ? textGradient[0].Crossfade(ratio) : Color.White;
        var bottom = textGradient.Length > 1 ? textGradient[1].Crossfade(ratio) : top;
        feverTextGradient = new ColorGradient4(top, top, bottom, bottom);
        if (feverText != null) feverText.Gradient = feverTextGradient;
    }

    public void OnFeverToggled(bool state)
    {
        inFever = state;
        if (state)
        {
            scaleAnimation?.AnimateIn();
            feverOnEvent.Invoke();
            banner?.Node.SetActive(true);
        }
        else
        {
            scaleAnimation?.Stop();
            UpdateUI(0f);
            feverOffEvent.Invoke();
            banner?.AnimateOut();
        }
    }
}

/// <summary>A bar that fills by growing its width, from 0 to its background's width less <see cref="fillDifference"/>.</summary>
public sealed class CustomFillImage : Component
{
    public float fillDifference;
    public RectTransform? fillBG;
    public (float Min, float Max) widthLimit;
    public RectTransform? rectTransform;

    protected override void Awake() => widthLimit = (0f, (fillBG?.Width ?? 0f) - fillDifference);

    public void UpdateWidth(float ratio)
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform == null) return;
        float t = Math.Clamp(ratio, 0f, 1f);
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, widthLimit.Min + (widthLimit.Max - widthLimit.Min) * t);
    }
}
