using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// Routes the pointer to the UI once per frame, early (the first canvas to update calls it): lays the canvases
/// out, finds the topmost raycast-target graphic under the pointer (canvases by sort order, inside a canvas
/// the last drawn on top), and delivers enter / exit, down, drag, up and click to the pointer targets of that
/// graphic's node or its nearest ancestor that has some. A click is a press and a release on the same target;
/// a press and release latched into one frame still click once. A press on a widget that does not follow drags
/// (a button) that moves further than <see cref="DragThreshold"/> becomes a drag of its nearest ancestor that does
/// (a scroll view): the widget is released without a click and the ancestor gets the drag. The mouse wheel goes to
/// the first widget under the pointer, or above it, that takes it. Masks clip the pointer as they clip drawing.
/// Gameplay reads <see cref="IsPointerOverUi"/> to ignore touches meant for the UI.
/// </summary>
public sealed class UiEventSystem
{
    static readonly HostLocal<UiEventSystem?> system = new();
    static UiEventSystem? current { get => system.Value; set => system.Value = value; }

    /// <summary>How far (canvas units) a press on a button may move before it becomes a drag of the list around it.</summary>
    public const float DragThreshold = 24f;


    readonly GameHost host;
    readonly List<PointerTarget> scratch = new(4);
    long lastFrame = -1;
    RectTransform? hovered, pressed;
    Vector2 lastPosition, pressPosition;
    float hitScale = 1f;
    bool overUi, uiPress, handedOver;

    UiEventSystem(GameHost host) => this.host = host;

