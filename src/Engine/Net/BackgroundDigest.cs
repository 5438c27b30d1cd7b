using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Lantern.Engine.Net;

/// <summary>
/// Hashes a body on a thread of its own while the network thread goes on receiving and writing. The receiving
/// thread copies each piece into one of a few blocks and hands full blocks over; when every block waits to be
/// hashed it waits too, so memory stays bounded whatever the difference in speed.
/// </summary>
internal sealed class BackgroundDigest : IDisposable
{
    public const int BlockBytes = 1 << 20;
    private const int BlockCount = 8;

    // Hashing a block takes milliseconds; a thread that does not answer for this long is stuck.
    private static readonly TimeSpan Stuck = TimeSpan.FromSeconds(60);

    private readonly IncrementalHash _hash;
    private readonly ConcurrentQueue<byte[]> _free = new();
    private readonly SemaphoreSlim _freeCount = new(BlockCount, BlockCount);
    private readonly ConcurrentQueue<(byte[]? Block, int Length)> _full = new();
    private readonly SemaphoreSlim _fullCount = new(0);
    private readonly Thread _thread;
    private byte[]? _current;
    private int _used;
    private Exception? _failure;
    private byte[]? _digest;
    private bool _ended;
    private volatile bool _abandoned;

    /// <summary>Goes on with <paramref name="hash"/>, which may already hold the first bytes of the body.</summary>
    public BackgroundDigest(IncrementalHash hash)
    {
        _hash = hash;
        _thread = new Thread(HashBlocks) { IsBackground = true, Name = "download digest" };
        _thread.Start();
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        while (data.Length > 0)
        {
            if (_current == null)
            {
                if (!_freeCount.Wait(Stuck)) throw new TimeoutException("the download digest thread stopped taking blocks");
                _current = _free.TryDequeue(out var block) ? block : ArrayPool<byte>.Shared.Rent(BlockBytes);
                _used = 0;
            }
            int n = Math.Min(data.Length, BlockBytes - _used);
            data[..n].CopyTo(_current.AsSpan(_used));
            _used += n;
            data = data[n..];
            if (_used == BlockBytes) HandOver();
        }
    }

    /// <summary>The digest of everything appended, once the hashing thread has caught up.</summary>
    public byte[] Finish()
    {
        if (_current != null) HandOver();
        End();
        if (_failure != null) throw new CryptographicException("the body could not be hashed: " + _failure.Message, _failure);
        return _digest!;
    }

    public void Dispose()
    {
        // What is still queued need not be hashed.
        _abandoned = true;
        End();
        if (_current != null) ArrayPool<byte>.Shared.Return(_current);
        _current = null;
        while (_free.TryDequeue(out var block)) ArrayPool<byte>.Shared.Return(block);
        _freeCount.Dispose();
        _fullCount.Dispose();
    }

    private void HandOver()
    {
        _full.Enqueue((_current, _used));
        _current = null;
        _used = 0;
        _fullCount.Release();
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        _full.Enqueue((null, 0));
        _fullCount.Release();
        if (!_thread.Join(Stuck)) throw new TimeoutException("the download digest thread did not end");
    }

    private void HashBlocks()
    {
        while (true)
        {
            // A slow body fills a block slowly: waiting long here is normal.
            while (!_fullCount.Wait(Stuck)) { }
            _full.TryDequeue(out var item);
            if (item.Block == null) break;
            if (_failure == null && !_abandoned)
            {
                try { _hash.AppendData(item.Block, 0, item.Length); }
                catch (Exception e) { _failure = e; }
            }
            _free.Enqueue(item.Block);
            _freeCount.Release();
        }
        if (_failure == null && !_abandoned)
        {
            try { _digest = _hash.GetHashAndReset(); }
            catch (Exception e) { _failure = e; }
        }
    }
}
