using KeraLua;

namespace FW
{
    /// <summary>
    /// Interrupts a script that keeps the main thread for longer than a limit (an endless loop in <c>Init</c> or a
    /// handler) with a Lua error naming the script and line, so the frame loop, the quit and the log go on.
    /// </summary>
    /// <remarks>
    /// An instruction-count hook reads the clock every <see cref="HookInstructions"/> instructions. Time counts from
    /// the start of a run of script work: a new frame, or a pause longer than a quarter of the limit between two hook
    /// calls (the scripts were idle), starts a new run. An interrupted run starts afresh, so a script that swallows
    /// the error and spins on is interrupted again after another limit.
    ///
    /// The error is never raised from this class's own code: unwinding the interpreter's stack across managed
    /// frames corrupts the runtime. The count hook only arms a one-instruction hook of the debug library whose Lua
    /// function raises it, so the unwinding runs through the interpreter alone.
    /// </remarks>
    public sealed class ScriptWatchdog
    {
        /// <summary>Configuration key: seconds a script may run without returning; 0 turns the watchdog off.</summary>
        public const string LimitKey = "ScriptWatchdogSeconds";

        /// <summary>The limit of development builds when the configuration sets none; release builds have none.</summary>
        public static readonly TimeSpan DevelopmentLimit = TimeSpan.FromSeconds(10);

        public const int HookInstructions = 10_000;

        private readonly TimeSpan _limit;
        private readonly long _limitTicks, _idleTicks;
        private readonly Func<long> _epoch;
        private readonly TimeProvider _clock;
        private readonly Action<string>? _report;
        private readonly LuaHookFunction _hook;
        private readonly KeraLua.LuaFunction _restore;
        private long _epochSeen = long.MinValue, _runStart, _lastCall, _pendingEpoch;
        private bool _pending;
        private int _arm;

        /// <param name="limit">How long one run of script work may last.</param>
        /// <param name="epoch">Changes whenever the scripts may have returned to the host in between (the frame count).</param>
        /// <param name="clock">Where time is read.</param>
        /// <param name="report">Told once per interrupted run, with the error text.</param>
        public ScriptWatchdog(TimeSpan limit, Func<long> epoch, TimeProvider? clock = null, Action<string>? report = null)
        {
            if (limit <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(limit));
            _limit = limit;
            _epoch = epoch ?? throw new ArgumentNullException(nameof(epoch));
            _clock = clock ?? TimeProvider.System;
            _report = report;
            _limitTicks = (long)(limit.TotalSeconds * _clock.TimestampFrequency);
            _idleTicks = Math.Max(1, _limitTicks / 4);
            // Native code calls this delegate: it lives as long as the watchdog.
            _hook = Hook;
            _restore = Restore;
        }

        public TimeSpan Limit => _limit;

        /// <summary>How many runs were interrupted.</summary>
        public int Interruptions { get; private set; }

        /// <summary>
        /// The limit for this build: the configured seconds when <paramref name="configured"/> holds a number (0 or
        /// less: off), otherwise <see cref="DevelopmentLimit"/> unless the build flavour is "release".
        /// </summary>
        public static TimeSpan? LimitFor(string? build, string? configured)
        {
            if (!string.IsNullOrWhiteSpace(configured))
            {
                if (double.TryParse(configured, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds))
                    return seconds > 0 ? TimeSpan.FromSeconds(seconds) : null;
            }
            return build == "release" ? null : DevelopmentLimit;
        }

        /// <summary>Watches every script that runs on <paramref name="lua"/> (and on coroutines it creates from now on).</summary>
        public void Attach(NLua.Lua lua)
        {
            var state = lua.State;
            int top = state.GetTop();
            if (state.LoadString(ArmChunk, "=watchdog") != LuaStatus.OK)
                throw new InvalidOperationException("watchdog chunk does not compile: " + state.ToString(-1));
            state.PushCFunction(_restore);
            if (state.PCall(1, 1, 0) != LuaStatus.OK)
                throw new InvalidOperationException("watchdog chunk failed: " + state.ToString(-1));
            _arm = state.Ref(LuaRegistry.Index);
            state.SetTop(top);
            state.SetHook(_hook, LuaHookMask.Count, HookInstructions);
        }

        public void Detach(NLua.Lua lua)
        {
            lua.State.SetHook(null, LuaHookMask.Disabled, 0);
            _pending = false;
        }

        // Given the restore function; returns arm(thread, message), which makes the thread's next instruction raise
        // the message unless restore (which puts the count hook back) says the interrupt is no longer wanted.
        private const string ArmChunk = """
            local restore = ...
            local sethook, error = debug.sethook, error
            return function(thread, message)
                sethook(thread, function()
                    if restore() then error(message, 0) end
                end, "", 1)
            end
            """;

        private void Hook(IntPtr luaState, IntPtr ar)
        {
            long now = _clock.GetTimestamp();
            long epoch = _epoch();
            if (epoch != _epochSeen || now - _lastCall > _idleTicks)
            {
                _epochSeen = epoch;
                _runStart = now;
            }
            _lastCall = now;
            if (now - _runStart <= _limitTicks) return;

            var state = KeraLua.Lua.FromIntPtr(luaState);
            string where = "?";
            // Filled in place: the record carries the interpreter's own pointer to the running call.
            if (state.GetInfo("Sl", ar))
            {
                var debug = LuaDebug.FromIntPtr(ar);
                where = debug.ShortSource + ":" + debug.CurrentLine;
            }
            string message = where + ": script ran longer than " + _limit.TotalSeconds + " s without returning; interrupted by the watchdog";
            Interruptions++;
            _runStart = now;
            _report?.Invoke(message);

            int top = state.GetTop();
            state.RawGetInteger(LuaRegistry.Index, _arm);
            state.PushThread();
            state.PushString(message);
            _pending = state.PCall(2, 0, 0) == LuaStatus.OK;
            state.SetTop(top);
            _pendingEpoch = epoch;
        }

        // Called by the armed hook: the count hook comes back in any case; the error is raised only while it is
        // still this run's (a thread first resumed in a later frame must not inherit it).
        private int Restore(IntPtr luaState)
        {
            var state = KeraLua.Lua.FromIntPtr(luaState);
            state.SetHook(_hook, LuaHookMask.Count, HookInstructions);
            bool raise = _pending && _pendingEpoch == _epoch();
            _pending = false;
            state.PushBoolean(raise);
            return 1;
        }
    }
}
