using System.Numerics;

namespace FlexRun.Engine;

/// <summary>How a scroll view treats content dragged past its ends.</summary>
public enum ScrollMovement
{
    /// <summary>The content follows the pointer past the ends with growing resistance and springs back when let go.</summary>
    Elastic,
    /// <summary>The content stops at the ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle unless set) by
/// dragging — on the view or on the buttons in it, which hand a drag over (see <see cref="UiEventSystem"/>) — and by
/// the mouse wheel, which glides to its target. A released drag keeps its speed and slows down (inertia); content
/// past an end springs back (elastic) or stops there (clamped). Put a <see cref="RectMask"/> on the viewport to clip
/// the content, and a raycast-target graphic on it (it may be fully transparent) so drags on the gaps between
/// entries reach it. Time is real time, so a list scrolls while the game is held.
/// <para>
/// The content's rectangle is kept inside the viewport on each scrolling axis: its top edge no lower than the
/// viewport's top, its bottom no higher than the viewport's bottom (a content shorter than the view rests at the
/// top). Offsets are canvas units; <see cref="Offset"/>.Y grows as the list is scrolled down. Scrolling moves the
/// content's anchored position only, so it builds nothing and allocates nothing.
/// </para>
/// </summary>
public sealed class ScrollRect : PointerTarget
{
    public RectTransform? Content { get; set; }
    /// <summary>The visible window onto the content; the rectangle of this node when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds an elastic overshoot takes to spring back (about).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Part of the speed kept after one second of inertia.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 180f;
    /// <summary>Seconds a wheel scroll takes to glide most of the way to its target.</summary>
    public float WheelGlide { get; set; } = 0.09f;

    Vector2 velocity, wheelTarget;
    Vector2 pointerStart, contentStart;
    Vector2 lastPosition;
    bool dragging, gliding;

    RectTransform View => Viewport ?? RectTransform;

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging => dragging;

    /// <summary>Speed of the content in canvas units per second (x right, y up).</summary>
    public Vector2 Velocity => velocity;

