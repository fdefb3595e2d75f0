using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.UI;

public sealed class LayoutTests
{
    [Theory]
    [InlineData(1080, 1920, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(540, 960, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 0.5f)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 0.6666667f)]   // √(1280/1080 · 720/1920)
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 0f, 1.1851852f)]    // width only
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 1f, 0.375f)]        // height only
    [InlineData(1280, 720, CanvasScaleMode.Shrink, 0.5f, 0.375f)]
    [InlineData(1280, 720, CanvasScaleMode.Expand, 0.5f, 1.1851852f)]
    public void Scale_factor_follows_the_mode_and_match(int w, int h, CanvasScaleMode mode, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(w, h, Canvas.DefaultReferenceResolution, mode, match), 4);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(600, 2000)]
    public void Anchors_pivot_and_offsets_place_rects_on_any_screen(int w, int h)
    {
        using var f = new UiFixture(w, h);
        f.Frame();
        var canvas = f.Canvas;
        var size = canvas.Size;
        Assert.Equal(w, size.X * canvas.ScaleFactor, 2);
        Assert.Equal(h, size.Y * canvas.ScaleFactor, 2);

        // top-right corner, pivot at its own top-right, 10 in and 20 down
        var corner = Ui.CreateRect(canvas.Node, "Corner", new Vector2(100, 50), new Vector2(1, 1), new Vector2(-10, -20));
        AssertRect(new UiRect(size.X - 110, size.Y - 70, 100, 50), corner.Rect);

        // stretched with an inset, then a child over the middle half of it
        var panel = Ui.CreateStretched(canvas.Node, "Panel", 40);
        AssertRect(new UiRect(40, 40, size.X - 80, size.Y - 80), panel.Rect);
        var middle = new SceneNode("Middle", panel.Node).AddComponent<RectTransform>();
        middle.SetAnchors(new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f));
        middle.SizeDelta = new Vector2(20, 0);
        middle.Pivot = new Vector2(0, 0.5f);
        middle.AnchoredPosition = new Vector2(5, 0);
        float pw = size.X - 80, ph = size.Y - 80;
        // size = anchor span + delta; the pivot point (its left edge) sits at the anchor reference point + 5
        AssertRect(new UiRect(40 + pw * 0.25f + 5, 40 + ph * 0.25f, pw * 0.5f + 20, ph * 0.5f), middle.Rect);

        // screen pixels are canvas units × scale
        var sr = corner.ScreenRect;
        Assert.Equal(w - 110 * canvas.ScaleFactor, sr.X, 1);
        Assert.Equal(h - 20 * canvas.ScaleFactor, sr.YMax, 1);
    }

    [Fact]
    public void Size_helpers_and_offsets_keep_the_anchors()
    {
        using var f = new UiFixture();
        var rt = Ui.CreateStretched(f.Canvas.Node, "Bar");
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        Assert.Equal(300, rt.Width, 3);
        Assert.Equal(1920, rt.Height, 3);
        Assert.Equal(new Vector2(0, 0), rt.AnchorMin);
        rt.SetSize(200, 100);
        Assert.Equal(new Vector2(200, 100), rt.Rect.Size);

        var edges = Ui.CreateStretched(f.Canvas.Node, "Edges");
        edges.OffsetMin = new Vector2(10, 20);
        edges.OffsetMax = new Vector2(-30, -40);
        AssertRect(new UiRect(10, 20, 1080 - 40, 1920 - 60), edges.Rect);
    }

    [Fact]
    public void Scale_and_rotation_apply_around_the_pivot_and_pass_to_children()
    {
        using var f = new UiFixture(540, 960);   // scale 0.5
        var rt = Ui.CreateRect(f.Canvas.Node, "Box", new Vector2(200, 100));
        var child = Ui.CreateRect(rt.Node, "Child", new Vector2(20, 20), new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(0.5f, 0.5f));

        rt.Node.LocalScale = new Vector3(2, 2, 1);
        var sr = rt.ScreenRect;
        Assert.Equal(270, sr.Center.X, 2);
        Assert.Equal(480, sr.Center.Y, 2);
        Assert.Equal(200, sr.Width, 2);     // 200 units × 2 × 0.5
        Assert.Equal(100, sr.Height, 2);
        Assert.Equal(new Vector2(200, 100), rt.Rect.Size);   // the layout rect itself is unscaled

        rt.Node.LocalScale = Vector3.One;
        rt.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        sr = rt.ScreenRect;
        Assert.Equal(50, sr.Width, 2);      // extents swap
        Assert.Equal(100, sr.Height, 2);
        // the child at the right edge turns to the top (counter-clockwise on screen)
        var c = child.ScreenRect.Center;
        Assert.Equal(270, c.X, 2);
        Assert.Equal(480 + 50, c.Y, 2);
        Assert.True(rt.ContainsScreenPoint(new Vector2(270, 480 + 45)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(270 + 45, 480)));
    }

    [Fact]
    public void Layout_recomputes_only_when_something_changed()
    {
        using var f = new UiFixture();
        var rt = Ui.CreateRect(f.Canvas.Node, "Box", new Vector2(100, 100));
        f.Frame(2);
        int v = rt.LayoutVersion;
        f.Frame(3);
        Assert.Equal(v, rt.LayoutVersion);

        rt.AnchoredPosition = new Vector2(10, 0);
        Assert.Equal(490 + 10, rt.Rect.X, 3);   // reads are current before any frame
        Assert.NotEqual(v, rt.LayoutVersion);

        v = rt.LayoutVersion;
        f.Resize(540, 960);
        f.Frame();
        Assert.NotEqual(v, rt.LayoutVersion);
    }

    [Fact]
    public void Draw_list_follows_hierarchy_order_and_skips_inactive_subtrees()
    {
        using var f = new UiFixture();
        var a = f.Panel("A", new Vector2(10, 10));
        var b = f.Panel("B", new Vector2(10, 10));
        var a1 = f.Panel("A1", new Vector2(10, 10), parent: a.Node);
        b.Node.SetActive(false);
        f.Frame();
        Assert.Equal(new[] { "Canvas", "A", "A1" }, f.Canvas.DrawList.Select(r => r.Node.Name));
        b.Node.SetActive(true);
        a.Node.SiblingIndex = 1;
        f.Frame();
        Assert.Equal(new[] { "Canvas", "B", "A", "A1" }, f.Canvas.DrawList.Select(r => r.Node.Name));
    }

    [Fact]
    public void Nested_canvas_groups_multiply_alpha()
    {
        using var f = new UiFixture();
        var outer = f.Panel("Outer", new Vector2(10, 10));
        outer.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = f.Panel("Inner", new Vector2(10, 10), parent: outer.Node);
        inner.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = inner.Node.GetComponent<Image>()!;
        image.Color = new Color(1, 1, 1, 0.8f);
        f.Frame();
        Assert.Equal(0.25f, image.GroupAlpha, 4);
        Assert.Equal(0.2f, image.DrawColor.A, 4);
    }

    static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
