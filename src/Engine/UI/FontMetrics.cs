namespace FlexRun.Engine;

/// <summary>
/// Horizontal metrics of the UI font, so text is laid out the same with or without a window. Sizes are
/// fractions of the font size, where the font size is the height of a line box (ascent + descent), the
/// convention of the backend's TrueType rasteriser. The default is DejaVu Sans Bold (data/fonts), the face
/// the backend draws with; codepoints it lacks fall back to '?'.
/// </summary>
public sealed class FontMetrics
{
    readonly float[] latin = new float[256];
    readonly int[] extraCodepoints;
    readonly float[] extraAdvances;

    public FontMetrics(string name, float lineUnits, float ascentUnits, float capHeightUnits, ReadOnlySpan<int> latinAdvanceUnits,
        ReadOnlySpan<(int Codepoint, int Advance)> extra)
    {
        if (latinAdvanceUnits.Length != 256) throw new ArgumentException("needs the advances of codepoints 0..255 (-1 for missing)", nameof(latinAdvanceUnits));
        Name = name;
        Ascent = ascentUnits / lineUnits;
        Descent = 1f - Ascent;
        CapHeight = capHeightUnits / lineUnits;
        for (int i = 0; i < 256; i++) latin[i] = latinAdvanceUnits[i] < 0 ? -1f : latinAdvanceUnits[i] / lineUnits;
        Fallback = latin['?'] > 0 ? latin['?'] : 0.5f;
        extraCodepoints = new int[extra.Length];
        extraAdvances = new float[extra.Length];
        for (int i = 0; i < extra.Length; i++) { extraCodepoints[i] = extra[i].Codepoint; extraAdvances[i] = extra[i].Advance / lineUnits; }
        Array.Sort(extraCodepoints, extraAdvances);
        var cps = new List<int>();
        for (int i = 32; i < 256; i++) if (latin[i] >= 0) cps.Add(i);
        cps.AddRange(extraCodepoints);
        Codepoints = cps.ToArray();
    }

    public string Name { get; }
    /// <summary>Baseline below the top of the line box.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    /// <summary>Height of capital letters above the baseline.</summary>
    public float CapHeight { get; }
    /// <summary>Advance used for codepoints the font lacks.</summary>
    public float Fallback { get; }
    /// <summary>Every codepoint the font has glyphs for (what the backend loads).</summary>
    public IReadOnlyList<int> Codepoints { get; }

    public bool Has(int codepoint)
    {
        if ((uint)codepoint < 256) return latin[codepoint] >= 0;
        return Array.BinarySearch(extraCodepoints, codepoint) >= 0;
    }

    /// <summary>Advance of one codepoint as a fraction of the font size.</summary>
    public float Advance(int codepoint)
    {
        if ((uint)codepoint < 256)
        {
            float a = latin[codepoint];
            return a >= 0 ? a : Fallback;
        }
        int i = Array.BinarySearch(extraCodepoints, codepoint);
        return i >= 0 ? extraAdvances[i] : Fallback;
    }

    /// <summary>DejaVu Sans Bold.</summary>
    public static FontMetrics Default { get; } = new("DejaVu Sans Bold", lineUnits: 2384, ascentUnits: 1901, capHeightUnits: 1493, LatinAdvances, Extras);

    // advance widths in font units (2048 per em) for codepoints 0..255, -1 where the font has no glyph
    static ReadOnlySpan<int> LatinAdvances => new int[]
    {
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        713, 934, 1067, 1716, 1425, 2052, 1786, 627, 936, 936, 1071, 1716, 778, 850, 778, 748,
        1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 819, 819, 1716, 1716, 1716, 1188,
        2048, 1585, 1561, 1503, 1700, 1399, 1399, 1681, 1714, 762, 762, 1587, 1305, 2038, 1714, 1741,
        1501, 1741, 1577, 1475, 1397, 1663, 1585, 2259, 1579, 1483, 1485, 936, 748, 936, 1716, 1024,
        1024, 1382, 1466, 1214, 1466, 1389, 891, 1466, 1458, 702, 702, 1362, 702, 2134, 1458, 1407,
        1466, 1466, 1010, 1219, 979, 1458, 1335, 1892, 1321, 1335, 1192, 1458, 748, 1458, 1716, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        713, 934, 1425, 1425, 1303, 1425, 748, 1024, 1024, 2048, 1155, 1323, 1716, 850, 2048, 1024,
        1024, 1716, 897, 897, 1024, 1507, 1303, 778, 1024, 897, 1155, 1323, 2120, 2120, 2120, 1188,
        1585, 1585, 1585, 1585, 1585, 1585, 2222, 1503, 1399, 1399, 1399, 1399, 762, 762, 762, 762,
        1716, 1714, 1741, 1741, 1741, 1741, 1741, 1716, 1741, 1663, 1663, 1663, 1663, 1483, 1511, 1473,
        1382, 1382, 1382, 1382, 1382, 1382, 2146, 1214, 1389, 1389, 1389, 1389, 702, 702, 702, 702,
        1407, 1458, 1407, 1407, 1407, 1407, 1407, 1716, 1407, 1458, 1458, 1458, 1458, 1335, 1466, 1335,
    };

    static ReadOnlySpan<(int, int)> Extras => new (int, int)[]
    {
        (0x2013, 1024),
        (0x2014, 2048),
        (0x2018, 778),
        (0x2019, 778),
        (0x201C, 1346),
        (0x201D, 1346),
        (0x2022, 1309),
        (0x2026, 2048),
        (0x20AC, 1425),
        (0x2190, 1716),
        (0x2191, 1716),
        (0x2192, 1716),
        (0x2193, 1716),
        (0x2605, 1836),
        (0x2665, 1836),
        (0x2713, 1716),
    };
}
