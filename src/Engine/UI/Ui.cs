using System.Numerics;

namespace FlexRun.Engine;

/// <summary>Shorthands for building UI trees in code.</summary>
public static class Ui
{
    /// <summary>A root node with a canvas (and its rectangle).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var node = new SceneNode(name);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child UI node anchored at one point of its parent (centre by default), with that size.</summary>
    public static RectTransform CreateRect(SceneNode parent, string name, Vector2 size, Vector2? anchor = null, Vector2 position = default, Vector2? pivot = null)
    {
        var rt = new SceneNode(name, parent).AddComponent<RectTransform>();
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.SetAnchors(a, a);
        rt.Pivot = pivot ?? a;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A child UI node that fills its parent, inset on every side.</summary>
    public static RectTransform CreateStretched(SceneNode parent, string name, float inset = 0f)
    {
        var rt = new SceneNode(name, parent).AddComponent<RectTransform>();
        rt.Stretch(inset);
        return rt;
    }

    public static Image AddImage(this RectTransform rt, Color color, Sprite? sprite = null)
    {
        var image = rt.Node.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static RoundedImage AddRoundedImage(this RectTransform rt, Color fill, float radius, float outlineWidth = 0f, Color? outline = null)
    {
        var image = rt.Node.AddComponent<RoundedImage>();
        image.Color = fill;
        image.CornerRadius = radius;
        image.OutlineWidth = outlineWidth;
        if (outline is { } o) image.OutlineColor = o;
        return image;
    }

    public static TextLabel AddLabel(this RectTransform rt, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var label = rt.Node.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }
}
