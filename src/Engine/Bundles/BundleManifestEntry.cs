namespace Lantern.Engine.Bundles;

/// <summary>One bundle of a build as the manifest lists it.</summary>
/// <param name="Name">The bundle's file name with its digest, e.g. "game/ui/login_9f2c.pack".</param>
/// <param name="Hash">Digest of the bundle's content (lowercase hexadecimal).</param>
/// <param name="Dependencies">Names (as in <paramref name="Name"/>) of the bundles it needs directly.</param>
public sealed record BundleManifestEntry(string Name, string Hash, IReadOnlyList<string> Dependencies);
