namespace FW
{
    /// <summary>One parameter of a localized rich text.</summary>
    public class LocaleFwTextParam : LocaleTextParam
    {
        public LocaleFwTextParam(string content) : base(content)
        {
        }

        public LocaleFwTextParam(string content, bool needTranslate, bool format) : base(content, needTranslate, format)
        {
        }
    }
}
