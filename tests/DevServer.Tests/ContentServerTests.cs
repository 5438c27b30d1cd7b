using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Lantern.DevServer.Tests;

public sealed class ContentServerTests : IDisposable
{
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
    public async Task Head_answers_length_and_range_support_without_a_body()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        using var response = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, FileUrl(host)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Data.Length, response.Content.Headers.ContentLength);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(0L, 99L, 0, 100)]
    [InlineData(3900L, null, 3900, 100)]
    [InlineData(1000L, 999999L, 1000, 3000)]
    public async Task Ranges_return_the_asked_bytes(long from, long? to, int offset, int count)
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        var request = new HttpRequestMessage(HttpMethod.Get, FileUrl(host));
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Data.AsSpan(offset, count).ToArray(), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes=" + from + "-" + to, host.Requests.Records.Single().Range);
    }

    [Fact]
    public async Task Missing_files_are_not_found()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        using var response = await _client.GetAsync(host.ContentUrl + "/windows/1.0/nothing.pack");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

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
    public async Task Paths_that_leave_the_content_folder_are_refused(string target)
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());

        string answer = await RawGet(host, target);

        string status = answer.Split(' ', 3)[1];
        Assert.True(status is "400" or "404", "status " + status + " for " + target);
        Assert.DoesNotContain(ContentFolder.Secret, answer);
    }

    [Fact]
    public async Task Injected_failures_come_first_then_the_file_is_served()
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
        Assert.Equal(3, host.Requests.CountFor(path));
    }

    [Fact]
    public async Task A_cut_response_delivers_only_the_bytes_before_the_cut()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        host.Faults.Set(FaultInjector.AnyPath, new FaultOptions { CutAfterBytes = 1500 });

        var received = new MemoryStream();
        // The cut may even overtake the headers; either way the client must not get a whole body.
        var error = await Record.ExceptionAsync(async () =>
        {
            using var response = await _client.GetAsync(FileUrl(host), HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(Data.Length, response.Content.Headers.ContentLength);
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(received);
        });

        Assert.True(error is HttpRequestException or IOException, "expected a transfer failure, got " + error);
        Assert.True(received.Length <= 1500, $"{received.Length} bytes arrived");
        Assert.Equal(Data.AsSpan(0, (int)received.Length).ToArray(), received.ToArray());
    }

    [Fact]
    public async Task A_stalled_response_resumes_intact()
    {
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
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
