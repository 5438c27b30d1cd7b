using KeraLua;
using Lantern.Engine.Core;
using NLua;

namespace FW
{
    /// <summary>
    /// Runs a changed script again in the running Lua environment. The new chunk must compile, else nothing changes.
    /// A module that <c>require</c> has loaded keeps its table: the new table's fields are copied into it, so every
    /// script holding the module sees the new functions and the fields the new code no longer sets keep their values.
    /// Script-bound objects of that script are reloaded (fresh table, saved values applied again, no second
    /// initialisation).
    /// </summary>
    public static class ScriptReload
    {
        private const string MergeChunk = """
            local old, new = ...
            for k, v in pairs(new) do old[k] = v end
            return old
            """;

        /// <summary>Reloads the script <paramref name="scriptName"/> (module style) from <paramref name="chunk"/>; null when done, else why not.</summary>
        public static string? Reload(string scriptName, byte[] chunk)
        {
            ArgumentException.ThrowIfNullOrEmpty(scriptName);
            ArgumentNullException.ThrowIfNull(chunk);
            var env = LuaManager.HasInstance ? LuaManager.Instance.luaEnv : null;
            if (env == null || env.IsDisposed) return "the game scripts are not running";
            string assetPath = LuaManager.updateScriptPath(scriptName);

            var state = env.Lua.State;
            int top = state.GetTop();
            try
            {
                if (state.LoadBuffer(chunk, scriptName) != LuaStatus.OK) return state.ToString(-1) ?? "does not compile";
            }
            finally
            {
                state.SetTop(top);
            }

            ReloadedScriptAssets.Current().Set(assetPath, chunk);
            int targets = 0;
            try
            {
                var loadedKeys = LoadedModuleKeys(env, assetPath);
                if (loadedKeys.Count > 0 || IsEntry(scriptName))
                {
                    var results = env.DoString(chunk, scriptName);
                    object? result = results.Length > 0 ? results[0] : null;
                    foreach (var key in loadedKeys) Replace(env, key, result);
                }
                foreach (var target in World.RequireCurrent().FindComponents<LuaTarget>())
                {
                    if (LuaManager.updateScriptPath(target.luaFilename) != assetPath) continue;
                    target.Reload();
                    targets++;
                }
            }
            catch (Exception e)
            {
                return e.Message;
            }
            Log.Info($"[ScriptReload] {scriptName} reloaded" + (targets > 0 ? $", {targets} script-bound objects" : ""));
            return null;
        }

        // Scripts run by name (the entry script and those it runs with SafeDoScript) are not in package.loaded;
        // running them again is what the shell does before every call into them anyway.
        private static bool IsEntry(string scriptName) => LuaManager.updateScriptPath(scriptName) == LuaManager.updateScriptPath("Main");

        private static List<object> LoadedModuleKeys(LuaEnv env, string assetPath)
        {
            var keys = new List<object>();
            if (env.Global("package") is not LuaTable package) return keys;
            using (package)
            {
                if (package["loaded"] is not LuaTable loaded) return keys;
                using (loaded)
                    foreach (var key in loaded.Keys)
                        if (key is string name && LuaManager.updateScriptPath(name) == assetPath) keys.Add(name);
            }
            return keys;
        }

        private static void Replace(LuaEnv env, object key, object? result)
        {
            using var package = (LuaTable)env.Global("package")!;
            using var loaded = (LuaTable)package["loaded"];
            if (loaded[key] is LuaTable old && result is LuaTable fresh)
            {
                using var merge = env.Lua.LoadString(MergeChunk, "reload");
                merge.Call(old, fresh);
                return;
            }
            loaded[key] = result ?? true;
        }
    }
}
