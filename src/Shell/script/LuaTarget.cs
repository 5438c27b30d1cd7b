/*
 * Binds a component to the table its Lua script returns and forwards engine events to functions of
 * that table. LoadLua runs the script, copies the saved values into the table's args and caches
 * the event functions; DeferredInit then calls Awake, OnEnable and Start at the end of the frame,
 * or earlier if the component is disabled first. Contact events are dropped until that has
 * happened. Cached functions go through Call or Contact, while functions known by name are looked
 * up at each call. OnDestroy releases the functions and the table, after which calls into the
 * script do nothing.
 */
using System.Reflection;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;
using NLua;

namespace FW
{
    /// <summary>
    /// Gives a scene object its behaviour from a game script: the script returns a table that receives the
    /// object, the values saved on this component, and the object's lifecycle and contact events.
    /// </summary>
    public class LuaTarget : Component, ICollisionHandler2D, ITriggerHandler2D, Lantern.Engine.Physics3D.ICollisionHandler,
        Lantern.Engine.Physics3D.ITriggerHandler, Lantern.Engine.Animation.IAnimationEventReceiver, Lantern.Engine.Effects.IParticleCollisionHandler
    {
        public const string ArgsName = "args";
        public const string IsgcName = "isgc";
        /// <summary>
        /// These are bit positions in state, not masks: Has(stateAwake) tests 1 &lt;&lt; 1, which
        /// is 2.
        /// </summary>
        public const int stateAwake = 1;
        public const int stateStart = 2;
        public const int stateEnable = 3;

        private static readonly LuaSavedValues _codec = new();
        /// <summary>
        /// NLua keeps the registry reference in a non-public field, so it is read by reflection. If
        /// the field is not found this is null and LuaReference gives 0.
        /// </summary>
        private static readonly FieldInfo? _referenceField =
            typeof(LuaBase).GetField("_Reference", BindingFlags.Instance | BindingFlags.NonPublic);

        public string luaFilename = "";
        /// <summary>
        /// The four lists together encode one map and only make sense as a set. Change them through
        /// savedValues, which lets the codec write them all, rather than one by one.
        /// </summary>
        public List<string> savedStrings = new();
        public List<int> savedIndexes = new();
        public List<float> savedSingles = new();
        public List<EngineObject?> savedObjects = new();

        public LuaTable? table;
        /// <summary>
        /// Once set, the methods that call script functions return without entering Lua.
        /// </summary>
        public bool appQuitting;
        public bool isband;
        public int state;

        /// <summary>
        /// Filled by CacheCallbacks, and null where the script has no such function. Each holds a
        /// Lua reference of its own that ClearCallbacks must dispose.
        /// </summary>
        private LuaFunction? _onColliderEnter, _onColliderStay, _onColliderExit;
        private LuaFunction? _onTriggerEnter, _onTriggerStay, _onTriggerExit;
        private LuaFunction? _onColliderEnter2D, _onColliderStay2D, _onColliderExit2D;
        private LuaFunction? _onTriggerEnter2D, _onTriggerStay2D, _onTriggerExit2D;
        private LuaFunction? _onParticle, _awake, _onEnable, _start, _update, _onDisable;
        private LuaEnv? _env;

        public LuaTable? Table => table;

        public bool Valid => table != null;

        /// <summary>The table's reference in the Lua registry; 0 without a table.</summary>
        public int LuaReference => table != null && _referenceField?.GetValue(table) is int r ? r : 0;

        public bool IsBand
        {
            get => isband;
            set => isband = value;
        }

        /// <summary>The saved values as a map; empty (and logged) when they cannot be decoded.</summary>
        public Dictionary<string, object?> savedValues
        {
            // Decodes the lists on each read, so keep the result instead of reading the property
            // in a loop. A decoding failure does not stop LoadLua, which then leaves the script's
            // own args as they are.
            get
            {
                try
                {
                    return _codec.Read(savedStrings, savedIndexes, savedSingles, savedObjects);
                }
                catch (Exception e)
                {
                    Log.Error("load saved values error in file: " + luaFilename + ", error = " + e.Message);
                    return new Dictionary<string, object?>();
                }
            }
            // Null is stored as an empty map.
            set => _codec.Write(value ?? new Dictionary<string, object?>(), savedStrings, savedIndexes, savedSingles, savedObjects);
        }

        public Type? GetInternalType(string typeStr) => _codec.GetInternalType(typeStr);

        /// <summary>
        /// AwakeCS runs at once, but the script's Awake, OnEnable and Start wait for the end of the
        /// frame. The table must be loaded first, since both steps look into it.
        /// </summary>
        protected override void OnCreate()
        {
            LoadLua();
            CallByName("AwakeCS");
            StartRoutine(DeferredInitAtEndOfFrame());
        }

        protected override void OnStart() => CallByName("StartCS");

        protected override void OnEnable()
        {
            // The first enable comes before DeferredInit, which makes that OnEnable call itself;
            // without this check the script would be enabled twice.
            if (Has(stateAwake)) Call(_onEnable);
        }

        protected override void OnDisable()
        {
            // When disabled before the end of the first frame, the script still gets Awake,
            // OnEnable and Start ahead of its OnDisable.
            if (!Has(stateAwake)) DeferredInit();
            // Drops the pending end-of-frame routine, which would otherwise run DeferredInit a
            // second time, as that method has no guard of its own.
            StopAllRoutines();
            Call(_onDisable);
            // Clears bit 3 only, so 14 becomes 6. The awake bit stays, which lets the next
            // OnEnable reach the script directly.
            state &= ~(1 << stateEnable);
        }

        protected override void OnUpdate() => Call(_update);

        protected override void OnApplicationQuit() => appQuitting = true;

        protected override void OnDestroy()
        {
            var t = table;
            if (t == null) return;
            // Only an explicit false turns the collection off; nil or a value of another type
            // counts as true. It is read before the script's OnDestroy runs and before the key is
            // cleared below.
            bool isgc = t[IsgcName] is not bool b || b;
            if (!appQuitting) CallByName("OnDestroy");
            ClearCallbacks();
            if (t[ArgsName] is LuaTable args)
            {
                // The keys are copied to a list because entries are set to nil during the walk.
                using (args)
                    foreach (var key in args.Keys.Cast<object>().ToList()) args[key] = null;
            }
            // Other Lua code may still hold the table after Dispose, which gives up only this
            // reference, so its link to the scene object is cut by hand.
            t[IsgcName] = null;
            t["gameObject"] = null;
            t.Dispose();
            table = null;
            if (!isgc) return;
            try
            {
                LuaEnv.Shared.FullGc();
            }
            catch (Exception e)
            {
                // If the Lua collection fails, a .NET collection is run instead and the error is
                // logged, so destruction still completes.
                GC.Collect();
                Log.Error("OnDestroy: " + luaFilename + ", error = " + e.Message);
            }
        }

        public void OnCollisionEnter(Lantern.Engine.Physics3D.Collision collision) => Contact(_onColliderEnter, collision);
        public void OnCollisionStay(Lantern.Engine.Physics3D.Collision collision) => Contact(_onColliderStay, collision);
        public void OnCollisionExit(Lantern.Engine.Physics3D.Collision collision) => Contact(_onColliderExit, collision);
        public void OnTriggerEnter(Lantern.Engine.Physics3D.Collider other) => Contact(_onTriggerEnter, other);
        public void OnTriggerStay(Lantern.Engine.Physics3D.Collider other) => Contact(_onTriggerStay, other);
        public void OnTriggerExit(Lantern.Engine.Physics3D.Collider other) => Contact(_onTriggerExit, other);

        public void OnCollisionEnter2D(Collision2D collision) => Contact(_onColliderEnter2D, collision);
        public void OnCollisionStay2D(Collision2D collision) => Contact(_onColliderStay2D, collision);
        public void OnCollisionExit2D(Collision2D collision) => Contact(_onColliderExit2D, collision);
        public void OnTriggerEnter2D(Collider2D other) => Contact(_onTriggerEnter2D, other);
        public void OnTriggerStay2D(Collider2D other) => Contact(_onTriggerStay2D, other);
        public void OnTriggerExit2D(Collider2D other) => Contact(_onTriggerExit2D, other);

        /// <summary>A particle of a particle system hit this object.</summary>
        public void OnParticleCollision(SceneObject other) => Contact(_onParticle, other);

        /// <summary>The animation-event entry: calls the table's function <paramref name="funName"/>.</summary>
        public void OnAnimationEvent(string funName) => CallByName(funName);

        public void lua_call_fun(string funName) => CallByName(funName);

        // An event names either one of the two entries (the function in its string) or a function of the table itself.
        bool Lantern.Engine.Animation.IAnimationEventReceiver.ReceiveAnimationEvent(Lantern.Engine.Animation.AnimationEvent e)
        {
            // An event with function OnAnimationEvent and string "Hit" calls Hit on the table.
            // These two names count as handled even if the table has no such function.
            if (e.FunctionName is nameof(OnAnimationEvent) or nameof(lua_call_fun))
            {
                CallByName(e.StringParameter);
                return true;
            }
            if (table == null || appQuitting || table[e.FunctionName] is not LuaFunction f) return false;
            using (f) f.Call(table);
            return true;
        }

        /// <summary>
        /// Passes the arguments exactly as given, without the table as self; InvokeLuaFunction puts
        /// the table first. The result is an empty array, not null, when there is no table or
        /// function, on quitting, or after an error, which is logged.
        /// </summary>
        public object[] InvokeLuaMethod(string methodName, params object[] args)
        {
            if (table == null || appQuitting) return Array.Empty<object>();
            try
            {
                if (table[methodName] is not LuaFunction f) return Array.Empty<object>();
                using (f) return f.Call(args ?? Array.Empty<object>()) ?? Array.Empty<object>();
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                return Array.Empty<object>();
            }
        }

        public object[] InvokeLuaFunction(string methodName) => table == null ? Array.Empty<object>() : InvokeLuaMethod(methodName, table);

        public object[] InvokeLuaFunction(string methodName, string args) => table == null ? Array.Empty<object>() : InvokeLuaMethod(methodName, table, args);

        /// <summary>Loads the script again into a fresh table; the initialisation functions are not called again.</summary>
        public void Reload()
        {
            // The cached functions belong to the old table and must go with it. The state bits are
            // kept, so an awake component sends events to the new table straight away. If loading
            // fails, table stays null and the component is inert.
            ClearCallbacks();
            table?.Dispose();
            table = null;
            LoadLua();
        }

        private void LoadLua()
        {
            LuaTable? loaded = null;
            try
            {
                var env = LuaEnv.Shared;
                var values = savedValues;
                var bytes = LuaManager.Instance.LoadScript(luaFilename);
                // Covers both a null and an empty result.
                if (bytes is not { Length: > 0 }) throw new InvalidOperationException("no script asset for " + luaFilename);
                env.NoteScript(luaFilename, luaFilename, LuaManager.updateScriptPath(luaFilename));
                var results = env.DoString(bytes, luaFilename);
                if (results.Length == 0) throw new InvalidOperationException(luaFilename + " need return table type");
                loaded = results[0] as LuaTable ?? throw new InvalidOperationException(luaFilename + " convert to table type failed");
                loaded["gameObject"] = SceneObject;
                // Keeps a value the script set itself, including false, since only nil reads as
                // null.
                if (loaded[IsgcName] == null) loaded[IsgcName] = true;
                // Saved values are used only if the script declares an args table. They overwrite
                // its defaults: with args = { speed = 1 } and a saved speed of 2.5, the script
                // sees 2.5. Null values are skipped, leaving the default in place.
                if (loaded[ArgsName] is LuaTable args)
                {
                    using (args)
                        foreach (var (name, value) in values)
                            if (value != null && name != IsgcName) args[name] = value;
                }
                // Assigned only once the table is fully prepared, so an earlier failure leaves the
                // component without a table instead of with a half-filled one.
                table = loaded;
                _env = env;
                CacheCallbacks(loaded);
            }
            catch (Exception e)
            {
                // A null field means the new table was never handed over, so it is released here;
                // otherwise OnDestroy or Reload disposes it.
                if (table == null) loaded?.Dispose();
                Log.Error("Exception : " + e.Message + "\n" + e.StackTrace);
            }
        }

        /// <summary>
        /// The names are fixed by the scripts, and the place of 2D differs: OnColliderEnterAction2D
        /// but OnTriggerEnter2DAction. A function the script puts in the table later is not seen
        /// until Reload.
        /// </summary>
        private void CacheCallbacks(LuaTable t)
        {
            _onColliderEnter = Fn(t, "OnColliderEnterAction");
            _onColliderStay = Fn(t, "OnColliderStayAction");
            _onColliderExit = Fn(t, "OnColliderExitAction");
            _onTriggerEnter = Fn(t, "OnTriggerEnterAction");
            _onTriggerStay = Fn(t, "OnTriggerStayAction");
            _onTriggerExit = Fn(t, "OnTriggerExitAction");
            _onColliderEnter2D = Fn(t, "OnColliderEnterAction2D");
            _onColliderStay2D = Fn(t, "OnColliderStayAction2D");
            _onColliderExit2D = Fn(t, "OnColliderExitAction2D");
            _onTriggerEnter2D = Fn(t, "OnTriggerEnter2DAction");
            _onTriggerStay2D = Fn(t, "OnTriggerStay2DAction");
            _onTriggerExit2D = Fn(t, "OnTriggerExit2DAction");
            _onParticle = Fn(t, "OnParticleAction");
            _awake = Fn(t, "Awake");
            _onEnable = Fn(t, "OnEnable");
            _start = Fn(t, "Start");
            _update = Fn(t, "Update");
            _onDisable = Fn(t, "OnDisable");
        }

        private void ClearCallbacks()
        {
            foreach (var f in new[]
                     {
                         _onColliderEnter, _onColliderStay, _onColliderExit, _onTriggerEnter, _onTriggerStay, _onTriggerExit,
                         _onColliderEnter2D, _onColliderStay2D, _onColliderExit2D, _onTriggerEnter2D, _onTriggerStay2D, _onTriggerExit2D,
                         _onParticle, _awake, _onEnable, _start, _update, _onDisable,
                     })
                f?.Dispose();
            // Cleared after disposal so that no event can call a released function.
            _onColliderEnter = _onColliderStay = _onColliderExit = _onTriggerEnter = _onTriggerStay = _onTriggerExit = null;
            _onColliderEnter2D = _onColliderStay2D = _onColliderExit2D = _onTriggerEnter2D = _onTriggerStay2D = _onTriggerExit2D = null;
            _onParticle = _awake = _onEnable = _start = _update = _onDisable = null;
        }

        private static LuaFunction? Fn(LuaTable t, string name) => t[name] as LuaFunction;

        private System.Collections.IEnumerator DeferredInitAtEndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            if (!appQuitting) DeferredInit();
        }

