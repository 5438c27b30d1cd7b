namespace FW
{
    /// <summary>One entry of an asset list: path ";" md5.</summary>
    public class AssetFile
    {
        public string path;
        public string md5;

        public AssetFile(string path, string md5)
        {
            this.path = path;
            this.md5 = md5;
        }

        public override string ToString() => path + ";" + md5;
    }
}
