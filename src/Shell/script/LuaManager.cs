using System.Collections;
using System.Text;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using NLua;

namespace FW
{
    /// <summary>
    /// Owns the script environment: creates it with the native modules and the script loader, maps script
    /// names to script assets, runs chunks and calls global script functions, and releases the environment
    /// when the root is unloaded.
    /// </summary>
    public class LuaManager : SingletonMono<LuaManager>, IManager
    {
        public const string GameScriptsPath = "assets/toolgen/gamescripts/";
        public const string CoreScriptsPath = "assets/toolgen/corescripts/";

        private const string ReleaseWarning =
            "[LuaManager] 释放Lua环境前，请先解除C#对所有Lua函数的引用：清空C#字段中保存的Lua表函数，" +
            "注销注册到C#事件上的Lua函数，移除所有热补丁，然后再释放。";

        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public IScriptAssetSource? _assets;
            public int? _releasePauseMilliseconds; // unset is the 100 ms pause
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        private static readonly List<(string Name, Action<NLua.Lua> Register)> _builtins = new();

        public LuaEnv? luaEnv;

        static LuaManager()
        {
            RegisterBuiltinModule(RapidJsonModule.ModuleName, lua => RapidJsonModule.Register(lua));
            RegisterBuiltinModule(PbModule.ModuleName, lua => PbModule.Register(lua));
        }

        /// <summary>The resource system that script assets come from; installed by the resource manager.</summary>
        public static IScriptAssetSource? Assets
        {
            get => Slots._assets;
            set => Slots._assets = value;
        }

        /// <summary>Native modules added to every new environment by name, unless already present.</summary>
        public static void RegisterBuiltinModule(string name, Action<NLua.Lua> register)
        {
            lock (_builtins)
            {
                _builtins.RemoveAll(b => b.Name == name);
                _builtins.Add((name, register));
            }
        }

        /// <summary>Milliseconds the release blocks the main thread before the first scene is requested.</summary>
        public static int ReleasePauseMilliseconds
        {
            get => Slots._releasePauseMilliseconds ?? 100;
            set => Slots._releasePauseMilliseconds = value;
        }

        public IEnumerator Init(SceneObject parent)
        {
            Log.Info("[LuaManager] Init");
            SceneObject.SetParent(parent, false);
            InitLuaEnv();
            yield return null;
        }

        public void Free()
        {
            Log.Info("[LuaManager] Free");
            ReleaseLuaEnv();
            SceneObject.SetParent(null, false);
        }

        public void Tick() => luaEnv?.Tick();

        /// <summary>Calls the game scripts' Init; once it has returned, the start is finished (see <see cref="StartProgress"/>).</summary>
        public void RunScriptMain()
        {
            var world = AttachedWorld;
            if (luaEnv == null)
            {
                StartProgress.Step(world, "the game scripts: no script environment (see the log above)");
                return;
            }
            StartProgress.Step(world, "the game scripts' Init");
            try
            {
                CallIfReady("Init");
            }
            catch (Exception e)
            {
                StartProgress.Step(world, "the game scripts' Init failed: " + e.Message.Split('\n')[0]);
                throw;
            }
            // A main script that did not load has no Init: its error is in the log, and the game is not running.
            if (luaEnv?.Global("Init") is LuaFunction init)
            {
                init.Dispose();
                StartProgress.Finish(world);
            }
            else
            {
                StartProgress.Step(world, "the game scripts: no Init function (see the script error above)");
            }
        }

        public void RunScriptFree() => CallIfReady("Free");

        public void RestartGame() => CallIfReady("RestartGame");

        public void RunScriptExit() => CallIfReady("Exit");

        protected override void OnApplicationFocus(bool hasFocus) => CallIfReady(hasFocus ? "OnAppFocus" : "OnLostFocus");

        /// <summary>Runs the script <paramref name="module"/> again, then calls its global <paramref name="func"/>.</summary>
        public object[] CallMethod(string module, string func, params object[] args)
        {
            SafeDoScript(module);
            return CallFunction(func, args);
        }

        /// <summary>Calls the global function; script errors reach the caller. Empty when there is no such function.</summary>
        public object[] CallFunction(string funcName, params object[] args)
        {
            if (luaEnv == null)
            {
                Log.Error("Lua environment is not initialized.");
                return Array.Empty<object>();
            }
            if (luaEnv.Global(funcName) is not LuaFunction function) return Array.Empty<object>();
            using (function) return function.Call(args ?? Array.Empty<object>()) ?? Array.Empty<object>();
        }

