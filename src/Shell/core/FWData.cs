namespace FW
{
    /// <summary>One key/value entry of the framework configuration asset.</summary>
    [Serializable]
    public class FWData
    {
        public string key = "";
        public string value = "";
    }
}
