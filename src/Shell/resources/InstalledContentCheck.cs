using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// The bundle manager's check of installed files against the signed list installed beside the saved version
    /// file. With "ContentPublicKey" set, a file is opened only when the installed list verifies and names the
    /// file with its SHA-256; each file is read once per start (later loads take the remembered answer).
    /// Without a key every file is allowed, as before.
    /// </summary>
    public sealed class InstalledContentCheck
    {
        private readonly Dictionary<string, string?> _checked = new(StringComparer.Ordinal);
        private bool _listRead;
        private string? _key;
        private SignedContentList? _list;
        private string? _listRefusal;

        /// <summary>True once the installed signed list has been read and verifies (with a key set).</summary>
        public bool ListVerified => _list != null;

        /// <summary>The installed files checked so far (each once per start).</summary>
        public IReadOnlyCollection<string> CheckedFiles => _checked.Keys;

        /// <summary>Bytes hashed so far by this check (for the start-up cost figures).</summary>
        public long BytesHashed { get; private set; }

        /// <summary>Null when the installed file <paramref name="fileName"/> may be opened; otherwise why not.</summary>
        public string? Refusal(string fileName)
        {
            if (!_listRead) ReadList();
            if (_key == null) return null;
            if (_checked.TryGetValue(fileName, out var known)) return known;
            string? refusal;
            if (_list == null) refusal = _listRefusal;
            else if (!_list.Names(fileName)) refusal = fileName + " is not in the installed signed list";
            else
            {
                var path = ContentPath.Combine(ResourceConfig.SaveDataPath, fileName);
                try
                {
                    BytesHashed += new FileInfo(path).Length;
                    refusal = _list.Matches(fileName, SignedContentList.Sha256OfFile(path)) ? null : "the SHA-256 of " + fileName + " differs from the installed signed list";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    refusal = "cannot read " + fileName + ": " + e.Message;
                }
            }
            if (refusal != null) Log.Error("[SignedContent] refused " + fileName + ": " + refusal);
            _checked[fileName] = refusal;
            return refusal;
        }

        private void ReadList()
        {
            _listRead = true;
            // A bundle load must not start the configuration's own load (it may be what is loading).
            _key = SignedContentList.ConfiguredKey(load: false);
            if (_key == null)
            {
                SignedContentList.WarnUnverified();
                return;
            }
            _list = SignedContentList.VerifyFiles(_key, Path.Combine(ResourceConfig.SaveDataPath, ResourceBase.VersionFileName), out var reason);
            if (_list == null)
            {
                _listRefusal = "the installed signed list is refused: " + reason;
                Log.Error("[SignedContent] " + _listRefusal);
            }
        }
    }
}
