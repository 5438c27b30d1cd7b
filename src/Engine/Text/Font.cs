using System.Text;

namespace Lantern.Engine.Text;

/// <summary>
/// A TrueType or OpenType font (.ttf, .otf with TrueType or CFF outlines, or one face of a .ttc
/// collection) parsed in memory: metrics, character-to-glyph lookup, advance widths, pair kerning and
/// glyph outlines (CFF cubics arrive approximated by quadratics). Metrics are in font units; multiply by <c>pixelSize / UnitsPerEm</c> for pixels.
/// Instances are immutable and safe to share; glyph outlines are decoded on every request (the
/// atlas caches the rasterized result, so decoding happens once per glyph and size).
/// </summary>
public sealed class Font
{
    private const int MaxCompositeDepth = 16;

    private readonly FontDataReader _r;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _loca;
    private readonly bool _longLoca;
    private readonly int _glyf;
    private readonly int _glyfLength;
    private readonly CharacterMap _cmap;
    private readonly CffOutlines? _cff;
    private readonly int _kernPairs = -1;
    private readonly int _kernPairCount;

    private Font(byte[] data, int faceIndex, string? name)
    {
        _r = new FontDataReader(data);
        int dir = FaceOffset(faceIndex);
        uint version = _r.U32(dir);
        int numTables = _r.U16(dir + 4);
        var tables = new Dictionary<string, (int Offset, int Length)>(numTables);
        for (int i = 0; i < numTables; i++)
        {
            int rec = dir + 12 + i * 16;
            string tag = Encoding.ASCII.GetString(_r.Span(rec, 4));
            int offset = (int)_r.U32(rec + 8), length = (int)_r.U32(rec + 12);
            if (offset < 0 || length < 0 || offset > data.Length - length)
                throw new FontFormatException($"font table '{tag}' lies outside the file");
            tables[tag] = (offset, length);
        }

        int Require(string tag) => tables.TryGetValue(tag, out var t)
            ? t.Offset
            : throw new FontFormatException($"font has no '{tag}' table");

        int head = Require("head");
        UnitsPerEm = _r.U16(head + 18);
        if (UnitsPerEm is < 16 or > 16384) throw new FontFormatException($"font 'head' has an invalid units-per-em ({UnitsPerEm})");
        XMin = _r.I16(head + 36); YMin = _r.I16(head + 38); XMax = _r.I16(head + 40); YMax = _r.I16(head + 42);
        _longLoca = _r.I16(head + 50) == 1;

        int hhea = Require("hhea");
        Ascender = _r.I16(hhea + 4);
        Descender = _r.I16(hhea + 6);
        LineGap = _r.I16(hhea + 8);
        _numberOfHMetrics = _r.U16(hhea + 34);

        GlyphCount = _r.U16(Require("maxp") + 4);
        if (_numberOfHMetrics < 1 || _numberOfHMetrics > GlyphCount)
            throw new FontFormatException("font 'hhea' declares an invalid number of horizontal metrics");
        _hmtx = Require("hmtx");
        _r.U16(_hmtx + _numberOfHMetrics * 4 - 2);

        if (tables.TryGetValue("glyf", out var glyf))
        {
            _loca = Require("loca");
            _r.U16(_loca + (GlyphCount + 1) * (_longLoca ? 4 : 2) - 2);
            (_glyf, _glyfLength) = glyf;
        }
        else if (tables.TryGetValue("CFF ", out var cff))
        {
            _cff = new CffOutlines(_r, cff.Offset, cff.Length);
            if (_cff.GlyphCount < GlyphCount) throw new FontFormatException("font 'CFF ' table has fewer glyphs than 'maxp' declares");
        }
        else if (tables.ContainsKey("CFF2"))
        {
            throw new FontFormatException("font has CFF2 (variable PostScript) outlines, which are not supported");
        }
        else
        {
            throw new FontFormatException("font has no glyph outlines ('glyf' or 'CFF ' table)");
        }

        _cmap = CharacterMap.Parse(_r, Require("cmap"));

        if (tables.TryGetValue("kern", out var kern)) (_kernPairs, _kernPairCount) = FindKernPairs(kern.Offset);

        Name = name ?? (tables.TryGetValue("name", out var nameTable) ? ReadFamilyName(nameTable.Offset) : null) ?? "";
    }

