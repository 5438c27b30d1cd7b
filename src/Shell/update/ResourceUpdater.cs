using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Lantern.Engine.Core;
using Lantern.Engine.Net;
using Lantern.Engine.Routines;

namespace FW
{
    /// <summary>
    /// Brings the content in the writable data directory up to the version the content server announces: asks the
    /// login-info endpoint where the server is, decides between nothing, the new-version path and a content update,
    /// downloads the changed files one at a time, removes superseded ones and saves the server's version file.
    /// </summary>
    public partial class ResourceUpdater : ResourceBase
    {
        public const string NetworkErrorKey = "请检查网络,并重新进入游戏!";

        /// <summary>A download lands under this suffix first; only a checked file is renamed to its real name.</summary>
        public const string StagingSuffix = ".download";

        /// <summary>Download progress in bytes: received so far in this pass, bytes of this pass.</summary>
        public Action<long, long>? OnUpdateProgress;

        /// <summary>A failure to show to the player.</summary>
        public Action<string>? OnError;

        /// <summary>The download was not completed after the retry passes.</summary>
        public Action? OnUpdateFail;

        public ResourceInfo[] _diffFiles = Array.Empty<ResourceInfo>();
        public List<string> _updateVersionAssets = new();
        public string _updateVersion = "";
        public string _cdnUrl = "";
        public long _totalSize;
        public bool _isForceUpdate;
        public Dictionary<string, long> _downloadSizeDict = new(StringComparer.Ordinal);
        public List<string> _oldFileList = new();
        public int checkCount;
        public bool _updateComplete;
        public string _loginList = "";

        // Only a version text that arrived whole is ever saved: one from a failed request may be cut short, and
        // without a check there is none (saving it would wipe the list of the installed content).
        private bool _updateVersionReceived;

        // The version file of this update was saved by some pass: the outer passes have nothing left to do.
        private bool _finished;
        private Dictionary<string, string> _configMd5 = new(StringComparer.Ordinal);

        // With a content key set: the server version file's verified list, and the files it came in (installed
        // beside the version file so that the bundle manager can check what it loads).
        private SignedContentList? _signedList;
        private byte[]? _signedListBytes;
        private byte[]? _signatureBytes;

        /// <summary>
        /// Seconds of real time without a newly received byte after which a content file or version file download is
        /// given up: a file counts as failed (and is retried by the next pass), a version file as a failed request.
        /// </summary>
        public float DownloadStallTimeout = 30f;

        /// <summary>
        /// Most content files a download pass keeps in flight. 1 (the default): one after another. With more, each
        /// file is still staged, checked and counted on its own, files are installed in list order, and the version
        /// file is saved only after all of them. The framework configuration value "DownloadConcurrency" overrides it.
        /// </summary>
        public int DownloadConcurrency = 1;

        /// <summary>
        /// Checked downloads wait under their staging names until this many bytes (or <see cref="StagedBatchFiles"/>
        /// files, or <see cref="StagedBatchSeconds"/> of real time) are ready; then their data is put on the disk in
        /// one batch and they are renamed into place. One flush per batch instead of one per file.
        /// </summary>
        public long StagedBatchBytes = 2L * 1024 * 1024;

        public int StagedBatchFiles = 64;

        public double StagedBatchSeconds = 1.0;

        /// <summary>
        /// Most bytes of a text answer (login info, version file, configuration list); a longer one is a failed
        /// request. The framework configuration value "MaxTextBytes" overrides it.
        /// </summary>
        public long MaxTextBytes = 16L * 1024 * 1024;

        /// <summary>The last pass stopped because the device is out of space (the installed content is kept).</summary>
        public bool FailedForSpace { get; private set; }

        /// <summary>
        /// The last check or pass failed because the server's content did not verify against the publisher's
        /// signature (a refused version file, or a file whose SHA-256 differs from the signed list): the installed
        /// content is kept, and the notice says the content was rejected rather than blaming the network.
        /// </summary>
        public bool FailedForRejectedContent { get; private set; }

