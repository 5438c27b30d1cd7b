namespace Lantern.Engine.Templates;

/// <summary>State of one write: ids given to the written objects and components, and how assets get their paths.</summary>
internal sealed class WriteContext
{
    public WriteContext(Func<object, string?> assetPath) => AssetPath = assetPath;

    public Dictionary<object, int> Ids { get; } = new(ReferenceEqualityComparer.Instance);
    public Func<object, string?> AssetPath { get; }
    public List<string> Warnings { get; } = new();

    /// <summary>In-memory copies pass objects outside the copied tree through <see cref="AssetPath"/> instead of dropping them.</summary>
    public bool ShareOutsideObjects { get; init; }
}
