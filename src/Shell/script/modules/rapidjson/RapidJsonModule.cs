/*
 * Builds the Lua module by pushing native functions and shared values, then running a Lua chunk
 * that wraps them and puts the module table in package.preload. Scripts call the wrappers, which
 * check arguments and raise errors in Lua; these call the native entry points, which report
 * failure through return values. Encoding goes through a rented JsonLuaEncoder and decoding
 * through JsonLuaDecoder. The null sentinel and the two kind metatables are shared as upvalues, so
 * both directions recognise the same objects. Dump encodes before it writes, so a value that
 * cannot be encoded leaves the target file untouched.
 */
using System.Runtime.InteropServices;
using static FW.LuaNative;

namespace FW;

/// <summary>
/// The built-in Lua module "rapidjson": <c>encode(value [, options])</c> with the options
/// <c>pretty</c>, <c>sort_keys</c> and <c>empty_table_as_array</c>; <c>decode(text)</c> returning the
/// value or nil and a message; <c>load(file)</c>, <c>dump(value, file [, options])</c>; the
/// sentinel <c>null</c>; <c>object(t)</c> and <c>array(t)</c>, which mark a table's kind through the
/// metatable field <c>__jsontype</c>.
/// </summary>
public static unsafe class RapidJsonModule
{
    public const string ModuleName = "rapidjson";

    /// <summary>Makes <c>require "rapidjson"</c> work in the given environment.</summary>
    public static void Register(NLua.Lua lua) => Register(lua.State);

    /// <inheritdoc cref="Register(NLua.Lua)"/>
    public static void Register(KeraLua.Lua state) => Register(state.Handle);

    internal static void Register(IntPtr l)
    {
        // The pushes below fill fixed slots: top + 1 null, + 2 object metatable, + 3 array
        // metatable, + 4 key, then encode, decode, read and write. The chunk unpacks its arguments
        // in this same order, so both must change together.
        int top = lua_gettop(l);
        // Upvalues shared by the native functions: null sentinel, object and array metatables, key.
        lua_pushcclosure(l, &Null, 0);
        PushKindMetatable(l, "object");
        PushKindMetatable(l, "array");
        PushBytes(l, "__jsontype"u8);

        // Copies are pushed because lua_pushcclosure pops its upvalues, while the originals must
        // stay in place as chunk arguments. The order here fixes the numbers that Encode passes to
        // UpvalueIndex.
        for (int i = 0; i < 4; i++)
            lua_pushvalue(l, top + 1 + i);
        lua_pushcclosure(l, &Encode, 4);
        // Decode gets only the first three values; it is not given the key string.
        for (int i = 0; i < 3; i++)
            lua_pushvalue(l, top + 1 + i);
        lua_pushcclosure(l, &Decode, 3);
        lua_pushcclosure(l, &ReadFile, 0);
        lua_pushcclosure(l, &WriteFile, 0);

        // Arguments: null, objmt, arrmt, key, encode, decode, readfile, writefile.
        string? err = DoChunk(l, ModuleChunk, "rapidjson", 8, 0);
        // Puts the caller's stack back on success and failure alike, before any exception is
        // thrown.
        lua_settop(l, top);
        if (err != null)
            throw new InvalidOperationException("rapidjson module set-up failed: " + err);
    }

    private static void PushKindMetatable(IntPtr l, string kind)
    {
        // After the key and the value are pushed the table sits at -3, and lua_rawset pops both,
        // leaving just the metatable for the caller.
        lua_createtable(l, 0, 1);
        PushBytes(l, "__jsontype"u8);
        PushString(l, kind);
        lua_rawset(l, -3);
    }

    // The wrappers check arguments and raise errors in Lua, so that the native side never has to.
    private const string ModuleChunk = """
        local null, objmt, arrmt, kindkey, encode_raw, decode_raw, readfile, writefile = ...
        local type, error, tostring, getmetatable, setmetatable = type, error, tostring, getmetatable, setmetatable
        local M = { _NAME = "rapidjson", _VERSION = "1.0", null = null }

        local function checkopt(opt, fname, n)
            if opt ~= nil and type(opt) ~= "table" then
                error("bad argument #" .. n .. " to '" .. fname .. "' (table expected, got " .. type(opt) .. ")", 3)
            end
        end

        local function checkname(name, fname)
            local t = type(name)
            if t == "number" then return tostring(name) end
            if t ~= "string" then
                error("bad argument #" .. (fname == "dump" and 2 or 1) .. " to '" .. fname .. "' (string expected, got " .. t .. ")", 3)
            end
            return name
        end

        function M.encode(value, opt)
            checkopt(opt, "encode", 2)
            return encode_raw(value, opt)
        end

        function M.decode(text)
            local t = type(text)
            if t == "number" then
                text = tostring(text)
            elseif t ~= "string" then
                error("bad argument #1 to 'decode' (string expected, got " .. t .. ")", 2)
            end
            return decode_raw(text)
        end

        function M.load(file)
            local text, err = readfile(checkname(file, "load"))
            if not text then return nil, err end
            return decode_raw(text)
        end

        function M.dump(value, file, opt)
            file = checkname(file, "dump")
            checkopt(opt, "dump", 3)
            local text, err = encode_raw(value, opt)
            if not text then return false, err end
            local ok, werr = writefile(file, text)
            if not ok then return false, werr end
            return true
        end

        local function mark(t, mt, kind, fname)
            if t == nil then return setmetatable({}, mt) end
            if type(t) ~= "table" then
                error("bad argument #1 to '" .. fname .. "' (table expected, got " .. type(t) .. ")", 3)
            end
            local cur = getmetatable(t)
            -- The shared kind metatables are swapped, never edited: other tables use them too.
            if cur == nil or cur == objmt or cur == arrmt then
                return setmetatable(t, mt)
            end
            cur[kindkey] = kind
            return t
        end

        function M.object(t) return mark(t, objmt, "object", "object") end
        function M.array(t) return mark(t, arrmt, "array", "array") end

        local function kindof(t)
            if type(t) ~= "table" then return nil end
            local mt = getmetatable(t)
            return type(mt) == "table" and mt[kindkey] or nil
        end
        function M.isobject(t) return kindof(t) == "object" end
        function M.isarray(t) return kindof(t) == "array" end

        package.preload["rapidjson"] = function() return M end
        """;

