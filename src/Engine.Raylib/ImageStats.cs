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

    /// <summary>The largest picture file read.</summary>
    public const int MaxFileBytes = 128 * 1024 * 1024;

    /// <summary>Reads a PNG (no window needed) and measures it; null when it cannot be read.</summary>
    public static ImageStats? MeasureFile(string path) =>
        ReadPixels(path) is { } img ? Measure(img.Pixels, img.Width, img.Height) : null;

    /// <summary>The pixels of a PNG as RGBA bytes packed one per uint (R lowest), rows from the top; null when unreadable.</summary>
    public static unsafe (int Width, int Height, uint[] Pixels)? ReadPixels(string path)
    {
        // read here, bounded (a regular file, no larger than the cap), then decoded from memory: raylib reading the path
        // itself would block on a FIFO or read a device for ever
        byte[] data;
        try { data = BoundedFile.ReadAllBytes(path, MaxFileBytes); }
        catch (IOException) { return null; }
        var image = LoadImageFromMemory(Path.GetExtension(path), data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            var colors = LoadImageColors(image);
            try
            {
                return (image.Width, image.Height, new ReadOnlySpan<uint>(colors, image.Width * image.Height).ToArray());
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
