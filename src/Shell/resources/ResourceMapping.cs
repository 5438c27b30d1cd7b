namespace FW
{
    /// <summary>The stored asset at "Assets/assetMapping.asset": folders of source files, for content tools.</summary>
    [Serializable]
    public class ResourceMapping
    {
        public List<ResourceMappingInfo> mappings = new();
    }
}