    /// <summary>
    /// The index must be absolute, because the name is pushed before the lookup. The read is raw,
    /// so defaults supplied by a metatable are not seen. Lua truth applies: a missing field or
    /// false is off, while 0 and the empty string are on.
    /// </summary>
    private static bool OptionFlag(IntPtr l, int optIdx, ReadOnlySpan<byte> name)
    {
        PushBytes(l, name);
        lua_rawget(l, optIdx);
        bool on = lua_toboolean(l, -1) != 0;
        Pop(l, 1);
        return on;
    }

    /// <summary>
    /// Calling the sentinel returns the sentinel again: Lua compares C functions without upvalues
    /// by address, so the new push equals the first. Giving it an upvalue would break the identity
    /// test in the encoder.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Null(IntPtr l)
    {
        lua_pushcclosure(l, &Null, 0);
        return 1;
    }

    /// <summary>
    /// Called directly by Lua, so no managed exception may leave it; the outer catch turns one into
    /// return values. Gives the text, or nil and a message.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Encode(IntPtr l)
    {
        try
        {
            // Pads a missing options argument with nil and drops extras, so slots 1 and 2 always
            // exist. With no options table all three flags stay off.
            lua_settop(l, 2);
            bool pretty = false, sortKeys = false, emptyAsArray = false;
            if (lua_type(l, 2) == LUA_TTABLE)
            {
                pretty = OptionFlag(l, 2, "pretty"u8);
                sortKeys = OptionFlag(l, 2, "sort_keys"u8);
                emptyAsArray = OptionFlag(l, 2, "empty_table_as_array"u8);
            }
            var encoder = JsonLuaEncoder.Rent();
            try
            {
                // Upvalue indexes are pseudo-indexes, so they keep naming the same values however
                // much the encoder pushes.
                bool ok = encoder.Encode(l, 1, pretty, sortKeys, emptyAsArray,
                    UpvalueIndex(1), UpvalueIndex(2), UpvalueIndex(3), UpvalueIndex(4));
                lua_settop(l, 2);
                if (!ok)
                {
                    lua_pushnil(l);
                    PushString(l, encoder.Error ?? "encode failed");
                    return 2;
                }
                // Output and Error are both read before the finally block returns the encoder, as
                // Return may drop the buffer behind Output.
                PushBytes(l, encoder.Output);
                return 1;
            }
            finally
            {
                encoder.Return();
            }
        }
        catch (Exception e)
        {
            return NativeFailure(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Decode(IntPtr l)
    {
        try
        {
            // Keeps the source text in slot 1 for the whole decode, with the result built above
            // it.
            lua_settop(l, 1);
            var text = ToBytes(l, 1, out bool ok);
            if (!ok)
            {
                lua_pushnil(l);
                PushBytes(l, "string expected"u8);
                return 2;
            }
            string? err = JsonLuaDecoder.Decode(l, text, UpvalueIndex(1), UpvalueIndex(2), UpvalueIndex(3));
            // Lua takes the topmost results, so on failure anything left lower on the stack is
            // ignored; on success the value on top is the single result.
            if (err != null)
            {
                lua_pushnil(l);
                PushString(l, err);
                return 2;
            }
            return 1;
        }
        catch (Exception e)
        {
            return NativeFailure(l, e);
        }
    }

    /// <summary>
    /// Hands over the file's bytes unchanged, with no text decoding. A path that cannot be read as
    /// a string becomes empty, which ends in the same nil-and-message result as a missing file.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int ReadFile(IntPtr l)
    {
        try
        {
            string path = ToManagedString(l, 1) ?? "";
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Expected file errors are reported with the path here; other exceptions pass this
                // filter and reach NativeFailure through the outer catch.
                lua_pushnil(l);
                PushString(l, "cannot open file '" + path + "': " + e.Message);
                return 2;
            }
            PushBytes(l, bytes);
            return 1;
        }
        catch (Exception e)
        {
            return NativeFailure(l, e);
        }
    }

    /// <summary>
    /// Replaces the whole file. Failure gives false and a message here but nil and a message
    /// through NativeFailure; the dump wrapper tests for either and returns false.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int WriteFile(IntPtr l)
    {
        try
        {
            string path = ToManagedString(l, 1) ?? "";
            var text = ToBytes(l, 2, out _);
            try
            {
                // The stream is disposed when the inner try block ends, so an error while flushing
                // or closing is still caught below, and true is pushed only once the file is
                // closed.
                using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
                stream.Write(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                lua_pushboolean(l, 0);
                PushString(l, "cannot write file '" + path + "': " + e.Message);
                return 2;
            }
            lua_pushboolean(l, 1);
            return 1;
        }
        catch (Exception e)
        {
            return NativeFailure(l, e);
        }
    }

    /// <summary>An unexpected managed failure becomes a nil-and-message result rather than a crash.</summary>
    internal static int NativeFailure(IntPtr l, Exception e)
    {
        // Reporting can fail too, and that exception must not reach Lua either. Returning 0 then
        // gives the script no values, which the wrappers see as nil without a message.
        try
        {
            lua_pushnil(l);
            PushString(l, "internal error: " + e.Message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }
}
