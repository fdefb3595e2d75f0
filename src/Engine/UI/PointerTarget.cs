using System.Numerics;

namespace FlexRun.Engine;

/// <summary>One pointer event as UI components see it. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, float CanvasScale)
{
    /// <summary><see cref="Delta"/> in canvas units.</summary>
    public Vector2 CanvasDelta => CanvasScale > 0 ? Delta / CanvasScale : Delta;
}

/// <summary>
/// Base of the components that receive pointer events. The event system hits the topmost raycast-target
/// graphic under the pointer, then delivers to the pointer targets on that node or, when it has none, on its
/// nearest ancestor that has some. Drags and the release go to the node that was pressed.
/// </summary>
public abstract class PointerTarget : Component
{
    RectTransform rt = null!;

    public RectTransform RectTransform => rt;

    /// <summary>True while the pointer is over this target (or over a widget that routes to it).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True from a press on this target until the release.</summary>
    public bool IsPressed { get; internal set; }

    protected internal override void Awake() => rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
    protected internal override void OnEnable() { if (!rt.pointerTargets.Contains(this)) rt.pointerTargets.Add(this); }

    protected internal override void OnDisable()
    {
        rt.pointerTargets.Remove(this);
        IsHovered = IsPressed = false;
    }

    /// <summary>
    /// True for targets that follow drags themselves (sliders, scroll views). A press on a target without it that
    /// turns into a drag is handed over to its nearest ancestor with it (a button in a list lets the list scroll).
    /// </summary>
    protected internal virtual bool HandlesDrag => false;

    protected internal virtual void OnPointerEnter(in PointerEvent e) { }
    protected internal virtual void OnPointerExit(in PointerEvent e) { }
    protected internal virtual void OnPointerDown(in PointerEvent e) { }
    protected internal virtual void OnPointerUp(in PointerEvent e) { }
    protected internal virtual void OnPointerClick(in PointerEvent e) { }
    protected internal virtual void OnDrag(in PointerEvent e) { }
    /// <summary>A drag that began on a widget below was handed over to this target; the press is now this target's.</summary>
    protected internal virtual void OnBeginDrag(in PointerEvent e) { }
    /// <summary>The mouse wheel turned over this target or a widget below it (<paramref name="wheel"/>: notches, y up); true when taken.</summary>
    protected internal virtual bool OnScroll(in PointerEvent e, Vector2 wheel) => false;
}

/// <summary>Pointer events of a widget as wired events, for drag-driven UI.</summary>
public sealed class PointerHandler : PointerTarget
{
    public WiredEvent<PointerEvent> PointerDown { get; } = new();
    public WiredEvent<PointerEvent> PointerUp { get; } = new();
    public WiredEvent<PointerEvent> Click { get; } = new();
    public WiredEvent<PointerEvent> Drag { get; } = new();
    public WiredEvent<PointerEvent> PointerEnter { get; } = new();
    public WiredEvent<PointerEvent> PointerExit { get; } = new();

    protected internal override bool HandlesDrag => true;
    protected internal override void OnPointerDown(in PointerEvent e) => PointerDown.Invoke(e);
    protected internal override void OnPointerUp(in PointerEvent e) => PointerUp.Invoke(e);
    protected internal override void OnPointerClick(in PointerEvent e) => Click.Invoke(e);
    protected internal override void OnDrag(in PointerEvent e) => Drag.Invoke(e);
    protected internal override void OnPointerEnter(in PointerEvent e) => PointerEnter.Invoke(e);
    protected internal override void OnPointerExit(in PointerEvent e) => PointerExit.Invoke(e);
}
