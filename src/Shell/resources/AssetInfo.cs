using Lantern.Engine.Core;

namespace FW
{
    /// <summary>Where one asset lies: its bundle (hashed file name when the manifest knows it) and its name inside.</summary>
    public class AssetInfo
    {
        private const string AssetsPrefix = "assets/";
        private const string ToolgenPrefix = "assets/toolgen/";

        public AssetLoadType loadType = AssetLoadType.AssetBundle;
        public string name;
        public string? path;
        public Type? objType;
        public string assetBundleName;
        public string assetName;
        public bool isConfig;

        /// <param name="assetPath">The normalized, lowercased asset path, for example assets/game/ui/login/bg.png.</param>
        /// <param name="manifest">Plain bundle name → hashed file name; may be null before the manifest is loaded.</param>
        /// <param name="rules">The packing rules once loaded, else null.</param>
        public AssetInfo(string assetPath, IReadOnlyDictionary<string, string>? manifest, PackingRules? rules)
        {
            ArgumentNullException.ThrowIfNull(assetPath);
            name = assetPath;
            var ext = rules != null ? rules.ABExtention ?? "" : ".pack";
            string bundle;

            if (assetPath.Contains("toolgen", StringComparison.Ordinal))
            {
                // All core scripts share one bundle and all game scripts another.
                var rest = assetPath.ToLowerInvariant().Replace(ToolgenPrefix, "", StringComparison.Ordinal);
                int slash = rest.IndexOf('/');
                var top = slash < 0 ? rest : rest[..slash];
                bundle = (top == "corescripts" ? "game/core" : "game/scripts") + ext;
                assetName = assetPath;
            }
            else if (rules != null)
            {
                bundle = rules.GetABFilePath(assetPath).Replace(AssetsPrefix, "", StringComparison.Ordinal);
                assetName = AfterLastSlash(assetPath);
            }
            else
            {
                var q = assetPath.Replace(AssetsPrefix, "", StringComparison.Ordinal);
                int slash = q.LastIndexOf('/');
                if (slash < 0)
                {
                    // No folder, so no bundle name can be formed; the bundle lookup reports the miss.
                    Log.Error("[AssetInfo] No bundle for an asset path without a folder: " + assetPath);
                    bundle = "";
                }
                else
                {
                    bundle = q[..slash] + ext;
                }
                assetName = AfterLastSlash(q);
            }

            if (manifest != null && manifest.TryGetValue(bundle, out var hashed)) bundle = hashed;
            assetBundleName = bundle;
        }

        private static string AfterLastSlash(string text)
        {
            int slash = text.LastIndexOf('/');
            return slash < 0 ? text : text[(slash + 1)..];
        }

        public override string ToString() =>
            $"[AssetInfo] name={name}, assetBundleName={assetBundleName}, assetName={assetName}, loadType={loadType}";
    }
}
