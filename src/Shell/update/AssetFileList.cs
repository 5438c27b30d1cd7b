using System.Text;

namespace FW
{
    /// <summary>An ordered list of <see cref="AssetFile"/> with unique paths and an index built on first lookup.</summary>
    public class AssetFileList
    {
        public List<AssetFile> list = new();
        private Dictionary<string, AssetFile>? _dict;

        public int Count => list.Count;

        public bool Has(string path) => Index.ContainsKey(path);

        public AssetFile? Get(string path) => Index.TryGetValue(path, out var item) ? item : null;

        /// <summary>Appends a new path; for a path already held only its md5 changes, in place.</summary>
        public void Add(AssetFile item)
        {
            if (Index.TryGetValue(item.path, out var held)) { held.md5 = item.md5; return; }
            list.Add(item);
            Index[item.path] = item;
        }

        public void Add(string path, string md5)
        {
            if (Index.TryGetValue(path, out var held)) { held.md5 = md5; return; }
            var item = new AssetFile(path, md5);
            list.Add(item);
            Index[path] = item;
        }

        public void Remove(string path)
        {
            if (!Index.Remove(path, out var item)) return;
            list.Remove(item);
        }

        /// <summary>Reads a list file; a missing file gives an empty list, read and parse errors reach the caller.</summary>
        public static AssetFileList Read(string path)
        {
            if (!File.Exists(path)) return new AssetFileList();
            using var stream = File.OpenRead(path);
            using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
            return Deserialize(reader.ReadToEnd());
        }

        /// <summary>
        /// Parses path ";" md5 lines. A non-empty line without ";", or whose path is absolute, has a drive name
        /// or a ".." segment, throws <see cref="FormatException"/>.
        /// </summary>
        public static AssetFileList Deserialize(string txt)
        {
            var result = new AssetFileList();
            foreach (var raw in txt.Split('\n'))
            {
                var line = raw.EndsWith('\r') ? raw[..^1] : raw;
                if (line.Length == 0) continue;
                var pieces = line.Split(';');
                if (pieces.Length < 2)
                    throw new FormatException($"The asset list line \"{line}\" has no \";\"");
                // Lists may come from a server; a path must stay a relative content path.
                var problem = ContentPath.Problem(pieces[0]);
                if (problem != null)
                    throw new FormatException($"The asset list line \"{line}\" is unusable: {problem}");
                result.Add(pieces[0], pieces[1]);
            }
            return result;
        }

        public string Serialize()
        {
            var text = new StringBuilder();
            foreach (var item in list) text.Append(item.path).Append(';').Append(item.md5).Append('\n');
            return text.ToString();
        }

        /// <summary>
        /// Entries of <paramref name="update"/> that <paramref name="current"/> lacks or holds with another md5,
        /// always ending with the game constants entry (a placeholder one when <paramref name="update"/> has none).
        /// </summary>
        public static List<AssetFile> Diff(AssetFileList current, AssetFileList update)
        {
            var result = new List<AssetFile>();
            AssetFile? gameConst = null;
            foreach (var item in update.list)
            {
                if (item.path == AssetManagerSetting.GameConstName) { gameConst = item; continue; }
                var held = current.Get(item.path);
                if (held == null || held.md5 != item.md5) result.Add(item);
            }
            result.Add(gameConst ?? new AssetFile(AssetManagerSetting.GameConstName, "md5"));
            return result;
        }

        public static AssetFileList DiffAssetFileList(AssetFileList current, AssetFileList update)
        {
            var result = new AssetFileList();
            foreach (var item in Diff(current, update)) result.Add(item);
            return result;
        }

        private Dictionary<string, AssetFile> Index
        {
            get
            {
                if (_dict != null) return _dict;
                _dict = new Dictionary<string, AssetFile>(StringComparer.Ordinal);
                foreach (var item in list) _dict.TryAdd(item.path, item);
                return _dict;
            }
        }
    }
}
