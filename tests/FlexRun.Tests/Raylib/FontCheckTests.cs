using System.Buffers.Binary;
using FlexRun.Engine;
using Raylib_cs;

namespace FlexRun.Tests.Raylib;

/// <summary>The font check stands between a font file and raylib's rasteriser, which crashes on broken offsets.</summary>
[Collection("Window")]
public sealed class FontCheckTests
{
    static readonly byte[] Shipped = File.ReadAllBytes(Path.Combine(CommandLineTests.RepoRoot(), "data", "fonts", "DejaVuSans-Bold.ttf"));

    static byte[] Edited(Action<byte[]> edit)
    {
        var copy = (byte[])Shipped.Clone();
        edit(copy);
        return copy;
    }

    /// <summary>Where the table <paramref name="tag"/> of the shipped font starts, and its directory entry.</summary>
    static (int Offset, int Entry) Table(string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(Shipped.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int entry = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(Shipped, entry, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(Shipped.AsSpan(entry + 8)), entry);
        }
        throw new InvalidOperationException(tag);
    }

    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "too short" },
        { "random bytes", new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4096), "TrueType header" },
        { "cut in the directory", Shipped[..100], "table directory" },
        { "cut in the glyphs", Shipped[..(Shipped.Length / 2)], "runs past the end" },
        { "PostScript outlines", Edited(d => "OTTO"u8.CopyTo(d)), "CFF" },
        { "no glyph table", Edited(d => "xxxx"u8.CopyTo(d.AsSpan(Table("glyf").Entry))), "no 'glyf' table" },
        { "table offset past the end", Edited(d => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(Table("loca").Entry + 8), 0xFFFFFF00)), "'loca' runs past" },
        { "unknown location format", Edited(d => d[Table("head").Offset + 51] = 7), "location format" },
        { "glyph past its table", Edited(d => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(Table("loca").Offset + 40), 0x7FFFFFFF)), "outside the 'glyf' table" },
        { "character map subtable past its table", Edited(d => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(Table("cmap").Offset + 8), 0x00FFFFFF)), "'cmap' subtable 0" },
        { "metrics for more glyphs than there are", Edited(d => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(Table("hhea").Offset + 34), 0xFFFF)), "horizontal metrics" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_fonts_are_refused_with_the_reason(string name, byte[] font, string reason)
    {
        var problem = TrueTypeCheck.Problem(font);
        Assert.True(problem != null && problem.Contains(reason), $"{name}: {problem ?? "accepted"}");
    }

    [Fact]
    public unsafe void The_shipped_font_passes_and_every_damaged_copy_that_passes_rasterises_without_a_crash()
    {
        Assert.Null(TrueTypeCheck.Problem(Shipped));
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        int[] codepoints = Enumerable.Range(32, 95).ToArray();
        var random = new Random(20240611);
        int accepted = 0;
        for (int i = 0; i < 300; i++)
        {
            // bytes changed in the header and directory, or anywhere, or the file cut short
            var font = (byte[])Shipped.Clone();
            switch (i % 3)
            {
                case 0: for (int k = random.Next(1, 12); k > 0; k--) font[random.Next(12 + 16 * 22)] = (byte)random.Next(256); break;
                case 1: for (int k = random.Next(1, 60); k > 0; k--) font[random.Next(font.Length)] = (byte)random.Next(256); break;
                default: font = font[..random.Next(font.Length)]; break;
            }
            if (TrueTypeCheck.Problem(font) != null) continue;
            accepted++;
            // a crash here ends the test run: the check let through what the rasteriser cannot take
            fixed (byte* data = font)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib_cs.Raylib.LoadFontData(data, font.Length, 32, cps, codepoints.Length, FontType.Default);
                if (glyphs != null) Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        Assert.InRange(accepted, 10, 299);   // damage the check cannot see is rasterised, so the loop tested something
    }
}
