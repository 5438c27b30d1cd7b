using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// The state of one run that the shell keeps in statics: the framework configuration (<see cref="FWConfigInfo"/>),
    /// the scramble key read from it, the chosen language and root URL (<see cref="ConfigManager"/>), the managers'
    /// singletons, the platform bridge, the settings (<see cref="PerRun{T}"/>) and what other layers keep beside them
    /// (<see cref="Part{T}"/>: the player's service URLs). Restarts keep it. The player enters one for its process (one
    /// per process, as on a device); a test enters its own, so tests run side by side; a world used outside any entered
    /// context gets one of its own. An entered context flows with the async flow: it survives an await that resumes on
    /// another thread and reaches the tasks and threads started from it, which a thread's current world does not.
    /// See docs/architecture.md, "Static state".
    /// </summary>
    public sealed class RunContext
    {
        private static readonly ConditionalWeakTable<World, RunContext> ByWorld = new();

        private static readonly AsyncLocal<RunContext?> Entered = new();

        [ThreadStatic] private static RunContext? _withoutWorld;

        private readonly ConcurrentDictionary<Type, object> _parts = new();

        /// <summary>Guards the framework configuration; re-entrant (a lookup loads while holding it).</summary>
        internal object ConfigLock { get; } = new();

        internal Dictionary<string, string> Config { get; } = new();

        internal bool IsConfigLoaded { get; set; }

        internal FWConfig? Asset { get; set; }

        internal Func<string, FWConfig?>? AssetLoader { get; set; }

        internal Action? Loaded { get; set; }

        internal object KeyLock { get; } = new();

        internal byte[]? ScrambleKey { get; set; }

        internal int Language { get; set; }

        internal string RootUrl { get; set; } = "";

        /// <summary>
        /// The context entered in this flow (<see cref="Enter"/>); without one, that of the world on this thread;
        /// without a world, one of this thread's own.
        /// </summary>
        public static RunContext Current
        {
            get
            {
                var entered = Entered.Value;
                if (entered != null) return entered;
                var world = World.Current;
                if (world != null) return Of(world);
                return _withoutWorld ??= new RunContext();
            }
        }

        /// <summary>The context of <paramref name="world"/>: the one entered where the world was first asked about, else its own.</summary>
        public static RunContext Of(World world)
        {
            ArgumentNullException.ThrowIfNull(world);
            return ByWorld.GetValue(world, _ => Entered.Value ?? new RunContext());
        }

        /// <summary>
        /// Makes this the context of the calling flow until disposed (the player's run). An entry made inside an
        /// async method ends when that method returns.
        /// </summary>
        public IDisposable Enter()
        {
            var previous = Entered.Value;
            Entered.Value = this;
            return new Exit(previous);
        }

        /// <summary>
        /// Enters a new context for the rest of the calling flow. For a test class's constructor: xunit runs the
        /// class's InitializeAsync, the test and the disposal in the flow of the constructor, and nothing else.
        /// </summary>
        public static RunContext EnterNew()
        {
            var context = new RunContext();
            Entered.Value = context;
            return context;
        }

        /// <summary>State of another layer kept with this context, made on first use.</summary>
        public T Part<T>() where T : class, new() => (T)_parts.GetOrAdd(typeof(T), _ => new T());

        private sealed class Exit(RunContext? previous) : IDisposable
        {
            private bool _done;

            public void Dispose()
            {
                if (_done) return;
                _done = true;
                Entered.Value = previous;
            }
        }
    }
}
