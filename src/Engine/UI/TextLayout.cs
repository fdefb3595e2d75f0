/*
 * Turns parsed text elements into placed glyphs and a size report for the label. Layout first
 * settles the font size, probing candidates through Fits when auto-sizing, then has BreakLines
 * split the elements at that size, measures the lines and emits glyphs from the top line down.
 * Advance is the one source of element widths, so breaking, measuring and placing agree. One
 * per-thread line list is shared by these steps, and each BreakLines call overwrites it.
 */
namespace FlexRun.Engine;

/// <summary>
/// The member order is a grid read row by row: Layout takes the column from value % 3 and the row
/// from value / 3, so reordering or inserting members changes how text is aligned.
/// </summary>
public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A character or inline sprite placed in a label's rectangle. (X, Y) is the bottom-left of its box in the
/// label's frame, relative to the rectangle's bottom-left corner, y up. A character's box is its advance wide and
/// one line box (the font size) tall; a sprite's box is the sprite itself.
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, int SpriteIndex, float X, float Y, float Width, float Height, Color Color, bool HasColor, int Line)
{
    /// <summary>
    /// Characters are stored with SpriteIndex -1, because 0 is a valid sprite index.
    /// </summary>
    public bool IsSprite => SpriteIndex >= 0;
}

public readonly record struct TextLayoutSettings(
    float Width, float Height, float FontSize, TextAlignment Alignment = TextAlignment.Center, bool WordWrap = true,
    bool AutoSize = false, float MinFontSize = 10f, float MaxFontSize = 72f, float LineSpacing = 1f, float CharacterSpacing = 0f);

/// <summary>
/// FontSize is the size used after any auto-sizing. ContentWidth is the widest line without its
/// trailing spaces, and Fits can be false, since overflowing text is still placed.
/// </summary>
public readonly record struct TextLayoutResult(float FontSize, float ContentWidth, float ContentHeight, int LineCount, bool Fits);

/// <summary>
/// Places a label's elements: greedy word wrap at spaces (a word longer than the line breaks between
/// characters), forced breaks at newlines, alignment of the block and of each line, and best-fit sizing
/// between the minimum and maximum font size when asked. Pure; the scratch lists are reused.
/// </summary>
public static class TextLayout
{
    /// <summary>Height of an inline sprite as a fraction of the font size.</summary>
    public const float SpriteHeight = 0.9f;
    /// <summary>Space on each side of an inline sprite, as a fraction of the font size.</summary>
    public const float SpritePadding = 0.04f;

    /// <summary>
    /// Half-open range of element indices. It includes the spaces or newline that end the line, so
    /// consecutive lines cover the elements without gaps.
    /// </summary>
    readonly record struct Line(int Start, int End);

    /// <summary>
    /// Created on first use in each thread, because an initializer on a ThreadStatic field would
    /// run for one thread only.
    /// </summary>
    [ThreadStatic] static List<Line>? lineScratch;

