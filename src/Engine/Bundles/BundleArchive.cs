using System.Buffers.Binary;
using System.Text;

namespace Lantern.Engine.Bundles;

/// <summary>
/// The parsed, validated structure of a bundle file over its bytes: dependencies and table of contents. Parsing
/// checks the whole structure up front (magic, version, lengths, the table checksum, every entry's range) so that
/// later reads never look outside the buffer; payload checksums are checked when an entry is read.
/// The layout is documented in docs/formats/bundle.md.
/// </summary>
public sealed class BundleArchive
{
    /// <summary>The first eight bytes of every bundle file.</summary>
    public static ReadOnlySpan<byte> Magic => "LNTNBNDL"u8;

    /// <summary>The only format version this reader understands.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>Size of the fixed header that precedes the table of contents.</summary>
    public const int HeaderSize = 32;

    /// <summary>Longest asset or dependency name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;

    private static readonly UTF8Encoding _strictUtf8 = new(false, true);

    private readonly ReadOnlyMemory<byte> _data;

    private BundleArchive(ReadOnlyMemory<byte> data, string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleEntry> entries)
    {
        _data = data;
        Name = name;
        Dependencies = dependencies;
        Entries = entries;
    }

    /// <summary>The bundle's own name as the build wrote it (empty when it wrote none); two open bundles never share one.</summary>
    public string Name { get; }

    /// <summary>Plain names of the bundles this one needs (as the build recorded them); may be empty.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Entries in stored order (sorted by name, then kind).</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Total size of the bundle in bytes.</summary>
    public int Length => _data.Length;

    /// <summary>Quick test for the magic, without validating anything else.</summary>
    public static bool HasMagic(ReadOnlySpan<byte> data) => data.Length >= Magic.Length && data[..Magic.Length].SequenceEqual(Magic);

    /// <summary>Parses and validates a bundle. The bytes are kept, not copied; the caller must not change them.</summary>
    /// <exception cref="BundleFormatException">The bytes are not a valid bundle.</exception>
    public static BundleArchive Parse(ReadOnlyMemory<byte> data)
    {
        var span = data.Span;
        if (span.Length < HeaderSize)
            throw new BundleFormatException($"not a bundle: {span.Length} bytes is shorter than the {HeaderSize}-byte header");
        if (!HasMagic(span))
            throw new BundleFormatException("not a bundle: the file does not start with the bundle magic (a scrambled bundle must be unscrambled first)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        if (version != FormatVersion)
            throw new BundleFormatException($"unsupported bundle format version {version} (this reader knows {FormatVersion})");
        uint tocLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        uint entryCount = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        uint dependencyCount = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
        uint tocCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[24..]);
        if (tocLength > span.Length - HeaderSize)
            throw new BundleFormatException($"truncated bundle: the table of contents needs {tocLength} bytes but only {span.Length - HeaderSize} follow the header");
        var toc = span.Slice(HeaderSize, (int)tocLength);
        uint actualCrc = Crc32.Append(Crc32.Compute(span[..24]), toc);
        if (actualCrc != tocCrc)
            throw new BundleFormatException($"corrupt bundle: header checksum {actualCrc:x8} does not match the stored {tocCrc:x8}");

        // Counts are bounded by what the table can physically hold, so a hostile count cannot make us allocate.
        if (dependencyCount > tocLength / 2 || entryCount > tocLength / EntryFixedBytes)
            throw new BundleFormatException($"corrupt bundle: {entryCount} entries and {dependencyCount} dependencies cannot fit in a {tocLength}-byte table");

        int pos = 0;
        string bundleName = ReadName(toc, ref pos, "bundle", allowEmpty: true);
        var dependencies = new string[dependencyCount];
        for (int i = 0; i < dependencyCount; i++) dependencies[i] = ReadName(toc, ref pos, "dependency");

        long payloadStart = HeaderSize + (long)tocLength;
        var entries = new BundleEntry[entryCount];
        var seen = new HashSet<(string, BundleAssetKind)>();
        for (int i = 0; i < entryCount; i++)
        {
            string name = ReadName(toc, ref pos, "entry");
            if (toc.Length - pos < EntryFixedBytes - 2)
                throw new BundleFormatException($"truncated table of contents at entry {i} ({name})");
            var kind = (BundleAssetKind)toc[pos];
            if (!Enum.IsDefined(kind))
                throw new BundleFormatException($"entry {name} has unknown asset kind {(byte)kind}");
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(toc[(pos + 2)..]);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(toc[(pos + 10)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(toc[(pos + 18)..]);
            pos += EntryFixedBytes - 2;
            if (offset < (ulong)payloadStart || offset > (ulong)span.Length || length > (ulong)span.Length - offset)
                throw new BundleFormatException($"entry {name} points outside the bundle (offset {offset}, length {length}, bundle size {span.Length})");
            if (!seen.Add((name, kind)))
                throw new BundleFormatException($"entry {name} ({kind}) appears twice");
            entries[i] = new BundleEntry(name, kind, (long)offset, (long)length, crc);
        }
        if (pos != toc.Length)
            throw new BundleFormatException($"corrupt bundle: {toc.Length - pos} unexplained bytes after the table of contents");
        return new BundleArchive(data, bundleName, dependencies, entries);
    }

    /// <summary>The payload of an entry after checking its CRC-32.</summary>
    /// <exception cref="BundleFormatException">The payload does not match its checksum.</exception>
    public ReadOnlyMemory<byte> GetPayload(BundleEntry entry)
    {
        var payload = _data.Slice((int)entry.Offset, (int)entry.Length);
        uint crc = Crc32.Compute(payload.Span);
        if (crc != entry.Crc32)
            throw new BundleFormatException($"corrupt bundle: payload of {entry.Name} has checksum {crc:x8}, expected {entry.Crc32:x8}");
        return payload;
    }

    // u16 name length is counted here together with kind (1), reserved (1), offset (8), length (8) and crc (4).
    internal const int EntryFixedBytes = 2 + 1 + 1 + 8 + 8 + 4;

    private static string ReadName(ReadOnlySpan<byte> toc, ref int pos, string what, bool allowEmpty = false)
    {
        if (toc.Length - pos < 2) throw new BundleFormatException($"truncated table of contents while reading a {what} name");
        int len = BinaryPrimitives.ReadUInt16LittleEndian(toc[pos..]);
        pos += 2;
        if (len == 0 && allowEmpty) return "";
        if (len == 0 || len > MaxNameBytes) throw new BundleFormatException($"{what} name of {len} bytes is empty or too long");
        if (toc.Length - pos < len) throw new BundleFormatException($"truncated table of contents inside a {what} name");
        string name;
        try
        {
            name = _strictUtf8.GetString(toc.Slice(pos, len));
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleFormatException($"{what} name is not valid UTF-8", e);
        }
        pos += len;
        return name;
    }
}