        /// <summary>
        /// Runs the script's three start functions in order and sets the bits last, so contact
        /// events raised during these calls are still dropped. The bits become 2 + 4 + 8 = 14.
        /// </summary>
        private void DeferredInit()
        {
            Call(_awake);
            Call(_onEnable);
            Call(_start);
            state |= (1 << stateAwake) | (1 << stateStart) | (1 << stateEnable);
        }

        private bool Has(int bit) => (state & (1 << bit)) != 0;

        private void Call(LuaFunction? f)
        {
            // Leaves out the awake check that Contact has, because DeferredInit calls through here
            // before the bit is set.
            if (f == null || appQuitting || table == null) return;
            // The environment the table came from: a later shared one has other registry references.
            if (_env != null) ScriptSelfCall.Call(_env, f, table);
        }

        private void Contact(LuaFunction? f, object arg)
        {
            if (f == null || appQuitting || table == null || !Has(stateAwake)) return;
            f.Call(table, arg);
        }

        private void CallByName(string name)
        {
            if (table == null || appQuitting || string.IsNullOrEmpty(name)) return;
            if (table[name] is not LuaFunction f) return;
            // The lookup creates a new function reference at each call, so it is disposed here,
            // unlike the cached ones.
            using (f) f.Call(table);
        }

        /// <summary>
        /// Falls back to the current world when the component has none of its own.
        /// </summary>
        private EngineLog Log => (World ?? World.RequireCurrent()).Log;
    }
}
