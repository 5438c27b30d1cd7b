namespace Lantern.Engine.Templates;

/// <summary>State of one build: the objects and components made so far by id, the asset resolver and where warnings go.</summary>
internal sealed class ReadContext
{
    public ReadContext(IAssetResolver? resolver, Action<string> warn)
    {
        Resolver = resolver;
        Warn = warn;
    }

    public Dictionary<int, object> Ids { get; } = new();
    public IAssetResolver? Resolver { get; }
    public Action<string> Warn { get; }
}
