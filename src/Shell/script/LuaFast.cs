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

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr l, int idx, int n);

    /// <summary>Copies between stack slots (never into an upvalue, whose write would need the collector's barrier).</summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(IntPtr l, int fromidx, int toidx);

    /// <summary>Sets a table's metatable; only with metatables this code made (a metatable's "__gc" is never run here).</summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_setmetatable(IntPtr l, int idx);

    /// <summary>
    /// Stores into a table made by <c>lua_createtable</c> with room for every key stored: then the table never grows,
    /// which is the only way these can allocate (and so collect or raise a memory error).
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition] public static partial void lua_rawset_presized(IntPtr l, int idx);

    /// <inheritdoc cref="lua_rawset_presized"/>
    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition] public static partial void lua_rawseti_presized(IntPtr l, int idx, long n);

    /// <summary>
    /// Sets the stack top. Only for slots this code pushed itself: lowering the top over a to-be-closed variable
    /// would run its close method.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr l, int idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LuaNative.LUA_REGISTRYINDEX - i;
}
