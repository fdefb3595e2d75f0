using System.Numerics;

namespace FlexRun.Engine;

/// <summary>Four corner colours of a text gradient; each character's quad gets them at its own corners.</summary>
public readonly record struct ColorGradient4(Color TopLeft, Color TopRight, Color BottomLeft, Color BottomRight)
{
    public static ColorGradient4 Vertical(Color top, Color bottom) => new(top, top, bottom, bottom);
    public static ColorGradient4 Horizontal(Color left, Color right) => new(left, right, left, right);
}

/// <summary>
/// Text in the rectangle, in the UI font (see <see cref="FontMetrics"/>). <see cref="FontSize"/> is the line
/// height in canvas units. The text may carry markup (<see cref="TextMarkup"/>): inline sprites of
/// <see cref="SpriteAsset"/> and colours. <see cref="Color"/> tints everything; a markup colour replaces its
/// RGB; an optional <see cref="Gradient"/> multiplies each character's corners. With <see cref="AutoSize"/> the
/// largest size between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> that fits is used.
/// Labels are not raycast targets unless asked, so HUD text does not swallow gameplay touches.
/// The markup is parsed only when the text changes, and the layout is kept until something it depends on changes.
/// </summary>
public sealed class TextLabel : Graphic
{
    string text = "";
    char[] chars = new char[16];
    int charCount;
    bool textInChars;   // the text is in chars (set from a span) and text is stale
    float fontSize = 36f, minFontSize = 10f, maxFontSize = 72f, lineSpacing = 1f, characterSpacing;
    TextAlignment alignment = TextAlignment.Center;
    bool wordWrap = true, autoSize;
    SpriteAsset? spriteAsset;
    FontMetrics metrics = FontMetrics.Default;

    readonly List<TextElement> elements = new(16);
    readonly List<PlacedGlyph> glyphs = new(16);
    bool parsed;
    int settingsVersion, laidOutVersion = -1;
    float laidOutWidth = float.NaN, laidOutHeight = float.NaN;
    TextLayoutResult result;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get
        {
            if (textInChars)
            {
                text = new string(chars, 0, charCount);
                textInChars = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            if (!textInChars && string.Equals(text, value, StringComparison.Ordinal)) return;
            textInChars = false;
            text = value;
            parsed = false;
            settingsVersion++;
        }
    }

