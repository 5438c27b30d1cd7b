using System.Globalization;
using System.IO.Enumeration;

namespace FW
{
    /// <summary>
    /// The version-file comparison over the lines as they are: entries are looked at as spans of their lines, and
    /// only the ones that must be fetched become <see cref="ResourceInfo"/> objects. Whether an unchanged file is
    /// present is answered by reading each content directory once rather than asking for every file.
    /// A line that the quick reading does not accept is parsed by <see cref="ResourceInfo"/>, whose error stands.
    /// </summary>
    internal static class VersionListComparison
    {
        private const byte Fetch = 1, Present = 2, Candidate = 3;

        // Fewer directories are listed on the calling thread: starting workers would cost more than it saves.
        private const int ParallelListingFrom = 8, ListingThreads = 4;

        public static ResourceInfo[] Compare(IReadOnlyList<string> appFiles, IReadOnlyList<string>? saveFiles, string dataDirectory)
        {
            // The older list is indexed by line number alone; the names are read from the lines when compared.
            saveFiles ??= Array.Empty<string>();
            var oldLines = new HashSet<int>(saveFiles.Count, new SavedNames(saveFiles));
            var old = oldLines.GetAlternateLookup<NameKey>();
            var oldInfos = new ResourceInfo?[saveFiles.Count];
            for (int i = FirstEntryLine(saveFiles); i < saveFiles.Count; i++)
                if (Read(saveFiles[i], i, out _)) oldLines.Add(i); // a repeated name keeps its first line

            // Pass 1: which entries changed, and which unchanged ones depend on their file being present.
            var state = new byte[appFiles.Count];
            var byDirectory = new Dictionary<string, List<int>>(StringComparer.Ordinal);
            var directories = byDirectory.GetAlternateLookup<ReadOnlySpan<char>>();
            for (int i = FirstEntryLine(appFiles); i < appFiles.Count; i++)
            {
                if (!Read(appFiles[i], i, out var entry)) continue;
                if (!old.TryGetValue(entry.Name, out int o) || !HashOf(saveFiles[o], o).SequenceEqual(entry.Hash))
                {
                    state[i] = Fetch;
                    continue;
                }
                state[i] = Candidate;
                var dir = entry.Directory;
                if (!directories.TryGetValue(dir, out var list)) directories[dir] = list = new List<int>();
                list.Add(i);
            }

            // Pass 2: each directory that holds candidates is listed once. The kernel's reading of the directories is
            // most of the cost, so many directories are listed side by side (each marks only its own lines).
            var directoryLists = byDirectory.ToArray();
            if (directoryLists.Length >= ParallelListingFrom && Environment.ProcessorCount > 1)
            {
                var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Min(ListingThreads, Environment.ProcessorCount) };
                Parallel.For(0, directoryLists.Length, options, () => new Dictionary<FileKey, int>(FileKey.Comparer), (d, _, wanted) =>
                {
                    var (dir, lines) = directoryLists[d];
                    MarkPresent(appFiles, lines, Path.Combine(dataDirectory, dir), state, wanted);
                    return wanted;
                }, _ => { });
            }
            else
            {
                var wanted = new Dictionary<FileKey, int>(FileKey.Comparer);
                foreach (var (dir, lines) in directoryLists) MarkPresent(appFiles, lines, Path.Combine(dataDirectory, dir), state, wanted);
            }

            // Pass 3: the result in list order.
            var result = new List<ResourceInfo>();
            for (int i = 0; i < appFiles.Count; i++)
            {
                if (state[i] is not (Fetch or Candidate)) continue;
                // An entry line never carries the byte-order mark (that is on the version line), and the parse drops a CR.
                var info = new ResourceInfo(appFiles[i]);
                Reread(appFiles[i], i, out var entry);
                if (old.TryGetValue(entry.Name, out int o))
                    info.OldFile = oldInfos[o] ??= new ResourceInfo(saveFiles[o]);
                result.Add(info);
            }
            return result.ToArray();
        }

        private static readonly EnumerationOptions Listing = new() { AttributesToSkip = 0, IgnoreInaccessible = true, RecurseSubdirectories = false };

