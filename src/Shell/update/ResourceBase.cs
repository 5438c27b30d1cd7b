using System.Collections;
using System.Text;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// Shared work of the content components (extraction, updater, expansion file): reading the saved and
    /// packaged version files, comparing two of them and saving the newer one.
    /// </summary>
    public class ResourceBase : Component
    {
        public const string VersionFileName = "version.txt";

        private static readonly UTF8Encoding Utf8NoBom = new(false);
        private static readonly UTF8Encoding Utf8WithBom = new(true);

        /// <summary>Lines of the saved version file; null while there is none.</summary>
        public List<string>? _saveVersionAssets;

        /// <summary>Lines of the packaged version file.</summary>
        public List<string> _appVersionAssets = new();

        private bool _appVersionAssetsRead;

        /// <summary>Where content files and the version file are written; tests inject write faults here.</summary>
        public ContentFiles Files = ContentFiles.Disk;

        /// <summary>
        /// The entries of the newer list <paramref name="appFiles"/> that must be fetched, each with
        /// <see cref="ResourceInfo.OldFile"/> set where the older list has the same name. Throws
        /// <see cref="FormatException"/> when any entry is malformed; nothing is returned then.
        /// </summary>
        public ResourceInfo[] GetDiffFileList(List<string> appFiles, List<string>? saveFiles) =>
            Compare(appFiles, saveFiles, ResourceConfig.SaveDataPath);

        /// <summary>The comparison against files under <paramref name="dataDirectory"/>.</summary>
        public static ResourceInfo[] Compare(IReadOnlyList<string> appFiles, IReadOnlyList<string>? saveFiles, string dataDirectory)
        {
            ArgumentNullException.ThrowIfNull(appFiles);
            // A file that is missing is fetched even when both lists agree: it was deleted or never finished.
            return VersionListComparison.Compare(appFiles, saveFiles, dataDirectory);
        }

        /// <summary>Writes lines as a version file: each followed by LF, UTF-8 without byte-order mark.</summary>
        public void SaveVersion(string saveVersionPath, List<string> files)
        {
            var text = new StringBuilder();
            foreach (var line in files) text.Append(line).Append('\n');
            WriteReplacing(saveVersionPath, text.ToString(), Utf8NoBom);
        }

        /// <summary>Writes a version text exactly as received, as UTF-8 with a byte-order mark.</summary>
        public void SaveVersion(string saveVersionPath, string contents)
        {
            // A text that still carries its own mark would otherwise get a second one.
            if (contents.Length > 0 && contents[0] == '\uFEFF') contents = contents[1..];
            WriteReplacing(saveVersionPath, contents, Utf8WithBom);
        }

        /// <summary>
        /// Writes the signed list and signature of the version file about to be saved at <paramref name="versionFile"/>
        /// under their pending names (<see cref="CommitSignedList"/> renames them once the version file is saved);
        /// with none (no content key) removes those of an earlier version, which would no longer match.
        /// </summary>
        /// <remarks>
        /// A kill before the version file is saved leaves the old version file with its own list and signature; a kill
        /// after it leaves the new pair under the pending names, where the check of the installed list finds it.
        /// </remarks>
        protected void SaveSignedList(string versionFile, byte[]? list, byte[]? signature)
        {
            if (list != null && signature != null)
            {
                Files.WriteDurably(versionFile + SignedContentList.ListSuffix + SignedContentList.PendingSuffix, list);
                Files.WriteDurably(versionFile + SignedContentList.SignatureSuffix + SignedContentList.PendingSuffix, signature);
            }
            else
            {
                foreach (var suffix in new[] { SignedContentList.ListSuffix, SignedContentList.SignatureSuffix })
                {
                    ContentFiles.TryDelete(versionFile + suffix);
                    ContentFiles.TryDelete(versionFile + suffix + SignedContentList.PendingSuffix);
                }
            }
        }

        /// <summary>After the version file is saved: its pending list and signature take their own names.</summary>
        protected void CommitSignedList(string versionFile)
        {
            try
            {
                foreach (var suffix in new[] { SignedContentList.ListSuffix, SignedContentList.SignatureSuffix })
                {
                    var pending = versionFile + suffix + SignedContentList.PendingSuffix;
                    if (File.Exists(pending)) Files.Install(pending, versionFile + suffix);
                }
                Files.FlushDirectories();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The version file is saved and its pair verifies under the pending names: the next save renames them.
                Log.Warning("[SignedContent] the signed list stays under its pending name: " + e.Message);
            }
        }

        /// <summary>Fills <see cref="_saveVersionAssets"/> and <see cref="_appVersionAssets"/>, then waits one frame.</summary>
        public IEnumerator ReadVersionAssets()
        {
            if (_saveVersionAssets != null && _appVersionAssetsRead)
            {
                yield return null;
                yield break;
            }

            var saved = Path.Combine(ResourceConfig.SaveDataPath, VersionFileName);
            if (File.Exists(saved)) _saveVersionAssets = ReadLines(saved);

            var packaged = Path.Combine(ResourceConfig.AppDataPath, VersionFileName);
            Log.Info("[ResourceUpdater] ReadVersionAssets :" + packaged);
            // The packaged directory is a plain folder on every platform this player emulates.
            if (File.Exists(packaged))
            {
                _appVersionAssets = ReadLines(packaged);
                _appVersionAssetsRead = true;
            }
            else
            {
                Log.Error("[ResourceUpdater] ReadVersionAssets : missing " + packaged);
                _appVersionAssets = new List<string>();
            }
            yield return null;
        }

        private static List<string> ReadLines(string path) => new(File.ReadAllLines(path, Encoding.UTF8));

        // Replace through a temporary file whose data is on disk first: a crash or power cut mid-write never
        // leaves half a version file, nor a renamed one without its bytes.
        private void WriteReplacing(string path, string text, Encoding encoding)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = new List<byte>(encoding.GetPreamble());
            bytes.AddRange(encoding.GetBytes(text));
            Files.WriteDurably(path, bytes.ToArray());
        }
    }
}
