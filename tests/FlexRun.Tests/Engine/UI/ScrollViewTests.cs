using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.UI;

/// <summary>Lists: a grid of buttons in a clipped, scrolling view, driven by the pointer and the wheel.</summary>
public sealed class ScrollViewTests
{
    /// <summary>A 600 × 900 view (centred on a 1080 × 1920 screen) over a grid of <paramref name="count"/> 180 × 180 buttons.</summary>
    sealed class List : IDisposable
    {
        public readonly UiFixture F;
        public readonly ScrollRect Scroll;
        public readonly GridLayoutGroup Grid;
        public readonly List<Button> Buttons = new();
        public readonly List<int> Clicks = new();

        public List(int count, int columns = 0)
        {
            F = new UiFixture();
            var view = Ui.CreateRect(F.Canvas.Node, "View", new Vector2(600, 900));
            view.AddImage(new Color(0, 0, 0, 0));
            view.Node.AddComponent<RectMask>();
            var content = Ui.CreateRect(view.Node, "Content", new Vector2(0, 0), new Vector2(0.5f, 1f));
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.Pivot = new Vector2(0.5f, 1f);
            Grid = content.Node.AddComponent(new GridLayoutGroup
            {
                CellSize = new Vector2(180, 180), Spacing = new Vector2(20, 20), Padding = Padding.All(10), Columns = columns, FitHeightToContent = true,
            });
            Scroll = view.Node.AddComponent(new ScrollRect { Content = content });
            for (int i = 0; i < count; i++)
            {
                int index = i;
                var b = F.Button("Item " + i, new Vector2(50, 50), parent: content.Node);
                b.OnClick.AddListener(() => Clicks.Add(index));
                Buttons.Add(b);
            }
            F.Frame(2);
        }

        public Vector2 Centre(int i) => Buttons[i].RectTransform.ScreenRect.Center;
        public UiRect ViewRect => Scroll.RectTransform.ScreenRect;

