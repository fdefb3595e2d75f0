using System.Numerics;

namespace FlexRun.Engine;

/// <summary>Space kept free inside a rectangle, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its node (the ones with a rectangle) inside the node's rectangle, from the top,
/// every time the canvas is laid out: each child gets anchors at the top-left corner and its place and size from
/// the group. With <see cref="FitHeightToContent"/> the node's own height follows the content (a scroll view's
/// content grows with its entries). Arranging allocates nothing and changes nothing when nothing moved.
/// </summary>
public abstract class LayoutGroup : Component
{
    RectTransform rt = null!;

    public Padding Padding { get; set; }
    /// <summary>Gap between neighbouring cells: x between columns, y between rows.</summary>
    public Vector2 Spacing { get; set; }
    /// <summary>Makes the node's height the height of its content (padding included), keeping its anchors and top edge when the pivot is at the top.</summary>
    public bool FitHeightToContent { get; set; }

    public RectTransform RectTransform => rt;

    /// <summary>Height the content needs at the node's present width, as of the last arrangement.</summary>
    public float ContentHeight { get; private set; }

    protected internal override void Awake() => rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
    protected internal override void OnEnable() => rt.layoutGroup = this;
    protected internal override void OnDisable() { if (rt.layoutGroup == this) rt.layoutGroup = null; }

    /// <summary>Places the children now (the canvas does it on every layout).</summary>
    public void Arrange()
    {
        var own = rt.Rect;
        ContentHeight = Place(own.Width);
        if (FitHeightToContent && MathF.Abs(own.Height - ContentHeight) > 0.001f) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, ContentHeight);
    }

    /// <summary>Places the children for a rectangle of that width; returns the height of the content.</summary>
    protected abstract float Place(float width);

    /// <summary>Puts a child's rectangle at (x, y) from the top-left corner of the node, with that size.</summary>
    protected static void Put(RectTransform child, float x, float yFromTop, Vector2 size)
    {
        child.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        var pivot = child.Pivot;
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + size.X * pivot.X, -(yFromTop + size.Y * (1f - pivot.Y)));
    }

    /// <summary>The i-th active child with a rectangle, walking the children from <paramref name="start"/>; null past the last.</summary>
    protected RectTransform? NextChild(ref int start)
    {
        var children = Node.Children;
        while (start < children.Count)
        {
            var c = children[start++];
            if (c.ActiveSelf && c.GetComponent<RectTransform>() is { } crt) return crt;
        }
        return null;
    }
}

/// <summary>
/// A grid of equal cells filled left to right, then top to bottom. <see cref="Columns"/> 0 fits as many columns
/// as the width allows (at least one); the rows are centred across the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 cellSize = new(100, 100);
    int columns;

    public Vector2 CellSize
    {
        get => cellSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "cells must have a positive size");
            cellSize = value;
        }
    }

    /// <summary>Number of columns; 0: as many as fit.</summary>
    public int Columns { get => columns; set => columns = Math.Max(0, value); }

    /// <summary>Columns used at the last arrangement.</summary>
    public int ColumnCount { get; private set; } = 1;

    /// <summary>The columns a width holds.</summary>
    public int ColumnsFor(float width)
    {
        if (columns > 0) return columns;
        float inner = width - Padding.Horizontal;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (cellSize.X + Spacing.X) + 1e-4f));
    }

    protected override float Place(float width)
    {
        int cols = ColumnsFor(width);
        ColumnCount = cols;
        float block = cols * cellSize.X + (cols - 1) * Spacing.X;
        float left = Padding.Left + MathF.Max(0f, (width - Padding.Horizontal - block) * 0.5f);
        int k = 0, cursor = 0;
        for (var child = NextChild(ref cursor); child != null; child = NextChild(ref cursor), k++)
        {
            int row = k / cols, col = k % cols;
            Put(child, left + col * (cellSize.X + Spacing.X), Padding.Top + row * (cellSize.Y + Spacing.Y), cellSize);
        }
        int rows = (k + cols - 1) / cols;
        return Padding.Vertical + (rows > 0 ? rows * cellSize.Y + (rows - 1) * Spacing.Y : 0f);
    }
}

/// <summary>
/// A column of children from the top, each as tall as its own rectangle and as wide as the node (padding
/// excluded), <see cref="LayoutGroup.Spacing"/>.Y apart.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override float Place(float width)
    {
        float inner = MathF.Max(0f, width - Padding.Horizontal);
        float y = Padding.Top;
        int cursor = 0, n = 0;
        for (var child = NextChild(ref cursor); child != null; child = NextChild(ref cursor), n++)
        {
            if (n > 0) y += Spacing.Y;
            float h = child.AnchorMin.Y == child.AnchorMax.Y ? child.SizeDelta.Y : child.Height;
            Put(child, Padding.Left, y, new Vector2(inner, h));
            y += h;
        }
        return y + Padding.Bottom;
    }
}
