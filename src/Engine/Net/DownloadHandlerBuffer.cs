using System.Text;

namespace Lantern.Engine.Net;

/// <summary>Keeps the whole body in memory. Safe to read from the main thread while the body is still arriving.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly object _gate = new();
    private byte[] _buffer = Array.Empty<byte>();
    private int _length;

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
            lock (_gate) return _buffer.AsSpan(0, _length).ToArray();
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
            return _buffer.AsSpan((int)offset, _length - (int)offset).ToArray();
        }
    }

    /// <summary>A copy of the first <paramref name="count"/> bytes (fewer when fewer have arrived).</summary>
    public byte[] CopyPrefix(long count)
    {
        lock (_gate) return _buffer.AsSpan(0, (int)Math.Clamp(count, 0, _length)).ToArray();
    }

    protected internal override void Begin(long? contentLength)
    {
        lock (_gate)
        {
            _length = 0;
            if (contentLength is > 0 && contentLength.Value <= Array.MaxLength)
                _buffer = new byte[contentLength.Value];
        }
    }

    protected internal override void Receive(ReadOnlySpan<byte> data)
    {
        lock (_gate)
        {
            long needed = (long)_length + data.Length;
            if (needed > Array.MaxLength)
                throw new InvalidOperationException("response body is too large to be held in memory");
            if (needed > _buffer.Length)
            {
                long grown = Math.Max(needed, Math.Max(4096L, (long)_buffer.Length * 2));
                Array.Resize(ref _buffer, (int)Math.Min(grown, Array.MaxLength));
            }
            data.CopyTo(_buffer.AsSpan(_length));
            _length += data.Length;
        }
    }
}
