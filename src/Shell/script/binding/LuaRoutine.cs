using System.Collections;
using KeraLua;
using Lantern.Engine.Routines;

namespace FW
{
    /// <summary>
    /// A script function or coroutine run as a frame routine. Each step resumes the coroutine; what it yields
    /// is the step's wait: nothing (next frame), a number of seconds, a host wait or routine, or another script
    /// function or coroutine (run as a nested routine). An error ends this routine only and is logged with
    /// the script's traceback.
    /// </summary>
    public sealed class LuaRoutine : IEnumerator, IDisposable
    {
        private readonly ScriptBinding _binding;
        private KeraLua.Lua? _thread;
        private int _threadRef;
        private bool _started;

        private LuaRoutine(ScriptBinding binding, KeraLua.Lua state)
        {
            _binding = binding;
            // The coroutine is on top of the stack; the reference keeps it alive while the routine runs.
            _thread = state.ToThread(-1);
            _threadRef = state.Ref(LuaRegistry.Index);
        }

        internal static LuaRoutine FromFunction(ScriptBinding binding, KeraLua.Lua state, int index)
        {
            index = state.AbsIndex(index);
            var thread = state.NewThread();
            state.PushCopy(index);
            state.XMove(thread, 1);
            return new LuaRoutine(binding, state);
        }

        internal static LuaRoutine FromThread(ScriptBinding binding, KeraLua.Lua state, int index)
        {
            state.PushCopy(index);
            var routine = new LuaRoutine(binding, state);
            routine._started = routine._thread!.Status == LuaStatus.Yield;
            return routine;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var thread = _thread;
            Current = null;
            if (thread == null || _binding.IsDisposed) return false;
            if (!_started && thread.Status == LuaStatus.OK && thread.GetTop() == 0)
            {
                Fail("the coroutine has already finished");
                return false;
            }
            _started = true;
            var status = thread.Resume(null, 0, out int results);
            if (status == LuaStatus.Yield)
            {
                Current = results > 0 ? Wait(thread, thread.GetTop() - results + 1) : null;
                thread.SetTop(0);
                return true;
            }
            if (status == LuaStatus.OK)
            {
                Dispose();
                return false;
            }
            string message = thread.ToString(-1, false) ?? "error object is not a string";
            if (!message.Contains("\nstack traceback:", StringComparison.Ordinal))
            {
                thread.Traceback(thread, message, 0);
                message = thread.ToString(-1, false) ?? message;
            }
            Fail(_binding.NameScripts?.Invoke(message) ?? message);
            return false;
        }

        private object? Wait(KeraLua.Lua thread, int index)
        {
            switch (thread.Type(index))
            {
                case LuaType.Number:
                    return new WaitSeconds(thread.ToNumber(index));
                case LuaType.Function:
                    return FromFunction(_binding, thread, index);
                case LuaType.Thread:
                    return FromThread(_binding, thread, index);
                case LuaType.Nil:
                    return null;
                default:
                    return NLuaInternals.GetObject(_binding.Translator, thread, index);
            }
        }

        private void Fail(string message)
        {
            Dispose();
            var log = Lantern.Engine.Core.World.Current?.Log;
            if (log != null) log.Error("[LuaRoutine] " + message);
            _binding.ScriptError?.Invoke(message);
        }

        public void Reset() => throw new NotSupportedException("a script routine cannot restart");

        public void Dispose()
        {
            if (_thread == null) return;
            _thread = null;
            if (!_binding.IsDisposed) _binding.Lua.State.Unref(LuaRegistry.Index, _threadRef);
            _threadRef = 0;
        }
    }
}
