/*
 * Tests how the development server delivers published content: HEAD and range requests, refusal of
 * paths and links that leave the content root, and injected faults. The constructor publishes a
 * single 4000-byte pack, and each test starts its own host on that folder, so request counts and
 * fault state begin afresh. Ordinary requests use HttpClient, while RawGet writes to a socket for
 * paths that must arrive unaltered. Faults and logged requests are keyed by the URL path, which
 * begins with /res.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Lantern.DevServer.Tests;

public sealed class ContentServerTests : IDisposable
{
    /// <summary>
    /// Multiplying by 13 and keeping the low byte gives a sequence that repeats only every 256
    /// bytes (index 20 gives 260, stored as 4). A range served from a slightly wrong offset
    /// therefore does not match.
    /// </summary>
    private static readonly byte[] Data = Enumerable.Range(0, 4000).Select(i => (byte)(i * 13)).ToArray();
    private readonly ContentFolder _folder = new();
    private readonly HttpClient _client = new();

    public ContentServerTests() => _folder.Publish("windows", "1.0", ("game/core_ab.pack", Data));

    public void Dispose()
    {
        _client.Dispose();
        _folder.Dispose();
    }

    private static string FileUrl(DevServerHost host) => host.ContentUrl + "/windows/1.0/game/core_ab.pack";

    [Fact]
    public async Task HeadAnswersLengthAndRangeSupportWithoutABody()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        using var response = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, FileUrl(host)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Data.Length, response.Content.Headers.ContentLength);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Range ends are inclusive, so 0-99 is 100 bytes. Without an end, 3900 runs to the last byte
    /// and gives 100. An end past the file is clamped to 3999, so 1000-999999 gives 3000.
    /// </summary>
    [Theory]
    [InlineData(0L, 99L, 0, 100)]
    [InlineData(3900L, null, 3900, 100)]
    [InlineData(1000L, 999999L, 1000, 3000)]
    public async Task RangesReturnTheAskedBytes(long from, long? to, int offset, int count)
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        var request = new HttpRequestMessage(HttpMethod.Get, FileUrl(host));
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Data.AsSpan(offset, count).ToArray(), await response.Content.ReadAsByteArrayAsync());
        // A null end formats as nothing, so the open range is expected as "bytes=3900-". Single
        // also verifies that just one request was made.
        Assert.Equal("bytes=" + from + "-" + to, host.Requests.Records.Single().Range);
    }

    [Fact]
    public async Task MissingFilesAreNotFound()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        using var response = await _client.GetAsync(host.ContentUrl + "/windows/1.0/nothing.pack");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The cases climb with plain dots, percent-encoded dots, encoded slashes and backslashes, or
    /// try to start an absolute or drive path. The secret lies one level above the folder served as
    /// /res.
    /// </summary>
    [Theory]
    [InlineData("/res/../secret.txt")]
    [InlineData("/res/../../secret.txt")]
    [InlineData("/res/windows/../../secret.txt")]
    [InlineData("/res/%2e%2e/secret.txt")]
    [InlineData("/res/..%2fsecret.txt")]
    [InlineData("/res/windows/1.0/..%2f..%2f..%2fsecret.txt")]
    [InlineData("/res/..%5csecret.txt")]
    [InlineData("/res/%2fetc/passwd")]
    [InlineData("/res//secret.txt")]
    [InlineData("/res/C:%5csecret.txt")]
    public async Task PathsThatLeaveTheContentFolderAreRefused(string target)
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());

        string answer = await RawGet(host, target);

        // The second word of the status line: "HTTP/1.1 404 Not Found" gives "404".
        string status = answer.Split(' ', 3)[1];
        // Either refusal will do, because some targets may be rejected as malformed and others
        // simply not found. The body is checked separately for the secret.
        Assert.True(status is "400" or "404", "status " + status + " for " + target);
        Assert.DoesNotContain(ContentFolder.Secret, answer);
    }

    [Theory]
    [InlineData("/res/windows/etc-link/secret.txt", false)]     // a folder link out of the root
    [InlineData("/res/windows/secret-link.txt", false)]         // a file link out of the root
    [InlineData("/res/windows/hop/secret.txt", false)]          // a link to a link that leaves
    [InlineData("/res/windows/loop/x", false)]                  // links that point at each other
    [InlineData("/res/windows/1.1/game/core_ab.pack", true)]    // a folder link that stays inside
    [InlineData("/res/windows/alias.pack", true)]               // a file link that stays inside, served whole
    public async Task SymbolicLinksAreFollowedOnlyWhileTheyStayInside(string target, bool served)
    {
        string windows = Path.Combine(_folder.ContentRoot, "windows");
        // Relative link targets resolve from the folder holding the link. From content/windows,
        // "../../secret.txt" is therefore the secret in Root, and "hop" leads to "etc-link" and
        // from there to Root.
        Directory.CreateSymbolicLink(Path.Combine(windows, "etc-link"), _folder.Root);
        File.CreateSymbolicLink(Path.Combine(windows, "secret-link.txt"), Path.Combine("..", "..", "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(windows, "hop"), "etc-link");
        // The two links point at each other, so resolving them never reaches a real folder. The
        // server must answer instead of looping or failing.
        Directory.CreateSymbolicLink(Path.Combine(windows, "loop"), "loop2");
        Directory.CreateSymbolicLink(Path.Combine(windows, "loop2"), "loop");
        Directory.CreateSymbolicLink(Path.Combine(windows, "1.1"), "1.0");
        File.CreateSymbolicLink(Path.Combine(windows, "alias.pack"), Path.Combine("1.0", "game", "core_ab.pack"));
        await using var host = await DevServerHost.StartAsync(_folder.Options());

        string answer = await RawGet(host, target);

        string status = answer.Split(' ', 3)[1];
        if (served)
        {
            Assert.Equal("200", status);
            // RawGet decodes the answer as text, which would damage binary content, so the bytes
            // are fetched again for comparison.
            Assert.Equal(Data, await _client.GetByteArrayAsync(host.BaseUrl.TrimEnd('/') + target));
        }
        else
        {
            Assert.True(status is "400" or "404", "status " + status + " for " + target);
            Assert.DoesNotContain(ContentFolder.Secret, answer);
        }
    }

    [Fact]
    public async Task AContentRootGivenThroughALinkStillServes()
    {
        // The root itself is a link here. A containment check that resolved the requested file but
        // not the root would see every file as outside.
        string link = Path.Combine(_folder.Root, "content-link");
        Directory.CreateSymbolicLink(link, _folder.ContentRoot);
        await using var host = await DevServerHost.StartAsync(_folder.Options(o => o.ContentRoot = link));
        Assert.Equal(Data, await _client.GetByteArrayAsync(FileUrl(host)));
    }

    [Fact]
    public async Task InjectedFailuresComeFirstThenTheFileIsServed()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        string path = "/res/windows/1.0/game/core_ab.pack";
        host.Faults.Set(path, new FaultOptions { FailTimes = 2 });

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
        {
            using var response = await _client.GetAsync(FileUrl(host));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
        // Failed requests are logged too, so the count is three and not one.
        Assert.Equal(3, host.Requests.CountFor(path));
    }

    [Fact]
    public async Task AnAnswerTextFaultReplacesTheAnswerAndFailuresStillComeFirst()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        string path = "/res/windows/1.0/game/core_ab.pack";
        // The text is JSON cut off in the middle, so a client gets status 200 and a JSON content
        // type but a body it cannot parse. FailTimes still takes the first request.
        host.Faults.Set(path, new FaultOptions { FailTimes = 1, AnswerText = "{\"code\": 200, \"scores\": " });

        using (var failed = await _client.GetAsync(FileUrl(host)))
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        using var replaced = await _client.GetAsync(FileUrl(host));
        Assert.Equal(HttpStatusCode.OK, replaced.StatusCode);
        Assert.Equal("application/json; charset=utf-8", replaced.Content.Headers.ContentType!.ToString());
        Assert.Equal("{\"code\": 200, \"scores\": ", await replaced.Content.ReadAsStringAsync());

        // Removing the fault brings the real file back without restarting the host.
        host.Faults.Clear(path);
        Assert.Equal(Data, await _client.GetByteArrayAsync(FileUrl(host)));
    }

    /// <summary>
    /// An x marks a failed request. The every-nth count starts after the initial failures: with 2
    /// and 3, requests 1 and 2 fail, then 5 and 8, each the third of its group. A failEvery of 1
    /// fails all of them and 0 turns the rule off.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "..x..x..x.")]
    [InlineData(2, 3, "xx..x..x..")]
    [InlineData(0, 1, "xxxxxxxxxx")]
    [InlineData(0, 0, "..........")]
    public async Task EveryNthRequestFailsAfterTheFirstFailures(int failTimes, int failEvery, string pattern)
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        host.Faults.Set(FaultInjector.AnyPath, new FaultOptions { FailTimes = failTimes, FailEvery = failEvery });

        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < pattern.Length; i++)
        {
            using var response = await _client.GetAsync(FileUrl(host));
            // Any other status becomes '?', which appears in no pattern and so fails the
            // comparison.
            seen.Append(response.StatusCode == HttpStatusCode.InternalServerError ? 'x' : response.IsSuccessStatusCode ? '.' : '?');
        }

        Assert.Equal(pattern, seen.ToString());
    }

    [Fact]
    public async Task ACutResponseDeliversOnlyTheBytesBeforeTheCut()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        host.Faults.Set(FaultInjector.AnyPath, new FaultOptions { CutAfterBytes = 1500 });

        var received = new MemoryStream();
        // The cut may even overtake the headers; either way the client must not get a whole body.
        var error = await Record.ExceptionAsync(async () =>
        {
            // Returning after the headers lets the body be streamed into received. With default
            // buffering the call would throw and the partial bytes would be lost.
            using var response = await _client.GetAsync(FileUrl(host), HttpCompletionOption.ResponseHeadersRead);
            // The headers still promise all 4000 bytes, which is how the client can tell that the
            // body was cut short.
            Assert.Equal(Data.Length, response.Content.Headers.ContentLength);
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(received);
        });

        Assert.True(error is HttpRequestException or IOException, "expected a transfer failure, got " + error);
        // Fewer than 1500 bytes may arrive when the connection breaks early, so only the upper
        // limit is fixed. Whatever did arrive must match the start of the file.
        Assert.True(received.Length <= 1500, $"{received.Length} bytes arrived");
        Assert.Equal(Data.AsSpan(0, (int)received.Length).ToArray(), received.ToArray());
    }

    [Fact]
    public async Task AStalledResponseResumesIntact()
    {
        // This fault is set through the options before the host starts, not through host.Faults.
        // The answer pauses for 0.2 seconds after 1000 bytes, far below HttpClient's default
        // timeout, and must then complete.
        await using var host = await DevServerHost.StartAsync(_folder.Options(o =>
            o.Faults["/res/windows/1.0/game/core_ab.pack"] = new FaultOptions { StallAfterBytes = 1000, StallSeconds = 0.2 }));

        Assert.Equal(Data, await _client.GetByteArrayAsync(FileUrl(host)));
    }

    /// <summary>Sends the request target exactly as written; HTTP clients would normalize it first.</summary>
    private static async Task<string> RawGet(DevServerHost host, string target)
    {
        var uri = new Uri(host.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        await using var stream = tcp.GetStream();
        // Asking the server to close the connection is what ends ReadToEndAsync below; on a
        // kept-alive connection it would go on waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
