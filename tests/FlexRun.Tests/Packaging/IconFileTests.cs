using System.Buffers.Binary;
using System.Text;
using FlexRun.Engine;
using FlexRun.Packaging;

namespace FlexRun.Tests.Packaging;

/// <summary>The game's icon as the files Windows and macOS read, read back by their formats' rules, and as a window reports it.</summary>
public sealed class IconFileTests(PackageFixture fixture) : IClassFixture<PackageFixture>
{
    [Fact]
    public void The_ICO_holds_every_size_as_a_bitmap_with_its_mask_up_to_64_pixels_and_as_PNG_above()
    {
        var ico = File.ReadAllBytes(Path.Combine(fixture.Icons, IconFiles.IcoName)).AsSpan();
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico[2..])));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico[4..]);
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico[(6 + 16 * i)..];
            int size = IconFiles.IcoSizes[i];
            Assert.Equal(size >= 256 ? 0 : size, entry[0]);
            Assert.Equal(entry[0], entry[1]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);   // the pictures follow each other without gaps or overlaps
            end = offset + length;
            var image = ico.Slice(offset, length);
            if (size > 64) Assert.Equal((size, size), ImageCodec.ReadSize(image));
            else
            {
                Assert.Equal((40, size, size * 2, 32), (BinaryPrimitives.ReadInt32LittleEndian(image), BinaryPrimitives.ReadInt32LittleEndian(image[4..]),
                    BinaryPrimitives.ReadInt32LittleEndian(image[8..]), (int)BinaryPrimitives.ReadUInt16LittleEndian(image[14..])));
                Assert.Equal(40 + size * size * 4 + (size + 31) / 32 * 4 * size, length);
                // rows bottom up: the first row of colours is the picture's last, and a corner of the rounded square is clear
                Assert.Equal(0, image[40 + 3]);
                Assert.Equal(255, image[40 + (size / 2 * size + size / 2) * 4 + 3]);
            }
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_ICNS_holds_its_entries_as_PNG_pictures_of_the_sizes_their_types_stand_for()
    {
        var icns = File.ReadAllBytes(Path.Combine(fixture.Icons, IconFiles.IcnsName)).AsSpan();
        Assert.Equal("icns", Encoding.ASCII.GetString(icns[..4]));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns[4..]));
        var found = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns[(at + 4)..]);
            var size = ImageCodec.ReadSize(icns.Slice(at + 8, length - 8));
            Assert.NotNull(size);
            Assert.Equal(size.Value.Width, size.Value.Height);
            found.Add((Encoding.ASCII.GetString(icns.Slice(at, 4)), size.Value.Width));
            at += length;
        }
        Assert.Equal(IconFiles.IcnsEntries, found);
    }

    [Fact]
    public void The_window_icon_is_read_back_from_xprop_and_drawn_size_by_size()
    {
        // two icons: 2 × 2 opaque red, then 1 × 1 half-transparent white
        const string xprop = "_NET_WM_ICON = 2, 2, 4294901760, 4294901760, 4294901760, 4294901760, 1, 1, 2164260863\n";
        var icons = WindowIcon.Parse(xprop);
        Assert.Equal([(2, 2), (1, 1)], icons.Select(i => (i.Width, i.Height)));
        Assert.Equal(0xFFFF0000u, icons[0].Argb[3]);
        var png = WindowIcon.Picture(xprop);
        Assert.Equal((16 + 1 + 16 + 2 + 16, 2 + 32), ImageCodec.ReadSize(png));
        Assert.Throws<InvalidDataException>(() => WindowIcon.Parse("_NET_WM_ICON = 4, 4, 1, 2, 3"));
        Assert.Throws<InvalidDataException>(() => WindowIcon.Parse("_NET_WM_ICON:  not found."));
    }
}
