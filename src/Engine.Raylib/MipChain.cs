using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Mipmap levels made on the CPU, with the 2 × 2 box filter a driver's own generation uses, and uploaded with their
/// texture in one go. Asking the driver to make them (GenTextureMipmaps) waits for it, and a software renderer takes
/// tens of milliseconds a texture, the first time far more: at start-up that is most of the wait for the first
/// frame. The levels can also be made on a worker thread (the UI font's are).
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>
    /// Level 0 (<paramref name="pixels"/>, <paramref name="channels"/> bytes a pixel, rows from the top) followed by
    /// each smaller level down to 1 × 1: half the size each time (rounded down, at least 1), as raylib lays out the
    /// data of an image with mipmaps.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels, out int levels)
    {
        if (width <= 0 || height <= 0 || channels is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(width), $"{width} × {height} × {channels}");
        if (pixels.Length < width * height * channels) throw new ArgumentException("fewer pixels than the size says", nameof(pixels));
        long total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * channels;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var chain = new byte[total];
        pixels[..(width * height * channels)].CopyTo(chain);
        int from = 0, fw = width, fh = height;
        while (fw > 1 || fh > 1)
        {
            int to = from + fw * fh * channels, tw = Math.Max(1, fw / 2), th = Math.Max(1, fh / 2);
            for (int y = 0; y < th; y++)
            {
                int y0 = Math.Min(2 * y, fh - 1), y1 = Math.Min(2 * y + 1, fh - 1);
                for (int x = 0; x < tw; x++)
                {
                    int x0 = Math.Min(2 * x, fw - 1), x1 = Math.Min(2 * x + 1, fw - 1);
                    int a = from + (y0 * fw + x0) * channels, b = from + (y0 * fw + x1) * channels;
                    int c = from + (y1 * fw + x0) * channels, d = from + (y1 * fw + x1) * channels;
                    int o = to + (y * tw + x) * channels;
                    for (int k = 0; k < channels; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            from = to;
            fw = tw;
            fh = th;
        }
        return chain;
    }

    /// <summary>A texture of <paramref name="pixels"/> with all its levels, filtered trilinearly.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format)
    {
        var chain = Build(pixels, width, height, Channels(format), out int levels);
        return Upload(chain, width, height, levels, format);
    }

    /// <summary>A texture of a chain made by <see cref="Build"/>, filtered trilinearly.</summary>
    public static Texture2D Upload(byte[] chain, int width, int height, int levels, PixelFormat format)
    {
        Texture2D texture;
        fixed (byte* data = chain)
            texture = LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format });
        if (texture.Id != 0) SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "8-bit formats only"),
    };
}
