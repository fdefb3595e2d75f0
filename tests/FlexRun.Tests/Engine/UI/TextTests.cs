using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.UI;

[Collection("GlobalState")]
public sealed class TextMarkupTests
{
    static string Describe(List<TextElement> elements) => string.Concat(elements.Select(e =>
        e.IsSprite ? $"[{e.SpriteIndex}]" : e.HasColor ? $"{{{e.Color.ToHex()}}}{char.ConvertFromUtf32(e.Codepoint)}" : char.ConvertFromUtf32(e.Codepoint)));

    [Theory]
    [InlineData("+25 <sprite=0>", "+25 [0]")]
    [InlineData("<sprite=12>x<SPRITE=\"3\">", "[12]x[3]")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("<b>Bold</b>", "Bold")]
    [InlineData("<color=#FF0000>r</color>g", "{#FF0000}rg")]
    [InlineData("<color=#F00>a<color=blue>b</color>c</color>", "{#FF0000}a{#0000FF}b{#FF0000}c")]
    [InlineData("<color=#11223344>x", "{#11223344}x")]
    // bad or unknown markup stays as text
    [InlineData("<sprite=x>", "<sprite=x>")]
    [InlineData("<sprite=-1>", "<sprite=-1>")]
    [InlineData("<size=40>big", "<size=40>big")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("</color>end", "</color>end")]
    [InlineData("<color=#12>x", "<color=#12>x")]
    [InlineData("<color=chartreuse>x", "<color=chartreuse>x")]
    [InlineData("open <sprite=1", "open <sprite=1")]
    [InlineData("cr\r\nlf", "cr\nlf")]
    public void Markup_splits_sprites_and_colours_and_leaves_bad_tags_as_text(string text, string expected)
    {
        var elements = new List<TextElement>();
        TextMarkup.Parse(text, elements);
        Assert.Equal(expected, Describe(elements));
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_one_element()
    {
        var elements = new List<TextElement>();
        TextMarkup.Parse("a\U0001F600b", elements);
        Assert.Equal(new[] { 'a', 0x1F600, 'b' }, elements.Select(e => e.Codepoint));
    }
}

[Collection("GlobalState")]
public sealed class TextLayoutTests
{
    static readonly FontMetrics M = FontMetrics.Default;

    static List<TextElement> Parse(string s)
    {
        var list = new List<TextElement>();
        TextMarkup.Parse(s, list);
        return list;
    }

    static List<PlacedGlyph> Lay(string text, TextLayoutSettings settings, SpriteAsset? sprites, out TextLayoutResult result)
    {
        var glyphs = new List<PlacedGlyph>();
        result = TextLayout.Layout(Parse(text), settings, M, sprites, glyphs);
        return glyphs;
    }

    static string Lines(List<PlacedGlyph> glyphs) =>
        string.Join("|", glyphs.GroupBy(g => g.Line).Select(l => string.Concat(l.Select(g => g.IsSprite ? "#" : ((char)g.Codepoint).ToString()))));

    [Fact]
    public void Words_wrap_at_spaces_and_long_words_break_between_characters()
    {
        float size = 40;
        float width = (M.Advance('a') * 5 + M.Advance(' ') + M.Advance('a') * 2) * size;   // "aaaaa aa" just fits
        var g = Lay("aaaaa aa aaaaa", new TextLayoutSettings(width, 1000, size), null, out var r);
        Assert.Equal("aaaaaaa|aaaaa", Lines(g));
        Assert.Equal(2, r.LineCount);
        Assert.Equal(size * 2, r.ContentHeight, 3);

        var narrow = Lay("aaaaaaaa", new TextLayoutSettings(M.Advance('a') * 3 * size + 1, 1000, size), null, out _);
        Assert.Equal("aaa|aaa|aa", Lines(narrow));

        var forced = Lay("ab\ncd", new TextLayoutSettings(10000, 1000, size, WordWrap: false), null, out r);
        Assert.Equal("ab|cd", Lines(forced));

        var unwrapped = Lay("aaaaa aa aaaaa", new TextLayoutSettings(width, 1000, size, WordWrap: false), null, out r);
        Assert.Equal(1, r.LineCount);
        Assert.False(r.Fits);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 1000f)]
    [InlineData(TextAlignment.Center, 0.5f, 0.5f)]
    [InlineData(TextAlignment.BottomRight, 1f, 0f)]
    public void Alignment_places_the_block_and_the_lines(TextAlignment alignment, float h, float v)
    {
        const float size = 50, w = 800, height = 600;
        var g = Lay("Hi", new TextLayoutSettings(w, height, size, alignment), null, out var r);
        float lineWidth = (M.Advance('H') + M.Advance('i')) * size;
        Assert.Equal(lineWidth, r.ContentWidth, 3);
        Assert.Equal((w - lineWidth) * h, g[0].X, 2);
        float bottom = v == 1000f ? height - size : (height - size) * v;
        Assert.Equal(bottom, g[0].Y, 2);
        Assert.Equal(size, g[0].Height);
    }

