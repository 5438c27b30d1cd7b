using System.Buffers;
using System.Collections;
using System.Net.Sockets;
using System.Text;
using Lantern.Engine.Core;

namespace Lantern.Engine.Net;

/// <summary>
/// One HTTP(S) or local-file request. Configure it, call <see cref="Send"/>, then poll it or yield it from a frame
/// routine (it is an <see cref="IAsyncOperation"/>). The transfer runs on the thread pool, except that a local file
/// of at most 256 KB is read within <see cref="Send"/> (it costs less than the trip to a worker); either way the
/// outcome is shown as described below.
/// </summary>
/// <remarks>
/// <para>
/// Sent on the main thread of a <see cref="World"/>, the request shows its progress to the game only at that
/// world's dispatch step: <see cref="DownloadedBytes"/>, <see cref="ResponseCode"/>, the headers and the outcome
/// stay the same for the rest of a frame, whatever the network thread does meanwhile, and a routine that yields the
/// request resumes in the frame whose dispatch published the end. <see cref="Timeout"/> is then measured on the
/// world's real-time clock. Owners that block the main thread and step a request on the spot call
/// <see cref="Poll"/> (or <see cref="WaitForCompletion"/>) to see its state. Sent without a world, the state is
/// visible as soon as the network thread has it and the time-out runs on the wall clock.
/// </para>
/// <para>
/// Connections are pooled and shared by all requests; a request sent on a world's main thread opens at most that
/// world's <see cref="HttpSettings.DefaultConnectionLimit"/> connections to one server together with the other
/// requests of that limit, one sent without a world <see cref="HttpSettings.StandardConnectionLimit"/>.
/// </para>
/// <para>
/// "file:" URLs read the local file (percent-decoded path); a missing file is a connection error. A request is sent
/// once; make a new one to try again.
/// </para>
/// </remarks>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private const int ChunkSize = 64 * 1024;

    // Outcome ownership: whoever moves the state off Running decides the outcome, exactly once.
    private const int Running = 0, Claimed = 1, Finished = 2;

    private static readonly IReadOnlyDictionary<string, string> EmptyHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly ManualResetEventSlim _finished = new(false);
    private readonly CancellationTokenSource _abort = new();
    private readonly object _publishGate = new();
    private DownloadHandler? _downloadHandler;
    private World? _world;
    private int _connectionLimit = HttpSettings.StandardConnectionLimit;
    private int _sent;
    private int _disposed;
    private int _workerFinished;
    private static int _inFlight;
    private int _publishPending;
    private int _state;
    private volatile string? _cancelReason;

    // Written by the network thread.
    private long _liveBytes;
    private long _liveLength = -1;
    private long _liveCode;
    private volatile IReadOnlyDictionary<string, string> _liveHeaders = EmptyHeaders;
    private volatile string? _liveError;
    private volatile int _liveResult;

    // What the game sees; changed only by Publish.
    private long _bytes;
    private long _length = -1;
    private long _code;
    private volatile IReadOnlyDictionary<string, string> _headers = EmptyHeaders;
    private volatile string? _error;
    private volatile int _result;
    private volatile bool _isDone;

    /// <summary>A request for <paramref name="url"/> with <paramref name="method"/> ("GET", "POST", "HEAD", ...).</summary>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET") { DownloadHandler = new DownloadHandlerBuffer() };

    /// <summary>A HEAD request: status, headers and <see cref="ContentLength"/>, no body.</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A GET of the bytes from <paramref name="from"/> on (to <paramref name="to"/> inclusive when given), through the "Range" header.</summary>
    public static WebRequest GetRange(string url, long from, long? to = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        var request = Get(url);
        request.SetRequestHeader("Range", to is { } end ? $"bytes={from}-{end}" : $"bytes={from}-");
        return request;
    }

    /// <summary>A GET that streams the body into <paramref name="path"/> (through a temporary file, moved into place on success).</summary>
    public static WebRequest GetToFile(string url, string path) => new(url, "GET") { DownloadHandler = new DownloadHandlerFile(path) };

    /// <summary>A POST of URL-encoded form fields (application/x-www-form-urlencoded), in the given order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var body = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (body.Length > 0) body.Append('&');
            body.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return Post(url, Encoding.UTF8.GetBytes(body.ToString()), "application/x-www-form-urlencoded");
    }

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, "POST")
        {
            UploadData = body,
            UploadContentType = contentType,
            DownloadHandler = new DownloadHandlerBuffer(),
        };
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>
    /// Seconds the whole request (connect, headers and body) may take, counted from <see cref="Send"/>; 0 or less
    /// means no limit. A request that runs out of time ends as a connection error "Request timeout".
    /// </summary>
    public int Timeout { get; set; }

    /// <summary>Checks https server certificates; null means the platform's standard validation.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    /// <summary>Where the body goes; null discards it (only <see cref="DownloadedBytes"/> counts it). Disposed with the request.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    /// <summary>Request body, sent with <see cref="UploadContentType"/>.</summary>
    public byte[]? UploadData { get; set; }

    public string? UploadContentType { get; set; }

    /// <summary>Adds a request header (for example "Range" or "Content-Type"); must come before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>True once <see cref="Send"/> has been called.</summary>
    public bool IsSent => Volatile.Read(ref _sent) != 0;

    /// <summary>Transfers of the whole process whose worker is still running (for the developer overlay).</summary>
    public static int InFlightCount => Volatile.Read(ref _inFlight);

    /// <summary>True when the request has finished, whatever the outcome.</summary>
    public bool IsDone => _isDone;

    public WebRequestResult Result => _isDone ? (WebRequestResult)_result : WebRequestResult.InProgress;

    /// <summary>Why the request failed (status line for protocol errors, "Request timeout", "Request aborted", ...); null on success and while running.</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>No complete answer (see <see cref="WebRequestResult.ConnectionError"/>).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>An answer with a status of 400 or more.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>HTTP status once the headers arrived (200 for a local file that was read); 0 before and when no answer came.</summary>
    public long ResponseCode => Interlocked.Read(ref _code);

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _bytes);

    /// <summary>The announced length of the body (the "Content-Length" of this answer, partial for a range); null when unknown.</summary>
    public long? ContentLength
    {
        get
        {
            long length = Interlocked.Read(ref _length);
            return length >= 0 ? length : null;
        }
    }

    /// <summary>Share of the announced body received; 0 while unknown, 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (_isDone) return 1f;
            long length = Interlocked.Read(ref _length);
            if (length <= 0) return 0f;
            return (float)Math.Min(1.0, (double)DownloadedBytes / length);
        }
    }

    /// <summary>Same as <see cref="Progress"/>: the share of the body received.</summary>
    public float DownloadProgress => Progress;

    /// <summary>Response and content headers (case-insensitive names; repeated headers joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _headers;

    public string? GetResponseHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// The body received so far (the first <see cref="DownloadedBytes"/> bytes) when the download handler keeps it in
    /// memory; else null.
    /// </summary>
    public byte[]? Bytes => _downloadHandler switch
    {
        DownloadHandlerBuffer buffer => buffer.CopyPrefix(DownloadedBytes),
        { } other => other.Data,
        null => null,
    };

    /// <summary>The body so far as UTF-8 text when the download handler keeps it in memory; else null.</summary>
    public string? Text => Bytes is { } b ? Encoding.UTF8.GetString(b) : null;

    /// <summary>Starts the transfer on the thread pool and returns this request, so it can be yielded at once.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("a web request can be sent only once");
        // A URL that cannot be sent fails at once, visible to the sender before any frame passes.
        if (RejectUrl() is { } rejection)
        {
            Interlocked.Exchange(ref _state, Finished);
            SetOutcome(WebRequestResult.ConnectionError, rejection);
            Volatile.Write(ref _workerFinished, 1);
            Publish();
            return this;
        }
        var world = World.Current;
        if (world != null && world.IsMainThread)
        {
            _world = world;
            _connectionLimit = world.Http.DefaultConnectionLimit;
            world.Http.Began();
        }
        // A small local file costs less to read than a trip to a worker thread and back.
        if (FileUrl.IsFileUrl(Url) && OpenSmallFile() is { } small)
        {
            Interlocked.Increment(ref _inFlight);
            using (small) Finish(ReadFileInline(small));
            return this;
        }
        if (_world != null && Timeout > 0) _world.Routines.Start(WatchTimeout(_world, _world.Time.RealTimeSinceStart + Timeout));
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>
    /// Brings what the game sees up to date with the transfer now instead of at the next dispatch step. For owners
    /// that block the main thread while they step a request; harmless elsewhere.
    /// </summary>
    public void Poll() => Publish();

    /// <summary>Stops a running request; it finishes at once as a connection error "Request aborted". No effect once done.</summary>
    public void Abort() => Cancel("Request aborted", publishNow: true);

    /// <summary>
    /// Blocks the calling thread until the request has finished or <paramref name="timeout"/> passed, then
    /// <see cref="Poll"/>s. Only for owners that step a request on the spot; frame routines yield the request instead.
    /// </summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        if (!IsSent) throw new InvalidOperationException("the request has not been sent");
        _finished.Wait(timeout);
        Publish();
        return _isDone;
    }

    /// <summary>Aborts a running request and releases the download handler (a partial temporary file is deleted).</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Abort();
        // A running worker still writes into the handler; it releases it when it ends.
        if (!IsSent || Volatile.Read(ref _workerFinished) != 0) ReleaseResources();
    }

    private string? RejectUrl()
    {
        if (FileUrl.IsFileUrl(Url)) return null;
        if (!Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return "Unsupported protocol";
        return Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.Host.Length > 0 ? null : "Malformed URL";
    }

    private IEnumerator WatchTimeout(World world, double deadline)
    {
        while (Volatile.Read(ref _state) == Running)
        {
            // Same tolerance as timed waits: sums of frame durations drift a little.
            if (world.Time.RealTimeSinceStart + 1e-9 >= deadline)
            {
                // Seen by the game at the next dispatch step, like any other end.
                Cancel("Request timeout", publishNow: false);
                yield break;
            }
            yield return null;
        }
    }

    private void Cancel(string reason, bool publishNow)
    {
        if (!IsSent)
        {
            if (Interlocked.CompareExchange(ref _state, Finished, Running) != Running) return;
            SetOutcome(WebRequestResult.ConnectionError, reason);
            Publish();
            return;
        }
        if (Interlocked.CompareExchange(ref _state, Claimed, Running) != Running) return;
        _cancelReason = reason;
        SetOutcome(WebRequestResult.ConnectionError, reason);
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
        // An owner that aborts sees the end at once.
        if (publishNow) Publish();
        else Changed();
    }

    private void SetOutcome(WebRequestResult result, string? error)
    {
        _liveError = error;
        _liveResult = (int)result;
        Volatile.Write(ref _state, Finished);
        _finished.Set();
    }

    private void Changed()
    {
        var world = _world;
        if (world == null)
        {
            Publish();
            return;
        }
        if (Interlocked.Exchange(ref _publishPending, 1) != 0) return;
        world.SyncContext.Post(static s =>
        {
            var request = (WebRequest)s!;
            Volatile.Write(ref request._publishPending, 0);
            request.Publish();
        }, this);
    }

    private void Publish()
    {
        lock (_publishGate)
        {
            // Read the end first: everything it covers was written before it.
            bool done = Volatile.Read(ref _state) == Finished;
            Interlocked.Exchange(ref _code, Interlocked.Read(ref _liveCode));
            Interlocked.Exchange(ref _length, Interlocked.Read(ref _liveLength));
            Interlocked.Exchange(ref _bytes, Interlocked.Read(ref _liveBytes));
            _headers = _liveHeaders;
            if (done && !_isDone)
            {
                _error = _liveError;
                _result = _liveResult;
                _isDone = true;
            }
        }
    }

    private void ReleaseResources()
    {
        _downloadHandler?.Dispose();
        _abort.Dispose();
    }

    private void ThrowIfSent()
    {
        if (IsSent) throw new InvalidOperationException("the request has already been sent");
    }

    private async Task RunAsync()
    {
        // Without a world the wall clock bounds the request; with one, WatchTimeout does on the world's clock.
        using var wallTimeout = Timeout > 0 && _world == null ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, wallTimeout.Token);
        (WebRequestResult, string?) outcome;
        try
        {
            if (FileUrl.IsFileUrl(Url))
                outcome = await ReadFileAsync(linked.Token).ConfigureAwait(false);
            else
                outcome = await SendHttpAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_cancelReason != null)
        {
            outcome = (WebRequestResult.ConnectionError, _cancelReason);
        }
        catch (OperationCanceledException) when (wallTimeout.IsCancellationRequested)
        {
            outcome = (WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (Exception e)
        {
            outcome = Failure(e);
        }
        Finish(outcome);
    }

    private static (WebRequestResult, string?) Failure(Exception e) => e switch
    {
        DataProcessingException => (WebRequestResult.DataProcessingError, "Data Processing Error, see Download Handler error: " + e.InnerException?.Message),
        HttpRequestException http => (WebRequestResult.ConnectionError, DescribeConnectionFailure(http)),
        // Cut bodies, resets, bad URLs, unreadable files: no complete answer.
        _ => (WebRequestResult.ConnectionError, e.Message),
    };

    /// <summary>Hands the transfer's outcome to the handler and to what the game sees; the worker (or the inline read) ends here.</summary>
    private void Finish((WebRequestResult Result, string? Error) outcome)
    {
        var (result, error) = outcome;
        bool claimed = Interlocked.CompareExchange(ref _state, Claimed, Running) == Running;
        if (claimed && result == WebRequestResult.Success && _downloadHandler != null)
        {
            try { _downloadHandler.Complete(); }
            catch (Exception e) { (result, error) = (WebRequestResult.DataProcessingError, "Data Processing Error, see Download Handler error: " + e.Message); }
        }
        if (!claimed || result != WebRequestResult.Success)
        {
            try { _downloadHandler?.Fail(); }
            catch (Exception) { }
        }
        if (claimed) SetOutcome(result, error);
        Volatile.Write(ref _workerFinished, 1);
        Interlocked.Decrement(ref _inFlight);
        _world?.Http.Ended();
        Changed();
        if (Volatile.Read(ref _disposed) != 0) ReleaseResources();
    }

    /// <summary>Most redirects followed for one request.</summary>
    public const int MaxRedirects = 10;

    private HttpRequestMessage BuildMessage(Uri url, string method)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), url);
        if (UploadData != null && method != "GET")
        {
            message.Content = new ByteArrayContent(UploadData);
            if (!string.IsNullOrEmpty(UploadContentType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", UploadContentType);
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (IsContentHeader(name) && (message.Content != null || UploadData != null))
            {
                // A body dropped by a redirect takes its headers with it.
                if (message.Content == null) continue;
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new InvalidOperationException("header " + name + " cannot be set on this request");
            }
        }
        if (CertificateHandler != null) message.Options.Set(HttpTransport.CertificateHandlerKey, CertificateHandler);
        return message;
    }

    private async Task<(WebRequestResult, string?)> SendHttpAsync(CancellationToken token)
    {
        var url = new Uri(Url);
        string method = Method;
        var client = HttpTransport.For(CertificateHandler, _connectionLimit);
        HttpResponseMessage response;
        for (int redirects = 0; ; redirects++)
        {
            using (var message = BuildMessage(url, method))
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) break;
            using (response)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(url, location);
                if (redirects >= MaxRedirects) return (WebRequestResult.ConnectionError, "Too many redirects");
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    return (WebRequestResult.ConnectionError, "Redirect to an unsupported protocol refused: " + next.Scheme);
                // A secure request never goes on in clear text.
                if (url.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    return (WebRequestResult.ConnectionError, "Redirect from https to http refused: " + next.GetLeftPart(UriPartial.Path));
                if (!string.Equals(next.Authority, url.Authority, StringComparison.OrdinalIgnoreCase))
                    _world?.Log.Warning($"[WebRequest] redirected to another host: {url.GetLeftPart(UriPartial.Path)} -> {next.GetLeftPart(UriPartial.Path)}");
                // As browsers do: 303, and 301/302 of a POST, go on as a GET without the body.
                if (code == 303 || (code is 301 or 302 && method == "POST")) method = "GET";
                url = next;
            }
        }
        using var answer = response;
        PublishHeaders(response);
        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _liveLength, length ?? -1);
        Interlocked.Exchange(ref _liveCode, (long)response.StatusCode);
        Changed();

        if (Method != "HEAD")
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await PumpAsync(body, length, token).ConfigureAwait(false);
        }
        else
        {
            Handler(h => h.Begin(length));
        }

        int status = (int)response.StatusCode;
        if (status >= 400)
            return (WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd());
        return (WebRequestResult.Success, null);
    }

    private async Task<(WebRequestResult, string?)> ReadFileAsync(CancellationToken token)
    {
        string path = FileUrl.ToLocalPath(Url);
        if (!File.Exists(path)) return (WebRequestResult.ConnectionError, "Cannot open file: " + path);
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, useAsync: false);
        long length = stream.Length;
        Interlocked.Exchange(ref _liveLength, length);
        Interlocked.Exchange(ref _liveCode, 200);
        Changed();
        if (Method == "HEAD") Handler(h => h.Begin(length));
        else await PumpAsync(stream, length, token).ConfigureAwait(false);
        return (WebRequestResult.Success, null);
    }

    /// <summary>Most bytes of a local file that <see cref="Send"/> reads on the spot instead of on a worker.</summary>
    private const long InlineFileBytes = 256 * 1024;

    /// <summary>The local file, open, when it exists and is small enough to be read within <see cref="Send"/>; else null.</summary>
    private FileStream? OpenSmallFile()
    {
        try
        {
            var stream = new FileStream(FileUrl.ToLocalPath(Url), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            if (stream.Length <= InlineFileBytes) return stream;
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The worker reads it and reports the failure as usual.
        }
        return null;
    }

    private (WebRequestResult, string?) ReadFileInline(FileStream stream)
    {
        try
        {
            long length = stream.Length;
            Interlocked.Exchange(ref _liveLength, length);
            Interlocked.Exchange(ref _liveCode, 200);
            Handler(h => h.Begin(length));
            if (Method == "HEAD") return (WebRequestResult.Success, null);
            var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(length, 1));
            try
            {
                int received = 0;
                for (int read; received < length && (read = stream.Read(buffer, received, (int)length - received)) > 0; ) received += read;
                if (received != length) throw new IOException($"the file ended after {received} of {length} bytes");
                if (received > 0 && _downloadHandler is { } handler)
                {
                    try { handler.Receive(buffer.AsSpan(0, received)); }
                    catch (Exception e) { throw new DataProcessingException(e); }
                }
                Interlocked.Exchange(ref _liveBytes, received);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return (WebRequestResult.Success, null);
        }
        catch (Exception e)
        {
            return Failure(e);
        }
    }

    private async Task PumpAsync(Stream body, long? length, CancellationToken token)
    {
        Handler(h => h.Begin(length));
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        long received = 0;
        try
        {
            while (true)
            {
                int read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                if (read == 0) break;
                if (_downloadHandler is { } handler)
                {
                    try { handler.Receive(buffer.AsSpan(0, read)); }
                    catch (Exception e) when (e is not OperationCanceledException) { throw new DataProcessingException(e); }
                }
                received += read;
                Interlocked.Exchange(ref _liveBytes, received);
                Changed();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (length is { } expected && received != expected)
            throw new IOException($"the connection closed after {received} of {expected} bytes");
    }

    private void Handler(Action<DownloadHandler> step)
    {
        if (_downloadHandler == null) return;
        try { step(_downloadHandler); }
        catch (Exception e) { throw new DataProcessingException(e); }
    }

    private void PublishHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        _liveHeaders = headers;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);

    private static string DescribeConnectionFailure(HttpRequestException e)
    {
        if (e.InnerException is SocketException socket)
        {
            return socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable => "Cannot connect to destination host",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                _ => e.Message,
            };
        }
        if (e.HttpRequestError == HttpRequestError.NameResolutionError) return "Cannot resolve destination host";
        if (e.HttpRequestError == HttpRequestError.ConnectionError) return "Cannot connect to destination host";
        if (e.HttpRequestError == HttpRequestError.SecureConnectionError) return "Unable to complete SSL connection";
        return e.Message;
    }
}
