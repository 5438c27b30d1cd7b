/*
 * Installs a protobuf codec in a Lua environment, half of it native functions and half a Lua chunk
 * that wraps them. Register stores a PbState behind a userdata, binds the native functions to it
 * and passes them to ModuleChunk, which builds the module table and puts it in package.preload. A
 * script call enters a Lua wrapper that checks arguments and runs hooks, then a native function
 * that finds the state through its first upvalue and works on the type table, Encoder or Decoder.
 * Encode and Decode report failure as nil plus a message, which the wrapper raises. The tables of
 * cached defaults are shared by the chunk and Decode.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static FW.LuaNative;

namespace FW;

/// <summary>
/// The built-in Lua module "pb": protobuf messages as Lua tables, on types loaded from compiled
/// descriptor sets. <c>load(bytes)</c> gives ok and the position read; <c>encode(type, table)</c>,
/// <c>decode(type, bytes [, table])</c>; <c>clear([type])</c>; <c>types()</c>, <c>type(name)</c>,
/// <c>fields(type)</c>, <c>field(type, name)</c>, <c>enum(type, name|value)</c>,
/// <c>defaults(type [, table|nil])</c>; <c>hook(type [, fn|nil])</c> and <c>encode_hook(type [, fn|nil])</c>
/// (run when the "enable_hooks" / "enable_enchooks" options are set); <c>option(name)</c>; <c>tohex(bytes)</c>.
/// Failures other than <c>load</c>'s raise Lua errors.
/// </summary>
public static unsafe class PbModule
{
    /// <summary>
    /// The chunk spells the name out itself, in _NAME and in its package.preload key, so a rename
    /// has to change those as well.
    /// </summary>
    public const string ModuleName = "pb";

    /// <summary>Makes <c>require "pb"</c> work in the given environment, with a type table of its own.</summary>
    public static void Register(NLua.Lua lua) => Register(lua.State);

    /// <inheritdoc cref="Register(NLua.Lua)"/>
    public static void Register(KeraLua.Lua state) => Register(state.Handle);

    /// <summary>
    /// Works on a raw state and leaves its stack as it found it, on failure too. The module table
    /// isn't built on require but here; require then just fetches it.
    /// </summary>
    internal static void Register(IntPtr l)
    {
        int top = lua_gettop(l);
        // Upvalue 1 of every native function: a userdata owning the type table, freed with the environment.
        var handle = GCHandle.Alloc(new PbState());
        // The userdata holds a single pointer, the GCHandle. The handle keeps the PbState alive
        // for as long as native code alone refers to it.
        var slot = (IntPtr*)lua_newuserdatauv(l, (nuint)sizeof(IntPtr), 0);
        *slot = GCHandle.ToIntPtr(handle);
        // The __gc entry must be in the metatable before lua_setmetatable, since Lua marks an
        // object for finalization at that moment. The slot is filled by then, so the finalizer
        // can't meet an unset pointer.
        lua_createtable(l, 0, 1);
        PushBytes(l, "__gc"u8);
        lua_pushcclosure(l, &FreeState, 0);
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        // An absolute index, needed because the pushes below would shift a relative one. The two
        // tables pushed next land at ud + 1 and ud + 2.
        int ud = lua_gettop(l);
        lua_createtable(l, 0, 0); // default tables by type name
        lua_createtable(l, 0, 0); // default metatables by type name
        int defaults = ud + 1, metas = ud + 2;

        // From here on the push order is the chunk's parameter order: eleven functions from
        // load_raw to option_raw, then defcache and metacache. A function added or moved here has
        // to be added or moved in the chunk's first lines too, and the argument count of DoChunk
        // adjusted.
        Closure(l, ud, &Load);
        Closure(l, ud, &Encode);
        // Decode alone gets three upvalues: the state, the default tables and the default
        // metatables. They are the same table objects the chunk receives, so an entry removed by
        // the chunk is gone for the decoder as well.
        lua_pushvalue(l, ud);
        lua_pushvalue(l, defaults);
        lua_pushvalue(l, metas);
        lua_pushcclosure(l, &Decode, 3);
        Closure(l, ud, &Clear);
        Closure(l, ud, &Types);
        Closure(l, ud, &TypeInfo);
        Closure(l, ud, &Fields);
        Closure(l, ud, &FieldInfo);
        Closure(l, ud, &EnumValue);
        Closure(l, ud, &Defaults);
        Closure(l, ud, &Option);
        lua_pushvalue(l, defaults);
        lua_pushvalue(l, metas);

        // Passes the 13 values pushed above (11 functions and 2 tables) and expects no results;
        // the chunk leaves its module in package.preload.
        string? err = DoChunk(l, ModuleChunk, "pb", 13, 0);
        // Restores the stack before the error is looked at, so the caller gets it back balanced
        // even when the exception is thrown.
        lua_settop(l, top);
        if (err != null)
            throw new InvalidOperationException("pb module set-up failed: " + err);
    }

    /// <summary>
    /// Leaves one new closure on the stack with the state's userdata as upvalue 1, where StateOf
    /// looks for it. The upvalue also keeps the userdata from being collected while the function
    /// can still be reached.
    /// </summary>
    private static void Closure(IntPtr l, int ud, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushvalue(l, ud);
        lua_pushcclosure(l, fn, 1);
    }

    /// <summary>
    /// Wrappers raise with level 2 or 3 so that the error points at the script's line. Decode hooks
    /// run from the innermost message outwards, encode hooks from the outside in, each on what the
    /// outer hook returned. Field shapes are cached per type, so load and clear reset them. The two
    /// default caches are emptied in place, never replaced, because Decode holds the same tables.
    /// An option that changes the shape of defaults drops the cached ones except those a script set
    /// itself; clear drops these too.
    /// </summary>
    private const string ModuleChunk = """
        local load_raw, encode_raw, decode_raw, clear_raw, types_raw, type_raw, fields_raw, field_raw,
              enum_raw, defaults_raw, option_raw, defcache, metacache = ...
        local type, error, tostring, select, pairs, next = type, error, tostring, select, pairs, next
        local M = { _NAME = "pb" }
        -- Default tables that scripts set themselves survive option changes.
        local userdefaults = {}
        local function need_string(v, n, fname)
            if type(v) ~= "string" then
                error("bad argument #" .. n .. " to '" .. fname .. "' (string expected, got " .. type(v) .. ")", 3)
            end
        end

        local function fullname(name, fname)
            need_string(name, 1, fname)
            local full = type_raw(name)
            if not full then error("type '" .. name .. "' does not exists", 3) end
            return full
        end

        local rawget, rawset, ipairs = rawget, rawset, ipairs

        -- Hooks run here, around the native codec, so that script code never runs inside it.
        local dechooks_on, enchooks_on = false, false
        local dechooks, enchooks = {}, {}
        -- Per message type: its fields that hold messages or enums, as {name, type, how, kind} with
        -- how 1 single, 2 repeated, 3 map (type and kind then describe the map's values).
        local shapes = {}

        local function shape(full)
            local s = shapes[full]
            if s then return s end
            s = {}
            local list = fields_raw(full)
            if list then
                for i = 1, list.n, 7 do
                    local fname, ftype, label = list[i], list[i + 2], list[i + 4]
                    local tname, _, kind = type_raw(ftype)
                    if kind == "map" then
                        local _, _, vtype = field_raw(tname, "value")
                        local vname, _, vkind = type_raw(vtype or "")
                        if vkind then s[#s + 1] = {fname, vname, 3, vkind} end
                    elseif kind then
                        s[#s + 1] = {fname, tname, label == "optional" and 1 or 2, kind}
                    end
                end
            end
            shapes[full] = s
            return s
        end

        local function run_dechooks(full, t)
            for _, f in ipairs(shape(full)) do
                local name, sub, how = f[1], f[2], f[3]
                local v = f[4] == "message" and rawget(t, name)
                if v then
                    if how == 1 then
                        rawset(t, name, run_dechooks(sub, v))
                    else
                        for k, e in pairs(v) do v[k] = run_dechooks(sub, e) end
                    end
                end
            end
            local hook = dechooks[full]
            if hook then
                local r = hook(t)
                if r ~= nil then return r end
            end
            return t
        end

        -- Encoding never changes the caller's tables: hooked parts are copies.
        local function run_enchooks(full, v)
            local hook = enchooks[full]
            if hook then
                local r = hook(v)
                if r ~= nil then v = r end
            end
            if type(v) ~= "table" then return v end
            local s = shape(full)
            if #s == 0 then return v end
            local copy = {}
            for k, x in pairs(v) do copy[k] = x end
            for _, f in ipairs(s) do
                local name, sub, how = f[1], f[2], f[3]
                local x = rawget(v, name)
                if x ~= nil then
                    if how == 1 then
                        copy[name] = run_enchooks(sub, x)
                    elseif type(x) == "table" then
                        local items = {}
                        for k, e in pairs(x) do items[k] = run_enchooks(sub, e) end
                        copy[name] = items
                    end
                end
            end
            return copy
        end

        local function sethook(hooks, name, fname, ...)
            local full = type_raw(name)
            if not full then error("type '" .. name .. "' does not exists", 3) end
            local old = hooks[full]
            if select("#", ...) > 0 then
                local fn = ...
                if fn ~= nil and type(fn) ~= "function" then
                    error("bad argument #2 to '" .. fname .. "' (function expected, got " .. type(fn) .. ")", 3)
                end
                hooks[full] = fn
            end
            return old
        end

        function M.hook(name, ...)
            need_string(name, 1, "hook")
            return sethook(dechooks, name, "hook", ...)
        end

        function M.encode_hook(name, ...)
            need_string(name, 1, "encode_hook")
            return sethook(enchooks, name, "encode_hook", ...)
        end


        function M.load(data)
            need_string(data, 1, "load")
            shapes = {}
            return load_raw(data)
        end

        function M.loadfile(filename)
            need_string(filename, 1, "loadfile")
            local f, err = io.open(filename, "rb")
            if not f then return false, 0, err end
            local data = f:read("a")
            f:close()
            shapes = {}
            return load_raw(data)
        end

        function M.encode(name, t)
            need_string(name, 1, "encode")
            if type(t) ~= "table" then
                error("bad argument #2 to 'encode' (table expected, got " .. type(t) .. ")", 2)
            end
            if enchooks_on and next(enchooks) then
                local full = type_raw(name)
                if full then t = run_enchooks(full, t) end
                if type(t) ~= "table" then error("encode hook of '" .. name .. "' gave " .. type(t) .. ", not a table", 2) end
            end
            local bytes, err = encode_raw(name, t)
            if bytes == nil then error(err, 2) end
            return bytes
        end

        function M.decode(name, data, t)
            need_string(name, 1, "decode")
            if data == nil then data = "" end
            need_string(data, 2, "decode")
            if t ~= nil and type(t) ~= "table" then
                error("bad argument #3 to 'decode' (table expected, got " .. type(t) .. ")", 2)
            end
            local r, err = decode_raw(name, data, t)
            if r == nil then error(err, 2) end
            if dechooks_on and next(dechooks) then r = run_dechooks(type_raw(name), r) end
            return r
        end

        local function forget(full)
            if not userdefaults[full] then defcache[full] = nil end
            metacache[full] = nil
        end

        function M.clear(name)
            shapes = {}
            if name == nil then
                clear_raw()
                dechooks, enchooks = {}, {}
                for k in pairs(defcache) do defcache[k] = nil end
                for k in pairs(metacache) do metacache[k] = nil end
                for k in pairs(userdefaults) do userdefaults[k] = nil end
                return
            end
            need_string(name, 1, "clear")
            local full = type_raw(name)
            if full then
                clear_raw(full)
                defcache[full], metacache[full], userdefaults[full] = nil, nil, nil
                dechooks[full], enchooks[full] = nil, nil
            end
        end

        function M.types()
            local list, i = types_raw(), -2
            return function()
                i = i + 3
                if i <= list.n then return list[i], list[i + 1], list[i + 2] end
            end
        end

        function M.type(name)
            need_string(name, 1, "type")
            return type_raw(name)
        end

        function M.fields(name)
            need_string(name, 1, "fields")
            local list, i = fields_raw(name), -6
            return function()
                i = i + 7
                if list and i <= list.n then
                    return list[i], list[i + 1], list[i + 2], list[i + 3], list[i + 4], list[i + 5], list[i + 6]
                end
            end
        end

        function M.field(name, field)
            need_string(name, 1, "field")
            need_string(field, 2, "field")
            return field_raw(name, field)
        end

        function M.enum(name, key)
            need_string(name, 1, "enum")
            return enum_raw(name, key)
        end

        function M.defaults(name, ...)
            local full = fullname(name, "defaults")
            local current = defcache[full]
            if current == nil then
                current = defaults_raw(full)
                defcache[full] = current
            end
            if select("#", ...) > 0 then
                local t = ...
                if t ~= nil and type(t) ~= "table" then
                    error("bad argument #2 to 'defaults' (table expected, got " .. type(t) .. ")", 2)
                end
                defcache[full] = t
                userdefaults[full] = t ~= nil or nil
                metacache[full] = nil
            end
            return current
        end

        function M.option(name)
            need_string(name, 1, "option")
            if name == "enable_hooks" or name == "disable_hooks" then
                dechooks_on = name == "enable_hooks"
                return name
            elseif name == "enable_enchooks" or name == "disable_enchooks" then
                enchooks_on = name == "enable_enchooks"
                return name
            end
            local reshapes = option_raw(name)
            if reshapes == nil then error("invalid option '" .. name .. "'", 2) end
            if reshapes then
                for k in pairs(metacache) do forget(k) end
                for k in pairs(defcache) do forget(k) end
            end
            return name
        end

        function M.tohex(s)
            need_string(s, 1, "tohex")
            return (s:gsub(".", function(c) return string.format("%02X ", c:byte()) end):gsub(" $", ""))
        end

        package.preload["pb"] = function() return M end
        """;

    /// <summary>
    /// Works in functions made with the userdata as upvalue 1, so it must not be called from
    /// FreeState, which has no upvalues. The cast relies on Register having stored a PbState in the
    /// handle.
    /// </summary>
    private static PbState StateOf(IntPtr l)
    {
        var slot = (IntPtr*)lua_touserdata(l, UpvalueIndex(1));
        return (PbState)GCHandle.FromIntPtr(*slot).Target!;
    }

    /// <summary>
    /// The __gc metamethod: Lua passes the userdata as argument 1. Freeing the handle lets the .NET
    /// collector take the PbState, and zeroing the slot makes a second run do nothing instead of
    /// freeing the handle twice.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FreeState(IntPtr l)
    {
        var slot = (IntPtr*)lua_touserdata(l, 1);
        if (slot != null && *slot != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*slot).Free();
            *slot = IntPtr.Zero;
        }
        return 0;
    }

    /// <summary>
    /// Pushes nil and the message and returns 2, the number of results. The error is raised by the
    /// Lua wrapper and not here, because lua_error would jump across managed frames, which .NET
    /// doesn't support.
    /// </summary>
    private static int Error(IntPtr l, string message)
    {
        lua_pushnil(l);
        PushString(l, message);
        return 2;
    }

    /// <summary>
    /// Null when the argument yields no string and also when the name is unknown, so callers handle
    /// both the same way.
    /// </summary>
    private static PbType? TypeArg(IntPtr l, PbState state, int idx) =>
        ToManagedString(l, idx) is { } name ? state.Find(name) : null;

    /// <summary>
    /// Gives two results, success and the position reached, and the wrapper passes them on without
    /// raising, so a script has to test the first one itself.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr l)
    {
        // The native entry points share this frame: an exception must not escape into the Lua
        // runtime that called them, so it is handed to NativeFailure, whose result is returned as
        // the number of Lua results.
        try
        {
            // Lua may collect its string after the call, so the state gets an array of its own.
            var data = ToBytes(l, 1, out _).ToArray();
            bool ok = StateOf(l).Load(data, out int position);
            lua_pushboolean(l, ok ? 1 : 0);
            lua_pushinteger(l, position);
            return 2;
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>
    /// Takes the type name and the table, and gives the encoded string or nil plus a message. The
    /// wrapper has already made sure that argument 2 is a table and has run the encode hooks on it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr l)
    {
        try
        {
            var state = StateOf(l);
            var type = TypeArg(l, state, 1);
            // Enums live in the same type table as messages but have no body to encode, so they
            // are reported like an unknown name.
            if (type == null || type.Kind == PbTypeKind.Enum)
                return Error(l, "type '" + ToManagedString(l, 1) + "' does not exists");
            // On success the encoder has left the string on top of the stack, hence the single
            // result.
            string? err = state.Encoder.Encode(l, 2, type);
            return err == null ? 1 : Error(l, err);
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>
    /// Takes the type name, the bytes and an optional table to fill, and gives the decoded table or
    /// nil plus a message. Decode hooks run afterwards in the wrapper, on the finished result.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l)
    {
        try
        {
            // Pads a missing third argument with nil and cuts extra ones, so indexes 1 to 3 are
            // fixed before anything is pushed.
            lua_settop(l, 3);
            var state = StateOf(l);
            var type = TypeArg(l, state, 1);
            if (type == null || type.Kind == PbTypeKind.Enum)
                return Error(l, "type '" + ToManagedString(l, 1) + "' does not exists");
            var bytes = ToBytes(l, 2, out _);
            // The rented array can be longer than the message, so the real length is passed along
            // with it. At least one byte is requested even for empty input, which is valid and has
            // no fields set.
            byte[] data = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(bytes.Length, 1));
            try
            {
                bytes.CopyTo(data);
                // 0 is no valid stack index and so tells the decoder that no table was given.
                int target = lua_type(l, 3) == LUA_TTABLE ? 3 : 0;
                // The default tables and metatables are passed as upvalue pseudo-indexes, which
                // stay the same however many values the decoder pushes.
                string? err = state.Decoder.Decode(l, data, bytes.Length, type, target, UpvalueIndex(2), UpvalueIndex(3));
                return err == null ? 1 : Error(l, err);
            }
            finally
            {
                // Runs on success, error and exception alike. Another user may get the array next,
                // so nothing may refer to it after this point.
                System.Buffers.ArrayPool<byte>.Shared.Return(data);
            }
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>
    /// With a string it removes that one type, with anything else the whole type table. The wrapper
    /// passes the full name and clears its own hooks, shapes and cached defaults, which this
    /// function doesn't touch.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr l)
    {
        try
        {
            var state = StateOf(l);
            if (lua_type(l, 1) == LUA_TSTRING)
                state.Remove(ToManagedString(l, 1)!);
            else
                state.Clear();
            return 0;
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>
    /// The chunk compares these strings when it works out field shapes, with "map" and "message"
    /// steering how hooks descend, so they can't be changed here alone.
    /// </summary>
    private static void PushKind(IntPtr l, PbTypeKind kind) => PushBytes(l, kind switch
    {
        PbTypeKind.Enum => "enum"u8,
        PbTypeKind.Map => "map"u8,
        _ => "message"u8,
    });

    /// <summary>
    /// Gives a flat list with three entries per type (full name, base name, kind) and the entry
    /// count in "n". Two types give n = 6, and the wrapper's iterator reads from 1 and then from 4.
    /// As the list is built in one go, types loaded during the iteration don't disturb it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(IntPtr l)
    {
        try
        {
            var types = StateOf(l).Types;
            // Room for the list entries plus one hash slot for "n".
            lua_createtable(l, types.Count * 3, 1);
            long i = 0;
            foreach (var t in types)
            {
                PushString(l, t.FullName);
                // lua_rawseti pops the value it stores, so the list is back on top and the next
                // push finds it at -2 again.
                lua_rawseti(l, -2, ++i);
                PushString(l, t.BaseName);
                lua_rawseti(l, -2, ++i);
                PushKind(l, t.Kind);
                lua_rawseti(l, -2, ++i);
            }
            PushBytes(l, "n"u8);
            lua_pushinteger(l, i);
            lua_rawset(l, -3);
            return 1;
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>
    /// Gives full name, base name and kind, or no results for an unknown name, which the wrapper
    /// sees as nil. The wrappers use the first result as key for hooks and cached defaults, so
    /// these are filed under the type's FullName and not under the text the script passed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr l)
    {
        try
        {
            var t = TypeArg(l, StateOf(l), 1);
            if (t == null)
                return 0;
            PushString(l, t.FullName);
            PushString(l, t.BaseName);
            PushKind(l, t.Kind);
            return 3;
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>Pushes name, number, type, default, label, oneof name and oneof index (7 values).</summary>
    private static void PushFieldInfo(IntPtr l, PbState state, PbField f)
    {
        // The order is a contract with the chunk, which reads the type from the third place and
        // the label from the fifth.
        PushString(l, f.Name);
        lua_pushinteger(l, f.Number);
        PushString(l, f.TypeLabel);
        // PushValue pushes nothing when there is no default; the nil fills the gap, as callers
        // count on exactly seven values.
        if (!PbDefaults.PushValue(l, state, f))
            lua_pushnil(l);
        // Packed is tested first because such a field would otherwise be reported as "repeated".
        // Whatever is neither is called "optional", and the chunk treats other labels as holding
        // several values.
        PushBytes(l, f.Packed ? "packed"u8 : f.Repeated ? "repeated"u8 : "optional"u8);
        // Name and index are given together or both as nil, which keeps the count at seven.
        if (f.OneofName != null)
        {
            PushString(l, f.OneofName);
            lua_pushinteger(l, f.OneofIndex);
        }
        else
        {
            lua_pushnil(l);
            lua_pushnil(l);
        }
    }

    /// <summary>
    /// Gives a flat list with seven entries per field and the total in "n", or no results for an
    /// unknown type; the wrapper's iterator then ends at once.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr l)
    {
        try
        {
            var state = StateOf(l);
            var t = TypeArg(l, state, 1);
            if (t == null)
                return 0;
            lua_createtable(l, t.Fields.Count * 7, 1);
            // An absolute index, because up to seven values lie above the list while it is filled.
            int list = lua_gettop(l);
            long i = 0;
            foreach (var f in t.Fields)
            {
                PushFieldInfo(l, state, f);
                // The last value pushed is on top, so storing runs backwards. For the second field
                // i is 7, and its values go to entry 14 first and down to entry 8.
                for (int k = 6; k >= 0; k--)
                    lua_rawseti(l, list, i + 1 + k);
                i += 7;
            }
            // Missing defaults and oneofs leave nil holes in the list, which makes Lua's #
            // operator unreliable, so the count is stored.
            PushBytes(l, "n"u8);
            lua_pushinteger(l, i);
            lua_rawset(l, list);
            return 1;
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>
    /// Gives the seven values of one field, or none when the type or the field name is unknown. The
    /// chunk also calls it with a map's entry type and "value" to learn what the map holds.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(IntPtr l)
    {
        try
        {
            var state = StateOf(l);
            var t = TypeArg(l, state, 1);
            string? name = ToManagedString(l, 2);
            if (t == null || name == null || !t.FieldsByName.TryGetValue(name, out var f))
                return 0;
            PushFieldInfo(l, state, f);
            return 7;
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>
    /// Looks up in both directions: a number gives the name, anything else is read as a name and
    /// gives the number. No results, nil to the script, means that the type is no enum or has no
    /// such entry.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumValue(IntPtr l)
    {
        try
        {
            var t = TypeArg(l, StateOf(l), 1);
            if (t == null || t.Kind != PbTypeKind.Enum)
                return 0;
            // The actual Lua type decides, so the string "1" is looked up as a name and not as a
            // number.
            if (lua_type(l, 2) == LUA_TNUMBER)
            {
                int isnum;
                long v = lua_tointegerx(l, 2, &isnum);
                // A float such as 2.0 converts, 2.5 doesn't. The range test comes before the cast,
                // because 4294967296 would otherwise wrap to 0 and find the name of that value.
                if (isnum == 0 || v < int.MinValue || v > int.MaxValue || !t.NameByValue.TryGetValue((int)v, out var name))
                    return 0;
                PushString(l, name);
                return 1;
            }
            string? key = ToManagedString(l, 2);
            if (key == null || !t.ValueByName.TryGetValue(key, out int value))
                return 0;
            lua_pushinteger(l, value);
            return 1;
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>
    /// Builds a new table on each call. The wrapper calls it when defcache has no entry for the
    /// type and stores the result there, where Decode sees it too.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr l)
    {
        try
        {
            var state = StateOf(l);
            var t = TypeArg(l, state, 1);
            if (t == null)
                return 0;
            PbDefaults.Push(l, state, t);
            return 1;
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }

    /// <summary>
    /// Three outcomes: no result for an unknown option, which the wrapper raises as an error; true
    /// when cached defaults have to be dropped; false when they can stay. The options that switch
    /// hooks on and off are handled in the chunk and don't get here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr l)
    {
        try
        {
            bool? shape = StateOf(l).Options.Apply(ToManagedString(l, 1) ?? "");
            if (shape == null)
                return 0;
            // The wrapper tests for nil before it tests for true, so false has to be pushed and
            // not left out.
            lua_pushboolean(l, shape.Value ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return RapidJsonModule.NativeFailure(l, e);
        }
    }
}