    [Fact]
    public void Auto_size_finds_the_largest_size_that_fits_within_the_limits()
    {
        var settings = new TextLayoutSettings(400, 100, 36, AutoSize: true, MinFontSize: 10, MaxFontSize: 200, WordWrap: false);
        Lay("WIDE TEXT HERE", settings, null, out var r);
        float width = TextLayout.Layout(Parse("WIDE TEXT HERE"), settings with { AutoSize = false, FontSize = 1 }, M, null, null).ContentWidth;
        Assert.InRange(r.FontSize, 400 / width - 0.2f, 400 / width);
        Assert.True(r.Fits);

        Lay("x", settings, null, out r);
        Assert.InRange(r.FontSize, 99.9f, 100.01f);   // limited by the height
        Lay("x", settings with { MaxFontSize = 30 }, null, out r);
        Assert.Equal(30, r.FontSize);
        Lay("a very long line that can never fit in four hundred units", settings with { MinFontSize = 24 }, null, out r);
        Assert.Equal(24, r.FontSize);
        Assert.False(r.Fits);
    }

    [Fact]
    public void Inline_sprites_take_text_height_and_their_aspect()
    {
        var wide = new Sprite("wide", 200, 100);
        var asset = new SpriteAsset("icons", new Sprite("square", 64, 64), wide);
        const float size = 60;
        var g = Lay("+5 <sprite=1> <sprite=7>", new TextLayoutSettings(2000, 200, size, TextAlignment.Left), asset, out _);
        var s = g.Single(x => x.IsSprite);
        Assert.Equal(1, s.SpriteIndex);
        Assert.Equal(size * TextLayout.SpriteHeight, s.Height, 3);
        Assert.Equal(s.Height * 2, s.Width, 3);
        float penAfterText = (M.Advance('+') + M.Advance('5') + M.Advance(' ')) * size;
        Assert.Equal(penAfterText + size * TextLayout.SpritePadding, s.X, 3);
        // centred on the capital letters
        var plus = g[0];
        float baseline = plus.Y + plus.Height - M.Ascent * size;
        Assert.Equal(baseline + M.CapHeight * size / 2, s.Y + s.Height / 2, 3);
    }

    [Fact]
    public void Label_caches_its_layout_and_applies_colour_gradient_and_alpha()
    {
        using var f = new UiFixture();
        var rt = Ui.CreateRect(f.Canvas.Node, "Label", new Vector2(600, 100));
        var label = rt.AddLabel("<color=#FF0000>A</color>B", 40, new Color(1, 1, 1, 0.5f));
        label.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        f.Frame();

        var glyphs = label.Glyphs;
        Assert.Same(glyphs, label.Glyphs);
        var first = glyphs[0];
        Assert.Equal(first, label.Glyphs[0]);   // nothing changed: same layout
        rt.SizeDelta = new Vector2(900, 100);
        Assert.NotEqual(first.X, label.Glyphs[0].X);   // centred in a wider rect

        label.Gradient = ColorGradient4.Vertical(new Color(1, 1, 0), new Color(0, 0, 1));
        label.GetCornerColors(label.Glyphs[0], out var tl, out _, out _, out var br);
        Assert.Equal(new Color(1, 0, 0, 0.25f), tl);    // markup red × yellow, alpha 0.5 × group 0.5
        Assert.Equal(new Color(0, 0, 0, 0.25f), br);
        label.GetCornerColors(label.Glyphs[1], out tl, out _, out _, out br);
        Assert.Equal(new Color(1, 1, 0, 0.25f), tl);
        Assert.Equal(new Color(0, 0, 1, 0.25f), br);

        label.Text = "<sprite=0>";
        label.SpriteAsset = new SpriteAsset("coins", SpriteFactory.Coin(32));
        Assert.True(label.Glyphs.Single().IsSprite);
    }
}

[Collection("GlobalState")]
public sealed class LabelCharacterTests
{
    [Fact]
    public void Text_set_from_characters_reads_back_and_changing_numbers_makes_no_strings()
    {
        using var host = FlexRun.Tests.Engine.Core.TestHost.Create();
        var label = Ui.CreateRect(Ui.CreateCanvas().Node, "n", new System.Numerics.Vector2(300, 60)).AddLabel("", 20, Color.White);
        global::Game.NumberText.SetNumber(label, "LEVEL ", 12, default);
        Assert.Equal("LEVEL 12", label.Text);
        Assert.Equal(8, label.Elements.Count);
        global::Game.NumberText.SetNumber(label, "+", 5, " <sprite=0>");
        Assert.Equal(4, label.Elements.Count);   // "+", "5", the space and the sprite
        Assert.True(label.Elements[3].IsSprite);
        label.Text = "plain";
        Assert.Equal("plain", label.Text);

        for (int i = 0; i < 100; i++) { global::Game.NumberText.SetNumber(label, i * 37L); _ = label.Elements; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { global::Game.NumberText.SetNumber(label, "+", i * 1234567L, "%"); _ = label.Elements; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
