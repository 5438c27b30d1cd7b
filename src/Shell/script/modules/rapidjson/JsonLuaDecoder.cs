using System.Buffers;
using System.Text.Json;
using static FW.LuaNative;

namespace FW;

/// <summary>
/// Reads UTF-8 JSON text straight onto the Lua stack. Objects and arrays get the shared kind
/// metatables so that an empty one encodes back as what it was; null becomes the null sentinel;
/// numbers without fraction or exponent that fit 64 bits become integers, all others floats.
/// </summary>
internal static unsafe class JsonLuaDecoder
{
    private static readonly JsonReaderOptions s_options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = JsonLuaEncoder.MaxDepth,
    };

    /// <summary>Pushes the decoded value, or restores the stack and returns the error text.</summary>
    public static string? Decode(IntPtr l, ReadOnlySpan<byte> text, int nullIdx, int objMtIdx, int arrMtIdx)
    {
        int baseTop = lua_gettop(l);
        // Per open container: the next array index (0 for objects).
        long[] counters = ArrayPool<long>.Shared.Rent(64);
        bool[] isArray = ArrayPool<bool>.Shared.Rent(64);
        byte[]? scratch = null;
        int depth = 0;
        try
        {
            var reader = new Utf8JsonReader(text, isFinalBlock: true, new JsonReaderState(s_options));
            bool haveRoot = false;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                    {
                        if (lua_checkstack(l, 4) == 0)
                            return Fail(l, baseTop, "nested too deep");
                        bool array = reader.TokenType == JsonTokenType.StartArray;
                        lua_createtable(l, 0, 0);
                        lua_pushvalue(l, array ? arrMtIdx : objMtIdx);
                        lua_setmetatable(l, -2);
                        if (depth == counters.Length)
                        {
                            Grow(ref counters);
                            Grow(ref isArray);
                        }
                        counters[depth] = 0;
                        isArray[depth] = array;
                        depth++;
                        continue;
                    }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        depth--;
                        break;
                    case JsonTokenType.PropertyName:
                        PushStringToken(l, ref reader, ref scratch);
                        continue;
                    case JsonTokenType.String:
                        PushStringToken(l, ref reader, ref scratch);
                        break;
                    case JsonTokenType.Number:
                    {
                        string? err = PushNumber(l, ref reader);
                        if (err != null)
                            return Fail(l, baseTop, err);
                        break;
                    }
                    case JsonTokenType.True:
                        lua_pushboolean(l, 1);
                        break;
                    case JsonTokenType.False:
                        lua_pushboolean(l, 0);
                        break;
                    case JsonTokenType.Null:
                        lua_pushvalue(l, nullIdx);
                        break;
                    default:
                        continue;
                }

                // A complete value is on top: attach it to its container, or it is the result.
                if (depth == 0)
                {
                    haveRoot = true;
                    continue;
                }
                if (isArray[depth - 1])
                    lua_rawseti(l, -2, ++counters[depth - 1]);
                else
                    lua_rawset(l, -3);
            }
            if (!haveRoot)
                return Fail(l, baseTop, "The document is empty.");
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
            ArrayPool<long>.Shared.Return(counters);
            ArrayPool<bool>.Shared.Return(isArray);
            if (scratch != null)
                ArrayPool<byte>.Shared.Return(scratch);
        }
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
                lua_pushnumber(l, -0.0);
            else
                lua_pushinteger(l, i);
            return null;
        }
        if (reader.TryGetDouble(out double d) && double.IsFinite(d))
        {
            lua_pushnumber(l, d);
            return null;
        }
        return "Number too big to be stored in double at offset " + reader.TokenStartIndex + ".";
    }
}
