using System.Globalization;
using FlexRun.Engine;

namespace FlexRun.Packaging;

/// <summary>
/// The icons a window hands the X window system, as <c>xprop -id WINDOW -notype 32c _NET_WM_ICON</c> prints them
/// (width, height, then one ARGB number per pixel, for each size in turn), drawn side by side at their own size
/// over a checked backdrop that shows where they are transparent.
/// </summary>
public static class WindowIcon
{
    const int Gap = 16;

    public static List<(int Width, int Height, uint[] Argb)> Parse(string xprop)
    {
        int eq = xprop.IndexOf('=');
        if (eq < 0) throw new InvalidDataException("no _NET_WM_ICON value in the xprop output");
        var numbers = xprop[(eq + 1)..].Split([',', ' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)
            .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var icons = new List<(int, int, uint[])>();
        for (int at = 0; at + 2 <= numbers.Length;)
        {
            int w = (int)numbers[at], h = (int)numbers[at + 1];
            if (w <= 0 || h <= 0 || at + 2 + (long)w * h > numbers.Length) throw new InvalidDataException($"an icon of {w} × {h} runs past the end of the list");
            icons.Add((w, h, numbers[(at + 2)..(at + 2 + w * h)]));
            at += 2 + w * h;
        }
        return icons;
    }

    public static byte[] Picture(string xprop)
    {
        var icons = Parse(xprop).OrderBy(i => i.Width).ToList();
        if (icons.Count == 0) throw new InvalidDataException("the window holds no icon");
        int width = Gap + icons.Sum(i => i.Width + Gap), height = icons.Max(i => i.Height) + 2 * Gap;
        var px = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                byte shade = ((x / 8 + y / 8) & 1) == 0 ? (byte)0xD8 : (byte)0xF0;
                px[(y * width + x) * 3] = px[(y * width + x) * 3 + 1] = px[(y * width + x) * 3 + 2] = shade;
            }
        int left = Gap;
        foreach (var (w, h, argb) in icons)
        {
            int top = height - Gap - h;   // standing on one line
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    uint c = argb[y * w + x];
                    float a = (c >> 24) / 255f;
                    int i = ((top + y) * width + left + x) * 3;
                    for (int ch = 0; ch < 3; ch++)
                    {
                        float value = (c >> (16 - 8 * ch)) & 0xFF;
                        px[i + ch] = (byte)MathF.Round(value * a + px[i + ch] * (1 - a));
                    }
                }
            left += w + Gap;
        }
        return ImageCodec.EncodePng(new CapturedImage(width, height, hasAlpha: false, px));
    }
}
