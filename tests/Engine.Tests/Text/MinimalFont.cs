/*
 * Assembles a complete font file as a byte array, so that tests can choose the cmap format or ask
 * for a CFF table without a file on disk. Build makes each table's bytes first, since the
 * directory needs their lengths, then writes header, directory and padded table data in that
 * order. The table helpers write their fields through Be or straight into a zeroed buffer, in both
 * cases big-endian. Values repeated between tables, such as the glyph count and the square's
 * bounds, have to be changed together.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lantern.Engine.Tests.Text;

/// <summary>
/// Builds a tiny but well-formed TrueType file in memory: glyph 0 empty, glyph 1 a square
/// (100..900 units of a 1000-unit em) mapped from one code point through a cmap of the chosen format.
/// </summary>
internal static class MinimalFont
{
    public static byte[] Build(int cmapFormat, int codepoint, bool cff = false)
    {
        // Ordinal order puts the directory records in ascending tag order, with the uppercase "CFF
        // " ahead of the lowercase tags.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["maxp"] = Be(0x00005000u, (ushort)2),
            ["hmtx"] = Be((ushort)500, (short)0, (ushort)1000, (short)100),
            ["cmap"] = cmapFormat == 12 ? Cmap12(codepoint) : Cmap4(codepoint),
        };
        if (cff)
        {
            // The directory entry is valid but the content is all zeros, so parsing gets as far as
            // the CFF header and fails on its version.
            tables["CFF "] = new byte[16];
        }
        else
        {
            byte[] square = SquareGlyph();
            tables["glyf"] = square;
            // Short loca entries hold half the byte offset, one more entry than there are glyphs.
            // 0 to 0 makes glyph 0 empty, and 0 to 18 gives glyph 1 the 36 padded bytes.
            tables["loca"] = Be((ushort)0, (ushort)0, (ushort)(square.Length / 2));
        }

        int count = tables.Count;
        // Table data starts after the 12-byte header and one 16-byte record per table: 124 for
        // seven tables.
        int offset = 12 + 16 * count;
        var file = new List<byte>();
        file.AddRange(Be(cff ? 0x4F54544Fu : 0x00010000u, (ushort)count, (ushort)0, (ushort)0, (ushort)0));
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            file.AddRange(Encoding.ASCII.GetBytes(tag));
            // The record has to be written before the data is appended, because body.Count is then
            // this table's start. The length leaves out the padding, and the checksum is written
            // as 0.
            file.AddRange(Be(0u, (uint)(offset + body.Count), (uint)data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        file.AddRange(body);
        return file.ToArray();
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), 1000); // units per em
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(36), 100);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(38), 100);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(40), 900);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(42), 900);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(50), 0); // short loca
        return b;
    }

    private static byte[] Hhea()
    {
        var b = new byte[36];
        // Ascender 800 and descender -200 span the 1000-unit em; the 2 at byte 34 matches the two
        // advance and bearing pairs in hmtx.
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), 2);
        return b;
    }

    private static byte[] SquareGlyph()
    {
        var g = new List<byte>();
        g.AddRange(Be((short)1, (short)100, (short)100, (short)900, (short)900)); // one contour, bounds
        g.AddRange(Be((ushort)3, (ushort)0)); // last point index, no instructions
        // Only the on-curve bit is set, so each coordinate is a full 16-bit delta from the point
        // before.
        g.AddRange(new byte[] { 1, 1, 1, 1 }); // on-curve, long coordinates
        // Added up with the y deltas below, these give (100,100), (100,900), (900,900) and
        // (900,100).
        g.AddRange(Be((short)100, (short)0, (short)800, (short)0)); // x deltas
        g.AddRange(Be((short)100, (short)800, (short)0, (short)-800)); // y deltas
        while (g.Count % 4 != 0) g.Add(0);
        return g.ToArray();
    }

    private static byte[] Cmap4(int cp)
    {
        // Two segments: [cp, cp] -> glyph 1 by delta, and the closing 0xFFFF segment.
        var sub = new List<byte>();
        sub.AddRange(Be((ushort)4, (ushort)32, (ushort)0, (ushort)4, (ushort)4, (ushort)1, (ushort)0));
        sub.AddRange(Be((ushort)cp, (ushort)0xFFFF, (ushort)0)); // end codes, reserved pad
        sub.AddRange(Be((ushort)cp, (ushort)0xFFFF)); // start codes
        // The delta is added to the code modulo 65536: for 'A' it is 1 - 65 = -64, and 65 - 64 =
        // 1. In the closing segment 0xFFFF + 1 wraps to glyph 0.
        sub.AddRange(Be((short)(1 - cp), (short)1)); // deltas
        sub.AddRange(Be((ushort)0, (ushort)0)); // range offsets
        return Cmap(3, 1, sub.ToArray());
    }

    private static byte[] Cmap12(int cp)
    {
        // 28 bytes are a 16-byte header and one 12-byte group, which maps cp to cp onto glyph 1.
        var sub = Be((ushort)12, (ushort)0, 28u, 0u, 1u, (uint)cp, (uint)cp, 1u);
        return Cmap(3, 10, sub);
    }

    private static byte[] Cmap(ushort platform, ushort encoding, byte[] sub)
    {
        var c = new List<byte>();
        // The subtable starts at 12, after a 4-byte header and one 8-byte encoding record.
        c.AddRange(Be((ushort)0, (ushort)1, platform, encoding, 12u));
        c.AddRange(sub);
        return c.ToArray();
    }

    /// <summary>
    /// Writes each value big-endian in the width of its runtime type. That is why callers cast
    /// their literals: a plain int matches no case and throws.
    /// </summary>
    private static byte[] Be(params object[] values)
    {
        var bytes = new List<byte>();
        foreach (var v in values)
        {
            switch (v)
            {
                case ushort u: bytes.Add((byte)(u >> 8)); bytes.Add((byte)u); break;
                case short s: bytes.Add((byte)((ushort)s >> 8)); bytes.Add((byte)s); break;
                case uint u: bytes.AddRange(new[] { (byte)(u >> 24), (byte)(u >> 16), (byte)(u >> 8), (byte)u }); break;
                default: throw new ArgumentException(v.GetType().Name);
            }
        }
        return bytes.ToArray();
    }
}
