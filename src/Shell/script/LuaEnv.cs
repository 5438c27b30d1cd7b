using System.Reflection;
using KeraLua;
using NLua;

namespace FW
{
    /// <summary>
    /// The script environment: one Lua 5.4 state with the host binding, the start-up chunk, built-in modules
    /// and custom script loaders. <see cref="Shared"/> is the environment the whole shell uses.
    /// </summary>
    /// <remarks>
    /// The shared slot is per run (see <see cref="RunContext"/>): in the player there is exactly one environment,
    /// while parallel tests each get their own.
    /// </remarks>
    public sealed class LuaEnv : IDisposable
    {
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public LuaEnv? _shared;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        private static readonly Action<ObjectTranslator, KeraLua.Lua>? _cleanFinalized = BindCleanFinalized();
        private static readonly FieldInfo? _translatorField =
            typeof(NLua.Lua).GetFields(BindingFlags.Instance | BindingFlags.NonPublic).FirstOrDefault(f => f.FieldType == typeof(ObjectTranslator));

        private readonly List<Func<string, byte[]?>> _loaders = new();
        private readonly KeraLua.LuaFunction _searcher;
        private readonly KeraLua.LuaFunction _resolver;
        private bool _disposed;
        private int _scripts, _namer;
        private readonly Dictionary<string, List<string>> _chunkScripts = new(StringComparer.Ordinal);

        public LuaEnv()
        {
            Lua = new NLua.Lua { UseTraceback = true };
            Lua.State.Encoding = System.Text.Encoding.UTF8;
            Lua.LoadCLRPackage();
            Handle = Lua.State.Handle;
            Binding = new ScriptBinding(Lua) { NameScripts = m => NameScripts(m) };
            Binding.Callbacks.Env = this;
            // Delegates handed to native code must stay reachable for the state's lifetime.
            _searcher = Searcher;
            _resolver = HostTypeResolver.Resolve;
            RunStartupChunk();
            // Scripts come from the built-in modules and the script assets only: the standard searchers would
            // otherwise run Lua files and native libraries found on disk (the working directory among them).
            DoString("package.path = '' package.cpath = '' package.searchers = { package.searchers[1] }", "searchers");
        }

        /// <summary>The environment of this thread's game, created on first use.</summary>
        public static LuaEnv Shared => Slots._shared ??= new LuaEnv();

        public static bool HasShared => Slots._shared != null;

        /// <summary>Forgets the shared environment (it is not disposed); the next <see cref="Shared"/> creates a fresh one.</summary>
        public static void ClearShared() => Slots._shared = null;

        public NLua.Lua Lua { get; }

        /// <summary>The keys of the global <c>Types</c> table with the full type names they hold, in table order.</summary>
        public static IReadOnlyList<(string Key, string TypeName)> TypesTable { get; } = LuaStartup.AllTypes().ToArray();

        internal ScriptBinding Binding { get; }

        /// <summary>The main Lua state's native handle.</summary>
        internal IntPtr Handle { get; }

        /// <summary>Registry reference of the message handler that adds the traceback (and names the scripts).</summary>
        internal int TracebackRef { get; private set; }

        /// <summary>Told of script errors no caller sees, such as a failing script routine.</summary>
        public Action<string>? ScriptError
        {
            get => Binding.ScriptError;
            set => Binding.ScriptError = value;
        }

        /// <summary>
        /// The field <paramref name="name"/> of the global table <paramref name="table"/> as a callback of type
        /// <typeparamref name="T"/>: null when the field is not a function, the same delegate for the same
        /// live function. False when there is no such table.
        /// </summary>
        public bool TryGetFunction<T>(string table, string name, out T? function) where T : Delegate
        {
            function = null;
            if (_disposed) return false;
            var state = Lua.State;
            int top = state.GetTop();
            try
            {
                if (state.GetGlobal(table) != LuaType.Table) return false;
                if (state.GetField(-1, name) == LuaType.Function)
                    function = (T)Binding.Callbacks.Get(state, Binding.Translator, -1, typeof(T));
                return true;
            }
            finally
            {
                state.SetTop(top);
            }
        }

        /// <summary>The script function (or coroutine) held by a global, as a frame routine.</summary>
        public System.Collections.IEnumerator? GetRoutine(string global)
        {
            var state = Lua.State;
            int top = state.GetTop();
            try
            {
                return state.GetGlobal(global) switch
                {
                    LuaType.Function => LuaRoutine.FromFunction(Binding, state, -1),
                    LuaType.Thread => LuaRoutine.FromThread(Binding, state, -1),
                    _ => null,
                };
            }
            finally
            {
                state.SetTop(top);
            }
        }

        public bool IsDisposed => _disposed;

        /// <summary>Makes <c>require(name)</c> load a native module, unless a module of that name is already known.</summary>
        public void AddBuildin(string name, Action<NLua.Lua> register)
        {
            var state = Lua.State;
            int top = state.GetTop();
            try
            {
                state.GetGlobal("package");
                state.GetField(-1, "preload");
                bool present = state.GetField(-1, name) != LuaType.Nil;
                state.Pop(1);
                state.GetField(-2, "loaded");
                present |= state.GetField(-1, name) != LuaType.Nil;
                if (present) return;
            }
            finally
            {
                state.SetTop(top);
            }
            register(Lua);
        }

