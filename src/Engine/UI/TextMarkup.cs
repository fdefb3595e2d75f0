using System.Globalization;

namespace FlexRun.Engine;

/// <summary>One drawable element of a label's text: a character or an inline sprite, with its markup colour.</summary>
public readonly record struct TextElement(int Codepoint, int SpriteIndex, Color Color, bool HasColor)
{
    public bool IsSprite => SpriteIndex >= 0;
    public bool IsSpace => SpriteIndex < 0 && (Codepoint == ' ' || Codepoint == '\t' || Codepoint == 0xA0);
    public bool IsNewline => SpriteIndex < 0 && Codepoint == '\n';
}

/// <summary>
/// The markup a text label understands: "&lt;sprite=N&gt;" (sprite N of the label's sprite asset, drawn inline),
/// "&lt;color=#RRGGBB&gt;" / "&lt;color=#RRGGBBAA&gt;" / "&lt;color=red&gt;" … "&lt;/color&gt;" (nested colours restore
/// the outer one), "&lt;br&gt;" (a line break), and "&lt;b&gt;" / "&lt;/b&gt;", accepted and ignored since the UI font is
/// already bold. Tag names are case-insensitive. Anything else between angle brackets — unknown tags, bad
/// numbers or colours, a "&lt;/color&gt;" without an opening tag, a "&lt;" that never closes — stays as literal text.
/// </summary>
public static class TextMarkup
{
    const int MaxColorDepth = 16;

    /// <summary>Replaces <paramref name="output"/> with the elements of <paramref name="text"/>.</summary>
    public static void Parse(string? text, List<TextElement> output) => Parse(text.AsSpan(), output);

    /// <inheritdoc cref="Parse(string?, List{TextElement})"/>
    public static void Parse(ReadOnlySpan<char> text, List<TextElement> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Clear();
        if (text.IsEmpty) return;

        Span<Color> stack = stackalloc Color[MaxColorDepth];
        int depth = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    close += i + 1;
                    var tag = text.Slice(i + 1, close - i - 1);
                    if (TryTag(tag, stack, ref depth, output))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i += 2;
            }
            else
            {
                cp = ch;
                i++;
            }
            if (cp == '\r') continue;
            output.Add(depth > 0 ? new TextElement(cp, -1, stack[depth - 1], true) : new TextElement(cp, -1, Color.White, false));
        }
    }

    static bool TryTag(ReadOnlySpan<char> tag, Span<Color> stack, ref int depth, List<TextElement> output)
    {
        if (Is(tag, "br"))
        {
            output.Add(depth > 0 ? new TextElement('\n', -1, stack[depth - 1], true) : new TextElement('\n', -1, Color.White, false));
            return true;
        }
        if (Is(tag, "b") || Is(tag, "/b")) return true;
        if (Is(tag, "/color"))
        {
            if (depth == 0) return false;
            depth--;
            return true;
        }
        if (StartsWith(tag, "sprite="))
        {
            var arg = Unquote(tag["sprite=".Length..]);
            if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return false;
            output.Add(depth > 0 ? new TextElement(0, index, stack[depth - 1], true) : new TextElement(0, index, Color.White, false));
            return true;
        }
        if (StartsWith(tag, "color="))
        {
            if (depth == MaxColorDepth) return false;
            if (!TryColor(Unquote(tag["color=".Length..]), out var c)) return false;
            stack[depth++] = c;
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        return s;
    }

    static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    static bool StartsWith(ReadOnlySpan<char> tag, string prefix) => tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a few names (white, black, red, green, blue, yellow, orange, gray/grey).</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.White;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            switch (hex.Length)
            {
                case 3:
                    color = Color.FromBytes((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                    return true;
                case 6:
                    color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                case 8:
                    color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                default:
                    return false;
            }
        }
        Color? named = s switch
        {
            _ when s.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when s.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when s.Equals("red", StringComparison.OrdinalIgnoreCase) => Color.Red,
            _ when s.Equals("green", StringComparison.OrdinalIgnoreCase) => Color.Green,
            _ when s.Equals("blue", StringComparison.OrdinalIgnoreCase) => Color.Blue,
            _ when s.Equals("yellow", StringComparison.OrdinalIgnoreCase) => Color.Yellow,
            _ when s.Equals("orange", StringComparison.OrdinalIgnoreCase) => new Color(1f, 0.5f, 0f),
            _ when s.Equals("gray", StringComparison.OrdinalIgnoreCase) || s.Equals("grey", StringComparison.OrdinalIgnoreCase) => Color.Gray,
            _ => null,
        };
        if (named == null) return false;
        color = named.Value;
        return true;
    }
}
