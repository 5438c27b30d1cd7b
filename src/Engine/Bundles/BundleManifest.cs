using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>
/// The list of every bundle of a build with its content digest and its dependencies. It is stored as the asset
/// <see cref="AssetName"/> of kind <see cref="BundleAssetKind.Manifest"/> inside a bundle of its own. Names are
/// compared case-insensitively; queries for a bundle the manifest does not list give empty answers.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    /// <summary>The fixed name of the manifest asset inside its bundle.</summary>
    public const string AssetName = "bundlemanifest";

    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly BundleManifestEntry[] _entries;
    private readonly Dictionary<string, BundleManifestEntry> _byName = new(StringComparer.OrdinalIgnoreCase);

    /// <exception cref="ArgumentException">A bundle is listed twice or has an empty name.</exception>
    public BundleManifest(IEnumerable<BundleManifestEntry> entries)
    {
        _entries = entries.ToArray();
        foreach (var e in _entries)
        {
            if (string.IsNullOrEmpty(e.Name)) throw new ArgumentException("a manifest entry has no bundle name", nameof(entries));
            if (!_byName.TryAdd(e.Name, e)) throw new ArgumentException($"bundle {e.Name} is listed twice", nameof(entries));
        }
        Name = AssetName;
    }

    public IReadOnlyList<BundleManifestEntry> Entries => _entries;

    /// <summary>Every bundle name, in stored order.</summary>
    public string[] GetAllAssetBundles() => _entries.Select(e => e.Name).ToArray();

    public bool Contains(string bundleName) => _byName.ContainsKey(bundleName);

    /// <summary>The content digest of a bundle, or null when the manifest does not list it.</summary>
    public string? GetAssetBundleHash(string bundleName) => _byName.GetValueOrDefault(bundleName)?.Hash;

    /// <summary>The bundles this one names itself, in stored order.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var e) ? e.Dependencies.ToArray() : Array.Empty<string>();

    /// <summary>
    /// Every bundle needed to use this one: its dependencies, theirs and so on, each once and never the bundle
    /// itself (cycles are tolerated). Direct dependencies come first, in stored order, then the next level.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (!_byName.TryGetValue(bundleName, out var start)) return Array.Empty<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { start.Name };
        var result = new List<string>();
        var queue = new Queue<string>(start.Dependencies);
        while (queue.Count > 0)
        {
            string dep = queue.Dequeue();
            if (!seen.Add(dep)) continue;
            result.Add(_byName.TryGetValue(dep, out var known) ? known.Name : dep);
            if (known != null) foreach (string next in known.Dependencies) queue.Enqueue(next);
        }
        return result.ToArray();
    }

    /// <summary>The stored JSON form.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Stored { Bundles = _entries.Select(e => new StoredEntry
    {
        Name = e.Name,
        Hash = e.Hash,
        Dependencies = e.Dependencies.ToArray(),
    }).ToArray() }, _options);

    /// <summary>A bundle that holds only this manifest, ready to be written to the manifest file.</summary>
    public byte[] ToBundle(string bundleName)
    {
        var writer = new BundleWriter { Name = bundleName };
        writer.Add(AssetName, BundleAssetKind.Manifest, ToJson());
        return writer.ToArray();
    }

    /// <summary>
    /// The manifest file name for a target ("windows", "android", "ios") and the bytes of the manifest bundle:
    /// the target, "_" and the MD5 digest of the bytes, so that each content version has its own file.
    /// </summary>
    public static string GetFileName(string targetName, ReadOnlySpan<byte> manifestBundle) =>
        targetName + "_" + Convert.ToHexStringLower(MD5.HashData(manifestBundle));

    /// <exception cref="InvalidDataException">Not a stored manifest.</exception>
    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(json, _options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"bundle manifest is not valid JSON: {e.Message}", e);
        }
        if (stored?.Bundles == null) throw new InvalidDataException("bundle manifest has no \"bundles\" list");
        try
        {
            return new BundleManifest(stored.Bundles.Select(b => new BundleManifestEntry(b.Name ?? "", b.Hash ?? "", b.Dependencies ?? Array.Empty<string>())));
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"bundle manifest: {e.Message}", e);
        }
    }

    private sealed class Stored
    {
        [JsonPropertyName("bundles")] public StoredEntry[]? Bundles { get; set; }
    }

    private sealed class StoredEntry
    {
        public string? Name { get; set; }
        public string? Hash { get; set; }
        public string[]? Dependencies { get; set; }
    }
}
