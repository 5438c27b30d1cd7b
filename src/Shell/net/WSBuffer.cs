namespace FW
{
    /// <summary>A growable byte buffer whose capacity moves in steps of 256 bytes and never shrinks.</summary>
    public sealed class WSBuffer
    {
        public const int RESIZE_CHUNK_SIZE = 256;

        private byte[] _buf;
        private int _len;

        public WSBuffer(int bufsize)
        {
            _buf = new byte[RoundUp(Math.Max(0, bufsize))];
        }

        public int Len => _len;

        public int Cap => _buf.Length;

        /// <summary>The storage itself; only the first <see cref="Len"/> bytes are meaningful.</summary>
        public byte[] Array => _buf;

        public void Append(byte[] buf, int size)
        {
            int n = Math.Min(size, buf.Length);
            if (n <= 0) return;
            if (_len + n > _buf.Length)
            {
                var grown = new byte[RoundUp(_len + n)];
                Buffer.BlockCopy(_buf, 0, grown, 0, _len);
                _buf = grown;
            }
            Buffer.BlockCopy(buf, 0, _buf, _len, n);
            _len += n;
        }

        public void Clear() => _len = 0;

        internal static int RoundUp(int size) => (size + RESIZE_CHUNK_SIZE - 1) / RESIZE_CHUNK_SIZE * RESIZE_CHUNK_SIZE;
    }
}
