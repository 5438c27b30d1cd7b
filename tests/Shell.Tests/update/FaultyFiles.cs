/*
 * Lets content writes run until a byte budget is gone, then makes them fail. Create wraps the
 * stream of the base class in a Budgeted one, and the streams of one instance draw on the same
 * counter, so the limit applies to their sum. The factory method decides which exception is
 * raised, and Raise counts each fault.
 */
using FW;

namespace Lantern.Shell.Tests.update;

/// <summary>
/// Content writes that fail once a byte budget is spent, as a full disk (or a read-only file) fails them: the bytes
/// up to the budget reach the file, the rest raises the platform's error.
/// </summary>
internal sealed class FaultyFiles : ContentFiles
{
    private readonly Func<string, Exception> _fault;
    /// <summary>
    /// Shared by the open streams and changed through Interlocked. It drops below zero on the write
    /// that overruns it and isn't refilled.
    /// </summary>
    private long _budget;

    private FaultyFiles(long budget, Func<string, Exception> fault)
    {
        _budget = budget;
        _fault = fault;
    }

    public static FaultyFiles FullAfter(long bytes) => new(bytes, ContentFiles.OutOfSpace);

    public static FaultyFiles ReadOnlyAfter(long bytes) => new(bytes, path => new UnauthorizedAccessException("Access to the path '" + path + "' is denied."));

    public int Faults { get; private set; }

    public override Stream Create(string path)
    {
        // A spent budget fails here, before the base class creates a file.
        if (Interlocked.Read(ref _budget) <= 0) throw Raise(path);
        return new Budgeted(base.Create(path), this, path);
    }

    private Exception Raise(string path)
    {
        Faults++;
        return _fault(path);
    }

    private sealed class Budgeted(Stream inner, FaultyFiles owner, string path) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Adding the length back gives the budget before this write. With 100 left and 2048
            // bytes to write, Add returns -1948 and left is 100, so 100 bytes go out before the
            // throw.
            long left = Interlocked.Add(ref owner._budget, -buffer.Length) + buffer.Length;
            if (left >= buffer.Length)
            {
                inner.Write(buffer);
                return;
            }
            if (left > 0) inner.Write(buffer[..(int)left]);
            throw owner.Raise(path);
        }

        public override void Flush() => inner.Flush();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
