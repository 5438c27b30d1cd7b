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
            Dictionary<string, string> fields;
            try
            {
                fields = Utilities.GetSplit(postData);
            }
            catch (Exception e)
            {
                // A repeated field name: nothing is sent and no callback runs.
                AttachedWorld.Log.Warning("[NetworkManager] HTTPPost " + url + ": " + e.Message);
                yield break;
            }
            using var request = WebRequest.PostForm(url, fields);
            request.CertificateHandler = new WebRequestCert();
            request.Send();
            yield return request;
            Deliver(request, onSuccess, onFailed);
        }

        private static void Deliver(WebRequest request, Action<string> onSuccess, Action<string> onFailed)
        {
            if (request.IsHttpError || request.ResponseCode >= 400) onFailed?.Invoke("Http Error, code: " + request.Error);
            else if (request.Result != WebRequestResult.Success) onFailed?.Invoke(request.Error ?? "");
            else onSuccess?.Invoke(request.Text ?? "");
        }
    }
}
