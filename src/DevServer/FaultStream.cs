/*
 * Passes a response body through to the real one while counting bytes, and splits writes so that a
 * stall or a cut falls on the exact byte configured. DevServerHost puts one instance in place of a
 * single response's body, so the count and the stall flag last for that response. Every write goes
 * through the asynchronous WriteAsync loop, which asks NextLimit how far it may send before a
 * fault is due. The stall happens once; the cut aborts the connection and ends the write with an
 * exception that DevServerHost swallows.
 */
namespace Lantern.DevServer;

/// <summary>A response body that stalls or drops the connection at a chosen byte, so clients meet real partial transfers.</summary>
internal sealed class FaultStream : Stream
{
    private readonly Stream _inner;
    private readonly FaultOptions _fault;
    private readonly HttpContext _context;
    /// <summary>
    /// Counts from the first body byte of this response, so for a range request it is not the
    /// offset in the file.
    /// </summary>
    private long _written;
    private bool _stalled;

    public FaultStream(Stream inner, FaultOptions fault, HttpContext context)
    {
        _inner = inner;
        _fault = fault;
        _context = context;
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0)
        {
            long limit = NextLimit();
            // With StallAfterBytes 0 this is 0 at first: nothing is written, and the flush below
            // sends the headers before the stall.
            int take = (int)Math.Min(buffer.Length, Math.Max(0, limit - _written));
            if (take > 0)
            {
                await _inner.WriteAsync(buffer[..take], cancellationToken);
                _written += take;
                buffer = buffer[take..];
            }
            // A buffer that ends exactly on the limit goes on, so the fault acts now and does not
            // wait for another write that may never come.
            if (buffer.Length == 0 && _written < limit) break;
            await _inner.FlushAsync(cancellationToken);
            if (!_stalled && _fault.StallSeconds > 0 && _written >= _fault.StallAfterBytes)
            {
                _stalled = true;
                await Task.Delay(TimeSpan.FromSeconds(_fault.StallSeconds), _context.RequestAborted);
                // Looks up the limit again now that the stall is spent. With a stall at 100, a cut
                // at 250 and one 300-byte write, 100 bytes go out, then the pause, then 150 more,
                // then the abort.
                continue;
            }
            if (_fault.CutAfterBytes is { } cut && _written >= cut)
            {
                _context.Abort();
                throw new OperationCanceledException("connection cut on purpose");
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override void Flush() => _inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>The byte count at which the next fault acts.</summary>
    private long NextLimit()
    {
        long limit = long.MaxValue;
        if (!_stalled && _fault.StallSeconds > 0) limit = Math.Min(limit, _fault.StallAfterBytes);
        if (_fault.CutAfterBytes is { } cut) limit = Math.Min(limit, cut);
        return limit;
    }
}
