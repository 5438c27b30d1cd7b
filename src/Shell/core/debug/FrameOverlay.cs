/*
 * Samples frame time and main-thread allocation on each GUI pass and shows them with memory,
 * bundle and loading figures. Install creates one overlay per world and registers its Draw with
 * that world's GUI pass, which drives everything afterwards. Draw handles the toggle key, calls
 * Sample, and only when visible takes a Snapshot and lays out the window. Sample writes a ring
 * buffer of frame times that Snapshot averages and Draw unrolls for the graph, so all three depend
 * on the same index rules.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Net;

namespace FW
{
    /// <summary>
    /// A developer overlay toggled by F2: frames per second with a graph of recent frame times, the Lua and managed
    /// heaps, bytes allocated on the main thread in the last frame, draw calls, the open bundles with their
    /// reference counts, and the loads, bundle opens and web requests in flight.
    /// </summary>
    public sealed class FrameOverlay
    {
        public const string Title = "Frame";
        public const int GraphFrames = 120;
        private const int ListedBundles = 12;

        /// <summary>
        /// Keys are held weakly, so an entry does not keep its world alive even though the overlay
        /// refers back to it.
        /// </summary>
        private static readonly ConditionalWeakTable<World, FrameOverlay> Overlays = new();

        private readonly World _world;
        private readonly float[] _frameMs = new float[GraphFrames];
        private readonly float[] _graph = new float[GraphFrames];
        /// <summary>
        /// _next is the slot to write next, which is also the oldest once the ring is full; _count
        /// stops growing at GraphFrames.
        /// </summary>
        private int _next, _count;
        /// <summary>
        /// Negative means no reading has been taken yet, so the first sample has nothing to
        /// subtract from.
        /// </summary>
        private long _allocatedBefore = -1;
        private long _allocatedLastFrame;

        private FrameOverlay(World world) => _world = world;

        /// <summary>
        /// Repeated calls for one world return the same overlay. The flag set inside the factory
        /// ensures Draw is registered when the overlay is made and not again, which would sample
        /// twice per pass.
        /// </summary>
        public static FrameOverlay Install(World world)
        {
            ArgumentNullException.ThrowIfNull(world);
            bool made = false;
            var overlay = Overlays.GetValue(world, w =>
            {
                made = true;
                return new FrameOverlay(w);
            });
            if (made) DebugGuiPass.For(world).Add(overlay.Draw);
            return overlay;
        }

        public static FrameOverlay? Of(World world) => Overlays.TryGetValue(world, out var o) ? o : null;

        /// <summary>
        /// Governs drawing only; sampling continues while hidden, so the graph already has history
        /// when it opens.
        /// </summary>
        public bool Visible { get; set; }

        /// <summary>The window backend's draw calls of the last frame; none headless.</summary>
        public Func<int>? DrawCallSource { get; set; }

        public void Toggle() => Visible = !Visible;

        /// <summary>The figures as of now (the frame times and allocations are sampled once per GUI pass).</summary>
        public FrameStats Snapshot()
        {
            double meanMs = 0;
            // Writing starts at slot 0, so the first _count slots are the filled ones even before
            // the ring wraps.
            for (int i = 0; i < _count; i++) meanMs += _frameMs[i];
            meanMs = _count > 0 ? meanMs / _count : 0;
            long luaBytes = 0;
            if (LuaManager.HasInstance && LuaManager.Instance.luaEnv is { IsDisposed: false } env)
            {
                var state = env.Lua.State;
                // Lua reports its heap as whole kilobytes plus a remainder in bytes: 3 and 100
                // give 3 * 1024 + 100 = 3172.
                luaBytes = state.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + state.GarbageCollector(KeraLua.LuaGC.Countb, 0);
            }
            var bundles = new List<(string, int)>();
            int loads = 0, opens = 0;
            if (ResourceManager.HasInstance && ResourceManager.Instance.manifestAssetBundleManager is { } abm)
            {
                foreach (var (name, loaded) in abm.m_LoadedAssetBundles) bundles.Add((name, loaded.m_ReferencedCount));
                // Ordinal order keeps the rows in steady places from frame to frame, whatever the
                // culture.
                bundles.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
                loads = abm.m_InProgressOperations.Count;
                opens = abm.m_LoadAbOperations.Count;
            }
            // The rate comes from the mean time, so a mean of 20 ms gives 50 fps, while the
            // milliseconds are those of the newest sample. That sample sits just before _next;
            // adding GraphFrames - 1 keeps the index positive, so _next = 0 reads slot 119.
            return new FrameStats(
                meanMs > 0 ? 1000 / meanMs : 0,
                _count > 0 ? _frameMs[(_next + GraphFrames - 1) % GraphFrames] : 0,
                luaBytes,
                GC.GetTotalMemory(false),
                _allocatedLastFrame,
                DrawCallSource?.Invoke(),
                bundles,
                loads,
                opens,
                WebRequest.InFlightCount);
        }

        private void Sample()
        {
            _frameMs[_next] = (float)(_world.Time.UnscaledDeltaTime * 1000);
            _next = (_next + 1) % GraphFrames;
            _count = Math.Min(_count + 1, GraphFrames);
            // This is a running total for the calling thread, so the difference is meaningful only
            // if every pass samples on the same thread.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            if (_allocatedBefore >= 0) _allocatedLastFrame = allocated - _allocatedBefore;
            _allocatedBefore = allocated;
        }

        private void Draw(DebugGui gui)
        {
            // The key is read before the visibility test, or a hidden overlay could not be
            // reopened.
            if (_world.Input.GetKeyDown(Key.F2)) Toggle();
            Sample();
            if (!Visible) return;
            var stats = Snapshot();
            var screen = _world.Screen;
            if (gui.BeginWindow(Title, new RectangleF(screen.Width - 370, 10, 360, 420)))
            {
                gui.Label(string.Create(CultureInfo.InvariantCulture, $"{stats.FramesPerSecond:0.0} fps   {stats.FrameMilliseconds:0.00} ms"));
                float max = 0;
                for (int i = 0; i < GraphFrames; i++)
                {
                    // Unrolls the ring oldest first: with _next = 5, i = 0 reads slot 5 and i =
                    // 119 reads slot 4. Slots not yet written are zero and come first.
                    _graph[i] = _frameMs[(_next + i) % GraphFrames];
                    max = Math.Max(max, _graph[i]);
                }
                // The scale leaves a fifth of headroom but never drops below 25 ms (1.5 frames at
                // 60 Hz), so small jitter is not magnified: a 10 ms peak uses 25, a 30 ms peak 36.
                gui.Graph(string.Create(CultureInfo.InvariantCulture, $"frame time, max {max:0.0} ms"), _graph, Math.Max(max * 1.2f, 1f / 60 * 1000 * 1.5f), new Vector2(340, 60));
                gui.Label("Lua heap      " + Bytes(stats.LuaHeapBytes));
                gui.Label("managed heap  " + Bytes(stats.ManagedHeapBytes));
                gui.Label("allocated     " + Bytes(stats.AllocatedBytesLastFrame) + " last frame");
                gui.Label("draw calls    " + (stats.DrawCalls?.ToString(CultureInfo.InvariantCulture) ?? "-"));
                gui.Label(string.Create(CultureInfo.InvariantCulture, $"in flight     {stats.LoadsInFlight} loads, {stats.BundleOpensInFlight} opens, {stats.WebRequestsInFlight} requests"));
                gui.Label(string.Create(CultureInfo.InvariantCulture, $"bundles       {stats.Bundles.Count} open"));
                for (int i = 0; i < stats.Bundles.Count && i < ListedBundles; i++)
                    gui.Label(string.Create(CultureInfo.InvariantCulture, $"  {stats.Bundles[i].References,3}  {stats.Bundles[i].Bundle}"));
                if (stats.Bundles.Count > ListedBundles) gui.Label(string.Create(CultureInfo.InvariantCulture, $"  ... {stats.Bundles.Count - ListedBundles} more"));
            }
            // Called whatever BeginWindow returned, so the two stay paired.
            gui.EndWindow();
        }

        /// <summary>
        /// Each unit is kept until ten of the next: 10239 gives "10239 B", 10240 gives "10.0 KB".
        /// Negative counts show as a dash.
        /// </summary>
        public static string Bytes(long bytes) => bytes switch
        {
            < 0 => "-",
            < 10 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes} B"),
            < 10 * 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KB"),
            _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.0} MB"),
        };
    }
}
