using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// How far the world's current start has got: a start begins in the loader (or the main scene entered first),
    /// moves through named phases, and is finished once the game scripts' Init has returned. A run that ends on its
    /// own terms (a frame limit) can then tell a start that got to the game from one that was still on its way.
    /// </summary>
    public static class StartProgress
    {
        private sealed class State
        {
            public string Phase = "";
            public bool Finished;
        }

        private static readonly ConditionalWeakTable<World, State> _states = new();

        /// <summary>A new start begins (a restart begins another) in <paramref name="phase"/>.</summary>
        internal static void Begin(World world, string phase)
        {
            var state = _states.GetValue(world, _ => new State());
            state.Phase = phase;
            state.Finished = false;
        }

        /// <summary>The start under way moves on to <paramref name="phase"/>; nothing happens without one (screens shown outside a start).</summary>
        internal static void Step(World world, string phase)
        {
            if (_states.TryGetValue(world, out var state) && !state.Finished) state.Phase = phase;
        }

        /// <summary>The game scripts' Init has returned: the start is finished.</summary>
        internal static void Finish(World world)
        {
            if (!_states.TryGetValue(world, out var state)) return;
            state.Phase = "";
            state.Finished = true;
        }

        /// <summary>The phase of the start under way; null when none began or the last one finished.</summary>
        public static string? Unfinished(World world) =>
            _states.TryGetValue(world, out var state) && !state.Finished ? state.Phase : null;
    }
}
