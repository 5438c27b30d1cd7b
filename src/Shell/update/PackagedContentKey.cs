using Lantern.Engine.Bundles;

namespace FW
{
    /// <summary>
    /// "ContentPublicKey" as the packaged content's own framework configuration holds it. The packaged folder is
    /// part of the installed application, so its key is the one to trust before the configuration is read: on a
    /// first start nothing is installed to read it from, and the installed configuration bundle is itself one of
    /// the files the key must check. Read straight from the packaged bundles, once per packaged version file.
    /// </summary>
    internal static class PackagedContentKey
    {
        // A cache of what packaged files say (keyed by the file's path, time and length), so per thread is enough.
        [ThreadStatic] private static Dictionary<(string Path, DateTime Written, long Length), string?>? _known;

        /// <summary>The key of the packaged content under <paramref name="packagedFolder"/>, or null when it sets none or cannot be read.</summary>
        public static string? Read(string packagedFolder)
        {
            var versionFile = new FileInfo(Path.Combine(packagedFolder, ResourceBase.VersionFileName));
            if (!versionFile.Exists) return null;
            var known = _known ??= new();
            var id = (versionFile.FullName, versionFile.LastWriteTimeUtc, versionFile.Length);
            if (!known.TryGetValue(id, out var key)) known[id] = key = ReadNow(packagedFolder, versionFile.FullName);
            return key;
        }

        private static string? ReadNow(string folder, string versionFile)
        {
            try
            {
                // The manifest is the first entry of the version file, as the bundle manager finds it.
                var entry = File.ReadLines(versionFile).Skip(1).FirstOrDefault(l => l.Trim().Length > 0);
                if (entry == null) return null;
                var manifestFile = ContentPath.Combine(folder, new ResourceInfo(entry.TrimEnd('\r')).FullName);
                var bundle = Bundle.OpenDetached(File.ReadAllBytes(manifestFile));
                var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
                bundle.Unload(false);
                if (manifest == null) return null;
                var names = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var hashed in manifest.GetAllAssetBundles()) names[ResourceInfo.GetNameWithoutHash(hashed)] = hashed;
                var info = new AssetInfo(ResourceManager.NormalizePath(FWConfigInfo.AssetPath), names, null);
                var configFile = ContentPath.Combine(folder, info.assetBundleName);
                if (!File.Exists(configFile)) return null;
                var configBundle = Bundle.OpenDetached(File.ReadAllBytes(configFile));
                var config = configBundle.LoadAsset<FWConfig>(info.assetName);
                configBundle.Unload(false);
                var value = config?.FWConfigData.FirstOrDefault(d => d != null && d.key == SignedContentList.PublicKeySetting)?.value;
                return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or BundleFormatException or ArgumentException)
            {
                Lantern.Engine.Core.Log.Warning("[SignedContent] cannot read the packaged configuration's content key: " + e.Message);
                return null;
            }
        }
    }
}
