using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>An asynchronous bundle open; yield it from a frame routine to wait for it.</summary>
public sealed class BundleOpenOperation : IAsyncOperation
{
    private volatile bool _done;

    public bool IsDone => _done;

    public float Progress => _done ? 1f : 0f;

    /// <summary>The opened bundle once done; null when opening failed.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why opening failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised on the main thread when the operation becomes done.</summary>
    public event Action<BundleOpenOperation>? Completed;

    private Action? _finishNow;

    /// <summary>
    /// Blocks until the open has finished and completes the operation now, instead of at the next dispatch step:
    /// a synchronous load that needs the same bundle joins the open in flight rather than reading the file again.
    /// Main thread only.
    /// </summary>
    public void WaitForCompletion()
    {
        if (!_done) _finishNow?.Invoke();
    }

    internal void FinishWith(Action finishNow) => _finishNow = finishNow;

    internal void Complete(Bundle? bundle, string? error)
    {
        Bundle = bundle;
        Error = error;
        _done = true;
        Completed?.Invoke(this);
    }
}
