using System.Collections;
using Lantern.Engine.Net;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>HTTP GET and form POST for the game scripts, and the WebSocket clients they open.</summary>
    public class NetworkManager : SingletonMono<NetworkManager>, IManager
    {
        public readonly List<WebSocket> websocks = new();

        public IEnumerator Init(SceneObject parent)
        {
            AttachedWorld.Log.Info("[NetworkManager] Init");
            SceneObject.SetParent(parent, false);
            yield return null;
        }

        public void Free()
        {
            AttachedWorld.Log.Info("[NetworkManager] Free");
            foreach (var ws in websocks) ws.Free();
            websocks.Clear();
            SceneObject.SetParent(null, false);
        }

        public void HTTPRequest(string url, string method, string postData, Action<string> onSuccess, Action<string> onFailed)
        {
            if (method == "POST") HTTPPost(url, postData, onSuccess, onFailed);
            else if (method == "GET") HTTPGet(url, onSuccess, onFailed);
            else AttachedWorld.Log.Info("[NetworkManager] HTTPRequest called with invalied method parameter : " + method);
        }

        public void HTTPGet(string url, Action<string> onSuccess, Action<string> onFailed) =>
            StartRoutine(GetRoutine(url, onSuccess, onFailed));

        public void HTTPPost(string url, string postData, Action<string> onSuccess, Action<string> onFailed) =>
            StartRoutine(PostRoutine(url, postData, onSuccess, onFailed));

        /// <summary>A client for <paramref name="uri"/>, tracked until closed; an address that does not parse throws to the caller.</summary>
        public WebSocket WebSocket(string uri)
        {
            var ws = FW.WebSocket.Create(uri);
            websocks.Add(ws);
            return ws;
        }

        public void WebSocketClose(WebSocket ws)
        {
            if (ws == null) return;
            ws.Close();
            websocks.Remove(ws);
        }

        private IEnumerator GetRoutine(string url, Action<string> onSuccess, Action<string> onFailed)
        {
            using var request = WebRequest.Get(url);
            request.CertificateHandler = new WebRequestCert();
            request.Send();
            yield return request;
            Deliver(request, onSuccess, onFailed);
        }

        private IEnumerator PostRoutine(string url, string postData, Action<string> onSuccess, Action<string> onFailed)
        {
            var fields = FormFields(postData, out string? fault);
            if (fields == null)
            {
                // Nothing is sent; the script still learns why, in a later frame like any other answer.
                AttachedWorld.Log.Warning("[NetworkManager] HTTPPost " + url + ": " + fault);
                yield return null;
                onFailed?.Invoke(fault!);
                yield break;
            }
            using var request = WebRequest.PostForm(url, fields);
            request.CertificateHandler = new WebRequestCert();
            request.Send();
            yield return request;
            Deliver(request, onSuccess, onFailed);
        }

        /// <summary>
        /// The form fields of a flat object text such as {"name":"value","n2":"v2"} (braces and double quotes
        /// dropped, pairs split at "," and ":"), or null with the reason when a pair is not one name and one value
        /// or a name repeats: a request with a field quietly missing would be worse than none.
        /// </summary>
        internal static Dictionary<string, string>? FormFields(string? postData, out string? fault)
        {
            fault = null;
            var fields = new Dictionary<string, string>();
            string text = (postData ?? "").Replace("{", "").Replace("}", "");
            if (text.Trim().Length == 0) return fields;
            foreach (string pair in text.Split(','))
            {
                string[] pieces = pair.Split(':');
                if (pieces.Length != 2)
                {
                    fault = "malformed post data: \"" + pair + "\" is not one name:value pair";
                    return null;
                }
                string name = pieces[0].Replace("\"", "");
                if (!fields.TryAdd(name, pieces[1].Replace("\"", "")))
                {
                    fault = "malformed post data: the field \"" + name + "\" is repeated";
                    return null;
                }
            }
            return fields;
        }

        private static void Deliver(WebRequest request, Action<string> onSuccess, Action<string> onFailed)
        {
            if (request.IsHttpError || request.ResponseCode >= 400) onFailed?.Invoke("Http Error, code: " + request.Error);
            else if (request.Result != WebRequestResult.Success) onFailed?.Invoke(request.Error ?? "");
            else onSuccess?.Invoke(request.Text ?? "");
        }
    }
}
