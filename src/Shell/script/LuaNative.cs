using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FW;

/// <summary>
/// Direct entry points of the Lua 5.4 library that KeraLua ships. The native modules use these
/// instead of the reflection binding: they work on raw bytes and stack slots, allocate nothing
/// managed per value and never hold a script value beyond the call.
/// </summary>
/// <remarks>
/// Functions registered through these bindings must never let a managed exception escape and must
/// not raise Lua errors themselves (a longjmp across managed frames is undefined); they return an
/// error marker instead and a small Lua wrapper raises it.
/// </remarks>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_MULTRET = -1;

    /// <summary>Pseudo-index of the registry (LUAI_MAXSTACK = 1000000 in the shipped build).</summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [LibraryImport(Lib)] public static partial int lua_gettop(IntPtr l);
    [LibraryImport(Lib)] public static partial void lua_settop(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial void lua_pushvalue(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_absindex(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr l, int n);
    [LibraryImport(Lib)] public static partial int lua_type(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_isinteger(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib)] public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib)] public static partial int lua_toboolean(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr l, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial ulong lua_rawlen(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_topointer(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_touserdata(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_rawequal(IntPtr l, int a, int b);

    [LibraryImport(Lib)] public static partial void lua_pushnil(IntPtr l);
    [LibraryImport(Lib)] public static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Lib)] public static partial void lua_pushinteger(IntPtr l, long n);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushboolean(IntPtr l, int b);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr l, int narr, int nrec);
    [LibraryImport(Lib)] public static partial int lua_rawget(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_rawgeti(IntPtr l, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr l, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static void PushString(IntPtr l, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        byte[]? rented = null;
        Span<byte> buf = max <= 512 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        int n = System.Text.Encoding.UTF8.GetBytes(s, buf);
        PushBytes(l, buf[..n]);
        if (rented != null)
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>The bytes of the string (or number, converted in place) at <paramref name="idx"/>;
    /// empty when the slot holds neither. Valid while the value stays reachable from Lua.</summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr l, int idx, out bool ok)
    {
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        ok = p != null;
        return ok ? new ReadOnlySpan<byte>(p, checked((int)len)) : default;
    }

    public static string? ToManagedString(IntPtr l, int idx)
    {
        var span = ToBytes(l, idx, out bool ok);
        return ok ? System.Text.Encoding.UTF8.GetString(span) : null;
    }

    /// <summary>Compiles and runs <paramref name="chunk"/>, leaving its results on the stack. Returns
    /// the error text on failure (stack restored).</summary>
    public static string? DoChunk(IntPtr l, string chunk, string name, int nargs, int nresults)
    {
        byte[] code = System.Text.Encoding.UTF8.GetBytes(chunk);
        byte[] chunkName = System.Text.Encoding.UTF8.GetBytes("=" + name + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = chunkName)
            status = luaL_loadbufferx(l, c, (nuint)code.Length, n, null);
        if (status != LUA_OK)
        {
            string err = ToManagedString(l, -1) ?? "load error";
            Pop(l, 1 + nargs);
            return err;
        }
        if (nargs > 0)
        {
            // Move the function below its arguments.
            lua_rotate(l, -(nargs + 1), 1);
        }
        status = lua_pcallk(l, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);
        if (status != LUA_OK)
        {
            string err = ToManagedString(l, -1) ?? "run error";
            Pop(l, 1);
            return err;
        }
        return null;
    }

    [LibraryImport(Lib)] public static partial void lua_rotate(IntPtr l, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_copy(IntPtr l, int fromidx, int toidx);
}
