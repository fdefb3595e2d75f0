using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>How varied a picture is: a rendered frame has many colours, a blank or failed one a single colour.</summary>
public readonly record struct ImageStats(int Width, int Height, int DistinctColors, float DominantShare)
{
    /// <summary>At least this many colours, and no colour on more than <see cref="MaxDominantShare"/> of the pixels.</summary>
    public const int MinDistinctColors = 64;
    public const float MaxDominantShare = 0.9f;

    public bool LooksLikeAPicture => DistinctColors >= MinDistinctColors && DominantShare <= MaxDominantShare;

    /// <summary>Measures RGBA pixels packed one per uint.</summary>
    public static ImageStats Measure(ReadOnlySpan<uint> pixels, int width, int height)
    {
        if (pixels.Length == 0) return new ImageStats(width, height, 0, 1f);
        var counts = new Dictionary<uint, int>();
        int best = 0;
        foreach (var p in pixels)
        {
            counts.TryGetValue(p, out int c);
            counts[p] = ++c;
            if (c > best) best = c;
        }
        return new ImageStats(width, height, counts.Count, best / (float)pixels.Length);
    }

    /// <summary>Reads a PNG (no window needed) and measures it; null when it cannot be read.</summary>
    public static unsafe ImageStats? MeasureFile(string path)
    {
        if (!File.Exists(path)) return null;
        var image = LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            var colors = LoadImageColors(image);
            try
            {
                var span = new ReadOnlySpan<uint>(colors, image.Width * image.Height);
                return Measure(span, image.Width, image.Height);
            }
            finally
            {
                UnloadImageColors(colors);
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
