using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace FW
{
    /// <summary>
    /// The publisher's signed list of a version file: "&lt;version file&gt;.sha256" names the SHA-256 of every
    /// listed file ("FullName|sha256" per line) and "&lt;version file&gt;.sig" holds an ECDSA P-256 signature
    /// (base64, IEEE P1363 form) over the version file's text and that list. The MD5 of the version file comes
    /// from the same server as the files; only this signature ties the content to the publisher's key.
    /// </summary>
    public sealed class SignedContentList
    {
        public const string ListSuffix = ".sha256";
        public const string SignatureSuffix = ".sig";

        /// <summary>Added to the list's and the signature's names while the version file they go with is being saved.</summary>
        public const string PendingSuffix = ".next";

        /// <summary>The framework configuration key holding the publisher's public key (base64 SubjectPublicKeyInfo).</summary>
        public const string PublicKeySetting = "ContentPublicKey";

        private static readonly byte[] Domain = Encoding.ASCII.GetBytes("lantern signed content 1\n");

        private readonly Dictionary<string, string> _sha256;

        private SignedContentList(Dictionary<string, string> sha256, string version)
        {
            _sha256 = sha256;
            Version = version;
        }

        /// <summary>The content version of the signed version file (its first line).</summary>
        public string Version { get; }

        public int Count => _sha256.Count;

        /// <summary>Whether the list names <paramref name="fullName"/> with exactly this lowercase SHA-256.</summary>
        public bool Matches(string fullName, string sha256) =>
            _sha256.TryGetValue(fullName, out var listed) && string.Equals(listed, sha256, StringComparison.Ordinal);

        public bool Names(string fullName) => _sha256.ContainsKey(fullName);

        /// <summary>Whether the file at <paramref name="path"/> has the SHA-256 the list names for <paramref name="fullName"/>.</summary>
        public bool FileMatches(string fullName, string path)
        {
            if (!_sha256.ContainsKey(fullName)) return false;
            try
            {
                return Matches(fullName, Sha256OfFile(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>The list text for the entries of a version file, in its order.</summary>
        public static string ListText(IEnumerable<(string FullName, string Sha256)> entries)
        {
            var text = new StringBuilder();
            foreach (var (name, sha) in entries) text.Append(name).Append('|').Append(sha).Append('\n');
            return text.ToString();
        }

        /// <summary>Signs a version text and its list; the result is the signature file's text.</summary>
        public static string Sign(ReadOnlySpan<byte> versionBytes, ReadOnlySpan<byte> listBytes, ECDsa key) =>
            Convert.ToBase64String(key.SignData(Message(versionBytes, listBytes), HashAlgorithmName.SHA256)) + "\n";

        /// <summary>
        /// Checks a version text, its list and its signature against the public key. Returns the list, or null with
        /// <paramref name="reason"/> saying why it is refused: a bad key, a signature that does not verify, a list
        /// that is malformed or does not name every file of the version text.
        /// </summary>
        public static SignedContentList? Verify(string publicKey, byte[]? versionBytes, byte[]? listBytes, byte[]? signature, out string reason)
        {
            if (versionBytes == null) { reason = "the version file is missing"; return null; }
            if (listBytes == null) { reason = "the signed SHA-256 list is missing"; return null; }
            if (signature == null) { reason = "the signature file is missing"; return null; }
            byte[] sig;
            try
            {
                sig = Convert.FromBase64String(Encoding.ASCII.GetString(signature).Trim());
            }
            catch (FormatException)
            {
                reason = "the signature file is not base64";
                return null;
            }
            using (var key = ECDsa.Create())
            {
                try
                {
                    key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
                }
                catch (Exception e) when (e is FormatException or CryptographicException)
                {
                    reason = "the setting \"" + PublicKeySetting + "\" is not a public key: " + e.Message;
                    return null;
                }
                if (!key.VerifyData(Message(versionBytes, listBytes), sig, HashAlgorithmName.SHA256))
                {
                    reason = "the signature does not verify with the content key";
                    return null;
                }
            }

            var list = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var raw in Encoding.UTF8.GetString(listBytes).Split('\n'))
            {
                var line = raw.TrimEnd('\r');
                if (line.Length == 0) continue;
                int bar = line.LastIndexOf('|');
                var sha = bar < 0 ? "" : line[(bar + 1)..];
                if (bar <= 0 || sha.Length != 64 || !sha.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
                {
                    reason = "the signed SHA-256 list has a malformed line: " + (line.Length > 80 ? line[..80] : line);
                    return null;
                }
                list.TryAdd(line[..bar], sha);
            }
            var lines = VersionText(versionBytes).Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
            if (lines.Count == 0) { reason = "the version file is empty"; return null; }
            foreach (var line in lines.Skip(1))
            {
                var name = line.Split('|')[0];
                if (!list.ContainsKey(name)) { reason = "the signed SHA-256 list does not name " + name; return null; }
            }
            reason = "";
            return new SignedContentList(list, lines[0]);
        }

        /// <summary>
        /// Reads and checks "&lt;versionFile&gt;", ".sha256" and ".sig" in one folder; missing files are refused. A save
        /// cut short after the version file leaves its list or signature under the pending names: those count too.
        /// </summary>
        public static SignedContentList? VerifyFiles(string publicKey, string versionFile, out string reason)
        {
            try
            {
                var version = ReadOrNull(versionFile);
                byte[]? list = ReadOrNull(versionFile + ListSuffix), signature = ReadOrNull(versionFile + SignatureSuffix);
                var verified = Verify(publicKey, version, list, signature, out reason);
                if (verified != null) return verified;
                byte[]? pendingList = ReadOrNull(versionFile + ListSuffix + PendingSuffix), pendingSignature = ReadOrNull(versionFile + SignatureSuffix + PendingSuffix);
                if (pendingList == null && pendingSignature == null) return null;
                // Every pairing is checked by the signature itself: a pending file helps only where it is the publisher's.
                foreach (var (l, s) in new[] { (pendingList ?? list, pendingSignature ?? signature), (pendingList, signature), (list, pendingSignature) })
                {
                    if (l == null || s == null) continue;
                    var pending = Verify(publicKey, version, l, s, out _);
                    if (pending == null) continue;
                    reason = "";
                    return pending;
                }
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = "cannot read the signed list: " + e.Message;
                return null;
            }
        }

        // Per run, like the shell's other static state (see RunContext): one warning per run.
        private sealed class RunSlots
        {
            public bool _warned;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        /// <summary>Logs once per start that content is not verified (no "ContentPublicKey" is set).</summary>
        public static void WarnUnverified()
        {
            if (Slots._warned) return;
            Slots._warned = true;
            Lantern.Engine.Core.Log.Warning("[SignedContent] no \"" + PublicKeySetting + "\" is set: content and scripts are not verified");
        }

        internal static void ResetWarning() => Slots._warned = false;

        /// <summary>
        /// The configured public key, or null when the content is not verified (development). Until the
        /// configuration is read (<paramref name="load"/> false never starts its load) the packaged content's
        /// configuration answers, so the first extraction and the first bundles opened are checked too.
        /// </summary>
        public static string? ConfiguredKey(bool load = true)
        {
            // Absent is the development default: the one warning is WarnUnverified's, not a missing-key line per lookup.
            if (load) FWConfigInfo.LoadFWConfig();
            lock (FWConfigInfo.ConfigLock)
            {
                if (FWConfigInfo.isConfigLoaded)
                    return FWConfigInfo.TryGetLoadedValue(PublicKeySetting, out var key) && !string.IsNullOrWhiteSpace(key) ? key.Trim() : null;
            }
            return Lantern.Engine.Core.World.Current == null ? null : PackagedContentKey.Read(ResourceConfig.AppDataPath);
        }

        public static string Sha256OfFile(string path)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }

        public static string Sha256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

        /// <summary>Makes a key pair: the private key as PKCS#8 PEM, the public key as base64 SubjectPublicKeyInfo.</summary>
        public static (string PrivatePem, string PublicKey) GenerateKeyPair()
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        }

        /// <summary>A private key from PKCS#8 PEM text (or its bare base64 body, as an environment variable may hold it).</summary>
        public static ECDsa ImportPrivateKey(string text)
        {
            var key = ECDsa.Create();
            try
            {
                if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
                else key.ImportPkcs8PrivateKey(Convert.FromBase64String(text.Trim()), out _);
                if (key.KeySize != 256) throw new CryptographicException("the content key must be ECDSA P-256");
                return key;
            }
            catch
            {
                key.Dispose();
                throw;
            }
        }

        // The saved version file carries a byte-order mark the server's copy may lack: the mark is not signed.
        private static string VersionText(byte[] bytes) => Encoding.UTF8.GetString(StripMark(bytes));

        private static ReadOnlySpan<byte> StripMark(ReadOnlySpan<byte> bytes) =>
            bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;

        private static byte[] Message(ReadOnlySpan<byte> versionBytes, ReadOnlySpan<byte> listBytes)
        {
            versionBytes = StripMark(versionBytes);
            var message = new byte[Domain.Length + 8 + versionBytes.Length + listBytes.Length];
            Domain.CopyTo(message, 0);
            BinaryPrimitives.WriteInt64LittleEndian(message.AsSpan(Domain.Length), versionBytes.Length);
            versionBytes.CopyTo(message.AsSpan(Domain.Length + 8));
            listBytes.CopyTo(message.AsSpan(Domain.Length + 8 + versionBytes.Length));
            return message;
        }

        private static byte[]? ReadOrNull(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