        // A file of the running pass arrived whole but differs from the signed list.
        private bool _passRejectedAFile;

        public long TotalSize => _totalSize;

        public bool IsForceUpdate => _isForceUpdate;

        public bool IsUpdateComplete => _updateComplete;

        /// <summary>
        /// The last check installed a new list without a download and files changed with it (superseded ones are
        /// deleted): what was loaded from the old list no longer names the installed files.
        /// </summary>
        internal bool ReplacedFilesInPlace { get; private set; }

        /// <summary>Makes sure <see cref="ConfigManager.ServerBaseInfo"/> holds a login-info response.</summary>
        public IEnumerator FetchLoginInfo()
        {
            if (ConfigManager.HasInstance && HasLoginInfo(ConfigManager.Instance.ServerBaseInfo)) yield break;

            ConfigManager.Language = 3;
            string build = FWConfigInfo.GetValue("Build");
            _loginList = FWConfigInfo.GetValue("RootUrl");
            string platformCode = "kopawind";
            if (build == "beta") _loginList = FWConfigInfo.GetValue("BetatUrl");
            else if (build == "release") platformCode = "CN";
            string buildValue = build is "sec" or "dev" ? "dev" : build;

            string url = _loginList + "center/loginUrl?pf=" + platformCode + "&gv=" + buildValue
                         + AdvanceParameter()
                         + "&platform=" + ResourceConfig.TargetName + "&v=" + AttachedWorld.ApplicationVersion;
            Log.Info("[ResourceUpdater] FetchLoginInfo URL:" + url);

            if (ServiceUrlProblem(url) is { } refused)
            {
                Log.Error("[ResourceUpdater] login info URL refused: " + refused);
                OnError?.Invoke(NetworkErrorText());
                yield break;
            }
            using var request = TextRequest(url);
            request.Timeout = 3;
            yield return request.Send();

            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Warning("[ResourceUpdater] FetchLoginInfo error:" + request.Error);
                OnError?.Invoke(NetworkErrorText());
                yield break;
            }

            Log.Info("[ResourceUpdater] FetchLoginInfo downloadProgress:" + request.DownloadProgress.ToString(CultureInfo.InvariantCulture));
            ServerBaseInfo? info = null;
            try
            {
                info = ServerBaseInfo.FromJson(request.Text ?? "");
            }
            catch (JsonException e)
            {
                Log.Warning("[ResourceUpdater] FetchLoginInfo answer is not a login info: " + e.Message);
            }
            if (info != null && !string.IsNullOrEmpty(info.url)) ConfigManager.Instance.ServerBaseInfo = info;
            else OnError?.Invoke(NetworkErrorText());
        }

