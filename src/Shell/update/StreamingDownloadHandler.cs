using Lantern.Engine.Net;

namespace FW
{
    /// <summary>
    /// Holds only the body bytes that arrived since the main thread last took them, so a large download is written
    /// out piece by piece without ever being kept whole in memory.
    /// </summary>
    internal sealed class StreamingDownloadHandler : DownloadHandler
    {
        private readonly object _gate = new();
        private byte[] _pending = new byte[64 * 1024];
        private int _count;
        private long _received;

        protected override void Begin(long? contentLength)
        {
            lock (_gate)
            {
                _count = 0;
                _received = 0;
            }
        }

        protected override void Receive(ReadOnlySpan<byte> data)
        {
            lock (_gate)
            {
                if (_count + data.Length > _pending.Length)
                {
                    var larger = new byte[Math.Max(_count + data.Length, _pending.Length * 2)];
                    _pending.AsSpan(0, _count).CopyTo(larger);
                    _pending = larger;
                }
                data.CopyTo(_pending.AsSpan(_count));
                _count += data.Length;
                _received += data.Length;
            }
        }

        /// <summary>
        /// Swaps the pending bytes into <paramref name="buffer"/> (which comes back as the emptied holder) and returns
        /// how many there are; <paramref name="bodyOffset"/> is the position of the first of them in the body.
        /// </summary>
        public int Take(ref byte[] buffer, out long bodyOffset)
        {
            lock (_gate)
            {
                bodyOffset = _received - _count;
                int count = _count;
                (buffer, _pending) = (_pending, buffer);
                _count = 0;
                return count;
            }
        }
    }
}
