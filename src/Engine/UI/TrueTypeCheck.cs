using System.Buffers.Binary;

namespace FlexRun.Engine;

/// <summary>
/// Checks a TrueType font file before a rasteriser that trusts its offsets sees it: the header, the table
/// directory, the tables the rasteriser reads and every offset and count in them that it follows (character map
/// subtables, glyph locations, simple glyph outlines, composite glyph references). A file of random bytes, a
/// truncated file or one with offsets out of bounds is refused with the reason; the caller falls back to a built-in
/// font. Only fonts with TrueType outlines (a "glyf" table) are accepted.
/// </summary>
public static class TrueTypeCheck
{
    const int MaxCompositeDepth = 8;

    /// <summary>Why <paramref name="font"/> cannot be handed to the rasteriser, or null when it can.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return $"{font.Length} bytes is too short for a font";
        uint version = U32(font, 0);
        if (version == 0x4F54544F) return "has PostScript (CFF) outlines; only TrueType outlines are supported";
        if (version == 0x74746366) return "is a font collection; give a single font";
        if (version != 0x00010000 && version != 0x74727565) return "does not start with a TrueType header";

        int numTables = U16(font, 4);
        if (numTables == 0) return "has no tables";
        if (12L + 16L * numTables > font.Length) return $"is cut short: its table directory of {numTables} tables runs past the end";

        Span<(int Offset, int Length)> t = stackalloc (int, int)[Tables.Length];
        t.Fill((-1, 0));
        for (int i = 0; i < numTables; i++)
        {
            int entry = 12 + 16 * i;
            uint tag = U32(font, entry);
            long offset = U32(font, entry + 8), length = U32(font, entry + 12);
            if (offset + length > font.Length) return $"is cut short or broken: table '{TagText(tag)}' runs past the end of the file";
            int k = Array.IndexOf(Tables, tag);
            if (k >= 0 && t[k].Offset < 0) t[k] = ((int)offset, (int)length);
        }
        for (int k = 0; k < Tables.Length; k++)
            if (t[k].Offset < 0) return $"has no '{TagText(Tables[k])}' table";

