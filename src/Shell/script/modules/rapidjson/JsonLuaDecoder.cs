using System.Buffers;
using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using static FW.LuaNative;

namespace FW;

/// <summary>
/// Reads UTF-8 JSON text straight onto the Lua stack. Objects and arrays get the shared kind
/// metatables so that an empty one encodes back as what it was; null becomes the null sentinel;
/// numbers without fraction or exponent that fit 64 bits become integers, all others floats.
/// Strings keep their bytes as they are (Lua strings are byte strings, and the encoder writes them so);
/// escapes are decoded, and a <c>\u</c> escape of half a surrogate pair is refused.
/// </summary>
/// <remarks>
/// The text is scanned in place, one pass, making values as it goes. When the scan meets a fault it stops, and
/// System.Text.Json's reader reads the text again only to name the fault as it always has (text and position).
/// A container's members wait on the stack until it ends; then its table is made with room for exactly
/// them, so that filling it never grows it. Stores into such a table, stack moves and scalar pushes cannot
/// allocate on the Lua heap, so cannot collect garbage (no finalizer runs) or raise, and are called without
/// the managed/native transition (<see cref="LuaFast"/>); only making tables and strings goes the ordinary way.
/// (Those two can still fail for want of memory, which the library raises across this code like in every binding
/// that makes values; stopping the collector would not change that, so it keeps running.)
/// A container longer than <see cref="Batch"/> slots gets its table early and is filled batch by batch the
/// ordinary way (the table may grow then), which bounds the stack to about a batch per open level.
/// </remarks>
internal static unsafe class JsonLuaDecoder
{
    /// <summary>Stack slots a container's members may hold before they are stored into its table.</summary>
    internal const int Batch = 512;

