/*
 * Turns one Lua value into JSON bytes in a reusable, growing buffer. A caller rents an encoder,
 * calls Encode, reads Output or Error, and only then returns it, because the buffer may be
 * replaced on return. Encode resets the per-call state and starts WriteValue, which sends tables
 * to WriteTable; that picks array or object form, and the element writers call WriteValue again
 * one level deeper. A failure records its message and comes back as false through the whole
 * recursion, each level popping what it pushed. Table indexes must be absolute, since values are
 * pushed while a table is being read.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using static FW.LuaNative;

namespace FW;

/// <summary>
/// Writes the Lua value on a stack slot as UTF-8 JSON text, reading tables with raw stack calls.
/// One instance is reused per thread; it keeps no script value after <see cref="Encode"/> returns.
/// </summary>
internal sealed unsafe class JsonLuaEncoder
{
    /// <summary>Deepest nesting written; deeper values fail instead of exhausting the stack.</summary>
    public const int MaxDepth = 1000;

    // Below this depth a reference cycle cannot be told from honest nesting cheaply, and it does not
    // need to be: a cycle always reaches it.
    private const int CycleCheckDepth = 32;

    // Arrays up to this length may have any number of holes.
    private const long SparseSafeLength = 10;

    /// <summary>
    /// Holds the 34 bytes that may not stand raw inside a JSON string, so WriteString can jump from
    /// one to the next and copy the stretch between them in bulk.
    /// </summary>
    private static readonly SearchValues<byte> s_needsEscape = SearchValues.Create(BuildEscapeSet());

    /// <summary>
    /// Each thread has its own slot, so renting needs no lock; the slot starts out null on every
    /// thread.
    /// </summary>
    [ThreadStatic] private static JsonLuaEncoder? t_cached;

    /// <summary>
    /// Only the first _pos bytes are output. Growth swaps the array, so no span over it may be kept
    /// across an Ensure call.
    /// </summary>
    private byte[] _buf = new byte[4096];
    private int _pos;
    private IntPtr _l;
    private bool _pretty;
    private bool _sortKeys;
    private bool _emptyAsArray;
    private int _nullIdx, _objMtIdx, _arrMtIdx, _kindKeyIdx;
    /// <summary>
    /// Addresses of the tables being written, indexed by depth. Only entries below the current
    /// depth are live ancestors; later ones are left over from finished siblings or earlier calls.
    /// </summary>
    private IntPtr[] _path = new IntPtr[64];
    /// <summary>
    /// One stack of collected keys shared by all nesting levels when sorting: each open table owns
    /// a range, and a nested table puts its range after its parent's.
    /// </summary>
    private KeyEntry[] _keys = new KeyEntry[64];
    private int _keyCount;
    private bool _busy;

    public string? Error { get; private set; }

    public static JsonLuaEncoder Rent()
    {
        // A busy cached instance means a rental is still open on this thread, so the nested caller
        // gets a new encoder instead of overwriting the outer one's buffer. The new one also takes
        // over the cache slot.
        var e = t_cached;
        if (e == null || e._busy)
            e = new JsonLuaEncoder();
        t_cached = e;
        e._busy = true;
        return e;
    }

    public void Return()
    {
        // Call this only after the last use of Output. A buffer above 1 MiB (1 << 20 bytes) is
        // swapped for a small one, so a single huge document does not hold its memory for the life
        // of the thread.
        _busy = false;
        _l = IntPtr.Zero;
        if (_buf.Length > 1 << 20)
            _buf = new byte[4096];
    }

    /// <summary>
    /// A view over the live buffer, not a copy: the next Encode overwrites it. After a failed
    /// Encode it holds only the text written up to the failure.
    /// </summary>
    public ReadOnlySpan<byte> Output => _buf.AsSpan(0, _pos);

    /// <summary>Encodes the value at absolute stack index <paramref name="idx"/>. The four indexes name
    /// slots holding the null sentinel, the object and array metatables and the "__jsontype" key.</summary>
    public bool Encode(IntPtr l, int idx, bool pretty, bool sortKeys, bool emptyAsArray,
        int nullIdx, int objMtIdx, int arrMtIdx, int kindKeyIdx)
    {
        _l = l;
        _pos = 0;
        _pretty = pretty;
        _sortKeys = sortKeys;
        _emptyAsArray = emptyAsArray;
        _nullIdx = nullIdx;
        _objMtIdx = objMtIdx;
        _arrMtIdx = arrMtIdx;
        _kindKeyIdx = kindKeyIdx;
        _keyCount = 0;
        Error = null;
        return WriteValue(idx, 0);
    }

    /// <summary>
    /// The first message wins, and the constant false result lets callers fail and return in one
    /// statement.
    /// </summary>
    private bool Fail(string message)
    {
        Error ??= message;
        return false;
    }

    /// <summary>
    /// Leaves the Lua stack as it found it. The root has depth 0, and only tables are checked
    /// against the depth limit, so a plain value inside the deepest allowed table is still written.
    /// </summary>
    private bool WriteValue(int idx, int depth)
    {
        switch (lua_type(_l, idx))
        {
            case LUA_TNIL:
                WriteRaw("null"u8);
                return true;
            case LUA_TBOOLEAN:
                WriteRaw(lua_toboolean(_l, idx) != 0 ? "true"u8 : "false"u8);
                return true;
            case LUA_TNUMBER:
                return WriteNumber(idx);
            case LUA_TSTRING:
                WriteString(ToBytes(_l, idx, out _));
                return true;
            case LUA_TTABLE:
                return WriteTable(idx, depth);
            case LUA_TFUNCTION:
                // The null sentinel is itself a function, so it must be recognised by identity
                // before functions are refused.
                if (lua_rawequal(_l, idx, _nullIdx) != 0)
                {
                    WriteRaw("null"u8);
                    return true;
                }
                return Fail("unsupported value type: function");
            case LUA_TLIGHTUSERDATA:
                return Fail("unsupported value type: lightuserdata");
            case LUA_TUSERDATA:
                return Fail("unsupported value type: userdata");
            case LUA_TTHREAD:
                return Fail("unsupported value type: thread");
            default:
                return Fail("unsupported value type");
        }
    }

    private bool WriteNumber(int idx)
    {
        // Room for the longest number text is reserved first, because the formatters write
        // straight into the buffer and cannot grow it. Lua's integer and float subtypes stay
        // apart: 3 is written as 3, but 3.0 as 3.0.
        Ensure(JsonNumberText.MaxLength);
        if (lua_isinteger(_l, idx) != 0)
        {
            _pos += JsonNumberText.WriteInteger(_buf.AsSpan(_pos), lua_tointegerx(_l, idx, null));
            return true;
        }
        double d = lua_tonumberx(_l, idx, null);
        // JSON has no notation for these values, so a single one fails the whole encode rather
        // than turning into null.
        if (!double.IsFinite(d))
            return Fail("NaN or Inf number can not be encoded");
        _pos += JsonNumberText.WriteDouble(_buf.AsSpan(_pos), d);
        return true;
    }

    /// <summary>0 unmarked, 1 object, 2 array.</summary>
    private int MarkedKind(int idx)
    {
        // Without a metatable nothing is pushed, so nothing needs popping. The two shared
        // metatables are matched by identity; any other is asked for its own kind field, read raw
        // so that no metamethod runs. A field that is neither "array" nor "object" counts as
        // unmarked.
        if (lua_getmetatable(_l, idx) == 0)
            return 0;
        int kind;
        if (lua_rawequal(_l, -1, _objMtIdx) != 0)
            kind = 1;
        else if (lua_rawequal(_l, -1, _arrMtIdx) != 0)
            kind = 2;
        else
        {
            lua_pushvalue(_l, _kindKeyIdx);
            kind = 0;
            if (lua_rawget(_l, -2) == LUA_TSTRING)
            {
                var s = ToBytes(_l, -1, out _);
                if (s.SequenceEqual("array"u8))
                    kind = 2;
                else if (s.SequenceEqual("object"u8))
                    kind = 1;
            }
            Pop(_l, 1);
        }
        Pop(_l, 1);
        return kind;
    }

    /// <summary>Array length when every key is a positive integer, else 0. Holes are written as null
    /// unless the table is so sparse that an array would mostly be nulls (an id-keyed map, say); such
    /// a table is written as an object instead.</summary>
    private long SequenceLength(int idx)
    {
        long count = 0, max = 0;
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            // lua_next needs the key left on top to continue, so only the value is popped here;
            // the early returns below must pop the key as well.
            Pop(_l, 1);
            if (lua_isinteger(_l, -1) == 0)
            {
                Pop(_l, 1);
                return 0;
            }
            long k = lua_tointegerx(_l, -1, null);
            if (k < 1)
            {
                Pop(_l, 1);
                return 0;
            }
            count++;
            if (k > max)
                max = k;
        }
        // Keys 1 and 10 pass as short and give length 10 with eight nulls. Keys 1 to 5 and 11 give
        // 11 / 2 = 5 <= 6, so length 11. Keys 1, 2 and 30 give 15 > 3, so the result is 0, the
        // same as for an empty table.
        bool dense = max <= SparseSafeLength || max / 2 <= count;
        return dense ? max : 0;
    }

    private bool WriteTable(int idx, int depth)
    {
        if (depth >= MaxDepth)
            return Fail("nested too deep");
        IntPtr self = lua_topointer(_l, idx);
        // A table that holds itself is written at depths 0 to 31 and matched against its ancestors
        // at depth 32. Shallow tables skip this scan, whose cost grows with depth.
        if (depth >= CycleCheckDepth)
        {
            for (int i = 0; i < depth; i++)
                if (_path[i] == self)
                    return Fail("reference cycle detected in table");
        }
        // Depth rises by one per level, so one doubling is enough.
        if (depth >= _path.Length)
            Array.Resize(ref _path, _path.Length * 2);
        _path[depth] = self;
        // Each level reserves its own slots before pushing, since a key and a value can stay on
        // the stack while the level below runs.
        if (lua_checkstack(_l, 6) == 0)
            return Fail("Lua stack overflow");

        // An explicit mark outranks the table's shape: a marked array takes its raw length, even
        // 0, and a marked object gets braces even when its keys are 1 to n.
        int kind = MarkedKind(idx);
        long n = 0;
        if (kind == 2)
            n = (long)lua_rawlen(_l, idx);
        else if (kind == 0)
        {
            n = SequenceLength(idx);
            if (n > 0)
                kind = 2;
            else
            {
                // Length 0 covers both an empty table and one with other or sparse keys, so one
                // traversal step tells them apart. It leaves a key and a value to pop only when an
                // entry exists.
                lua_pushnil(_l);
                bool empty = lua_next(_l, idx) == 0;
                if (!empty)
                    Pop(_l, 2);
                kind = empty && _emptyAsArray ? 2 : 1;
            }
        }
        return kind == 2 ? WriteArray(idx, n, depth) : WriteObject(idx, depth);
    }

    private bool WriteArray(int idx, long n, int depth)
    {
        // A table marked as an array writes its sequence part; other keys are not part of the array.
        WriteByte((byte)'[');
        for (long i = 1; i <= n; i++)
        {
            if (i > 1)
                WriteByte((byte)',');
            NewLine(depth + 1);
            // A hole reads as nil and is written as null, which keeps later positions right: keys
            // 1 and 3 give three elements with null in the middle.
            lua_rawgeti(_l, idx, i);
            bool ok = WriteValue(lua_gettop(_l), depth + 1);
            Pop(_l, 1);
            if (!ok)
                return false;
        }
        if (n > 0)
            NewLine(depth);
        WriteByte((byte)']');
        return true;
    }

    private bool WriteObject(int idx, int depth)
    {
        WriteByte((byte)'{');
        bool any;
        // The flag tells whether a member was written, not whether the table has entries: a table
        // with only boolean keys gives {} with no line break inside.
        bool ok = _sortKeys ? WriteMembersSorted(idx, depth, out any) : WriteMembers(idx, depth, out any);
        if (!ok)
            return false;
        if (any)
            NewLine(depth);
        WriteByte((byte)'}');
        return true;
    }

    private bool WriteMembers(int idx, int depth, out bool any)
    {
        any = false;
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            // The key is at -2 and the value on top. JSON names must be text, so entries with
            // other key types are skipped without failing.
            int keyType = lua_type(_l, -2);
            if (keyType != LUA_TSTRING && keyType != LUA_TNUMBER)
            {
                Pop(_l, 1);
                continue;
            }
            if (any)
                WriteByte((byte)',');
            any = true;
            NewLine(depth + 1);
            WriteKey(-2, keyType);
            bool ok = WriteValue(lua_gettop(_l), depth + 1);
            // The key stays for the next lua_next step; on failure the loop ends, so it must be
            // popped too.
            Pop(_l, 1);
            if (!ok)
            {
                Pop(_l, 1);
                return false;
            }
        }
        return true;
    }

    private bool WriteMembersSorted(int idx, int depth, out bool any)
    {
        // Remembers where this table's range begins, because enclosing tables may still have keys
        // below it.
        int first = _keyCount;
        Span<byte> text = stackalloc byte[JsonNumberText.MaxLength];
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            Pop(_l, 1);
            int keyType = lua_type(_l, -1);
            if (keyType == LUA_TSTRING)
            {
                nuint len;
                byte* p = lua_tolstring(_l, -1, &len);
                // Stores the address of Lua's own string bytes, relying on the table to keep its
                // key string alive until the range is cleared.
                AddKey(new KeyEntry { Ptr = (IntPtr)p, Length = (int)len });
            }
            else if (keyType == LUA_TNUMBER)
            {
                // Number keys are sorted by their text; copy it, never convert the key slot in place
                // (that would break the traversal).
                var entry = new KeyEntry { IsNumber = true, IsInteger = lua_isinteger(_l, -1) != 0 };
                int w;
                if (entry.IsInteger)
                {
                    entry.Integer = lua_tointegerx(_l, -1, null);
                    w = JsonNumberText.WriteInteger(text, entry.Integer);
                }
                else
                {
                    entry.Float = lua_tonumberx(_l, -1, null);
                    w = JsonNumberText.WriteDouble(text, entry.Float);
                }
                entry.Text = text[..w].ToArray();
                AddKey(entry);
            }
        }

        var keys = _keys.AsSpan(first, _keyCount - first);
        // Orders by raw byte value, so numbers sort as text: "10" comes before "2", and "2" before
        // "a".
        keys.Sort(static (a, b) => a.Bytes.SequenceCompareTo(b.Bytes));
        any = keys.Length > 0;
        bool ok = true;
        for (int i = 0; i < keys.Length && ok; i++)
        {
            // Read through the field on each turn, because a nested table may have grown _keys
            // into a new array.
            var key = _keys[first + i];
            if (i > 0)
                WriteByte((byte)',');
            NewLine(depth + 1);
            WriteString(key.Bytes);
            WriteByte((byte)':');
            if (_pretty)
                WriteByte((byte)' ');
            // Pushes the key again with its first type, since a lookup with the text "1" would
            // miss the entry under the integer 1.
            if (!key.IsNumber)
                lua_pushlstring(_l, (byte*)key.Ptr, (nuint)key.Length);
            else if (key.IsInteger)
                lua_pushinteger(_l, key.Integer);
            else
                lua_pushnumber(_l, key.Float);
            lua_rawget(_l, idx);
            ok = WriteValue(lua_gettop(_l), depth + 1);
            Pop(_l, 1);
        }
        // Runs after a failed value too, giving the range back to the parent and letting go of
        // pointers and copied texts.
        Array.Clear(_keys, first, _keyCount - first);
        _keyCount = first;
        return ok;
    }

    private void AddKey(KeyEntry entry)
    {
        if (_keyCount == _keys.Length)
            Array.Resize(ref _keys, _keys.Length * 2);
        _keys[_keyCount++] = entry;
    }

    /// <summary>
    /// Numbers are formatted from their value, because asking Lua for their text would turn the key
    /// slot into a string and upset the traversal in WriteMembers.
    /// </summary>
    private void WriteKey(int keyIdx, int keyType)
    {
        if (keyType == LUA_TSTRING)
            WriteString(ToBytes(_l, keyIdx, out _));
        else
        {
            Span<byte> text = stackalloc byte[JsonNumberText.MaxLength];
            int w = lua_isinteger(_l, keyIdx) != 0
                ? JsonNumberText.WriteInteger(text, lua_tointegerx(_l, keyIdx, null))
                : JsonNumberText.WriteDouble(text, lua_tonumberx(_l, keyIdx, null));
            WriteString(text[..w]);
        }
        WriteByte((byte)':');
        if (_pretty)
            WriteByte((byte)' ');
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void NewLine(int depth)
    {
        if (!_pretty)
            return;
        // One line feed plus four spaces per level: depth 2 takes 1 + 8 = 9 bytes.
        int n = 1 + depth * 4;
        Ensure(n);
        _buf[_pos] = (byte)'\n';
        _buf.AsSpan(_pos + 1, depth * 4).Fill((byte)' ');
        _pos += n;
    }

    private void WriteString(ReadOnlySpan<byte> s)
    {
        // Bytes are written as they are (Lua strings are byte strings); only quotes, backslashes
        // and control characters need escapes.
        Ensure(s.Length + 2);
        _buf[_pos++] = (byte)'"';
        while (true)
        {
            int at = s.IndexOfAny(s_needsEscape);
            if (at < 0)
            {
                Ensure(s.Length + 1);
                s.CopyTo(_buf.AsSpan(_pos));
                _pos += s.Length;
                break;
            }
            // Covers the plain bytes before the escape, up to six bytes for the escape itself and
            // one for the closing quote.
            Ensure(at + 7);
            s[..at].CopyTo(_buf.AsSpan(_pos));
            _pos += at;
            WriteEscape(s[at]);
            s = s[(at + 1)..];
        }
        _buf[_pos++] = (byte)'"';
    }

    private void WriteEscape(byte c)
    {
        _buf[_pos++] = (byte)'\\';
        switch (c)
        {
            case (byte)'"': _buf[_pos++] = (byte)'"'; break;
            case (byte)'\\': _buf[_pos++] = (byte)'\\'; break;
            case (byte)'\b': _buf[_pos++] = (byte)'b'; break;
            case (byte)'\f': _buf[_pos++] = (byte)'f'; break;
            case (byte)'\n': _buf[_pos++] = (byte)'n'; break;
            case (byte)'\r': _buf[_pos++] = (byte)'r'; break;
            case (byte)'\t': _buf[_pos++] = (byte)'t'; break;
            default:
                _buf[_pos++] = (byte)'u';
                _buf[_pos++] = (byte)'0';
                _buf[_pos++] = (byte)'0';
                _buf[_pos++] = (byte)"0123456789ABCDEF"[c >> 4];
                _buf[_pos++] = (byte)"0123456789ABCDEF"[c & 15];
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteByte(byte b)
    {
        Ensure(1);
        _buf[_pos++] = b;
    }

    private void WriteRaw(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(_buf.AsSpan(_pos));
        _pos += s.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if (_pos + n > _buf.Length)
            Grow(n);
    }

    private void Grow(int n)
    {
        // Doubling keeps repeated small writes cheap, while a large write gets what it needs at
        // once: at position 4000 of 4096, asking for 10000 bytes gives 14000, not 8192.
        int size = Math.Max(_buf.Length * 2, _pos + n);
        Array.Resize(ref _buf, size);
    }

    private static byte[] BuildEscapeSet()
    {
        var set = new List<byte> { (byte)'"', (byte)'\\' };
        for (int c = 0; c < 0x20; c++)
            set.Add((byte)c);
        return set.ToArray();
    }

    /// <summary>
    /// A key collected for sorting. Text is set only for number keys, whose exact value is kept
    /// beside it for the later lookup; string keys use Ptr and Length.
    /// </summary>
    private struct KeyEntry
    {
        public IntPtr Ptr;
        public int Length;
        public bool IsNumber;
        public bool IsInteger;
        public long Integer;
        public double Float;
        public byte[]? Text;

        public readonly ReadOnlySpan<byte> Bytes => Text ?? new ReadOnlySpan<byte>((byte*)Ptr, Length);
    }
}
