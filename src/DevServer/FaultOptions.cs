namespace Lantern.DevServer;

/// <summary>
/// Misbehaviour of one request path, for tests of retrying clients. Faults combine: failures come first; a request
/// that is not failed may stall and may be cut short.
/// </summary>
public sealed class FaultOptions
{
    /// <summary>The next this-many requests for the path are answered with 500.</summary>
    public int FailTimes { get; set; }

    /// <summary>When above 0, every request whose number (counting from 1, after the <see cref="FailTimes"/> ones) is a multiple of this is answered with 500: 10 fails one request in ten.</summary>
    public int FailEvery { get; set; }

    /// <summary>When set, the connection is dropped after this many body bytes (headers announce the full length).</summary>
    public long? CutAfterBytes { get; set; }

    /// <summary>Seconds to stop sending, once <see cref="StallAfterBytes"/> body bytes have been sent (headers are flushed first).</summary>
    public double StallSeconds { get; set; }

    /// <summary>Body bytes sent before the stall; 0 stalls right after the headers.</summary>
    public long StallAfterBytes { get; set; }

    /// <summary>Seconds to wait before answering at all (before the headers), for client time-outs.</summary>
    public double DelaySeconds { get; set; }

    /// <summary>When set, a request that is not failed is answered 200 with this text as JSON instead of its real answer (a socket request: accepted, and this text is its only message): a broken or hostile server.</summary>
    public string? AnswerText { get; set; }

    public FaultOptions Clone() => (FaultOptions)MemberwiseClone();
}
