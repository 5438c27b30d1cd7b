using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// A count per world of work under way that a frame-limited run must give real time to (sockets waiting for
    /// their server, disk flushes the updater waits for); safe from any thread, forgotten with its world.
    /// </summary>
    internal sealed class WorldCounter
    {
        private readonly ConditionalWeakTable<World, StrongBox<int>> _counts = new();

        public int Of(World world) =>
            _counts.TryGetValue(world ?? throw new ArgumentNullException(nameof(world)), out var count) ? Volatile.Read(ref count.Value) : 0;

        public void Add(World world, int delta) => Interlocked.Add(ref _counts.GetValue(world, static _ => new StrongBox<int>()).Value, delta);
    }
}
