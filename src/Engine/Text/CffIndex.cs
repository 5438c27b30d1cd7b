namespace Lantern.Engine.Text;

/// <summary>A CFF INDEX: count, offset size, count + 1 offsets (1-based from the byte before the data), then the data.</summary>
internal readonly record struct CffIndex(int Count, int OffSize, int OffsetsAt, int DataBase, int End)
{
    public (int Start, int End) Item(FontDataReader r, int i)
    {
        int a = DataBase + ReadOffset(r, OffsetsAt + i * OffSize, OffSize);
        int b = DataBase + ReadOffset(r, OffsetsAt + (i + 1) * OffSize, OffSize);
        if (b < a || b > End) throw new FontFormatException("CFF index entry lies outside its index");
        return (a, b);
    }

    internal static int ReadOffset(FontDataReader r, int at, int size)
    {
        int v = 0;
        for (int i = 0; i < size; i++) v = v << 8 | r.U8(at + i);
        if (v < 1) throw new FontFormatException("CFF index has an invalid offset");
        return v;
    }
}
