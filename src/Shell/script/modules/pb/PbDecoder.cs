/*
 * Decodes protobuf wire bytes directly onto a Lua stack, guided by the PbType and PbField
 * descriptions in PbState. Decode sets up the per-call fields and runs Message, which loops over
 * tags and sends each field to Value, Array, Packed or MapEntry; nested parts go through Nested
 * and a Sink back into the matching body method. ApplyDefaults runs before a message's fields are
 * read and FillAbsent after them. The Lua state, cache indexes and input buffer are instance
 * fields, so one decoder serves one Decode at a time. Helpers address tables by absolute stack
 * index and must leave the stack balanced.
 */
using Google.Protobuf;
using static FW.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace FW;

/// <summary>
/// Reads protobuf bytes into a Lua table. Unknown fields are skipped, packed and unpacked repeated
/// values are both accepted, a singular message that appears twice is merged, and defaults are
/// applied as the options say.
/// </summary>
internal sealed unsafe class PbDecoder
{
    /// <summary>
    /// The top message is depth 0, so depth 100 is still accepted and 101 raises an error. A
    /// message held as a map value uses three levels: from a message at depth 0, the entry is 1 and
    /// its value message is 3.
    /// </summary>
    private const int MaxDepth = 100;

    private readonly PbState _state;
    private IntPtr _l;
    /// <summary>
    /// Stack indexes supplied by the caller and used while the stack grows and shrinks, so they
    /// must not be relative to the top.
    /// </summary>
    private int _defaultsCache;
    private int _metaCache;
    /// <summary>
    /// Types of the empty messages FillAbsent is currently building, from the outermost inwards; it
    /// stops a recursive type from expanding again.
    /// </summary>
    private readonly HashSet<PbType> _defaultPath = [];
    private byte[] _data = [];

    /// <summary>
    /// Indexed by depth and kept between calls. Slot 0 is left for packed fields, since the top
    /// message is read without a sink and other nested parts start at 1.
    /// </summary>
    private readonly List<Sink> _sinks = [];

    private enum SinkKind { Message, Packed, MapEntry }

    /// <summary>
    /// Lets the stream's own length-limited message reading drive a nested part of the input: the
    /// stream reads the length, limits itself to it and calls <see cref="MergeFrom"/>. One per depth,
    /// reused, so nested messages cost no allocation.
    /// </summary>
    private sealed class Sink(PbDecoder decoder) : IMessage
    {
        public SinkKind Kind;
        public PbType? Type;
        public PbField? Field;
        public int Table;
        public int Depth;

        /// <summary>
        /// The fields are passed on as arguments before any nested reading begins, so the sink may
        /// be refilled for a later part at the same depth without disturbing this one.
        /// </summary>
        public void MergeFrom(CodedInputStream input)
        {
            switch (Kind)
            {
                case SinkKind.Message: decoder.Message(input, Type!, Table, Depth); break;
                case SinkKind.Packed: decoder.PackedBody(input, Field!, Table); break;
                default: decoder.MapEntryBody(input, Field!, Table, Depth); break;
            }
        }

        /// <summary>
        /// Reading goes through MergeFrom alone; the remaining IMessage members exist to satisfy
        /// the interface.
        /// </summary>
        public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();
        public int CalculateSize() => throw new NotSupportedException();
        public Google.Protobuf.Reflection.MessageDescriptor Descriptor => throw new NotSupportedException();
    }

    /// <summary>Reads the length-delimited part that follows into the Lua table at <paramref name="tbl"/>.</summary>
    private void Nested(CodedInputStream input, SinkKind kind, PbType? type, PbField? field, int tbl, int depth)
    {
        // Checked before the list is grown, so hostile or broken nesting cannot enlarge it past
        // MaxDepth + 1 sinks.
        if (depth > MaxDepth)
            throw new PbDecodeException("message nested too deep");
        while (_sinks.Count <= depth)
            _sinks.Add(new Sink(this));
        var sink = _sinks[depth];
        sink.Kind = kind;
        sink.Type = type;
        sink.Field = field;
        sink.Table = tbl;
        sink.Depth = depth;
        input.ReadMessage(sink);
    }

