using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using static FW.LuaNative;

namespace FW;

/// <summary>
/// Reads UTF-8 JSON text straight onto the Lua stack. Objects and arrays get the shared kind
/// metatables so that an empty one encodes back as what it was; null becomes the null sentinel;
/// numbers without fraction or exponent that fit 64 bits become integers, all others floats.
/// </summary>
/// <remarks>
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
        objMtIdx = lua_absindex(l, objMtIdx);
        arrMtIdx = lua_absindex(l, arrMtIdx);
        nullIdx = lua_absindex(l, nullIdx);
        var open = ArrayPool<Open>.Shared.Rent(64);
        byte[]? scratch = null;
        int depth = 0;
        // Slots known to be free up to (the stack is grown in steps, not per push).
        int top = baseTop, room = baseTop;
        var strings = new StringCache();
        try
        {
            if (lua_checkstack(l, StringCache.Slots + 64) == 0)
                return Fail(l, baseTop, "not enough memory");
            // The kept strings' slots lie below everything decoded; the result is moved down over them at the end.
            for (int i = 0; i < StringCache.Slots; i++)
                LuaFast.lua_pushnil(l);
            strings.First = baseTop + 1;
            top = room = baseTop + StringCache.Slots;
            room += 64;
            var reader = new Utf8JsonReader(text, isFinalBlock: true, new JsonReaderState(s_options));
            bool haveRoot = false;
            while (reader.Read())
            {
                if (top + 4 > room)
                {
                    int grow = Math.Max(64, Math.Min(top - baseTop, 1 << 16));
                    if (lua_checkstack(l, grow) == 0)
                        return Fail(l, baseTop, "nested too deep");
                    room = top + grow;
                }
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (depth == open.Length)
                            Grow(ref open);
                        open[depth++] = new Open { Base = top + 1, Array = reader.TokenType == JsonTokenType.StartArray, Next = 1 };
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        Close(l, ref open[--depth], top, objMtIdx, arrMtIdx);
                        top = open[depth].Base;
                        break;
                    case JsonTokenType.PropertyName:
                        if (reader.ValueIsEscaped || !strings.TryPush(l, reader.ValueSpan))
                            PushStringToken(l, ref reader, ref scratch);
                        top++;
                        continue;
                    case JsonTokenType.String:
                        if (reader.ValueIsEscaped || !strings.TryPush(l, reader.ValueSpan))
                            PushStringToken(l, ref reader, ref scratch);
                        top++;
                        break;
                    case JsonTokenType.Number:
                    {
                        string? err = PushNumber(l, ref reader);
                        if (err != null)
                            return Fail(l, baseTop, err);
                        top++;
                        break;
                    }
                    case JsonTokenType.True:
                        LuaFast.lua_pushboolean(l, 1);
                        top++;
                        break;
                    case JsonTokenType.False:
                        LuaFast.lua_pushboolean(l, 0);
                        top++;
                        break;
                    case JsonTokenType.Null:
                        LuaFast.lua_pushvalue(l, nullIdx);
                        top++;
                        break;
                    default:
                        continue;
                }

                // A complete value is on top: it is a member of the innermost open container, or the result.
                if (depth == 0)
                {
                    haveRoot = true;
                    continue;
                }
                ref var o = ref open[depth - 1];
                o.Pending += o.Array ? 1 : 2;
                if (o.Pending >= Batch)
                    top = StoreBatch(l, ref o, top, objMtIdx, arrMtIdx);
            }
            if (!haveRoot)
                return Fail(l, baseTop, "The document is empty.");
            LuaFast.lua_copy(l, top, baseTop + 1);
            LuaFast.lua_settop(l, baseTop + 1);
            return null;
        }
        catch (JsonException e)
        {
            return Fail(l, baseTop, Describe(e));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            return Fail(l, baseTop, e.Message);
        }
        finally
        {
            ArrayPool<Open>.Shared.Return(open);
            if (scratch != null)
                ArrayPool<byte>.Shared.Return(scratch);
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

    private static string Describe(JsonException e)
    {
        // The reader's message already names line and byte position.
        return e.Message;
    }

    private static string Fail(IntPtr l, int baseTop, string message)
    {
        lua_settop(l, baseTop);
        return message;
    }

    private static void Grow<T>(ref T[] array)
    {
        var bigger = ArrayPool<T>.Shared.Rent(array.Length * 2);
        array.AsSpan().CopyTo(bigger);
        ArrayPool<T>.Shared.Return(array);
        array = bigger;
    }

    private static void PushStringToken(IntPtr l, ref Utf8JsonReader reader, ref byte[]? scratch)
    {
        if (!reader.ValueIsEscaped)
        {
            PushBytes(l, reader.ValueSpan);
            return;
        }
        int max = reader.ValueSpan.Length;
        if (scratch == null || scratch.Length < max)
        {
            if (scratch != null)
                ArrayPool<byte>.Shared.Return(scratch);
            scratch = ArrayPool<byte>.Shared.Rent(Math.Max(max, 256));
        }
        int n = reader.CopyString(scratch);
        PushBytes(l, scratch.AsSpan(0, n));
    }

    private static string? PushNumber(IntPtr l, ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        bool plainInteger = raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (plainInteger && reader.TryGetInt64(out long i))
        {
            if (i == 0 && raw[0] == (byte)'-')
                LuaFast.lua_pushnumber(l, -0.0);
            else
                LuaFast.lua_pushinteger(l, i);
            return null;
        }
        if (reader.TryGetDouble(out double d) && double.IsFinite(d))
        {
            LuaFast.lua_pushnumber(l, d);
            return null;
        }
        return "Number too big to be stored in double at offset " + reader.TokenStartIndex + ".";
    }
}