    /// <summary>
    /// With a null output this only measures, giving the same result without placing glyphs;
    /// otherwise the list is cleared and refilled.
    /// </summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextElement> elements, in TextLayoutSettings settings, FontMetrics metrics,
        SpriteAsset? sprites, List<PlacedGlyph>? output)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(metrics);
        var lines = lineScratch ??= new List<Line>(8);
        output?.Clear();

        float size = MathF.Max(0f, settings.FontSize);
        if (settings.AutoSize)
        {
            // Taking the smaller of the two limits keeps the range valid when they are swapped: a
            // minimum of 50 and a maximum of 30 give lo = hi = 30.
            float lo = MathF.Max(0.5f, MathF.Min(settings.MinFontSize, settings.MaxFontSize));
            float hi = MathF.Max(lo, settings.MaxFontSize);
            if (Fits(elements, settings, metrics, sprites, hi, lines)) size = hi;
            else
            {
                // Bisection keeps hi at a size that failed and lo at the largest that passed. From
                // 10 to 72 it stops after 11 halvings, with a gap of about 0.03. If no probe fits,
                // lo stays at the minimum and the text overflows.
                for (int i = 0; i < 14 && hi - lo > 0.05f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(elements, settings, metrics, sprites, mid, lines)) lo = mid; else hi = mid;
                }
                size = lo;
            }
        }

        // Needed even after auto-sizing, as the list holds the breaks of the last probe, which may
        // have been a rejected size.
        BreakLines(elements, settings, metrics, sprites, size, lines);
        float lineAdvance = size * settings.LineSpacing;
        // The first line takes a full font size and each later one adds the line advance: three
        // lines at size 20 with spacing 1.5 give 20 + 2 * 30 = 80.
        float contentHeight = lines.Count == 0 ? 0f : size + (lines.Count - 1) * lineAdvance;
        float contentWidth = 0f;
        for (int l = 0; l < lines.Count; l++) contentWidth = MathF.Max(contentWidth, LineWidth(elements, lines[l], settings, metrics, sprites, size));

        int h = (int)settings.Alignment % 3;   // 0 left, 1 centre, 2 right
        int v = (int)settings.Alignment / 3;   // 0 top, 1 middle, 2 bottom
        // Y grows upwards, so this is the block's upper edge. Centred content of 40 in a height of
        // 100 starts at 70; content of 140 starts at 120 and overhangs by 20 at both ends.
        float top = v switch
        {
            0 => settings.Height,
            1 => settings.Height - (settings.Height - contentHeight) * 0.5f,
            _ => contentHeight,
        };

        if (output != null)
        {
            for (int l = 0; l < lines.Count; l++)
            {
                var line = lines[l];
                float lw = LineWidth(elements, line, settings, metrics, sprites, size);
                float x = h switch { 0 => 0f, 1 => (settings.Width - lw) * 0.5f, _ => settings.Width - lw };
                float lineTop = top - l * lineAdvance;
                for (int i = line.Start; i < line.End; i++)
                {
                    var e = elements[i];
                    float adv = Advance(e, settings, metrics, sprites, size);
                    if (e.IsSprite)
                    {
                        if (sprites != null && e.SpriteIndex < sprites.Count)
                        {
                            float sh = size * SpriteHeight;
                            float sw = sh * sprites[e.SpriteIndex].Aspect;
                            // Sprites are centred on half the capital height above the baseline,
                            // so they line up with the letters rather than with the line box.
                            float baseline = lineTop - metrics.Ascent * size;
                            float centre = baseline + metrics.CapHeight * size * 0.5f;
                            output.Add(new PlacedGlyph(0, e.SpriteIndex, x + size * SpritePadding, centre - sh * 0.5f, sw, sh, e.Color, e.HasColor, l));
                        }
                    }
                    else if (!e.IsSpace && !e.IsNewline && e.Codepoint >= 32)
                        output.Add(new PlacedGlyph(e.Codepoint, -1, x, lineTop - size, adv, size, e.Color, e.HasColor, l));
                    // Runs for elements that emit no glyph too, which is how spaces and tabs leave
                    // their gap.
                    x += adv;
                }
            }
        }

        // Uses the same 0.01 tolerance as Fits and BreakLines, so a size accepted while probing is
        // also reported as fitting.
        bool fits = contentHeight <= settings.Height + 0.01f && contentWidth <= settings.Width + 0.01f;
        return new TextLayoutResult(size, contentWidth, contentHeight, lines.Count, fits);
    }

    static bool Fits(IReadOnlyList<TextElement> elements, in TextLayoutSettings settings, FontMetrics metrics, SpriteAsset? sprites, float size, List<Line> lines)
    {
        BreakLines(elements, settings, metrics, sprites, size, lines);
        if (lines.Count == 0) return true;
        float height = size + (lines.Count - 1) * size * settings.LineSpacing;
        if (height > settings.Height + 0.01f) return false;
        for (int l = 0; l < lines.Count; l++)
            if (LineWidth(elements, lines[l], settings, metrics, sprites, size) > settings.Width + 0.01f) return false;
        return true;
    }

    static float Advance(in TextElement e, in TextLayoutSettings settings, FontMetrics metrics, SpriteAsset? sprites, float size)
    {
        if (e.IsSprite)
        {
            // A sprite that cannot be resolved takes no width, matching Layout, which emits no
            // glyph for it.
            if (sprites == null || e.SpriteIndex >= sprites.Count) return 0f;
            return size * (SpriteHeight * sprites[e.SpriteIndex].Aspect + 2 * SpritePadding);
        }
        if (e.IsNewline) return 0f;
        // A tab is four spaces wide but gets the character spacing once.
        if (e.Codepoint == '\t') return size * (metrics.Advance(' ') * 4 + settings.CharacterSpacing);
        return size * (metrics.Advance(e.Codepoint) + settings.CharacterSpacing);
    }

    /// <summary>Width of a line without its trailing spaces.</summary>
    static float LineWidth(IReadOnlyList<TextElement> elements, Line line, in TextLayoutSettings settings, FontMetrics metrics, SpriteAsset? sprites, float size)
    {
        int end = line.End;
        while (end > line.Start && (elements[end - 1].IsSpace || elements[end - 1].IsNewline)) end--;
        float w = 0f;
        for (int i = line.Start; i < end; i++) w += Advance(elements[i], settings, metrics, sprites, size);
        return w;
    }

    /// <summary>
    /// Tracks x, the width used on the current line, and the last space where it can break. At
    /// width 10 with unit advances, "aaaa bbbbbbb" overflows at the sixth b: the line ends after
    /// the space, x drops from 10 to 5, and the word carries on below.
    /// </summary>
    static void BreakLines(IReadOnlyList<TextElement> elements, in TextLayoutSettings settings, FontMetrics metrics, SpriteAsset? sprites, float size, List<Line> lines)
    {
        lines.Clear();
        int n = elements.Count;
        if (n == 0) return;
        float width = settings.Width + 0.01f;
        int start = 0;
        float x = 0f;
        int lastSpace = -1;
        float xAfterSpace = 0f;
        for (int i = 0; i < n; i++)
        {
            var e = elements[i];
            if (e.IsNewline)
            {
                lines.Add(new Line(start, i + 1));
                start = i + 1;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = Advance(e, settings, metrics, sprites, size);
            // Spaces never trigger a wrap; they may run past the edge, and LineWidth leaves them
            // out at a line's end.
            if (e.IsSpace)
            {
                x += adv;
                lastSpace = i;
                xAfterSpace = x;
                continue;
            }
            // The i > start test keeps an element wider than the whole line on a line of its own
            // instead of producing an empty line before it.
            if (settings.WordWrap && x + adv > width && i > start)
            {
                if (lastSpace >= start)
                {
                    // move the current word to the next line
                    lines.Add(new Line(start, lastSpace + 1));
                    start = lastSpace + 1;
                    x -= xAfterSpace;
                    lastSpace = -1;
                    // The moved word may still leave no room for a wide element. At width 10, a
                    // moved part of 3 followed by a sprite of 8 needs 11, so the sprite starts
                    // another line.
                    if (x + adv > width && i > start)
                    {
                        lines.Add(new Line(start, i));
                        start = i;
                        x = 0f;
                    }
                }
                else
                {
                    lines.Add(new Line(start, i));
                    start = i;
                    x = 0f;
                }
            }
            x += adv;
        }
        // Text ending in a newline gets a final empty line, so "a" plus a newline counts as two
        // lines in the height.
        if (start < n || elements[n - 1].IsNewline) lines.Add(new Line(start, n));
    }
}
