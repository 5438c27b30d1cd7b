namespace Lantern.Content.Build;

/// <summary>A bundle as written: plain and hashed names, digest of the stored bytes, size, plain names of its dependencies.</summary>
public sealed record BuiltBundle(string Name, string FileName, string Digest, long Size, bool Scrambled, IReadOnlyList<string> Dependencies);
