using Lantern.Engine.Core;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>
    /// The desktop stand-in of the in-app web view: it shows the page's address and opens the page in the system
    /// browser on request. The back key (Escape) asks its listeners whether it may close.
    /// </summary>
    public class WebView : Component
    {
        /// <summary>Shows the address of the page.</summary>
        public UIText? AddressText;

        /// <summary>Opens the page with the system's URL opener.</summary>
        public Button? OpenButton;

        private string _url = "";
        private bool _connected;

        /// <summary>Asked when the player requests to close the view; the view closes when a listener allows it.</summary>
        public event Func<bool>? OnRequestClose;

        public string Url
        {
            get => _url;
            set
            {
                _url = value ?? "";
                if (AddressText != null) AddressText.Text = _url;
            }
        }

        /// <summary>Opens the page outside the application; there is no page engine inside this one.</summary>
        public void OpenInBrowser()
        {
            if (_url.Length == 0) return;
            AttachedWorld.OpenUrl(_url);
        }

        /// <summary>The close request (the phone's back button). Without listeners the view closes.</summary>
        public void RequestClose()
        {
            var handlers = OnRequestClose;
            bool allowed = handlers == null;
            if (handlers != null)
                foreach (Func<bool> handler in handlers.GetInvocationList())
                    allowed |= handler();
            if (allowed && IsAlive) SceneObject.SetActive(false);
        }

        protected override void OnCreate()
        {
            if (_connected) return;
            OpenButton?.OnClick.AddListener(OpenInBrowser);
            _connected = true;
        }

        protected override void OnUpdate()
        {
            if (AttachedWorld.Input.GetKeyDown(Key.Escape)) RequestClose();
        }

        protected override void OnDestroy()
        {
            if (_connected) OpenButton?.OnClick.RemoveListener(OpenInBrowser);
            _connected = false;
        }
    }
}
