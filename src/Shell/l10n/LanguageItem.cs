/*
 * Pairs a language id with the name Locale's paths use.
 */
namespace FW
{
    [Serializable]
    public class LanguageItem
    {
        public int k;
        public string v = "";
    }
}
