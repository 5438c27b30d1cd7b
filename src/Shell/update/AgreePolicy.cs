/*
 * Shows a consent dialog whose texts, and font if there is one, follow a language number. Show
 * creates the screen from its template and passes its arguments to Open, which connects the
 * controls, sets button visibility, stores the callback and then fills in the texts. The two link
 * buttons look up their page address in the configuration when clicked and open it in a web panel.
 */
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>Asks the player to agree to the user agreement and the privacy policy, with a link to each page.</summary>
    public class AgreePolicy : ChoiceDialog
    {
        public const string TemplatePath = "Launcher/AgreePolicy/AgreePolicy.prefab";

        /// <summary>Configuration keys of the two pages' addresses.</summary>
        public const string TermsUrlKey = "TermsUrl";
        public const string PrivacyUrlKey = "PrivacyUrl";

        /// <summary>
        /// The entries of the three language lists go by index into Texts, so they must keep the
        /// same order and number.
        /// </summary>
        public static readonly string[] languageList_CN =
        {
            "请确保您已仔细阅读并同意\n我们的用户协议和隐私政策\n点击“同意”以继续游戏",
            "《用户协议》",
            "《隐私政策》",
            "同意",
        };

        public static readonly string[] languageList_TW =
        {
            "請確保您已仔細閱讀並同意\n我們的使用者協定和隱私政策\n點擊“同意”以繼續遊戲",
            "《用戶協議》",
            "《隱私政策》",
            "同意",
        };

        public static readonly string[] languageList_EN =
        {
            "Please read and agree to \nUser Agreement and Privacy Policy.\nTap \"OK\" to continue.",
            "Terms of Service",
            "Privacy Policy",
            "OK",
        };

        public Button? btnUserDeal;
        public Button? btnPrivacy;

        /// <summary>The message, the agreement link, the policy link and the OK label.</summary>
        public UIText?[] Texts = Array.Empty<UIText?>();

        public int language;

        /// <summary>
        /// Returns null when no screen could be created; the callback is then not stored anywhere.
        /// </summary>
        public static AgreePolicy? Show(int language, Action<bool>? _action, bool isOkOnly)
        {
            var screen = LauncherScreen.Create<AgreePolicy>(TemplatePath, fullScreenPixels: false);
            screen?.Open(language, _action, isOkOnly);
            return screen;
        }

        public void Open(int lan, Action<bool>? _action, bool isOkOnly)
        {
            Connect();
            try
            {
                // Passing true for isOkOnly hides both btnOk and btnCancel; the two link buttons
                // are shown either way.
                btnOk?.SceneObject.SetActive(!isOkOnly);
                btnCancel?.SceneObject.SetActive(!isOkOnly);
                btnUserDeal?.SceneObject.SetActive(true);
                btnPrivacy?.SceneObject.SetActive(true);
                action = _action;
                language = lan;
                // 3 picks English, 2 traditional Chinese, and any other number, such as 0 or 1,
                // simplified Chinese.
                var list = lan == 3 ? languageList_EN : lan == 2 ? languageList_TW : languageList_CN;
                var font = LanguageInfo.GetFont(lan);
                for (int i = 0; i < list.Length; i++)
                {
                    // Texts needs a filled slot for each list entry. A short array or an empty
                    // slot throws here, and the catch below logs and reports it; the dialog then
                    // stays open with its callback set and the remaining texts as they were.
                    var target = Texts[i]!;
                    target.Text = list[i];
                    if (font != null) target.Font = font;
                }
            }
            catch (Exception e)
            {
                AttachedWorld.Log.Warning("[AgreePolicy] Open : \n" + e.Message);
                BuglyManager.Instance.PostException(e);
            }
        }

        protected override void Connected()
        {
            btnUserDeal?.OnClick.AddListener(OnUserDeal);
            btnPrivacy?.OnClick.AddListener(OnPrivacy);
        }

        /// <summary>
        /// Mirrors Connected: a listener added there needs its removal here.
        /// </summary>
        protected override void Disconnected()
        {
            btnUserDeal?.OnClick.RemoveListener(OnUserDeal);
            btnPrivacy?.OnClick.RemoveListener(OnPrivacy);
        }

        private void OnUserDeal() => WebPanel.Show(FWConfigInfo.GetValue(TermsUrlKey));

        private void OnPrivacy() => WebPanel.Show(FWConfigInfo.GetValue(PrivacyUrlKey));
    }
}
