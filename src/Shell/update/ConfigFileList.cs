using System.Text;

namespace FW
{
    /// <summary>The configuration list "list.txt": one name "|" md5 entry per LF-ended line.</summary>
    public static class ConfigFileList
    {
        public const string FileName = "list.txt";

        /// <summary>
        /// Parses the list; text after the last LF is ignored. A line without "|" or a name that could
        /// leave the configuration folder throws <see cref="FormatException"/>.
        /// </summary>
        public static List<ConfigFileInfo> Parse(string text)
        {
            var result = new List<ConfigFileInfo>();
            int end = text.LastIndexOf('\n');
            if (end < 0) return result;
            foreach (var raw in text[..end].Split('\n'))
            {
                var line = raw.EndsWith('\r') ? raw[..^1] : raw;
                if (line.Length == 0) continue;
                int bar = line.IndexOf('|');
                if (bar < 0) throw new FormatException($"The configuration list line \"{line}\" has no \"|\"");
                var name = line[..bar];
                var problem = ContentPath.Problem(name);
                if (problem != null) throw new FormatException($"The configuration list line \"{line}\" is unusable: {problem}");
                result.Add(new ConfigFileInfo(name, line[(bar + 1)..]));
            }
            return result;
        }

        public static string Serialize(IEnumerable<ConfigFileInfo> entries)
        {
            var text = new StringBuilder();
            foreach (var e in entries) text.Append(e.name).Append('|').Append(e.md5).Append('\n');
            return text.ToString();
        }
    }
}
