/*
 * Holds a text with two flags for its reader to act on; nothing is translated or formatted here.
 */
namespace FW
{
    /// <summary>One parameter of a localized text.</summary>
    public class LocaleTextParam
    {
        public string content;
        public bool needTranslate;
        public bool format;

        public LocaleTextParam(string content) : this(content, false, true)
        {
        }

        public LocaleTextParam(string content, bool needTranslate, bool format)
        {
            // Null is stored as empty, so content starts out non-null.
            this.content = content ?? "";
            this.needTranslate = needTranslate;
            this.format = format;
        }
    }
}