    /// <summary>The event system of <paramref name="host"/> (one per host).</summary>
    public static UiEventSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (current == null || current.host != host) current = new UiEventSystem(host);
        return current;
    }

    /// <summary>The running host's event system, if any canvas made one.</summary>
    public static UiEventSystem? Current => current != null && current.host == GameHost.Current ? current : null;

    /// <summary>
    /// True this frame when the pointer is over a raycast-target UI graphic, or a press that began over the UI
    /// is held or was released this frame.
    /// </summary>
    public static bool IsPointerOverUi => Current is { } es && es.overUi && es.lastFrame == Time.FrameCount;

    /// <summary>The graphic under the pointer this frame.</summary>
    public Graphic? HitGraphic { get; private set; }

    /// <summary>The node receiving hover, or null.</summary>
    public RectTransform? Hovered => hovered;

    /// <summary>The node pressed and not yet released, or null.</summary>
    public RectTransform? Pressed => pressed;

    public bool PointerOverUi => overUi;

    /// <summary>Runs the frame's routing (once per frame; later calls in the same frame do nothing).</summary>
    public void Process()
    {
        long frame = Time.FrameCount;
        if (frame == lastFrame) return;
        lastFrame = frame;

        var input = host.Input;
        var canvases = UiSystem.UpdateLayouts(host, input.ScreenWidth, input.ScreenHeight);
        var position = input.PointerPosition;
        var hit = Raycast(canvases, position);
        HitGraphic = hit;
        var target = TargetOf(hit);
        if (pressed != null && !IsLive(pressed)) pressed = null;
        if (hovered != null && !IsLive(hovered)) hovered = null;

        if (target != hovered)
        {
            var old = hovered;
            hovered = target;
            if (old != null) Send(old, Kind.Exit, position);
            if (target != null) Send(target, Kind.Enter, position);
        }

        bool released = false;
        if (input.PointerDown && input.PointerUp)
        {
            // both edges latched into one frame: held now means the release came first
            if (input.PointerHeld) { released = Release(position, target); Press(position, target); }
            else { Press(position, target); released = Release(position, target); }
        }
        else if (input.PointerDown) Press(position, target);
        else if (input.PointerUp) released = Release(position, target);
        else if (pressed != null)
        {
            if (!input.PointerHeld) released = Release(position, target);   // the release was lost
            else if (position != lastPosition)
            {
                if (!handedOver && Vector2.Distance(position, pressPosition) > DragThreshold * hitScale) HandOverDrag(position);
                Send(pressed, Kind.Drag, position);
            }
        }
        if (input.ScrollDelta != Vector2.Zero && hit != null) Wheel(hit, position, input.ScrollDelta);

        // a press that began over the UI belongs to it until released, wherever the pointer goes
        bool uiReleased = false;
        if (input.PointerUp && (uiPress || (input.PointerDown && !input.PointerHeld && hit != null))) uiReleased = true;
        if (input.PointerDown) uiPress = hit != null;
        if (!input.PointerHeld) uiPress = false;
        overUi = hit != null || pressed != null || released || uiReleased || uiPress;
        lastPosition = position;
    }

    void Press(Vector2 position, RectTransform? target)
    {
        if (pressed != null) Release(position, target);
        pressPosition = position;
        lastPosition = position;
        pressed = target;
        handedOver = false;
        if (target != null) Send(target, Kind.Down, position);
    }

    /// <summary>A press on a widget that does not follow drags is given to the nearest ancestor that does.</summary>
    void HandOverDrag(Vector2 position)
    {
        handedOver = true;
        if (pressed == null || FollowsDrags(pressed)) return;
        for (var n = pressed.Node.Parent; n != null; n = n.Parent)
        {
            var rt = n.GetComponent<RectTransform>();
            if (rt == null) return;
            if (!FollowsDrags(rt)) continue;
            var old = pressed;
            pressed = rt;
            Send(old, Kind.Up, position);
            Send(rt, Kind.BeginDrag, position);
            return;
        }
    }

    static bool FollowsDrags(RectTransform rt)
    {
        var targets = rt.pointerTargets;
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].HandlesDrag && targets[i].IsActiveAndEnabled) return true;
        return false;
    }

    void Wheel(Graphic hit, Vector2 position, Vector2 wheel)
    {
        var e = new PointerEvent(position, Vector2.Zero, pressPosition, hitScale);
        for (var n = hit.Node; n != null; n = n.Parent)
        {
            var rt = n.GetComponent<RectTransform>();
            if (rt == null) return;
            var targets = rt.pointerTargets;
            for (int i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                if (!t.IsActiveAndEnabled) continue;
                try
                {
                    if (t.OnScroll(e, wheel)) return;
                }
                catch (Exception ex) when (host.HandleException(t, "OnScroll", ex)) { return; }
            }
        }
    }

    /// <summary>Returns true when a UI press ended.</summary>
    bool Release(Vector2 position, RectTransform? target)
    {
        var p = pressed;
        if (p == null) return false;
        pressed = null;
        Send(p, Kind.Up, position);
        if (p == target) Send(p, Kind.Click, position);
        return true;
    }

    static bool IsLive(RectTransform rt) => !rt.IsDestroyed && rt.Node.ActiveInHierarchy && rt.pointerTargets.Count > 0;

    Graphic? Raycast(IReadOnlyList<Canvas> canvases, Vector2 position)
    {
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var list = canvases[c].drawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var rt = list[i];
                var g = rt.graphic;
                if (g == null || !g.RaycastTarget || !rt.groupBlocksRaycasts || !g.IsActiveAndEnabled) continue;
                if (rt.clipped && (rt.culled || !rt.clipRect.Contains(position))) continue;
                if (g.HitTest(position))
                {
                    hitScale = canvases[c].ScaleFactor;
                    return g;
                }
            }
        }
        return null;
    }

    static RectTransform? TargetOf(Graphic? hit)
    {
        if (hit == null) return null;
        for (var n = hit.Node; n != null; n = n.Parent)
        {
            var rt = n.GetComponent<RectTransform>();
            if (rt == null) return null;
            if (rt.pointerTargets.Count > 0) return rt;
        }
        return null;
    }

    enum Kind { Enter, Exit, Down, Up, Click, Drag, BeginDrag }

    void Send(RectTransform rt, Kind kind, Vector2 position)
    {
        var e = new PointerEvent(position, position - lastPosition, pressPosition, hitScale);
        scratch.Clear();
        scratch.AddRange(rt.pointerTargets);
        foreach (var t in scratch)
        {
            if (!t.IsActiveAndEnabled && kind != Kind.Exit && kind != Kind.Up) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: t.IsHovered = true; t.OnPointerEnter(e); break;
                    case Kind.Exit: t.IsHovered = false; t.OnPointerExit(e); break;
                    case Kind.Down: t.IsPressed = true; t.OnPointerDown(e); break;
                    case Kind.Up: t.IsPressed = false; t.OnPointerUp(e); break;
                    case Kind.Click: t.OnPointerClick(e); break;
                    case Kind.Drag: t.OnDrag(e); break;
                    case Kind.BeginDrag:
                        if (!t.HandlesDrag) break;
                        t.IsPressed = true;
                        t.OnBeginDrag(e);
                        break;
                }
            }
            catch (Exception ex) when (host.HandleException(t, "On" + kind, ex)) { }
        }
        scratch.Clear();
        if (kind == Kind.Drag) lastPosition = position;
    }
}
