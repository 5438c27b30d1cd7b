using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// Which bundle an asset goes into and which assets are scrambled. The content build writes the values
    /// into the object template "Assets/Game/Launcher/PackingRules.prefab"; at run time only the extension,
    /// the four packing lists and the encryption list are read.
    /// </summary>
    public class PackingRules : Component
    {
        public const string TemplatePath = "Assets/Game/Launcher/PackingRules.prefab";

        public string TargetName = "";
        public string ABExtention = ".pack";
        public string LuaExtention = ".bytes";
        public string LuaOutputFolder = "";
        public List<string> IgnorePaths = new();
        public List<string> IgnoreExtentions = new();
        public List<string> DirectlyCopyPaths = new();
        public List<string> SingleFilePackingPaths = new();
        public List<string> SingleFolderPackingPaths = new();
        public List<string> SubFolderPackingPaths = new();
        public List<string> OnlyFilesPackingPaths = new();
        public List<string> EncryptionPaths = new();

        /// <summary>Object templates the content build handles on its own; read by no runtime operation.</summary>
        public List<string> PrefabPaths = new();

        /// <summary>
        /// The bundle the rules give <paramref name="assetPath"/>, lowercased, with <see cref="ABExtention"/>.
        /// Single files first, then whole folders, then first-level subfolders, else the asset's own folder.
        /// </summary>
        public string GetABFilePath(string assetPath)
        {
            var ext = ABExtention ?? "";
            int slash = assetPath.LastIndexOf('/');
            var dir = slash < 0 ? "" : assetPath[..slash];

            foreach (var entry in SingleFilePackingPaths)
                if (!string.IsNullOrEmpty(entry) && assetPath.Equals(entry, StringComparison.OrdinalIgnoreCase))
                    return (assetPath + ext).ToLowerInvariant();

            // A plain prefix test: a sibling folder whose name begins with the entry matches too.
            foreach (var entry in SingleFolderPackingPaths)
                if (!string.IsNullOrEmpty(entry) && assetPath.StartsWith(entry, StringComparison.OrdinalIgnoreCase))
                    return (entry + ext).ToLowerInvariant();

            foreach (var entry in SubFolderPackingPaths)
            {
                if (string.IsNullOrEmpty(entry)) continue;
                if (!assetPath.StartsWith(entry, StringComparison.OrdinalIgnoreCase)) continue;
                if (dir.Equals(entry, StringComparison.OrdinalIgnoreCase)) continue;
                int from = entry.Length + 1;
                int end = from < assetPath.Length ? assetPath.IndexOf('/', from) : -1;
                if (end >= 0) return (assetPath[..end] + ext).ToLowerInvariant();
            }

            // Files of an only-files folder get their folder's bundle, which is the default anyway.
            return (dir + ext).ToLowerInvariant();
        }

        /// <summary>True when the path contains (exact case) any entry of <see cref="EncryptionPaths"/>.</summary>
        public bool CheckEncryption(string assetPath)
        {
            foreach (var entry in EncryptionPaths)
                if (!string.IsNullOrEmpty(entry) && assetPath.Contains(entry, StringComparison.Ordinal))
                    return true;
            return false;
        }
    }
}
