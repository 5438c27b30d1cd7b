using System.Text;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>
    /// Shows a source text, with optional parameters, in the current language, and redraws it after every
    /// language switch.
    /// </summary>
    public abstract class LocaleTextBase<TText, TParam> : Component where TText : UIText where TParam : LocaleTextParam
    {
        public TText? mText;
        public Action? manualAction;
        // Stored with the object, so a copy of a live text keeps the source text rather than today's translation.
        [Lantern.Engine.Templates.SerializeField] protected string? mContent;
        protected TParam[]? mParam;
        protected string? mString;

        private Action? _handler;

        /// <summary>The source text the component shows.</summary>
        public string? Content => mContent;

        protected override void OnCreate()
        {
            mText ??= GetComponent<TText>();
            // Texts starting with @ are placeholders that the scripts fill.
            if (mText != null && mText.Text.StartsWith('@')) mText.Text = "";
            _handler = OnLanguageChanged;
            Locale.Instance.AddListener(_handler);
            // A component made on a hidden object comes to life when the object is first shown: a source text the
            // scripts set before then stays, with its parameters.
            if (string.IsNullOrEmpty(mContent))
            {
                mContent = mText?.Text;
                mParam = null;
            }
            UpdateText();
        }

        protected override void OnDestroy()
        {
            if (_handler != null && Locale.HasInstance) Locale.Instance.RemoveListener(_handler);
            _handler = null;
        }

        public void SetText(string content)
        {
            mContent = content;
            mParam = null;
            UpdateText();
        }

        public void SetText(string content, params TParam[]? param)
        {
            mContent = content;
            mParam = param;
            UpdateText();
        }

        public void SetComponent(TText text) => mText = text;

        protected void UpdateText()
        {
            if (mText == null || string.IsNullOrEmpty(mContent)) return;
            var locale = Locale.Instance;
            var translated = locale.GetText(mContent);
            if (mParam == null || mParam.Length == 0)
            {
                mText.Text = translated;
                return;
            }
            var args = new object[mParam.Length];
            for (int i = 0; i < mParam.Length; i++)
            {
                var p = mParam[i];
                args[i] = p == null ? "" : p.needTranslate ? locale.GetText(p.content) : p.content;
            }
            if (mParam[^1]?.format != true)
            {
                var sb = new StringBuilder(translated);
                foreach (var a in args) sb.Append(a);
                mText.Text = sb.ToString();
                return;
            }
            try
            {
                mText.Text = string.Format(translated, args);
            }
            catch (FormatException e)
            {
                // A translation whose placeholders do not fit its parameters shows as it is.
                World?.Log.Warning("[" + GetType().Name + "] cannot format \"" + translated + "\" with " + args.Length + " parameter(s): " + e.Message);
                mText.Text = translated;
            }
        }

        /// <summary>Runs after a language switch: the scripts' hook first, then the redraw.</summary>
        protected virtual void OnLanguageChanged()
        {
            if (manualAction != null)
            {
                try { manualAction(); }
                catch (Exception e) { World?.Log.Error("[" + GetType().Name + "] manualAction failed: " + e.Message + "\n" + e.StackTrace); }
            }
            UpdateText();
        }
    }
}
