/*
 * Maps codepoints to glyph indexes, with 0 for a missing glyph. Parse picks one subtable of the
 * cmap and checks its size, and the instance keeps only its position, format and entry count.
 * Lookup then sends each codepoint to the search for that format, which reads the font data
 * through the reader each time, so the reader must stay usable as long as the map.
 */
namespace Lantern.Engine.Text;

/// <summary>
/// The font's Unicode cmap subtable (format 4 for the basic plane, format 12 for all planes),
/// looked up in place with binary searches.
/// </summary>
internal sealed class CharacterMap
{
    private readonly FontDataReader _r;
    private readonly int _offset;
    private readonly int _format;
    private readonly int _count; // segments (format 4) or groups (format 12)

    private CharacterMap(FontDataReader r, int offset, int format, int count)
    {
        _r = r; _offset = offset; _format = format; _count = count;
    }

    public static CharacterMap Parse(FontDataReader r, int cmapOffset)
    {
        int numTables = r.U16(cmapOffset + 2);
        int best = -1, bestRank = int.MaxValue, bestFormat = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = cmapOffset + 4 + i * 8;
            int platform = r.U16(rec), encoding = r.U16(rec + 2);
            int sub = cmapOffset + (int)r.U32(rec + 4);
            int format = r.U16(sub);
            int rank = Rank(platform, encoding, format);
            // Strictly lower, so the first of equally ranked subtables wins and an unusable one,
            // ranked int.MaxValue, can't be chosen.
            if (rank < bestRank) { bestRank = rank; best = sub; bestFormat = format; }
        }
        if (best < 0) throw new FontFormatException("font has no Unicode character map (cmap format 4 or 12)");
        int count = bestFormat == 4 ? r.U16(best + 6) / 2 : (int)r.U32(best + 12);
        // A format 12 count above int.MaxValue turns negative in the cast; the upper limit keeps
        // count * 12 within int.
        if (count < 0 || count > 1_000_000) throw new FontFormatException("cmap subtable has an implausible size");
        // Touch the end of the arrays once so lookups can't run off the data later.
        if (bestFormat == 4) r.U16(best + 16 + count * 8 - 2);
        else if (count > 0) r.U32(best + 16 + count * 12 - 4);
        return new CharacterMap(r, best, bestFormat, count);
    }

    // Lower is better; int.MaxValue means unusable.
    private static int Rank(int platform, int encoding, int format)
    {
        if (format != 4 && format != 12) return int.MaxValue;
        bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
        if (!unicode) return int.MaxValue;
        return format == 12 ? 0 : 1;
    }

    public ushort Lookup(int codepoint)
    {
        if (codepoint < 0) return 0;
        return _format == 4 ? LookupFormat4(codepoint) : LookupFormat12(codepoint);
    }

    private ushort LookupFormat4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int endCodes = _offset + 14;
        // Finds the first segment whose end code is at or above cp. Segments are sorted by end
        // code, so no other can hold it; a gap shows up as cp below its start.
        int lo = 0, hi = _count - 1, seg = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = _r.U16(endCodes + mid * 2);
            if (end < cp) lo = mid + 1;
            else { seg = mid; hi = mid - 1; }
        }
        if (seg < 0) return 0;
        int startCodes = endCodes + _count * 2 + 2;
        int start = _r.U16(startCodes + seg * 2);
        if (cp < start) return 0;
        int deltaPos = startCodes + _count * 2 + seg * 2;
        int delta = _r.I16(deltaPos);
        int rangeOffsetPos = startCodes + _count * 4 + seg * 2;
        int rangeOffset = _r.U16(rangeOffsetPos);
        if (rangeOffset == 0) return (ushort)((cp + delta) & 0xFFFF);
        // The range offset counts bytes from its own position, and each glyph takes 2. With offset
        // 8, start 65 and cp 67, the glyph is read 8 + 4 = 12 bytes past rangeOffsetPos.
        int glyphPos = rangeOffsetPos + rangeOffset + (cp - start) * 2;
        int glyph = _r.U16(glyphPos);
        // A stored 0 means missing and must stay 0, so the delta is not added to it.
        return glyph == 0 ? (ushort)0 : (ushort)((glyph + delta) & 0xFFFF);
    }

    private ushort LookupFormat12(int cp)
    {
        int groups = _offset + 16;
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int g = groups + mid * 12;
            uint start = _r.U32(g), end = _r.U32(g + 4);
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else
            {
                // A group starting at 0x1F600 with first glyph 500 maps 0x1F602 to 502. A result
                // beyond 16 bits counts as missing.
                uint glyph = _r.U32(g + 8) + ((uint)cp - start);
                return glyph > 0xFFFF ? (ushort)0 : (ushort)glyph;
            }
        }
        return 0;
    }
}
