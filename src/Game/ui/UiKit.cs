using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// The game's look for screen widgets: palette, the screen every panel is laid out in, and builders for labels,
/// panels, buttons and bars. Screens are authored for a 1080 × 1920 portrait screen; the canvas scales that whole
/// into any window, and the screen's rectangle then takes the whole window: in a landscape (or a taller) window it
/// is wider (or taller) than 1080 × 1920, so what is anchored to an edge or a corner (the cash, the level, the pause
/// and sound buttons) goes to the window's edges and corners and what is centred stays centred. Nothing is
/// clipped or stretched.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Column = new(1080, 1920);

    public static readonly Color Ink = Color.FromHex("#FFFFFF");
    public static readonly Color Outline = Color.FromHex("#1B1F3B");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Green = Color.FromHex("#2FCB6A");
    public static readonly Color Red = Color.FromHex("#FF4F5E");
    public static readonly Color Blue = Color.FromHex("#3C8CFF");
    public static readonly Color Orange = Color.FromHex("#FF8A2A");
    public static readonly Color Purple = Color.FromHex("#9B5CFF");
    public static readonly Color Muted = Color.FromHex("#B8C0E0");
    /// <summary>Panels and sheets are opaque: nothing of the screen under them reads through.</summary>
    public static readonly Color PanelFill = new(0.06f, 0.08f, 0.17f, 1f);
    /// <summary>The face of the small pills on the playing screen (cash, pause, sound): opaque over clouds and sky.</summary>
    public static readonly Color PillFill = new(0.07f, 0.09f, 0.19f, 1f);
    public static readonly Color PillEdge = new(1f, 1f, 1f, 0.3f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.18f);
    public static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.55f);

    /// <summary>Brighter under the pointer, darker while pressed, dimmed when it cannot be pressed.</summary>
    public static readonly ColorBlock ButtonColors = new(
        Color.White, new Color(1.16f, 1.16f, 1.16f), new Color(0.72f, 0.72f, 0.72f), new Color(0.55f, 0.55f, 0.6f, 0.65f), 0.08f);

    static Sprite? coin;

    /// <summary>The cash icon (sprite 0 of <see cref="Icons"/>).</summary>
    public static Sprite Coin => coin ??= SpriteFactory.Coin();

    static SpriteAsset? icons;

    /// <summary>The inline sprites of labels: 0 the cash icon.</summary>
    public static SpriteAsset Icons => icons ??= new SpriteAsset("ui-icons", Coin);

    /// <summary>
    /// A screen canvas that fits the 1080 × 1920 layout into the window, and the rectangle screens lay their widgets
    /// out in: the whole window (at least 1080 × 1920 canvas units, more along the window's longer side).
    /// </summary>
    public static (Canvas Canvas, RectTransform Column) CreateScreen(string name, int sortOrder)
    {
        var canvas = ScreenCanvas(name, sortOrder);
        var column = Ui.CreateStretched(canvas.Node, "Column");
        return (canvas, column);
    }

    /// <summary>A canvas that fits the portrait column whole into the window (its centre is the screen's centre).</summary>
    public static Canvas ScreenCanvas(string name, int sortOrder)
    {
        var canvas = Ui.CreateCanvas(name, sortOrder);
        canvas.ScaleMode = CanvasScaleMode.Shrink;
        return canvas;
    }

    /// <summary>A label with the game's outline.</summary>
    public static TextLabel Label(SceneNode parent, string name, Vector2 size, Vector2 anchor, Vector2 position, string text, float fontSize,
        Color? color = null, float outline = 6f, TextAlignment alignment = TextAlignment.Center)
    {
        var label = Ui.CreateRect(parent, name, size, anchor, position).AddLabel(text, fontSize, color ?? Ink, alignment);
        label.OutlineWidth = outline;
        label.OutlineColor = Outline;
        label.SpriteAsset = Icons;
        return label;
    }

    /// <summary>A rounded, translucent dark panel.</summary>
    public static RectTransform Panel(SceneNode parent, string name, Vector2 size, Vector2 anchor, Vector2 position, float radius = 48f)
    {
        var rt = Ui.CreateRect(parent, name, size, anchor, position);
        rt.AddRoundedImage(PanelFill, radius, 4f, PanelEdge);
        return rt;
    }

    /// <summary>A rounded button with a caption; its graphic takes the hover and press tints.</summary>
    public static Button Button(SceneNode parent, string name, Vector2 size, Vector2 anchor, Vector2 position, Color color, string caption,
        float fontSize = 72f)
    {
        var rt = Ui.CreateRect(parent, name, size, anchor, position);
        var face = rt.AddRoundedImage(color, MathF.Min(size.Y * 0.5f, 60f), 6f, Outline);
        var button = rt.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = ButtonColors;
        var label = Label(rt.Node, "Caption", size - new Vector2(40, 16), new Vector2(0.5f, 0.5f), Vector2.Zero, caption, fontSize);
        label.AutoSize = true;
        label.MinFontSize = fontSize * 0.5f;
        label.MaxFontSize = fontSize;
        label.WordWrap = false;
        return button;
    }

    /// <summary>A rounded bar: the dark track and the coloured fill (filled from the left).</summary>
    public static (RoundedImage Track, RoundedImage Fill) Bar(SceneNode parent, string name, Vector2 size, Vector2 anchor, Vector2 position, Color fill)
    {
        var rt = Ui.CreateRect(parent, name, size, anchor, position);
        var track = rt.AddRoundedImage(new Color(0f, 0f, 0f, 0.5f), size.Y * 0.5f, 4f, new Color(1f, 1f, 1f, 0.35f));
        float inset = MathF.Max(4f, size.Y * 0.14f);
        var f = Ui.CreateStretched(rt.Node, "Fill", inset).AddRoundedImage(fill, size.Y * 0.5f - inset);
        f.FillAmount = 0f;
        return (track, f);
    }

    /// <summary>A full-screen rectangle (the whole canvas, margins included).</summary>
    public static RectTransform FullScreen(SceneNode canvasNode, string name, Color color)
    {
        var rt = Ui.CreateStretched(canvasNode, name);
        rt.AddImage(color);
        return rt;
    }
}
