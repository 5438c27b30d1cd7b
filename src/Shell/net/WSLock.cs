namespace FW
{
    /// <summary>An asynchronous lock with one holder at a time.</summary>
    public sealed class WSLock
    {
        private readonly SemaphoreSlim _semaphore = new(1, 1);
        private readonly Task<Releaser> _ready;

        public WSLock()
        {
            _ready = Task.FromResult(new Releaser(this));
        }

        /// <summary>Completes with the releaser once the lock is free; the completed result when it is free now.</summary>
        public Task<Releaser> LockAsync()
        {
            var wait = _semaphore.WaitAsync();
            return wait.IsCompleted
                ? _ready
                : wait.ContinueWith((_, state) => new Releaser((WSLock)state!), this, CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        public readonly struct Releaser : IDisposable
        {
            private readonly WSLock? _owner;

            internal Releaser(WSLock owner) => _owner = owner;

            public void Dispose() => _owner?._semaphore.Release();
        }
    }
}
