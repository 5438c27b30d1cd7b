using System.Collections;
using Lantern.Engine.Core;
using Lantern.Engine.Net;
using Lantern.Engine.Routines;

namespace FW
{
    /// <summary>
    /// Copies the packaged content into the writable data directory: all of it on the first start, the changed
    /// files when the application brings newer packaged content, and single missing files otherwise.
    /// </summary>
    public class ResourceExtract : ResourceBase
    {
        public const int BatchSize = 20;

        /// <summary>Progress: files handled so far, files to handle.</summary>
        public Action<int, int>? OnUpdateExtract;

        public int curExtractCount;
        public int maxExtractCount;

        /// <summary>Why the last <see cref="Extract"/> stopped before it had installed everything; null when it did not.</summary>
        public string? FailReason { get; private set; }

        /// <summary>The last extraction stopped because the device is out of space.</summary>
        public bool FailedForSpace { get; private set; }

        private readonly List<string> _temps = new();

        // With a content key set: the packaged version file's verified list, checked once per extraction.
        private SignedContentList? _packagedList;
        private string? _packagedRefusal;
        private bool _packagedChecked;

        public IEnumerator Init()
        {
            yield return ReadVersionAssets();
        }

        public bool IsNeedExtract()
        {
            if (AttachedWorld.Preferences.GetInt("isExtract", 0) != 1 || _saveVersionAssets == null) return true;
            var packaged = new ResourceVersionInfo(FirstLine(_appVersionAssets));
            ResourceVersionInfo saved;
            try
            {
                saved = new ResourceVersionInfo(FirstLine(_saveVersionAssets));
            }
            catch (FormatException e)
            {
                // A damaged saved list says nothing about what is installed: extract as on a first start.
                Log.Warning("[ResourceExtract] saved version file unusable, extracting again: " + e.Message);
                _saveVersionAssets = null;
                return true;
            }
            return packaged.IsNewVersion(saved);
        }

        public IEnumerator Extract()
        {
            Log.Info("DO EXTRACT");
            yield return Init();
            // Without a usable packaged list there is nothing to install. Failing here stops the caller's start;
            // carrying on would record an empty installation as complete and restart on the missing manifest for good.
            FailReason = null;
            FailedForSpace = false;
            string? unusable = _appVersionAssets.Count == 0 ? "the packaged content has no version file" : null;
            if (unusable == null)
            {
                try { _ = new ResourceVersionInfo(FirstLine(_appVersionAssets)); }
                catch (FormatException e) { unusable = "the packaged version file is unusable: " + e.Message; }
            }
            if (unusable != null)
            {
                // Nothing can be installed: only a new installation of the application helps.
                Fail(unusable, null);
                StartupFailure.Stop(World!, LanguageInfo.ContentDamagedKey, "[ResourceExtract] " + unusable);
                yield break;
            }
            if (!IsNeedExtract()) yield break;
            if (CheckPackagedSignature() is { } refused)
            {
                // Packaged content that is not the publisher's is never installed; only a new installation helps.
                Fail(refused, null);
                StartupFailure.Stop(World!, LanguageInfo.ContentDamagedKey, "[ResourceExtract] the packaged content is refused: " + refused);
                yield break;
            }

            RemoveStaleCopies();
            var found = new List<ResourceInfo>();
            yield return FilesToExtract(found);
            var files = found.ToArray();
            curExtractCount = 0;
            maxExtractCount = files.Length;
            FailReason = null;
            FailedForSpace = false;
            var batches = new List<RoutineHandle>();
            for (int start = 0; start < files.Length && FailReason == null; start += BatchSize)
            {
                batches.Add(StartRoutine(DoExtract(start, Math.Min(BatchSize, files.Length - start), files)));
                yield return WaitEndOfFrame.Instance;
            }
            // Wait for the batches themselves, not only the count: a batch that ended early never counts up.
            while (batches.Exists(b => b.IsRunning)) yield return WaitEndOfFrame.Instance;
            if (FailReason == null && curExtractCount < maxExtractCount)
                Fail($"only {curExtractCount} of {maxExtractCount} files were extracted", null);
            if (FailReason != null)
            {
                // Nothing half written stays behind, and the saved list is left as it was: the next try starts over.
                foreach (var temp in _temps) ContentFiles.TryDelete(temp);
                _temps.Clear();
                Log.Error("[ResourceExtract] extraction stopped: " + FailReason);
                yield break;
            }

            try
            {
                // The copies' names must be on disk before the list that names them.
                Files.FlushDirectories();
                SaveExtractedVersion();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail("cannot save the version file: " + e.Message, e);
                Log.Error("[ResourceExtract] extraction stopped: " + FailReason);
                yield break;
            }
            AttachedWorld.Preferences.SetInt("isExtract", 1);
            AttachedWorld.Preferences.Save();
        }

