using Lantern.Engine.Bundles;

namespace Lantern.Content.Build;

/// <summary>The bundle manifest of a build, stored as a bundle of its own.</summary>
public static class ManifestEncoder
{
    /// <summary>Every built bundle under its hashed file name, with its digest and the hashed names of its dependencies.</summary>
    public static byte[] Encode(string target, IReadOnlyList<BuiltBundle> bundles)
    {
        var hashedOf = bundles.ToDictionary(b => b.Name, b => b.FileName, StringComparer.Ordinal);
        var entries = bundles
            .OrderBy(b => b.FileName, StringComparer.Ordinal)
            .Select(b => new BundleManifestEntry(b.FileName, b.Digest, b.Dependencies.Select(d => hashedOf[d]).ToArray()));
        return new BundleManifest(entries).ToBundle(target);
    }
}
