using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The picture files a capture can be written as.</summary>
public enum PictureExtension
{
    PNG = 0,
    JPG = 1,
    EXR = 2,
    TGA = 3,
}

/// <summary>The pixel formats a capture is read back in.</summary>
public enum TextureFormat
{
    /// <summary>Colour with alpha, 8 bits each.</summary>
    ARGB32,
    /// <summary>Colour without alpha, 8 bits each.</summary>
    RGB24,
}

/// <summary>A picture size in pixels.</summary>
[Serializable]
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>File extensions of the picture formats, and the encoding of a captured picture through the backend.</summary>
public static class ExtensionHandler
{
    static readonly string[] extensions = [".png", ".jpg", ".exr", ".tga"];

    /// <summary>"." and the member's name in lower case.</summary>
    public static string Extension(PictureExtension extension) =>
        (uint)extension < (uint)extensions.Length ? extensions[(int)extension] : "." + extension.ToString().ToLowerInvariant();

    /// <summary>The backend's format for a picture extension, or null for a value that is none of them.</summary>
    public static ImageFileFormat? FileFormat(PictureExtension extension) => extension switch
    {
        PictureExtension.PNG => ImageFileFormat.Png,
        PictureExtension.JPG => ImageFileFormat.Jpg,
        PictureExtension.EXR => ImageFileFormat.Exr,
        PictureExtension.TGA => ImageFileFormat.Tga,
        _ => null,
    };

    /// <summary>True when the running backend can write that format.</summary>
    public static bool CanEncode(PictureExtension extension) =>
        FileFormat(extension) is { } f && GameHost.Current is { } host && host.Backend.Offscreen.CanEncode(f);

    /// <summary>
    /// The picture encoded as <paramref name="extension"/> by the running backend; a value that is no format, or a
    /// format the backend cannot write, logs the error and gives null.
    /// </summary>
    public static byte[]? ByteArray(CapturedImage texture, PictureExtension extension)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (FileFormat(extension) is not { } format || GameHost.Current is not { } host || !host.Backend.Offscreen.CanEncode(format))
        {
            Log.Error("Not possible to encode 'Texture2D' to byte array ... " + extension);
            return null;
        }
        return host.Backend.Offscreen.Encode(texture, format);
    }
}
