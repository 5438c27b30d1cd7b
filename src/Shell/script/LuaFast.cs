using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FW;

/// <summary>
/// Entry points of the Lua library that only read or write a stack slot: they never run Lua code, never collect
/// garbage (so no finalizer of the binding runs) and never raise, so they are called without the managed/native
/// transition. Anything that may allocate on the Lua heap or call back stays in <see cref="LuaNative"/>.
/// </summary>
internal static unsafe partial class LuaFast
{
    private const string Lib = "lua54";

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr l);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr l, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr l, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr l, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr l);

    /// <summary>
    /// Sets the stack top. Only for slots this code pushed itself: lowering the top over a to-be-closed variable
    /// would run its close method.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr l, int idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LuaNative.LUA_REGISTRYINDEX - i;
}