        // Copies cut short by a kill or a quit never count as installed; they only take space.
        private static void RemoveStaleCopies()
        {
            var root = ResourceConfig.SaveDataPath;
            if (!Directory.Exists(root)) return;
            foreach (var file in Directory.EnumerateFiles(root, "*.extract", SearchOption.AllDirectories)) ContentFiles.TryDelete(file);
        }

        private void Fail(string reason, Exception? cause)
        {
            if (FailReason != null) return;
            FailReason = reason;
            FailedForSpace = ContentFiles.IsOutOfSpace(cause);
        }

        public IEnumerator CheckFileExist()
        {
            Log.Info("[ResourceExtract] CheckFileExist ");
            var missing = new Dictionary<string, ResourceInfo>(StringComparer.Ordinal);
            if (_saveVersionAssets is { Count: > 1 })
            {
                for (int i = 1; i < _saveVersionAssets.Count; i++)
                {
                    var line = _saveVersionAssets[i].TrimEnd('\r');
                    if (line.Length == 0) continue;
                    try
                    {
                        var entry = new ResourceInfo(line);
                        if (!File.Exists(TargetPath(entry))) missing.Add(entry.Name ?? entry.FullName, entry);
                    }
                    catch (Exception e)
                    {
                        Log.Warning("saveFiles error :, " + e.Message);
                        SavePackagedVersion();
                        break;
                    }
                }
            }
            if (missing.Count > 0) yield return MoveFile(missing);
        }

        // An unreadable saved list gives way to the packaged one, saved as extraction saves it: with its signed list
        // beside it, or not at all when the packaged content does not verify.
        private void SavePackagedVersion()
        {
            if (CheckPackagedSignature() is { } refused)
            {
                Log.Error("[ResourceExtract] the packaged content is refused, the saved version file stays as it is: " + refused);
                return;
            }
            try
            {
                SaveExtractedVersion();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[ResourceExtract] cannot save the version file: " + e.Message);
            }
        }

        /// <summary>Restores the files named in <paramref name="info"/> whose packaged digest matches the saved one.</summary>
        public IEnumerator MoveFile(Dictionary<string, ResourceInfo> info)
        {
            Log.Info("[ResourceExtract] MoveFile ");
            if (CheckPackagedSignature() is { } refused)
            {
                Log.Error("[ResourceExtract] the packaged content is refused, nothing is restored: " + refused);
                yield break;
            }
            for (int i = 1; i < _appVersionAssets.Count; i++)
            {
                var line = _appVersionAssets[i].TrimEnd('\r');
                if (line.Length == 0) continue;
                var entry = new ResourceInfo(line);
                if (!info.TryGetValue(entry.Name ?? entry.FullName, out var saved) || saved.Hash != entry.Hash) continue;
                yield return CopyFromPackage(entry);
            }
        }

        internal IEnumerator DoExtract(int startIdx, int count, ResourceInfo[] files)
        {
            for (int i = startIdx; i < startIdx + count && FailReason == null; i++)
            {
                var entry = files[i];
                bool copy;
                try
                {
                    if (entry.HasDifferentOldFile())
                    {
                        var old = TargetPath(entry.OldFile!);
                        if (File.Exists(old)) File.Delete(old);
                    }
                    Directory.CreateDirectory(Path.GetDirectoryName(TargetPath(entry))!);
                    copy = !File.Exists(TargetPath(entry)) || IsDamagedBundle(entry);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Fail(entry.FullName + ": " + e.Message, e);
                    yield break;
                }
                if (copy)
                {
                    bool copied = false;
                    yield return CopyFromPackage(entry, () => copied = true);
                    if (!copied) yield break;
                }
                UpdateProgress(++curExtractCount, maxExtractCount);
            }
        }

        // The difference against the saved list, plus every bundle that is present but damaged: an extraction
        // forced by a bundle that failed to load must repair it, or each start fails the same way again.
        // Checking digests reads every present bundle, so the reading is spread over frames like the copies.
        private const long DigestBytesPerFrame = 32L * 1024 * 1024;

        private IEnumerator FilesToExtract(List<ResourceInfo> files)
        {
            ResourceInfo[] diff;
            try
            {
                diff = GetDiffFileList(_appVersionAssets, _saveVersionAssets);
            }
            catch (FormatException e) when (_saveVersionAssets != null)
            {
                Log.Warning("[ResourceExtract] saved version file unusable, extracting again: " + e.Message);
                _saveVersionAssets = null;
                diff = GetDiffFileList(_appVersionAssets, null);
            }
            files.AddRange(diff);
            var listed = new HashSet<string>(diff.Select(e => e.FullName), StringComparer.Ordinal);
            var packaged = new HashSet<string>(GetDiffFileList(_appVersionAssets, null).Select(e => e.FullName), StringComparer.Ordinal);
            // Installed bundles that the package cannot restore (they came with an update) and that are damaged are
            // evicted: the next update pass finds them missing and downloads them again.
            if (_saveVersionAssets != null)
            {
                ResourceInfo[] installed;
                try { installed = GetDiffFileList(_saveVersionAssets, null); }
                catch (FormatException) { installed = Array.Empty<ResourceInfo>(); }
                foreach (var entry in installed)
                {
                    if (packaged.Contains(entry.FullName) || !IsDamagedBundle(entry)) continue;
                    Log.Warning("[ResourceExtract] evicting the damaged bundle " + entry.FullName);
                    ContentFiles.TryDelete(TargetPath(entry));
                }
            }
            long read = 0;
            foreach (var entry in GetDiffFileList(_appVersionAssets, null))
            {
                if (listed.Contains(entry.FullName)) continue;
                if (IsDamagedBundle(entry)) files.Add(entry);
                read += Math.Max(0, entry.Size);
                if (read >= DigestBytesPerFrame)
                {
                    read = 0;
                    yield return null;
                }
            }
        }

