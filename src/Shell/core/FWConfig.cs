namespace FW
{
    /// <summary>The framework configuration asset: build-time key/value strings in stored order.</summary>
    [Serializable]
    public class FWConfig
    {
        public List<FWData> FWConfigData = new();
    }
}
