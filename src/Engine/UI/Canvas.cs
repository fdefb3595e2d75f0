using System.Numerics;

namespace FlexRun.Engine;

/// <summary>How a canvas turns its reference resolution into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blend between fitting the width (Match 0) and fitting the height (Match 1), logarithmically.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference rectangle fits on screen (the smaller of the two ratios).</summary>
    Shrink,
    /// <summary>The reference rectangle covers the screen (the larger of the two ratios).</summary>
    Expand,
}

/// <summary>
/// Root of a screen-space UI tree. Its rectangle covers the screen, measured in canvas units: the screen size
/// divided by <see cref="ScaleFactor"/>. The default scaling matches a 1080 × 1920 reference with
/// <see cref="CanvasScaleMode.MatchWidthOrHeight"/> and <see cref="Match"/> 0.5, the even logarithmic blend, so a
/// wider or taller window than the reference shrinks both ways by the same factor
/// (√(w/1080 · h/1920)). Canvases draw in <see cref="SortOrder"/> (higher on top); inside a canvas the
/// hierarchy order is the draw order (later siblings and children on top). A canvas below another canvas is
/// laid out and drawn as part of the outer one.
/// The first canvas to run each frame (early, before gameplay) routes the pointer through <see cref="UiEventSystem"/>.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    Vector2 referenceResolution = DefaultReferenceResolution;
    CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    float match = 0.5f;
    int screenWidth = -1, screenHeight = -1;
    bool settingsChanged = true;
    RectTransform rectTransform = null!;
    internal int screenVersion;
    internal readonly List<RectTransform> drawList = new(64);
    internal long sequenceForSort;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "reference resolution must be positive");
            referenceResolution = value; settingsChanged = true;
        }
    }

    public CanvasScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; settingsChanged = true; } }

    /// <summary>0 matches the width, 1 the height (only for <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float Match { get => match; set { match = Math.Clamp(value, 0f, 1f); settingsChanged = true; } }

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas' size in canvas units.</summary>
    public Vector2 Size { get; private set; } = DefaultReferenceResolution;

    public int ScreenWidth => screenWidth;
    public int ScreenHeight => screenHeight;

    public RectTransform RectTransform => rectTransform;

    /// <summary>The widgets of this canvas in draw order, as of the last layout.</summary>
    public IReadOnlyList<RectTransform> DrawList => drawList;

    /// <summary>True when no canvas is above this one in the hierarchy.</summary>
    public bool IsRoot => Node.Parent?.GetComponentInParent<Canvas>() == null;

    protected internal override void Awake()
    {
        rectTransform = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        UpdateScreen(Host.Input.ScreenWidth, Host.Input.ScreenHeight);
    }

    protected internal override void OnEnable() => UiSystem.Register(this);
    protected internal override void OnDisable() => UiSystem.Unregister(this);

    protected internal override void Update() => UiEventSystem.For(Host).Process();

    /// <summary>Scale for a screen of that size under the given settings.</summary>
    public static float ComputeScaleFactor(int screenWidth, int screenHeight, Vector2 reference, CanvasScaleMode mode, float match)
    {
        float rw = screenWidth / reference.X, rh = screenHeight / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Shrink => MathF.Min(rw, rh),
            CanvasScaleMode.Expand => MathF.Max(rw, rh),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(match, 0f, 1f))),
        };
    }

    /// <summary>Adopts a screen size; returns true when the scale or size changed.</summary>
    internal bool UpdateScreen(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (!settingsChanged && width == screenWidth && height == screenHeight) return false;
        settingsChanged = false;
        screenWidth = width;
        screenHeight = height;
        ScaleFactor = ComputeScaleFactor(width, height, referenceResolution, scaleMode, match);
        Size = new Vector2(width / ScaleFactor, height / ScaleFactor);
        screenVersion++;
        return true;
    }

    /// <summary>Lays out the tree for a screen of that size and rebuilds the draw list (with canvas-group alpha and flags).</summary>
    public void UpdateLayout(int width, int height)
    {
        UpdateScreen(width, height);
        drawList.Clear();
        if (rectTransform == null || !Node.ActiveInHierarchy) return;
        Walk(rectTransform, null, 1f, true, true, false, default);
    }

    void Walk(RectTransform rt, RectTransform? parent, float alpha, bool interactable, bool blocks, bool clipped, UiRect clip)
    {
        rt.RefreshSelf(parent);
        if (rt.layoutGroup is { } layout && layout.IsActiveAndEnabled)
        {
            // the group places the children and may resize this rectangle to hold them
            layout.Arrange();
            rt.RefreshSelf(parent);
        }
        var g = rt.group;
        if (g != null && g.IsActiveAndEnabled)
        {
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
        }
        rt.effectiveAlpha = alpha;
        rt.groupInteractable = interactable;
        rt.groupBlocksRaycasts = blocks;
        rt.drawIndex = drawList.Count;
        rt.clipped = clipped;
        rt.clipRect = clip;
        rt.culled = clipped && !Overlaps(rt.ScreenRect, clip);
        drawList.Add(rt);

        if (rt.mask is { } mask && mask.IsActiveAndEnabled)
        {
            // the children are clipped to this rectangle (and to the masks above it)
            var own = rt.ScreenRect;
            clip = clipped ? Intersect(clip, own) : own;
            clipped = true;
        }
        var children = rt.Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt != null) Walk(crt, rt, alpha, interactable, blocks, clipped, clip);
        }
    }

    static bool Overlaps(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    internal static UiRect Intersect(UiRect a, UiRect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return UiRect.FromMinMax(min, max);
    }
}

/// <summary>
/// Fades and gates a UI subtree: <see cref="Alpha"/> multiplies the opacity of everything below (nested groups
/// multiply), <see cref="Interactable"/> false makes the widgets below non-interactable, and
/// <see cref="BlocksRaycasts"/> false lets the pointer pass through them.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;
    RectTransform? rt;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    protected internal override void Awake() => rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
    protected internal override void OnEnable() { if (rt != null) rt.group = this; }
    protected internal override void OnDisable() { if (rt != null && rt.group == this) rt.group = null; }
}

/// <summary>The enabled canvases of the running host (per host).</summary>
public static class UiSystem
{
    sealed class State
    {
        public readonly List<Canvas> Canvases = new(), Sorted = new();
        public long Sequence;
    }

    static readonly HostLocal<State> state = new(static () => new());
    static List<Canvas> canvases => state.Value.Canvases;
    static List<Canvas> sorted => state.Value.Sorted;


    internal static void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.sequenceForSort = ++state.Value.Sequence;
        canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>
    /// The root canvases of <paramref name="host"/> in draw order (sort order, then the order they were
    /// enabled). The list is reused: read it before the next call.
    /// </summary>
    public static IReadOnlyList<Canvas> RootCanvases(GameHost host)
    {
        sorted.Clear();
        foreach (var c in canvases)
            if (c.Host == host && c.IsActiveAndEnabled && c.IsRoot) sorted.Add(c);
        // insertion sort: tiny list, stable, no allocation
        for (int i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(item, sorted[j])) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = item;
        }
        return sorted;
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.sequenceForSort < b.sequenceForSort);

    /// <summary>Lays out every root canvas of the host for a screen of that size; returns them in draw order.</summary>
    public static IReadOnlyList<Canvas> UpdateLayouts(GameHost host, int screenWidth, int screenHeight)
    {
        var list = RootCanvases(host);
        for (int i = 0; i < list.Count; i++) list[i].UpdateLayout(screenWidth, screenHeight);
        return list;
    }
}
