using System.Buffers.Binary;

namespace Lantern.Engine.Bundles;

/// <summary>CRC-32 (IEEE 802.3, reflected 0xEDB88320), the checksum of bundle tables and payloads.</summary>
internal static class Crc32
{
    // Eight tables: table k gives the CRC of a byte followed by k zero bytes, so eight bytes are folded in per step
    // (bundle payloads are checked on every load; one byte per step made that the cost of reading a bundle).
    private static readonly uint[] _tables = BuildTables();

    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

    /// <summary>Continues a checksum over more bytes; <c>Append(Append(0, a), b)</c> equals the checksum of a followed by b.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        uint c = ~crc;
        var t = _tables.AsSpan();
        while (data.Length >= 8)
        {
            uint low = c ^ BinaryPrimitives.ReadUInt32LittleEndian(data);
            uint high = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            c = t[7 * 256 + (int)(low & 0xFF)] ^ t[6 * 256 + (int)((low >> 8) & 0xFF)]
                ^ t[5 * 256 + (int)((low >> 16) & 0xFF)] ^ t[4 * 256 + (int)(low >> 24)]
                ^ t[3 * 256 + (int)(high & 0xFF)] ^ t[2 * 256 + (int)((high >> 8) & 0xFF)]
                ^ t[256 + (int)((high >> 16) & 0xFF)] ^ t[(int)(high >> 24)];
            data = data[8..];
        }
        foreach (byte b in data) c = t[(int)((c ^ b) & 0xFF)] ^ (c >> 8);
        return ~c;
    }

    private static uint[] BuildTables()
    {
        var tables = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            tables[i] = c;
        }
        for (int k = 1; k < 8; k++)
            for (int i = 0; i < 256; i++)
                tables[k * 256 + i] = tables[(k - 1) * 256 + i] >> 8 ^ tables[(int)(tables[(k - 1) * 256 + i] & 0xFF)];
        return tables;
    }
}
