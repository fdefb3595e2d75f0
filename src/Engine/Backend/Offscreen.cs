namespace FlexRun.Engine;

/// <summary>Picture files a backend may be able to write.</summary>
public enum ImageFileFormat
{
    Png,
    Jpg,
    Tga,
    Exr,
}

/// <summary>
/// Pixels read back from an off-screen drawing: 8 bits per channel, RGB or RGBA (straight alpha), rows from the top.
/// </summary>
public sealed class CapturedImage
{
    /// <summary>The largest side a capture may have (a common limit of render targets).</summary>
    public const int MaxSide = 8192;

    public CapturedImage(int width, int height, bool hasAlpha, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width} × {height} pixels is outside 1..{MaxSide} on a side");
        int channels = hasAlpha ? 4 : 3;
        long bytes = (long)width * height * channels;
        if (pixels != null && pixels.Length != bytes)
            throw new ArgumentException($"a {width} × {height} picture with {channels} channels needs {bytes} bytes, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        HasAlpha = hasAlpha;
        Pixels = pixels ?? new byte[bytes];
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasAlpha { get; }
    public int Channels => HasAlpha ? 4 : 3;
    public byte[] Pixels { get; }

    /// <summary>The RGBA of a pixel (alpha 255 for RGB pictures); x from the left, y from the top.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * Channels;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], HasAlpha ? Pixels[i + 3] : (byte)255);
    }
}

/// <summary>
/// What a backend offers for pictures made away from the screen: any camera drawn into a target of any size (its 3D
/// view only, never the UI, and without touching the frame being shown) and read back, and the picture files it can
/// encode. Game code reaches it through <see cref="IBackend.Offscreen"/>.
/// </summary>
public interface IOffscreenRenderer
{
    /// <summary>False for a stand-in that draws nothing (the headless backend): its pictures are flat.</summary>
    bool DrawsPictures { get; }

    /// <summary>
    /// Draws <paramref name="camera"/> (enabled or not) into a <paramref name="width"/> × <paramref name="height"/>
    /// target and reads it back; with <paramref name="withAlpha"/> the clear colour keeps its alpha, so what the
    /// camera does not cover is transparent.
    /// </summary>
    CapturedImage RenderCamera(Camera camera, int width, int height, bool withAlpha);

    bool CanEncode(ImageFileFormat format);

    /// <summary>The picture as a file of that format; <see cref="NotSupportedException"/> when <see cref="CanEncode"/> is false.</summary>
    byte[] Encode(CapturedImage image, ImageFileFormat format);
}

/// <summary>
/// The off-screen renderer of a backend that draws nothing: every picture is the camera's background colour, and
/// PNG and TGA files are written (by <see cref="ImageCodec"/>). Tests of capture tools run on it.
/// </summary>
public sealed class PlaceholderOffscreen : IOffscreenRenderer
{
    public static readonly PlaceholderOffscreen Instance = new();

    public bool DrawsPictures => false;

    public CapturedImage RenderCamera(Camera camera, int width, int height, bool withAlpha)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var image = new CapturedImage(width, height, withAlpha);
        var (r, g, b, a) = camera.BackgroundColor.ToBytes();
        var px = image.Pixels;
        int n = image.Channels;
        for (int i = 0; i < px.Length; i += n)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b;
            if (withAlpha) px[i + 3] = a;
        }
        return image;
    }

    public bool CanEncode(ImageFileFormat format) => format is ImageFileFormat.Png or ImageFileFormat.Tga;

    public byte[] Encode(CapturedImage image, ImageFileFormat format) => format switch
    {
        ImageFileFormat.Png => ImageCodec.EncodePng(image),
        ImageFileFormat.Tga => ImageCodec.EncodeTga(image),
        _ => throw new NotSupportedException($"{format} pictures cannot be written without a window"),
    };
}
