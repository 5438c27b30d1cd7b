using Lantern.Engine.Net;

namespace Lantern.Engine.Bundles;

/// <summary>
/// Receives a bundle over a web request (file:/// or http) and opens it when <see cref="Bundle"/> is first read on
/// the main thread after the request has finished. A body that is not a bundle gives null (logged).
/// </summary>
public sealed class DownloadHandlerBundle : DownloadHandler
{
    private readonly DownloadHandlerBuffer _buffer = new();
    private volatile bool _complete;
    private bool _opened;
    private Bundle? _bundle;

    /// <summary>The opened bundle; null before the request completed successfully or when the body is not a bundle.</summary>
    public Bundle? Bundle
    {
        get
        {
            if (!_complete) return null;
            if (!_opened)
            {
                _opened = true;
                _bundle = Bundle.LoadFromMemory(_buffer.Data);
            }
            return _bundle;
        }
    }

    public override byte[]? Data => _buffer.Data;

    protected internal override void Begin(long? contentLength) => _buffer.Begin(contentLength);

    protected internal override void Receive(ReadOnlySpan<byte> data) => _buffer.Receive(data);

    protected internal override void Complete() => _complete = true;

    public override void Dispose()
    {
        _buffer.Dispose();
        base.Dispose();
    }
}