        private static void MarkPresent(IReadOnlyList<string> lines, List<int> candidates, string directory, byte[] state,
            Dictionary<FileKey, int> wanted)
        {
            if (!Directory.Exists(directory)) return;
            if (OperatingSystem.IsWindows())
            {
                // Names compare without regard to case there; the plain question gives the platform's answer.
                foreach (int i in candidates)
                {
                    Reread(lines[i], i, out var entry);
                    if (File.Exists(Path.Combine(directory, entry.FileName.ToString()))) state[i] = Present;
                }
                return;
            }
            wanted.Clear();
            List<(int Line, int Same)>? repeats = null;
            foreach (int i in candidates)
            {
                Reread(lines[i], i, out var entry);
                var key = new FileKey(lines[i], entry.FileStart, entry.FileName.Length);
                if (!wanted.TryAdd(key, i)) (repeats ??= new()).Add((i, wanted[key]));
            }
            var lookup = wanted.GetAlternateLookup<ReadOnlySpan<char>>();
            try
            {
                var listing = new FileSystemEnumerable<byte>(directory, (ref FileSystemEntry _) => 0, Listing)
                {
                    // Every entry is answered here; nothing is ever made of it.
                    ShouldIncludePredicate = (ref FileSystemEntry e) =>
                    {
                        if (!e.IsDirectory && lookup.TryGetValue(e.FileName, out int line)) state[line] = Present;
                        return false;
                    },
                };
                foreach (var _ in listing) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                foreach (int i in candidates)
                {
                    Reread(lines[i], i, out var entry);
                    state[i] = File.Exists(Path.Combine(directory, entry.FileName.ToString())) ? Present : Candidate;
                }
                return;
            }
            if (repeats != null)
                foreach (var (line, same) in repeats) state[line] = state[same];
        }

        private static ReadOnlySpan<char> HashOf(string line, int index)
        {
            Reread(line, index, out var entry);
            return entry.Hash;
        }

        private static int FirstEntryLine(IReadOnlyList<string> lines)
        {
            for (int i = 0; i < lines.Count; i++)
                if (!Trim(lines[i], i).IsEmpty) return i + 1;
            return lines.Count;
        }

        private static ReadOnlySpan<char> Trim(string? line, int index) => Trim(line, index, out _);

        private static ReadOnlySpan<char> Trim(string? line, int index, out int start)
        {
            var text = line.AsSpan();
            start = index == 0 && text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
            text = text[start..];
            if (text.EndsWith('\r')) text = text[..^1];
            return text;
        }

        /// <summary>
        /// Reads one entry line. False for an empty line. A line the quick reading does not accept goes through
        /// <see cref="ResourceInfo"/>, which throws the comparison's error for it.
        /// </summary>
        private static bool Read(string? line, int index, out EntryView entry) => Read(line, index, true, out entry);

        /// <summary>Reads a line again that an earlier <see cref="Read(string?, int, out EntryView)"/> accepted.</summary>
        private static void Reread(string line, int index, out EntryView entry) => Read(line, index, false, out entry);

        private static bool Read(string? line, int index, bool check, out EntryView entry)
        {
            entry = default;
            var text = Trim(line, index, out int start);
            if (text.IsEmpty) return false;
            if (!EntryView.TryRead(line!, text, start, check, out entry)) Fail(text, index);
            return true;
        }

        private static void Fail(ReadOnlySpan<char> text, int index)
        {
            ResourceInfo info;
            try { info = new ResourceInfo(text.ToString()); }
            catch (FormatException e) { throw new FormatException($"line {index + 1}: {e.Message}", e); }
            if (info.Name == null)
                throw new FormatException($"line {index + 1}: the bundle \"{info.FullName}\" has no \"_\" before its digest");
            // The full parse accepts what the quick one did not: a case this reading does not know.
            throw new FormatException($"line {index + 1}: the file entry \"{text}\" is unusable");
        }

        /// <summary>An entry as offsets into its line.</summary>
        private readonly ref struct EntryView
        {
            public readonly NameKey Name;
            public readonly ReadOnlySpan<char> Hash;
            public readonly ReadOnlySpan<char> Directory;
            public readonly ReadOnlySpan<char> FileName;
            public readonly int FileStart;

            private EntryView(NameKey name, ReadOnlySpan<char> hash, ReadOnlySpan<char> directory, ReadOnlySpan<char> fileName, int fileStart)
            {
                Name = name;
                Hash = hash;
                Directory = directory;
                FileName = fileName;
                FileStart = fileStart;
            }

            /// <summary><paramref name="text"/> is the trimmed line, starting at <paramref name="start"/> of <paramref name="line"/>.</summary>
            public static bool TryRead(string line, ReadOnlySpan<char> text, int start, bool check, out EntryView entry)
            {
                entry = default;
                int first = text.IndexOf('|');
                if (first <= 0) return false;
                int second = text[(first + 1)..].IndexOf('|');
                if (second < 0) return false;
                second += first + 1;
                var fullName = text[..first];
                if (check)
                {
                    var size = text[(second + 1)..];
                    int third = size.IndexOf('|');
                    if (third >= 0) size = size[..third];
                    if (!long.TryParse(size, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                            CultureInfo.InvariantCulture, out _))
                        return false;
                    if (ContentPath.Problem(fullName) != null) return false;
                }

                NameKey name;
                ReadOnlySpan<char> hash;
                if (fullName.EndsWith(".pack"))
                {
                    int underscore = fullName.LastIndexOf('_');
                    int dot = fullName.LastIndexOf('.');
                    if (underscore < 0 || underscore >= dot) return false;
                    hash = fullName[(underscore + 1)..dot];
                    // The name drops every "_" + digest; one occurrence (the usual case) is cut out in place.
                    if (fullName[..underscore].IndexOf(fullName[underscore..dot]) < 0)
                        name = new NameKey(line, start, underscore, start + dot, first - dot);
                    else
                    {
                        var whole = fullName.ToString().Replace(fullName[underscore..dot].ToString(), "", StringComparison.Ordinal);
                        name = new NameKey(whole, 0, whole.Length, 0, 0);
                    }
                }
                else
                {
                    name = new NameKey(line, start, first, 0, 0);
                    hash = text[(first + 1)..second];
                }
                int slash = fullName.LastIndexOf('/');
                entry = new EntryView(name, hash, slash < 0 ? ReadOnlySpan<char>.Empty : fullName[..slash],
                    fullName[(slash + 1)..], start + slash + 1);
                return true;
            }
        }

