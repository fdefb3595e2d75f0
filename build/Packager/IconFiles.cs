using System.Buffers.Binary;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Packaging;

/// <summary>
/// The game's icon (<see cref="GameIcon"/>) as the files each desktop wants: PNG pictures for the Linux icon theme,
/// an ICO for the Windows executable, an ICNS for the macOS bundle.
/// </summary>
public static class IconFiles
{
    public const string IcoName = "flexrun.ico", IcnsName = "flexrun.icns";

    /// <summary>The sizes of the Linux icon theme's folders (hicolor/NxN/apps).</summary>
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The ICO's pictures: Windows picks by the size it shows (small icons, list, tiles, Explorer's large view).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>The ICNS's entries: type and pixel size (the @2x types hold the doubled picture of the size they name).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    public static string PngName(int size) => $"flexrun-{size}.png";

    /// <summary>Writes every PNG, the ICO and the ICNS into <paramref name="folder"/>; each size is painted once.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var sizes = PngSizes.Concat(IcoSizes).Concat(IcnsEntries.Select(e => e.Size)).Distinct().ToArray();
        var pictures = new Dictionary<int, Sprite>();
        Parallel.ForEach(sizes, size =>
        {
            var sprite = GameIcon.Draw(size);
            lock (pictures) pictures[size] = sprite;
        });
        foreach (int size in PngSizes) File.WriteAllBytes(Path.Combine(folder, PngName(size)), Png(pictures[size]));
        File.WriteAllBytes(Path.Combine(folder, IcoName), Ico(IcoSizes.Select(s => pictures[s])));
        File.WriteAllBytes(Path.Combine(folder, IcnsName), Icns(IcnsEntries.Select(e => (e.Type, pictures[e.Size]))));
    }

    public static byte[] Png(Sprite sprite) => ImageCodec.EncodePng(new CapturedImage(sprite.Width, sprite.Height, hasAlpha: true, sprite.Pixels));

    /// <summary>
    /// An ICO file: pictures up to 64 pixels as 32-bit bitmaps with their transparency mask (every Windows reads
    /// those), larger ones as PNG (Vista on).
    /// </summary>
    public static byte[] Ico(IEnumerable<Sprite> pictures)
    {
        var images = pictures.Select(p => (p.Width, Data: p.Width > 64 ? Png(p) : IcoBitmap(p))).ToArray();
        var file = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);                      // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Length);
        file.Write(head);
        int offset = 6 + 16 * images.Length;
        Span<byte> dir = stackalloc byte[16];
        foreach (var (size, data) in images)
        {
            dir.Clear();
            dir[0] = dir[1] = (byte)(size >= 256 ? 0 : size);                        // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(dir[4..], 1);                   // planes
            BinaryPrimitives.WriteUInt16LittleEndian(dir[6..], 32);                  // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(dir[8..], data.Length);
            BinaryPrimitives.WriteInt32LittleEndian(dir[12..], offset);
            file.Write(dir);
            offset += data.Length;
        }
        foreach (var (_, data) in images) file.Write(data);
        return file.ToArray();
    }

    /// <summary>A DIB as an ICO holds it: the header says twice the height (colours, then the 1-bit mask), rows bottom up, BGRA.</summary>
    static byte[] IcoBitmap(Sprite p)
    {
        int w = p.Width, h = p.Height, maskStride = (w + 31) / 32 * 4;
        var bytes = new byte[40 + w * h * 4 + maskStride * h];
        var header = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(header, 40);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], w);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], h * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], w * h * 4 + maskStride * h);
        var px = p.Pixels;
        int colours = 40, mask = 40 + w * h * 4;
        for (int row = 0; row < h; row++)
        {
            int y = h - 1 - row;
            for (int x = 0; x < w; x++)
            {
                int s = (y * w + x) * 4, d = colours + (row * w + x) * 4;
                bytes[d] = px[s + 2];
                bytes[d + 1] = px[s + 1];
                bytes[d + 2] = px[s];
                bytes[d + 3] = px[s + 3];
                if (px[s + 3] == 0) bytes[mask + row * maskStride + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        }
        return bytes;
    }

    /// <summary>An ICNS file: "icns", its length, then each entry (type, length with its 8-byte head, PNG data); big-endian.</summary>
    public static byte[] Icns(IEnumerable<(string Type, Sprite Picture)> entries)
    {
        var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, picture) in entries)
        {
            var png = Png(picture);
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head[4..], 8 + png.Length);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }
}
