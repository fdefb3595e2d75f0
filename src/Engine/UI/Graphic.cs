using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// Something a canvas draws in its node's rectangle. <see cref="Color"/> is the authored colour; buttons
/// multiply their state tint on top (<see cref="StateTint"/>), and canvas groups their alpha. Graphics with
/// <see cref="RaycastTarget"/> catch the pointer (even when fully transparent).
/// </summary>
public abstract class Graphic : Component
{
    RectTransform rt = null!;
    internal Color stateTint = Color.White;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable (button, slider, toggle) currently applies.</summary>
    public Color StateTint => stateTint;

    public RectTransform RectTransform => rt;

    /// <summary>Opacity from the canvas groups above, as of the last layout.</summary>
    public float GroupAlpha => rt.effectiveAlpha;

    /// <summary>The colour to draw with: colour × state tint, alpha × canvas-group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * stateTint;
            return c with { A = c.A * rt.effectiveAlpha };
        }
    }

    protected internal override void Awake() => rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected internal override void OnEnable()
    {
        if (rt.graphic == null || !rt.graphic.IsActiveAndEnabled) rt.graphic = this;
    }

    protected internal override void OnDisable()
    {
        if (rt.graphic == this) rt.graphic = null;
    }

    /// <summary>True when the screen point (pixels, y up) hits this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => rt.ContainsScreenPoint(screenPoint);
}

/// <summary>A graphic that draws part of itself by a fill amount 0..1 (bars, meters, radial timers).</summary>
public interface IFillable
{
    float FillAmount { get; set; }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: horizontal fills use Left / Right, vertical ones Bottom / Top, radial ones any of the four.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A sprite (or a plain colour when it has none) drawn in the rectangle, optionally sliced or partly filled.</summary>
public sealed class Image : Graphic, IFillable
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>0..1, for <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keeps the sprite's aspect ratio, fitted and centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Canvas units per sprite pixel of the nine-slice borders.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>Makes the rectangle the sprite's pixel size (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SetSize(Sprite.Width, Sprite.Height);
    }

    /// <summary>The part of the rectangle the picture covers (the whole of it unless <see cref="PreserveAspect"/>).</summary>
    public UiRect GetDrawRect() => PreserveAspect && Sprite != null ? FillGeometry.FitAspect(RectTransform.Rect, Sprite.Aspect) : RectTransform.Rect;
}

/// <summary>A rounded rectangle with a fill colour (<see cref="Graphic.Color"/>) and an optional outline, optionally filled horizontally from the left.</summary>
public sealed class RoundedImage : Graphic, IFillable
{
    float fillAmount = 1f, radius = 16f, outline;

    /// <summary>Corner radius in canvas units (limited to half the shorter side when drawn).</summary>
    public float CornerRadius { get => radius; set => radius = MathF.Max(0f, value); }
    public float OutlineWidth { get => outline; set => outline = MathF.Max(0f, value); }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>0..1: the part of the width drawn, from the left.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The outline colour to draw with (state tint and canvas-group alpha applied).</summary>
    public Color DrawOutlineColor
    {
        get
        {
            var c = OutlineColor * stateTint;
            return c with { A = c.A * GroupAlpha };
        }
    }
}
