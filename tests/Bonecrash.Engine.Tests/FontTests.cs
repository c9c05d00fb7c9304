/*
 * Checks how FontMetrics reads a TrueType font, first with the bundled font and then with a tiny
 * one that BuildFont assembles byte by byte. The tiny font has round numbers, so an expected
 * advance can be worked out by hand: glyph g is 500 + 100 × g units wide and a line is 1000 units
 * high. The damage test cuts the same bytes short, so a change to BuildFont's layout also moves
 * where those cuts fall.
 */
using System.Buffers.Binary;
using System.Text;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class FontTests
{
    [Fact]
    public void The_bundled_font_is_read_with_its_metrics_and_latin_and_cyrillic_glyphs()
    {
        var font = FontMetrics.Default;
        Assert.Same(font, FontMetrics.Default); // loaded once
        Assert.Equal(2048, font.UnitsPerEm);
        // Line height is ascent minus descent, and the descent is negative: 1901 + 483 = 2384
        // units.
        Assert.Equal(1901 - (-483), font.LineUnits);
        foreach (var ch in "Score: Best: Счет: Лучший: ЖЁё0123456789")
        {
            Assert.True(font.HasGlyph(ch), $"missing glyph for '{ch}'");
        }

        // advances as stored in the font's hmtx, at one pixel per line unit
        Assert.Equal(1585f, font.Advance('A', font.LineUnits), 2);
        Assert.Equal(2507f, font.Advance('Ж', font.LineUnits), 2);
        // Sizes are scaled by line height, not by the em: 4557 units at size 24 give 4557 × 24 /
        // 2384, about 45.88 pixels.
        Assert.Equal((1585f + 713f + 2259f) * 24f / font.LineUnits, font.MeasureLine("A W", 24f), 3);
    }

    [Fact]
    public void A_format_4_character_map_reads_deltas_and_range_offsets()
    {
        var font = FontMetrics.Parse(BuildFont());
        Assert.Equal(1000, font.UnitsPerEm);
        Assert.Equal(1000, font.LineUnits);
        Assert.Equal(6f, font.Advance('A', 10f), 4); // delta segment: glyph 1
        Assert.Equal(8f, font.Advance('C', 10f), 4); // glyph 3
        Assert.Equal(9f, font.Advance('А', 10f), 4); // Cyrillic A through the glyph array: glyph 4
        Assert.Equal(10f, font.Advance('Б', 10f), 4); // glyph 5
        Assert.False(font.HasGlyph('Z'));
        Assert.Equal(6f + 10f + 5f, font.MeasureLine("AБZ", 10f), 4); // an unmapped letter takes the missing glyph's advance
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(150)]
    public void A_damaged_font_is_refused(int keep)
    {
        // The whole file is 246 bytes. Keeping 0 leaves nothing, 40 ends inside the 76-byte header
        // and directory, and 150 ends inside head, which spans bytes 132 to 185.
        var data = BuildFont().AsSpan(0, keep).ToArray();
        Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(data));
    }

    /// <summary>A minimal TrueType file: head, hhea, hmtx and a format 4 cmap with a delta segment and a glyph-array segment.</summary>
    private static byte[] BuildFont()
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 6);
        var hmtx = new byte[6 * 4];
        for (var g = 0; g < 6; g++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)(500 + g * 100));
        }

        // The segments are A to C, two Cyrillic letters and the closing 0xFFFF that format 4
        // requires. With a zero range offset the glyph is code plus delta: 0x41 - 64 = 1. The last
        // segment wraps modulo 65536 to glyph 0.
        ushort[] ends = [0x43, 0x411, 0xFFFF];
        ushort[] starts = [0x41, 0x410, 0xFFFF];
        short[] deltas = [-64, 0, 1];
        ushort[] ranges = [0, 4, 0]; // second segment: glyph array starts 4 bytes past its range offset
        ushort[] glyphArray = [4, 5];
        var sub = new List<byte>();
        // Writes the low 16 bits, high byte first, so a delta of -64 goes out as FF C0.
        void U16(int v) => sub.AddRange(new[] { (byte)(v >> 8), (byte)v });
        U16(4);
        // The subtable's length in bytes: 16 fixed, 8 for each of three segments and 2 for each
        // array entry, 44 in all. It must follow any change to the segments.
        U16(16 + 4 * 6 + 2 * glyphArray.Length);
        U16(0);
        U16(ends.Length * 2);
        U16(0);
        U16(0);
        U16(0);
        foreach (var e in ends) U16(e);
        U16(0);
        foreach (var s in starts) U16(s);
        foreach (var d in deltas) U16((ushort)d);
        foreach (var r in ranges) U16(r);
        foreach (var g in glyphArray) U16(g);
        var cmap = new List<byte> { 0, 0, 0, 1, 0, 3, 0, 1, 0, 0, 0, 12 };
        cmap.AddRange(sub);

        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap.ToArray()), ("head", head), ("hhea", hhea), ("hmtx", hmtx) };
        var output = new List<byte>();
        var header = new byte[12 + 16 * tables.Length];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
        // Offsets count from the start of the file and assume the data follows the directory in
        // array order without gaps: cmap at 76, head at 132, hhea at 186, hmtx at 222.
        var offset = header.Length;
        for (var i = 0; i < tables.Length; i++)
        {
            var at = 12 + 16 * i;
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(header, at);
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(at + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(at + 12), (uint)tables[i].Data.Length);
            offset += tables[i].Data.Length;
        }

        output.AddRange(header);
        foreach (var t in tables)
        {
            output.AddRange(t.Data);
        }

        return output.ToArray();
    }
}
