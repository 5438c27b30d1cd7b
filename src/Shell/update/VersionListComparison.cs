using System.Buffers;
using System.Globalization;
using System.IO.Enumeration;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace FW
{
    /// <summary>
    /// The version-file comparison over the lines as they are: each entry is read once as offsets into its line,
    /// and only the ones that must be fetched become <see cref="ResourceInfo"/> objects. Whether an unchanged file
    /// is present is answered by reading each content directory once rather than asking for every file.
    /// Long lists are read in slices side by side; a line that the quick reading does not accept is parsed by
    /// <see cref="ResourceInfo"/>, whose error stands (the first bad line of the older list, else of the newer).
    /// </summary>
    internal static class VersionListComparison
    {
        private const byte Fetch = 1, Present = 2, Candidate = 3, Listed = 4;

        // Shorter lists and fewer directories are done on the calling thread: starting workers would cost more.
        private const int ParallelLinesFrom = 4096, LinesPerSlice = 2048, ParallelListingFrom = 8;
        private static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

        // Names hash with a key of this process, so that a list cannot be made to collide on purpose.
        private static readonly ulong Seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) | 1;

        public static ResourceInfo[] Compare(IReadOnlyList<string> appFiles, IReadOnlyList<string>? saveFiles, string dataDirectory)
        {
            saveFiles ??= Array.Empty<string>();
            // Scratch arrays of list length are borrowed: fresh ones would land on the large-object heap at every compare.
            var old = ArrayPool<OldEntry>.Shared.Rent(saveFiles.Count);
            var entries = ArrayPool<EntryView>.Shared.Rent(appFiles.Count);
            var nameHashes = ArrayPool<uint>.Shared.Rent(appFiles.Count);
            var state = ArrayPool<byte>.Shared.Rent(appFiles.Count);
            var present = ArrayPool<byte>.Shared.Rent(appFiles.Count);
            var oldLine = ArrayPool<int>.Shared.Rent(appFiles.Count);
            var files = ArrayPool<AppEntry>.Shared.Rent(appFiles.Count);
            NameIndex? index = null;
            Directories? directories = null;
            var made = ArrayPool<ResourceInfo?>.Shared.Rent(appFiles.Count);
            var oldInfos = ArrayPool<ResourceInfo?>.Shared.Rent(saveFiles.Count);
            try
            {
                made.AsSpan(0, appFiles.Count).Clear();
                oldInfos.AsSpan(0, saveFiles.Count).Clear();
                old.AsSpan(0, saveFiles.Count).Clear();
                state.AsSpan(0, appFiles.Count).Clear();
                present.AsSpan(0, appFiles.Count).Clear();

                // The newer list is read first, so that its directories can be read while the older list is.
                int appFrom = FirstEntryLine(appFiles);
                int newBad = ForSlices(appFrom, appFiles.Count, (from, to) =>
                {
                    for (int i = from; i < to; i++)
                    {
                        var line = appFiles[i];
                        if (!Read(line, i, out var entry)) continue;
                        if (!entry.Valid) return i;
                        entries[i] = entry;
                        nameHashes[i] = NameHash(line, entry);
                        state[i] = Listed;
                        var dir = line.AsSpan(entry.FullStart, entry.DirEnd - entry.FullStart);
                        files[i] = new AppEntry(entry.FullStart, entry.DirEnd, entry.FileStart, entry.FullEnd, Hash(dir));
                    }
                    return int.MaxValue;
                });

                // The older list: every entry read, then indexed by name in line order (a repeated name keeps its first line);
                // then which newer entries changed, and which unchanged ones depend on their file being present.
                int oldFrom = FirstEntryLine(saveFiles);
                void ReadOlder()
                {
                    int bad = ForSlices(oldFrom, saveFiles.Count, (from, to) =>
                    {
                        for (int i = from; i < to; i++)
                        {
                            if (!Read(saveFiles[i], i, out var entry)) continue;
                            if (!entry.Valid) return i;
                            old[i] = new OldEntry(entry, NameHash(saveFiles[i], entry));
                        }
                        return int.MaxValue;
                    });
                    if (bad != int.MaxValue) Fail(saveFiles[bad], bad);
                    if (newBad != int.MaxValue) Fail(appFiles[newBad], newBad);
                    var names = index = new NameIndex(saveFiles, old, oldFrom);
                    ForSlices(appFrom, appFiles.Count, (from, to) =>
                    {
                        for (int i = from; i < to; i++)
                        {
                            if (state[i] != Listed) continue;
                            var line = appFiles[i];
                            ref readonly var entry = ref entries[i];
                            int o = oldLine[i] = names.Find(line, entry, nameHashes[i]);
                            if (o >= 0 && saveFiles[o].AsSpan(old[o].HashStart, old[o].HashLength).SequenceEqual(line.AsSpan(entry.HashStart, entry.HashLength)))
                                state[i] = Candidate;
                            else
                            {
                                // The entries that changed are made while the directories may still be read.
                                state[i] = Fetch;
                                made[i] = Make(i);
                            }
                        }
                        return int.MaxValue;
                    });
                }

                // An older entry named by several newer lines is one object for all of them, made by whichever slice gets
                // there first (the same either way).
                ResourceInfo Make(int i)
                {
                    var info = Info(appFiles[i], entries[i], null);
                    int o = oldLine[i];
                    if (o >= 0)
                    {
                        var shared = Volatile.Read(ref oldInfos[o]);
                        if (shared == null)
                        {
                            var mine = Info(saveFiles[o], Reread(saveFiles[o], o), info);
                            shared = Interlocked.CompareExchange(ref oldInfos[o], mine, null) ?? mine;
                        }
                        info.OldFile = shared;
                    }
                    return info;
                }

                // Only unchanged entries need their files, and only where there is an older list. Reading every directory
                // the newer list names, before knowing which entries changed, can read one for nothing (all its entries
                // changed); it is worth it because the kernel's reading is the longest part and so overlaps the rest.
                if (newBad == int.MaxValue && oldFrom < saveFiles.Count && DirectoryNames.Supported)
                {
                    var all = directories = Directories.Group(appFiles, files, state, Listed);
                    try
                    {
                        Parallel.Invoke(() => MarkPresent(appFiles, files, all, dataDirectory, present), ReadOlder);
                    }
                    catch (AggregateException e)
                    {
                        // A malformed line is the answer; the reading's own failure otherwise.
                        var inner = e.Flatten().InnerExceptions;
                        ExceptionDispatchInfo.Throw(inner.OfType<FormatException>().FirstOrDefault() ?? inner[0]);
                    }
                }
                else
                {
                    ReadOlder();
                    directories = Directories.Group(appFiles, files, state, Candidate);
                    MarkPresent(appFiles, files, directories, dataDirectory, present);
                }
                // The result in list order: what changed, and what did not but is missing.
                int count = 0;
                for (int i = appFrom; i < appFiles.Count; i++)
                {
                    if (state[i] == Candidate && present[i] != Present) made[i] = Make(i);
                    if (made[i] != null) count++;
                }
                var result = new ResourceInfo[count];
                int r = 0;
                for (int i = appFrom; i < appFiles.Count; i++)
                    if (made[i] is { } info) result[r++] = info;
                return result;
            }
            finally
            {
                index?.Return();
                directories?.Return();
                // Borrowed arrays must not keep the entries alive.
                oldInfos.AsSpan(0, saveFiles.Count).Clear();
                ArrayPool<ResourceInfo?>.Shared.Return(oldInfos);
                made.AsSpan(0, appFiles.Count).Clear();
                ArrayPool<ResourceInfo?>.Shared.Return(made);
                ArrayPool<OldEntry>.Shared.Return(old);
                ArrayPool<EntryView>.Shared.Return(entries);
                ArrayPool<uint>.Shared.Return(nameHashes);
                ArrayPool<byte>.Shared.Return(present);
                ArrayPool<byte>.Shared.Return(state);
                ArrayPool<int>.Shared.Return(oldLine);
                ArrayPool<AppEntry>.Shared.Return(files);
            }
        }

        /// <summary>
        /// The entry of a line that was read already, made from the offsets found then. The older entry of a newer one
        /// (<paramref name="newer"/>) has the same name, so it shares that string, and the digest when it is the same.
        /// </summary>
        private static ResourceInfo Info(string line, in EntryView entry, ResourceInfo? newer)
        {
            var hashText = line.AsSpan(entry.HashStart, entry.HashLength);
            var hash = newer != null && hashText.SequenceEqual(newer.Hash) ? newer.Hash! : hashText.ToString();
            // Outside ".pack" names the name is the whole FullName.
            var fullName = newer != null && !entry.Pack ? newer.FullName : line.Substring(entry.FullStart, entry.FullEnd - entry.FullStart);
            string name = newer != null ? newer.Name!
                : !entry.Pack ? fullName
                : entry.Spread ? fullName.Replace("_" + hash, "", StringComparison.Ordinal)
                : string.Concat(line.AsSpan(entry.FullStart, entry.NameLength), ".pack");
            long size = long.Parse(line.AsSpan(entry.SizeStart, entry.SizeLength),
                NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            return new ResourceInfo(fullName, name, hash, size);
        }

        private static EntryView Reread(string line, int index)
        {
            Read(line, index, out var entry);
            return entry;
        }

        /// <summary>
        /// Runs <paramref name="read"/> over [from, to) in slices, side by side when the range is long, and returns the
        /// lowest line any slice reported (int.MaxValue for none).
        /// </summary>
        private static int ForSlices(int from, int to, Func<int, int, int> read)
        {
            if (to - from < ParallelLinesFrom || Workers == 1) return from < to ? read(from, to) : int.MaxValue;
            int slices = (to - from + LinesPerSlice - 1) / LinesPerSlice;
            int first = int.MaxValue;
            Parallel.For(0, slices, new ParallelOptions { MaxDegreeOfParallelism = Workers }, s =>
            {
                int start = from + s * LinesPerSlice;
                int found = read(start, Math.Min(to, start + LinesPerSlice));
                if (found == int.MaxValue) return;
                int seen = Volatile.Read(ref first);
                while (found < seen)
                {
                    int was = Interlocked.CompareExchange(ref first, found, seen);
                    if (was == seen) break;
                    seen = was;
                }
            });
            return first;
        }

        private static readonly EnumerationOptions Listing = new() { AttributesToSkip = 0, IgnoreInaccessible = true, RecurseSubdirectories = false };

        // Room for a few hundred entries per read; a larger directory takes several.
        private const int ListingBuffer = 32 * 1024;

        /// <summary>
        /// Marks the grouped lines whose file is present. Each directory is read once; the kernel's reading is most of the
        /// cost, so many directories are read side by side (each marks only its own lines).
        /// </summary>
        private static void MarkPresent(IReadOnlyList<string> lines, AppEntry[] files, Directories directories, string dataDirectory, byte[] present)
        {
            if (directories.Count >= ParallelListingFrom && Workers > 1)
                Parallel.For(0, directories.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers },
                    d => MarkPresent(lines, files, directories, d, dataDirectory, present));
            else
                for (int d = 0; d < directories.Count; d++) MarkPresent(lines, files, directories, d, dataDirectory, present);
        }

        private static void MarkPresent(IReadOnlyList<string> lines, AppEntry[] files, Directories directories, int d, string dataDirectory,
            byte[] state)
        {
            var members = directories.Members(d);
            var first = files[members[0]];
            var directory = Path.Combine(dataDirectory, first.Directory(lines[members[0]]).ToString());
            if (DirectoryNames.Supported)
            {
                if (!MarkListed(lines, files, members, directory, state)) AskEach(lines, files, members, directory, state);
                return;
            }
            if (!Directory.Exists(directory)) return;
            if (OperatingSystem.IsWindows())
            {
                // Names compare without regard to case there; the plain question gives the platform's answer.
                AskEach(lines, files, members, directory, state);
                return;
            }

            // The directory's wanted names by their hashes; a name listed twice marks every line that lists it.
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)(members.Count * 2));
            var slots = new int[size];
            var hashes = new uint[members.Count];
            for (int m = 0; m < members.Count; m++)
            {
                uint hash = hashes[m] = Hash(files[members[m]].FileName(lines[members[m]]));
                int s = (int)hash & (size - 1);
                while (slots[s] != 0) s = (s + 1) & (size - 1);
                slots[s] = m + 1;
            }
            try
            {
                var listing = new FileSystemEnumerable<byte>(directory, (ref FileSystemEntry _) => 0, Listing)
                {
                    // Every entry is answered here; nothing is ever made of it.
                    ShouldIncludePredicate = (ref FileSystemEntry e) =>
                    {
                        if (e.IsDirectory) return false;
                        var name = e.FileName;
                        uint hash = Hash(name);
                        for (int s = (int)hash & (size - 1); slots[s] != 0; s = (s + 1) & (size - 1))
                        {
                            int line = members[slots[s] - 1];
                            if (hashes[slots[s] - 1] == hash && files[line].FileName(lines[line]).SequenceEqual(name)) state[line] = Present;
                        }
                        return false;
                    },
                };
                foreach (var _ in listing) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AskEach(lines, files, members, directory, state);
            }
        }

        /// <summary>The per-file question, which the listing must agree with: a file (not a directory) by that name.</summary>
        private static void AskEach(IReadOnlyList<string> lines, AppEntry[] files, ArraySegment<int> members, string directory, byte[] state)
        {
            foreach (int i in members)
                state[i] = File.Exists(Path.Combine(directory, files[i].FileName(lines[i]).ToString())) ? Present : (byte)0;
        }

        /// <summary>
        /// Marks the members found in the directory's raw listing, names compared as the UTF-8 bytes a path of the name
        /// would be asked for. True when the directory was read to its end or is not there (nothing is present then);
        /// false when it could not be read, for the caller to ask per file.
        /// </summary>
        private static bool MarkListed(IReadOnlyList<string> lines, AppEntry[] files, ArraySegment<int> members, string directory, byte[] state)
        {
            int count = members.Count;
            int bytes = 0;
            foreach (int i in members) bytes += Encoding.UTF8.GetMaxByteCount(files[i].FileLength);
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)(count * 2));
            var names = ArrayPool<byte>.Shared.Rent(bytes);
            // One borrowed array: the names' starts (count + 1), their hashes (count) and the table (size).
            var ints = ArrayPool<int>.Shared.Rent(count * 2 + 1 + size);
            var buffer = ArrayPool<byte>.Shared.Rent(ListingBuffer);
            try
            {
                var starts = ints.AsSpan(0, count + 1);
                var hashes = ints.AsSpan(count + 1, count);
                var slots = ints.AsSpan(count * 2 + 1, size);
                slots.Clear();
                int at = 0;
                for (int m = 0; m < count; m++)
                {
                    int line = members[m];
                    starts[m] = at;
                    int length = Encoding.UTF8.GetBytes(files[line].FileName(lines[line]), names.AsSpan(at));
                    uint hash = Hash(names.AsSpan(at, length));
                    at += length;
                    hashes[m] = (int)hash;
                    int s = (int)hash & (size - 1);
                    while (slots[s] != 0) s = (s + 1) & (size - 1);
                    slots[s] = m + 1;
                }
                starts[count] = at;

                if (!DirectoryNames.TryOpen(directory, buffer, out var listing, out bool absent, out _)) return absent;
                using (listing)
                {
                    try
                    {
                        while (listing.Next(out var name, out byte type))
                        {
                            if (type == DirectoryNames.TypeDirectory) continue;
                            uint hash = Hash(name);
                            for (int s = (int)hash & (size - 1); slots[s] != 0; s = (s + 1) & (size - 1))
                            {
                                int m = slots[s] - 1;
                                if ((uint)hashes[m] != hash || !names.AsSpan(starts[m], starts[m + 1] - starts[m]).SequenceEqual(name)) continue;
                                int line = members[m];
                                // A link (or a file system that does not say) is answered by what it leads to.
                                if (type is not (DirectoryNames.TypeLink or DirectoryNames.TypeUnknown)
                                    || File.Exists(Path.Combine(directory, files[line].FileName(lines[line]).ToString())))
                                    state[line] = Present;
                            }
                        }
                    }
                    catch (IOException)
                    {
                        return false;
                    }
                }
                return true;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(names);
                ArrayPool<int>.Shared.Return(ints);
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private static int FirstEntryLine(IReadOnlyList<string> lines)
        {
            for (int i = 0; i < lines.Count; i++)
                if (!Trim(lines[i], i, out _).IsEmpty) return i + 1;
            return lines.Count;
        }

        private static ReadOnlySpan<char> Trim(string? line, int index, out int start)
        {
            var text = line.AsSpan();
            start = index == 0 && text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
            text = text[start..];
            if (text.EndsWith('\r')) text = text[..^1];
            return text;
        }

        /// <summary>Reads one entry line; false for an empty line. An entry the quick reading does not accept is not valid.</summary>
        private static bool Read(string? line, int index, out EntryView entry)
        {
            var text = Trim(line, index, out int start);
            entry = text.IsEmpty ? default : EntryView.Read(line!, text, start);
            return !text.IsEmpty;
        }

        private static void Fail(string line, int index)
        {
            var text = Trim(line, index, out _);
            ResourceInfo info;
            try { info = new ResourceInfo(text.ToString()); }
            catch (FormatException e) { throw new FormatException($"line {index + 1}: {e.Message}", e); }
            if (info.Name == null)
                throw new FormatException($"line {index + 1}: the bundle \"{info.FullName}\" has no \"_\" before its digest");
            // The full parse accepts what the quick one did not: a case this reading does not know.
            throw new FormatException($"line {index + 1}: the file entry \"{text}\" is unusable");
        }

        /// <summary>
        /// The text a name is compared by: the whole FullName, or for a ".pack" entry the path before its "_" + digest
        /// (every such name ends in ".pack", no other does). A digest that also occurs earlier in the path is removed
        /// there too; that rare name is made as a string.
        /// </summary>
        private static ReadOnlySpan<char> NameText(string line, in EntryView entry) =>
            NameText(line, entry.FullStart, entry.NameLength, entry.HashStart, entry.HashLength, entry.Spread);

        private static ReadOnlySpan<char> NameText(string line, int fullStart, int nameLength, int hashStart, int hashLength, bool spread) =>
            spread
                // The removals never reach the closing ".pack", which is left off like that of every ".pack" name.
                ? line.Substring(fullStart, nameLength).Replace(line.Substring(hashStart - 1, hashLength + 1), "", StringComparison.Ordinal).AsSpan()[..^".pack".Length]
                : line.AsSpan(fullStart, nameLength);

        private static uint NameHash(string line, in EntryView entry) => Hash(NameText(line, entry)) ^ (entry.Pack ? 0x9E3779B9u : 0u);

        private static uint Hash(ReadOnlySpan<char> text) => Hash(MemoryMarshal.AsBytes(text));

        private static uint Hash(ReadOnlySpan<byte> text)
        {
            ulong h = Seed ^ (ulong)text.Length;
            var blocks = MemoryMarshal.Cast<byte, ulong>(text);
            foreach (ulong b in blocks) h = BitOperations.RotateLeft((h ^ b) * 0x9E3779B97F4A7C15, 31);
            for (int i = blocks.Length * 8; i < text.Length; i++) h = BitOperations.RotateLeft((h ^ text[i]) * 0x9E3779B97F4A7C15, 31);
            h ^= h >> 29;
            h *= 0xBF58476D1CE4E5B9;
            return (uint)(h ^ (h >> 32));
        }

        // Characters after which a path needs the full check (separators other than "/", drive names, NUL).
        private static readonly SearchValues<char> Unusual = SearchValues.Create("\\:\0");

        /// <summary>An entry as offsets into its line.</summary>
        private readonly struct EntryView
        {
            public readonly bool Valid, Pack, Spread;
            public readonly int FullStart, FullEnd, NameLength, HashStart, HashLength, DirEnd, FileStart, SizeStart, SizeLength;

            private EntryView(bool pack, bool spread, int fullStart, int fullEnd, int nameLength, int hashStart, int hashLength, int slash,
                int sizeStart, int sizeLength)
            {
                SizeStart = sizeStart;
                SizeLength = sizeLength;
                Valid = true;
                Pack = pack;
                Spread = spread;
                FullStart = fullStart;
                FullEnd = fullEnd;
                NameLength = nameLength;
                HashStart = hashStart;
                HashLength = hashLength;
                DirEnd = slash < 0 ? fullStart : fullStart + slash;
                FileStart = fullStart + slash + 1;
            }

            /// <summary><paramref name="text"/> is the trimmed line, starting at <paramref name="start"/> of <paramref name="line"/>.</summary>
            public static EntryView Read(string line, ReadOnlySpan<char> text, int start)
            {
                int first = text.IndexOf('|');
                if (first <= 0) return default;
                int second = text[(first + 1)..].IndexOf('|');
                if (second < 0) return default;
                second += first + 1;
                var size = text[(second + 1)..];
                int third = size.IndexOf('|');
                if (third >= 0) size = size[..third];
                // Plain digits and plain paths are accepted at once; anything else gets the full checks.
                if ((size.IsEmpty || size.Length > 18 || size.IndexOfAnyExceptInRange('0', '9') >= 0)
                    && !long.TryParse(size, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                        CultureInfo.InvariantCulture, out _))
                    return default;
                int sizeStart = start + second + 1;
                var fullName = text[..first];
                if ((fullName[0] == '/' || fullName.IndexOfAny(Unusual) >= 0 || fullName.IndexOf("..") >= 0) && ContentPath.Problem(fullName) != null)
                    return default;

                int slash = fullName.LastIndexOf('/');
                if (!fullName.EndsWith(".pack"))
                    return new EntryView(false, false, start, start + first, first, start + first + 1, second - first - 1, slash, sizeStart, size.Length);
                int underscore = fullName.LastIndexOf('_');
                int dot = fullName.LastIndexOf('.');
                if (underscore < 0 || underscore >= dot) return default;
                // The name drops every "_" + digest; the one before ".pack" is cut without a copy.
                bool spread = fullName[..underscore].IndexOf(fullName[underscore..dot]) >= 0;
                return new EntryView(true, spread, start, start + first, spread ? first : underscore, start + underscore + 1, dot - underscore - 1, slash,
                    sizeStart, size.Length);
            }
        }

        private readonly struct OldEntry(EntryView entry, uint nameHash)
        {
            public readonly int FullStart = entry.FullStart, NameLength = entry.NameLength, HashStart = entry.HashStart, HashLength = entry.HashLength;
            public readonly uint NameHash = nameHash;
            public readonly bool Read = true, Pack = entry.Pack, Spread = entry.Spread;
        }

        /// <summary>The older list's entries by name: open addressing over line numbers, filled in line order.</summary>
        private sealed class NameIndex
        {
            private readonly IReadOnlyList<string> _lines;
            private readonly OldEntry[] _entries;
            private readonly int[] _slots; // line + 1; 0 is empty
            private readonly int _mask;

            public NameIndex(IReadOnlyList<string> lines, OldEntry[] entries, int from)
            {
                _lines = lines;
                _entries = entries;
                int count = 0;
                for (int i = from; i < lines.Count; i++) if (entries[i].Read) count++;
                int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, count + count / 2));
                _slots = ArrayPool<int>.Shared.Rent(size);
                _slots.AsSpan(0, size).Clear();
                _mask = size - 1;
                for (int i = from; i < lines.Count; i++)
                {
                    if (!entries[i].Read) continue;
                    var entry = entries[i];
                    int s = (int)entry.NameHash & _mask;
                    bool repeated = false;
                    for (; _slots[s] != 0; s = (s + 1) & _mask)
                        if (Same(_slots[s] - 1, entry.Pack, OldName(i), entry.NameHash)) { repeated = true; break; }
                    if (!repeated) _slots[s] = i + 1;
                }
            }

            public void Return() => ArrayPool<int>.Shared.Return(_slots);

            private ReadOnlySpan<char> OldName(int line)
            {
                var e = _entries[line];
                return NameText(_lines[line], e.FullStart, e.NameLength, e.HashStart, e.HashLength, e.Spread);
            }

            private bool Same(int line, bool pack, ReadOnlySpan<char> name, uint hash)
            {
                var e = _entries[line];
                return e.NameHash == hash && e.Pack == pack && OldName(line).SequenceEqual(name);
            }

            /// <summary>The first older line with the entry's name, or -1.</summary>
            public int Find(string line, in EntryView entry, uint hash)
            {
                var name = NameText(line, entry);
                for (int s = (int)hash & _mask; _slots[s] != 0; s = (s + 1) & _mask)
                    if (Same(_slots[s] - 1, entry.Pack, name, hash)) return _slots[s] - 1;
                return -1;
            }
        }

        private readonly struct AppEntry(int fullStart, int dirEnd, int fileStart, int fullEnd, uint dirHash)
        {
            public readonly int FullStart = fullStart, DirEnd = dirEnd, FileStart = fileStart, FullEnd = fullEnd;
            public readonly uint DirHash = dirHash;

            public int FileLength => FullEnd - FileStart;

            public ReadOnlySpan<char> Directory(string line) => line.AsSpan(FullStart, DirEnd - FullStart);
            public ReadOnlySpan<char> FileName(string line) => line.AsSpan(FileStart, FullEnd - FileStart);
        }

        /// <summary>The lines of one state grouped by their directory, each group in line order.</summary>
        private sealed class Directories
        {
            private readonly int[] _starts, _lines;
            private readonly int _count;
            private readonly bool _borrowed;

            private Directories(int[] starts, int count, int[] lines, bool borrowed)
            {
                _starts = starts;
                _count = count;
                _lines = lines;
                _borrowed = borrowed;
            }

            public int Count => _count;

            public ArraySegment<int> Members(int d) => new(_lines, _starts[d], _starts[d + 1] - _starts[d]);

            public void Return()
            {
                if (_borrowed) ArrayPool<int>.Shared.Return(_lines);
            }

            public static Directories Group(IReadOnlyList<string> lines, AppEntry[] files, byte[] state, byte include)
            {
                int candidates = 0;
                for (int i = 0; i < lines.Count; i++) if (state[i] == include) candidates++;
                var group = ArrayPool<int>.Shared.Rent(lines.Count);
                int size = (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, candidates * 2)), 1 << 16);
                var slots = ArrayPool<int>.Shared.Rent(size);
                try
                {
                    slots.AsSpan(0, size).Clear();
                    int mask = size - 1;
                    var firstLine = new List<int>();
                    var counts = new List<int>();
                    for (int i = 0; i < lines.Count; i++)
                    {
                        if (state[i] != include) continue;
                        var dir = files[i].Directory(lines[i]);
                        int s = (int)files[i].DirHash & mask;
                        int g = -1;
                        for (; slots[s] != 0; s = (s + 1) & mask)
                        {
                            int other = firstLine[slots[s] - 1];
                            if (files[other].DirHash == files[i].DirHash && files[other].Directory(lines[other]).SequenceEqual(dir))
                            {
                                g = slots[s] - 1;
                                break;
                            }
                        }
                        if (g < 0)
                        {
                            if (firstLine.Count >= size / 2) return GroupSlowly(lines, files, state, include);
                            g = firstLine.Count;
                            firstLine.Add(i);
                            counts.Add(0);
                            slots[s] = g + 1;
                        }
                        group[i] = g;
                        counts[g]++;
                    }
                    var starts = new int[firstLine.Count + 1];
                    for (int g = 0; g < counts.Count; g++) starts[g + 1] = starts[g] + counts[g];
                    var members = ArrayPool<int>.Shared.Rent(Math.Max(1, candidates));
                    var next = starts[..^1];
                    for (int i = 0; i < lines.Count; i++)
                        if (state[i] == include) members[next[group[i]]++] = i;
                    return new Directories(starts, firstLine.Count, members, true);
                }
                finally
                {
                    ArrayPool<int>.Shared.Return(group);
                    ArrayPool<int>.Shared.Return(slots);
                }
            }

            // Very many directories: a dictionary of them instead of the fixed table.
            private static Directories GroupSlowly(IReadOnlyList<string> lines, AppEntry[] files, byte[] state, byte include)
            {
                var byDirectory = new Dictionary<string, List<int>>(StringComparer.Ordinal);
                for (int i = 0; i < lines.Count; i++)
                {
                    if (state[i] != include) continue;
                    var dir = files[i].Directory(lines[i]).ToString();
                    if (!byDirectory.TryGetValue(dir, out var list)) byDirectory[dir] = list = new List<int>();
                    list.Add(i);
                }
                var starts = new int[byDirectory.Count + 1];
                var members = new List<int>();
                int g = 0;
                foreach (var list in byDirectory.Values)
                {
                    members.AddRange(list);
                    starts[++g] = members.Count;
                }
                return new Directories(starts, byDirectory.Count, members.ToArray(), false);
            }
        }
    }
}
