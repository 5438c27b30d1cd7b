/*
 * Turns a glyph index into an outline by running the glyph's charstring. The constructor reads the
 * table's structure and keeps only the positions of the charstring and subroutine indexes, so
 * GetOutline reads the glyph's bytes from the font data on each call. Run interprets them, calling
 * itself for subroutines, while one CffCharStringState passed by reference carries operands, pen
 * and points through the levels. Curves reach AddCubic by way of the state's CurveTo. Data the
 * code rejects raises FontFormatException, while a glyph index out of range gives an empty
 * outline.
 */
namespace Lantern.Engine.Text;

/// <summary>
/// Glyph outlines of an OpenType font with a 'CFF ' table: Type 2 charstrings with local and
/// global subroutines, name-keyed or CID-keyed (per-glyph private dictionaries). The cubic curves
/// are approximated by quadratic ones, so the outline is the same kind of
/// <see cref="GlyphOutline"/> a TrueType font gives and the rasterizer needs one curve type.
/// </summary>
internal sealed class CffOutlines
{
    internal const int MaxStack = 48;
    private const int MaxSubrDepth = 10;
    // Subroutines calling each other many times over could make one glyph take forever.
    private const int MaxOperations = 200_000;
    // Largest distance (font units) a quadratic piece may stray from its cubic.
    private const float CubicTolerance = 0.5f;

    private readonly FontDataReader _r;
    private readonly CffIndex _charStrings;
    private readonly CffIndex _globalSubrs;
    private readonly CffIndex[] _localSubrs; // one per font dict (one for name-keyed fonts)
    /// <summary>
    /// Absolute position of the FDSelect data; -1 means a name-keyed font, for which FontDictOf
    /// picks entry 0.
    /// </summary>
    private readonly int _fdSelect = -1;
    private readonly int _fdSelectFormat;
    private readonly int _glyphCount;

    public CffOutlines(FontDataReader r, int offset, int length)
    {
        _r = r;
        int end = offset + length;
        if (_r.U8(offset) != 1) throw new FontFormatException($"CFF table version {_r.U8(offset)} is not supported");
        int headerSize = _r.U8(offset + 2);
        // These indexes follow one another with no stored positions, so each must be read to learn
        // where the next starts. Names and strings are read only for their End.
        var names = ReadIndex(offset + headerSize, end);
        var topDicts = ReadIndex(names.End, end);
        var strings = ReadIndex(topDicts.End, end);
        _globalSubrs = ReadIndex(strings.End, end);
        if (topDicts.Count < 1) throw new FontFormatException("CFF table has no top dictionary");

        var (topStart, topEnd) = topDicts.Item(_r, 0);
        int charStringsOffset = -1, charstringType = 2, fdArray = -1, fdSelect = -1;
        (int Size, int Offset) privateDict = (0, -1);
        // ReadDict reports an entry only when it has operands, so operands[0] is valid here. The
        // private entry needs two and checks n, since slots from n on may hold values of an
        // earlier entry.
        ReadDict(topStart, topEnd, (op, operands, n) =>
        {
            switch (op)
            {
                case 17: charStringsOffset = (int)operands[0]; break;
                case 18 when n >= 2: privateDict = ((int)operands[0], (int)operands[1]); break;
                case 1206: charstringType = (int)operands[0]; break;
                case 1236: fdArray = (int)operands[0]; break;
                case 1237: fdSelect = (int)operands[0]; break;
            }
        });
        if (charstringType != 2) throw new FontFormatException($"CFF charstring type {charstringType} is not supported");
        if (charStringsOffset < 0) throw new FontFormatException("CFF top dictionary has no charstrings");
        _charStrings = ReadIndex(offset + charStringsOffset, end);
        _glyphCount = _charStrings.Count;

        if (fdArray >= 0)
        {
            if (fdSelect < 0) throw new FontFormatException("CID-keyed CFF font has no FDSelect");
            var fonts = ReadIndex(offset + fdArray, end);
            _localSubrs = new CffIndex[fonts.Count];
            for (int i = 0; i < fonts.Count; i++)
            {
                var (fs, fe) = fonts.Item(_r, i);
                (int Size, int Offset) p = (0, -1);
                ReadDict(fs, fe, (op, operands, n) => { if (op == 18 && n >= 2) p = ((int)operands[0], (int)operands[1]); });
                _localSubrs[i] = ReadPrivateSubrs(offset, end, p);
            }
            _fdSelect = offset + fdSelect;
            _fdSelectFormat = _r.U8(_fdSelect);
            if (_fdSelectFormat != 0 && _fdSelectFormat != 3)
                throw new FontFormatException($"CFF FDSelect format {_fdSelectFormat} is not supported");
        }
        else
        {
            _localSubrs = new[] { ReadPrivateSubrs(offset, end, privateDict) };
        }
    }