        /// <summary>An entry's name as up to two pieces of one string (a ".pack" name is its path without the digest).</summary>
        private readonly struct NameKey
        {
            private readonly string _text;
            private readonly int _start, _length, _secondStart, _secondLength;

            public NameKey(string text, int start, int length, int secondStart, int secondLength)
            {
                _text = text;
                _start = start;
                _length = length;
                _secondStart = secondStart;
                _secondLength = secondLength;
            }

            private ReadOnlySpan<char> First => _text.AsSpan(_start, _length);
            private ReadOnlySpan<char> Second => _text.AsSpan(_secondStart, _secondLength);

            public static bool Same(NameKey a, NameKey b)
            {
                if (a._length + a._secondLength != b._length + b._secondLength) return false;
                if (a._length > b._length) (a, b) = (b, a);
                // a's first piece is the shorter: it lines up with the start of b's first piece.
                var bFirst = b.First;
                var aSecond = a.Second;
                int overlap = b._length - a._length;
                return bFirst[..a._length].SequenceEqual(a.First)
                       && bFirst[a._length..].SequenceEqual(aSecond[..overlap])
                       && aSecond[overlap..].SequenceEqual(b.Second);
            }

            public static int Hash(NameKey key)
            {
                uint hash = 2166136261;
                foreach (char c in key.First) hash = (hash ^ c) * 16777619;
                foreach (char c in key.Second) hash = (hash ^ c) * 16777619;
                return (int)hash;
            }
        }

        /// <summary>Line numbers of the older list, equal when their entries have the same name.</summary>
        private sealed class SavedNames(IReadOnlyList<string> lines) : IEqualityComparer<int>, IAlternateEqualityComparer<NameKey, int>
        {
            private NameKey NameOf(int line)
            {
                Reread(lines[line], line, out var entry);
                return entry.Name;
            }

            public bool Equals(int a, int b) => NameKey.Same(NameOf(a), NameOf(b));
            public int GetHashCode(int line) => NameKey.Hash(NameOf(line));
            public bool Equals(NameKey alternate, int other) => NameKey.Same(alternate, NameOf(other));
            public int GetHashCode(NameKey alternate) => NameKey.Hash(alternate);
            public int Create(NameKey alternate) => throw new NotSupportedException();
        }

        /// <summary>A file name as a piece of its entry line, looked up by the names a directory listing gives.</summary>
        private readonly struct FileKey
        {
            public static readonly FileKeyComparer Comparer = new();

            public readonly string Text;
            public readonly int Start, Length;

            public FileKey(string text, int start, int length)
            {
                Text = text;
                Start = start;
                Length = length;
            }

            public ReadOnlySpan<char> Span => Text.AsSpan(Start, Length);

            public sealed class FileKeyComparer : IEqualityComparer<FileKey>, IAlternateEqualityComparer<ReadOnlySpan<char>, FileKey>
            {
                public bool Equals(FileKey a, FileKey b) => a.Span.SequenceEqual(b.Span);
                public int GetHashCode(FileKey key) => string.GetHashCode(key.Span);
                public bool Equals(ReadOnlySpan<char> alternate, FileKey other) => alternate.SequenceEqual(other.Span);
                public int GetHashCode(ReadOnlySpan<char> alternate) => string.GetHashCode(alternate);
                public FileKey Create(ReadOnlySpan<char> alternate) => throw new NotSupportedException();
            }
        }
    }
}
