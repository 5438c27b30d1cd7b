using KeraLua;
using NLua;

namespace FW
{
    /// <summary>
    /// Script functions converted to host callbacks. The same live function converts to the same delegate
    /// per callback type, so a callback removed with the function that added it is found. The function is
    /// held only by the delegate: once the host drops the delegate, the function's reference is released by
    /// the environment's housekeeping and the identity entry goes with the function.
    /// </summary>
    internal sealed class ScriptCallbacks
    {
        private readonly Dictionary<(long Id, Type Type), WeakReference<Delegate>> _delegates = new();
        private readonly int _idsRef;
        private long _nextId;
        private int _pruneAt = 1024;

        public ScriptCallbacks(KeraLua.Lua state)
        {
            // function -> id, weak on the function so the table keeps nothing alive.
            state.NewTable();
            state.NewTable();
            state.PushString("k");
            state.SetField(-2, "__mode");
            state.SetMetaTable(-2);
            _idsRef = state.Ref(LuaRegistry.Index);
        }

        /// <summary>
        /// The environment whose state this serves; set, plain <see cref="Action"/> callbacks (timers, schedules,
        /// run every frame or second) and <see cref="Action{T}"/> of a string (animation events, text answers) call
        /// through the C API instead of the binding's generated delegate, which allocates its argument and result
        /// arrays on every call.
        /// </summary>
        public LuaEnv? Env { get; set; }

        public int Count => _delegates.Count;

        /// <summary>Converted delegates still reachable from the host.</summary>
        public int LiveCount => _delegates.Values.Count(w => w.TryGetTarget(out _));

        public Delegate Get(KeraLua.Lua state, ObjectTranslator translator, int index, Type delegateType)
        {
            index = state.AbsIndex(index);
            state.RawGetInteger(LuaRegistry.Index, _idsRef);
            state.PushCopy(index);
            state.RawGet(-2);
            long id;
            if (state.IsInteger(-1))
            {
                id = state.ToInteger(-1);
                state.Pop(2);
                if (_delegates.TryGetValue((id, delegateType), out var weak) && weak.TryGetTarget(out var known))
                    return known;
            }
            else
            {
                state.Pop(1);
                id = ++_nextId;
                state.PushCopy(index);
                state.PushInteger(id);
                state.RawSet(-3);
                state.Pop(1);
            }
            var function = NLuaInternals.GetFunction(translator, state, index);
            Delegate made = Env is not { } env ? NLuaInternals.MakeDelegate(delegateType, function)
                : delegateType == typeof(Action) ? new Action(new DirectAction(env, function).Invoke)
                : delegateType == typeof(Action<string>) ? new Action<string>(new DirectAction(env, function).Invoke)
                : NLuaInternals.MakeDelegate(delegateType, function);
            _delegates[(id, delegateType)] = new WeakReference<Delegate>(made);
            if (_delegates.Count > _pruneAt) Prune();
            return made;
        }

        private sealed class DirectAction(LuaEnv env, NLua.LuaFunction function)
        {
            public void Invoke() => ScriptSelfCall.Call(env, function);

            public void Invoke(string text) => ScriptSelfCall.Call(env, function, text);
        }

        private void Prune()
        {
            foreach (var (key, weak) in _delegates.ToArray())
                if (!weak.TryGetTarget(out _)) _delegates.Remove(key);
            _pruneAt = Math.Max(1024, _delegates.Count * 2);
        }
    }
}