    public int GlyphCount => _glyphCount;

    public GlyphOutline GetOutline(int glyph)
    {
        if (glyph < 0 || glyph >= _glyphCount) return GlyphOutline.Empty;
        var state = new CffCharStringState { Local = _localSubrs[FontDictOf(glyph)] };
        var (start, end) = _charStrings.Item(_r, glyph);
        Run(ref state, start, end, 0);
        // No move follows the last contour, so the run itself has not closed it.
        state.CloseContour();
        return state.Points.Count == 0 ? GlyphOutline.Empty : new GlyphOutline(state.Points.ToArray(), state.Ends.ToArray());
    }

    private int FontDictOf(int glyph)
    {
        if (_fdSelect < 0) return 0;
        int fd;
        if (_fdSelectFormat == 0)
        {
            fd = _r.U8(_fdSelect + 1 + glyph);
        }
        else
        {
            int ranges = _r.U16(_fdSelect + 1);
            fd = -1;
            for (int i = 0; i < ranges; i++)
            {
                int rec = _fdSelect + 3 + i * 3;
                // A record is a 2-byte first glyph and a 1-byte dictionary number; its range ends
                // where the next record, or the closing sentinel, starts. With records (0, 0) and
                // (100, 1) and sentinel 200, glyph 150 gets dictionary 1.
                int first = _r.U16(rec), next = _r.U16(rec + 3);
                if (glyph >= first && glyph < next) { fd = _r.U8(rec + 2); break; }
            }
        }
        if (fd < 0 || fd >= _localSubrs.Length) throw new FontFormatException($"CFF glyph {glyph} has no font dictionary");
        return fd;
    }

    private CffIndex ReadPrivateSubrs(int cffOffset, int end, (int Size, int Offset) privateDict)
    {
        // The default index has Count 0, so the range check in Run rejects a call into it.
        if (privateDict.Offset < 0 || privateDict.Size <= 0) return default;
        int start = cffOffset + privateDict.Offset;
        int subrs = -1;
        ReadDict(start, start + privateDict.Size, (op, operands, _) => { if (op == 19) subrs = (int)operands[0]; });
        // This offset counts from the start of the private dictionary, not from the start of the
        // table.
        return subrs > 0 ? ReadIndex(start + subrs, end) : default;
    }

    private CffIndex ReadIndex(int at, int limit)
    {
        int count = _r.U16(at);
        // An empty index is only its 2-byte count, so End must be at + 2 for the next index to be
        // found.
        if (count == 0) return new CffIndex(0, 0, at + 2, at + 2, at + 2);
        int offSize = _r.U8(at + 2);
        if (offSize is < 1 or > 4) throw new FontFormatException("CFF index has an invalid offset size");
        int offsets = at + 3;
        // Offsets are 1-based, so the base lies one byte before the data. With at = 100, count = 2
        // and offSize = 1, the offsets fill 103 to 105, dataBase is 105, and offset 1 points to
        // byte 106.
        int dataBase = offsets + (count + 1) * offSize - 1;
        int end = dataBase + CffIndex.ReadOffset(_r, offsets + count * offSize, offSize);
        // An offset large enough to overflow the sum makes end negative, which the second test
        // catches.
        if (end > limit || end < dataBase) throw new FontFormatException("CFF index runs past its table");
        return new CffIndex(count, offSize, offsets, dataBase, end);
    }