        // A bundle's name carries the MD5 of its bytes, so a file under that name with another length or digest
        // is not that bundle. Plain files carry no digest in the name and an existing one is kept. Only a forced
        // or first extraction asks, and only for files already present.
        private static bool IsDamagedBundle(ResourceInfo entry)
        {
            if (!entry.FullName.EndsWith(".pack", StringComparison.Ordinal)) return false;
            var file = new FileInfo(TargetPath(entry));
            if (!file.Exists) return false;
            if (file.Length != entry.Size) return true;
            if (entry.Hash is not { Length: 32 } digest || !digest.All(Uri.IsHexDigit)) return false;
            try
            {
                using var stream = file.OpenRead();
                return !string.Equals(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(stream)), digest,
                    StringComparison.OrdinalIgnoreCase);
            }
            catch (IOException)
            {
                return true;
            }
        }

        internal void UpdateProgress(int current, int total) => OnUpdateExtract?.Invoke(current, total);

        // A copy goes through a temporary name: a file present under its real name is always complete,
        // because an existing target counts as installed. A failed read or write leaves the target missing and
        // stops the extraction (the caller shows why and offers to try again).
        private IEnumerator CopyFromPackage(ResourceInfo entry, Action? copied = null)
        {
            var source = Path.Combine(ResourceConfig.AppDataPath, entry.FullName);
            var target = TargetPath(entry);
            var temp = target + ".extract";
            byte[]? bytes = null;
            if (AttachedWorld.Platform == RuntimePlatform.Android)
            {
                using var request = WebRequest.Get(AssetManagerSetting.ToFileURL(source)).Send();
                yield return request;
                if (request.Result != WebRequestResult.Success || request.Bytes == null)
                {
                    Log.Error("[ResourceExtract] cannot read " + source + ": " + request.Error);
                    Fail("cannot read " + entry.FullName + ": " + request.Error, null);
                    yield break;
                }
                bytes = request.Bytes;
            }
            _temps.Add(temp);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (bytes != null) Files.Write(temp, bytes);
                else Files.CopyTo(source, temp);
                if (_packagedList != null && !_packagedList.FileMatches(entry.FullName, temp))
                    throw new IOException("its SHA-256 differs from the signed list");
                Files.Install(temp, target);
                _temps.Remove(temp);
                copied?.Invoke();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[ResourceExtract] cannot copy " + source + ": " + e.Message);
                ContentFiles.TryDelete(temp);
                _temps.Remove(temp);
                Fail(entry.FullName + ": " + e.Message, e);
            }
        }

        /// <summary>Null when the packaged content may be installed; otherwise why it is refused.</summary>
        private string? CheckPackagedSignature()
        {
            if (_packagedChecked) return _packagedRefusal;
            _packagedChecked = true;
            if (SignedContentList.ConfiguredKey() is not { } key)
            {
                SignedContentList.WarnUnverified();
                return null;
            }
            _packagedList = SignedContentList.VerifyFiles(key, Path.Combine(ResourceConfig.AppDataPath, VersionFileName), out var reason);
            if (_packagedList == null) _packagedRefusal = reason;
            return _packagedRefusal;
        }

        // A signed package installs its version file byte for byte beside its list, so that the signature still
        // holds for what is installed; the list goes first (under its pending name), then the version file.
        private void SaveExtractedVersion()
        {
            var saved = Path.Combine(ResourceConfig.SaveDataPath, VersionFileName);
            if (_packagedList == null)
            {
                SaveSignedList(saved, null, null);
                SaveVersion(saved, _appVersionAssets);
                return;
            }
            var packaged = Path.Combine(ResourceConfig.AppDataPath, VersionFileName);
            SaveSignedList(saved, File.ReadAllBytes(packaged + SignedContentList.ListSuffix), File.ReadAllBytes(packaged + SignedContentList.SignatureSuffix));
            Files.WriteDurably(saved, File.ReadAllBytes(packaged));
            CommitSignedList(saved);
        }

        private static string TargetPath(ResourceInfo entry) => Path.Combine(ResourceConfig.SaveDataPath, entry.FullName);

        private static string FirstLine(List<string> lines) => lines.Count == 0 ? "" : lines[0].TrimStart('\uFEFF').TrimEnd('\r');
    }
}
