using NLua;
using NLua.Exceptions;

namespace FW
{
    /// <summary>
    /// Calls a script function with its table as the only argument straight through the Lua C API: the
    /// per-frame and lifecycle calls of script-bound objects. Nothing is allocated unless the call fails; a
    /// failure throws the same <see cref="LuaScriptException"/> (message with traceback) as the binding's calls.
    /// </summary>
    internal static class ScriptSelfCall
    {
        public static void Call(LuaEnv env, LuaFunction function, LuaTable self)
        {
            if (env.IsDisposed) return;
            IntPtr l = env.Handle;
            // The registry references of the binding's function and table objects are their hash codes.
            LuaNative.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, env.TracebackRef);
            LuaNative.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, function.GetHashCode());
            LuaNative.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, self.GetHashCode());
            // The handler sits below the function and its argument.
            int status = LuaNative.lua_pcallk(l, 1, 0, -3, IntPtr.Zero, IntPtr.Zero);
            if (status == LuaNative.LUA_OK)
            {
                LuaNative.lua_settop(l, -2);
                return;
            }
            string message = LuaNative.ToManagedString(l, -1) ?? "script error (the error value is not a string)";
            LuaNative.lua_settop(l, -3);
            throw new LuaScriptException(message, "");
        }

        /// <summary>Calls a script function without arguments, its results dropped (timers and schedules).</summary>
        public static void Call(LuaEnv env, LuaFunction function)
        {
            if (env.IsDisposed) return;
            IntPtr l = env.Handle;
            LuaNative.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, env.TracebackRef);
            LuaNative.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, function.GetHashCode());
            int status = LuaNative.lua_pcallk(l, 0, 0, -2, IntPtr.Zero, IntPtr.Zero);
            if (status == LuaNative.LUA_OK)
            {
                LuaNative.lua_settop(l, -2);
                return;
            }
            string message = LuaNative.ToManagedString(l, -1) ?? "script error (the error value is not a string)";
            LuaNative.lua_settop(l, -3);
            throw new LuaScriptException(message, "");
        }
    }
}