    /// <summary>A string or bytes value straight from the input buffer, without an intermediate copy.</summary>
    private void PushLengthDelimited(CodedInputStream input)
    {
        // Position indexes _data directly because the stream was opened at offset 0. It must stand
        // on the length prefix, with this field's tag as the last one read, since SkipLastField
        // works from that tag.
        int at = (int)input.Position;
        // Skipping first makes the stream check the length against the input and its limits, so
        // truncated data raises its error before the slice below is taken.
        input.SkipLastField();
        uint length = 0;
        int shift = 0;
        byte b;
        do
        {
            // Reads the length again as a varint, seven bits per byte with the lowest group first:
            // AC 02 gives 0x2C + (2 << 7) = 300. Afterwards the index stands on the first payload
            // byte.
            b = _data[at++];
            length |= (uint)(b & 0x7F) << shift;
            shift += 7;
        }
        while (b >= 0x80 && shift < 35);
        PushBytes(_l, _data.AsSpan(at, (int)length));
    }

    public PbDecoder(PbState state) => _state = state;

    /// <summary>Decodes into the table at <paramref name="target"/> (0 for a new one) and pushes it, or
    /// returns the error with the stack restored. The cache indexes name tables keyed by type name that
    /// hold default tables and default metatables.</summary>
    public string? Decode(IntPtr l, byte[] data, int length, PbType type, int target, int defaultsCache, int metaCache)
    {
        _l = l;
        _defaultsCache = defaultsCache;
        _metaCache = metaCache;
        // The height to return to: one slot above it on success, exactly this on failure. A table
        // passed as target keeps the fields written before an error.
        int top = lua_gettop(l);
        try
        {
            if (target != 0)
                lua_pushvalue(l, target);
            else
                lua_createtable(l, 0, 0);
            _data = data;
            Message(new CodedInputStream(data, 0, length), type, lua_gettop(l), 0);
            lua_settop(l, top + 1);
            return null;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or PbDecodeException)
        {
            // Malformed input and decoder errors become a returned message; other exceptions
            // restore the stack as well but propagate.
            lua_settop(l, top);
            return "invalid bytes for type '" + type.FullName + "': " + e.Message;
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
        finally
        {
            // The input is a pooled buffer: do not hold on to it.
            _data = [];
            // An exception inside FillAbsent can skip its Remove, and a leftover type would
            // suppress default messages in the next call.
            _defaultPath.Clear();
        }
    }

    private sealed class PbDecodeException(string message) : Exception(message);

    private void Message(CodedInputStream input, PbType type, int tbl, int depth)
    {
        if (depth > MaxDepth)
            throw new PbDecodeException("message nested too deep");
        // Each nesting level leaves keys and tables on the Lua stack while its children are read,
        // so room is reserved again per message.
        if (lua_checkstack(_l, 8) == 0)
            throw new PbDecodeException("Lua stack overflow");
        // Defaults go in first so that values from the wire overwrite them. In a merge, fields
        // already set are kept because just the nil ones are filled.
        ApplyDefaults(type, tbl);
        uint tag;
        // ReadTag gives 0 at the end of the input or of the current length limit, which is how a
        // nested message ends.
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            if (!type.FieldsByNumber.TryGetValue(number, out var f) || f.Type == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            if (f.Repeated)
            {
                // The order matters: map entries, packed runs and single strings or messages share
                // the length-delimited wire type. A repeated int32 arriving length-delimited is
                // therefore a packed run, while one arriving as a varint is a single element.
                if (wire == WireFormat.WireType.LengthDelimited && f.IsMap(_state))
                    MapEntry(input, f, tbl, depth);
                else if (wire == WireFormat.WireType.LengthDelimited && f.IsPackable)
                    Packed(input, f, tbl);
                else if (wire == f.WireType)
                {
                    int arr = Array(f, tbl);
                    // Appends after what is there, so elements split over several tags, or packed
                    // and unpacked mixed, end up in one array in wire order.
                    long n = (long)lua_rawlen(_l, arr);
                    Value(input, f, depth, merge: 0);
                    lua_rawseti(_l, arr, n + 1);
                    Pop(_l, 1);
                }
                else
                    input.SkipLastField();
                continue;
            }
            // A known field number with another wire type is skipped like an unknown field,
            // because reading it as the declared type would misinterpret the bytes.
            if (wire != f.WireType)
            {
                input.SkipLastField();
                continue;
            }
            // The last oneof member on the wire wins. The field itself is not cleared, so a
            // message member that appears twice still merges.
            if (f.OneofIndex >= 0)
                ClearOneof(type, f, tbl);
            // This key stays below the value for the rawset at the end. A message field pushes the
            // key a second time to look for an existing table; the raw lookup ignores defaults
            // that are visible only through a metatable.
            PushBytes(_l, f.NameUtf8);
            int merge = 0;
            if (f.IsMessage)
            {
                PushBytes(_l, f.NameUtf8);
                if (lua_rawget(_l, tbl) == LUA_TTABLE)
                    merge = lua_gettop(_l);
                else
                    Pop(_l, 1);
            }
            Value(input, f, depth, merge);
            if (merge != 0)
            {
                // The merged table is already in place: drop it and the key.
                lua_settop(_l, merge - 2);
                continue;
            }
            lua_rawset(_l, tbl);
        }
        if (_state.Options.DecodeDefaultArray || _state.Options.DecodeDefaultMessage)
            FillAbsent(type, tbl, depth);
    }

    /// <summary>Pushes one value of the field; a message is decoded into <paramref name="merge"/> when given
    /// (left on the stack), else into a new table.</summary>
    private void Value(CodedInputStream input, PbField f, int depth, int merge)
    {
        switch (f.Type)
        {
            case FieldType.Message:
            {
                var sub = f.Resolve(_state) ?? throw new PbDecodeException("type '" + f.TypeName + "' does not exists");
                // A nonzero merge must be the top slot, because the nested message is read into
                // whatever table is on top; the number itself is only tested against zero.
                if (merge == 0)
                    lua_createtable(_l, 0, 0);
                Nested(input, SinkKind.Message, sub, null, lua_gettop(_l), depth + 1);
                break;
            }
            case FieldType.Double: lua_pushnumber(_l, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(_l, input.ReadFloat()); break;
            case FieldType.Int32: lua_pushinteger(_l, input.ReadInt32()); break;
            case FieldType.Uint32: lua_pushinteger(_l, input.ReadUInt32()); break;
            case FieldType.Sint32: lua_pushinteger(_l, input.ReadSInt32()); break;
            case FieldType.Fixed32: lua_pushinteger(_l, input.ReadFixed32()); break;
            case FieldType.Sfixed32: lua_pushinteger(_l, input.ReadSFixed32()); break;
            // 64-bit values go through PushInt64 so that the Int64Mode option applies. Unsigned
            // ones are cast with their bits unchanged and flagged true: 2^64 - 1 is passed as -1
            // with the flag set.
            case FieldType.Int64: PbValues.PushInt64(_l, input.ReadInt64(), false, _state.Options.Int64Mode); break;
            case FieldType.Sint64: PbValues.PushInt64(_l, input.ReadSInt64(), false, _state.Options.Int64Mode); break;
            case FieldType.Sfixed64: PbValues.PushInt64(_l, input.ReadSFixed64(), false, _state.Options.Int64Mode); break;
            case FieldType.Uint64: PbValues.PushInt64(_l, (long)input.ReadUInt64(), true, _state.Options.Int64Mode); break;
            case FieldType.Fixed64: PbValues.PushInt64(_l, (long)input.ReadFixed64(), true, _state.Options.Int64Mode); break;
            case FieldType.Bool: lua_pushboolean(_l, input.ReadBool() ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes:
                // Strings stay bytes: Lua strings need not be valid UTF-8 and neither need the scripts'.
                PushLengthDelimited(input);
                break;
            case FieldType.Enum:
                PbValues.PushEnum(_l, f.Resolve(_state), input.ReadEnum(), _state.Options);
                break;
            default:
                throw new PbDecodeException("unsupported field type at '" + f.Name + "'");
        }
    }

    /// <summary>Pushes the array table of a repeated field, creating it when absent.</summary>
    private int Array(PbField f, int tbl)
    {
        PushBytes(_l, f.NameUtf8);
        // A value that is not a table counts as absent and is replaced. The new table is stored
        // through a copy of its reference, so the table itself stays on top for the caller, who
        // must pop it.
        if (lua_rawget(_l, tbl) != LUA_TTABLE)
        {
            Pop(_l, 1);
            lua_createtable(_l, 0, 0);
            PushBytes(_l, f.NameUtf8);
            lua_pushvalue(_l, -2);
            lua_rawset(_l, tbl);
        }
        return lua_gettop(_l);
    }

    private void Packed(CodedInputStream input, PbField f, int tbl)
    {
        // The array is created before the body is read, so a packed field of length zero still
        // yields an empty table.
        int arr = Array(f, tbl);
        Nested(input, SinkKind.Packed, null, f, arr, 0);
        Pop(_l, 1);
    }

    private void PackedBody(CodedInputStream input, PbField f, int arr)
    {
        long n = (long)lua_rawlen(_l, arr);
        while (!input.IsAtEnd)
        {
            Value(input, f, 0, merge: 0);
            lua_rawseti(_l, arr, ++n);
        }
        // The stream checks that a length-limited part ended on a tag read at its end.
        input.ReadTag();
    }

    private void MapEntry(CodedInputStream input, PbField f, int tbl, int depth)
    {
        // Both entry fields are checked here so that MapEntryBody can index them without a test.
        var entry = f.Resolve(_state)!;
        if (!entry.FieldsByNumber.TryGetValue(1, out var keyField) || !entry.FieldsByNumber.TryGetValue(2, out var valueField))
            throw new PbDecodeException("map entry '" + entry.FullName + "' lacks its key or value field");
        int map = Array(f, tbl);
        Nested(input, SinkKind.MapEntry, entry, f, map, depth + 1);
        Pop(_l, 1);
    }

    /// <summary>
    /// Keeps the key and value in two fixed slots, so the entry's fields may come in either order,
    /// repeat or be missing. With the slots at 5 and 6, a decoded key lands at 7, is copied over 5
    /// and popped; the final rawset consumes both slots, and a repeated map key replaces the
    /// earlier value.
    /// </summary>
    private void MapEntryBody(CodedInputStream body, PbField f, int map, int depth)
    {
        var entry = f.Resolve(_state)!;
        var keyField = entry.FieldsByNumber[1];
        var valueField = entry.FieldsByNumber[2];
        // Key and value start as the zero values an absent entry field stands for.
        PbValues.PushZero(_l, keyField, null, _state.Options);
        int key = lua_gettop(_l);
        if (valueField.IsMessage)
        {
            lua_createtable(_l, 0, 0);
            var sub = valueField.Resolve(_state) ?? throw new PbDecodeException("type '" + valueField.TypeName + "' does not exists");
            // An entry without a value field never reaches Message, so the defaults of its empty
            // message are applied here.
            ApplyDefaults(sub, lua_gettop(_l));
        }
        else
            PbValues.PushZero(_l, valueField, valueField.IsEnum ? valueField.Resolve(_state) : null, _state.Options);
        int value = lua_gettop(_l);
        uint tag;
        while ((tag = body.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            var which = number == 1 ? keyField : number == 2 ? valueField : null;
            if (which == null || wire != which.WireType)
            {
                body.SkipLastField();
                continue;
            }
            if (which.IsMessage)
            {
                // Merging needs the value table on top, which holds because each pass of this loop
                // ends with the stack cut back to that slot.
                Value(body, which, depth + 1, merge: value);
                lua_settop(_l, value);
                continue;
            }
            Value(body, which, depth + 1, merge: 0);
            lua_copy(_l, -1, which == keyField ? key : value);
            Pop(_l, 1);
        }
        lua_rawset(_l, map);
    }

    private void ClearOneof(PbType type, PbField set, int tbl)
    {
        // Assigning nil to an absent key does nothing, so members need no test first. This also
        // removes defaults copied in earlier and values from the caller's table.
        foreach (var other in type.Fields)
        {
            if (other.OneofIndex != set.OneofIndex || other == set)
                continue;
            PushBytes(_l, other.NameUtf8);
            lua_pushnil(_l);
            lua_rawset(_l, tbl);
        }
    }

    private void ApplyDefaults(PbType type, int tbl)
    {
        var mode = _state.Options.DefaultMode;
        // Auto copies defaults for proto3 types and applies none for others.
        if (mode == PbDefaultMode.Auto)
            mode = type.Proto3 ? PbDefaultMode.Copy : PbDefaultMode.None;
        if (mode == PbDefaultMode.None)
            return;
        PushDefaults(type);
        int defaults = lua_gettop(_l);
        if (lua_type(_l, defaults) != LUA_TTABLE)
        {
            Pop(_l, 1);
            return;
        }
        // Messages of one type share a single metatable whose __index is the cached default table.
        // Defaults then show up on ordinary reads but not in raw access or in a pairs loop.
        if (mode == PbDefaultMode.Metatable)
        {
            PushString(_l, type.FullName);
            if (lua_rawget(_l, _metaCache) != LUA_TTABLE)
            {
                Pop(_l, 1);
                lua_createtable(_l, 0, 1);
                PushBytes(_l, "__index"u8);
                lua_pushvalue(_l, defaults);
                lua_rawset(_l, -3);
                PushString(_l, type.FullName);
                lua_pushvalue(_l, -2);
                lua_rawset(_l, _metaCache);
            }
            lua_setmetatable(_l, tbl);
            Pop(_l, 1);
            return;
        }
        // Copies defaults for keys that are nil in the target; an existing false is kept. Writes
        // go to tbl rather than to the table being traversed, which lua_next requires.
        lua_pushnil(_l);
        while (lua_next(_l, defaults) != 0)
        {
            lua_pushvalue(_l, -2);
            if (lua_rawget(_l, tbl) == LUA_TNIL)
            {
                Pop(_l, 1);
                // Turns key, value into key, key, value: the rawset takes the upper two and leaves
                // the lower key for the next lua_next.
                lua_pushvalue(_l, -2);
                lua_rotate(_l, -2, 1);
                lua_rawset(_l, tbl);
            }
            else
                Pop(_l, 2);
        }
        Pop(_l, 1);
    }

    /// <summary>Pushes the cached default table of the type, building it on first use.</summary>
    private void PushDefaults(PbType type)
    {
        // Leaves one value on the stack whether it was cached or just built. The cache is keyed by
        // full type name, so an entry is reused for as long as it stays in the caller's table.
        PushString(_l, type.FullName);
        if (lua_rawget(_l, _defaultsCache) == LUA_TTABLE)
            return;
        Pop(_l, 1);
        PbDefaults.Push(_l, _state, type);
        PushString(_l, type.FullName);
        lua_pushvalue(_l, -2);
        lua_rawset(_l, _defaultsCache);
    }

    /// <summary>Empty arrays and maps, and empty messages, for fields the wire did not carry.</summary>
    private void FillAbsent(PbType type, int tbl, int depth)
    {
        foreach (var f in type.Fields)
        {
            bool array = f.Repeated && _state.Options.DecodeDefaultArray;
            // Oneof members are left out, since an empty message there would look like a chosen
            // member.
            bool message = !f.Repeated && f.IsMessage && f.OneofIndex < 0 && _state.Options.DecodeDefaultMessage;
            if (!array && !message)
                continue;
            PushBytes(_l, f.NameUtf8);
            // A raw read, so a default supplied through a metatable does not count as present.
            if (lua_rawget(_l, tbl) != LUA_TNIL)
            {
                Pop(_l, 1);
                continue;
            }
            Pop(_l, 1);
            var sub = message ? f.Resolve(_state) : null;
            // A type that contains itself would give an endless chain of empty messages.
            if (message && (sub == null || depth > MaxDepth || !_defaultPath.Add(sub)))
                continue;
            PushBytes(_l, f.NameUtf8);
            lua_createtable(_l, 0, 0);
            if (sub != null)
            {
                int t = lua_gettop(_l);
                ApplyDefaults(sub, t);
                FillAbsent(sub, t, depth + 1);
                // Removed once the subtree is done, so a sibling field of the same type is filled
                // as well.
                _defaultPath.Remove(sub);
            }
            lua_rawset(_l, tbl);
        }
    }
}
