/*
 * One table row: Locale looks up k and shows v.
 */
namespace FW
{
    [Serializable]
    public class ConfigTextItem
    {
        public string k = "";
        public string v = "";
    }
}
