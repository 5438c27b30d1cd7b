namespace Lantern.Engine.Bundles;

/// <summary>
/// Thrown when bytes that should be a bundle are not one: wrong magic, unknown format version, truncated header or
/// table of contents, entries that point outside the file, or a checksum that does not match.
/// </summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message)
    {
    }

    public BundleFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
