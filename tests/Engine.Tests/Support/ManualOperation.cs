using Lantern.Engine.Core;

namespace Lantern.Engine.Tests.Support;

/// <summary>An operation the test finishes by hand.</summary>
public sealed class ManualOperation : IAsyncOperation
{
    public bool IsDone { get; set; }
    public float Progress => IsDone ? 1f : 0f;
}
