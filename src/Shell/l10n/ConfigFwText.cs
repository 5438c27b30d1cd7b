namespace FW
{
    /// <summary>Same shape as <see cref="ConfigText"/>; kept for content that carries it.</summary>
    [Serializable]
    public class ConfigFwText
    {
        public List<ConfigFwTextItem> l = new();
    }
}