        var head = font.Slice(t[Head].Offset, t[Head].Length);
        var maxp = font.Slice(t[Maxp].Offset, t[Maxp].Length);
        var hhea = font.Slice(t[Hhea].Offset, t[Hhea].Length);
        if (head.Length < 54) return "'head' table is too short";
        if (maxp.Length < 6) return "'maxp' table is too short";
        if (hhea.Length < 36) return "'hhea' table is too short";
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) return $"'head' gives {unitsPerEm} units per em";
        int locaFormat = (short)U16(head, 50);
        if (locaFormat is not (0 or 1)) return $"'head' gives an unknown glyph location format {locaFormat}";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "has no glyphs";
        int hMetrics = U16(hhea, 34);
        if ((short)U16(hhea, 4) - (short)U16(hhea, 6) == 0) return "'hhea' gives a line height of zero";
        if (hMetrics == 0 || hMetrics > glyphs) return $"'hhea' gives {hMetrics} horizontal metrics for {glyphs} glyphs";
        if (t[Hmtx].Length < 4L * hMetrics + 2L * (glyphs - hMetrics)) return "'hmtx' table is too short for its glyphs";

        if (CmapProblem(font.Slice(t[Cmap].Offset, t[Cmap].Length)) is { } cmap) return "'cmap' " + cmap;
        return GlyphProblem(font.Slice(t[Loca].Offset, t[Loca].Length), font.Slice(t[Glyf].Offset, t[Glyf].Length), glyphs, locaFormat);
    }

    static readonly uint[] Tables = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx"), Tag("maxp"), Tag("loca"), Tag("glyf")];
    const int Cmap = 0, Head = 1, Hhea = 2, Hmtx = 3, Maxp = 4, Loca = 5, Glyf = 6;

    static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "table is too short";
        int n = U16(cmap, 2);
        if (4L + 8L * n > cmap.Length) return $"table lists {n} subtables it has no room for";
        for (int i = 0; i < n; i++)
        {
            long offset = U32(cmap, 4 + 8 * i + 4);
            if (offset + 4 > cmap.Length) return $"subtable {i} starts past the end of the table";
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            long length, needed;
            switch (format)
            {
                case 0:
                    (length, needed) = (U16(sub, 2), 262);
                    break;
                case 4:
                    if (sub.Length < 14) return $"subtable {i} is cut short";
                    (length, needed) = (U16(sub, 2), 16 + 4L * U16(sub, 6));
                    break;
                case 6:
                    if (sub.Length < 10) return $"subtable {i} is cut short";
                    (length, needed) = (U16(sub, 2), 10 + 2L * U16(sub, 8));
                    break;
                case 12 or 13:
                    if (sub.Length < 16) return $"subtable {i} is cut short";
                    (length, needed) = (U32(sub, 4), 16 + 12L * U32(sub, 12));
                    break;
                default:
                    continue; // formats the rasteriser does not read
            }
            if (length > sub.Length || needed > sub.Length) return $"subtable {i} (format {format}) runs past the end of the table";
        }
        return null;
    }

    static string? GlyphProblem(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphs, int locaFormat)
    {
        if (loca.Length < (glyphs + 1L) * (locaFormat == 0 ? 2 : 4)) return "'loca' table is too short for its glyphs";
        long Location(ReadOnlySpan<byte> l, int g) => locaFormat == 0 ? 2L * U16(l, 2 * g) : U32(l, 4 * g);

        long previous = Location(loca, 0);
        for (int g = 0; g < glyphs; g++)
        {
            long start = previous, end = Location(loca, g + 1);
            if (end < start || end > glyf.Length) return $"glyph {g} lies outside the 'glyf' table";
            previous = end;
            if (end - start != 0 && OutlineProblem(glyf[(int)start..(int)end], glyphs) is { } problem) return $"glyph {g} {problem}";
        }

        // composite glyphs refer to others: no loop and no deep nesting, or the rasteriser's recursion never ends
        var depth = new sbyte[glyphs];
        for (int g = 0; g < glyphs; g++)
            if (Depth(loca, glyf, g, 1, depth, Location) > MaxCompositeDepth) return $"glyph {g} nests composite glyphs too deeply or in a loop";
        return null;
    }

    delegate long LocationOf(ReadOnlySpan<byte> loca, int glyph);

    /// <summary>Levels of glyphs under <paramref name="g"/>, itself included; above the limit for a loop or when found
    /// deeper than the limit (<paramref name="level"/> is how deep g was reached).</summary>
    static int Depth(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int g, int level, sbyte[] depth, LocationOf location)
    {
        if (depth[g] > 0) return depth[g];
        if (depth[g] < 0 || level > MaxCompositeDepth) return MaxCompositeDepth + 1; // a loop, or too deep already
        long start = location(loca, g), end = location(loca, g + 1);
        if (end - start < 10 || (short)U16(glyf, (int)start) >= 0)
        {
            depth[g] = 1;
            return 1;
        }
        depth[g] = -1;
        int deepest = 0;
        var data = glyf[(int)start..(int)end];
        for (int at = 10; ;)
        {
            int flags = U16(data, at), child = U16(data, at + 2);
            deepest = Math.Max(deepest, Depth(loca, glyf, child, level + 1, depth, location));
            if (deepest > MaxCompositeDepth) break;
            at += ComponentSize(flags);
            if ((flags & MoreComponents) == 0) break;
        }
        int result = Math.Min(deepest + 1, MaxCompositeDepth + 1);
        depth[g] = (sbyte)(result > MaxCompositeDepth ? -1 : result);   // a failure ends the check anyway
        return result;
    }

    const int ArgsAreWords = 0x1, HasScale = 0x8, MoreComponents = 0x20, HasXYScale = 0x40, HasTwoByTwo = 0x80;

    static int ComponentSize(int flags) => 4 + ((flags & ArgsAreWords) != 0 ? 4 : 2)
        + ((flags & HasScale) != 0 ? 2 : (flags & HasXYScale) != 0 ? 4 : (flags & HasTwoByTwo) != 0 ? 8 : 0);

    /// <summary>Whether the outline of one glyph stays inside its bytes.</summary>
    static string? OutlineProblem(ReadOnlySpan<byte> g, int glyphs)
    {
        if (g.Length < 10) return "is cut short";
        int contours = (short)U16(g, 0);
        if (contours < 0)
        {
            for (int part = 10; ;)
            {
                if (part + 4 > g.Length) return "has a composite part that runs past its end";
                int flags = U16(g, part), child = U16(g, part + 2);
                if (child >= glyphs) return $"refers to glyph {child}, which does not exist";
                part += ComponentSize(flags);
                if (part > g.Length) return "has a composite part that runs past its end";
                if ((flags & MoreComponents) == 0) return null;
            }
        }

        long at2 = 10 + 2L * contours;
        if (at2 + 2 > g.Length) return "is cut short in its contour list";
        int points = contours == 0 ? 0 : U16(g, 10 + 2 * (contours - 1)) + 1;
        for (int c = 1; c < contours; c++)
            if (U16(g, 10 + 2 * c) < U16(g, 10 + 2 * (c - 1))) return "has contours out of order";
        long at = at2 + 2 + U16(g, (int)at2);   // past the instructions
        long xBytes = 0, yBytes = 0;
        for (int p = 0; p < points;)
        {
            if (at >= g.Length) return "is cut short in its point flags";
            int flags = g[(int)at++];
            int repeat = 1;
            if ((flags & 0x8) != 0)
            {
                if (at >= g.Length) return "is cut short in its point flags";
                repeat += g[(int)at++];
            }
            repeat = Math.Min(repeat, points - p);
            xBytes += repeat * ((flags & 0x2) != 0 ? 1 : (flags & 0x10) != 0 ? 0 : 2);
            yBytes += repeat * ((flags & 0x4) != 0 ? 1 : (flags & 0x20) != 0 ? 0 : 2);
            p += repeat;
        }
        return at + xBytes + yBytes > g.Length ? "is cut short in its point coordinates" : null;
    }

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    static string TagText(uint tag)
    {
        Span<char> c = [(char)(tag >> 24), (char)(tag >> 16 & 0xFF), (char)(tag >> 8 & 0xFF), (char)(tag & 0xFF)];
        return new string(c);
    }

    static int U16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : 0;

    static uint U32(ReadOnlySpan<byte> d, int at) => at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : 0;
}
