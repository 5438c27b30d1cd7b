namespace FW
{
    /// <summary>One entry of the configuration list: a configuration script's name (no extension) and the MD5 of its bytes.</summary>
    public class ConfigFileInfo
    {
        public string name;
        public string md5;

        public ConfigFileInfo(string name, string md5)
        {
            this.name = name;
            this.md5 = md5;
        }

        /// <summary>The local copy: name + ".lua" in "Config" under the data directory.</summary>
        public string GetLocalPath(string dataDirectory) => Path.Combine(dataDirectory, "Config", name + ".lua");

        /// <summary>The download URL: the content directory followed by the name as listed.</summary>
        public string GetUrl(ServerBaseInfo info) => info.ResCdnUrl + name;

        public override string ToString() => name + "|" + md5;
    }
}
