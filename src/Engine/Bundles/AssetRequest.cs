using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>An asynchronous asset load from a bundle or the built-in resources; yield it to wait for it.</summary>
public sealed class AssetRequest : IAsyncOperation
{
    private volatile bool _done;

    internal AssetRequest(string name, Type? type)
    {
        AssetName = name;
        AssetType = type;
    }

    public string AssetName { get; }

    /// <summary>The type asked for; null for any.</summary>
    public Type? AssetType { get; }

    public bool IsDone => _done;

    public float Progress => _done ? 1f : 0f;

    /// <summary>The loaded asset once done; null when it is missing or could not be decoded.</summary>
    public object? Asset { get; private set; }

    /// <summary>For load-all requests, every asset loaded; otherwise empty.</summary>
    public object[] AllAssets { get; private set; } = Array.Empty<object>();

    /// <summary>Raised on the main thread when the request becomes done.</summary>
    public event Action<AssetRequest>? Completed;

    internal void Complete(object? asset, object[]? all)
    {
        Asset = asset;
        AllAssets = all ?? Array.Empty<object>();
        _done = true;
        Completed?.Invoke(this);
    }

    public override string ToString() => $"AssetRequest({AssetName}, {AssetType?.Name ?? "any"}, {(IsDone ? Asset?.ToString() ?? "none" : "pending")})";
}
