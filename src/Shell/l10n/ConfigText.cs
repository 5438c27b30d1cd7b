/*
 * Locale deserializes both of its text tables into this list.
 */
namespace FW
{
    [Serializable]
    public class ConfigText
    {
        public List<ConfigTextItem> l = new();
    }
}
