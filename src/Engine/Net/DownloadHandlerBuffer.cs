using System.Text;

namespace Lantern.Engine.Net;

/// <summary>Keeps the whole body in memory. Safe to read from the main thread while the body is still arriving.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly object _gate = new();
    private byte[] _buffer = Array.Empty<byte>();
    private int _length;

    /// <summary>Most body bytes accepted; a longer body (announced or received) fails the request. 0: no limit.</summary>
    public long MaxBytes { get; init; }

    // A length announced by the server is only a claim: memory is reserved up to this much before bytes arrive.
    private const int MaxReserve = 64 * 1024 * 1024;

    /// <summary>Bytes held so far.</summary>
    public long Length
    {
        get { lock (_gate) return _length; }
    }

    /// <summary>A copy of the body received so far.</summary>
    public override byte[] Data
    {
        get
        {
            lock (_gate) return Copy(0, _length);
        }
    }

    /// <summary>The body so far decoded as UTF-8 (a leading byte-order mark is kept, as it is part of the bytes).</summary>
    public string Text
    {
        get
        {
            lock (_gate) return Encoding.UTF8.GetString(_buffer, 0, _length);
        }
    }

    /// <summary>
    /// A copy of the bytes from <paramref name="offset"/> up to what has arrived so far; lets a caller append a
    /// growing download to a file piece by piece.
    /// </summary>
    public byte[] CopyFrom(long offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        lock (_gate)
        {
            if (offset >= _length) return Array.Empty<byte>();
            return Copy((int)offset, _length - (int)offset);
        }
    }

    /// <summary>A copy of the first <paramref name="count"/> bytes (fewer when fewer have arrived).</summary>
    public byte[] CopyPrefix(long count)
    {
        lock (_gate) return Copy(0, (int)Math.Clamp(count, 0, _length));
    }

    protected internal override void Begin(long? contentLength)
    {
        if (MaxBytes > 0 && contentLength > MaxBytes)
            throw new InvalidDataException($"the body of {contentLength} bytes is over the limit of {MaxBytes} bytes");
        lock (_gate)
        {
            _length = 0;
            if (contentLength is > 0 && contentLength.Value <= Array.MaxLength)
                // Every byte is overwritten before it is read; skip zeroing bundle-sized buffers.
                _buffer = GC.AllocateUninitializedArray<byte>((int)Math.Min(contentLength.Value, MaxReserve));
        }
    }

    protected internal override void Receive(ReadOnlySpan<byte> data)
    {
        lock (_gate)
        {
            long needed = (long)_length + data.Length;
            if (MaxBytes > 0 && needed > MaxBytes)
                throw new InvalidDataException($"the body is over the limit of {MaxBytes} bytes");
            if (needed > Array.MaxLength)
                throw new InvalidOperationException("response body is too large to be held in memory");
            if (needed > _buffer.Length)
            {
                long grown = Math.Max(needed, Math.Max(4096L, (long)_buffer.Length * 2));
                var larger = GC.AllocateUninitializedArray<byte>((int)Math.Min(grown, Array.MaxLength));
                _buffer.AsSpan(0, _length).CopyTo(larger);
                _buffer = larger;
            }
            data.CopyTo(_buffer.AsSpan(_length));
            _length += data.Length;
        }
    }

    private byte[] Copy(int offset, int count)
    {
        if (count == 0) return Array.Empty<byte>();
        var copy = GC.AllocateUninitializedArray<byte>(count);
        _buffer.AsSpan(offset, count).CopyTo(copy);
        return copy;
    }
}
