using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace FW
{
    /// <summary>
    /// A message with a title and OK and/or Cancel, shown by the patch screen before any game interface exists.
    /// Types: 1 OK only, 2 OK and Cancel, 3 no buttons (only code closes it).
    /// </summary>
    public class ConfirmDialog : ChoiceDialog
    {
        public const string TemplatePath = "Launcher/DialogWindow/ConfirmDialog.prefab";

        public UIText? title;
        public UIText? text;
        public SceneObject? buttons;

        /// <summary>The OK label, then the Cancel label.</summary>
        public UIText?[] BtnTexts = Array.Empty<UIText?>();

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
                PlaceOk(centred: type == 1);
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

        private float? _okX;
        private float? _cancelX;

        // The template places OK and Cancel side by side; OK alone moves to the middle of the pair.
        private void PlaceOk(bool centred)
        {
            var ok = btnOk?.SceneObject.GetComponent<LayoutNode>();
            if (ok == null) return;
            _okX ??= ok.AnchoredPosition.X;
            _cancelX ??= btnCancel?.SceneObject.GetComponent<LayoutNode>()?.AnchoredPosition.X ?? _okX;
            float x = centred ? (_okX.Value + _cancelX.Value) / 2 : _okX.Value;
            ok.AnchoredPosition = new System.Numerics.Vector2(x, ok.AnchoredPosition.Y);
        }

        private void SetLabel(int index, string value)
        {
            if (index < BtnTexts.Length && BtnTexts[index] is { } label) label.Text = value;
        }
    }
}
