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
    public class ResourceUpdater : ResourceBase
    {
        public const string NetworkErrorKey = "请检查网络,并重新进入游戏!";

        /// <summary>A download lands under this suffix first; only a checked file is renamed to its real name.</summary>
        public const string StagingSuffix = ".download";

        /// <summary>Download progress in bytes: received so far in this pass, bytes of this pass.</summary>
        public Action<int, int>? OnUpdateProgress;

        /// <summary>A failure to show to the player.</summary>
        public Action<string>? OnError;

        /// <summary>The download was not completed after the retry passes.</summary>
        public Action? OnUpdateFail;

        public ResourceInfo[] _diffFiles = Array.Empty<ResourceInfo>();
        public List<string> _updateVersionAssets = new();
        public string _updateVersion = "";
        public string _cdnUrl = "";
        public int _totalSize;
        public bool _isForceUpdate;
        public Dictionary<string, int> _downloadSizeDict = new(StringComparer.Ordinal);
        public List<string> _oldFileList = new();
        public int checkCount;
        public bool _updateComplete;
        public string _loginList = "";

        // Only a version text that arrived whole is ever saved: one from a failed request may be cut short, and
        // without a check there is none (saving it would wipe the list of the installed content).
        private bool _updateVersionReceived;
        private Dictionary<string, string> _configMd5 = new(StringComparer.Ordinal);

        /// <summary>
        /// Seconds of real time without a newly received byte after which a content file or version file download is
        /// given up: a file counts as failed (and is retried by the next pass), a version file as a failed request.
        /// </summary>
        public float DownloadStallTimeout = 30f;

        public int TotalSize => _totalSize;

        public bool IsForceUpdate => _isForceUpdate;

        public bool IsUpdateComplete => _updateComplete;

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
                         + "&platform=" + ResourceConfig.TargetName + "&v=" + World!.ApplicationVersion;
            Log.Info("[ResourceUpdater] FetchLoginInfo URL:" + url);

            using var request = WebRequest.Get(url);
            request.Timeout = 3;
            request.CertificateHandler = new WebRequestCert();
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

            if (info.shen == 1)
            {
                _isForceUpdate = false;
                _totalSize = 0;
                yield break;
            }
            if (FWConfigInfo.GetValue("LoadSDK") == "0") yield break;

            if (info.apkBaseVersion != "0")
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
                var app = new ResourceVersionInfo(World!.ApplicationVersion);
                if (app.Major < required.Major || (app.Major == required.Major && app.Minor < required.Minor))
                {
                    _isForceUpdate = true;
                    yield break;
                }
            }

            yield return ReadVersionAssets();

            Log.Info("[ResourceUpdater] VersionUrl---->:" + info.VersionUrl);
            string text;
            using (var request = WebRequest.Get(info.VersionUrl))
            {
                request.CertificateHandler = new WebRequestCert();
                request.Send();
                yield return AbortWhenStalled(request, () => null);
                _updateVersionReceived = !request.IsNetworkError && !request.IsHttpError;
                if (!_updateVersionReceived)
                {
                    Log.Warning("[ResourceUpdater] VersionUrl error:" + request.Error);
                    OnError?.Invoke(NetworkErrorText());
                }
                Log.Info("[ResourceUpdater] VersionText downloadProgress:" + request.DownloadProgress.ToString(CultureInfo.InvariantCulture));
                text = request.Text ?? "";
            }

            _updateVersion = text;
            _updateVersionAssets = new List<string>(text.Split('\n'));
            _totalSize = 0;
            try
            {
                _diffFiles = GetUpDataFileList(GetDiffFileList(_updateVersionAssets, _saveVersionAssets));
                _totalSize = SumOfSizes(_diffFiles);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                Log.Info("FileList, " + e.Message);
                _updateVersionReceived = false;
                _diffFiles = Array.Empty<ResourceInfo>();
                _totalSize = 0;
            }
        }

        /// <summary>
        /// The entries of a comparison result that must really be downloaded. An entry whose file is present is not
        /// fetched again (a finished ".pack" of an interrupted update, or the old copy of a changed plain file); its
        /// old file goes on the deletion list.
        /// </summary>
        public ResourceInfo[] GetUpDataFileList(ResourceInfo[] diffFiles)
        {
            var result = new List<ResourceInfo>();
            foreach (var entry in diffFiles)
            {
                if (File.Exists(DataPath(entry.FullName)))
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

        /// <summary>Downloads <see cref="_diffFiles"/> one after another, deletes superseded files, retries missing bytes and saves the version file.</summary>
        public IEnumerator StartUpdate()
        {
            SdkManager.Instance.GameDataReport("UPDATE_START", " 123", " {}");
            _updateComplete = true;
            foreach (var entry in _diffFiles.ToArray())
                yield return DoUpdate(_cdnUrl, entry);

            // Superseded files go only once the pass has every byte: after an incomplete update the saved version
            // file stays as it was, and the files it lists must still be there.
            if (getBytesDownloaded() == _totalSize && !DeleteOldFiles()) yield break;
            yield return CheckUpdateFinish();

            if (_updateComplete && _updateVersionReceived)
                SaveVersion(Path.Combine(ResourceConfig.SaveDataPath, VersionFileName), _updateVersion);
        }

        /// <summary>The new-version path: extract again at the next start, and open the download page.</summary>
        public IEnumerator StartForceUpdate()
        {
            World!.Preferences.SetInt("isExtract", 0);
            World.Preferences.Save();
            var apkUrl = ConfigManager.HasInstance ? ConfigManager.Instance.ServerBaseInfo?.apkUrl : null;
            Log.Info("[ResourceUpdater] apkUrl:" + apkUrl);
            if (!string.IsNullOrEmpty(apkUrl)) World.OpenUrl(apkUrl);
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
            using (var request = WebRequest.Get(info!.ConfigListUrl))
            {
                request.CertificateHandler = new WebRequestCert();
                yield return request.Send();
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
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, target, overwrite: true);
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

        internal IEnumerator DoUpdate(string url, ResourceInfo file)
        {
            string name = file.Name ?? file.FullName;
            string target = DataPath(file.FullName);
            if (file.HasDifferentOldFile())
            {
                var old = DataPath(file.OldFile!.FullName);
                if (File.Exists(old)) AddOldFile(old);
            }
            if (File.Exists(target) && HasDigest(target, file.Hash))
            {
                UpdateProgress(name, file.Size);
                yield break;
            }

            string staging = target + StagingSuffix;
            using var request = new WebRequest(url + file.FullName)
            {
                DownloadHandler = new DownloadHandlerFile(staging),
                CertificateHandler = new WebRequestCert(),
            };
            string? sendError = null;
            try
            {
                request.Send();
            }
            catch (Exception e)
            {
                sendError = e.Message;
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
                    reported = received;
                    UpdateProgress(name, ClampToInt(received));
                }
                return WaitPhysicsStep.Instance;
            });

            string? problem = request.Result != WebRequestResult.Success ? request.Error
                : request.ResponseCode != 200 ? "status " + request.ResponseCode
                : request.DownloadedBytes != file.Size ? $"{request.DownloadedBytes} of {file.Size} bytes"
                : !File.Exists(staging) || !HasDigest(staging, file.Hash) ? "wrong digest"
                : null;
            if (problem == null)
            {
                try
                {
                    File.Move(staging, target, overwrite: true);
                }
                catch (IOException e)
                {
                    problem = e.Message;
                }
            }
            if (problem == null)
            {
                UpdateProgress(name, file.Size);
                yield break;
            }

            Log.Warning("[ResourceUpdater] DoUpdate fail:" + url + file.FullName + " " + problem);
            TryDelete(staging);
            // Bytes that did not become the file do not count, or the completion check would take them for a download.
            UpdateProgress(name, 0);
            yield return null;
        }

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

        /// <summary>Deletes the superseded files; false (and the update ends) when one cannot be deleted.</summary>
        internal bool DeleteOldFiles()
        {
            Log.Info("--------------DeleteOldFiles-------------");
            try
            {
                foreach (var path in _oldFileList)
                    if (File.Exists(path)) File.Delete(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var text = "DeleteOldFiles Error:" + e.Message;
                Log.Error(text);
                _updateComplete = false;
                OnError?.Invoke(text);
                return false;
            }
        }

        internal void UpdateProgress(string name, int bytesDownloaded)
        {
            _downloadSizeDict[name] = bytesDownloaded;
            OnUpdateProgress?.Invoke(getBytesDownloaded(), _totalSize);
        }

        internal int getBytesDownloaded()
        {
            long sum = 0;
            foreach (var value in _downloadSizeDict.Values) sum += value;
            return ClampToInt(sum);
        }

        /// <summary>
        /// Waits until <paramref name="request"/> has finished, running <paramref name="step"/> before each wait (its
        /// result is the wait: null for the next frame). A request that receives nothing for
        /// <see cref="DownloadStallTimeout"/> seconds of the world's real time is aborted.
        /// </summary>
        private IEnumerator AbortWhenStalled(WebRequest request, Func<object?> step)
        {
            var time = World!.Time;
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

        private static int SumOfSizes(ResourceInfo[] files)
        {
            int sum = 0;
            foreach (var f in files) sum = checked(sum + f.Size);
            return sum;
        }

        private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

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