    /// <summary>Parses a font file; <paramref name="faceIndex"/> picks the face of a collection.</summary>
    /// <exception cref="FontFormatException">The file is not a usable font.</exception>
    public static Font FromFile(string path, int faceIndex = 0) => new(File.ReadAllBytes(path), faceIndex, null);

    /// <summary>Parses font bytes (the array is kept, not copied; don't modify it afterwards).</summary>
    /// <param name="data">The font file's bytes.</param>
    /// <param name="faceIndex">Face of a collection; 0 for a single font.</param>
    /// <param name="name">Overrides the family name read from the font's name table.</param>
    /// <exception cref="FontFormatException">The data is not a usable font.</exception>
    public static Font FromBytes(byte[] data, int faceIndex = 0, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Font(data, faceIndex, name);
    }

    /// <summary>Family name from the font's name table (or the name given at load), e.g. "DejaVu Sans".</summary>
    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Distance from the baseline to the top of the line, font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Distance from the baseline to the bottom of the line, font units (negative).</summary>
    public int Descender { get; }

    /// <summary>Extra space between lines that the font recommends, font units.</summary>
    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>Bounds of all glyphs, font units.</summary>
    public int XMin { get; }
    public int YMin { get; }
    public int XMax { get; }
    public int YMax { get; }

    /// <summary>Whether the font has a pair-kerning table this parser reads (kern format 0).</summary>
    public bool HasKerning => _kernPairCount > 0;

    /// <summary>Glyph index of a Unicode code point; 0 (the missing-glyph box) when the font lacks it.</summary>
    public ushort GetGlyphIndex(int codepoint) => _cmap.Lookup(codepoint);

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units; glyphs past the metrics table share the last advance.</summary>
    public int GetAdvanceWidth(ushort glyph)
    {
        int i = Math.Min((int)glyph, _numberOfHMetrics - 1);
        return _r.U16(_hmtx + i * 4);
    }

    public int GetLeftSideBearing(ushort glyph)
    {
        if (glyph < _numberOfHMetrics) return _r.I16(_hmtx + glyph * 4 + 2);
        int pos = _hmtx + _numberOfHMetrics * 4 + (glyph - _numberOfHMetrics) * 2;
        return pos + 2 <= _r.Length ? _r.I16(pos) : 0;
    }