        public void Drag(Vector2 from, Vector2 by, int steps)
        {
            F.Input.PressPointer(from);
            F.Frame();
            for (int s = 1; s <= steps; s++)
            {
                F.Input.MovePointer(from + by * s / steps);
                F.Frame();
            }
            F.Input.ReleasePointer(from + by);
            F.Frame();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_grid_fills_rows_from_the_top_and_fits_its_columns_and_height_to_the_width()
    {
        using var l = new List(7);
        // 600 wide: (600 − 20 + 20) / 200 = 3 columns, the block of 580 centred; 3 rows
        Assert.Equal(3, l.Grid.ColumnCount);
        var content = l.Grid.RectTransform;
        Assert.Equal(10 + 3 * 180 + 2 * 20 + 10, content.Height, 3);
        var first = l.Buttons[0].RectTransform.Rect;
        var fourth = l.Buttons[3].RectTransform.Rect;
        Assert.Equal(content.Rect.X + 10, first.X, 3);
        Assert.Equal(content.Rect.YMax - 10, first.YMax, 3);
        Assert.Equal(first.X, fourth.X, 3);                       // a new row under the first
        Assert.Equal(first.Y - 20, fourth.YMax, 3);
        Assert.Equal(first.XMax + 20, l.Buttons[1].RectTransform.Rect.X, 3);

        // a narrower view holds fewer columns; a fixed count keeps its columns
        l.Scroll.RectTransform.SizeDelta = new Vector2(420, 900);
        l.F.Frame();
        Assert.Equal(2, l.Grid.ColumnCount);
        Assert.Equal(10 + 4 * 180 + 3 * 20 + 10, content.Height, 3);
        l.Grid.Columns = 1;
        l.F.Frame();
        Assert.Equal(7, Math.Round((content.Height - 20 + 20) / 200));
    }

    [Fact]
    public void A_vertical_group_stacks_its_active_children_at_their_heights_across_its_width()
    {
        using var f = new UiFixture();
        var column = Ui.CreateRect(f.Canvas.Node, "Column", new Vector2(400, 10));
        var group = column.Node.AddComponent(new VerticalLayoutGroup { Padding = new Padding(10, 20, 5, 15), Spacing = new Vector2(0, 8), FitHeightToContent = true });
        var a = Ui.CreateRect(column.Node, "A", new Vector2(50, 100));
        var hidden = Ui.CreateRect(column.Node, "Hidden", new Vector2(50, 500));
        hidden.Node.SetActive(false);
        var b = Ui.CreateRect(column.Node, "B", new Vector2(50, 40));
        f.Frame();
        var top = column.Rect.YMax;
        Assert.Equal(5 + 100 + 8 + 40 + 15, column.Height, 3);
        Assert.Equal(new UiRect(column.Rect.X + 10, top - 5 - 100, 370, 100), a.Rect);
        Assert.Equal(new UiRect(column.Rect.X + 10, top - 5 - 100 - 8 - 40, 370, 40), b.Rect);
        Assert.Equal(column.Height, group.ContentHeight, 3);
    }

    [Fact]
    public void Masks_clip_the_pointer_entries_outside_are_culled_and_nested_masks_intersect()
    {
        using var l = new List(30);   // 10 rows of 200: most of them below the 900-high view
        var view = l.ViewRect;
        var hidden = l.Buttons[27].RectTransform;
        Assert.True(hidden.IsClipped);
        Assert.True(hidden.IsCulled, "an entry below the view is culled");
        Assert.False(l.Buttons[0].RectTransform.IsCulled);
        Assert.Equal(view, hidden.ClipRect);

        // an entry half in view takes the pointer only where it shows
        var partial = l.Buttons.First(b => b.RectTransform.ScreenRect.Y < view.Y && b.RectTransform.ScreenRect.YMax > view.Y).RectTransform;
        int index = l.Buttons.IndexOf(partial.Node.GetComponent<Button>()!);
        var r = partial.ScreenRect;
        l.F.Tap(new Vector2(r.Center.X, view.Y - 10));
        Assert.Empty(l.Clicks);
        l.F.Tap(new Vector2(r.Center.X, view.Y + 10));
        Assert.Equal([index], l.Clicks);

        // a mask inside the mask clips to both
        var inner = Ui.CreateRect(l.Buttons[0].Node, "Inner", new Vector2(400, 400));
        inner.Node.AddComponent<RectMask>();
        var leaf = Ui.CreateRect(inner.Node, "Leaf", new Vector2(10, 10));
        leaf.AddImage(Color.White);
        l.F.Frame();
        var expected = Canvas.Intersect(view, inner.ScreenRect);
        Assert.Equal(expected, leaf.ClipRect);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_the_list_without_clicking_and_a_tap_still_clicks()
    {
        using var l = new List(30);
        var start = l.Centre(4);
        float before = l.Scroll.Offset.Y;
        l.Drag(start, new Vector2(0, 300), steps: 10);   // up the screen: the list moves on down
        Assert.Empty(l.Clicks);
        Assert.False(l.Buttons[4].IsPressed);
        float moved = l.Scroll.Offset.Y - before;
        Assert.InRange(moved, 299, 360);   // the pointer's way from the press (and a frame of its speed after the release)

        // let go with speed: it glides on, slower and slower, and stops within the ends
        l.F.Frame(240);
        Assert.True(l.Scroll.Offset.Y > moved, "inertia carries the list on");
        Assert.False(l.Scroll.IsMoving);
        Assert.InRange(l.Scroll.Offset.Y, 0, l.Scroll.MaxOffset.Y + 0.01f);

        // a small wobble under the threshold is still a click
        var target = l.Buttons.First(b => !b.RectTransform.IsCulled && l.ViewRect.Contains(b.RectTransform.ScreenRect.Center));
        int index = l.Buttons.IndexOf(target);
        var p = target.RectTransform.ScreenRect.Center;
        l.F.Input.PressPointer(p);
        l.F.Frame();
        l.F.Input.MovePointer(p + new Vector2(0, UiEventSystem.DragThreshold - 4));
        l.F.Frame();
        l.F.Input.ReleasePointer();
        l.F.Frame();
        Assert.Equal([index], l.Clicks);
    }

    [Fact]
    public void Dragging_past_the_top_stretches_less_than_the_pointer_and_springs_back_clamped_stops_at_the_end()
    {
        using var l = new List(30);
        l.F.Input.PressPointer(l.Centre(0));
        l.F.Frame();
        l.F.Input.MovePointer(l.Centre(0) - new Vector2(0, 400));   // down the screen at the top of the list
        l.F.Frame();
        float over = -l.Scroll.Offset.Y;
        Assert.InRange(over, 10, 300);                                 // resisted
        l.F.Input.ReleasePointer();
        l.F.Frame(60);
        Assert.Equal(0f, l.Scroll.Offset.Y, 2);
        Assert.False(l.Scroll.IsMoving);

        l.Scroll.MovementType = ScrollMovement.Clamped;
        l.Drag(l.Centre(0), new Vector2(0, 5000), steps: 5);
        l.F.Frame(120);
        Assert.Equal(l.Scroll.MaxOffset.Y, l.Scroll.Offset.Y, 2);
    }

    [Fact]
    public void The_wheel_over_an_entry_glides_the_list_a_step_per_notch_and_stops_at_the_ends()
    {
        using var l = new List(30);
        var over = l.Centre(1);
        l.F.Input.MovePointer(over);
        l.F.Input.Scroll(new Vector2(0, -2));     // two notches towards the user: down the list
        l.F.Frame();
        float first = l.Scroll.Offset.Y;
        Assert.InRange(first, 1, 2 * l.Scroll.WheelStep - 1);   // gliding, not jumping
        l.F.Frame(60);
        Assert.Equal(2 * l.Scroll.WheelStep, l.Scroll.Offset.Y, 1);

        l.F.Input.Scroll(new Vector2(0, 50));
        l.F.Frame(60);
        Assert.Equal(0f, l.Scroll.Offset.Y, 1);

        // outside the view the wheel does nothing
        l.F.Input.MovePointer(new Vector2(20, 20));
        l.F.Input.Scroll(new Vector2(0, -3));
        l.F.Frame(30);
        Assert.Equal(0f, l.Scroll.Offset.Y, 1);
    }
}
