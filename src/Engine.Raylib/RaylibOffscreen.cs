using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Cameras drawn into render textures and read back, for screenshots and icons. Pictures up to 1080 × 1920 are
/// drawn at twice the size and averaged down four pixels to one (render textures have no multisampling); larger
/// ones are drawn at their size. The window's own frame is not touched: drawing goes to the texture only, and the
/// window's target comes back when it ends. PNG and TGA are written by <see cref="ImageCodec"/>, JPEG by raylib
/// (quality 90); EXR cannot be written.
/// </summary>
internal sealed unsafe class RaylibOffscreen(SceneRenderer scene) : IOffscreenRenderer
{
    public bool DrawsPictures => true;

    public CapturedImage RenderCamera(Camera camera, int width, int height, bool withAlpha)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var image = new CapturedImage(width, height, withAlpha);   // checks the size
        int k = (long)width * height <= 1080L * 1920L ? 2 : 1;
        var rt = LoadRenderTexture(width * k, height * k);
        if (!IsRenderTextureValid(rt)) throw new InvalidOperationException($"could not create a {width * k}x{height * k} render target");
        try
        {
            BeginTextureMode(rt);
            scene.TransparentClear = withAlpha;
            try
            {
                scene.DrawCameras(camera.Host, width * k, height * k, camera);
            }
            finally
            {
                scene.TransparentClear = false;
                EndTextureMode();
            }
            var read = LoadImageFromTexture(rt.Texture);   // RGBA8, bottom row first
            try
            {
                if (read.Data == null || read.Format != PixelFormat.UncompressedR8G8B8A8 || read.Width != width * k || read.Height != height * k)
                    throw new InvalidOperationException($"the {width * k}x{height * k} render target could not be read back");
                Resolve((byte*)read.Data, width * k, k, image);
            }
            finally
            {
                UnloadImage(read);
            }
        }
        finally
        {
            UnloadRenderTexture(rt);
        }
        return image;
    }

    /// <summary>Flips the rows and averages k × k blocks (colour weighted by alpha) into the picture.</summary>
    static void Resolve(byte* src, int srcWidth, int k, CapturedImage image)
    {
        int w = image.Width, h = image.Height, n = image.Channels;
        int srcHeight = h * k;
        var px = image.Pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, ra = 0, ga = 0, ba = 0;
                for (int dy = 0; dy < k; dy++)
                {
                    byte* row = src + (long)(srcHeight - 1 - (y * k + dy)) * srcWidth * 4;
                    for (int dx = 0; dx < k; dx++)
                    {
                        byte* p = row + (x * k + dx) * 4;
                        r += p[0]; g += p[1]; b += p[2]; a += p[3];
                        ra += p[0] * p[3]; ga += p[1] * p[3]; ba += p[2] * p[3];
                    }
                }
                int o = (y * w + x) * n;
                int count = k * k;
                if (n == 4)
                {
                    if (a > 0)
                    {
                        px[o] = (byte)((ra + a / 2) / a);
                        px[o + 1] = (byte)((ga + a / 2) / a);
                        px[o + 2] = (byte)((ba + a / 2) / a);
                    }
                    px[o + 3] = (byte)((a + count / 2) / count);
                }
                else
                {
                    px[o] = (byte)((r + count / 2) / count);
                    px[o + 1] = (byte)((g + count / 2) / count);
                    px[o + 2] = (byte)((b + count / 2) / count);
                }
            }
        }
    }

    public bool CanEncode(ImageFileFormat format) => format is ImageFileFormat.Png or ImageFileFormat.Jpg or ImageFileFormat.Tga;

    public byte[] Encode(CapturedImage image, ImageFileFormat format)
    {
        ArgumentNullException.ThrowIfNull(image);
        return format switch
        {
            ImageFileFormat.Png => ImageCodec.EncodePng(image),
            ImageFileFormat.Tga => ImageCodec.EncodeTga(image),
            ImageFileFormat.Jpg => EncodeJpeg(image),
            _ => throw new NotSupportedException($"{format} pictures cannot be written"),
        };
    }

    /// <summary>Raylib writes JPEG only to a file: through a private temporary file, read back and removed.</summary>
    static byte[] EncodeJpeg(CapturedImage image)
    {
        var rgb = image;
        if (image.HasAlpha)
        {
            // JPEG has no alpha: drop it
            rgb = new CapturedImage(image.Width, image.Height, hasAlpha: false);
            var s = image.Pixels;
            var d = rgb.Pixels;
            for (int i = 0, o = 0; i < s.Length; i += 4, o += 3) { d[o] = s[i]; d[o + 1] = s[i + 1]; d[o + 2] = s[i + 2]; }
        }
        string temp = Path.Combine(Path.GetTempPath(), $"flexrun-{Environment.ProcessId}-{Guid.NewGuid():N}.jpg");
        try
        {
            fixed (byte* p = rgb.Pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = rgb.Width, Height = rgb.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
                if (!ExportImage(img, temp)) throw new IOException("raylib could not encode the JPEG picture");
            }
            return File.ReadAllBytes(temp);
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
