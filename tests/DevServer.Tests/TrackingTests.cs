/*
 * Exercises the tracking and region endpoints of the development server over real HTTP. Each test
 * starts a host on options from a temporary content folder, posts JSON, then compares three views
 * of the same report: the HTTP answer, the host's in-memory record and the log file. The time-out
 * case has a class of its own, with its own client and folder, because it cancels a request while
 * the server is holding it.
 */
using System.Net;
using System.Text;

namespace Lantern.DevServer.Tests;

public sealed class TrackingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so neither the folder nor the client
    /// carries state between tests.
    /// </summary>
    private readonly ContentFolder _folder = new();
    private readonly HttpClient _client = new();

    /// <summary>
    /// Runs after the test method has returned, when its "await using" has already shut the host
    /// down, so the folder outlives the server that uses it.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The path is appended directly, so BaseUrl has to end with a slash.
    /// </summary>
    private Task<HttpResponseMessage> Post(DevServerHost host, string body) =>
        _client.PostAsync(host.BaseUrl + "TrackingService/TrackInfo",
            new StringContent(body, Encoding.UTF8, "application/json"));

    [Fact]
    public async Task ReportsAreRecordedInOrderAndAnsweredWithSuccess()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        string first = "{\"data\":[{\"event\":\"LAUNCH\",\"page_id\":\"KESTREL\",\"loop_id\":1}]}";
        // Two events in one body count as two event names but one report, which is why the log is
        // expected to have two lines for three events.
        string batch = "{\"data\":[{\"event\":\"LOGIN_START\",\"loop_id\":2},{\"event\":\"QUIT\",\"loop_id\":3}]}";

        using var a = await Post(host, first);
        using var b = await Post(host, batch);

        Assert.Contains("success", await a.Content.ReadAsStringAsync());
        Assert.Contains("success", await b.Content.ReadAsStringAsync());
        Assert.Equal(["LAUNCH", "LOGIN_START", "QUIT"], host.Tracking.EventNames);
        Assert.Equal(first, host.Tracking.Reports[0].Body);
        var lines = File.ReadAllLines(host.Options.TrackingLogPath!);
        Assert.Equal(2, lines.Length);
        // Only the end of the line is compared, which leaves room for something in front of the
        // body.
        Assert.EndsWith(batch, lines[1]);
    }

    [Fact]
    public async Task TheLogFileHoldsNoAccountToken()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        string extras = "{\"uuid\":\"u1\",\"user_agent\":\"secret-access-token\",\"os\":\"Windows\"}";
        // The extras are a JSON text inside a JSON string, so they are serialised a second time to
        // escape their quotes. The token therefore sits one level deeper than the report's own
        // fields.
        string body = "{\"data\":[{\"event\":\"SDK_LOGIN\",\"extras\":" + System.Text.Json.JsonSerializer.Serialize(extras) + "}]}";

        using var response = await Post(host, body);

        Assert.Contains("success", await response.Content.ReadAsStringAsync());
        // The log is read straight after the answer and while the host still runs, so the entry
        // must be written before the answer goes out and the file must stay open to readers.
        string log = File.ReadAllText(host.Options.TrackingLogPath!);
        Assert.DoesNotContain("secret-access-token", log);
        Assert.Contains("SDK_LOGIN", log);
        // The neighbouring value has to survive: dropping the whole extras string would hide the
        // token but fail here.
        Assert.Contains("Windows", log);
        Assert.Equal(["SDK_LOGIN"], host.Tracking.EventNames);
    }

    /// <summary>
    /// In turn: text that does not parse, data that is an object and not an array, an entry without
    /// an event name, and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"data\":{}}")]
    [InlineData("{\"data\":[{\"page_id\":\"x\"}]}")]
    [InlineData("[]")]
    public async Task MalformedReportsAreRefusedAndNotRecorded(string body)
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());

        using var response = await Post(host, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.DoesNotContain("success", await response.Content.ReadAsStringAsync());
        Assert.Empty(host.Tracking.Reports);
    }

    [Fact]
    public async Task RegionAnswerCarriesTheConfiguredCodes()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options(o => o.Region.ContinentCode = "AS"));
        // The address is sent inside quotes, yet the answer is expected to hold it in a single
        // pair, so the quotes of the query must not end up within the value.
        string text = await _client.GetStringAsync(host.BaseUrl + "json.gp?ip=\"10.0.0.1\"");
        Assert.Contains("\"geoplugin_continentCode\":\"AS\"", text);
        Assert.Contains("\"geoplugin_request\":\"10.0.0.1\"", text);
    }
}

public sealed class TrackingTimeOutTests
{
    [Fact]
    public async Task AHeldReportGetsNoAnswerWithinTheClientsTimeOutAndTheNextOneIsRecorded()
    {
        using var folder = new ContentFolder();
        await using var host = await DevServerHost.StartAsync(folder.Options());
        // Must be set before the first post. The count of 1 covers that post only, so the second
        // is answered normally.
        host.Tracking.TimeOutNext(1);
        using var client = new HttpClient();
        string body = "{\"data\":[{\"event\":\"LAUNCH\"}]}";
        // The client's 300 ms time-out starts once the server holds the report: cut short before it arrives, the
        // report would not be held and the next one would be instead.
        using var timeOut = new CancellationTokenSource();
        // Not awaited, because the test has to watch the server while this request is still open.
        var held = client.PostAsync(host.BaseUrl + "TrackingService/TrackInfo", new StringContent(body), timeOut.Token);
        // A request that ends early also stops the wait, so a failed connection shows up in the
        // next assertions and not after 60 seconds.
        Assert.True(SpinWait.SpinUntil(() => host.Tracking.HoldsTaken > 0 || held.IsCompleted, TimeSpan.FromSeconds(60)), "the report never reached the server");
        timeOut.CancelAfter(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => held);
        Assert.Equal(1, host.Tracking.HoldsTaken);
        using var answer = await client.PostAsync(host.BaseUrl + "TrackingService/TrackInfo", new StringContent(body));
        Assert.Contains("success", await answer.Content.ReadAsStringAsync());
        // Two identical reports were sent but one name is recorded, so the held report leaves no
        // trace.
        Assert.Equal(["LAUNCH"], host.Tracking.EventNames);
    }
}
