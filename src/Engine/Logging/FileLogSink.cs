namespace Lantern.Engine.Logging;

/// <summary>
/// Appends timestamped lines to a file, flushing each one so that the log is complete up to a crash.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path, bool append = true)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered: a line the disk refuses is dropped, not kept to be written out of place once space is freed.
        var stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string Path { get; }

#pragma warning disable RS0030 // log lines carry the local wall-clock time
    public void Write(LogLevel level, string message) => _writer.WriteLine(LogFormat.Line(DateTime.Now, level, message));
#pragma warning restore RS0030

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            // A full disk refused what was left to flush: the log already reported the failure, and the run
            // must still end with its own exit code. The stream closes its handle even when its flush throws.
            try { _writer.BaseStream.Dispose(); } catch (IOException) { }
        }
    }
}
