namespace Lantern.Engine.Net;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/> as it streams in. Methods other than the accessors are called
/// on a network thread (for a small local file, on the sending thread within <see cref="WebRequest.Send"/>), one
/// at a time, in order: <see cref="Begin"/>, <see cref="Receive"/> any number of times,
/// then <see cref="Complete"/> (success) or <see cref="Fail"/> (anything else).
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Called once the response headers are in; <paramref name="contentLength"/> is null when unknown.</summary>
    protected internal virtual void Begin(long? contentLength)
    {
    }

    /// <summary>Takes the next piece of the body. Throwing ends the request with a data-processing error.</summary>
    protected internal abstract void Receive(ReadOnlySpan<byte> data);

    /// <summary>The whole body arrived and the request succeeded. Throwing ends it with a data-processing error.</summary>
    protected internal virtual void Complete()
    {
    }

    /// <summary>The request ended without success (network or protocol error, abort); release partial output.</summary>
    protected internal virtual void Fail()
    {
    }

    /// <summary>The body received so far, or null for handlers that do not keep it in memory.</summary>
    public virtual byte[]? Data => null;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
