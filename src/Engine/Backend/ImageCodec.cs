using System.Buffers.Binary;
using System.IO.Compression;

namespace FlexRun.Engine;

/// <summary>
/// Writes captured pictures as PNG (8-bit RGB or RGBA, each row filtered by its left neighbour, deflated at the
/// fastest level: a phone-sized shot takes tens of milliseconds) and as uncompressed TGA (BGR or BGRA, top row
/// first). <see cref="ReadSize"/> tells the pixel size of a PNG, JPEG or TGA file from its header.
/// </summary>
public static class ImageCodec
{
    static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] EncodePng(CapturedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int w = image.Width, h = image.Height, n = image.Channels;
        var output = new MemoryStream(w * h * n / 3 + 1024);
        output.Write(PngSignature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8;                          // bits per channel
        header[9] = (byte)(n == 4 ? 6 : 2);     // RGBA or RGB
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        var idat = new MemoryStream(w * h * n / 3 + 1024);
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = w * n;
            var row = new byte[stride + 1];
            var px = image.Pixels;
            row[0] = 1;   // filter "Sub": each byte minus the same channel of the pixel to its left
            for (int y = 0; y < h; y++)
            {
                int start = y * stride;
                for (int i = 0; i < n; i++) row[1 + i] = px[start + i];
                for (int i = n; i < stride; i++) row[1 + i] = (byte)(px[start + i] - px[start + i - n]);
                z.Write(row, 0, row.Length);
            }
        }
        WriteChunk(output, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    public static byte[] EncodeTga(CapturedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int w = image.Width, h = image.Height, n = image.Channels;
        var bytes = new byte[18 + w * h * n];
        bytes[2] = 2;                                            // uncompressed true colour
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(12), (ushort)w);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(14), (ushort)h);
        bytes[16] = (byte)(n * 8);
        bytes[17] = (byte)(0x20 | (n == 4 ? 8 : 0));             // top row first; alpha bits
        var px = image.Pixels;
        for (int i = 0, o = 18; i < px.Length; i += n, o += n)
        {
            bytes[o] = px[i + 2];
            bytes[o + 1] = px[i + 1];
            bytes[o + 2] = px[i];
            if (n == 4) bytes[o + 3] = px[i + 3];
        }
        return bytes;
    }

    static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// The pixel size written in the header of a PNG, baseline or progressive JPEG, or TGA file (told apart by their
    /// contents, not their names); null when it is none of them or is cut short.
    /// </summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 24 && file[..8].SequenceEqual(PngSignature) && file.Slice(12, 4).SequenceEqual("IHDR"u8))
            return (BinaryPrimitives.ReadInt32BigEndian(file[16..]), BinaryPrimitives.ReadInt32BigEndian(file[20..]));
        if (file.Length >= 4 && file[0] == 0xFF && file[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < file.Length)
            {
                if (file[i] != 0xFF) return null;
                byte marker = file[i + 1];
                if (marker == 0xFF) { i++; continue; }
                int length = BinaryPrimitives.ReadUInt16BigEndian(file[(i + 2)..]);
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(file[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(file[(i + 5)..]));
                i += 2 + length;
            }
            return null;
        }
        if (file.Length >= 18 && file[1] == 0 && file[2] is 2 or 10 && file[16] is 24 or 32)
            return (BinaryPrimitives.ReadUInt16LittleEndian(file[12..]), BinaryPrimitives.ReadUInt16LittleEndian(file[14..]));
        return null;
    }

    /// <summary>
    /// Why <paramref name="file"/> is not a whole PNG (empty, no PNG signature, not ending with its IEND chunk: a write
    /// cut short by a full disk), or null when it is one.
    /// </summary>
    public static string? PngProblem(ReadOnlySpan<byte> file)
    {
        if (file.Length == 0) return "the picture is empty (0 bytes)";
        if (file.Length < PngSignature.Length + 12 || !file[..8].SequenceEqual(PngSignature)) return $"the picture is not a PNG ({file.Length} bytes)";
        return file[^12..].SequenceEqual((ReadOnlySpan<byte>)[0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82])
            ? null : $"the picture is cut short ({file.Length} bytes, no end)";
    }
}
