using System.Text.Json;
using System.Text.Json.Serialization;

namespace FW
{
    /// <summary>
    /// The login-info response: where the content server is and which content version is current.
    /// Read from JSON by member name; unknown members are ignored.
    /// </summary>
    public class ServerBaseInfo
    {
        private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

        public string? url;
        public string? itqk;
        public string? apkUrl;
        public string? iosUrl;
        public string? apkBaseVersion;
        public string? iosBaseVersion;
        public string? apkResVersion;
        public string? iosResVersion;
        public int hot;
        public int shen;

        /// <summary>The content directory of the current content version: itqk/target/version/.</summary>
        [JsonIgnore]
        public string ResCdnUrl
        {
            get
            {
                var root = itqk ?? "";
                if (!root.EndsWith('/')) root += "/";
                return root + ResourceConfig.TargetName + "/" + apkResVersion + "/";
            }
        }

        /// <summary>The server version file of the current content version.</summary>
        [JsonIgnore]
        public string VersionUrl => ResCdnUrl + "version_" + apkResVersion + ".txt";

        /// <summary>The configuration list; appended as is, so an itqk ending in "/" gives a doubled slash.</summary>
        [JsonIgnore]
        public string ConfigListUrl => itqk + "/" + ConfigFileList.FileName;

        /// <summary>Parses a response; throws <see cref="JsonException"/> when it is not a JSON object of this shape.</summary>
        public static ServerBaseInfo FromJson(string json) =>
            JsonSerializer.Deserialize<ServerBaseInfo>(json, JsonOptions) ?? throw new JsonException("The login info is null");

        public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);
    }
}
