namespace FW
{
    /// <summary>
    /// A whole number as one parameter of a localized text, written into the text by the host. A script keeps one for
    /// a count that changes (a score) and sets its <see cref="number"/> before each SetText: the number then makes no
    /// parameter object and no string of its own. Its content stays empty; the number is what the text shows.
    /// </summary>
    public class LocaleNumberParam : LocaleTextParam
    {
        public long number;

        public LocaleNumberParam(long number) : base("")
        {
            this.number = number;
        }
    }
}
