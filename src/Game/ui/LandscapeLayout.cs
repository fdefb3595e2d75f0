using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// The second layout of a screen canvas, for windows wider than high. Screens are authored for the 1080 × 1920
/// portrait screen; in a landscape window the canvas fits a 1920 × 1080 screen instead (so its texts are read at
/// the size a wide window allows, not shrunk to a phone's column), and each widget registered here takes the
/// place, size and scale it has there. The layout follows the window: it switches back and forth when the window
/// is resized across square, before the canvas routes the pointer.
/// </summary>
[ExecutionOrder(-1010)]
public sealed class LandscapeLayout : Component
{
    public static readonly Vector2 Wide = new(1920, 1080);

    /// <summary>Where a rectangle sits: anchors, pivot, position, size and scale.</summary>
    public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, float Scale)
    {
        public static Place Of(RectTransform rt) =>
            new(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, rt.Node.LocalScale.X);

        /// <summary>Puts the rectangle there; <paramref name="keepX"/> leaves its horizontal position to what moves it (a slide).</summary>
        public void ApplyTo(RectTransform rt, bool keepX)
        {
            rt.SetAnchors(AnchorMin, AnchorMax);
            rt.Pivot = Pivot;
            rt.SizeDelta = Size;
            rt.AnchoredPosition = keepX ? Position with { X = rt.AnchoredPosition.X } : Position;
            rt.Node.LocalScale = new Vector3(Scale, Scale, 1f);
        }
    }

    sealed record Entry(RectTransform Rect, Place Portrait, Place Landscape, bool KeepX);

    public Canvas? canvas;
    /// <summary>The canvas' reference in a portrait window (what it was authored with).</summary>
    public Vector2 portraitReference = UiKit.Column;
    public Vector2 landscapeReference = Wide;

    readonly List<Entry> entries = new();
    readonly List<Action<bool>> shapeListeners = new();
    bool? wide;

    /// <summary>True while the landscape layout is on.</summary>
    public bool IsWide => wide == true;

    /// <summary>The layout of a screen canvas, made on first use.</summary>
    public static LandscapeLayout Of(Canvas canvas)
    {
        var layout = canvas.Node.GetComponent<LandscapeLayout>();
        if (layout != null) return layout;
        layout = canvas.Node.AddComponent(new LandscapeLayout { canvas = canvas, portraitReference = canvas.ReferenceResolution });
        return layout;
    }

    /// <summary>
    /// In landscape, <paramref name="rt"/> sits at <paramref name="position"/> from <paramref name="anchor"/> (its
    /// pivot there too; its own anchor when not given), with <paramref name="size"/> (its own when not given) and
    /// <paramref name="scale"/>. Its portrait place is the one it has now.
    /// </summary>
    public void Set(RectTransform rt, Vector2 position, Vector2? size = null, Vector2? anchor = null, float scale = 1f, bool keepX = false)
    {
        var portrait = Place.Of(rt);
        var a = anchor ?? portrait.AnchorMin;
        var landscape = anchor == null
            ? portrait with { Position = position, Size = size ?? portrait.Size, Scale = scale }
            : new Place(a, a, a, position, size ?? portrait.Size, scale);
        entries.Add(new Entry(rt, portrait, landscape, keepX));
        if (wide == true) landscape.ApplyTo(rt, keepX);
    }

    /// <summary>The same for the rectangle of a text or a picture.</summary>
    public void Set(Graphic graphic, Vector2 position, Vector2? size = null, Vector2? anchor = null, float scale = 1f) =>
        Set(graphic.Node.GetComponent<RectTransform>()!, position, size, anchor, scale);

    /// <summary>Told true when the landscape layout goes on, false when the portrait one comes back (and once at the start).</summary>
    public void OnShape(Action<bool> listener)
    {
        shapeListeners.Add(listener);
        if (wide is { } w) listener(w);
    }

    protected override void Awake() => Follow();
    protected override void OnEnable() => Follow();
    protected override void Update() => Follow();

    /// <summary>Switches to the layout of the window's shape when it changed.</summary>
    public void Follow()
    {
        var input = Host.Input;
        bool now = input.ScreenWidth > input.ScreenHeight;
        if (wide == now) return;
        wide = now;
        if (canvas != null) canvas.ReferenceResolution = now ? landscapeReference : portraitReference;
        foreach (var e in entries) (now ? e.Landscape : e.Portrait).ApplyTo(e.Rect, e.KeepX);
        foreach (var listener in shapeListeners) listener(now);
    }
}