        /// <summary>Decides between nothing to do, the new-version path (<see cref="IsForceUpdate"/>) and a content update (<see cref="TotalSize"/> &gt; 0).</summary>
        public IEnumerator CheckUpdate()
        {
            SdkManager.Instance.GameDataReport("UPDATE_RES_URL", "123 ", "{} ");
            Log.Info("[ResourceUpdater] CheckUpdate");
            ReplacedFilesInPlace = false;
            FailedForRejectedContent = false;
            yield return FetchLoginInfo();

            if (!ConfigManager.HasInstance)
            {
                Log.Info("[ResourceUpdater] ConfigManager.Instance is null!");
                yield break;
            }
            var info = ConfigManager.Instance.ServerBaseInfo;
            if (!HasLoginInfo(info))
            {
                Log.Info("[ResourceUpdater] ServerBaseInfo is null!");
                yield break;
            }

            _cdnUrl = info!.ResCdnUrl;
            Log.Info("[ResourceUpdater] _cdnUrl :" + _cdnUrl);
            if (ServiceUrlProblem(_cdnUrl) is { } refused)
            {
                Log.Error("[ResourceUpdater] content base URL refused: " + refused);
                _cdnUrl = "";
                OnError?.Invoke(NetworkErrorText());
                yield break;
            }

            if (info.shen == 1)
            {
                _isForceUpdate = false;
                _totalSize = 0;
                yield break;
            }
            if (FWConfigInfo.GetValue("LoadSDK") == "0") yield break;

            if (string.IsNullOrEmpty(info.apkBaseVersion))
            {
                // An answer without the field sets no application limit; it must not block every update.
                Log.Warning("[ResourceUpdater] the login info has no apkBaseVersion: no application limit");
            }
            else if (info.apkBaseVersion != "0")
            {
                ResourceVersionInfo required;
                try
                {
                    required = new ResourceVersionInfo(info.apkBaseVersion ?? "");
                }
                catch (FormatException e)
                {
                    // The server's answer is outside input: an unreadable limit must not end the flow with an exception.
                    Log.Error("[ResourceUpdater] apkBaseVersion, " + e.Message);
                    OnError?.Invoke(NetworkErrorText());
                    yield break;
                }
                var app = new ResourceVersionInfo(AttachedWorld.ApplicationVersion);
                if (app.Major < required.Major || (app.Major == required.Major && app.Minor < required.Minor))
                {
                    _isForceUpdate = true;
                    yield break;
                }
            }

            yield return ReadVersionAssets();

            Log.Info("[ResourceUpdater] VersionUrl---->:" + info.VersionUrl);
            string text = "";
            byte[]? versionBytes = null;
            using (var request = TextRequest(info.VersionUrl))
            {
                request.Send();
                yield return AbortWhenStalled(request, () => null);
                _updateVersionReceived = !request.IsNetworkError && !request.IsHttpError && request.Result == WebRequestResult.Success;
                Log.Info("[ResourceUpdater] VersionText downloadProgress:" + request.DownloadProgress.ToString(CultureInfo.InvariantCulture));
                if (_updateVersionReceived)
                {
                    text = request.Text ?? "";
                    versionBytes = request.Bytes;
                }
                else
                {
                    // A cut or refused text is not a version file: nothing of it is compared or installed.
                    Log.Warning("[ResourceUpdater] VersionUrl error:" + request.Error);
                    OnError?.Invoke(NetworkErrorText());
                }
            }

            _updateVersion = text;
            _updateVersionAssets = new List<string>(text.Split('\n'));
            _totalSize = 0;
            _diffFiles = Array.Empty<ResourceInfo>();
            if (!_updateVersionReceived) yield break;

            _signedList = null;
            if (SignedContentList.ConfiguredKey() is { } publicKey)
            {
                byte[]? list = null, signature = null;
                yield return FetchSignedFile(info.VersionUrl + SignedContentList.ListSuffix, b => list = b);
                yield return FetchSignedFile(info.VersionUrl + SignedContentList.SignatureSuffix, b => signature = b);
                var verified = SignedContentList.Verify(publicKey, versionBytes, list, signature, out var reason);
                if (verified != null && IsOlderThanInstalled(verified.Version) is { } installed)
                {
                    // A correctly signed but older list is a replay: it would bring back content the publisher replaced.
                    reason = "its content version " + verified.Version + " is older than the installed " + installed;
                    verified = null;
                }
                if (verified == null)
                {
                    // Nothing of an unsigned list is compared or installed; the installed content stays as it is.
                    Log.Error("[ResourceUpdater] the server version file is refused: " + reason);
                    _updateVersionReceived = false;
                    _updateComplete = false;
                    FailedForRejectedContent = true;
                    OnUpdateFail?.Invoke();
                    yield break;
                }
                _signedList = verified;
                _signedListBytes = list;
                _signatureBytes = signature;
            }
            else
            {
                SignedContentList.WarnUnverified();
            }
            ResourceInfo[] changed;
            try
            {
                // The version line must parse before anything of the list is installed.
                _ = new ResourceVersionInfo(_updateVersionAssets[0].TrimStart('\uFEFF').TrimEnd('\r'));
                changed = GetDiffFileList(_updateVersionAssets, _saveVersionAssets);
                _diffFiles = GetUpDataFileList(changed);
                _totalSize = SumOfSizes(_diffFiles);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                Log.Info("FileList, " + e.Message);
                _updateVersionReceived = false;
                _diffFiles = Array.Empty<ResourceInfo>();
                _totalSize = 0;
                yield break;
            }

            // Nothing to download but the list differs from the saved one (files already in place, files of 0 bytes,
            // or only the version line): install it now, without asking, so the saved list names what is installed.
            if (_totalSize == 0 && (changed.Length > 0 || !SameLines(_updateVersionAssets, _saveVersionAssets)))
            {
                Log.Info("[ResourceUpdater] the new version needs no download; saving its version file");
                yield return StartUpdate();
                _totalSize = 0;
                ReplacedFilesInPlace = _updateComplete && _finished && changed.Length > 0;
            }
        }

