/*
 * Turns presses and drags along a track into a number within a range, and mirrors that number into
 * the anchors of the fill and handle rectangles. Pointer input goes from OnPointerDown or OnDrag
 * through DragTo and NormalizedValue to Set, which clamps the value, stores it, redraws it and
 * then announces a change. Changes to the range or to whole-number mode take the same route
 * through Set, so they can move the value and raise the event too.
 */
using System.Numerics;

namespace FlexRun.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slide area (the handle's parent, else the fill's parent, else the slider's own rectangle). The fill rect is
/// anchored from the start edge to the value; the handle rect sits at the value. Pressing the handle keeps the
/// grab offset; pressing elsewhere jumps there. Setting <see cref="Value"/> notifies <see cref="OnValueChanged"/>
/// when it changes.
/// </summary>
public sealed class Slider : Selectable
{
    float min, max = 1f, value;
    bool wholeNumbers, dragging;
    /// <summary>
    /// Pointer position minus handle centre at the press, in slide-area units; zero when the press
    /// missed the handle.
    /// </summary>
    Vector2 grabOffset;
    RectTransform? fillRect, handleRect;
    SliderDirection direction = SliderDirection.LeftToRight;

    public WiredEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// The current value is clamped again to the new range: with value 0 in 0..1, a minimum of 0.5
    /// moves the value to 0.5 and notifies.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, notify: true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, notify: true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, notify: true); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, notify: true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed range works too: min
        // 10, max 0 and value 2 give -8 / -10 = 0.8.
        get => MathF.Abs(max - min) < 1e-12f ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = float.Lerp(min, max, Math.Clamp(value, 0f, 1f));
    }

    public bool IsDragging => dragging;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    float Clamp(float v)
    {
        // Math.Clamp lets NaN through, and NaN differs from itself, so it would count as a change
        // each time.
        if (float.IsNaN(v)) v = min;
        // Math.Clamp throws when its lower bound is above the upper one, which can happen while
        // the two ends are set one after the other.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Ties go to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != value;
        value = v;
        // Needed even when the value is unchanged, since a new range moves the same value along
        // the track. It precedes the event so that handlers find the anchors up to date.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // At n = 0.25 the fill spans 0..0.25 of the axis, or 0.75..1 when reversed, so it
            // stays attached to its start edge.
            if (Reversed) Set(ref aMin, axis, 1f - n); else Set(ref aMax, axis, n);
            fillRect.SetAnchors(aMin, aMax);
        }
        if (handleRect != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref aMin, axis, at);
            Set(ref aMax, axis, at);
            handleRect.SetAnchors(aMin, aMax);
        }
    }

    static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    RectTransform SlideArea =>
        handleRect?.Node.Parent?.GetComponent<RectTransform>() ??
        fillRect?.Node.Parent?.GetComponent<RectTransform>() ??
        RectTransform;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override bool HandlesDrag => true;

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        if (!IsInteractable) return;
        dragging = true;
        grabOffset = Vector2.Zero;
        var area = SlideArea;
        if (handleRect != null && handleRect.ContainsScreenPoint(e.Position) && area.ScreenToLocal(e.Position, out var local))
        {
            // keep where on the handle it was grabbed
            var handleCentre = Vector2.Transform(handleRect.Rect.Center, handleRect.LocalToCanvas);
            Matrix3x2.Invert(area.LocalToCanvas, out var inv);
            // Pressed at 53 with the centre at 50, the offset is 3; a drag to 63 then counts as
            // 60, so the handle does not jump under the pointer.
            grabOffset = local - Vector2.Transform(handleCentre, inv);
        }
        else DragTo(e.Position);
    }

    protected internal override void OnDrag(in PointerEvent e)
    {
        // Tested again here because the slider can stop being interactable in the middle of a
        // drag.
        if (dragging && IsInteractable) DragTo(e.Position);
    }

    protected internal override void OnPointerUp(in PointerEvent e) => dragging = false;

    protected internal override void OnDisable()
    {
        base.OnDisable();
        dragging = false;
    }

    void DragTo(Vector2 screen)
    {
        var area = SlideArea;
        if (!area.ScreenToLocal(screen, out var local)) return;
        local -= grabOffset;
        var r = area.Rect;
        // With an area from -100 and 200 wide, local x 50 gives 150 / 200 = 0.75. Positions past
        // the ends fall outside 0..1 and are clamped by NormalizedValue.
        float t = Vertical
            ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f)
            : (r.Width > 0 ? (local.X - r.X) / r.Width : 0f);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }
}