        public void SafeDoScript(string scriptName)
        {
            if (luaEnv == null) return;
            try
            {
                luaEnv.DoString(LoadScriptOrThrow(scriptName), "chunk");
            }
            catch (Exception e)
            {
                LogScriptError(e, scriptName);
            }
        }

        public object[] SimpleDoScript(string scriptName)
        {
            if (luaEnv == null) return Array.Empty<object>();
            try
            {
                return luaEnv.DoString(LoadScriptOrThrow(scriptName), "chunk");
            }
            catch (Exception e)
            {
                LogScriptError(e, scriptName);
                return Array.Empty<object>();
            }
        }

        public object[] SimpleDoString(string chunk, string name)
        {
            if (luaEnv == null) return Array.Empty<object>();
            try
            {
                return luaEnv.DoString(chunk, name);
            }
            catch (Exception e)
            {
                LogScriptError(e, null);
                return Array.Empty<object>();
            }
        }

        /// <summary>Reads the whole file and hands its text to <see cref="SafeDoScript"/> in the place of a script name.</summary>
        public void LoadOutsideFile(string file_path)
        {
            string text;
            try { text = File.ReadAllText(file_path); }
            catch (Exception e)
            {
                Log.Warning("[LuaManager] LoadOutsideFile " + file_path + ": " + e.Message);
                return;
            }
            SafeDoScript(text);
        }

        /// <summary>The bytes of the script asset for a script name, or null when there is none.</summary>
        public byte[]? LoadScriptChunk(string path)
        {
            var source = Slots._assets;
            if (source == null || string.IsNullOrEmpty(path)) return null;
            return source.LoadScriptBytes(updateScriptPath(path));
        }

        public byte[]? LoadScript(string path) => LoadScriptChunk(path);

        public string LoadText(string path)
        {
            var bytes = LoadScriptChunk(path);
            return bytes == null ? "" : Encoding.UTF8.GetString(bytes);
        }

        public bool IsScriptExists(string path) => !string.IsNullOrEmpty(path) && Slots._assets?.Contains(updateScriptPath(path)) == true;

        public string GetString(string valueName)
        {
            if (luaEnv == null) return "";
            return luaEnv.Global(valueName)?.ToString() ?? "";
        }

        /// <summary>
        /// Stores the field <paramref name="name"/> of the global table <paramref name="tablename"/>, converted to
        /// <typeparamref name="T"/>, in <paramref name="action"/> (null when the field is missing). Without an
        /// environment or such a table, <paramref name="action"/> keeps its value.
        /// </summary>
        public void GetFunction<T>(string tablename, string name, ref T? action) where T : Delegate
        {
            if (!TryGetFunction(tablename, name, out T? function)) return;
            action = function;
        }

        /// <summary>Script name to script asset path: Main → assets/toolgen/gamescripts/main.bytes; core.* goes to the core scripts.</summary>
        public static string updateScriptPath(string name)
        {
            string path = (name ?? "").Replace(".lua", "").Replace('.', '/').ToLowerInvariant();
            if (path.Contains("core/"))
                return CoreScriptsPath + path.Replace("core/", "") + ".bytes";
            return GameScriptsPath + path + ".bytes";
        }

        /// <summary>
        /// Makes this thread's script environment ahead of <see cref="Init"/>, which then takes it as it is. A failure
        /// is left for the initialisation to report.
        /// </summary>
        internal static void WarmUp()
        {
            _ = HostTypeResolver.IndexInBackground();
            try
            {
                _ = LuaEnv.Shared;
            }
            catch (Exception)
            {
                // Reported by InitLuaEnv, which meets the same failure.
            }
        }

        private bool TryGetFunction<T>(string tablename, string name, out T? function) where T : Delegate
        {
            function = null;
            return luaEnv != null && luaEnv.TryGetFunction(tablename, name, out function);
        }

