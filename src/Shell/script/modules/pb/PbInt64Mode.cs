namespace FW;

/// <summary>How decoded 64-bit integers reach scripts.</summary>
internal enum PbInt64Mode
{
    /// <summary>Lua integers (unsigned values above the signed range as floats).</summary>
    Number,
    /// <summary>Values outside 0..2^32-1 as "#"-prefixed decimal strings.</summary>
    String,
    /// <summary>Values outside 0..2^32-1 as "#"-prefixed hexadecimal strings.</summary>
    HexString,
}