        /// <summary>
        /// Adds a loader consulted by <c>require</c> after the built-in modules: given a module name it returns
        /// the chunk's bytes, or null/empty to let the other loaders try.
        /// </summary>
        public void AddLoader(Func<string, byte[]?> loader)
        {
            ArgumentNullException.ThrowIfNull(loader);
            if (_loaders.Count == 0) InstallSearcher();
            _loaders.Add(loader);
        }

        /// <summary>Runs a chunk (text or precompiled) in the global environment and returns its results.</summary>
        public object[] DoString(byte[] chunk, string chunkName = "chunk") => Lua.DoString(chunk, chunkName) ?? Array.Empty<object>();

        public object[] DoString(string chunk, string chunkName = "chunk") => Lua.DoString(chunk, chunkName) ?? Array.Empty<object>();

        public object? Global(string name) => Lua[name];

        /// <summary>
        /// Records that the chunk named <paramref name="chunkName"/> holds the script <paramref name="module"/> from
        /// <paramref name="assetPath"/>: errors in it then name the script and the asset as well as the line.
        /// </summary>
        public void NoteScript(string chunkName, string module, string assetPath)
        {
            if (_disposed) return;
            string description = module + " (" + assetPath + ")";
            if (!_chunkScripts.TryGetValue(chunkName, out var list)) _chunkScripts[chunkName] = list = new List<string>();
            if (list.Contains(description)) return;
            list.Add(description);
            var state = Lua.State;
            int top = state.GetTop();
            state.RawGetInteger(LuaRegistry.Index, _scripts);
            state.PushString(chunkName);
            state.PushString(string.Join(" or ", list));
            state.RawSet(-3);
            state.SetTop(top);
        }

        /// <summary>The error text with the scripts of the chunks it mentions named (see <see cref="NoteScript"/>).</summary>
        public string NameScripts(string message)
        {
            if (_disposed) return message;
            var state = Lua.State;
            int top = state.GetTop();
            try
            {
                state.RawGetInteger(LuaRegistry.Index, _namer);
                state.PushString(message);
                return state.PCall(1, 1, 0) == LuaStatus.OK ? state.ToString(-1, false) ?? message : message;
            }
            finally
            {
                state.SetTop(top);
            }
        }

        /// <summary>Releases the Lua references of host wrappers that were collected since the last call.</summary>
        public void Tick()
        {
            if (_disposed || _cleanFinalized == null || _translatorField?.GetValue(Lua) is not ObjectTranslator translator) return;
            _cleanFinalized(translator, Lua.State);
        }

        /// <summary>Full collection of the Lua heap.</summary>
        public void FullGc()
        {
            if (!_disposed) Lua.State.GarbageCollector(LuaGC.Collect, 0);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Binding.IsDisposed = true;
            Lua.Dispose();
            Binding.Release();
            if (ReferenceEquals(Slots._shared, this)) Slots._shared = null;
        }

        private void RunStartupChunk()
        {
            var state = Lua.State;
            var chunk = LuaStartup.Chunk;
            if (state.LoadBuffer(chunk, "startup") != LuaStatus.OK)
                throw new InvalidOperationException("start-up chunk does not compile: " + state.ToString(-1));
            state.PushCFunction(_resolver);
            Binding.PushHelpers(state);
            if (state.PCall(2, 2, 0) != LuaStatus.OK)
                throw new InvalidOperationException("start-up chunk failed: " + state.ToString(-1));
            _namer = state.Ref(LuaRegistry.Index);
            _scripts = state.Ref(LuaRegistry.Index);
            state.GetGlobal("debug");
            state.GetField(-1, "traceback");
            TracebackRef = state.Ref(LuaRegistry.Index);
            state.Pop(1);
            DoString(LuaStartup.TypesTableChunk(), "types");
        }

        private void InstallSearcher()
        {
            // Behind package.preload (built-in modules win), before the file-system searchers.
            var state = Lua.State;
            int top = state.GetTop();
            state.GetGlobal("table");
            state.GetField(-1, "insert");
            state.GetGlobal("package");
            state.GetField(-1, "searchers");
            state.Remove(-2);
            state.PushInteger(2);
            state.PushCFunction(_searcher);
            state.Call(3, 0);
            state.SetTop(top);
        }

        private int Searcher(IntPtr l)
        {
            var state = KeraLua.Lua.FromIntPtr(l);
            string name = state.ToString(1) ?? "";
            byte[]? bytes = null;
            string? failure = null;
            foreach (var loader in _loaders)
            {
                try { bytes = loader(name); }
                catch (Exception e) { failure = e.Message; }
                if (bytes is { Length: > 0 }) break;
            }
            if (bytes is not { Length: > 0 })
            {
                state.PushString(failure != null ? $"\n\tscript loader failed for '{name}': {failure}" : $"\n\tno script asset for '{name}'");
                return 1;
            }
            // A chunk that does not compile is reported as this searcher's message (raising here would unwind
            // across managed frames).
            if (state.LoadBuffer(bytes, name) != LuaStatus.OK)
            {
                string error = state.ToString(-1, false) ?? "";
                state.Pop(1);
                state.PushString("\n\tscript '" + name + "' does not compile: " + error);
                return 1;
            }
            state.PushString(name);
            return 2;
        }

        private static Action<ObjectTranslator, KeraLua.Lua>? BindCleanFinalized()
        {
            var method = typeof(ObjectTranslator).GetMethod("CleanFinalizedReferences", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
                null, new[] { typeof(KeraLua.Lua) }, null);
            return method == null ? null : (Action<ObjectTranslator, KeraLua.Lua>)Delegate.CreateDelegate(typeof(Action<ObjectTranslator, KeraLua.Lua>), method);
        }
    }
}
