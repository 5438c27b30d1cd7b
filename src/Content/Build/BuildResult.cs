namespace Lantern.Content.Build;

/// <summary>The outcome of a build: the bundles, the manifest and the version file written.</summary>
public sealed record BuildResult(
    string TargetFolder,
    string ContentVersion,
    BuiltBundle Manifest,
    IReadOnlyList<BuiltBundle> Bundles,
    IReadOnlyList<string> VersionLines,
    long SourceBytes);
