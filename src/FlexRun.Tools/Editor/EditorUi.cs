/*
 * Draws each widget and decides its clicks in the same call, so there is no retained widget tree.
 * BeginFrame samples the mouse once, and the widgets called after it test their rectangles against
 * that sample. Drawn text passes through Encode into one shared byte buffer that raylib reads,
 * while Begin, the Add overloads and Line share a separate character buffer. At most one text
 * field is edited at a time, held in EditingId and EditText. The constructor loads a font onto the
 * GPU, so the raylib window must already be open.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace FlexRun.Editor;

/// <summary>
/// Immediate-mode widgets for the editor's panels, drawn with raylib in window pixels (origin top left): panels, text,
/// buttons, toggles and one-line text fields. Text goes through a reused UTF-8 buffer and numbers are formatted into a
/// reused character buffer, so a frame of panels allocates nothing.
/// </summary>
internal sealed unsafe class EditorUi : IDisposable
{
    public static readonly RlColor PanelColor = new(20, 24, 34, 232);
    public static readonly RlColor PanelEdge = new(255, 255, 255, 28);
    public static readonly RlColor Ink = new(236, 240, 250, 255);
    public static readonly RlColor Muted = new(150, 160, 186, 255);
    public static readonly RlColor Accent = new(255, 200, 60, 255);
    public static readonly RlColor Good = new(90, 220, 120, 255);
    public static readonly RlColor Bad = new(255, 96, 90, 255);
    public static readonly RlColor Warn = new(255, 170, 70, 255);
    static readonly RlColor ButtonColor = new(48, 56, 78, 255);
    static readonly RlColor ButtonHot = new(66, 78, 108, 255);
    static readonly RlColor ButtonOn = new(214, 158, 40, 255);
    static readonly RlColor FieldColor = new(10, 12, 18, 255);

    /// <summary>
    /// Glyphs are rasterized at this size and scaled down when drawn at 13 or 14, which is why the
    /// constructor builds mipmaps.
    /// </summary>
    const int FontSize = 40;
    readonly Font font;
    readonly bool ownFont;
    byte[] utf8 = new byte[256];
    readonly char[] chars = new char[512];
    int charCount;

    // pointer this frame
    public Vector2 Mouse;
    public bool Pressed, Down, Released;
    public bool Interactive = true;
    /// <summary>A widget took this frame's click (the 3D view must not).</summary>
    public bool ClickTaken;

    // the text field being edited
    public int EditingId;
    public readonly StringBuilder EditText = new();
    int caretBlink;

    public EditorUi()
    {
        var path = FlexRun.Engine.Raylib.RaylibUiRenderer.FindFont();
        // No font path, or a null read, leaves ownFont false, and so does a load that yields no
        // texture; raylib's built-in font then takes over.
        if (path != null && FlexRun.Engine.Raylib.RaylibUiRenderer.ReadFontFile(path, out _) is { } data)
        {
            int[] codepoints = Codepoints();
            font = LoadFontFromMemory(".ttf", data, FontSize, codepoints, codepoints.Length);
            ownFont = font.Texture.Id != 0;
        }
        if (!ownFont) font = GetFontDefault();
        else
        {
            // GenTextureMipmaps updates the texture struct it is given, so the changed copy has to
            // be stored back into the font.
            var tex = font.Texture;
            GenTextureMipmaps(ref tex);
            font.Texture = tex;
            SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
    }

    /// <summary>
    /// Printable ASCII plus the symbols listed here are the glyphs requested from the font file. A
    /// label using another symbol needs its code point added; 0x2026 is the ellipsis TextFit
    /// appends.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange([0xB1, 0xB7, 0xD7, 0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2264, 0x2265, 0x2713]);
        return list.ToArray();
    }

    /// <summary>
    /// Call once per frame before any widget. With interactive false the button flags stay false
    /// and nothing is hot, though Mouse still follows the pointer.
    /// </summary>
    public void BeginFrame(bool interactive)
    {
        Interactive = interactive;
        Mouse = GetMousePosition();
        Pressed = interactive && IsMouseButtonPressed(MouseButton.Left);
        Down = interactive && IsMouseButtonDown(MouseButton.Left);
        Released = interactive && IsMouseButtonReleased(MouseButton.Left);
        ClickTaken = false;
        caretBlink++;
    }

    /// <summary>
    /// Left and top edges count, right and bottom do not, so touching rectangles never both claim a
    /// point: X 10 with Width 20 covers 10 up to but not including 30.
    /// </summary>
    public static bool Inside(Rectangle r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    bool Hot(Rectangle r) => Interactive && Inside(r, Mouse);

    // ------------------------------------------------------------------ text

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        // Encode may replace the array, so it must run before the buffer is pinned.
        Encode(text);
        fixed (byte* p = utf8) return MeasureTextEx(font, (sbyte*)p, size, 0f).X;
    }

    public void Text(ReadOnlySpan<char> text, float x, float y, float size, RlColor color)
    {
        Encode(text);
        // Whole-pixel positions keep small glyphs from blurring between pixels.
        fixed (byte* p = utf8) DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
    }

    /// <summary>Text cut to <paramref name="width"/> with an ellipsis.</summary>
    public void TextFit(ReadOnlySpan<char> text, float x, float y, float size, RlColor color, float width)
    {
        if (Measure(text, size) <= width)
        {
            Text(text, x, y, size, color);
            return;
        }
        int n = text.Length;
        // The stack buffer is capped at 256, so a cut text shows at most 255 characters and the
        // ellipsis.
        Span<char> cut = stackalloc char[Math.Min(n + 1, 256)];
        while (n > 1)
        {
            n--;
            int len = Math.Min(n, cut.Length - 1);
            text[..len].CopyTo(cut);
            cut[len] = '…';
            // One character plus the ellipsis is drawn even when that is still too wide, which
            // ends the search.
            if (Measure(cut[..(len + 1)], size) <= width || len == 1)
            {
                Text(cut[..(len + 1)], x, y, size, color);
                return;
            }
        }
    }

    /// <summary>Text wrapped at spaces to <paramref name="width"/>; answers the height used.</summary>
    public float Wrapped(ReadOnlySpan<char> text, float x, float y, float size, RlColor color, float width, int maxLines = 6)
    {
        float line = size * 1.25f;
        int lines = 0;
        while (text.Length > 0 && lines < maxLines)
        {
            int take = text.Length;
            if (Measure(text, size) > width)
            {
                // the longest prefix that fits, broken at a space when there is one
                int lo = 1, hi = text.Length;
                // Binary search in which lo starts at 1, so each pass consumes text and the outer
                // loop ends. Rounding mid up matters: with lo 4 and hi 5, rounding down would give
                // 4 again and never finish.
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) / 2;
                    if (Measure(text[..mid], size) <= width) lo = mid;
                    else hi = mid - 1;
                }
                take = lo;
                // The space goes with the line it ends and is trimmed when drawn. If 8 characters
                // of "hello world" fit, the last space is at 5, take becomes 6 and "world" starts
                // the next line.
                int space = text[..take].LastIndexOf(' ');
                if (space > 0) take = space + 1;
            }
            var part = text[..take].TrimEnd(' ');
            // The last permitted line receives the whole remainder, so TextFit marks the lost text
            // with an ellipsis.
            if (lines == maxLines - 1 && take < text.Length) TextFit(text, x, y + lines * line, size, color, width);
            else Text(part, x, y + lines * line, size, color);
            text = text[take..];
            lines++;
        }
        return lines * line;
    }

    void Encode(ReadOnlySpan<char> text)
    {
        // Sizes for the worst case plus the zero byte that ends a C string. 84 characters need 255
        // + 1 and fit the initial 256; 85 need 259, so the buffer doubles to 512.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
    }

    // ------------------------------------------------------------------ composing lines without strings

    public EditorUi Begin()
    {
        charCount = 0;
        return this;
    }

    public EditorUi Add(ReadOnlySpan<char> s)
    {
        // Text beyond the buffer's 512 characters is cut off, whereas a number that does not fit
        // is left out entirely.
        int n = Math.Min(s.Length, chars.Length - charCount);
        s[..n].CopyTo(chars.AsSpan(charCount));
        charCount += n;
        return this;
    }

    public EditorUi Add(float v, string format = "0.##")
    {
        if (v.TryFormat(chars.AsSpan(charCount), out int n, format, CultureInfo.InvariantCulture)) charCount += n;
        return this;
    }

    public EditorUi Add(int v)
    {
        if (v.TryFormat(chars.AsSpan(charCount), out int n, default, CultureInfo.InvariantCulture)) charCount += n;
        return this;
    }

    /// <summary>
    /// A view of the shared buffer, not a copy: use it before the next Begin, whose Adds overwrite
    /// it.
    /// </summary>
    public ReadOnlySpan<char> Line => chars.AsSpan(0, charCount);

    // ------------------------------------------------------------------ widgets

    public static void Panel(Rectangle r)
    {
        DrawRectangleRec(r, PanelColor);
        DrawRectangleLinesEx(r, 1f, PanelEdge);
    }

    public void Heading(ReadOnlySpan<char> text, float x, float y) => Text(text, x, y, 13f, Muted);

    public bool Button(Rectangle r, ReadOnlySpan<char> label, bool on = false, bool enabled = true, float size = 14f)
    {
        // A disabled button is never hot, so it neither highlights nor reports a click.
        bool hot = enabled && Hot(r);
        DrawRectangleRounded(r, 0.25f, 4, on ? ButtonOn : hot ? ButtonHot : ButtonColor);
        float w = Measure(label, size);
        var color = !enabled ? Muted : on ? new RlColor(20, 20, 20, 255) : Ink;
        if (w <= r.Width - 8) Text(label, r.X + (r.Width - w) / 2f, r.Y + (r.Height - size) / 2f - 1f, size, color);
        else TextFit(label, r.X + 4, r.Y + (r.Height - size) / 2f - 1f, size, color, r.Width - 8);
        // Fires on the press, not the release, so it answers true for one frame per click.
        if (hot && Pressed)
        {
            ClickTaken = true;
            return true;
        }
        return false;
    }

    /// <summary>A one-line field; answers true on the frame its edit is committed (Enter, Tab or a click elsewhere), with the text in <see cref="EditText"/>.</summary>
    public bool Field(int id, Rectangle r, ReadOnlySpan<char> shown, RlColor color, bool problem = false)
    {
        // Ids must be distinct and nonzero, because 0 means that no field is being edited.
        bool editing = EditingId == id;
        bool hot = Hot(r);
        DrawRectangleRec(r, FieldColor);
        DrawRectangleLinesEx(r, 1f, problem ? Bad : editing ? Accent : hot ? new RlColor(120, 130, 160, 255) : PanelEdge);
        const float size = 14f;
        float ty = r.Y + (r.Height - size) / 2f - 1f;
        if (!editing)
        {
            TextFit(shown, r.X + 6, ty, size, color, r.Width - 10);
            if (hot && Pressed)
            {
                ClickTaken = true;
                EditingId = id;
                // Editing works on a copy of the shown text, so the caller's value stays as it is
                // until a commit is reported.
                EditText.Clear().Append(shown);
                caretBlink = 0;
            }
            return false;
        }

        Span<char> buffer = stackalloc char[Math.Min(EditText.Length + 1, 200)];
        int len = Math.Min(EditText.Length, buffer.Length - 1);
        EditText.CopyTo(0, buffer, len);
        // The caret is an extra last character, shown for 30 frames and blank for the next 30.
        // Editing happens only at the end of the text.
        buffer[len] = caretBlink / 30 % 2 == 0 ? '|' : ' ';
        TextFit(buffer[..(len + 1)], r.X + 6, ty, size, Ink, r.Width - 10);
        if (!Interactive) return false;
        if (Pressed && !hot)
        {
            // ClickTaken is left alone, so the same click can still reach a widget called later.
            // If that is another field, it refills EditText, so read the committed text as soon as
            // true comes back.
            EditingId = 0;
            return true;   // a click elsewhere commits
        }
        if (hot && Pressed) ClickTaken = true;
        // Drains raylib's queue of typed characters until it answers 0, since several can arrive
        // in one frame. Control codes below 32 are dropped.
        for (int ch = GetCharPressed(); ch != 0; ch = GetCharPressed())
            if (ch >= 32 && EditText.Length < 120) EditText.Append(char.ConvertFromUtf32(ch));
        if ((IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) && EditText.Length > 0) EditText.Length--;
        if (IsKeyPressed(KeyboardKey.Escape))
        {
            // Escape leaves the field without a commit: false tells the caller to keep its old
            // value.
            EditingId = 0;
            return false;
        }
        if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter) || IsKeyPressed(KeyboardKey.Tab))
        {
            EditingId = 0;
            return true;
        }
        return false;
    }

    public bool IsEditingText => EditingId != 0;

    public void Dispose()
    {
        // The built-in font belongs to raylib and must not be unloaded here. Dispose before
        // closing the window, while the graphics context still exists.
        if (ownFont) UnloadFont(font);
    }
}
