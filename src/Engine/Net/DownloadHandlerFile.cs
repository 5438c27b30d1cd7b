namespace Lantern.Engine.Net;

/// <summary>
/// Streams the body to a temporary file beside <see cref="Path"/> and moves it into place only when the request
/// succeeds, so a failed or cut download never leaves a truncated file under the target name.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? _stream;
    private string? _tempPath;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>Where the finished body ends up; an existing file there is replaced on success only.</summary>
    public string Path { get; }

    protected internal override void Begin(long? contentLength)
    {
        CloseTemp(delete: true);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _tempPath = Path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        _stream = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920);
    }

    protected internal override void Receive(ReadOnlySpan<byte> data)
    {
        (_stream ?? throw new InvalidOperationException("download handler was not started")).Write(data);
    }

    protected internal override void Complete()
    {
        if (_stream == null || _tempPath == null) throw new InvalidOperationException("download handler was not started");
        _stream.Flush(flushToDisk: true);
        _stream.Dispose();
        _stream = null;
        File.Move(_tempPath, Path, overwrite: true);
        _tempPath = null;
    }

    protected internal override void Fail() => CloseTemp(delete: true);

    public override void Dispose()
    {
        CloseTemp(delete: true);
        base.Dispose();
    }

    private void CloseTemp(bool delete)
    {
        _stream?.Dispose();
        _stream = null;
        if (delete && _tempPath != null)
        {
            try { File.Delete(_tempPath); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        _tempPath = null;
    }
}
