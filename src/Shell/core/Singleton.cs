namespace FW
{
    /// <summary>
    /// Per-type singleton of a plain object, created by the first reader of <see cref="Instance"/> and
    /// disposed by <see cref="Release"/>.
    /// </summary>
    /// <remarks>The slot is per run, like <see cref="SingletonMono{T}"/>'s, so parallel runs do not share it.</remarks>
    public abstract class Singleton<T> : IDisposable where T : Singleton<T>, new()
    {
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public T? _Instance;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        protected bool _Disposed;

        public static T Instance => Slots._Instance ??= new T();

        public static bool HasInstance => Slots._Instance != null;

        public virtual void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        /// <summary>Disposes the current object and empties the slot; the next reader gets a fresh one.</summary>
        public virtual void Release()
        {
            var instance = Slots._Instance;
            if (instance == null) return;
            Slots._Instance = null;
            instance.Dispose();
        }

        /// <summary>Static form of <see cref="Release()"/> for callers that hold no instance.</summary>
        public static void ReleaseInstance() => Slots._Instance?.Release();

        protected virtual void Dispose(bool disposing)
        {
            if (_Disposed) return;
            _Disposed = true;
        }

        ~Singleton()
        {
            Dispose(false);
        }
    }
}
