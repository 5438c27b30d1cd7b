/*
 * Shows a web page in a full-screen panel built from a template and destroys the panel when the
 * cancel button or the web view asks to close. Show creates the panel and hands the address to
 * Open, which wires the handlers and sets the page. Two flags record which handlers are attached,
 * so that repeated calls add no duplicates and OnDestroy knows what to remove.
 */
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Controls;

namespace FW
{
    /// <summary>Shows one of the game's web pages (the agreement or the policy) in the web view, with a close button.</summary>
    public class WebPanel : Component
    {
        public const string TemplatePath = "Launcher/AgreePolicy/WebPanel.prefab";

        public WebView? webView;
        public Button? btnCancel;

        private bool _connected;
        private bool _listening;

        public static WebPanel? Show(string url)
        {
            var panel = LauncherScreen.Create<WebPanel>(TemplatePath, fullScreenPixels: true);
            panel?.Open(url);
            return panel;
        }

        public void Open(string url)
        {
            Connect();
            if (webView != null)
            {
                webView.Url = url;
                // Open can run again on a live panel with a new address; the flag stops a second
                // subscription.
                if (!_listening) webView.OnRequestClose += OnWebViewClose;
                _listening = true;
            }
            btnCancel?.SceneObject.SetActive(true);
        }

        public void Close() => SceneObject.Destroy();

        protected override void OnCreate() => Connect();

        protected override void OnDestroy()
        {
            StopListening();
            if (_connected) btnCancel?.OnClick.RemoveListener(Close);
            _connected = false;
        }

        private void Connect()
        {
            if (_connected) return;
            btnCancel?.OnClick.AddListener(Close);
            _connected = true;
        }

        private bool OnWebViewClose()
        {
            StopListening();
            Close();
            return true;
        }

        private void StopListening()
        {
            if (_listening && webView != null) webView.OnRequestClose -= OnWebViewClose;
            _listening = false;
        }
    }
}
