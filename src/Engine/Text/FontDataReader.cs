using System.Buffers.Binary;

namespace Lantern.Engine.Text;

/// <summary>
/// Big-endian reads over font bytes. Every read is bounds-checked because fonts may arrive with
/// downloaded content; a bad offset must become a <see cref="FontFormatException"/>, not a crash.
/// </summary>
internal readonly struct FontDataReader
{
    private readonly byte[] _data;

    public FontDataReader(byte[] data) => _data = data;

    public int Length => _data.Length;

    public byte U8(int offset)
    {
        Check(offset, 1);
        return _data[offset];
    }

    public sbyte I8(int offset) => unchecked((sbyte)U8(offset));

    public ushort U16(int offset)
    {
        Check(offset, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));
    }

    public short I16(int offset) => unchecked((short)U16(offset));

    public uint U32(int offset)
    {
        Check(offset, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
    }

    public ReadOnlySpan<byte> Span(int offset, int length)
    {
        Check(offset, length);
        return _data.AsSpan(offset, length);
    }

    /// <summary>2.14 fixed-point number, used by composite glyph transforms.</summary>
    public float F2Dot14(int offset) => I16(offset) / 16384f;

    private void Check(int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > _data.Length - length)
            throw new FontFormatException($"font data is truncated (read of {length} bytes at {offset}, size {_data.Length})");
    }
}