        private static bool SameLines(List<string> a, List<string>? b)
        {
            if (b == null) return false;
            static IEnumerable<string> Normal(List<string> lines) =>
                lines.Select((l, i) => (i == 0 ? l.TrimStart('\uFEFF') : l).TrimEnd('\r')).Where(l => l.Length > 0);
            return Normal(a).SequenceEqual(Normal(b), StringComparer.Ordinal);
        }

        /// <summary>
        /// The entries of a comparison result that must really be downloaded. An entry whose file is present with
        /// the listed size and digest (a finished download of an interrupted update, a file left by an earlier
        /// installation) is not fetched again; its old file goes on the deletion list. A present file with other
        /// content (a changed plain file) is downloaded: what is installed is compared, whatever the file's kind.
        /// </summary>
        public ResourceInfo[] GetUpDataFileList(ResourceInfo[] diffFiles)
        {
            var result = new List<ResourceInfo>();
            foreach (var entry in diffFiles)
            {
                if (IsInstalled(entry))
                {
                    if (entry.OldFile != null) AddOldFile(DataPath(entry.OldFile.FullName));
                }
                else
                {
                    result.Add(entry);
                }
            }
            return result.ToArray();
        }

        private bool IsInstalled(ResourceInfo entry)
        {
            var file = new FileInfo(DataPath(entry.FullName));
            return file.Exists && file.Length == entry.Size && HasDigest(file.FullName, entry.Hash) && IsSigned(entry, file.FullName);
        }

        /// <summary>
        /// Downloads <see cref="_diffFiles"/> one after another, retries missing bytes, saves the version file and
        /// then deletes superseded files. The version file is saved only when every file it names is in place, and
        /// before anything it no longer names is deleted, so the saved list never names a missing file.
        /// </summary>
        public IEnumerator StartUpdate()
        {
            SdkManager.Instance.GameDataReport("UPDATE_START", " 123", " {}");
            _passRejectedAFile = false;
            if (checkCount == 0)
            {
                FailedForSpace = false;
                FailedForRejectedContent = false;
                ForgetStaged();
                RemoveStaleStaging();
            }
            _updateComplete = true;
            int concurrency = Concurrency();
            if (concurrency <= 1)
            {
                foreach (var entry in _diffFiles.ToArray())
                {
                    yield return DoUpdate(_cdnUrl, entry, Stage);
                    AdvanceStaging();
                    if (FailedForSpace) break;
                }
            }
            else
            {
                yield return DownloadConcurrently(_diffFiles.ToArray(), concurrency);
            }
            // Every verified file of the pass is installed before the completion check looks at what arrived.
            yield return InstallStaged();
            if (FailedForSpace)
            {
                // Retrying cannot help until space is freed; the installed content stays as it is.
                _updateComplete = false;
                OnUpdateFail?.Invoke();
                yield break;
            }

            yield return CheckUpdateFinish();
            // An inner retry pass has done the rest (saved, deleted, or reported the failure).
            if (checkCount > 0 || !_updateComplete || _finished) yield break;
            if (!_updateVersionReceived) yield break;
            try
            {
                Files.FlushDirectories();
                var saved = Path.Combine(ResourceConfig.SaveDataPath, VersionFileName);
                SaveSignedList(saved, _signedList != null ? _signedListBytes : null, _signatureBytes);
                SaveVersion(saved, _updateVersion);
                CommitSignedList(saved);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[ResourceUpdater] cannot save the version file: " + e.Message);
                FailedForSpace = ContentFiles.IsOutOfSpace(e);
                _updateComplete = false;
                OnUpdateFail?.Invoke();
                yield break;
            }
            _finished = true;
            DeleteOldFiles();
        }

