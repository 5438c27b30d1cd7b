using Lantern.Engine.Scenes;
using Lantern.Engine.UI;

namespace FW
{
    /// <summary>
    /// A message with a title and OK and/or Cancel, shown by the patch screen before any game interface exists.
    /// Types: 1 OK only, 2 OK and Cancel, 3 no buttons (only code closes it).
    /// </summary>
    public class ConfirmDialog : Component
    {
        public const string TemplatePath = "Launcher/DialogWindow/ConfirmDialog.prefab";

        public UIText? title;
        public UIText? text;
        public SceneObject? buttons;
        public Button? btnOk;
        public Button? btnCancel;

        /// <summary>The OK label, then the Cancel label.</summary>
        public UIText?[] BtnTexts = Array.Empty<UIText?>();

        /// <summary>Receives true for OK and false for Cancel, before the dialog closes.</summary>
        public Action<bool>? action;

        private bool _connected;

        public static ConfirmDialog? Show(string _text, int title, Action<bool>? _action, int type, int language)
        {
            var dialog = LauncherScreen.Create<ConfirmDialog>(TemplatePath, fullScreenPixels: false);
            dialog?.Open(_text, title, _action, type, language);
            return dialog;
        }

        /// <summary>Fills the dialog. <paramref name="_title"/> is the title index (0 update, 1 notice); titles and labels are always English.</summary>
        public void Open(string _text, int _title, Action<bool>? _action, int type, int language)
        {
            Connect();
            if (buttons != null && type == 3) buttons.SetActive(false);
            else if (buttons != null) buttons.SetActive(true);
            if (type == 1 || type == 2)
            {
                btnOk?.SceneObject.SetActive(true);
                btnCancel?.SceneObject.SetActive(type == 2);
                action = _action;
                SetLabel(0, LanguageInfo.GetContent(3, "Ok"));
                SetLabel(1, LanguageInfo.GetContent(3, "Cancel"));
            }
            if (text != null) text.Text = _text ?? "";
            if (title != null) title.Text = LanguageInfo.GetDialogTitle(3, _title);

            var font = LanguageInfo.GetFont(3);
            if (font != null)
            {
                foreach (var label in BtnTexts)
                    if (label != null) label.Font = font;
                if (title != null) title.Font = font;
            }
        }

        public void Close() => SceneObject.Destroy();

        protected override void OnCreate() => Connect();

        protected override void OnDestroy()
        {
            if (!_connected) return;
            btnOk?.OnClick.RemoveListener(OnOk);
            btnCancel?.OnClick.RemoveListener(OnCancel);
            _connected = false;
        }

        private void Connect()
        {
            if (_connected) return;
            btnOk?.OnClick.AddListener(OnOk);
            btnCancel?.OnClick.AddListener(OnCancel);
            _connected = true;
        }

        private void SetLabel(int index, string value)
        {
            if (index < BtnTexts.Length && BtnTexts[index] is { } label) label.Text = value;
        }

        private void OnOk() => Answer(true);

        private void OnCancel() => Answer(false);

        private void Answer(bool ok)
        {
            action?.Invoke(ok);
            Close();
        }
    }
}
