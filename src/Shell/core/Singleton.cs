namespace FW
{
    /// <summary>
    /// Per-type singleton of a plain object, created by the first reader of <see cref="Instance"/> and
    /// disposed by <see cref="Release"/>.
    /// </summary>
    /// <remarks>The slot is per thread, like <see cref="SingletonMono{T}"/>'s, so parallel hosts do not share it.</remarks>
    public abstract class Singleton<T> : IDisposable where T : Singleton<T>, new()
    {
        [ThreadStatic] private static T? _Instance;

        protected bool _Disposed;

        public static T Instance => _Instance ??= new T();

        public static bool HasInstance => _Instance != null;

        public virtual void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        /// <summary>Disposes the current object and empties the slot; the next reader gets a fresh one.</summary>
        public virtual void Release()
        {
            var instance = _Instance;
            if (instance == null) return;
            _Instance = null;
            instance.Dispose();
        }

        /// <summary>Static form of <see cref="Release()"/> for callers that hold no instance.</summary>
        public static void ReleaseInstance() => _Instance?.Release();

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
