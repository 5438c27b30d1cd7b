/*
 * Drives the score table through a real host: posting results, reading the top list and the page,
 * and watching changes over the ws/scores socket. InitializeAsync starts a host for each test
 * case, so the table begins empty and a test may count on exact ranks. The usual path is Guest for
 * a session token, PostScore to send a result with it, then Top or a socket Receive to see the
 * effect. Some tests reach into the host's Accounts, Scores and Faults to set up or check state
 * directly.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Lantern.DevServer.Tests;

/// <summary>The lantern game's high-score table over HTTP, its page and its live leaderboard socket.</summary>
public sealed class ScoreServiceTests : IAsyncLifetime
{
    private readonly ContentFolder _folder = new();
    private readonly HttpClient _client = new();
    private DevServerHost _host = null!;

    public async Task InitializeAsync() => _host = await DevServerHost.StartAsync(_folder.Options());

    /// <summary>
    /// The host goes first, so it has stopped before the content folder it was started on is
    /// disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        _client.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Logs in as a guest and returns the session token with the account's uuid. Each call sends
    /// the same device data with an empty uuid, yet the ranking tests rely on two calls giving two
    /// separate accounts.
    /// </summary>
    private async Task<(string Token, string Uuid)> Guest()
    {
        using var response = await _client.PostAsync(_host.BaseUrl + "GameAccountService/Login/ThirdParty", new StringContent(
            JsonSerializer.Serialize(new { channel = 1, uuid = "", deviceId = "DEV1", operationType = 1, loginToken = "DEV1", thirdUserId = "", appId = "204" }),
            Encoding.UTF8, "application/json"));
        var data = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        return (data.GetProperty("accessToken").GetString()!, data.GetProperty("uuid").GetString()!);
    }

    // The shell's script HTTP posts forms; the game sends its fields that way.
    private async Task<(HttpStatusCode, JsonElement)> PostScore(params (string Name, string Value)[] fields)
    {
        using var response = await _client.PostAsync(_host.BaseUrl + "Game/Scores",
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));
        // The body is parsed whatever the status, so refusals must be JSON as well; the tests read
        // their "code" member.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Reads the table without a count, in the order the server gives it. GetStringAsync throws on
    /// a failure status, and "code" inside the body is checked on top of that.
    /// </summary>
    private async Task<List<(string Name, int Score)>> Top()
    {
        var answer = JsonDocument.Parse(await _client.GetStringAsync(_host.BaseUrl + "Game/Scores")).RootElement;
        Assert.Equal(200, answer.GetProperty("code").GetInt32());
        return answer.GetProperty("scores").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt32())).ToList();
    }

    [Fact]
    public async Task ScoresAreKeptPerAccountBestFirstUnderTheAccountsName()
    {
        var ada = await Guest();
        var bo = await Guest();
        Assert.Empty(await Top());

        var (status, first) = await PostScore(("accessToken", ada.Token), ("score", "120"), ("level", "1"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, first.GetProperty("rank").GetInt32());
        // The shown name is made from the first six characters of the uuid, which lets the tests
        // work it out without asking the server.
        Assert.Equal("guest " + ada.Uuid[..6], first.GetProperty("name").GetString());

        // 320 beats the 120 already there, so bo takes rank 1 and ada drops to 2.
        Assert.Equal(1, (await PostScore(("accessToken", bo.Token), ("score", "320"), ("level", "2"))).Item2.GetProperty("rank").GetInt32());
        // A lower result keeps the account's best; a tie ranks behind the earlier score.
        Assert.Equal(2, (await PostScore(("accessToken", ada.Token), ("score", "80"))).Item2.GetProperty("rank").GetInt32());
        Assert.Equal(2, (await PostScore(("accessToken", ada.Token), ("score", "320"))).Item2.GetProperty("rank").GetInt32());
        // Both accounts now hold 320, and bo stays first for having reached it earlier. Two
        // entries after four posts also show that a new result replaces the account's line and
        // does not add another.
        Assert.Equal(new[] { ("guest " + bo.Uuid[..6], 320), ("guest " + ada.Uuid[..6], 320) }, await Top());

        string page = await _client.GetStringAsync(_host.BaseUrl + "Game/Lanterns");
        // The page is HTML, so the dash is expected as the entity &mdash; and not as a character.
        Assert.Contains("<li>guest " + bo.Uuid[..6] + " &mdash; 320</li>", page);
    }

    /// <summary>
    /// The word "token" stands for the token of a fresh guest, and null leaves the field out. The
    /// refused scores mark the accepted range: -1 lies below it, 1000001 above it, and 12.5 and an
    /// empty text are not whole numbers.
    /// </summary>
    [Theory]
    [InlineData(null, "10", HttpStatusCode.Unauthorized)]
    [InlineData("never-issued", "10", HttpStatusCode.Unauthorized)]
    [InlineData("token", "-1", HttpStatusCode.BadRequest)]
    [InlineData("token", "1000001", HttpStatusCode.BadRequest)]
    [InlineData("token", "12.5", HttpStatusCode.BadRequest)]
    [InlineData("token", "", HttpStatusCode.BadRequest)]
    public async Task PostsWithoutALiveSessionOrWithABadScoreAreRefused(string? token, string score, HttpStatusCode expected)
    {
        var guest = await Guest();
        var fields = new List<(string, string)> { ("score", score) };
        if (token != null) fields.Add(("accessToken", token == "token" ? guest.Token : token));
        var (status, answer) = await PostScore(fields.ToArray());
        Assert.Equal(expected, status);
        Assert.Equal((int)expected, answer.GetProperty("code").GetInt32());
        // A refusal must leave no trace, so the table is read back as well as the status.
        Assert.Empty(await Top());
    }

    // Bodies a hostile or broken client might send: each is refused with 400 and nothing is recorded.
    [Theory]
    [InlineData("array")]
    [InlineData("not-json")]
    [InlineData("score-object")]
    [InlineData("too-long")]
    [InlineData("chunked-too-long")]
    public async Task HostileBodiesAreRefusedAndChangeNothing(string kind)
    {
        var guest = await Guest();
        // 20,480 characters, enough to push the body over the server's limit although its token
        // and score are valid.
        string padding = new('x', 20 * 1024);
        // Each body carries a real token, so a refusal comes from the body's form and not from a
        // missing session. The last arm serves both "too-long" and "chunked-too-long", which
        // differ in how they are sent.
        string text = kind switch
        {
            "array" => "[\"" + guest.Token + "\", 10]",
            "not-json" => "score=10&accessToken=" + guest.Token,
            "score-object" => JsonSerializer.Serialize(new { accessToken = guest.Token, score = new { value = 10 } }),
            _ => JsonSerializer.Serialize(new { accessToken = guest.Token, score = 10, pad = padding }),
        };
        // StringContent announces its length in a header, while PushStreamContent has none to
        // give. The second way makes the server find the excess while reading, since no header
        // tells it beforehand.
        HttpContent content = kind == "chunked-too-long"
            ? new PushStreamContent(text)
            : new StringContent(text, Encoding.UTF8, "application/json");
        using var response = await _client.PostAsync(_host.BaseUrl + "Game/Scores", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(400, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32());
        Assert.Equal(0, _host.Scores.Count);
    }

    /// <summary>
    /// An expected value of -1 marks a query that must be refused. Counts from 1 to 10 are in
    /// range, a count above the number of entries gives what there is, and a repeated count is
    /// refused rather than resolved to one of its values.
    /// </summary>
    [Theory]
    [InlineData("?count=2", 2)]
    [InlineData("?count=10", 3)]
    [InlineData("", 3)]
    [InlineData("?count=0", -1)]
    [InlineData("?count=11", -1)]
    [InlineData("?count=-1", -1)]
    [InlineData("?count=two", -1)]
    [InlineData("?count=1&count=2", -1)]
    public async Task TheTopListGivesTheFirstNLinesAskedFor(string query, int expected)
    {
        // A new guest for each post, because a single account would keep one line. The scores go
        // in as 10, 20, 30 and must come out as 30, 20, 10.
        for (int i = 1; i <= 3; i++)
            await PostScore(("accessToken", (await Guest()).Token), ("score", (i * 10).ToString()));
        using var response = await _client.GetAsync(_host.BaseUrl + "Game/Scores" + query);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        if (expected < 0)
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal(400, answer.GetProperty("code").GetInt32());
            return;
        }
        var scores = answer.GetProperty("scores").EnumerateArray().Select(e => e.GetProperty("score").GetInt32()).ToList();
        Assert.Equal(new[] { 30, 20, 10 }.Take(expected), scores);
    }

    [Fact]
    public async Task LiveLeaderboardSocketsBeyondTheBoundAreRefused()
    {
        var open = new List<ClientWebSocket>();
        try
        {
            var uri = new Uri("ws" + _host.BaseUrl[4..] + "ws/scores");
            for (int i = 0; i < ScoreBoard.MaxWatchers; i++)
            {
                var socket = new ClientWebSocket();
                // Listed before connecting, so the finally block disposes the socket even when
                // ConnectAsync throws.
                open.Add(socket);
                await socket.ConnectAsync(uri, CancellationToken.None);
            }
            using var refused = new ClientWebSocket();
            var error = await Assert.ThrowsAsync<WebSocketException>(() => refused.ConnectAsync(uri, CancellationToken.None));
            // ClientWebSocket reports a refused upgrade as an exception whose message holds the
            // HTTP status, so the 503 is looked for in the text.
            Assert.Contains("503", error.Message);

            // A closed socket makes room for a new one.
            await open[0].CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
            // The server drops it from its list when its close handshake ends: try until it has.
            for (int attempt = 0; ; attempt++)
            {
                // A ClientWebSocket cannot connect a second time after a failed try, hence a new
                // one in each round.
                var again = new ClientWebSocket();
                open.Add(again);
                try
                {
                    await again.ConnectAsync(uri, CancellationToken.None);
                    // Receiving the table shows that the server took the socket as a watcher,
                    // beyond accepting the connection.
                    Assert.Empty(Scores(await Receive(again)));
                    break;
                }
                catch (WebSocketException) when (attempt < 100)
                {
                    // At most 100 pauses of 20 ms, about two seconds; after that the filter no
                    // longer matches and the exception fails the test.
                    await Task.Delay(20);
                }
            }
        }
        finally
        {
            foreach (var socket in open) socket.Dispose();
        }
    }

    [Fact]
    public async Task AnExpiredSessionCannotPost()
    {
        var guest = await Guest();
        // Ends the session on the server while the client keeps its token, so the token was valid
        // once, unlike the never issued one in the refusal test.
        _host.Accounts.ExpireAll();
        var (status, _) = await PostScore(("accessToken", guest.Token), ("score", "50"));
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(0, _host.Scores.Count);
    }

    [Fact]
    public async Task TheLiveLeaderboardSendsTheTableOnConnectAndAfterEveryChange()
    {
        var guest = await Guest();
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri("ws" + _host.BaseUrl[4..] + "ws/scores"), CancellationToken.None);
        // The table sent on connect has to be read first, or it would be taken for the answer to
        // the post below.
        Assert.Empty(Scores(await Receive(socket)));

        await PostScore(("accessToken", guest.Token), ("score", "90"), ("level", "1"));
        Assert.Equal(new[] { ("guest " + guest.Uuid[..6], 90) }, Scores(await Receive(socket)));
        // A post that changes nothing sends nothing: the next message is the one after the better score.
        await PostScore(("accessToken", guest.Token), ("score", "10"));
        await PostScore(("accessToken", guest.Token), ("score", "200"));
        // Had the post of 10 sent a message, this read would return the table with 90 still in it
        // and the comparison would fail.
        Assert.Equal(new[] { ("guest " + guest.Uuid[..6], 200) }, Scores(await Receive(socket)));

        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        Assert.Equal(WebSocketState.Closed, socket.State);
    }

    [Fact]
    public async Task StoppingTheServerClosesAnOpenLeaderboardSocketWithItsReason()
    {
        // An open watcher held the stopping server (and so a quitting player) for the host's 30 s shutdown time-out.
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri("ws" + _host.BaseUrl[4..] + "ws/scores"), CancellationToken.None);
        // Waiting for the first table makes sure the server is already serving this watcher when
        // the stop begins.
        Assert.Empty(Scores(await Receive(socket)));

        // Not awaited yet: the client must first read the server's close frame and answer it,
        // which happens while the stop is under way.
        var stopping = _host.StopAsync();
        // One limit of 20 seconds covers both waits below, staying under the host's 30, so a stop
        // that runs into the shutdown time-out fails here.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var got = await socket.ReceiveAsync(new byte[64], timeout.Token);

        Assert.Equal(WebSocketMessageType.Close, got.MessageType);
        Assert.Equal((WebSocketCloseStatus.EndpointUnavailable, "server stopping"), (socket.CloseStatus, socket.CloseStatusDescription));
        // CloseOutputAsync sends the client's close frame without waiting for another. The
        // server's frame has already arrived, so this completes the handshake and the state
        // becomes Closed.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        await stopping.WaitAsync(timeout.Token);
        Assert.Equal(WebSocketState.Closed, socket.State);
    }

    [Fact]
    public async Task AnAnswerTextFaultOnTheSocketPathSendsThatTextInsteadOfTheTable()
    {
        // The text is JSON cut off in the middle, so a client's handling of a broken message can
        // be tried. It is compared as plain text below, because Scores would throw on it.
        _host.Faults.Set("/ws/scores", new FaultOptions { AnswerText = "{\"code\": 200, \"scores\": " });
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri("ws" + _host.BaseUrl[4..] + "ws/scores"), CancellationToken.None);
        Assert.Equal("{\"code\": 200, \"scores\": ", await Receive(socket));
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        Assert.Equal(WebSocketState.Closed, socket.State);

        // Set and Clear use the path with its leading slash, unlike the addresses built from
        // BaseUrl. Clearing takes effect for the next connection without a restart.
        _host.Faults.Clear("/ws/scores");
        using var real = new ClientWebSocket();
        await real.ConnectAsync(new Uri("ws" + _host.BaseUrl[4..] + "ws/scores"), CancellationToken.None);
        Assert.Empty(Scores(await Receive(real)));
    }

    [Fact]
    public async Task TheSocketPathRefusesPlainRequests()
    {
        using var response = await _client.GetAsync(_host.BaseUrl + "ws/scores");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    private static List<(string, int)> Scores(string message)
    {
        var root = JsonDocument.Parse(message).RootElement;
        return root.GetProperty("scores").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt32())).ToList();
    }

    /// <summary>
    /// Collects one whole text message. The ten seconds cover the entire message, not each read, so
    /// a missing message ends the test instead of hanging it. A close frame fails the type check,
    /// and decoding waits for the last piece because a character's UTF-8 bytes may be split between
    /// two reads.
    /// </summary>
    private static async Task<string> Receive(ClientWebSocket socket)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var all = new MemoryStream();
        var buffer = new byte[1024];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            Assert.Equal(WebSocketMessageType.Text, result.MessageType);
            all.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return Encoding.UTF8.GetString(all.ToArray());
        }
    }

    // A body sent chunked, without a length.
    private sealed class PushStreamContent(string text) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            stream.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length; the zero is then ignored.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