    /// <summary>
    /// Sets the text from characters without making a string (counters and timers on the frame path). Nothing
    /// changes when the characters are the text already; reading <see cref="Text"/> afterwards makes the string.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (CurrentText.SequenceEqual(value)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
        textInChars = true;
        parsed = false;
        settingsVersion++;
    }

    ReadOnlySpan<char> CurrentText => textInChars ? chars.AsSpan(0, charCount) : text.AsSpan();

    public float FontSize { get => fontSize; set => SetField(ref fontSize, MathF.Max(0f, value)); }
    public TextAlignment Alignment { get => alignment; set { if (alignment != value) { alignment = value; settingsVersion++; } } }
    public bool WordWrap { get => wordWrap; set { if (wordWrap != value) { wordWrap = value; settingsVersion++; } } }
    public bool AutoSize { get => autoSize; set { if (autoSize != value) { autoSize = value; settingsVersion++; } } }
    public float MinFontSize { get => minFontSize; set => SetField(ref minFontSize, MathF.Max(0.5f, value)); }
    public float MaxFontSize { get => maxFontSize; set => SetField(ref maxFontSize, MathF.Max(0.5f, value)); }
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set => SetField(ref lineSpacing, value); }
    /// <summary>Extra space after each character, as a fraction of the font size.</summary>
    public float CharacterSpacing { get => characterSpacing; set => SetField(ref characterSpacing, value); }
    public SpriteAsset? SpriteAsset { get => spriteAsset; set { if (spriteAsset != value) { spriteAsset = value; settingsVersion++; } } }
    public FontMetrics Metrics { get => metrics; set { ArgumentNullException.ThrowIfNull(value); if (metrics != value) { metrics = value; settingsVersion++; } } }

    public ColorGradient4? Gradient { get; set; }

    /// <summary>Drop shadow colour (transparent: none) and offset in canvas units (x right, y up).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    /// <summary>Outline thickness in canvas units (0: none) and colour.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    void SetField(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        settingsVersion++;
    }

    /// <summary>The parsed markup.</summary>
    public IReadOnlyList<TextElement> Elements
    {
        get
        {
            if (!parsed) { TextMarkup.Parse(CurrentText, elements); parsed = true; }
            return elements;
        }
    }

    /// <summary>The characters and sprites as placed in the current rectangle.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs { get { EnsureLayout(); return glyphs; } }

    public TextLayoutResult LayoutResult { get { EnsureLayout(); return result; } }

    /// <summary>The font size in use (the best fit when <see cref="AutoSize"/> is on).</summary>
    public float ResolvedFontSize => LayoutResult.FontSize;

    /// <summary>Width of the text on one line at <see cref="FontSize"/>, without wrapping.</summary>
    public float PreferredWidth => Measure().ContentWidth;

    /// <summary>Height of the text at <see cref="FontSize"/> wrapped to the current width (or unwrapped).</summary>
    public float PreferredHeight
    {
        get
        {
            var r = RectTransform.Rect;
            var s = new TextLayoutSettings(r.Width, float.MaxValue, fontSize, alignment, wordWrap, false, minFontSize, maxFontSize, lineSpacing, characterSpacing);
            return TextLayout.Layout(Elements, s, metrics, spriteAsset, null).ContentHeight;
        }
    }

    TextLayoutResult Measure()
    {
        var s = new TextLayoutSettings(float.MaxValue, float.MaxValue, fontSize, alignment, false, false, minFontSize, maxFontSize, lineSpacing, characterSpacing);
        return TextLayout.Layout(Elements, s, metrics, spriteAsset, null);
    }

    void EnsureLayout()
    {
        var r = RectTransform.Rect;
        if (laidOutVersion == settingsVersion && laidOutWidth == r.Width && laidOutHeight == r.Height) return;
        laidOutVersion = settingsVersion;
        laidOutWidth = r.Width;
        laidOutHeight = r.Height;
        var s = new TextLayoutSettings(r.Width, r.Height, fontSize, alignment, wordWrap, autoSize, minFontSize, maxFontSize, lineSpacing, characterSpacing);
        result = TextLayout.Layout(Elements, s, metrics, spriteAsset, glyphs);
    }

    /// <summary>The base colour of a placed glyph: the label colour, or the markup colour with the label's alpha.</summary>
    public Color BaseColor(in PlacedGlyph g)
    {
        var c = Color;
        return g.HasColor ? new Color(g.Color.R, g.Color.G, g.Color.B, g.Color.A * c.A) : c;
    }

    /// <summary>
    /// The colours to draw a character's corners with: base colour × gradient × state tint, alpha × canvas-group
    /// alpha. Inline sprites keep their own colours (only the alpha applies).
    /// </summary>
    public void GetCornerColors(in PlacedGlyph g, out Color topLeft, out Color topRight, out Color bottomLeft, out Color bottomRight)
    {
        float groupAlpha = GroupAlpha;
        var tint = stateTint;
        if (g.IsSprite)
        {
            var a = new Color(1f, 1f, 1f, Color.A * tint.A * groupAlpha);
            topLeft = topRight = bottomLeft = bottomRight = a;
            return;
        }
        var c = BaseColor(g) * tint;
        c = c with { A = c.A * groupAlpha };
        if (Gradient is { } gr)
        {
            topLeft = c * gr.TopLeft;
            topRight = c * gr.TopRight;
            bottomLeft = c * gr.BottomLeft;
            bottomRight = c * gr.BottomRight;
        }
        else topLeft = topRight = bottomLeft = bottomRight = c;
    }
}
