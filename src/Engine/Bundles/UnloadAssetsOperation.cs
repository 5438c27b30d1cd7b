using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>The release of unreferenced assets; yield it to wait until it has finished.</summary>
public sealed class UnloadAssetsOperation : IAsyncOperation
{
    private volatile bool _done;

    internal UnloadAssetsOperation()
    {
    }

    public bool IsDone => _done;

    public float Progress => _done ? 1f : 0f;

    internal void Complete() => _done = true;
}
