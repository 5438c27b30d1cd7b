namespace FW
{
    /// <summary>A rich text (with inline images) in the current language.</summary>
    public class FwTextLocale : LocaleTextBase<FwText, LocaleFwTextParam>
    {
    }
}
