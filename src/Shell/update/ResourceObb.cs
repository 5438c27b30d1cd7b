using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lantern.Engine.Core;
using Lantern.Engine.Net;

namespace FW
{
    /// <summary>
    /// The Android expansion file beside the package: checks whether the package's expansion directory exists and
    /// downloads the file from the content server, resuming a partial download, then restarts the application.
    /// </summary>
    public class ResourceObb : ResourceBase
    {
        public const string ServerFileName = "obb/main.1.com.pqzt.hv.obb";

        /// <summary>Bytes of the expansion file present and expected.</summary>
        public Action<int, int>? OnUpdateProgress;

        /// <summary>A failed login-info request.</summary>
        public Action<string>? OnError;

        /// <summary>The package's expansion directory (set by <see cref="CheckObb"/>).</summary>
        public string? SavePath;

        public string _cdnUrl = "";
        public string _loginList = "";
        public bool _isObbUpdate;
        public string fileName = "";

        public bool IsObbUpdate => _isObbUpdate;

        /// <summary>Sets <see cref="IsObbUpdate"/> when the package's expansion directory is missing (the file itself is not looked at).</summary>
        public IEnumerator CheckObb()
        {
            string dataPath = ResourceConfig.SaveDataPath;
            Log.Error("-----CheckObb-----");
            Log.Error("SaveDataPath ：" + dataPath);

            // .../Android/data/<package>/files becomes .../Android/obb/<package>.
            string path1 = dataPath.Replace("data", "obb", StringComparison.Ordinal);
            string str1 = path1.Length > 6 ? path1[..^6] : "";
            SavePath = str1;
            Log.Info("path1 ：" + path1);
            Log.Info("str1 ：" + str1);

            string packName = Utilities.GetPackageName();
            fileName = "main.1." + packName + ".obb";
            Log.Info("packName :" + packName);
            Log.Info("fileName :" + fileName);

            string? parent = Path.GetDirectoryName(SavePath);
            if (!string.IsNullOrEmpty(parent) && Directory.Exists(parent))
            {
                if (Directory.Exists(SavePath)) yield break;
            }
            else if (!string.IsNullOrEmpty(parent))
            {
                Directory.CreateDirectory(parent);
            }
            _isObbUpdate = true;
        }

        /// <summary>Fetches the login info and downloads the expansion file into <see cref="SavePath"/>.</summary>
        public IEnumerator StartUpdate()
        {
            Log.Error("StartUpdate");
            yield return FetchLoginInfo();

            var info = ConfigManager.HasInstance ? ConfigManager.Instance.ServerBaseInfo : null;
            if (!HasLoginInfo(info))
            {
                Log.Error("[ResourceObb] ServerBaseInfo is null!");
                yield break;
            }
            if (string.IsNullOrEmpty(SavePath))
            {
                Log.Error("[ResourceObb] SavePath is not set; run CheckObb first");
                yield break;
            }

            _cdnUrl = info!.ResCdnUrl + ServerFileName;
            Log.Error("[ResourceObb] _cdnUrl :" + _cdnUrl);
            string target = SavePath + "/" + fileName;
            Log.Info("pa :" + target);
            yield return DownloadFile(_cdnUrl, target, CallBack);
        }

        /// <summary>This component's own login-info request: no application version, no time-out.</summary>
        public IEnumerator FetchLoginInfo()
        {
            if (ConfigManager.HasInstance && HasLoginInfo(ConfigManager.Instance.ServerBaseInfo)) yield break;

            string path;
            if (FWConfigInfo.GetValue("Build") == "beta")
            {
                _loginList = FWConfigInfo.GetValue("BetatUrl");
                path = "center/loginUrl?pf=kopawind&gv=release";
            }
            else
            {
                _loginList = FWConfigInfo.GetValue("RootUrl");
                path = "center/loginUrl?pf=amberQuill&gv=release";
            }
            string url = _loginList + path
                         + (Directory.Exists(Path.Combine(ResourceConfig.SaveDataPath, "1")) ? "&advance=true" : "")
                         + "&platform=" + ResourceConfig.TargetName;
            Log.Info("[ResourceObb] FetchLoginInfo URL:" + url);
            if (ServiceAddress.Problem(url) is { } refused)
            {
                Log.Error("[ResourceObb] login info URL refused: " + refused);
                OnError?.Invoke(refused);
                yield break;
            }

            using var request = WebRequest.Get(url);
            request.CertificateHandler = new WebRequestCert();
            yield return request.Send();
            if (request.IsNetworkError || request.IsHttpError)
            {
                OnError?.Invoke(request.Error ?? "");
                yield break;
            }

            string body = request.Text ?? "";
            Log.Info("info :" + body);
            try
            {
                ConfigManager.Instance.ServerBaseInfo = ServerBaseInfo.FromJson(body);
            }
            catch (JsonException e)
            {
                Log.Error("[ResourceObb] FetchLoginInfo answer is not a login info: " + e.Message);
                OnError?.Invoke(e.Message);
            }
        }

