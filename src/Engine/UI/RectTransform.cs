using System.Numerics;

namespace FlexRun.Engine;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// Layout of a UI node inside its parent's rectangle. Anchors are fractions of the parent rectangle (0,0 its
/// bottom-left, 1,1 its top-right); <see cref="AnchoredPosition"/> places the pivot relative to the anchor
/// reference point (the anchors interpolated by the pivot); <see cref="SizeDelta"/> is the size added to the
/// distance between the anchors (with both anchors at one point it is simply the size).
/// Units are canvas units (the canvas' reference resolution), y up. The node's local scale (x, y) and its
/// rotation about z apply around the pivot and are inherited by the children; the node's local position is
/// not used by UI layout (see <see cref="LocalPosition"/>).
/// The computed values refresh lazily: every read is current, and nothing is recomputed while nothing changed.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);
    float anchoredZ;

    // what the computed values were made from
    int ownVersion, seenOwn = -1, seenPose = -1, seenParentVersion = -1, seenScreenVersion = -1;
    RectTransform? seenParent;
    Canvas? seenCanvas;

    // computed
    UiRect rect;
    Vector2 pivotPosition;
    Matrix3x2 localToCanvas = Matrix3x2.Identity;
    Canvas? canvas;
    internal int layoutVersion;

    // filled in by the canvas walk and by the widgets on this node
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal readonly List<PointerTarget> pointerTargets = new(2);
    internal float effectiveAlpha = 1f;
    internal bool groupInteractable = true;
    internal bool groupBlocksRaycasts = true;
    internal int drawIndex = -1;
    internal LayoutGroup? layoutGroup;
    internal RectMask? mask;
    // clipping by the masks above, as of the last layout: screen pixels, y up
    internal bool clipped, culled;
    internal UiRect clipRect;

    // ------------------------------------------------------------------ authored layout

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Changed(); } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Changed(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Changed(); } } }

    /// <summary>The anchored position with a z (kept for animations that tween 3D positions; z does not affect layout).</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition.X, anchoredPosition.Y, anchoredZ);
        set { anchoredZ = value.Z; AnchoredPosition = new Vector2(value.X, value.Y); }
    }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Offset of the bottom-left corner from the lower anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = sizeDelta - offset;
            AnchoredPosition = anchoredPosition + offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the top-right corner from the upper anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = sizeDelta + offset;
            AnchoredPosition = anchoredPosition + offset * pivot;
        }
    }

    /// <summary>Fills the parent rectangle, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> on one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRectSize();
        if (axis == RectAxis.Horizontal)
            SizeDelta = new Vector2(size - parentSize.X * (anchorMax.X - anchorMin.X), sizeDelta.Y);
        else
            SizeDelta = new Vector2(sizeDelta.X, size - parentSize.Y * (anchorMax.Y - anchorMin.Y));
    }

    /// <summary>Makes the rectangle this size (canvas units), keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRectSize();
        SizeDelta = size - parentSize * (anchorMax - anchorMin);
    }

    public void SetSize(float width, float height) => SetSize(new Vector2(width, height));

    // ------------------------------------------------------------------ computed

    /// <summary>The rectangle in its own frame: canvas units, equal to canvas coordinates unless this node or an ancestor is scaled or rotated.</summary>
    public UiRect Rect { get { Refresh(); return rect; } }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Maps points of <see cref="Rect"/>'s frame to canvas units (scale and rotation of this node and its ancestors).</summary>
    public Matrix3x2 LocalToCanvas { get { Refresh(); return localToCanvas; } }

    /// <summary>Maps points of <see cref="Rect"/>'s frame to screen pixels (origin bottom-left, y up).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            Refresh();
            float s = canvas?.ScaleFactor ?? 1f;
            return localToCanvas * Matrix3x2.CreateScale(s);
        }
    }

    /// <summary>The root canvas this rectangle is laid out in, or null when it is under none.</summary>
    public Canvas? Canvas { get { Refresh(); return canvas; } }

    /// <summary>The pivot's position relative to the parent's pivot, in the parent's frame; setting it moves <see cref="AnchoredPosition"/>.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            Refresh();
            var parentPivot = seenParent != null ? seenParent.pivotPosition : Vector2.Zero;
            var p = pivotPosition - parentPivot;
            return new Vector3(p.X, p.Y, anchoredZ);
        }
        set
        {
            var now = LocalPosition;
            anchoredZ = value.Z;
            AnchoredPosition = anchoredPosition + new Vector2(value.X - now.X, value.Y - now.Y);
        }
    }

    /// <summary>The four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners) => GetCorners(corners, LocalToCanvas);

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => GetCorners(corners, LocalToScreen);

    void GetCorners(Span<Vector2> corners, Matrix3x2 m)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The screen-pixel bounding box of the (possibly rotated) rectangle.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>True when the screen point (pixels, y up) lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var m = LocalToScreen;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(screenPoint, inv));
    }

    /// <summary>A screen point (pixels, y up) in this rectangle's frame; false when the node is scaled to nothing.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>True when a <see cref="RectMask"/> above clips this node (as of the last layout).</summary>
    public bool IsClipped => clipped;

    /// <summary>The screen rectangle (pixels, y up) this node is clipped to when <see cref="IsClipped"/>.</summary>
    public UiRect ClipRect => clipRect;

    /// <summary>True when this node lies wholly outside the rectangle it is clipped to: it is neither drawn nor hit.</summary>
    public bool IsCulled => culled;

    /// <summary>Bumped every time the computed rectangle or transform changed.</summary>
    public int LayoutVersion { get { Refresh(); return layoutVersion; } }

    // ------------------------------------------------------------------ computation

    void Changed() => ownVersion++;

    Vector2 ParentRectSize()
    {
        var parent = Node.Parent?.GetComponent<RectTransform>();
        if (parent != null) return parent.Rect.Size;
        var c = Node.GetComponent<Canvas>();
        return c != null ? c.Size : Vector2.Zero;
    }

    /// <summary>Brings the computed values up to date (the parent chain first); returns true when they changed.</summary>
    internal bool Refresh()
    {
        var parent = Node.Parent?.GetComponent<RectTransform>();
        parent?.Refresh();
        return RefreshSelf(parent);
    }

    /// <summary>Like <see cref="Refresh"/> when the caller has just refreshed <paramref name="parent"/> (the canvas walk).</summary>
    internal bool RefreshSelf(RectTransform? parent)
    {
        Canvas? rootCanvas = parent == null ? Node.GetComponent<Canvas>() : null;

        int pose = Node.PoseVersion;
        if (seenOwn == ownVersion && seenPose == pose && seenParent == parent && seenCanvas == rootCanvas &&
            (parent == null || seenParentVersion == parent.layoutVersion) &&
            (rootCanvas == null || seenScreenVersion == rootCanvas.screenVersion))
            return false;

        seenOwn = ownVersion;
        seenPose = pose;
        seenParent = parent;
        seenCanvas = rootCanvas;
        seenParentVersion = parent?.layoutVersion ?? -1;
        seenScreenVersion = rootCanvas?.screenVersion ?? -1;

        if (parent == null && rootCanvas != null)
        {
            // A root canvas covers the screen; its own pose is ignored.
            canvas = rootCanvas;
            rect = new UiRect(0, 0, rootCanvas.Size.X, rootCanvas.Size.Y);
            pivotPosition = rect.PointAt(pivot);
            localToCanvas = Matrix3x2.Identity;
        }
        else
        {
            UiRect parentRect = parent?.rect ?? default;
            var parentMatrix = parent?.localToCanvas ?? Matrix3x2.Identity;
            canvas = parent?.canvas;

            var pMin = parentRect.Min;
            var pSize = parentRect.Size;
            var aMin = pMin + anchorMin * pSize;
            var aMax = pMin + anchorMax * pSize;
            var size = aMax - aMin + sizeDelta;
            pivotPosition = aMin + (aMax - aMin) * pivot + anchoredPosition;
            var min = pivotPosition - size * pivot;
            rect = new UiRect(min.X, min.Y, size.X, size.Y);

            var scale = Node.LocalScale;
            float angle = ZAngle(Node.LocalRotation);
            if (scale.X == 1f && scale.Y == 1f && angle == 0f)
                localToCanvas = parentMatrix;
            else
            {
                var own = Matrix3x2.CreateTranslation(-pivotPosition) * Matrix3x2.CreateScale(scale.X, scale.Y) *
                          Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPosition);
                localToCanvas = own * parentMatrix;
            }
        }
        layoutVersion++;
        return true;
    }

    /// <summary>The rotation about z (radians, counter-clockwise on screen) of a rotation.</summary>
    internal static float ZAngle(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
    }
}
