/*
 * Checks the painted application icon and the Windows and Mac containers built from it. The
 * container test paints and encodes pictures at two sizes, packs them, then reads the raw bytes
 * back by the layout of each format. Following the stored offsets and lengths to real PNG data
 * shows that the index matches the contents.
 */
using System.Buffers.Binary;
using Lanefire.Art;
using Lanefire.Engine;
using Lanefire.Tools;
using Xunit;

namespace Lanefire.Tests.Art;

public class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_tile_with_see_through_corners_at_every_size(int size)
    {
        var icon = AppIcon.Paint(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        // A pixel is a 32-bit value with alpha in its top byte, so the shift leaves 0 for clear
        // and 255 for solid.
        Assert.Equal(0u, icon[0, 0] >> 24);                     // a rounded corner shows the desktop
        Assert.Equal(255u, icon[size / 2, size / 2] >> 24);     // the middle is solid
    }

    [Fact]
    public void The_windows_and_mac_icon_files_index_their_pictures_where_they_are()
    {
        var pngs = new[] { 16, 256 }.Select(s => (Size: s, Png: PngCodec.Encode(AppIcon.Paint(s)))).ToArray();

        var ico = MakeIcons.Ico(pngs);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < pngs.Length; i++)
        {
            // The directory follows a 6-byte header in 16-byte entries, so the second entry starts
            // at byte 22.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // Width is a single byte, and the ICO format writes 256 as 0.
            Assert.Equal(pngs[i].Size == 256 ? 0 : pngs[i].Size, entry[0]);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.True(PngCodec.TryDecode(ico.AsSpan(offset, length).ToArray(), out var back));
            Assert.Equal(pngs[i].Size, back.Width);
        }

        var icns = MakeIcons.Icns(new[] { ("icp4", pngs[0].Png), ("ic08", pngs[1].Png) });
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        var seen = new List<string>();
        while (at < icns.Length)
        {
            seen.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // The length is big-endian and includes the 8-byte chunk header, so adding it to the
            // position lands on the next chunk.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.True(PngCodec.HasSignature(icns.AsSpan(at + 8)));
            at += length;
        }
        Assert.Equal(icns.Length, at);
        Assert.Equal(new[] { "icp4", "ic08" }, seen);
    }
}