    /// <summary>Kerning adjustment between two glyphs in font units (usually negative); 0 without a kern table.</summary>
    public int GetKerning(ushort left, ushort right)
    {
        if (_kernPairCount == 0) return 0;
        uint key = ((uint)left << 16) | right;
        int lo = 0, hi = _kernPairCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int rec = _kernPairs + mid * 6;
            uint k = _r.U32(rec);
            if (k < key) lo = mid + 1;
            else if (k > key) hi = mid - 1;
            else return _r.I16(rec + 4);
        }
        return 0;
    }

    /// <summary>Outline of a glyph in font units; composite glyphs are resolved into their components.</summary>
    /// <exception cref="FontFormatException">The glyph data is corrupt.</exception>
    public GlyphOutline GetGlyphOutline(ushort glyph)
    {
        if (glyph >= GlyphCount) return GlyphOutline.Empty;
        if (_cff != null) return _cff.GetOutline(glyph);
        var points = new List<GlyphPoint>();
        var ends = new List<int>();
        AppendGlyph(glyph, points, ends, 0);
        return points.Count == 0 ? GlyphOutline.Empty : new GlyphOutline(points.ToArray(), ends.ToArray());
    }

    public override string ToString() => $"Font({Name}, {GlyphCount} glyphs)";

    private int FaceOffset(int faceIndex)
    {
        if (_r.Length < 12) throw new FontFormatException("data is too short to be a font");
        uint tag = _r.U32(0);
        if (tag == 0x74746366) // 'ttcf'
        {
            int count = (int)_r.U32(8);
            if (faceIndex < 0 || faceIndex >= count)
                throw new FontFormatException($"font collection has {count} faces; face {faceIndex} does not exist");
            return (int)_r.U32(12 + faceIndex * 4);
        }
        if (faceIndex != 0) throw new FontFormatException("font is not a collection; only face 0 exists");
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) // 1.0, 'true', 'OTTO'
            throw new FontFormatException("data is not a TrueType or OpenType font");
        return 0;
    }

    private (int Offset, int Count) FindKernPairs(int kern)
    {
        if (_r.U16(kern) != 0) return (-1, 0); // only the common (Microsoft) table version
        int nTables = _r.U16(kern + 2);
        int sub = kern + 4;
        for (int i = 0; i < nTables; i++)
        {
            int length = _r.U16(sub + 2);
            int coverage = _r.U16(sub + 4);
            bool horizontal = (coverage & 1) != 0, minimum = (coverage & 2) != 0, cross = (coverage & 4) != 0;
            if (coverage >> 8 == 0 && horizontal && !minimum && !cross)
            {
                int nPairs = _r.U16(sub + 6);
                int pairs = sub + 14;
                if (nPairs > 0) _r.U16(pairs + nPairs * 6 - 2);
                return (pairs, nPairs);
            }
            if (length < 6) break;
            sub += length;
        }
        return (-1, 0);
    }

    private string? ReadFamilyName(int table)
    {
        int count = _r.U16(table + 2);
        int storage = table + _r.U16(table + 4);
        string? mac = null;
        string? windows = null;
        for (int i = 0; i < count; i++)
        {
            int rec = table + 6 + i * 12;
            int platform = _r.U16(rec), encoding = _r.U16(rec + 2), language = _r.U16(rec + 4), nameId = _r.U16(rec + 6);
            if (nameId != 1) continue;
            int length = _r.U16(rec + 8), offset = _r.U16(rec + 10);
            var bytes = _r.Span(storage + offset, length);
            if (platform == 3 && (encoding == 1 || encoding == 0))
            {
                string s = Encoding.BigEndianUnicode.GetString(bytes);
                if (language == 0x409) return s;
                windows ??= s;
            }
            else if (platform == 1 && encoding == 0)
            {
                mac ??= Encoding.Latin1.GetString(bytes);
            }
            else if (platform == 0)
            {
                windows ??= Encoding.BigEndianUnicode.GetString(bytes);
            }
        }
        return windows ?? mac;
    }

    private (int Offset, int Length) GlyphLocation(ushort glyph)
    {
        int start, end;
        if (_longLoca)
        {
            start = (int)_r.U32(_loca + glyph * 4);
            end = (int)_r.U32(_loca + glyph * 4 + 4);
        }
        else
        {
            start = _r.U16(_loca + glyph * 2) * 2;
            end = _r.U16(_loca + glyph * 2 + 2) * 2;
        }
        if (start < 0 || end < start || end > _glyfLength)
            throw new FontFormatException($"glyph {glyph} has an invalid location in 'loca'");
        return (_glyf + start, end - start);
    }

    private void AppendGlyph(ushort glyph, List<GlyphPoint> points, List<int> ends, int depth)
    {
        if (depth > MaxCompositeDepth) throw new FontFormatException($"composite glyph nesting is too deep (glyph {glyph})");
        var (offset, length) = GlyphLocation(glyph);
        if (length == 0) return;
        int contours = _r.I16(offset);
        if (contours >= 0) AppendSimpleGlyph(offset, contours, points, ends);
        else AppendCompositeGlyph(offset, points, ends, depth);
    }

    private void AppendSimpleGlyph(int offset, int contourCount, List<GlyphPoint> points, List<int> ends)
    {
        if (contourCount == 0) return;
        int pos = offset + 10;
        int baseIndex = points.Count;
        int numPoints = 0;
        var contourEnds = new int[contourCount];
        for (int c = 0; c < contourCount; c++)
        {
            int end = _r.U16(pos + c * 2);
            if (end + 1 < numPoints) throw new FontFormatException("glyph contour end points are not ascending");
            contourEnds[c] = end;
            numPoints = end + 1;
        }
        pos += contourCount * 2;
        int instructionLength = _r.U16(pos);
        pos += 2 + instructionLength;

        var flags = new byte[numPoints];
        for (int i = 0; i < numPoints;)
        {
            byte f = _r.U8(pos++);
            flags[i++] = f;
            if ((f & 0x08) != 0)
            {
                int repeat = _r.U8(pos++);
                if (repeat > numPoints - i) throw new FontFormatException("glyph flag repeat runs past the point count");
                for (int k = 0; k < repeat; k++) flags[i++] = f;
            }
        }

        var xs = new int[numPoints];
        int x = 0;
        for (int i = 0; i < numPoints; i++)
        {
            byte f = flags[i];
            if ((f & 0x02) != 0)
            {
                int d = _r.U8(pos++);
                x += (f & 0x10) != 0 ? d : -d;
            }
            else if ((f & 0x10) == 0)
            {
                x += _r.I16(pos);
                pos += 2;
            }
            xs[i] = x;
        }
        int y = 0;
        for (int i = 0; i < numPoints; i++)
        {
            byte f = flags[i];
            if ((f & 0x04) != 0)
            {
                int d = _r.U8(pos++);
                y += (f & 0x20) != 0 ? d : -d;
            }
            else if ((f & 0x20) == 0)
            {
                y += _r.I16(pos);
                pos += 2;
            }
            points.Add(new GlyphPoint(xs[i], y, (flags[i] & 0x01) != 0));
        }
        foreach (int e in contourEnds) ends.Add(baseIndex + e);
    }

    private void AppendCompositeGlyph(int offset, List<GlyphPoint> points, List<int> ends, int depth)
    {
        int pos = offset + 10;
        var childPoints = new List<GlyphPoint>();
        var childEnds = new List<int>();
        while (true)
        {
            int flags = _r.U16(pos);
            ushort child = _r.U16(pos + 2);
            pos += 4;
            int arg1, arg2;
            if ((flags & 0x0001) != 0)
            {
                arg1 = _r.I16(pos); arg2 = _r.I16(pos + 2);
                if ((flags & 0x0002) == 0) { arg1 = _r.U16(pos); arg2 = _r.U16(pos + 2); }
                pos += 4;
            }
            else
            {
                arg1 = _r.I8(pos); arg2 = _r.I8(pos + 1);
                if ((flags & 0x0002) == 0) { arg1 = _r.U8(pos); arg2 = _r.U8(pos + 1); }
                pos += 2;
            }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 0x0008) != 0)
            {
                a = d = _r.F2Dot14(pos); pos += 2;
            }
            else if ((flags & 0x0040) != 0)
            {
                a = _r.F2Dot14(pos); d = _r.F2Dot14(pos + 2); pos += 4;
            }
            else if ((flags & 0x0080) != 0)
            {
                a = _r.F2Dot14(pos); b = _r.F2Dot14(pos + 2); c = _r.F2Dot14(pos + 4); d = _r.F2Dot14(pos + 6); pos += 8;
            }

            childPoints.Clear();
            childEnds.Clear();
            if (child < GlyphCount) AppendGlyph(child, childPoints, childEnds, depth + 1);

            float dx, dy;
            if ((flags & 0x0002) != 0)
            {
                dx = arg1; dy = arg2;
                if ((flags & 0x0800) != 0) { (dx, dy) = (a * dx + c * dy, b * dx + d * dy); }
            }
            else
            {
                // Point matching: move the child so its point arg2 lands on the parent's point arg1.
                if (arg1 >= points.Count || arg2 >= childPoints.Count)
                    throw new FontFormatException("composite glyph matches a point that does not exist");
                var parentPoint = points[arg1];
                var childPoint = childPoints[arg2];
                dx = parentPoint.X - (a * childPoint.X + c * childPoint.Y);
                dy = parentPoint.Y - (b * childPoint.X + d * childPoint.Y);
            }

            int baseIndex = points.Count;
            foreach (var p in childPoints)
                points.Add(new GlyphPoint(a * p.X + c * p.Y + dx, b * p.X + d * p.Y + dy, p.OnCurve));
            foreach (int e in childEnds) ends.Add(baseIndex + e);

            if ((flags & 0x0020) == 0) break;
        }
    }
}
