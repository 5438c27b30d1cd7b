using System.Runtime.CompilerServices;
using Lantern.Engine.Bundles;
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// Repairs broken installed content by restarting with re-extraction, and stops the restarts when they do not
    /// help: a damaged bundle file is evicted (deleted, so the next start restores it from the package or the next
    /// update downloads it), and after two repair restarts in a row the start stops with the reason on screen
    /// instead of restarting every few seconds for good.
    /// </summary>
    public static class ContentRepair
    {
        /// <summary>Repair restarts allowed in a row before the start stops.</summary>
        public const int MaxRestartsInARow = 2;

        /// <summary>Seconds of real time after which a start that needs a repair is no longer "in a row" with the last.</summary>
        public const double InARowSeconds = 120;

        private sealed class State
        {
            public int Restarts;
            public double LastAt = double.NegativeInfinity;
            public bool Pending;
            public bool Subscribed;
        }

        private static readonly ConditionalWeakTable<World, State> _states = new();

        private static State For(World world) => _states.GetValue(world, _ => new State());

        /// <summary>Listens for damaged bundles of <paramref name="world"/> (once per world).</summary>
        public static void Watch(World world)
        {
            var state = For(world);
            if (state.Subscribed) return;
            state.Subscribed = true;
            BundleRegistry.For(world).Damaged += (path, name, reason) => OnDamaged(world, path ?? InstalledPathOf(name), reason);
        }

        /// <summary>A new application root starts: a repair asked for in the last start has happened.</summary>
        public static void StartBegan(World world) => For(world).Pending = false;

        /// <summary>Repair restarts made in a row so far in this process.</summary>
        public static int RestartsInARow(World world) => For(world).Restarts;

        /// <summary>
        /// An installed bundle that the signed list refuses is not the publisher's: it is evicted and the content
        /// repaired as for a damaged one, at once rather than when its loads time out.
        /// </summary>
        public static void Refused(World world, string path, string reason) => OnDamaged(world, path, reason);

        private static void OnDamaged(World world, string? path, string reason)
        {
            if (path != null && IsInstalledContent(path))
            {
                try
                {
                    if (File.Exists(path)) File.Delete(path);
                    world.Log.Error("[ResourceManager] damaged bundle evicted: " + path + ": " + reason);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    world.Log.Error("[ResourceManager] damaged bundle " + path + " cannot be deleted: " + e.Message);
                }
            }
            Restart(world, "damaged bundle " + (path != null ? Path.GetFileName(path) : "") + ": " + reason);
        }

        /// <summary>
        /// Makes the next start extract the packaged content again and restarts, unless this start is the third in a
        /// row to need it: then the start stops with <paramref name="reason"/>.
        /// </summary>
        public static void Restart(World world, string reason, bool isRestart = true)
        {
            var state = For(world);
            if (state.Pending) return;
            if (StartupFailure.Of(world) != null) return;
            double now = world.Time.RealTimeSinceStart;
            if (now - state.LastAt > InARowSeconds) state.Restarts = 0;
            if (state.Restarts >= MaxRestartsInARow)
            {
                StartupFailure.Stop(world, LanguageInfo.ContentDamagedKey,
                    $"{reason} (still broken after {state.Restarts} repairs)");
                return;
            }
            state.Restarts++;
            state.LastAt = now;
            state.Pending = true;
            world.Log.Warning($"[ResourceManager] restarting to repair the content ({state.Restarts} of {MaxRestartsInARow}): {reason}");
            world.Preferences.SetInt("isExtract", 0);
            world.Preferences.Save();
            AppLifecycle.Restart(isRestart);
        }

        // A bundle read whole into memory (security mode) reports its plain name: the manifest names its file.
        private static string? InstalledPathOf(string? bundleName)
        {
            if (string.IsNullOrEmpty(bundleName) || !ResourceManager.HasInstance) return null;
            var hashed = ResourceManager.Instance.manifestAssetBundleManager?.assetBundleManifest != null
                ? ResourceManager.Instance.manifestAssetBundleManager.RemapVariantName(bundleName)
                : null;
            return hashed == null ? null : Path.Combine(ResourceConfig.SaveDataPath, hashed);
        }

        private static bool IsInstalledContent(string path)
        {
            var root = Path.GetFullPath(ResourceConfig.SaveDataPath);
            var full = Path.GetFullPath(path);
            return full.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
    }
}
