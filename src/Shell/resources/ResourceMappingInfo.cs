namespace FW
{
    /// <summary>One folder of <see cref="ResourceMapping"/> with the files in it.</summary>
    [Serializable]
    public class ResourceMappingInfo
    {
        public string DirName = "";
        public string DirPath = "";
        public List<string> Files = new();
    }
}
