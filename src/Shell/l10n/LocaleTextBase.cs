using System.Globalization;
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

        // One to four parameters are kept in arrays of the component's own, so a text a script sets every frame
        // makes no array; they come before the params form, which scripts reach only with more.
        public void SetText(string content, TParam? p0) => SetKept(content, 1, p0, null, null, null);

        public void SetText(string content, TParam? p0, TParam? p1) => SetKept(content, 2, p0, p1, null, null);

        public void SetText(string content, TParam? p0, TParam? p1, TParam? p2) => SetKept(content, 3, p0, p1, p2, null);

        public void SetText(string content, TParam? p0, TParam? p1, TParam? p2, TParam? p3) => SetKept(content, 4, p0, p1, p2, p3);

        public void SetText(string content, params TParam[]? param)
        {
            mContent = content;
            mParam = param;
            UpdateText();
        }

        private TParam?[]?[]? _kept;

        private void SetKept(string content, int count, TParam? p0, TParam? p1, TParam? p2, TParam? p3)
        {
            _kept ??= new TParam?[]?[5];
            var kept = _kept[count] ??= new TParam?[count];
            kept[0] = p0;
            if (count > 1) kept[1] = p1;
            if (count > 2) kept[2] = p2;
            if (count > 3) kept[3] = p3;
            mContent = content;
            mParam = kept!;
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
            bool format = mParam[^1]?.format == true;
            // The text is put together in a buffer the component keeps, and becomes a new string only when it differs
            // from the one shown. Anything but plain {n} items and doubled braces is string.Format's to read.
            var built = _built ??= new StringBuilder();
            built.Clear();
            if (format ? Compose(built, translated, locale) : Append(built.Append(translated), locale))
            {
                if (!Same(built, mText.Text)) mText.Text = built.ToString();
                return;
            }
            var args = new object[mParam.Length];
            for (int i = 0; i < mParam.Length; i++) args[i] = Text(mParam[i], locale);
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

        private StringBuilder? _built;

        private static string Text(TParam? p, Locale locale) =>
            p == null ? "" : p is LocaleNumberParam n ? n.number.ToString(CultureInfo.InvariantCulture) : p.needTranslate ? locale.GetText(p.content) : p.content;

        private bool Append(StringBuilder sb, Locale locale)
        {
            foreach (var p in mParam!) AppendParam(sb, p, locale);
            return true;
        }

        private static void AppendParam(StringBuilder sb, TParam? p, Locale locale)
        {
            // A number goes straight into the buffer: no string is made for it.
            if (p is LocaleNumberParam n)
            {
                Span<char> digits = stackalloc char[20];
                n.number.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
                sb.Append(digits[..written]);
            }
            else sb.Append(Text(p, locale));
        }

        /// <summary>The format with its {n} items filled; false (the buffer then unused) for anything else in braces.</summary>
        private bool Compose(StringBuilder sb, string format, Locale locale)
        {
            var ps = mParam!;
            for (int i = 0; i < format.Length; i++)
            {
                char c = format[i];
                if (c == '}')
                {
                    if (i + 1 < format.Length && format[i + 1] == '}') { sb.Append('}'); i++; continue; }
                    return false;
                }
                if (c != '{')
                {
                    sb.Append(c);
                    continue;
                }
                if (i + 1 < format.Length && format[i + 1] == '{') { sb.Append('{'); i++; continue; }
                int index = 0, j = i + 1;
                while (j < format.Length && format[j] is >= '0' and <= '9' && index < 1000) index = index * 10 + (format[j++] - '0');
                if (j == i + 1 || j >= format.Length || format[j] != '}' || index >= ps.Length) return false;
                AppendParam(sb, ps[index], locale);
                i = j;
            }
            return true;
        }

        private static bool Same(StringBuilder built, string shown)
        {
            if (built.Length != shown.Length) return false;
            int at = 0;
            foreach (var chunk in built.GetChunks())
            {
                if (!chunk.Span.SequenceEqual(shown.AsSpan(at, chunk.Length))) return false;
                at += chunk.Length;
            }
            return true;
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
