using System.Runtime.CompilerServices;
using NLua;
using NLua.Exceptions;

namespace FW
{
    /// <summary>
    /// Calls a script function with its table as the only argument (or with none) straight through the Lua C API: the
    /// per-frame and lifecycle calls of script-bound objects. Nothing is allocated unless the call fails; a
    /// failure throws the same <see cref="LuaScriptException"/> (message with traceback) as the binding's calls.
    /// </summary>
    internal static class ScriptSelfCall
    {
        // Optimized from the first call: run once a frame per object, these would otherwise wait for the tiered JIT, and
        // until then every stack access is a full P/Invoke.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Call(LuaEnv env, LuaFunction function, LuaTable self) => Call(env, function, self.GetHashCode(), 1);

        /// <summary>Calls a script function without arguments, its results dropped (timers and schedules).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Call(LuaEnv env, LuaFunction function) => Call(env, function, 0, 0);

        /// <summary>Calls a script function with one string (nil for null), its results dropped (events with a name, texts).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Call(LuaEnv env, LuaFunction function, string? text) => Call(env, function, 0, 1, text, true);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static void Call(LuaEnv env, LuaFunction function, int selfRef, int arguments, string? text = null, bool isText = false)
        {
            if (env.IsDisposed) return;
            IntPtr l = env.Handle;
            // The registry references of the binding's function and table objects are their hash codes.
            LuaFast.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, env.TracebackRef);
            LuaFast.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, function.GetHashCode());
            if (isText)
            {
                if (text == null) LuaFast.lua_pushnil(l);
                else LuaNative.PushString(l, text);
            }
            else if (arguments == 1) LuaFast.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, selfRef);
            // The handler sits below the function and its argument.
            int status = LuaNative.lua_pcallk(l, arguments, 0, -2 - arguments, IntPtr.Zero, IntPtr.Zero);
            if (status == LuaNative.LUA_OK)
            {
                // Only the handler this call pushed is left.
                LuaFast.lua_settop(l, -2);
                return;
            }
            string message = LuaNative.ToManagedString(l, -1) ?? "script error (the error value is not a string)";
            LuaNative.lua_settop(l, -3);
            throw new LuaScriptException(message, "");
        }
    }
}
