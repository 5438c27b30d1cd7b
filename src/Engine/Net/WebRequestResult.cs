namespace Lantern.Engine.Net;

/// <summary>Outcome of a <see cref="WebRequest"/>; anything but <see cref="InProgress"/> means it has finished.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>An answer with a status below 400 arrived completely (or the local file was read).</summary>
    Success = 1,

    /// <summary>No complete answer: refused, unreachable, reset, cut short, timed out, aborted, missing local file.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more; the body is still available.</summary>
    ProtocolError = 3,

    /// <summary>The answer arrived but the download handler could not take it (for example the target file could not be written).</summary>
    DataProcessingError = 4,
}