    private void ReadDict(int pos, int end, Action<int, double[], int> entry)
    {
        // Operands come before their operator, so they collect here until one arrives. The array
        // is reused for the next entry, so the callback must take its values out at once.
        var operands = new double[MaxStack];
        int n = 0;
        while (pos < end)
        {
            int b0 = _r.U8(pos);
            if (b0 <= 21)
            {
                int op = b0;
                pos++;
                // Two-byte operators become 1200 plus the second byte, so 12 36 is reported as
                // 1236 and can't collide with a one-byte operator.
                if (b0 == 12) op = 1200 + _r.U8(pos++);
                if (n > 0) entry(op, operands, n);
                n = 0;
                continue;
            }
            if (n >= MaxStack) throw new FontFormatException("CFF dictionary has too many operands");
            if (b0 == 30)
            {
                pos++;
                operands[n++] = ReadReal(ref pos);
                continue;
            }
            operands[n++] = ReadDictInt(ref pos, b0);
        }
    }

    private int ReadDictInt(ref int pos, int b0)
    {
        // Each case moves pos past the whole operand, then reads back from it. One byte covers
        // -107 to 107 (139 gives 0); two bytes cover 108 to 1131 (250, 255 gives 3 * 256 + 255 +
        // 108) and the same range negated.
        switch (b0)
        {
            case 28: pos += 3; return _r.I16(pos - 2);
            case 29: pos += 5; return (int)_r.U32(pos - 4);
            case >= 32 and <= 246: pos += 1; return b0 - 139;
            case >= 247 and <= 250: pos += 2; return (b0 - 247) * 256 + _r.U8(pos - 1) + 108;
            case >= 251 and <= 254: pos += 2; return -(b0 - 251) * 256 - _r.U8(pos - 1) - 108;
            default: throw new FontFormatException($"CFF dictionary has an invalid operand byte {b0}");
        }
    }

