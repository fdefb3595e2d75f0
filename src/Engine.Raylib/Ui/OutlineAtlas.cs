namespace FlexRun.Engine.Raylib;

/// <summary>
/// The distance outside the glyphs of a font atlas, for drawing text outlines of any width in one pass.
/// Each texel stores <c>1 - (d + 1) / Span</c>, d being the distance in atlas pixels from the texel centre to
/// the glyph edge (negative inside, at least -1), so 255 is inside and 0 is <see cref="Span"/> - 1 pixels out.
/// </summary>
internal static class OutlineAtlas
{
    /// <summary>Glyph padding in the atlas: the widest outline reach, in atlas pixels.</summary>
    public const int Padding = 12;
    public const float Span = Padding + 1;

    /// <summary>
    /// <paramref name="coverage"/> is the glyph coverage (0–255) per texel, row-major. Edge texels (partly covered,
    /// or covered beside an empty one) seed the distance with their sub-pixel estimate; two raster sweeps carry
    /// the nearest seed to every empty texel.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> coverage, int width, int height)
    {
        int n = width * height;
        if (coverage.Length < n) throw new ArgumentException("coverage smaller than the atlas", nameof(coverage));
        var dist = new float[n];
        var seed = new int[n];
        var offset = new float[n];
        const int None = -1, Inside = -2;
        for (int y = 0, p = 0; y < height; y++)
            for (int x = 0; x < width; x++, p++)
            {
                int c = coverage[p];
                if (c == 0) { seed[p] = None; dist[p] = float.MaxValue; continue; }
                if (c < 255) { seed[p] = p; offset[p] = dist[p] = 0.5f - c / 255f; continue; }
                bool edge = (x > 0 && coverage[p - 1] == 0) || (x + 1 < width && coverage[p + 1] == 0)
                    || (y > 0 && coverage[p - width] == 0) || (y + 1 < height && coverage[p + width] == 0);
                if (edge) { seed[p] = p; offset[p] = dist[p] = -0.5f; }
                else { seed[p] = Inside; dist[p] = -1f; }
            }

        void Try(int p, int x, int y, int q)
        {
            int s = seed[q];
            if (s < 0) return;
            float dx = x - s % width, dy = y - s / width;
            float d = MathF.Sqrt(dx * dx + dy * dy) + offset[s];
            if (d < dist[p]) { dist[p] = d; seed[p] = s; }
        }

        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int p = y * width + x;
                if (seed[p] == Inside) continue;
                if (x > 0) Try(p, x, y, p - 1);
                if (y > 0)
                {
                    if (x > 0) Try(p, x, y, p - width - 1);
                    Try(p, x, y, p - width);
                    if (x + 1 < width) Try(p, x, y, p - width + 1);
                }
            }
        for (int y = height - 1; y >= 0; y--)
            for (int x = width - 1; x >= 0; x--)
            {
                int p = y * width + x;
                if (seed[p] == Inside) continue;
                if (x + 1 < width) Try(p, x, y, p + 1);
                if (y + 1 < height)
                {
                    if (x + 1 < width) Try(p, x, y, p + width + 1);
                    Try(p, x, y, p + width);
                    if (x > 0) Try(p, x, y, p + width - 1);
                }
            }

        var result = new byte[n];
        for (int p = 0; p < n; p++)
        {
            float v = 1f - (dist[p] + 1f) / Span;
            result[p] = (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        }
        return result;
    }

    /// <summary>The distance in atlas pixels that a stored value stands for (as the shader decodes it).</summary>
    public static float Decode(byte value) => (1f - value / 255f) * Span - 1f;
}
