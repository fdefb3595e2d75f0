using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.UI;

public sealed class PointerRoutingTests
{
    [Fact]
    public void Topmost_widget_gets_the_click_within_a_canvas_and_across_sort_orders()
    {
        using var f = new UiFixture(540, 960);
        var below = f.Button("Below", new Vector2(300, 300));
        var above = f.Button("Above", new Vector2(200, 200));   // later sibling: drawn on top
        int belowClicks = 0, aboveClicks = 0, overlayClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);
        f.Frame();

        var centre = UiFixture.CentreOf(above.RectTransform);
        f.Tap(centre);
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        // the edge of the lower button, outside the upper one
        f.Tap(centre + new Vector2(0, 65));
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        // canvases stack by sort order, whatever order they were made in
        var overlay = Ui.CreateCanvas("Overlay", sortOrder: 5);
        var overlayButton = f.Button("Overlay Button", new Vector2(100, 100), parent: overlay.Node);
        overlayButton.OnClick.AddListener(() => overlayClicks++);
        f.Canvas.SortOrder = 10;
        f.Frame();
        f.Tap(centre);
        Assert.Equal((1, 2, 0), (belowClicks, aboveClicks, overlayClicks));
        f.Canvas.SortOrder = 0;
        f.Frame();
        f.Tap(centre);
        Assert.Equal((1, 2, 1), (belowClicks, aboveClicks, overlayClicks));
    }

    [Fact]
    public void Quick_tap_clicks_once_and_a_release_elsewhere_does_not_click()
    {
        using var f = new UiFixture();
        var a = f.Button("A", new Vector2(200, 200), new Vector2(-300, 0));
        var b = f.Button("B", new Vector2(200, 200), new Vector2(300, 0));
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        f.Frame();
        var pa = UiFixture.CentreOf(a.RectTransform);

        f.Tap(pa);
        f.Frame(3);
        Assert.Equal(1, clicks);

        f.Input.PressPointer(pa);
        f.Frame();
        Assert.True(a.IsPressed);
        f.Input.ReleasePointer(UiFixture.CentreOf(b.RectTransform));
        f.Frame();
        Assert.Equal(1, clicks);
        Assert.False(a.IsPressed);

        // press, drag off and back on, release: still a click
        f.Input.PressPointer(pa);
        f.Frame();
        f.Input.MovePointer(new Vector2(5, 5));
        f.Frame();
        f.Input.ReleasePointer(pa);
        f.Frame();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Groups_and_interactable_flags_gate_the_pointer()
    {
        using var f = new UiFixture();
        var back = f.Button("Back", new Vector2(400, 400));
        var cover = f.Panel("Cover", new Vector2(400, 400));
        var group = cover.Node.AddComponent<CanvasGroup>();
        int clicks = 0;
        back.OnClick.AddListener(() => clicks++);
        f.Frame();
        var p = UiFixture.CentreOf(back.RectTransform);

        f.Tap(p);
        Assert.Equal(0, clicks);                      // the cover's image blocks
        Assert.True(UiEventSystem.IsPointerOverUi);

        group.BlocksRaycasts = false;
        f.Tap(p);
        Assert.Equal(1, clicks);                      // passes through

        var backGroup = back.Node.AddComponent<CanvasGroup>();
        backGroup.Interactable = false;
        f.Tap(p);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, back.State);
        Assert.True(UiEventSystem.IsPointerOverUi);   // a disabled button still takes the touch

        backGroup.Interactable = true;
        back.Interactable = false;
        f.Tap(p);
        Assert.Equal(1, clicks);
        back.Interactable = true;
        f.Tap(p);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Pointer_over_ui_covers_hover_and_presses_that_began_on_the_ui()
    {
        using var f = new UiFixture();
        var panel = f.Panel("Panel", new Vector2(200, 200));
        var label = Ui.CreateRect(f.Canvas.Node, "Label", new Vector2(600, 600)).AddLabel("HUD", 40, Color.White);
        f.Frame();
        var inside = UiFixture.CentreOf(panel);
        var outside = new Vector2(40, 40);

        f.Input.MovePointer(inside);
        f.Frame();
        Assert.True(UiEventSystem.IsPointerOverUi);
        f.Input.MovePointer(outside);
        f.Frame();
        Assert.False(UiEventSystem.IsPointerOverUi);
        f.Input.MovePointer(inside + new Vector2(250, 0));   // over the label only: labels do not take touches
        f.Frame();
        Assert.False(UiEventSystem.IsPointerOverUi);
        Assert.False(label.RaycastTarget);

        f.Input.PressPointer(inside);
        f.Frame();
        f.Input.MovePointer(outside);
        f.Frame();
        Assert.True(UiEventSystem.IsPointerOverUi);     // the press belongs to the UI
        f.Input.ReleasePointer(outside);
        f.Frame();
        Assert.True(UiEventSystem.IsPointerOverUi);     // and so does its release
        f.Frame();
        Assert.False(UiEventSystem.IsPointerOverUi);

        f.Input.PressPointer(outside);                  // a gameplay press stays gameplay
        f.Frame();
        f.Input.MovePointer(inside);
        f.Frame();
        Assert.True(UiEventSystem.IsPointerOverUi);     // hovering the panel
        f.Input.MovePointer(outside);
        f.Frame();
        Assert.False(UiEventSystem.IsPointerOverUi);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_rounds_whole_numbers()
    {
        using var f = new UiFixture();
        var rt = Ui.CreateRect(f.Canvas.Node, "Slider", new Vector2(800, 80));
        rt.AddImage(Color.Gray);
        var fill = Ui.CreateStretched(rt.Node, "Fill");
        var handleArea = Ui.CreateStretched(rt.Node, "Handle Area");
        var handle = Ui.CreateRect(handleArea.Node, "Handle", new Vector2(40, 0));
        handle.AddImage(Color.White);
        var slider = rt.Node.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        f.Frame();

        var r = rt.ScreenRect;
        Vector2 At(float t) => new(r.X + r.Width * t, r.Center.Y);

        f.Input.PressPointer(At(0.25f));
        f.Frame();
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(0.25f, fill.AnchorMax.X, 3);
        Assert.Equal(0.25f, handle.AnchorMin.X, 3);
        f.Input.MovePointer(At(0.75f));
        f.Frame();
        Assert.Equal(0.75f, slider.Value, 3);
        f.Input.MovePointer(At(1.4f));    // past the end clamps
        f.Frame();
        Assert.Equal(1f, slider.Value);
        f.Input.ReleasePointer();
        f.Frame();
        f.Input.MovePointer(At(0.1f));
        f.Frame();
        Assert.Equal(1f, slider.Value);   // no longer dragging
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen.Select(v => MathF.Round(v, 3)));

        // grabbing the handle keeps the offset instead of jumping
        slider.Value = 0.5f;
        f.Frame();
        var handleCentre = UiFixture.CentreOf(handle);
        f.Input.PressPointer(handleCentre + new Vector2(10, 0));
        f.Frame();
        Assert.Equal(0.5f, slider.Value, 3);
        f.Input.ReleasePointer();
        f.Frame();

        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        f.Tap(At(0.33f));
        Assert.Equal(3f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_graphic()
    {
        using var f = new UiFixture();
        var rt = f.Panel("Toggle", new Vector2(100, 100));
        var check = Ui.CreateStretched(rt.Node, "Check").AddImage(Color.Green);
        var toggle = rt.Node.AddComponent<Toggle>();
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        f.Frame();
        Assert.False(check.Enabled);

        f.Tap(UiFixture.CentreOf(rt));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        f.Tap(UiFixture.CentreOf(rt));
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Pointer_handler_gets_down_drag_up_with_deltas_and_events_reach_the_nearest_handler_above()
    {
        using var f = new UiFixture(540, 960);
        var parent = Ui.CreateRect(f.Canvas.Node, "Pad", new Vector2(600, 600));
        var handler = parent.Node.AddComponent<PointerHandler>();
        var face = f.Panel("Face", new Vector2(400, 400), parent: parent.Node);   // no handler: routes up
        var log = new List<string>();
        handler.PointerDown.AddListener(e => log.Add("down"));
        handler.Drag.AddListener(e => log.Add($"drag {e.Delta.X:0} {e.CanvasDelta.X:0}"));
        handler.PointerUp.AddListener(e => log.Add("up"));
        handler.Click.AddListener(e => log.Add("click"));
        f.Frame();

        var p = UiFixture.CentreOf(face);
        f.Input.PressPointer(p);
        f.Frame();
        f.Input.MovePointer(p + new Vector2(30, 0));
        f.Frame();
        f.Input.MovePointer(p + new Vector2(-250, 0));   // off the widget: the drag stays with it
        f.Frame();
        f.Input.ReleasePointer();
        f.Frame();
        Assert.Equal(new[] { "down", "drag 30 60", "drag -280 -560", "up" }, log);
    }

    [Fact]
    public void Button_tint_fades_to_the_state_colour_in_unscaled_time()
    {
        using var f = new UiFixture();
        var button = f.Button("B", new Vector2(200, 200));
        var image = button.Node.GetComponent<Image>()!;
        Time.TimeScale = 0f;   // the menu is paused; buttons still respond
        f.Frame();
        Assert.Equal(Color.White, image.StateTint);

        f.Input.PressPointer(UiFixture.CentreOf(button.RectTransform));
        f.Frame();
        Assert.Equal(SelectionState.Pressed, button.State);
        var mid = image.StateTint;
        Assert.True(mid.R < 1f && mid.R > button.Colors.Pressed.R);
        f.Frame(8);   // > 0.1 s
        Assert.Equal(button.Colors.Pressed, image.StateTint);
        Assert.Equal(button.Colors.Pressed.R, image.DrawColor.R, 4);

        f.Input.ReleasePointer(new Vector2(1, 1));
        f.Frame(8);
        Assert.Equal(button.Colors.Normal, image.StateTint);
    }

    [Fact]
    public void Widgets_on_a_rotated_parent_are_hit_in_their_rotated_shape()
    {
        using var f = new UiFixture(540, 960);
        var tall = f.Button("Tall", new Vector2(100, 600));
        tall.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);   // now wide
        int clicks = 0;
        tall.OnClick.AddListener(() => clicks++);
        f.Frame();
        var c = new Vector2(270, 480);
        f.Tap(c + new Vector2(0, 120));   // above the centre: outside once turned
        Assert.Equal(0, clicks);
        f.Tap(c + new Vector2(120, 0));
        Assert.Equal(1, clicks);
    }
}