        /// <summary>
        /// Downloads <paramref name="url"/> into <paramref name="filePath"/>, continuing from the length already there,
        /// and calls <paramref name="callBack"/> once the file is whole. An interrupted download keeps what was written.
        /// </summary>
        public IEnumerator DownloadFile(string url, string filePath, Action? callBack)
        {
            if (ServiceAddress.Problem(url) is { } refused)
            {
                Log.Error("[ResourceObb] expansion file URL refused: " + refused);
                yield break;
            }
            long total;
            using (var head = WebRequest.Head(url))
            {
                head.CertificateHandler = new WebRequestCert();
                yield return head.Send();
                if (head.IsNetworkError || head.IsHttpError)
                {
                    Log.Error(head.Error ?? "");
                    yield break;
                }
                if (!long.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out total))
                {
                    Log.Error("[ResourceObb] no Content-Length for " + url);
                    yield break;
                }
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            var file = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            try
            {
                long present = file.Length;
                Log.Info("[ResourceObb] present:" + present);
                if (present >= total) yield break;

                Log.Info("还没下载完成");
                file.Seek(0, SeekOrigin.End);

                var body = new StreamingDownloadHandler();
                using var request = new WebRequest(url) { DownloadHandler = body, CertificateHandler = new WebRequestCert() };
                request.SetRequestHeader("Range", "bytes=" + present + "-" + total);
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
                    Log.Error(sendError);
                    yield break;
                }

                // Where the bytes from the present length on start in the body; unknown until the status is in.
                long skip = -1;
                var chunk = new byte[64 * 1024];
                while (true)
                {
                    bool done = request.IsDone;
                    if (skip < 0) skip = BodyOffset(request, present);
                    if (skip >= 0)
                    {
                        int count = body.Take(ref chunk, out long offset);
                        // Only the bytes from the present length on; an error page or a part before it is never written.
                        int from = (int)Math.Clamp(skip - offset, 0, count);
                        int usable = (int)Math.Min(count - from, total - present);
                        if (usable > 0)
                        {
                            file.Write(chunk, from, usable);
                            file.Flush();
                            present += usable;
                            UpdateProgress(present, total);
                        }
                    }
                    else if (request.ResponseCode != 0)
                    {
                        // An answer that is not the file from the present length on: its bytes are dropped as they come.
                        body.Take(ref chunk, out _);
                    }
                    if (present >= total)
                    {
                        UpdateProgress(present, present);
                        file.Dispose();
                        callBack?.Invoke();
                        yield break;
                    }
                    if (done)
                    {
                        Log.Error("[ResourceObb] download ended at " + present + "/" + total + " " + request.Error);
                        yield break;
                    }
                    yield return null;
                }
            }
            finally
            {
                file.Dispose();
            }
        }

        public void CallBack()
        {
            Log.Info("下载完成");
            AppLifecycle.Restart(true);
        }

        public void UpdateProgress(long value, long value2)
        {
            Log.Error(value + "/" + value2);
            OnUpdateProgress?.Invoke(ClampToInt(value), ClampToInt(value2));
        }

        /// <summary>
        /// Where the bytes of the present length start in the answer's body: 0 for a range answer starting there, the
        /// present length for a whole-file answer from a server that ignored the range, -1 while unknown or unusable.
        /// </summary>
        private static long BodyOffset(WebRequest request, long present)
        {
            long code = request.ResponseCode;
            if (code == 200) return present;
            if (code != 206) return -1;
            var range = request.GetResponseHeader("Content-Range");
            // "bytes <first>-<last>/<length>"
            if (range == null || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
            int dash = range.IndexOf('-', 6);
            if (dash < 0 || !long.TryParse(range.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var first)) return -1;
            return first == present ? 0 : -1;
        }

        private static bool HasLoginInfo(ServerBaseInfo? info) =>
            info != null && (info.url != null || info.itqk != null || info.apkResVersion != null);

        private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
    }
}
