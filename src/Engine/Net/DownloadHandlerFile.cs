using System.Security.Cryptography;

namespace Lantern.Engine.Net;

/// <summary>
/// Streams the body to a temporary file beside <see cref="Path"/> and moves it into place only when the request
/// succeeds, so a failed or cut download never leaves a truncated file under the target name.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private Stream? _stream;
    private string? _tempPath;

    private long _written;

    // Where the part of the body not yet handed to the disk begins, and the file's handle to hand it over with.
    private long _writebackFrom;
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _writebackHandle;

    public DownloadHandlerFile(string path, Func<string, Stream>? create = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _create = create;
    }

    private readonly Func<string, Stream>? _create;

    /// <summary>Most body bytes accepted; a longer body (announced or received) fails the request. 0: no limit.</summary>
    public long MaxBytes { get; init; }

    /// <summary>The error of the last failed write to the file (a full disk, a read-only directory); null when none failed.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>When set, the body is hashed as it arrives, so a caller that checks the digest need not read the file again.</summary>
    public HashAlgorithmName? Digest { get; init; }

    /// <summary>The digest of the whole body once the request has completed (with <see cref="Digest"/> set); else null.</summary>
    public byte[]? ReceivedDigest { get; private set; }

    private IncrementalHash? _hash;

    // Set once the body is large enough to be hashed beside the receiving thread instead of on it.
    private BackgroundDigest? _background;

    /// <summary>Bodies from this size on are hashed on a thread of their own, overlapped with receiving and writing.</summary>
    internal const long BackgroundDigestBytes = 1024 * 1024;

    /// <summary>
    /// True (the default): the body is on the disk before the file takes its name. False: it only reaches the
    /// operating system, for a caller that flushes many finished files in one batch before it relies on them.
    /// </summary>
    public bool FlushToDisk { get; init; } = true;

    /// <summary>
    /// False (the default): the body goes to a temporary file that replaces <see cref="Path"/> on success only. True:
    /// straight to <see cref="Path"/> (deleted again when the request fails), for a caller whose path is already a
    /// staging name of its own that it renames once the file is checked; one rename less per file.
    /// </summary>
    public bool WriteInPlace { get; init; }

    /// <summary>Where the finished body ends up; an existing file there is replaced on success only (unless <see cref="WriteInPlace"/>).</summary>
    public string Path { get; }

    protected internal override void Begin(long? contentLength)
    {
        CloseTemp(delete: true);
        _written = 0;
        _writebackFrom = 0;
        ReceivedDigest = null;
        DisposeHash();
        _hash = Digest is { } algorithm ? IncrementalHash.CreateHash(algorithm) : null;
        if (MaxBytes > 0 && contentLength > MaxBytes)
            throw new InvalidDataException($"the body of {contentLength} bytes is over the limit of {MaxBytes} bytes");
        if (_hash != null && contentLength >= BackgroundDigestBytes) _background = new BackgroundDigest(_hash);
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _tempPath = WriteInPlace ? Path : Path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            _stream = _create != null ? _create(_tempPath) : new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920);
            // Taken now, while nothing is buffered (asking a stream for its handle pushes its buffer out).
            _writebackHandle = (_stream as FileStream)?.SafeFileHandle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteError = e;
            throw;
        }
    }

    protected internal override void Receive(ReadOnlySpan<byte> data)
    {
        var stream = _stream ?? throw new InvalidOperationException("download handler was not started");
        _written += data.Length;
        // More than allowed is a failed download, not a file that grows until the disk is full.
        if (MaxBytes > 0 && _written > MaxBytes)
            throw new InvalidDataException($"the body is over the limit of {MaxBytes} bytes");
        try
        {
            stream.Write(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteError = e;
            throw;
        }
        if (_writebackHandle != null && _written / FileWriteback.StepBytes != _writebackFrom / FileWriteback.StepBytes) StartWriteback();
        if (_hash == null) return;
        // A body of unknown length moves to the background once it turns out large.
        if (_background == null && _written >= BackgroundDigestBytes) _background = new BackgroundDigest(_hash);
        if (_background != null) _background.Append(data);
        else _hash.AppendData(data);
    }

    // A large body's data goes to the disk while the rest arrives: the flush before it is relied on (here, or a
    // caller's batch) then waits for the last step only, not for the whole file at once.
    private void StartWriteback()
    {
        try
        {
            ((FileStream)_stream!).Flush(flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteError = e;
            throw;
        }
        FileWriteback.Start(_writebackHandle!, _writebackFrom, _written - _writebackFrom);
        _writebackFrom = _written;
    }

    protected internal override void Complete()
    {
        if (_stream == null || _tempPath == null) throw new InvalidOperationException("download handler was not started");
        try
        {
            if (_stream is FileStream file) file.Flush(flushToDisk: FlushToDisk);
            else _stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteError = e;
            throw;
        }
        _stream.Dispose();
        _stream = null;
        _writebackHandle = null;
        ReceivedDigest = _background != null ? _background.Finish() : _hash?.GetHashAndReset();
        if (!WriteInPlace) File.Move(_tempPath, Path, overwrite: true);
        _tempPath = null;
    }

    protected internal override void Fail()
    {
        CloseTemp(delete: true);
        DisposeHash();
    }

    public override void Dispose()
    {
        CloseTemp(delete: true);
        DisposeHash();
        base.Dispose();
    }

    private void DisposeHash()
    {
        _background?.Dispose();
        _background = null;
        _hash?.Dispose();
        _hash = null;
    }

    private void CloseTemp(bool delete)
    {
        _stream?.Dispose();
        _stream = null;
        _writebackHandle = null;
        if (delete && _tempPath != null)
        {
            try { File.Delete(_tempPath); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        _tempPath = null;
    }
}