    /// <summary>How far the content is scrolled from its rest at the top-left: x to the right, y down the list.</summary>
    public Vector2 Offset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var v = View.Rect;
            var c = ContentRect();
            return new Vector2(v.X - c.X, c.YMax - v.YMax);
        }
    }

    /// <summary>The largest <see cref="Offset"/> on each axis (zero when the content fits).</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var v = View.Rect;
            var c = ContentRect();
            return Vector2.Max(Vector2.Zero, new Vector2(c.Width - v.Width, c.Height - v.Height));
        }
    }

    /// <summary>True while the content moves by itself (inertia, spring-back or a wheel glide).</summary>
    public bool IsMoving => gliding || velocity != Vector2.Zero || OutOfBounds() != Vector2.Zero;

    /// <summary>Jumps to an offset (clamped to the ends), stopping any motion.</summary>
    public void ScrollTo(Vector2 offset)
    {
        StopMovement();
        MoveBy(Clamp(offset) - Offset);
    }

    /// <summary>Glides to an offset (clamped to the ends), as the wheel does.</summary>
    public void GlideTo(Vector2 offset)
    {
        velocity = Vector2.Zero;
        wheelTarget = Clamp(offset);
        gliding = true;
    }

    /// <summary>Scrolls as little as needed for <paramref name="child"/> (a rectangle inside the content) to be wholly in view.</summary>
    public void ScrollIntoView(RectTransform child, float margin = 0f, bool glide = false)
    {
        if (Content == null) return;
        var v = View.Rect;
        var r = BoundsIn(child);
        var target = Offset;
        if (Vertical)
        {
            if (r.YMax + margin > v.YMax) target.Y -= r.YMax + margin - v.YMax;
            else if (r.Y - margin < v.Y) target.Y += v.Y - (r.Y - margin);
        }
        if (Horizontal)
        {
            if (r.X - margin < v.X) target.X -= v.X - (r.X - margin);
            else if (r.XMax + margin > v.XMax) target.X += r.XMax + margin - v.XMax;
        }
        if (glide) GlideTo(target);
        else ScrollTo(target);
    }

    public void StopMovement()
    {
        velocity = Vector2.Zero;
        gliding = false;
    }

    // ------------------------------------------------------------------ pointer

    protected internal override bool HandlesDrag => true;

    protected internal override void OnPointerDown(in PointerEvent e) => BeginDrag(e.Position);

    // a drag handed over from a button follows the pointer from where it was pressed
    protected internal override void OnBeginDrag(in PointerEvent e) => BeginDrag(e.PressPosition);

    void BeginDrag(Vector2 from)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        StopMovement();
        dragging = true;
        pointerStart = ToViewUnits(from);
        contentStart = Content.AnchoredPosition;
        lastPosition = contentStart;
    }

    protected internal override void OnDrag(in PointerEvent e)
    {
        if (!dragging || Content == null) return;
        var delta = ToViewUnits(e.Position) - pointerStart;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var wanted = contentStart + delta;
        // where the content would be, and how far past the ends that is
        var shift = wanted - Content.AnchoredPosition;
        var over = OutOfBounds(shift);
        if (over != Vector2.Zero)
        {
            if (MovementType == ScrollMovement.Clamped) wanted += over;
            else
            {
                var size = View.Rect.Size;
                if (over.X != 0) wanted.X = wanted.X + over.X - Rubber(over.X, size.X);
                if (over.Y != 0) wanted.Y = wanted.Y + over.Y - Rubber(over.Y, size.Y);
            }
        }
        Content.AnchoredPosition = wanted;
    }

    protected internal override void OnPointerUp(in PointerEvent e) => dragging = false;

    protected internal override bool OnScroll(in PointerEvent e, Vector2 wheel)
    {
        if (Content == null || !IsActiveAndEnabled || dragging) return false;
        var max = MaxOffset;
        var delta = Vector2.Zero;
        if (Vertical && max.Y > 0) delta.Y = -wheel.Y * WheelStep;
        else if (Horizontal && max.X > 0) delta.X = -(wheel.X != 0 ? wheel.X : wheel.Y) * WheelStep;
        if (Horizontal && Vertical && wheel.X != 0 && max.X > 0) delta.X = -wheel.X * WheelStep;
        if (delta == Vector2.Zero) return true;   // nothing to scroll: the wheel stops here all the same
        var from = gliding ? wheelTarget : Offset;
        GlideTo(from + delta);
        return true;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        dragging = false;
        StopMovement();
    }

    // ------------------------------------------------------------------ motion

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var position = Content.AnchoredPosition;

        if (dragging)
        {
            if (Inertia)
            {
                var now = (position - lastPosition) / dt;
                velocity = Vector2.Lerp(velocity, now, MathF.Min(1f, dt * 10f));
            }
            lastPosition = position;
            return;
        }

        if (gliding)
        {
            var offset = Offset;
            var step = (wheelTarget - offset) * (1f - MathF.Exp(-dt / MathF.Max(WheelGlide, 1e-3f)));
            if ((wheelTarget - offset).LengthSquared() < 0.25f) { step = wheelTarget - offset; gliding = false; }
            MoveBy(step);
            lastPosition = Content.AnchoredPosition;
            return;
        }

        var over = OutOfBounds();
        if (over != Vector2.Zero || velocity != Vector2.Zero)
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? over.X : over.Y;
                float p = axis == 0 ? position.X : position.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == ScrollMovement.Elastic && o != 0f)
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                Content.AnchoredPosition = position;
                var clamp = OutOfBounds();
                position += clamp;
                if (clamp.X != 0) velocity.X = 0;
                if (clamp.Y != 0) velocity.Y = 0;
            }
            Content.AnchoredPosition = position;
            // the spring ends exactly at the edge
            var left = OutOfBounds();
            if (MovementType == ScrollMovement.Elastic && left != Vector2.Zero && left.LengthSquared() < 0.01f && velocity.LengthSquared() < 1f)
            {
                Content.AnchoredPosition = position + left;
                velocity = Vector2.Zero;
            }
        }
        lastPosition = Content.AnchoredPosition;
    }

    // ------------------------------------------------------------------ geometry

    Vector2 ToViewUnits(Vector2 screen)
    {
        var parent = Content?.Node.Parent?.GetComponent<RectTransform>() ?? View;
        return parent.ScreenToLocal(screen, out var local) ? local : Vector2.Zero;
    }

    UiRect ContentRect() => BoundsIn(Content!);

    /// <summary>The rectangle of <paramref name="rt"/> in the viewport's frame.</summary>
    UiRect BoundsIn(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        var view = View;
        if (Matrix3x2.Invert(view.LocalToCanvas, out var inv))
            for (int i = 0; i < 4; i++) c[i] = Vector2.Transform(c[i], inv);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UiRect.FromMinMax(min, max);
    }

    Vector2 Clamp(Vector2 offset)
    {
        var max = MaxOffset;
        return new Vector2(Horizontal ? Math.Clamp(offset.X, 0f, max.X) : Offset.X, Vertical ? Math.Clamp(offset.Y, 0f, max.Y) : Offset.Y);
    }

    /// <summary>Moves the content so that the offset changes by <paramref name="delta"/>.</summary>
    void MoveBy(Vector2 delta)
    {
        if (Content == null || delta == Vector2.Zero) return;
        // offset x grows as the content moves left, offset y as it moves up
        Content.AnchoredPosition += new Vector2(-delta.X, delta.Y) * ParentToContentScale();
    }

    /// <summary>Anchored-position units per viewport unit (1 unless the content's parent is scaled against the viewport).</summary>
    Vector2 ParentToContentScale()
    {
        var parent = Content!.Node.Parent?.GetComponent<RectTransform>();
        if (parent == null || parent == View) return Vector2.One;
        var a = parent.LocalToCanvas;
        var b = View.LocalToCanvas;
        float sx = new Vector2(a.M11, a.M12).Length(), sy = new Vector2(a.M21, a.M22).Length();
        float vx = new Vector2(b.M11, b.M12).Length(), vy = new Vector2(b.M21, b.M22).Length();
        return new Vector2(sx > 0 ? vx / sx : 1f, sy > 0 ? vy / sy : 1f);
    }

    Vector2 OutOfBounds() => OutOfBounds(Vector2.Zero);

    /// <summary>The move that would bring the content (shifted by <paramref name="shift"/>) back inside the ends, on the scrolling axes.</summary>
    Vector2 OutOfBounds(Vector2 shift)
    {
        if (Content == null) return Vector2.Zero;
        var v = View.Rect;
        var c = ContentRect();
        c = new UiRect(c.X + shift.X, c.Y + shift.Y, c.Width, c.Height);
        var fix = Vector2.Zero;
        if (Horizontal)
        {
            if (c.Width <= v.Width || c.X > v.X) fix.X = v.X - c.X;              // rests at the left
            else if (c.XMax < v.XMax) fix.X = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height || c.YMax < v.YMax) fix.Y = v.YMax - c.YMax;   // rests at the top
            else if (c.Y > v.Y) fix.Y = v.Y - c.Y;
        }
        if (MathF.Abs(fix.X) < 1e-3f) fix.X = 0f;
        if (MathF.Abs(fix.Y) < 1e-3f) fix.Y = 0f;
        return fix * ParentToContentScale();
    }

    /// <summary>The visible part of an overshoot of <paramref name="overStretching"/> (growing ever slower).</summary>
    static float Rubber(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * MathF.Max(viewSize, 1f) * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
