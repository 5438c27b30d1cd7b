using Lantern.Engine.Text;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>A UI text in the current language, with the language's font.</summary>
    public class TextLocale : LocaleTextBase<UIText, LocaleTextParam>
    {
        private const string KeptFontName = "ADOB";

        // The font the text was made with: what it shows when the language has no font of its own.
        private FontFamily? _defaultFont;

        protected override void OnCreate()
        {
            base.OnCreate();
            _defaultFont = mText?.Font;
            SetFont();
        }

        /// <summary>The language's font, except on texts that use the font named "ADOB", which keep it.</summary>
        public void SetFont()
        {
            if (mText == null || mText.Font == null || mText.Font.Name == KeptFontName) return;
            var font = Locale.Instance.curFont;
            if (font != null) mText.Font = font;
            else if (_defaultFont != null && _defaultFont.Name != KeptFontName) mText.Font = _defaultFont;
        }
    }
}
