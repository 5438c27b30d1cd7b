
/*
 * Shows a reminder dialog, either with the texts its template holds or with texts chosen by a
 * language number. Each Show overload creates the screen and hands over to the matching Open. The
 * Open with a language first runs the one without, which connects the controls and sets the
 * buttons and the callback, and then replaces the texts.
 */
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>The reminder that the game cannot be entered without agreeing to the policies.</summary>
    public class AgreePolicyTips : ChoiceDialog
    {
        public const string TemplatePath = "Launcher/AgreePolicy/AgreePolicyTips.prefab";

        public static readonly string[] languageList_CN = { "您需要阅读并同意相关政策条款\n\n否则将无法进入游戏", "同意" };

        public static readonly string[] languageList_TW = { "您需要閱讀並同意相關政策條款\n\n否則將無法進入遊戲", "同意" };

        public static readonly string[] languageList_EN = { "Read and agree to the terms and conditions before entering the game.", "OK" };

        /// <summary>The message and the OK label.</summary>
        public UIText?[] Texts = Array.Empty<UIText?>();

        /// <summary>
        /// Returns null when the screen could not be created, in which case Open does not run.
        /// </summary>
        public static AgreePolicyTips? Show(Action<bool>? _action, bool isOkOnly)
        {
            var screen = LauncherScreen.Create<AgreePolicyTips>(TemplatePath, fullScreenPixels: false);
            screen?.Open(_action, isOkOnly);
            return screen;
        }

        public static AgreePolicyTips? Show(int language, Action<bool>? _action, bool isOkOnly)
        {
            var screen = LauncherScreen.Create<AgreePolicyTips>(TemplatePath, fullScreenPixels: false);
            screen?.Open(language, _action, isOkOnly);
            return screen;
        }

        /// <summary>Keeps the texts of the template.</summary>
        public void Open(Action<bool>? _action, bool isOkOnly)
        {
            Connect();
            // Both buttons follow the same flag: true hides them, false shows them.
            btnOk?.SceneObject.SetActive(!isOkOnly);
            btnCancel?.SceneObject.SetActive(!isOkOnly);
            action = _action;
        }

        public void Open(int lan, Action<bool>? _action, bool isOkOnly)
        {
            Open(_action, isOkOnly);
            // 2 gives traditional Chinese, 3 English, and any other number simplified Chinese.
            var list = lan == 2 ? languageList_TW : lan == 3 ? languageList_EN : languageList_CN;
            var font = LanguageInfo.GetFont(lan);
            // Stops at the shorter of the two arrays, so with the default empty Texts nothing is
            // replaced and the template's wording stays.
            for (int i = 0; i < list.Length && i < Texts.Length; i++)
            {
                if (Texts[i] is not { } target) continue;
                target.Text = list[i];
                // Without a font for the language the text keeps the one it has.
                if (font != null) target.Font = font;
            }
        }
    }
}
