using Lantern.Engine.Bundles;
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// The built-in resources the player ships: the content build packs the game's "Assets/Resources" folder into
    /// <see cref="FileName"/> beside the packaged bundles (never listed in the version file, so it is neither
    /// extracted nor patched), and the player adds it to the engine's built-in resource store at start-up. Paths
    /// inside are relative to that folder, as <c>LoadResourceAsync</c> and operation handles ask for them.
    /// </summary>
    public static class BuiltinResourceFile
    {
        public const string FileName = "resources.bundle";

        /// <summary>The file for <paramref name="world"/>'s platform in its packaged data directory.</summary>
        public static string PathFor(World world) =>
            Path.Combine(world.Paths.PackagedDataPath, ResourceConfig.TargetNameFor(world.Platform), FileName);

        /// <summary>
        /// Adds the packaged built-in resources to <paramref name="world"/>'s store; returns how many it holds (0 when
        /// the game ships none). A file that cannot be read or is no bundle is logged as an error and adds nothing.
        /// </summary>
        public static int Install(World world)
        {
            ArgumentNullException.ThrowIfNull(world);
            string path = PathFor(world);
            if (!File.Exists(path)) return 0;
            Bundle bundle;
            try
            {
                bundle = Bundle.OpenDetached(File.ReadAllBytes(path), world);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException)
            {
                world.Log.Error("[BuiltinResources] cannot read " + path + ": " + e.Message);
                return 0;
            }
            BuiltinResources.For(world).AddBundle(bundle);
            int count = bundle.GetAllAssetNames().Length;
            world.Log.Info("[BuiltinResources] " + count + " built-in resources from " + path);
            return count;
        }
    }
}
