using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Controls;

namespace FW
{
    /// <summary>
    /// What the launcher's dialogs share: OK and Cancel buttons wired once, an answer handed to
    /// <see cref="action"/> before the dialog closes.
    /// </summary>
    public abstract class ChoiceDialog : Component
    {
        public Button? btnOk;
        public Button? btnCancel;

        /// <summary>Receives true for OK and false for Cancel, before the dialog closes.</summary>
        public Action<bool>? action;

        private bool _connected;

        public void Close() => SceneObject.Destroy();

        protected override void OnCreate() => Connect();

        protected override void OnDestroy()
        {
            if (!_connected) return;
            btnOk?.OnClick.RemoveListener(OnOk);
            btnCancel?.OnClick.RemoveListener(OnCancel);
            Disconnected();
            _connected = false;
        }

        /// <summary>Wires the buttons (once; the template's values are in place from creation on).</summary>
        protected void Connect()
        {
            if (_connected) return;
            btnOk?.OnClick.AddListener(OnOk);
            btnCancel?.OnClick.AddListener(OnCancel);
            Connected();
            _connected = true;
        }

        /// <summary>Wires a dialog's further buttons.</summary>
        protected virtual void Connected() { }

        /// <summary>Unwires what <see cref="Connected"/> wired.</summary>
        protected virtual void Disconnected() { }

        private void OnOk() => Answer(true);

        private void OnCancel() => Answer(false);

        private void Answer(bool ok)
        {
            action?.Invoke(ok);
            Close();
        }
    }
}