        private void InitLuaEnv()
        {
            Log.Info("[LuaManager] InitLuaEnv");
            try
            {
                luaEnv = LuaEnv.Shared;
                (string Name, Action<NLua.Lua> Register)[] builtins;
                lock (_builtins) builtins = _builtins.ToArray();
                foreach (var (name, register) in builtins)
                    luaEnv.AddBuildin(name, register);
                var env = luaEnv;
                luaEnv.AddLoader(name =>
                {
                    var bytes = LoadScriptChunk(name);
                    if (bytes is { Length: > 0 }) env.NoteScript(name, name, updateScriptPath(name));
                    return bytes;
                });
                WatchScripts(luaEnv);
                CoroutineManager.FunctionLookup = LookupScheduleFunction;
            }
            catch (Exception e)
            {
                Log.Warning("[LuaManager] InitLuaEnv failed: " + e.Message);
            }
        }

        /// <summary>The watchdog of the current environment, or null when this build runs without one.</summary>
        public ScriptWatchdog? Watchdog { get; private set; }

        private void WatchScripts(LuaEnv env)
        {
            FWConfigInfo.TryGetLoadedValue("Build", out var build);
            FWConfigInfo.TryGetLoadedValue(ScriptWatchdog.LimitKey, out var configured);
            var limit = ScriptWatchdog.LimitFor(build, configured);
            Watchdog = null;
            if (limit == null) return;
            var world = AttachedWorld;
            Watchdog = new ScriptWatchdog(limit.Value, () => world.Time.FrameCount, report: message => world.Log.Error("[ScriptWatchdog] " + message));
            Watchdog.Attach(env.Lua);
        }

        private bool LookupScheduleFunction(string tbl, string name, out Action? function) => TryGetFunction(tbl, name, out function);

        private void ReleaseLuaEnv()
        {
            var env = luaEnv;
            if (env != null)
            {
                if (AttachedWorld.Scenes.ActiveScene?.Name == "Main")
                {
                    Log.Warning(ReleaseWarning);
                    try
                    {
                        env.Dispose();
                    }
                    catch (InvalidOperationException e)
                    {
                        Log.Error("[LuaManager] LuaEnv.Dispose InvalidOperationException: " + e.Message);
                    }
                    catch (Exception e)
                    {
                        Log.Error(e.Message);
                    }
                }
            }
            // An environment left alive must not keep calling a hook whose owner is gone.
            if (env != null && Watchdog != null && !env.IsDisposed) Watchdog.Detach(env.Lua);
            Watchdog = null;
            luaEnv = null;
            LuaEnv.ClearShared();
            if (CoroutineManager.FunctionLookup == (CoroutineManager.ScriptFunctionLookup)LookupScheduleFunction)
                CoroutineManager.FunctionLookup = null;
            Log.Info("[LuaManager] LuaEnv released");
            Slots._assets?.UnloadUnusedAssets();
            Slots._assets?.UnloadAllBundles();

#pragma warning disable RS0030 // the release pause blocks by contract (zero unless configured)
            if (ReleasePauseMilliseconds > 0) Thread.Sleep(ReleasePauseMilliseconds);
#pragma warning restore RS0030
            if (AttachedWorld.Scenes.BuildList.Count > 0) AttachedWorld.Scenes.LoadScene(0);
            Slots._assets?.UnloadUnusedAssets();
            Log.Info(ReleasePauseMilliseconds + "继续 ...");
        }

        private void CallIfReady(string func)
        {
            if (luaEnv == null) return;
            CallMethod("Main", func);
        }

        private byte[] LoadScriptOrThrow(string scriptName)
        {
            var bytes = LoadScriptChunk(scriptName);
            if (bytes is not { Length: > 0 }) throw new FileNotFoundException("no script asset for '" + scriptName + "' (" + updateScriptPath(scriptName) + ")");
            // Run under the chunk name "chunk"; errors in it still name the script.
            luaEnv?.NoteScript("chunk", scriptName, updateScriptPath(scriptName));
            return bytes;
        }

        private void LogScriptError(Exception e, string? scriptName)
        {
            string message = luaEnv?.NameScripts(e.Message) ?? e.Message;
            if (scriptName != null && !message.Contains("\nscript: ", StringComparison.Ordinal))
                message += "\nscript: " + scriptName + " (" + updateScriptPath(scriptName) + ")";
            Log.Error(message + "\n" + e.StackTrace);
        }

        private EngineLog Log => (World ?? World.RequireCurrent()).Log;
    }
}
