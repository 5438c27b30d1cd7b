using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// A start that cannot go on by itself (content that cannot be repaired, an extraction that cannot write, no
    /// packaged content): the reason is logged and handed to the host, which shows it on screen and, in a run
    /// without a player, ends the process with a failure code. <see cref="Retry"/>, when set, tries the failed step again.
    /// </summary>
    public sealed class StartupFailure
    {
        private static readonly ConditionalWeakTable<World, StartupFailure> _stopped = new();

        private StartupFailure(string reason, Action? retry)
        {
            Reason = reason;
            Retry = retry;
        }

        /// <summary>What the player is told, in their language, with the technical cause on a second line.</summary>
        public string Reason { get; }

        /// <summary>Tries the failed step again; null when only a new start can help.</summary>
        public Action? Retry { get; }

        /// <summary>Raised on the main thread when a start stops; the host shows it.</summary>
        public static event Action<World, StartupFailure>? Stopped;

        /// <summary>The failure that stopped the world's current start, or null.</summary>
        public static StartupFailure? Of(World world) => _stopped.TryGetValue(world, out var f) ? f : null;

        /// <summary>Stops the start with <paramref name="key"/> (a <see cref="LanguageInfo"/> text) and the cause.</summary>
        public static StartupFailure Stop(World world, string key, string cause, Action? retry = null)
        {
            int language = ConfigManager.Language == 0 ? 3 : ConfigManager.Language;
            var failure = new StartupFailure(LanguageInfo.GetContent(language, key) + "\n" + cause, retry);
            _stopped.AddOrUpdate(world, failure);
            world.Log.Error("[App] the start stopped: " + cause);
            Stopped?.Invoke(world, failure);
            return failure;
        }

        /// <summary>The player asked to try again: the failure is cleared and the retry runs.</summary>
        public void TryAgain(World world)
        {
            if (Retry == null) return;
            _stopped.Remove(world);
            Retry();
        }
    }
}