    private static readonly JsonReaderOptions s_options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = JsonLuaEncoder.MaxDepth,
    };

    private static readonly double[] s_powersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>Bytes that end a string's plain run: its closing quote, an escape, a control character.</summary>
    private static readonly SearchValues<byte> s_stringStops = SearchValues.Create(StringStops());

    [StructLayout(LayoutKind.Auto)]
    private struct Open
    {
        /// <summary>The first member's slot, or the table's once it is made early.</summary>
        public int Base;
        /// <summary>Slots pushed for members since the table was made (or since the start).</summary>
        public int Pending;
        /// <summary>Array index of the next member stored into an early table.</summary>
        public long Next;
        public bool Array, Made;
    }

    /// <summary>Pushes the decoded value, or restores the stack and returns the error text.</summary>
    public static string? Decode(IntPtr l, ReadOnlySpan<byte> text, int nullIdx, int objMtIdx, int arrMtIdx)
    {
        int baseTop = LuaFast.lua_gettop(l);
        var b = new Builder(l, baseTop, lua_absindex(l, nullIdx), lua_absindex(l, objMtIdx), lua_absindex(l, arrMtIdx));
        byte[]? scratch = null;
        try
        {
            string? err = b.Start() ? Scan(ref b, text, ref scratch) : "not enough memory";
            if (err == null)
            {
                b.Finish();
                return null;
            }
            lua_settop(l, baseTop);
            return err;
        }
        finally
        {
            b.Release();
            if (scratch != null)
                ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Why a scan stopped short of the end.</summary>
    private enum Fault
    {
        None,
        /// <summary>Not JSON at the position: the reader names the fault.</summary>
        Syntax,
        NumberTooBig,
        LoneSurrogate,
        NoStack,
    }

    /// <summary>Decodes the whole text onto the stack, or returns the message of its first fault.</summary>
    private static string? Scan(ref Builder b, ReadOnlySpan<byte> text, ref byte[]? scratch)
    {
        int n = text.Length, i = 0;
        Fault fault = Fault.Syntax;
        fixed (byte* p = text)
        {
        Value:
            i = SkipSpace(p, i, n);
            if (i >= n) goto Failed;
            if (!b.EnsureRoom()) { fault = Fault.NoStack; goto Failed; }
            switch (p[i])
            {
                case (byte)'{':
                    if (b.Depth >= JsonLuaEncoder.MaxDepth) goto Failed;
                    b.Open(array: false);
                    i = SkipSpace(p, i + 1, n);
                    if (i < n && p[i] == (byte)'}')
                    {
                        i++;
                        b.End();
                        goto After;
                    }
                    goto Key;
                case (byte)'[':
                    if (b.Depth >= JsonLuaEncoder.MaxDepth) goto Failed;
                    b.Open(array: true);
                    i = SkipSpace(p, i + 1, n);
                    if (i < n && p[i] == (byte)']')
                    {
                        i++;
                        b.End();
                        goto After;
                    }
                    goto Value;
                case (byte)'"':
                    i = ScanString(ref b, p, i + 1, n, ref scratch, ref fault);
                    if (i < 0) goto Failed;
                    b.Added();
                    goto After;
                case (byte)'t':
                    if (n - i < 4 || p[i + 1] != (byte)'r' || p[i + 2] != (byte)'u' || p[i + 3] != (byte)'e') goto Failed;
                    i += 4;
                    b.PushBoolean(true);
                    goto After;
                case (byte)'f':
                    if (n - i < 5 || p[i + 1] != (byte)'a' || p[i + 2] != (byte)'l' || p[i + 3] != (byte)'s' || p[i + 4] != (byte)'e') goto Failed;
                    i += 5;
                    b.PushBoolean(false);
                    goto After;
                case (byte)'n':
                    if (n - i < 4 || p[i + 1] != (byte)'u' || p[i + 2] != (byte)'l' || p[i + 3] != (byte)'l') goto Failed;
                    i += 4;
                    b.PushNull();
                    goto After;
                default:
                    i = ScanNumber(ref b, p, i, n, ref fault);
                    if (i < 0) goto Failed;
                    goto After;
            }

        // A value is complete: what may follow depends on where it stands.
        After:
            i = SkipSpace(p, i, n);
            if (b.Depth == 0)
            {
                if (i == n) return null;
                goto Failed;
            }
            if (i >= n) goto Failed;
            byte c = p[i++];
            if (c == (byte)',')
            {
                if (b.InArray) goto Value;
                goto Key;
            }
            if (c == (b.InArray ? (byte)']' : (byte)'}'))
            {
                b.End();
                goto After;
            }
            goto Failed;

        Key:
            i = SkipSpace(p, i, n);
            if (i >= n || p[i] != (byte)'"') goto Failed;
            if (!b.EnsureRoom()) { fault = Fault.NoStack; goto Failed; }
            i = ScanString(ref b, p, i + 1, n, ref scratch, ref fault);
            if (i < 0) goto Failed;
            i = SkipSpace(p, i, n);
            if (i >= n || p[i] != (byte)':') goto Failed;
            i++;
            goto Value;

        Failed:
            return fault switch
            {
                Fault.NoStack => "nested too deep",
                Fault.NumberTooBig => "Number too big to be stored in double at offset " + b.FaultAt + ".",
                Fault.LoneSurrogate => "Cannot read invalid UTF-16 JSON text as string. Invalid surrogate value: '0x"
                    + b.FaultCode.ToString("X4") + "' at offset " + b.FaultAt + ".",
                _ => ReaderFault(text, i),
            };
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SkipSpace(byte* p, int i, int n)
    {
        while (i < n)
        {
            byte c = p[i];
            if (c > (byte)' ' || (c != (byte)' ' && c != (byte)'\n' && c != (byte)'\r' && c != (byte)'\t'))
                break;
            i++;
        }
        return i;
    }

    /// <summary>
    /// Pushes the string whose text starts at <paramref name="i"/> (after its opening quote); returns the index after
    /// its closing quote, or -1 with the fault.
    /// </summary>
    private static int ScanString(ref Builder b, byte* p, int i, int n, ref byte[]? scratch, ref Fault fault)
    {
        var rest = new ReadOnlySpan<byte>(p + i, n - i);
        int at = rest.IndexOfAny(s_stringStops);
        if (at < 0) return -1;
        byte stop = rest[at];
        if (stop == (byte)'"')
        {
            b.PushString(rest[..at]);
            return i + at + 1;
        }
        if (stop != (byte)'\\') return -1;

        // Escaped: find the closing quote first (the decoded text is never longer than its escaped form).
        int end = at;
        while (true)
        {
            if (rest[end] == (byte)'\\')
            {
                end += 2;
                if (end >= rest.Length) return -1;
            }
            else if (rest[end] == (byte)'"')
                break;
            else
                return -1; // a control character
            int next = rest[end..].IndexOfAny(s_stringStops);
            if (next < 0) return -1;
            end += next;
        }
        if (scratch == null || scratch.Length < end)
        {
            if (scratch != null)
                ArrayPool<byte>.Shared.Return(scratch);
            scratch = ArrayPool<byte>.Shared.Rent(Math.Max(end, 256));
        }
        int length = Unescape(rest[..end], scratch, out int faultAt, out int code);
        if (length < 0)
        {
            if (code != 0)
            {
                fault = Fault.LoneSurrogate;
                b.FaultAt = i + faultAt;
                b.FaultCode = code;
            }
            return -1;
        }
        b.PushEscapedString(scratch.AsSpan(0, length));
        return i + end + 1;
    }

    /// <summary>
    /// Decodes the escapes of a string's text into <paramref name="to"/>; returns the length, or -1: with the first lone
    /// surrogate's code and its escape's index, or (code 0) for an escape that is not JSON, which the reader names
    /// first wherever it stands in the string.
    /// </summary>
    private static int Unescape(ReadOnlySpan<byte> from, Span<byte> to, out int faultAt, out int code)
    {
        faultAt = code = 0;
        int w = 0, r = 0;
        while (r < from.Length)
        {
            int plain = from[r..].IndexOf((byte)'\\');
            if (plain < 0) plain = from.Length - r;
            from.Slice(r, plain).CopyTo(to[w..]);
            w += plain;
            r += plain;
            if (r >= from.Length) break;
            byte e = from[r + 1];
            switch (e)
            {
                case (byte)'"': case (byte)'\\': case (byte)'/': to[w++] = e; r += 2; continue;
                case (byte)'b': to[w++] = (byte)'\b'; r += 2; continue;
                case (byte)'f': to[w++] = (byte)'\f'; r += 2; continue;
                case (byte)'n': to[w++] = (byte)'\n'; r += 2; continue;
                case (byte)'r': to[w++] = (byte)'\r'; r += 2; continue;
                case (byte)'t': to[w++] = (byte)'\t'; r += 2; continue;
                case (byte)'u': break;
                default: code = 0; return -1;
            }
            int u = Hex4(from, r + 2);
            if (u < 0) { code = 0; return -1; }
            int escapeAt = r;
            r += 6;
            if (u is >= 0xD800 and <= 0xDFFF)
            {
                bool escapeFollows = r + 1 < from.Length && from[r] == (byte)'\\' && from[r + 1] == (byte)'u';
                int low = u <= 0xDBFF && escapeFollows ? Hex4(from, r + 2) : -1;
                if (low is >= 0xDC00 and <= 0xDFFF)
                {
                    r += 6;
                    int cp = 0x10000 + ((u - 0xD800) << 10) + (low - 0xDC00);
                    to[w++] = (byte)(0xF0 | (cp >> 18));
                    to[w++] = (byte)(0x80 | ((cp >> 12) & 0x3F));
                    to[w++] = (byte)(0x80 | ((cp >> 6) & 0x3F));
                    to[w++] = (byte)(0x80 | (cp & 0x3F));
                }
                else if (code == 0)
                {
                    // Kept going: a malformed escape later in the string is the fault to name.
                    faultAt = escapeAt;
                    code = u;
                }
            }
            else if (u < 0x80)
                to[w++] = (byte)u;
            else if (u < 0x800)
            {
                to[w++] = (byte)(0xC0 | (u >> 6));
                to[w++] = (byte)(0x80 | (u & 0x3F));
            }
            else
            {
                to[w++] = (byte)(0xE0 | (u >> 12));
                to[w++] = (byte)(0x80 | ((u >> 6) & 0x3F));
                to[w++] = (byte)(0x80 | (u & 0x3F));
            }
        }
        return code != 0 ? -1 : w;
    }

    private static int Hex4(ReadOnlySpan<byte> s, int at)
    {
        if (at + 4 > s.Length) return -1;
        int v = 0;
        for (int k = at; k < at + 4; k++)
        {
            int c = s[k], d;
            if (c is >= '0' and <= '9') d = c - '0';
            else if ((c | 0x20) is >= 'a' and <= 'f') d = (c | 0x20) - 'a' + 10;
            else return -1;
            v = (v << 4) | d;
        }
        return v;
    }

    /// <summary>Pushes the number starting at <paramref name="i"/>; returns the index after it, or -1 with the fault.</summary>
    private static int ScanNumber(ref Builder b, byte* p, int i, int n, ref Fault fault)
    {
        int start = i;
        bool negative = p[i] == (byte)'-';
        if (negative) i++;
        if (i >= n) return -1;
        if (p[i] == (byte)'0')
            i++;
        else if (p[i] - (uint)'1' <= 8)
        {
            while (i < n && p[i] - (uint)'0' <= 9) i++;
        }
        else
            return -1;
        int digitsEnd = i, fraction = i, fractionEnd = i, exponent = 0;
        bool plainInteger = true, exponentShort = true;
        if (i < n && p[i] == (byte)'.')
        {
            fraction = ++i;
            while (i < n && p[i] - (uint)'0' <= 9) i++;
            if (i == fraction) return -1;
            fractionEnd = i;
            plainInteger = false;
        }
        if (i < n && (p[i] | 0x20) == (byte)'e')
        {
            i++;
            bool negativeExponent = i < n && p[i] == (byte)'-';
            if (i < n && (p[i] == (byte)'+' || p[i] == (byte)'-')) i++;
            int e = i;
            while (i < n && p[i] - (uint)'0' <= 9)
            {
                if (i - e < 4) exponent = exponent * 10 + (p[i] - '0');
                i++;
            }
            if (i == e) return -1;
            exponentShort = i - e < 4;
            if (negativeExponent) exponent = -exponent;
            plainInteger = false;
        }
        int first = negative ? start + 1 : start;
        var raw = new ReadOnlySpan<byte>(p + start, i - start);
        if (!plainInteger && exponentShort && (digitsEnd - first) + (fractionEnd - fraction) <= 15)
        {
            // Up to 15 digits are exact in a double, and so is 10^k up to k = 22: one multiplication or division
            // rounds once, which gives the correctly rounded value the full parse gives.
            int scale = exponent - (fractionEnd - fraction);
            if (scale is >= -22 and <= 22)
            {
                long m = 0;
                for (int k = first; k < digitsEnd; k++)
                    m = m * 10 + (p[k] - '0');
                for (int k = fraction; k < fractionEnd; k++)
                    m = m * 10 + (p[k] - '0');
                double v = scale >= 0 ? m * s_powersOfTen[scale] : m / s_powersOfTen[-scale];
                b.PushFloat(negative ? -v : v);
                return i;
            }
        }
        if (plainInteger)
        {
            if (digitsEnd - first <= 18)
            {
                long v = 0;
                for (int k = first; k < digitsEnd; k++)
                    v = v * 10 + (p[k] - '0');
                if (negative && v == 0)
                    b.PushFloat(-0.0);
                else
                    b.PushInteger(negative ? -v : v);
                return i;
            }
            if (Utf8Parser.TryParse(raw, out long big, out int used) && used == raw.Length)
            {
                b.PushInteger(big);
                return i;
            }
        }
        if (Utf8Parser.TryParse(raw, out double d, out int consumed) && consumed == raw.Length && double.IsFinite(d))
        {
            b.PushFloat(d);
            return i;
        }
        // A number the reader cannot end (no delimiter after it) is a syntax fault, which it names first.
        if (i == n || p[i] is (byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t' or (byte)'/')
        {
            fault = Fault.NumberTooBig;
            b.FaultAt = start;
        }
        return -1;
    }

    /// <summary>The reader's own words for the first fault of the text (the scan stopped at <paramref name="at"/>).</summary>
    private static string ReaderFault(ReadOnlySpan<byte> text, int at)
    {
        try
        {
            var reader = new Utf8JsonReader(text, isFinalBlock: true, new JsonReaderState(s_options));
            bool any = false;
            while (reader.Read())
                any = true;
            if (!any)
                return "The document is empty.";
        }
        catch (JsonException e)
        {
            // The message names line and byte position.
            return e.Message;
        }
        // Not expected: the scan refused what the reader takes. Still a refusal, with where it was.
        return "The JSON text could not be read at offset " + at + ".";
    }

    private static byte[] StringStops()
    {
        var set = new List<byte> { (byte)'"', (byte)'\\' };
        for (int c = 0; c < 0x20; c++)
            set.Add((byte)c);
        return set.ToArray();
    }

    /// <summary>Makes the values on the Lua stack as the scan meets them, and the tables as their containers end.</summary>
    private ref struct Builder
    {
        private readonly IntPtr _l;
        private readonly int _baseTop, _nullIdx, _objMtIdx, _arrMtIdx;
        private Open[] _open;
        // Slots in use, and known to be free up to (the stack is grown in steps, not per push).
        private int _top, _room;
        private StringCache _strings;

        public int Depth;
        public int FaultAt, FaultCode;

        public Builder(IntPtr l, int baseTop, int nullIdx, int objMtIdx, int arrMtIdx)
        {
            _l = l;
            _baseTop = baseTop;
            _nullIdx = nullIdx;
            _objMtIdx = objMtIdx;
            _arrMtIdx = arrMtIdx;
            _open = ArrayPool<Open>.Shared.Rent(64);
            _top = _room = baseTop;
        }

        public readonly bool InArray => _open[Depth - 1].Array;

        public bool Start()
        {
            if (lua_checkstack(_l, StringCache.Slots + 64) == 0)
                return false;
            // The kept strings' slots lie below everything decoded; the result is moved down over them at the end.
            for (int i = 0; i < StringCache.Slots; i++)
                LuaFast.lua_pushnil(_l);
            _strings.First = _baseTop + 1;
            _top = _baseTop + StringCache.Slots;
            _room = _top + 64;
            return true;
        }

        /// <summary>Room for the next value and the table moves around it; false when the stack cannot grow.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool EnsureRoom() => _top + 4 <= _room || Grow();

        private bool Grow()
        {
            int grow = Math.Max(64, Math.Min(_top - _baseTop, 1 << 16));
            if (lua_checkstack(_l, grow) == 0)
                return false;
            _room = _top + grow;
            return true;
        }

        public void Open(bool array)
        {
            if (Depth == _open.Length)
            {
                var bigger = ArrayPool<Open>.Shared.Rent(_open.Length * 2);
                _open.AsSpan().CopyTo(bigger);
                ArrayPool<Open>.Shared.Return(_open);
                _open = bigger;
            }
            _open[Depth++] = new Open { Base = _top + 1, Array = array, Next = 1 };
        }

        /// <summary>The innermost container ends: its table takes its members' place and counts in its own container.</summary>
        public void End()
        {
            Close(_l, ref _open[--Depth], _top, _objMtIdx, _arrMtIdx);
            _top = _open[Depth].Base;
            Added();
        }

        /// <summary>A string as it stands in the text: a repeated short one comes from its kept slot.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void PushString(ReadOnlySpan<byte> s)
        {
            if (!_strings.TryPush(_l, s))
                PushBytes(_l, s);
            _top++;
        }

        public void PushEscapedString(ReadOnlySpan<byte> s)
        {
            PushBytes(_l, s);
            _top++;
        }

        public void PushInteger(long v)
        {
            LuaFast.lua_pushinteger(_l, v);
            _top++;
            Added();
        }

        public void PushFloat(double v)
        {
            LuaFast.lua_pushnumber(_l, v);
            _top++;
            Added();
        }

        public void PushBoolean(bool v)
        {
            LuaFast.lua_pushboolean(_l, v ? 1 : 0);
            _top++;
            Added();
        }

        public void PushNull()
        {
            LuaFast.lua_pushvalue(_l, _nullIdx);
            _top++;
            Added();
        }

        /// <summary>A complete value is on top: a member of the innermost open container, or the result.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Added()
        {
            if (Depth == 0) return;
            ref var o = ref _open[Depth - 1];
            o.Pending += o.Array ? 1 : 2;
            if (o.Pending >= Batch)
                _top = StoreBatch(_l, ref o, _top, _objMtIdx, _arrMtIdx);
        }

        /// <summary>The result goes down over the kept strings' slots.</summary>
        public readonly void Finish()
        {
            LuaFast.lua_copy(_l, _top, _baseTop + 1);
            LuaFast.lua_settop(_l, _baseTop + 1);
        }

        public void Release()
        {
            ArrayPool<Open>.Shared.Return(_open);
            _open = [];
        }
    }

    /// <summary>
    /// Short strings of this document, kept in stack slots: the members of a list of records repeat the
    /// same few names (and often the same few values), which are then pushed as copies instead of being made
    /// (hashed and looked up) again. A slot goes to another string only once its own has stopped coming back.
    /// </summary>
    private unsafe struct StringCache
    {
        public const int Slots = 32, MaxLength = 24;

        public int First;
        private fixed byte _bytes[Slots * MaxLength];
        private fixed byte _length[Slots]; // 0: empty
        private fixed byte _uses[Slots];

        private static int SlotOf(ReadOnlySpan<byte> key) => (key.Length * 7 + key[0] * 3 + key[^1]) & (Slots - 1);

        /// <summary>Pushes the string from its slot, or makes it and keeps it there. False: not pushed (empty, too long, or its slot is held).</summary>
        public bool TryPush(IntPtr l, ReadOnlySpan<byte> key)
        {
            if (key.IsEmpty || key.Length > MaxLength) return false;
            int slot = SlotOf(key);
            fixed (byte* bytes = _bytes)
            {
                var held = new Span<byte>(bytes + slot * MaxLength, MaxLength);
                if (_length[slot] == key.Length && held[..key.Length].SequenceEqual(key))
                {
                    if (_uses[slot] < 3) _uses[slot]++;
                    LuaFast.lua_pushvalue(l, First + slot);
                    return true;
                }
                // A string that keeps coming back is not pushed out by one that comes once.
                if (_uses[slot] > 0)
                {
                    _uses[slot]--;
                    return false;
                }
                PushBytes(l, key);
                LuaFast.lua_copy(l, -1, First + slot);
                key.CopyTo(held);
                _length[slot] = (byte)key.Length;
                return true;
            }
        }
    }

    /// <summary>A container ends: its members go into its table, which is left in their place.</summary>
    private static void Close(IntPtr l, ref Open o, int top, int objMtIdx, int arrMtIdx)
    {
        if (o.Made)
        {
            StoreGrowing(l, ref o, top);
            return;
        }
        int members = o.Array ? o.Pending : o.Pending / 2;
        lua_createtable(l, o.Array ? members : 0, o.Array ? 0 : members);
        LuaFast.lua_pushvalue(l, o.Array ? arrMtIdx : objMtIdx);
        LuaFast.lua_setmetatable(l, -2);
        // The table goes below its members; they are stored in order (a repeated key keeps its last value).
        LuaFast.lua_rotate(l, o.Base, 1);
        int t = o.Base;
        if (o.Array)
        {
            for (int i = members; i > 0; i--)
                LuaFast.lua_rawseti_presized(l, t, i);
        }
        else
        {
            for (int k = t + 1; k <= top; k += 2)
            {
                LuaFast.lua_pushvalue(l, k);
                LuaFast.lua_pushvalue(l, k + 1);
                LuaFast.lua_rawset_presized(l, t);
            }
            LuaFast.lua_settop(l, t);
        }
    }

    /// <summary>
    /// A long container: its table is made now (sized for what waits) and what waits is stored; later members are
    /// stored the ordinary way, batch by batch. Returns the new top.
    /// </summary>
    private static int StoreBatch(IntPtr l, ref Open o, int top, int objMtIdx, int arrMtIdx)
    {
        if (!o.Made)
        {
            Close(l, ref o, top, objMtIdx, arrMtIdx);
            o.Next = o.Array ? o.Pending + 1 : 1;
            o.Made = true;
        }
        else
            StoreGrowing(l, ref o, top);
        o.Pending = 0;
        return o.Base;
    }

    /// <summary>Stores the members waiting above an early-made table, which may grow.</summary>
    private static void StoreGrowing(IntPtr l, ref Open o, int top)
    {
        int t = o.Base;
        if (o.Array)
        {
            int n = top - t;
            for (int i = n; i > 0; i--)
                lua_rawseti(l, t, o.Next + i - 1);
            o.Next += n;
            return;
        }
        for (int k = t + 1; k <= top; k += 2)
        {
            LuaFast.lua_pushvalue(l, k);
            LuaFast.lua_pushvalue(l, k + 1);
            lua_rawset(l, t);
        }
        LuaFast.lua_settop(l, t);
    }
}