        // Staging files of a pass that was killed or quit are never finished downloads: remove them.
        private void RemoveStaleStaging()
        {
            var root = ResourceConfig.SaveDataPath;
            if (!Directory.Exists(root)) return;
            foreach (var file in Directory.EnumerateFiles(root, "*" + StagingSuffix + "*", SearchOption.AllDirectories))
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(StagingSuffix, StringComparison.Ordinal)
                    || (name.EndsWith(".part", StringComparison.Ordinal) && name.Contains(StagingSuffix + ".", StringComparison.Ordinal)))
                    TryDelete(file);
            }
        }

        /// <summary>The new-version path: extract again at the next start, and open the download page.</summary>
        public IEnumerator StartForceUpdate()
        {
            AttachedWorld.Preferences.SetInt("isExtract", 0);
            AttachedWorld.Preferences.Save();
            var apkUrl = ConfigManager.HasInstance ? ConfigManager.Instance.ServerBaseInfo?.apkUrl : null;
            Log.Info("[ResourceUpdater] apkUrl:" + apkUrl);
            if (!string.IsNullOrEmpty(apkUrl)) AttachedWorld.OpenUrl(apkUrl);
            yield break;
        }

        /// <summary>Refreshes the configuration scripts in "Config" against the configuration list of the content server.</summary>
        public IEnumerator CheckCnfVerUpdate()
        {
            Log.Info("[ResourceUpdater] CheckCnfVerUpdate");
            var info = ConfigManager.HasInstance ? ConfigManager.Instance.ServerBaseInfo : null;
            if (!HasLoginInfo(info))
            {
                Log.Info("[ResourceUpdater] ServerBaseInfo is null!");
                yield break;
            }

            string text;
            using (var request = TextRequest(info!.ConfigListUrl))
            {
                if (ServiceUrlProblem(request.Url) is { } refused) Log.Error("[ResourceUpdater] " + refused);
                else yield return request.Send();
                if (request.IsNetworkError || request.IsHttpError) OnError?.Invoke(NetworkErrorText());
                text = request.Text ?? "";
            }
            Log.Info("[ResourceUpdater] CheckCnfVerUpdate:" + text);

            List<ConfigFileInfo> entries;
            try
            {
                entries = ConfigFileList.Parse(text);
            }
            catch (FormatException e)
            {
                Log.Error("[ResourceUpdater] CheckCnfVerUpdate, " + e.Message);
                yield break;
            }

            _configMd5 = new Dictionary<string, string>(StringComparer.Ordinal);
            var scheduled = new List<string>();
            foreach (var entry in entries)
            {
                _configMd5[entry.name] = entry.md5;
                var local = ConfigPath(entry.name);
                if (File.Exists(local))
                {
                    var md5 = GetMD5HashFromFile(local);
                    Log.Info(entry.name + " : " + md5);
                    if (md5 != entry.md5)
                    {
                        scheduled.Add(entry.name);
                        File.Delete(local);
                    }
                }
                else
                {
                    scheduled.Add(entry.name);
                }
            }
            foreach (var name in scheduled)
                yield return DoUpdateLuaConfig(name);
        }

        /// <summary>Downloads one configuration script and keeps it when its digest matches the configuration list.</summary>
        public IEnumerator DoUpdateLuaConfig(string fileFullName)
        {
            using var request = WebRequest.Get(_cdnUrl + fileFullName);
            request.CertificateHandler = new WebRequestCert();
            request.Send();
            while (!request.IsDone) yield return WaitPhysicsStep.Instance;

            if (request.Result != WebRequestResult.Success || request.Bytes is not { } bytes) yield break;
            if (!_configMd5.TryGetValue(fileFullName, out var listed) || Md5Hex(bytes) != listed) yield break;
            try
            {
                var target = ConfigPath(fileFullName);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var temp = target + StagingSuffix;
                Files.Write(temp, bytes);
                Files.Install(temp, target);
                Files.FlushDirectories();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Info("Don't SaveDataPath, " + e.Message);
            }
        }

        /// <summary>The lowercase hexadecimal MD5 of a file's bytes.</summary>
        public string GetMD5HashFromFile(string file)
        {
            try
            {
                // Hashing reads in large blocks itself; a stream buffer would only add a copy.
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
                return Convert.ToHexStringLower(MD5.HashData(stream));
            }
            catch (Exception e)
            {
                throw new Exception("GetMD5HashFromFile() fail,error:" + e.Message, e);
            }
        }

        /// <summary>One file's download on its own: checked, then flushed and renamed into place.</summary>
        internal IEnumerator DoUpdate(string url, ResourceInfo file)
        {
            yield return DoUpdate(url, file, Stage);
            yield return InstallStaged();
        }

        /// <summary>
        /// One file's download. A download that arrived whole stays under its staging name and goes to
        /// <paramref name="staged"/>, which installs it once it is checked (a large file already is; a small one by its
        /// batch's flush) and its data is on the disk (in a batch with others).
        /// </summary>
        private IEnumerator DoUpdate(string url, ResourceInfo file, Action<StagedFile> staged)
        {
            string name = file.Name ?? file.FullName;
            string target = DataPath(file.FullName);
            if (file.HasDifferentOldFile())
            {
                var old = DataPath(file.OldFile!.FullName);
                if (File.Exists(old)) AddOldFile(old);
            }
            if (File.Exists(target) && HasDigest(target, file.Hash) && IsSigned(file, target))
            {
                UpdateProgress(name, file.Size);
                yield break;
            }

            string staging = target + StagingSuffix;
            // A large file is hashed while it arrives; a small one by its batch's flush, off the request's path.
            // Its data reaches the disk with its batch, before the rename that installs it.
            bool checkLater = file.Size < HashedOnArrivalBytes;
            var handler = new DownloadHandlerFile(staging, Files.Create)
            {
                MaxBytes = Math.Max(file.Size, 1),
                Digest = checkLater ? null : HashAlgorithmName.MD5,
                FlushToDisk = false,
                // The staging name is already a temporary name: no second one, no second rename.
                WriteInPlace = true,
            };
            using var request = new WebRequest(url + file.FullName)
            {
                DownloadHandler = handler,
                CertificateHandler = new WebRequestCert(),
            };
            string? sendError = ServiceUrlProblem(request.Url);
            if (sendError == null)
            {
                try
                {
                    request.Send();
                }
                catch (Exception e)
                {
                    sendError = e.Message;
                }
            }
            if (sendError != null)
            {
                OnError?.Invoke(sendError);
                yield break;
            }

            long reported = 0;
            yield return AbortWhenStalled(request, () =>
            {
                long received = request.DownloadedBytes;
                if (received != reported && request.ResponseCode == 200)
                {
                    reported = Math.Min(received, file.Size);
                    UpdateProgress(name, reported);
                }
                return WaitPhysicsStep.Instance;
            });

            string? problem = request.Result != WebRequestResult.Success ? request.Error
                : request.ResponseCode != 200 ? "status " + request.ResponseCode
                : request.DownloadedBytes != file.Size ? $"{request.DownloadedBytes} of {file.Size} bytes"
                : !File.Exists(staging) ? "its staged file is missing"
                : !checkLater && !string.Equals(ReceivedMd5(handler), file.Hash, StringComparison.Ordinal) ? "wrong digest"
                : !checkLater && _signedList != null && !_signedList.FileMatches(file.FullName, staging) ? SignatureMismatch
                : null;
            if (ReferenceEquals(problem, SignatureMismatch)) _passRejectedAFile = true;
            if (problem == null)
            {
                UpdateProgress(name, file.Size);
                staged(new StagedFile(name, staging, target, file.Size, url + file.FullName, checkLater ? file : null));
                yield break;
            }

            if (ContentFiles.IsOutOfSpace(handler.WriteError)) FailedForSpace = true;
            Log.Warning("[ResourceUpdater] DoUpdate fail:" + url + file.FullName + " " + problem
                        + (FailedForSpace ? " (the device is out of space)" : ""));
            TryDelete(staging);
            // Bytes that did not become the file do not count, or the completion check would take them for a download.
            UpdateProgress(name, 0);
            yield return null;
        }

        private const string SignatureMismatch = "its SHA-256 differs from the signed list";

        internal IEnumerator CheckUpdateFinish()
        {
            if (getBytesDownloaded() == _totalSize)
            {
                checkCount = 0;
                yield break;
            }
            _updateComplete = false;
            Log.Info("[ResourceUpdater] CheckUpdateFinish == >checkCount : " + checkCount);
            if (checkCount > 2)
            {
                // The last pass fetched a file whole and still could not install it: retrying will not help.
                FailedForRejectedContent = _passRejectedAFile;
                OnUpdateFail?.Invoke();
                yield break;
            }
            checkCount += 1;
            _diffFiles = GetUpDataFileList(GetDiffFileList(_updateVersionAssets, _saveVersionAssets));
            _totalSize = SumOfSizes(_diffFiles);
            _downloadSizeDict.Clear();
            yield return StartUpdate();
            checkCount = 0;
        }

        /// <summary>
        /// Deletes the superseded files, never one that the new list names (a changed plain file keeps its path).
        /// Runs after the new version file is saved: a file that cannot be deleted is only left over.
        /// </summary>
        internal bool DeleteOldFiles()
        {
            Log.Info("--------------DeleteOldFiles-------------");
            var kept = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in _updateVersionAssets.Skip(1))
            {
                try
                {
                    if (line.TrimEnd('\r').Length > 0) kept.Add(DataPath(new ResourceInfo(line).FullName));
                }
                catch (Exception e) when (e is FormatException or ArgumentException)
                {
                }
            }
            try
            {
                foreach (var path in _oldFileList)
                    if (!kept.Contains(path) && File.Exists(path)) File.Delete(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("DeleteOldFiles Error:" + e.Message);
                return false;
            }
        }

        internal void UpdateProgress(string name, long bytesDownloaded)
        {
            _downloadSizeDict[name] = bytesDownloaded;
            OnUpdateProgress?.Invoke(getBytesDownloaded(), _totalSize);
        }

        internal long getBytesDownloaded()
        {
            long sum = 0;
            foreach (var value in _downloadSizeDict.Values) sum += value;
            return sum;
        }

        /// <summary>
        /// Waits until <paramref name="request"/> has finished, running <paramref name="step"/> before each wait (its
        /// result is the wait: null for the next frame). A request that receives nothing for
        /// <see cref="DownloadStallTimeout"/> seconds of the world's real time is aborted.
        /// </summary>
        private IEnumerator AbortWhenStalled(WebRequest request, Func<object?> step)
        {
            var time = AttachedWorld.Time;
            long seen = request.DownloadedBytes;
            double lastByte = time.RealTimeSinceStart;
            while (!request.IsDone)
            {
                if (request.DownloadedBytes != seen)
                {
                    seen = request.DownloadedBytes;
                    lastByte = time.RealTimeSinceStart;
                }
                else if (time.RealTimeSinceStart - lastByte > DownloadStallTimeout)
                {
                    Log.Warning("[ResourceUpdater] no byte for " + DownloadStallTimeout.ToString(CultureInfo.InvariantCulture) + " s, giving up " + request.Url);
                    request.Abort();
                    yield break;
                }
                yield return step();
            }
        }

        // A file the signed list does not vouch for is not installed, whatever its MD5.
        private bool IsSigned(ResourceInfo entry, string path) => _signedList == null || _signedList.FileMatches(entry.FullName, path);

        /// <summary>The installed content version when <paramref name="version"/> is older than it, else null.</summary>
        private string? IsOlderThanInstalled(string version)
        {
            var line = _saveVersionAssets is { Count: > 0 } saved ? saved[0].TrimStart('\uFEFF').TrimEnd('\r') : "";
            if (line.Length == 0) return null;
            try
            {
                var a = new ResourceVersionInfo(version);
                var b = new ResourceVersionInfo(line);
                int order = a.Major != b.Major ? a.Major.CompareTo(b.Major) : a.Minor != b.Minor ? a.Minor.CompareTo(b.Minor) : a.Revision.CompareTo(b.Revision);
                return order < 0 ? line : null;
            }
            catch (FormatException)
            {
                return null;
            }
        }

        // The signed list and signature of a version file; a missing one leaves the callback's value null.
        private IEnumerator FetchSignedFile(string url, Action<byte[]?> received)
        {
            using var request = TextRequest(url);
            if (ServiceUrlProblem(url) is { } refused)
            {
                Log.Error("[ResourceUpdater] " + refused);
                yield break;
            }
            request.Send();
            yield return AbortWhenStalled(request, () => null);
            if (request.Result == WebRequestResult.Success && !request.IsHttpError) received(request.Bytes);
            else Log.Warning("[ResourceUpdater] " + url + ": " + request.Error);
        }

        private static bool HasLoginInfo(ServerBaseInfo? info) => info != null && !string.IsNullOrEmpty(info.url);

        private static string NetworkErrorText() => LanguageInfo.GetContent(ConfigManager.Language, NetworkErrorKey);

        private static string AdvanceParameter() =>
            Directory.Exists(Path.Combine(ResourceConfig.SaveDataPath, "1")) ? "&advance=true" : "";

        private static string DataPath(string fullName) => ContentPath.Combine(ResourceConfig.SaveDataPath, fullName);

        private static string ConfigPath(string name) => ContentPath.Combine(ResourceConfig.SaveDataPath, "Config/" + name + ".lua");

        private void AddOldFile(string path)
        {
            if (!_oldFileList.Contains(path)) _oldFileList.Add(path);
        }

        private bool HasDigest(string path, string? hash)
        {
            try
            {
                return string.Equals(GetMD5HashFromFile(path), hash, StringComparison.Ordinal);
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
                return false;
            }
        }

        private static long SumOfSizes(ResourceInfo[] files)
        {
            long sum = 0;
            foreach (var f in files) sum = checked(sum + f.Size);
            return sum;
        }

        /// <summary>A request of a text answer, held in memory up to <see cref="MaxTextBytes"/>.</summary>
        private WebRequest TextRequest(string url)
        {
            long limit = MaxTextBytes;
            if (FWConfigInfo.TryGetLoadedValue("MaxTextBytes", out var configuredText)
                && long.TryParse(configuredText, NumberStyles.None, CultureInfo.InvariantCulture, out var configured) && configured > 0)
                limit = configured;
            return new WebRequest(url) { DownloadHandler = new DownloadHandlerBuffer { MaxBytes = limit }, CertificateHandler = new WebRequestCert() };
        }

        /// <summary>
        /// Content and service requests go over http or https only (a login info naming "file://" must not install
        /// local files), and over https only outside development builds.
        /// </summary>
        internal static string? ServiceUrlProblem(string url) => ServiceAddress.Problem(url);

        private static string? ReceivedMd5(DownloadHandlerFile handler) =>
            handler.ReceivedDigest is { } digest ? Convert.ToHexStringLower(digest) : null;

        private static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

        private static void TryDelete(string path)
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[ResourceUpdater] cannot delete " + path + ": " + e.Message);
            }
        }
    }
}
