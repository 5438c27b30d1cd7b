/*
 * Turns a Lua table into the protobuf bytes of one message type. Encode runs Message twice on the
 * same table, first with no stream to check and measure, then with a CodedOutputStream to write.
 * Message hands a field to Repeated or Element, Repeated passes maps on to Map, and Element calls
 * Message again for a nested table. The passes share _sizes: the first appends lengths in visiting
 * order and the second reads them back through _cursor, so both must visit the same values in the
 * same order. Errors travel up as -1 or false while _error keeps the text.
 */
using System.Buffers;
using Google.Protobuf;
using static FW.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace FW;

/// <summary>
/// Writes a Lua table as a protobuf message. Two passes over the table: the first checks every value
/// and records the size of each nested message, the second writes into a buffer of exactly that size.
/// Tables are read raw, so no script code runs while encoding.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>
    /// The outermost table has depth 0, so 101 tables inside one another still pass and the next
    /// one fails. A message held in a map uses two levels, because Map and Element each add one.
    /// </summary>
    private const int MaxDepth = 100;

    private readonly PbState _state;
    /// <summary>
    /// Lengths of nested messages, map entries and packed payloads, in the order the first pass
    /// meets them. A slot is added before its content is measured, so a parent's length comes
    /// before those of its children, as the wire format needs.
    /// </summary>
    private readonly List<int> _sizes = [];
    private readonly PointerMemory _memory = new();
    /// <summary>
    /// Set at the start of Encode and used by the helpers during that call. Along with the fields
    /// below it makes an instance serve one encoding at a time.
    /// </summary>
    private IntPtr _l;
    /// <summary>
    /// Index of the next entry of _sizes that the writing pass will take.
    /// </summary>
    private int _cursor;
    private string? _error;

    public PbEncoder(PbState state) => _state = state;

    /// <summary>Pushes the encoded bytes of the table at <paramref name="tbl"/>, or returns the error.</summary>
    public string? Encode(IntPtr l, int tbl, PbType type)
    {
        // The instance can be used again after a failed call, so sizes, cursor and error of the
        // previous run are dropped first.
        _l = l;
        _sizes.Clear();
        _cursor = 0;
        _error = null;
        int top = lua_gettop(l);
        // tbl has to be an absolute stack index: the helpers push values while they still read
        // from it, which would shift a negative one.
        int size = Message(tbl, type, 0, null);
        lua_settop(l, top);
        if (size < 0)
            return _error;
        // A table with none of the fields set gives size 0, and the result is then an empty
        // string. Rent may return a longer array than asked for, so just the first size bytes are
        // pushed below.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(size, 1));
        try
        {
            var output = new CodedOutputStream(buffer);
            // The result is not tested because the first pass has already checked the same values.
            Message(tbl, type, 0, output);
            output.Flush();
            lua_settop(l, top);
            PushBytes(l, buffer.AsSpan(0, size));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return null;
    }

    /// <summary>
    /// Keeps the first message, the one nearest the cause, and returns -1 so that a caller can
    /// report and leave in one statement. Methods returning bool append "&gt;= 0", which turns the
    /// -1 into false.
    /// </summary>
    private int Fail(string message)
    {
        _error ??= message;
        return -1;
    }

    private static string TypeOf(int luaType) => luaType switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        _ => "userdata",
    };

    /// <summary>Size of the message body; writes it too when <paramref name="o"/> is given. -1 on error.</summary>
    private int Message(int tbl, PbType type, int depth, CodedOutputStream? o)
    {
        // A table that contains itself would recurse until the process stack ran out; the limit
        // turns that into an ordinary error.
        if (depth > MaxDepth)
            return Fail("message '" + type.FullName + "' nested too deep (cyclic table?)");
        // Each nesting level leaves values on the Lua stack while deeper ones are processed, and
        // Lua guarantees C functions just a small number of slots. lua_checkstack grows the stack
        // and answers 0 when it can't.
        if (lua_checkstack(_l, 8) == 0)
            return Fail("Lua stack overflow");
        int size = 0;
        // The loop follows the type's fields, not the table's keys, so keys the type doesn't know
        // are ignored and the output order is that of type.Fields.
        foreach (var f in type.Fields)
        {
            PushBytes(_l, f.NameUtf8);
            // lua_rawget replaces the pushed name with the value, so one pop is enough when the
            // field is absent.
            int vt = lua_rawget(_l, tbl);
            if (vt == LUA_TNIL)
            {
                Pop(_l, 1);
                continue;
            }
            int v = lua_gettop(_l);
            // Zero skipping applies to single fields with implicit presence, and the
            // EncodeDefaultValues option turns it off. A field left out this way counts 0 bytes in
            // both passes.
            int n = f.Repeated ? Repeated(f, v, vt, depth, o) : Element(f, v, depth, o, skipZero: f.ImplicitPresence && !_state.Options.EncodeDefaultValues);
            // Cuts the stack back to where it was before this field, whatever the helper left
            // above it.
            lua_settop(_l, v - 1);
            if (n < 0)
                return -1;
            size += n;
        }
        return size;
    }

    private int Repeated(PbField f, int v, int vt, int depth, CodedOutputStream? o)
    {
        if (vt != LUA_TTABLE)
            return Fail("table expected at field '" + f.Name + "', got " + TypeOf(vt));
        // Maps are repeated message fields too, so this test has to come before the list handling.
        if (f.IsMap(_state))
            return Map(f, v, depth, o);
        // The raw length decides how many items are read. A nil inside that range is not skipped
        // but fails the type check of its element.
        long count = (long)lua_rawlen(_l, v);
        if (f.Packed)
        {
            // An empty packed list writes neither tag nor length. No slot is reserved for it, and
            // the writing pass leaves here as well, so the cursor stays in step.
            if (count == 0)
                return 0;
            int payload;
            if (o == null)
            {
                int slot = _sizes.Count;
                _sizes.Add(0);
                payload = 0;
                for (long i = 1; i <= count; i++)
                {
                    lua_rawgeti(_l, v, i);
                    // Packed items carry no tag of their own. The values 1 and 300 in an int32
                    // field take 1 + 2 = 3 payload bytes; with a field number up to 15, tag and
                    // length add one byte each, 5 in total.
                    int n = Scalar(f, lua_gettop(_l), out var s) ? ScalarSize(f.Type, s) : -1;
                    Pop(_l, 1);
                    if (n < 0)
                        return -1;
                    payload += n;
                }
                _sizes[slot] = payload;
            }
            else
            {
                payload = _sizes[_cursor++];
                o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                o.WriteLength(payload);
                for (long i = 1; i <= count; i++)
                {
                    lua_rawgeti(_l, v, i);
                    Scalar(f, lua_gettop(_l), out var s);
                    WriteScalar(o, f.Type, s);
                    Pop(_l, 1);
                }
            }
            return CodedOutputStream.ComputeTagSize(f.Number) + CodedOutputStream.ComputeLengthSize(payload) + payload;
        }
        int size = 0;
        for (long i = 1; i <= count; i++)
        {
            lua_rawgeti(_l, v, i);
            // Zeros must be written here: dropping the middle item of {5, 0, 7} would move 7 to
            // the second place.
            int n = Element(f, lua_gettop(_l), depth, o, skipZero: false);
            Pop(_l, 1);
            if (n < 0)
                return -1;
            size += n;
        }
        return size;
    }

    private int Map(PbField f, int v, int depth, CodedOutputStream? o)
    {
        var entry = f.Resolve(_state)!;
        // In a map entry the key is field 1 and the value field 2.
        if (!entry.FieldsByNumber.TryGetValue(1, out var keyField) || !entry.FieldsByNumber.TryGetValue(2, out var valueField))
            return Fail("map entry '" + entry.FullName + "' lacks its key or value field");
        int size = 0;
        // A nil key starts the traversal. Lua yields the same order for a table that isn't changed
        // in between, which keeps the recorded entry sizes matched to their entries in the second
        // pass.
        lua_pushnil(_l);
        while (lua_next(_l, v) != 0)
        {
            // Read copies: converting the traversal key in place would break lua_next.
            int val = lua_gettop(_l);
            lua_pushvalue(_l, val - 1);
            int key = lua_gettop(_l);
            int body;
            if (o == null)
            {
                int slot = _sizes.Count;
                _sizes.Add(0);
                // Key and value are both written even when zero. For a string key "a" and the
                // int32 value 1 the entry body is 3 + 2 = 5 bytes.
                int k = Element(keyField, key, depth + 1, null, skipZero: false);
                int n = k < 0 ? -1 : Element(valueField, val, depth + 1, null, skipZero: false);
                if (n < 0)
                {
                    // The inner error is already recorded; this adds where it happened. With maps
                    // inside maps the names are appended from the innermost outwards.
                    _error += " (in map '" + f.Name + "')";
                    return -1;
                }
                body = k + n;
                _sizes[slot] = body;
            }
            else
            {
                body = _sizes[_cursor++];
                o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                o.WriteLength(body);
                Element(keyField, key, depth + 1, o, skipZero: false);
                Element(valueField, val, depth + 1, o, skipZero: false);
            }
            size += CodedOutputStream.ComputeTagSize(f.Number) + CodedOutputStream.ComputeLengthSize(body) + body;
            // Removes the value and the key copy but leaves the original key on top, from which
            // lua_next continues.
            lua_settop(_l, val - 1);
        }
        return size;
    }

    /// <summary>One value with its tag: a nested message or a scalar.</summary>
    private int Element(PbField f, int v, int depth, CodedOutputStream? o, bool skipZero)
    {
        if (f.IsMessage)
        {
            int vt = lua_type(_l, v);
            if (vt != LUA_TTABLE)
                return Fail("table expected at field '" + f.Name + "', got " + TypeOf(vt));
            var sub = f.Resolve(_state);
            if (sub == null)
                return Fail("type '" + f.TypeName + "' does not exists");
            int body;
            if (o == null)
            {
                // The slot is taken before recursing. If message a holds b, a gets slot 0 and b
                // slot 1, which is the order in which the second pass needs the two lengths.
                int slot = _sizes.Count;
                _sizes.Add(0);
                body = Message(v, sub, depth + 1, null);
                if (body < 0)
                    return -1;
                _sizes[slot] = body;
            }
            else
            {
                body = _sizes[_cursor++];
                o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                o.WriteLength(body);
                Message(v, sub, depth + 1, o);
            }
            // An empty sub-table still counts its tag and a zero length, so the field's presence
            // survives; skipZero has no effect on messages.
            return CodedOutputStream.ComputeTagSize(f.Number) + CodedOutputStream.ComputeLengthSize(body) + body;
        }
        if (f.Type == FieldType.Group)
            return Fail("group field '" + f.Name + "' is not supported");
        if (!Scalar(f, v, out var s))
            return -1;
        if (skipZero && IsZero(f.Type, s))
            return 0;
        if (o != null)
        {
            o.WriteTag(f.Number, f.WireType);
            WriteScalar(o, f.Type, s);
        }
        return CodedOutputStream.ComputeTagSize(f.Number) + ScalarSize(f.Type, s);
    }

    private struct ScalarValue
    {
        public long I;
        public double D;
        public byte* Ptr;
        public int Length;
    }

    /// <summary>
    /// Reads and checks one stack value for the field's type. On a mismatch it records the error
    /// and returns false; it writes nothing itself, so both passes use it.
    /// </summary>
    private bool Scalar(PbField f, int v, out ScalarValue s)
    {
        s = default;
        int vt = lua_type(_l, v);
        switch (f.Type)
        {
            case FieldType.Double:
            case FieldType.Float:
            {
                int isnum;
                // Strings that Lua can convert to a number, such as "1.5", are accepted too.
                s.D = lua_tonumberx(_l, v, &isnum);
                if (isnum == 0 || vt == LUA_TBOOLEAN)
                    return Fail("number expected at field '" + f.Name + "', got " + TypeOf(vt)) >= 0;
                return true;
            }
            case FieldType.Bool:
                if (vt == LUA_TBOOLEAN)
                    s.I = lua_toboolean(_l, v);
                else if (vt == LUA_TNUMBER)
                    s.I = lua_tonumberx(_l, v, null) != 0 ? 1 : 0;
                else
                    return Fail("boolean expected at field '" + f.Name + "', got " + TypeOf(vt)) >= 0;
                return true;
            case FieldType.String:
            case FieldType.Bytes:
            {
                if (vt != LUA_TSTRING && vt != LUA_TNUMBER)
                    return Fail("string expected at field '" + f.Name + "', got " + TypeOf(vt)) >= 0;
                nuint len;
                // For a number this converts the stack slot itself into a string, so 12 is written
                // as "12". The slot is a copy, and the caller's table keeps its number.
                s.Ptr = lua_tolstring(_l, v, &len);
                // A length beyond int.MaxValue throws here instead of wrapping to a negative size.
                s.Length = checked((int)len);
                return true;
            }
            case FieldType.Enum:
            {
                if (vt == LUA_TSTRING)
                {
                    var enumType = f.Resolve(_state);
                    string name = ToManagedString(_l, v)!;
                    // A declared name wins; text that is no name gets a second chance as an
                    // integer.
                    if (enumType != null && enumType.ValueByName.TryGetValue(name, out int ev))
                    {
                        s.I = ev;
                        return true;
                    }
                    if (PbValues.TryParseInteger(ToBytes(_l, v, out _), out s.I))
                        return true;
                    return Fail("can not encode unknown enum '" + name + "' at field '" + f.Name + "'") >= 0;
                }
                return Integer(f, v, vt, out s.I);
            }
            default:
                return Integer(f, v, vt, out s.I);
        }
    }

    /// <summary>
    /// Yields the value as 64 raw bits, whatever the field's width or sign; ScalarSize and
    /// WriteScalar cast it to the field's type later.
    /// </summary>
    private bool Integer(PbField f, int v, int vt, out long value)
    {
        value = 0;
        if (vt == LUA_TNUMBER)
        {
            if (lua_isinteger(_l, v) != 0)
            {
                value = lua_tointegerx(_l, v, null);
                return true;
            }
            double d = lua_tonumberx(_l, v, null);
            // Accepts whole floats from -2^63 up to, but not including, 2^64. NaN fails the
            // equality and infinity the range.
            if (Math.Floor(d) == d && d >= -9.2233720368547758e18 && d < 1.8446744073709552e19)
            {
                // Values from 2^63 on go through ulong to keep their bits: 1e19 is stored as
                // -8446744073709551616, and the cast back to ulong restores it.
                value = d < 9.2233720368547758e18 ? (long)d : (long)(ulong)d;
                return true;
            }
            return Fail("number has no integer representation at field '" + f.Name + "'") >= 0;
        }
        if (vt == LUA_TSTRING)
        {
            if (PbValues.TryParseInteger(ToBytes(_l, v, out _), out value))
                return true;
            int isnum;
            // Lua's own conversion is the fallback, which takes text such as "3.0" as 3.
            value = lua_tointegerx(_l, v, &isnum);
            if (isnum != 0)
                return true;
            return Fail("integer expected at field '" + f.Name + "', got string '" + ToManagedString(_l, v) + "'") >= 0;
        }
        return Fail("integer expected at field '" + f.Name + "', got " + TypeOf(vt)) >= 0;
    }

    /// <summary>
    /// Tests the value as it would be written, after narrowing. Floats are compared by bits, so
    /// -0.0 is not zero and gets written, while 1e-50 in a Float field becomes 0 and is skipped.
    /// </summary>
    private static bool IsZero(FieldType t, in ScalarValue s) => t switch
    {
        FieldType.Double => BitConverter.DoubleToInt64Bits(s.D) == 0,
        FieldType.Float => BitConverter.SingleToInt32Bits((float)s.D) == 0,
        FieldType.String or FieldType.Bytes => s.Length == 0,
        FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64 => s.I == 0,
        _ => (int)s.I == 0,
    };

    /// <summary>
    /// Must agree with WriteScalar for each type, since the buffer and the length prefixes rest on
    /// it. A negative Int32 takes 10 bytes because it is sign-extended to 64 bits; strings include
    /// their length prefix.
    /// </summary>
    private static int ScalarSize(FieldType t, in ScalarValue s) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => 8,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => 4,
        FieldType.Bool => 1,
        FieldType.Int32 => CodedOutputStream.ComputeInt32Size((int)s.I),
        FieldType.Int64 => CodedOutputStream.ComputeInt64Size(s.I),
        FieldType.Uint32 => CodedOutputStream.ComputeUInt32Size((uint)s.I),
        FieldType.Uint64 => CodedOutputStream.ComputeUInt64Size((ulong)s.I),
        FieldType.Sint32 => CodedOutputStream.ComputeSInt32Size((int)s.I),
        FieldType.Sint64 => CodedOutputStream.ComputeSInt64Size(s.I),
        FieldType.Enum => CodedOutputStream.ComputeEnumSize((int)s.I),
        FieldType.String or FieldType.Bytes => CodedOutputStream.ComputeLengthSize(s.Length) + s.Length,
        _ => 0,
    };

    /// <summary>
    /// Writes the value without its tag, because packed items have none; Element writes the tag
    /// first.
    /// </summary>
    private void WriteScalar(CodedOutputStream o, FieldType t, in ScalarValue s)
    {
        switch (t)
        {
            case FieldType.Double: o.WriteDouble(s.D); break;
            case FieldType.Float: o.WriteFloat((float)s.D); break;
            case FieldType.Bool: o.WriteBool(s.I != 0); break;
            case FieldType.Int32: o.WriteInt32((int)s.I); break;
            case FieldType.Int64: o.WriteInt64(s.I); break;
            case FieldType.Uint32: o.WriteUInt32((uint)s.I); break;
            case FieldType.Uint64: o.WriteUInt64((ulong)s.I); break;
            case FieldType.Sint32: o.WriteSInt32((int)s.I); break;
            case FieldType.Sint64: o.WriteSInt64(s.I); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)s.I); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)s.I); break;
            case FieldType.Sfixed32: o.WriteSFixed32((int)s.I); break;
            case FieldType.Sfixed64: o.WriteSFixed64(s.I); break;
            case FieldType.Enum: o.WriteEnum((int)s.I); break;
            case FieldType.String:
            case FieldType.Bytes:
                // The Lua string stays on the stack while it is written, so it can be wrapped, not copied.
                _memory.Reset(s.Ptr, s.Length);
                // Memory takes its length from GetSpan, so Reset has to run first. Strings go out
                // as raw bytes, without a check or conversion of their encoding.
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(_memory.Memory));
                break;
        }
    }

    /// <summary>A view of unmanaged bytes as memory, reused for every string written.</summary>
    private sealed class PointerMemory : MemoryManager<byte>
    {
        private byte* _ptr;
        private int _length;

        /// <summary>
        /// Points the one shared view at another string, so a Memory obtained earlier must no
        /// longer be used.
        /// </summary>
        public void Reset(byte* ptr, int length)
        {
            _ptr = ptr;
            _length = length;
        }

        public override Span<byte> GetSpan() => new(_ptr, _length);

        /// <summary>
        /// Nothing needs holding in place, as the .NET collector doesn't move Lua's memory.
        /// </summary>
        public override MemoryHandle Pin(int elementIndex = 0) => new(_ptr + elementIndex);

        public override void Unpin()
        {
        }

        /// <summary>
        /// Lua owns the bytes, so there is nothing to release.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
        }
    }
}