    private double ReadReal(ref int pos)
    {
        // Builds the number as text, half byte by half byte, until an F. The bytes 1A 5F give
        // "1.5". Text that doesn't parse counts as 0.
        var sb = new System.Text.StringBuilder();
        while (true)
        {
            int b = _r.U8(pos++);
            foreach (int nibble in new[] { b >> 4, b & 15 })
            {
                switch (nibble)
                {
                    case <= 9: sb.Append((char)('0' + nibble)); break;
                    case 0xA: sb.Append('.'); break;
                    case 0xB: sb.Append('E'); break;
                    case 0xC: sb.Append("E-"); break;
                    case 0xE: sb.Append('-'); break;
                    case 0xF:
                        return double.TryParse(sb.ToString(), System.Globalization.NumberStyles.Float,
                            System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : 0;
                }
            }
        }
    }

    /// <summary>
    /// Added to the operand of a subroutine call, so that short negative operands are usable too:
    /// with 200 subroutines, -107 means index 0 and 92 means index 199.
    /// </summary>
    private static int Bias(int count) => count < 1240 ? 107 : count < 33900 ? 1131 : 32768;

    // Splits the cubic into pieces each close enough to one quadratic, whose control point is
    // where the piece's two tangents meet in the least-squares sense: (3 (c1 + c2) - p0 - p3) / 4.
    internal static void AddCubic(List<GlyphPoint> points, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        // The start point must already be in the list; each piece adds only a control point and
        // its end. This third difference is zero when the cubic is really a quadratic.
        float ex = x3 - 3 * x2 + 3 * x1 - x0, ey = y3 - 3 * y2 + 3 * y1 - y0;
        float error = MathF.Sqrt(ex * ex + ey * ey) * 0.048f; // √3 / 36
        // Cutting into n pieces divides the error by n cubed, hence the cube root. An error of 10
        // gives 10 / 0.5 = 20, whose root 2.71 rounds up to 3. The clamp gives error 0 its one
        // piece and caps the work at 16, even where the tolerance is then exceeded.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Cbrt(error / CubicTolerance)), 1, 16);
        for (int i = 0; i < n; i++)
        {
            // In the last piece t1 is exactly 1, so the final point equals the pen, with no
            // rounding drift to upset the comparison in CloseContour.
            float t0 = (float)i / n, t1 = (float)(i + 1) / n;
            var (ax, ay) = Cubic(t0, x0, y0, x1, y1, x2, y2, x3, y3);
            var (dx, dy) = Cubic(t1, x0, y0, x1, y1, x2, y2, x3, y3);
            // Control points of the sub-curve from its end tangents.
            float h = (t1 - t0) / 3;
            // A cubic's end tangent is three times the step to the nearest control point, and a
            // piece spans only t1 - t0 of the parameter, so that step is the derivative times h.
            var (tax, tay) = Derivative(t0, x0, y0, x1, y1, x2, y2, x3, y3);
            var (tdx, tdy) = Derivative(t1, x0, y0, x1, y1, x2, y2, x3, y3);
            float bx = ax + tax * h, by = ay + tay * h;
            float cx = dx - tdx * h, cy = dy - tdy * h;
            points.Add(new GlyphPoint((3 * (bx + cx) - ax - dx) / 4, (3 * (by + cy) - ay - dy) / 4, false));
            points.Add(new GlyphPoint(dx, dy, true));
        }
    }

    private static (float, float) Cubic(float t, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        float mt = 1 - t;
        float a = mt * mt * mt, b = 3 * mt * mt * t, c = 3 * mt * t * t, d = t * t * t;
        return (a * x0 + b * x1 + c * x2 + d * x3, a * y0 + b * y1 + c * y2 + d * y3);
    }

    private static (float, float) Derivative(float t, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        float mt = 1 - t;
        float a = 3 * mt * mt, b = 6 * mt * t, c = 3 * t * t;
        return (a * (x1 - x0) + b * (x2 - x1) + c * (x3 - x2), a * (y1 - y0) + b * (y2 - y1) + c * (y3 - y2));
    }

    /// <summary>
    /// Operands left on the stack pass into a subroutine and back out. Ended, set by endchar at any
    /// depth, stops the callers' loops as well, and reaching the end of the range acts like a
    /// return.
    /// </summary>
    private void Run(ref CffCharStringState s, int pos, int end, int depth)
    {
        if (depth > MaxSubrDepth) throw new FontFormatException("CFF subroutines nest too deeply");
        var st = s.Stack;
        while (pos < end && !s.Ended)
        {
            int b0 = _r.U8(pos++);
            // Counts operands as well as operators, summed over the subroutine levels, so nested
            // calls can't multiply past the limit.
            if (++s.Operations > MaxOperations) throw new FontFormatException("CFF charstring runs too long");
            if (b0 >= 32 || b0 == 28 || b0 == 255)
            {
                if (s.Sp >= MaxStack) throw new FontFormatException("CFF charstring overflows its stack");
                st[s.Sp++] = b0 switch
                {
                    28 => ReadShort(ref pos),
                    255 => ReadFixed(ref pos),
                    <= 246 => b0 - 139,
                    <= 250 => (b0 - 247) * 256 + _r.U8(pos++) + 108,
                    _ => -(b0 - 251) * 256 - _r.U8(pos++) - 108,
                };
                continue;
            }

            switch (b0)
            {
                case 1: case 3: case 18: case 23: // hstem, vstem, hstemhm, vstemhm
                    // Stem hints come in pairs, so an odd count means a width in front. The hints
                    // are not applied, but their number sets the length of later masks.
                    TakeWidth(ref s, s.Sp % 2 == 1);
                    s.Stems += s.Sp / 2;
                    s.Sp = 0;
                    break;
                case 19: case 20: // hintmask, cntrmask: operands left are implied vertical stems
                    TakeWidth(ref s, s.Sp % 2 == 1);
                    s.Stems += s.Sp / 2;
                    s.Sp = 0;
                    // The mask has one bit per stem, rounded up to whole bytes: 10 stems give 17 /
                    // 8 = 2. Unskipped, its bytes would be decoded as charstring code.
                    pos += (s.Stems + 7) / 8;
                    break;
                case 21: // rmoveto
                    TakeWidth(ref s, s.Sp > 2);
                    Need(s, 2);
                    s.MoveTo(st[s.Sp - 2], st[s.Sp - 1]);
                    s.Sp = 0;
                    break;
                case 22: // hmoveto
                    TakeWidth(ref s, s.Sp > 1);
                    Need(s, 1);
                    s.MoveTo(st[s.Sp - 1], 0);
                    s.Sp = 0;
                    break;
                case 4: // vmoveto
                    TakeWidth(ref s, s.Sp > 1);
                    Need(s, 1);
                    s.MoveTo(0, st[s.Sp - 1]);
                    s.Sp = 0;
                    break;
                case 5: // rlineto
                    for (int i = 0; i + 1 < s.Sp; i += 2) s.LineTo(st[i], st[i + 1]);
                    s.Sp = 0;
                    break;
                case 6: case 7: // hlineto, vlineto: alternating directions
                {
                    bool horizontal = b0 == 6;
                    for (int i = 0; i < s.Sp; i++, horizontal = !horizontal)
                        s.LineTo(horizontal ? st[i] : 0, horizontal ? 0 : st[i]);
                    s.Sp = 0;
                    break;
                }
                case 8: // rrcurveto
                    for (int i = 0; i + 5 < s.Sp; i += 6) s.CurveTo(st[i], st[i + 1], st[i + 2], st[i + 3], st[i + 4], st[i + 5]);
                    s.Sp = 0;
                    break;
                case 24: // rcurveline
                {
                    int i = 0;
                    // Stops two operands short to leave the line its pair. With 14 operands,
                    // curves start at 0 and 6 and the line takes 12 and 13.
                    for (; i + 5 < s.Sp - 2; i += 6) s.CurveTo(st[i], st[i + 1], st[i + 2], st[i + 3], st[i + 4], st[i + 5]);
                    if (i + 1 < s.Sp) s.LineTo(st[i], st[i + 1]);
                    s.Sp = 0;
                    break;
                }
                case 25: // rlinecurve
                {
                    int i = 0;
                    // Holds back the last six operands for the curve: with 10, the lines use 0 to
                    // 3 and the curve 4 to 9.
                    for (; i + 1 < s.Sp - 6; i += 2) s.LineTo(st[i], st[i + 1]);
                    if (i + 5 < s.Sp) s.CurveTo(st[i], st[i + 1], st[i + 2], st[i + 3], st[i + 4], st[i + 5]);
                    s.Sp = 0;
                    break;
                }
                case 26: // vvcurveto
                {
                    int i = 0;
                    float dx1 = 0;
                    // One operand beyond a multiple of four is the sideways start delta of the
                    // first curve only; the loop step resets it, so later curves start vertically.
                    if (s.Sp % 4 == 1) dx1 = st[i++];
                    for (; i + 3 < s.Sp; i += 4, dx1 = 0) s.CurveTo(dx1, st[i], st[i + 1], st[i + 2], 0, st[i + 3]);
                    s.Sp = 0;
                    break;
                }
                case 27: // hhcurveto
                {
                    int i = 0;
                    float dy1 = 0;
                    if (s.Sp % 4 == 1) dy1 = st[i++];
                    for (; i + 3 < s.Sp; i += 4, dy1 = 0) s.CurveTo(st[i], dy1, st[i + 1], st[i + 2], st[i + 3], 0);
                    s.Sp = 0;
                    break;
                }
                case 30: case 31: // vhcurveto, hvcurveto: alternating start tangents, optional last delta
                {
                    bool horizontal = b0 == 31;
                    for (int i = 0; i + 3 < s.Sp; i += 4, horizontal = !horizontal)
                    {
                        // A curve ends at a right angle to its start unless a fifth operand
                        // remains for the final one, giving the other end delta. With 9 operands,
                        // i = 0 gets 0 and i = 4 gets st[8].
                        float last = i + 5 == s.Sp ? st[i + 4] : 0;
                        if (horizontal) s.CurveTo(st[i], 0, st[i + 1], st[i + 2], last, st[i + 3]);
                        else s.CurveTo(0, st[i], st[i + 1], st[i + 2], st[i + 3], last);
                    }
                    s.Sp = 0;
                    break;
                }
                case 10: case 29: // callsubr, callgsubr
                {
                    Need(s, 1);
                    var subrs = b0 == 10 ? s.Local : _globalSubrs;
                    // The number is popped before the call, so the subroutine finds only its own
                    // operands on the stack.
                    int index = (int)st[--s.Sp] + Bias(subrs.Count);
                    if (index < 0 || index >= subrs.Count) throw new FontFormatException($"CFF charstring calls a missing subroutine ({index})");
                    var (a, b) = subrs.Item(_r, index);
                    Run(ref s, a, b, depth + 1);
                    break;
                }
                case 11: // return
                    return;
                case 14: // endchar
                    TakeWidth(ref s, s.Sp == 1 || s.Sp == 5);
                    s.Sp = 0;
                    s.Ended = true;
                    return;
                case 12:
                    Escape(ref s, _r.U8(pos++));
                    break;
                default:
                    throw new FontFormatException($"CFF charstring has an unknown operator {b0}");
            }
        }
    }

    private static void Escape(ref CffCharStringState s, int op)
    {
        var st = s.Stack;
        switch (op)
        {
            case 35: // flex
                Need(s, 12);
                s.CurveTo(st[0], st[1], st[2], st[3], st[4], st[5]);
                s.CurveTo(st[6], st[7], st[8], st[9], st[10], st[11]);
                break;
            case 34: // hflex
                Need(s, 7);
                s.CurveTo(st[0], 0, st[1], st[2], st[3], 0);
                // Negating st[2] brings the pen back to the height at which the flex started.
                s.CurveTo(st[4], 0, st[5], -st[2], st[6], 0);
                break;
            case 36: // hflex1
                Need(s, 9);
                s.CurveTo(st[0], st[1], st[2], st[3], st[4], 0);
                s.CurveTo(st[5], 0, st[6], st[7], st[8], -(st[1] + st[3] + st[7]));
                break;
            case 37: // flex1: the last point moves along the larger overall direction only
            {
                Need(s, 11);
                // Sums the first five moves to see which way the flex runs. With dx = 50, dy = 3
                // and st[10] = 10, the last point goes 10 across and 3 down, back to the starting
                // height.
                float dx = st[0] + st[2] + st[4] + st[6] + st[8];
                float dy = st[1] + st[3] + st[5] + st[7] + st[9];
                float x6, y6;
                if (MathF.Abs(dx) > MathF.Abs(dy)) { x6 = st[10]; y6 = -dy; }
                else { x6 = -dx; y6 = st[10]; }
                s.CurveTo(st[0], st[1], st[2], st[3], st[4], st[5]);
                s.CurveTo(st[6], st[7], st[8], st[9], x6, y6);
                break;
            }
            default:
                throw new FontFormatException($"CFF charstring operator 12 {op} is not supported");
        }
        s.Sp = 0;
    }

    // The first stack-clearing operator may carry the advance width as an extra first operand;
    // advances come from 'hmtx', so it is only dropped.
    private static void TakeWidth(ref CffCharStringState s, bool hasExtra)
    {
        if (s.WidthSeen) return;
        // Set even when there is no width, so a surplus operand of a later operator isn't taken
        // for one.
        s.WidthSeen = true;
        if (!hasExtra) return;
        // Shifts the operands down over the width: [500, 10, 20] for rmoveto becomes [10, 20].
        Array.Copy(s.Stack, 1, s.Stack, 0, s.Sp - 1);
        s.Sp--;
    }

    private static void Need(in CffCharStringState s, int n)
    {
        // Popped values stay in the array, so without this check an operator could read leftovers
        // of an earlier one, or use a negative index.
        if (s.Sp < n) throw new FontFormatException("CFF charstring operator is missing operands");
    }

    private float ReadShort(ref int pos)
    {
        pos += 2;
        return _r.I16(pos - 2);
    }

    private float ReadFixed(ref int pos)
    {
        pos += 4;
        // Signed 16.16 fixed point: 0x00018000 is 98304, which gives 1.5. The cast to int keeps
        // the sign.
        return (int)_r.U32(pos - 4) / 65536f;
    }
}
