/*
 * Locale keeps this list and searches it for a language id.
 */
namespace FW
{
    [Serializable]
    public class LanguageConfig
    {
        public List<LanguageItem> l = new();
    }
}
