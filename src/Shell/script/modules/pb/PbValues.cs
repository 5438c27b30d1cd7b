/*
 * Turns protobuf scalar values into Lua stack values, and integer text back into 64-bit patterns.
 * PushDefaultText and PushZero pick a conversion by field type. The first reads a default from
 * descriptor text with the help of TryParseInteger, Unescape and PushEnum, and the second needs
 * only the type. PushInt64 and PushEnum take the script's options into account, so the same field
 * value can reach Lua as a number or as a string. The class holds no state: the Lua state, enum
 * type and options come from the caller.
 */
using System.Globalization;
using System.Text;
using static FW.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace FW;

/// <summary>Conversions between protobuf scalar values and Lua values shared by encoder and decoder.</summary>
internal static unsafe class PbValues
{
    public static bool Is64Bit(FieldType t) =>
        t is FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64;

    /// <summary>
    /// Covers both widths, because PushDefaultText needs it to choose the 32-bit cast as well as
    /// the sign handling in PushInt64. Types that are not integers give false.
    /// </summary>
    public static bool IsUnsigned(FieldType t) =>
        t is FieldType.Uint64 or FieldType.Fixed64 or FieldType.Uint32 or FieldType.Fixed32;

    /// <summary>Pushes a 64-bit field value as the int64 option says.</summary>
    public static void PushInt64(IntPtr l, long v, bool unsigned, PbInt64Mode mode)
    {
        // Values from 0 to 4294967295 go out as plain integers in every mode. In String mode
        // 4294967296 becomes "#4294967296", and any negative signed value is text too, so -1
        // becomes "#-1".
        bool small = unsigned ? (ulong)v <= uint.MaxValue : v >= 0 && v <= uint.MaxValue;
        if (mode == PbInt64Mode.Number || small)
        {
            // An unsigned value with the top bit set would show as negative if pushed as an
            // integer, so it goes out as a double. That keeps the size but only 53 bits of
            // precision.
            if (unsigned && v < 0)
                lua_pushnumber(l, (ulong)v);
            else
                lua_pushinteger(l, v);
            return;
        }
        // The longest text is 21 bytes: "#" with 20 unsigned digits, or "#-" with 19 digits. Hex
        // needs at most 20, "#-0x" with 16 digits.
        Span<byte> buf = stackalloc byte[24];
        int n = 0;
        buf[n++] = (byte)'#';
        bool negative = !unsigned && v < 0;
        // Adding 1 before negating keeps long.MinValue from overflowing: -(v + 1) is
        // 9223372036854775807, and the final + 1 in ulong gives 9223372036854775808.
        ulong magnitude = negative ? (ulong)(-(v + 1)) + 1 : (ulong)v;
        if (negative)
            buf[n++] = (byte)'-';
        if (mode == PbInt64Mode.HexString)
        {
            buf[n++] = (byte)'0';
            buf[n++] = (byte)'x';
            magnitude.TryFormat(buf[n..], out int w, "X", CultureInfo.InvariantCulture);
            n += w;
        }
        else
        {
            magnitude.TryFormat(buf[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
        }
        PushBytes(l, buf[..n]);
    }

    /// <summary>Parses "#123", "#-123", "#0x7B" or "#-0x7B" (the "#" is optional) into the 64-bit
    /// pattern; unsigned values above the signed range wrap as the wire format does.</summary>
    public static bool TryParseInteger(ReadOnlySpan<byte> s, out long value)
    {
        value = 0;
        if (s.Length > 0 && s[0] == (byte)'#')
            s = s[1..];
        bool negative = false;
        if (s.Length > 0 && (s[0] == (byte)'-' || s[0] == (byte)'+'))
        {
            negative = s[0] == (byte)'-';
            s = s[1..];
        }
        ulong magnitude;
        // Setting bit 0x20 folds "X" to "x". A bare "0x" is too short for this branch and then
        // fails as decimal.
        if (s.Length > 2 && s[0] == (byte)'0' && (s[1] | 0x20) == (byte)'x')
        {
            // The parse styles accept digits only, so spaces, a second sign or empty text fail and
            // value stays 0.
            if (!ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude))
                return false;
        }
        else if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude))
            return false;
        // A magnitude of exactly 2^63 is allowed with a minus sign because it is long.MinValue;
        // anything larger has no signed 64-bit form.
        if (negative && magnitude > 1UL << 63)
            return false;
        // Negation wraps in ulong: "#-0x7B" has magnitude 123, and 0 - 123 reinterpreted as long
        // is -123. Without a sign, "18446744073709551615" becomes the pattern of -1.
        value = negative ? (long)(0UL - magnitude) : (long)magnitude;
        return true;
    }

    /// <summary>Pushes a proto2 default given as text in the descriptor; false when it cannot be read.</summary>
    public static bool PushDefaultText(IntPtr l, PbField f, PbType? enumType, PbOptions options)
    {
        // The caller must check that DefaultText is not null. Each path that returns false does so
        // before pushing, so the Lua stack is then unchanged.
        string text = f.DefaultText!;
        var inv = CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case FieldType.Double:
            case FieldType.Float:
                double d = text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, inv, out var x) ? x : double.NaN,
                };
                // Narrowing to float first gives the value a float field can really hold: "0.1" is
                // pushed as about 0.10000000149, not as the double 0.1.
                lua_pushnumber(l, f.Type == FieldType.Float ? (float)d : d);
                return true;
            case FieldType.Bool:
                lua_pushboolean(l, text == "true" ? 1 : 0);
                return true;
            case FieldType.String:
                PushString(l, text);
                return true;
            case FieldType.Bytes:
                PushBytes(l, Unescape(text));
                return true;
            case FieldType.Enum:
                if (enumType == null || !enumType.ValueByName.TryGetValue(text, out int ev))
                    return false;
                PushEnum(l, enumType, ev, options);
                return true;
            default:
                // Non-ASCII characters turn into "?" here, which the parser rejects.
                if (!TryParseInteger(Encoding.ASCII.GetBytes(text), out long v))
                    return false;
                if (Is64Bit(f.Type))
                    PushInt64(l, v, IsUnsigned(f.Type), options.Int64Mode);
                else
                    lua_pushinteger(l, IsUnsigned(f.Type) ? (uint)v : (int)v);
                return true;
        }
    }

    /// <summary>Pushes the value a field has when nothing was written (proto3 zero values).</summary>
    public static void PushZero(IntPtr l, PbField f, PbType? enumType, PbOptions options)
    {
        // Looks only at the field's type, not at Repeated, and types without a case of their own,
        // messages included, get integer 0.
        switch (f.Type)
        {
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(l, 0.0);
                break;
            case FieldType.Bool:
                lua_pushboolean(l, 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                lua_pushlstring(l, null, 0);
                break;
            case FieldType.Enum:
                // The default is the first declared value, which in proto2 need not be 0. With no
                // enum type at hand, plain 0 is pushed.
                PushEnum(l, enumType, enumType?.FirstValue ?? 0, options);
                break;
            default:
                // No need for the int64 option here, since PushInt64 also gives a plain integer
                // for 0 in every mode.
                lua_pushinteger(l, 0);
                break;
        }
    }

    public static void PushEnum(IntPtr l, PbType? enumType, int value, PbOptions options)
    {
        // Falls back to the number when names are switched off, the type is not loaded or the
        // value has no name, so an unknown enum value still reaches the script.
        if (options.EnumAsName && enumType != null && enumType.NameByValue.TryGetValue(value, out var name))
            PushString(l, name);
        else
            lua_pushinteger(l, value);
    }

    /// <summary>Undoes the C-style escapes protoc uses for bytes defaults.</summary>
    private static byte[] Unescape(string text)
    {
        // Works on UTF-8 bytes, not characters, because an escape stands for one byte and may be
        // part of a longer sequence.
        var bytes = Encoding.UTF8.GetBytes(text);
        var result = new List<byte>(bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
        {
            byte c = bytes[i];
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (c != (byte)'\\' || i + 1 >= bytes.Length)
            {
                result.Add(c);
                continue;
            }
            byte e = bytes[++i];
            switch (e)
            {
                case (byte)'n': result.Add((byte)'\n'); break;
                case (byte)'r': result.Add((byte)'\r'); break;
                case (byte)'t': result.Add((byte)'\t'); break;
                case (byte)'a': result.Add(7); break;
                case (byte)'b': result.Add(8); break;
                case (byte)'f': result.Add(12); break;
                case (byte)'v': result.Add(11); break;
                case (byte)'x':
                {
                    int v = 0, n = 0;
                    // Takes at most two hex digits, so "\x414" gives byte 65 followed by the
                    // character "4". With no digit after the "x" the result is byte 0.
                    while (n < 2 && i + 1 < bytes.Length && Uri.IsHexDigit((char)bytes[i + 1]))
                    {
                        v = v * 16 + Convert.ToInt32(((char)bytes[++i]).ToString(), 16);
                        n++;
                    }
                    result.Add((byte)v);
                    break;
                }
                case >= (byte)'0' and <= (byte)'7':
                {
                    // The first octal digit is already in e, so the count starts at 1 and up to
                    // two more follow: "\101" goes 1, 8, 65.
                    int v = e - '0', n = 1;
                    while (n < 3 && i + 1 < bytes.Length && bytes[i + 1] is >= (byte)'0' and <= (byte)'7')
                    {
                        v = v * 8 + (bytes[++i] - '0');
                        n++;
                    }
                    // Three digits can exceed a byte, and the cast keeps the low 8 bits: "\777" is
                    // 511 and gives 255.
                    result.Add((byte)v);
                    break;
                }
                // Other escaped characters, such as quotes and the backslash, stand for
                // themselves.
                default: result.Add(e); break;
            }
        }
        return result.ToArray();
    }
}
