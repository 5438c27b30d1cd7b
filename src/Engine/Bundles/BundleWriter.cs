using System.Buffers.Binary;
using System.Text;

namespace Lantern.Engine.Bundles;

/// <summary>
/// Builds bundle files. Output depends only on what was added: entries are sorted by name and kind, no
/// timestamps are written, so the same inputs always give the same bytes (and the same content digest).
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<(string Name, BundleAssetKind Kind), byte[]> _entries = new(new EntryKeyComparer());
    private readonly SortedSet<string> _dependencies = new(StringComparer.Ordinal);

    private string _name = "";

    /// <summary>
    /// The bundle's own name (normally its plain bundle name, e.g. "game/ui/login.pack"). The engine refuses to open a
    /// second bundle with the same non-empty name while the first is open.
    /// </summary>
    public string Name
    {
        get => _name;
        set => _name = string.IsNullOrEmpty(value) ? "" : CheckName(value.Replace('\\', '/').ToLowerInvariant());
    }

    /// <summary>Number of entries added so far.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds an asset. The name is normalized like lookups are (lowercase, "/" separators).</summary>
    /// <exception cref="ArgumentException">Empty or overlong name, or the same name and kind added twice.</exception>
    public BundleWriter Add(string name, BundleAssetKind kind, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        string key = NormalizeName(name);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind");
        if (!_entries.TryAdd((key, kind), payload))
            throw new ArgumentException($"the bundle already has {kind} entry {key}", nameof(name));
        return this;
    }

    /// <summary>Records a bundle (plain name) that this one needs at run time.</summary>
    public BundleWriter AddDependency(string plainBundleName)
    {
        _dependencies.Add(CheckName(plainBundleName.Replace('\\', '/').ToLowerInvariant()));
        return this;
    }

    /// <summary>The name under which an asset is stored and matched: lowercased, with "/" separators.</summary>
    public static string NormalizeName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return CheckName(name.Replace('\\', '/').Trim('/').ToLowerInvariant());
    }

    /// <summary>
    /// The kind a source file is stored as, by its extension: ".png" texture, ".ttf"/".otf" font, ".prefab" object
    /// template, ".scene" scene, ".asset" data, ".wav"/".ogg" audio, ".anim" animation clip, ".tile" tile, ".shader"/".glsl" shader, text extensions (".txt", ".json", ".lua", ".csv", ".xml") text;
    /// anything else (".bytes" included) bytes.
    /// </summary>
    public static BundleAssetKind KindForPath(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => BundleAssetKind.Texture,
        ".ttf" or ".otf" => BundleAssetKind.Font,
        ".prefab" => BundleAssetKind.ObjectTemplate,
        ".scene" => BundleAssetKind.Scene,
        ".asset" => BundleAssetKind.Data,
        ".wav" or ".ogg" => BundleAssetKind.Audio,
        ".shader" or ".glsl" => BundleAssetKind.Shader,
        ".anim" => BundleAssetKind.AnimationClip,
        ".tile" => BundleAssetKind.Tile,
        ".txt" or ".json" or ".lua" or ".csv" or ".xml" => BundleAssetKind.Text,
        _ => BundleAssetKind.Bytes,
    };

    /// <summary>Adds UTF-8 text.</summary>
    public BundleWriter AddText(string name, string text) => Add(name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds sprite settings over a texture entry of this bundle (the texture may be added before or after).</summary>
    public BundleWriter AddSprite(string name, SpriteSettings settings) => Add(name, BundleAssetKind.Sprite, settings.ToJson());

    /// <summary>Adds a file under <paramref name="name"/>, its kind chosen by <see cref="KindForPath"/>.</summary>
    public BundleWriter AddFile(string name, string filePath) => Add(name, KindForPath(filePath), File.ReadAllBytes(filePath));

    /// <summary>The finished bundle file.</summary>
    public byte[] ToArray()
    {
        // Written once into an array of the final size: no growing buffer, no copy at the end.
        var bytes = GC.AllocateUninitializedArray<byte>(checked((int)Length));
        using var ms = new MemoryStream(bytes, writable: true);
        WriteTo(ms);
        if (ms.Position != bytes.Length) throw new InvalidOperationException("bundle size mismatch");
        return bytes;
    }

    /// <summary>Bytes of the finished bundle file.</summary>
    public long Length
    {
        get
        {
            long length = BundleArchive.HeaderSize + TocLength();
            foreach (var payload in _entries.Values) length += payload.Length;
            return length;
        }
    }

    private int TocLength()
    {
        int length = 2 + Encoding.UTF8.GetByteCount(_name);
        foreach (string dep in _dependencies) length += 2 + Encoding.UTF8.GetByteCount(dep);
        foreach (var entry in _entries.Keys) length += Encoding.UTF8.GetByteCount(entry.Name) + BundleArchive.EntryFixedBytes;
        return length;
    }

    /// <summary>Writes the finished bundle file to <paramref name="output"/>.</summary>
    public void WriteTo(Stream output)
    {
        int tocLength = TocLength();
        var toc = new MemoryStream(tocLength);
        WriteName(toc, _name);
        foreach (string dep in _dependencies) WriteName(toc, dep);

        long offset = BundleArchive.HeaderSize + (long)tocLength;
        Span<byte> fixedPart = stackalloc byte[BundleArchive.EntryFixedBytes - 2];
        foreach (var ((name, kind), payload) in _entries)
        {
            WriteName(toc, name);
            fixedPart.Clear();
            fixedPart[0] = (byte)kind;
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[2..], (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[10..], (ulong)payload.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(fixedPart[18..], Crc32.Compute(payload));
            toc.Write(fixedPart);
            offset += payload.Length;
        }
        if (toc.Length != tocLength) throw new InvalidOperationException("table of contents size mismatch");

        Span<byte> header = stackalloc byte[BundleArchive.HeaderSize];
        header.Clear();
        BundleArchive.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], BundleArchive.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)tocLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)_dependencies.Count);
        var tocBytes = toc.GetBuffer().AsSpan(0, tocLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], Crc32.Append(Crc32.Compute(header[..24]), tocBytes));

        output.Write(header);
        output.Write(tocBytes);
        foreach (var payload in _entries.Values) output.Write(payload);
    }

    private static string CheckName(string name)
    {
        int bytes = Encoding.UTF8.GetByteCount(name);
        if (bytes == 0 || bytes > BundleArchive.MaxNameBytes)
            throw new ArgumentException($"bundle names must be 1..{BundleArchive.MaxNameBytes} UTF-8 bytes: '{name}'", nameof(name));
        return name;
    }

    private static void WriteName(Stream s, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    private sealed class EntryKeyComparer : IComparer<(string Name, BundleAssetKind Kind)>
    {
        public int Compare((string Name, BundleAssetKind Kind) x, (string Name, BundleAssetKind Kind) y)
        {
            int c = string.CompareOrdinal(x.Name, y.Name);
            return c != 0 ? c : x.Kind.CompareTo(y.Kind);
        }
    }
}
