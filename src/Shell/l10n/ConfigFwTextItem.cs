/*
 * One k and v pair of a ConfigFwText list; both start empty.
 */
namespace FW
{
    [Serializable]
    public class ConfigFwTextItem
    {
        public string k = "";
        public string v = "";
    }
}
