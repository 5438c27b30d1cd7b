/*
 * Exercises the HTTP and WebSocket classes that scripts use, over real loopback sockets and a
 * headless host stepped by hand. The network fixtures start a LoopbackServer whose handler runs on
 * pool threads; a test queues its calls, then Network.Pump steps frames until the callbacks have
 * filled a list. Client callbacks arrive on the test thread while frames are stepped, whereas
 * server handlers add their records under a lock or to a concurrent queue. Tests that run scripts
 * call LuaBoot.Start first and LuaBoot.Stop in a finally block, because the script environment is
 * reached through a shared static.
 */
using System.Net;
using System.Text;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.net;

public sealed class WSBufferTests
{
    /// <summary>
    /// Capacity moves in steps of 256 bytes: 256 fits in one step, 257 needs two and gives 512, and
    /// size 0 gets no capacity.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 256)]
    [InlineData(256, 256)]
    [InlineData(257, 512)]
    [InlineData(512, 512)]
    public void CapacityIsRoundedToSteps(int size, int capacity) => Assert.Equal(capacity, new WSBuffer(size).Cap);

    [Fact]
    public void AppendGrowsInStepsAndNeverTakesMoreThanTheSource()
    {
        var b = new WSBuffer(0);
        b.Append(new byte[] { 7 }, 1);
        Assert.Equal((1, 256), (b.Len, b.Cap));
        // The count of 10 exceeds the two bytes in the source, so two are taken and the length
        // becomes 1 + 2 = 3.
        b.Append(new byte[] { 1, 2 }, 10);
        Assert.Equal(3, b.Len);
        Assert.Equal(new byte[] { 7, 1, 2 }, b.Array[..3]);
        // 3 + 300 = 303 no longer fits in 256, so the capacity goes to the next step, 512.
        b.Append(new byte[300], 300);
        Assert.Equal((303, 512), (b.Len, b.Cap));
        // Clearing resets the length but keeps the capacity, so a reused buffer need not grow
        // again.
        b.Clear();
        Assert.Equal((0, 512), (b.Len, b.Cap));
    }
}

internal static class Network
{
    /// <summary>Steps frames until the condition holds: the sockets work in real time, so this waits within a real-time bound.</summary>
    public static void Pump(HeadlessHost host, Func<bool> done, Func<string> failure)
    {
        // The bound is wall-clock time, not a frame count, because the number of frames a socket
        // needs depends on the machine.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            // Stepping gives the host its chance to deliver results on this thread; the short
            // sleep leaves time for the socket work on other threads.
            host.Step();
            Thread.Sleep(1);
        }
        // The condition is checked once more, so one that came true in the last step passes even
        // after the deadline. The failure text is built here, after the wait, and so can list what
        // happened during it.
        Assert.True(done(), failure());
    }
}

/// <summary>A loopback HTTP server answering from a handler, with WebSocket upgrades on "/ws".</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // A listener prefix needs a definite port number, so a probe bound to port 0 lets the
        // system pick a free one. The probe must stop before the HTTP listener can take the same
        // port.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // The loop starts after the listener does, so the address can be used as soon as the
        // constructor returns.
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    /// <summary>
    /// The path is joined directly to the port, so it must begin with a slash.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes a pending wait throw, and that ends the loop; the token
            // is looked at only between two requests.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Each request gets its own task, so a WebSocket handler that runs as long as its
            // connection does not hold up the next accept. An exception, for example from a client
            // that hangs up, ends just that one handler.
            _ = Task.Run(async () =>
            {
                try { await _handler(ctx); }
                catch { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}

public sealed class NetworkManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _requests = new();
    private readonly LoopbackServer _server;

    /// <summary>
    /// The server echoes: it answers "hello " plus the request body, except that "/missing" gets
    /// status 404 with a body the tests can look for in the error text.
    /// </summary>
    public NetworkManagerTests()
    {
        _server = new LoopbackServer(async ctx =>
        {
            string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
            // Handlers can run at the same time, hence the lock. The entry is added before the
            // response is written, so it is in the list by the time the client has its answer.
            lock (_requests) _requests.Add(ctx.Request.HttpMethod + " " + ctx.Request.RawUrl + " " + ctx.Request.ContentType + " " + body);
            ctx.Response.StatusCode = ctx.Request.RawUrl == "/missing" ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(ctx.Request.RawUrl == "/missing" ? "secret body" : "hello " + body);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so a server and a host live for one case and
    /// must both be released here.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private void PumpUntil(Func<bool> done) => Network.Pump(_host, done, () => "timed out waiting for the network");

    [Fact]
    public void GetAndPostDeliverExactlyOneCallback()
    {
        var net = NetworkManager.Instance;
        var results = new List<string>();
        net.HTTPRequest(_server.Url("/a"), "GET", "", ok => results.Add("ok:" + ok), err => results.Add("err:" + err));
        net.HTTPPost(_server.Url("/form"), "{\"name\":\"ann\",\"lv\":\"3\"}", ok => results.Add("ok:" + ok), err => results.Add("err:" + err));
        net.HTTPPost(_server.Url("/empty"), "{}", ok => results.Add("ok:" + ok), err => results.Add("err:" + err));
        PumpUntil(() => results.Count == 3);
        // Three more frames after the third answer give a second callback for the same request the
        // chance to show up in the count.
        _host.RunFrames(3);
        Assert.Equal(3, results.Count);
        // The GET has no body, so the echo ends right after the space.
        Assert.Contains("ok:hello ", results);
        // The JSON object is sent as form fields in their written order, so the echoed body is
        // name=ann&lv=3.
        Assert.Contains("ok:hello name=ann&lv=3", results);
        // An empty object is still sent as a form POST, just without fields.
        Assert.Contains(_requests, r => r.StartsWith("POST /empty application/x-www-form-urlencoded"));
    }

    [Fact]
    public void HttpErrorsAndBadInput()
    {
        var net = NetworkManager.Instance;
        var results = new List<string>();
        net.HTTPGet(_server.Url("/missing"), ok => results.Add("ok:" + ok), err => results.Add("err:" + err));
        // The test expects nothing to listen on port 1, so the connection itself fails and there
        // is no HTTP status to report.
        net.HTTPGet("http://127.0.0.1:1/refused", ok => results.Add("ok:" + ok), err => results.Add("refused:" + err));
        PumpUntil(() => results.Count == 2);
        // The error carries the status prefix but must not pass on the body the server sent along
        // with the 404.
        Assert.Contains(results, r => r.StartsWith("err:Http Error, code: ") && !r.Contains("secret body"));
        Assert.Contains(results, r => r.StartsWith("refused:"));

        // Method names are case-sensitive: "get" is refused with a log line and neither callback
        // runs, unlike bad post data, which does reach the failure callback.
        net.HTTPRequest(_server.Url("/a"), "get", "", _ => results.Add("x"), _ => results.Add("x"));
        _host.RunFrames(20);
        Assert.DoesNotContain("x", results);
        Assert.True(_host.Capture.Contains("[NetworkManager] HTTPRequest called with invalied method parameter : get"));
    }

    [Theory]
    [InlineData("{\"a\":\"1\",\"a\":\"2\"}", "malformed post data: the field \"a\" is repeated")]
    [InlineData("{\"a\":\"1\",\"b\"}", "malformed post data: \"\"b\"\" is not one name:value pair")]
    [InlineData("{\"url\":\"http://x\"}", "malformed post data: \"\"url\":\"http://x\"\" is not one name:value pair")]
    [InlineData("{\"a\":\"1\",}", "malformed post data: \"\" is not one name:value pair")]
    [InlineData("not json", "malformed post data: \"not json\" is not one name:value pair")]
    public void BadPostDataSendsNothingAndFailsOnceWithTheReason(string postData, string reason)
    {
        var net = NetworkManager.Instance;
        var results = new List<string>();
        net.HTTPPost(_server.Url("/bad"), postData, ok => results.Add("ok:" + ok), err => results.Add("err:" + err));
        // Never inside the call itself: the script's code after HTTPPost runs first.
        Assert.Empty(results);
        _host.RunFrames(10);
        Assert.Equal(["err:" + reason], results);
        // The data is checked before anything is sent, so the server has no entry for this path.
        Assert.DoesNotContain(_requests, r => r.Contains("/bad"));
        Assert.True(_host.Capture.Contains("[NetworkManager] HTTPPost " + _server.Url("/bad") + ": " + reason, LogLevel.Warning));
    }

    /// <summary>
    /// Null, the empty string and {} all mean no fields and no fault. An empty value is kept as
    /// "a=", and the space in "x y" is not escaped at this stage.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("{}", "")]
    [InlineData("{\"a\":\"1\"}", "a=1")]
    [InlineData("{\"a\":\"\",\"b\":\"x y\"}", "a=&b=x y")]
    public void GoodPostDataBecomesFieldsInOrder(string? postData, string expected)
    {
        // A null fault means the data was accepted; only then may the returned fields be used,
        // which is what the null-forgiving operator below relies on.
        var fields = NetworkManager.FormFields(postData, out string? fault);
        Assert.Null(fault);
        Assert.Equal(expected, string.Join("&", fields!.Select(f => f.Key + "=" + f.Value)));
    }

    [Fact]
    public void ScriptsGetExactlyOneAnswerPerRequest()
    {
        var lua = LuaBoot.Start();
        try
        {
            // ask(key) returns two functions, and as the last argument of a call Lua expands it
            // into both, filling the success and the failure parameter. In this raw string single
            // braces belong to Lua and double braces insert C# values.
            lua.SimpleDoString($$"""
                answers = {}
                local net = Host.FW.NetworkManager.Instance
                local function ask(key)
                    return function(text) answers[#answers + 1] = key .. ':ok:' .. text end,
                           function(err) answers[#answers + 1] = key .. ':failed:' .. err end
                end
                net:HTTPGet('{{_server.Url("/g")}}', ask('get'))
                net:HTTPPost('{{_server.Url("/p")}}', '{"lv":"3"}', ask('post'))
                net:HTTPPost('{{_server.Url("/p2")}}', '{"lv":"3","lv":"4"}', ask('dup'))
                net:HTTPRequest('{{_server.Url("/p3")}}', 'POST', '{"lv"}', ask('bad'))
                net:HTTPGet('{{_server.Url("/missing")}}', ask('404'))
                function count() return #answers end
                """, "net.lua");
            // A Lua integer reaches C# as a long, so any other result counts as not finished yet.
            PumpUntil(() => lua.CallFunction("count").FirstOrDefault() is long n && n >= 5);
            _host.RunFrames(5);
            // The requests finish in no fixed order, so the answers are sorted before they are
            // compared.
            var answers = ((NLua.LuaTable)LuaEnv.Shared.Global("answers")!).Values.Cast<string>().OrderBy(a => a).ToArray();
            // The 404 answer is cut off after "code: ", so the comparison does not depend on how
            // the status is written.
            Assert.Equal(new[]
            {
                "404:failed:Http Error, code: ",
                "bad:failed:malformed post data: \"\"lv\"\" is not one name:value pair",
                "dup:failed:malformed post data: the field \"lv\" is repeated",
                "get:ok:hello ",
                "post:ok:hello lv=3",
            }, answers.Select(a => a.StartsWith("404:") ? a[..a.IndexOf("code: ", StringComparison.Ordinal)] + "code: " : a));
            Assert.DoesNotContain(_requests, r => r.Contains("/p2") || r.Contains("/p3"));
        }
        finally
        {
            LuaBoot.Stop();
        }
    }

    [Fact]
    public void FreeClosesEveryClientAndDetaches()
    {
        var net = NetworkManager.Instance;
        var root = new SceneObject("AppRoot");
        var init = net.Init(root);
        // Init hands back an enumerator; no scheduler runs it here, so the test drives it to its
        // end itself.
        while (init.MoveNext()) { }
        var a = net.WebSocket("ws://127.0.0.1:1/a")!;
        var b = net.WebSocket("ws://127.0.0.1:1/b")!;
        // This client is created without the manager, so closing it through the manager must leave
        // the tracked list as it was.
        var stray = FW.WebSocket.Create("ws://127.0.0.1:1/c");
        net.WebSocketClose(stray);
        Assert.Equal(new[] { a, b }, net.websocks);
        net.WebSocketClose(a);
        Assert.Equal(new[] { b }, net.websocks);
        // Free has to drop the client that is still tracked, b, and take the manager's scene
        // object off its parent.
        net.Free();
        Assert.Empty(net.websocks);
        Assert.Null(net.SceneObject.Parent);
        // A malformed address throws at the call itself instead of being reported through a
        // callback later.
        Assert.ThrowsAny<UriFormatException>(() => net.WebSocket("not a uri"));
    }
}

public sealed class WebSocketTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server;
    private readonly List<string> _events = new();
    /// <summary>
    /// Taken while the fixture is constructed and compared in Record, which proves that callbacks
    /// come back to the test's thread.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Filled by the server handler on a pool thread and read by the test, so it has to be a
    /// concurrent collection.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _serverCloses = new();

    public WebSocketTests()
    {
        _server = new LoopbackServer(async ctx =>
        {
            if (!ctx.Request.IsWebSocketRequest) { ctx.Response.StatusCode = 400; ctx.Response.Close(); return; }
            var wsc = await ctx.AcceptWebSocketAsync(null);
            var ws = wsc.WebSocket;
            // One receive is taken as one whole command, which suits the short texts the tests
            // send.
            var buf = new byte[8192];
            while (ws.State == System.Net.WebSockets.WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buf, CancellationToken.None);
                if (r.MessageType == System.Net.WebSockets.WebSocketMessageType.Close)
                {
                    // The status is stored before the closing reply goes out; a close frame
                    // without a status is kept as "none".
                    _serverCloses.Enqueue(((int?)r.CloseStatus)?.ToString() ?? "none");
                    await ws.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                // The text picks the reply: "big" gives 3000 bytes of x, "size:N" gives N zero
                // bytes, "bye" starts a close from the server, and anything else is echoed. After
                // "bye" the state is no longer Open, so the loop ends.
                string text = Encoding.UTF8.GetString(buf, 0, r.Count);
                if (text == "big")
                    await ws.SendAsync(Enumerable.Repeat((byte)'x', 3000).ToArray(), System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);
                else if (text.StartsWith("size:"))
                    await ws.SendAsync(new byte[int.Parse(text[5..])], System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);
                else if (text == "bye")
                    await ws.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                else
                    await ws.SendAsync(buf.AsMemory(0, r.Count), System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);
            }
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private void PumpUntil(Func<bool> done) => Network.Pump(_host, done, () => "timed out; events: " + string.Join(", ", _events));

    /// <summary>
    /// Handlers are attached before the caller connects, so no event is missed. A message is noted
    /// as length, capacity and up to five characters: 3000 bytes of x become "msg:3000:3072:xxxxx",
    /// 3072 being 12 steps of 256.
    /// </summary>
    private FW.WebSocket Client()
    {
        var ws = FW.WebSocket.Create($"ws://127.0.0.1:{_server.Port}/ws");
        ws.OnOpen(() => Record("open"));
        ws.OnMessage(b => Record($"msg:{b.Len}:{b.Cap}:{Encoding.UTF8.GetString(b.Array, 0, Math.Min(b.Len, 5))}"));
        ws.OnClose(code => Record("close:" + code));
        ws.OnError((code, msg) => Record("error:" + code));
        return ws;
    }

    private void Record(string e)
    {
        // With callbacks held to this thread, the event list needs no lock.
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _events.Add(e);
    }

    [Fact]
    public void MessagesArriveWholeInOneReusedBufferInOrder()
    {
        var ws = Client();
        // A send before the connect is not queued: it is dropped with a warning, so "early" never
        // comes back as an echo.
        ws.Send(Encoding.UTF8.GetBytes("early"));
        ws.Connect();
        PumpUntil(() => _events.Contains("open"));
        // The numbers match .NET's WebSocketState, where 2 is Open.
        Assert.Equal(2, ws.State());
        ws.Send(Encoding.UTF8.GetBytes("big"));
        ws.Send(Encoding.UTF8.GetBytes("hi"));
        PumpUntil(() => _events.Count >= 3);
        // The two-byte message still shows capacity 3072 because the buffer of the larger one is
        // refilled. A handler therefore has to copy what it wants to keep, as Client does by
        // building a string.
        Assert.Equal(new[] { "open", "msg:3000:3072:xxxxx", "msg:2:3072:hi" }, _events);
        Assert.True(_host.Capture.Contains("[WebSocket] SendMessageAsync: Connection is not open : None", LogLevel.Warning));

        ws.Close();
        PumpUntil(() => _events.Contains("close:0"));
        // An ordinary close delivers an empty message just before the close event, so message
        // handlers must cope with length 0.
        Assert.Equal("msg:0:3072:", _events[^2]);
        // Sending on a closed client adds no event; the close stays the last one.
        ws.Send(new byte[] { 1 });
        _host.RunFrames(3);
        Assert.Equal("close:0", _events[^1]);
    }

    [Fact]
    public void AServerCloseEndsTheConnectionForTheScripts()
    {
        var ws = Client();
        ws.Connect();
        PumpUntil(() => _events.Contains("open"));
        // The server starts this close, and the client reports it with the same code 0 as its own,
        // without a call to Close.
        ws.Send(Encoding.UTF8.GetBytes("bye"));
        PumpUntil(() => _events.Contains("close:0"));
    }

    [Fact]
    public void FailuresAndFree()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The port is released again before the connect, so the connection is refused and the
        // error handler runs.
        probe.Stop();
        var refused = FW.WebSocket.Create($"ws://127.0.0.1:{port}/nothing");
        refused.OnError((code, msg) => Record("error"));
        refused.Connect();
        PumpUntil(() => _events.Contains("error"));

        var ws = Client();
        ws.Connect();
        PumpUntil(() => _events.Contains("open"));
        // Free, unlike Close, ends an open connection without a close event.
        ws.Free();
        _host.RunFrames(30);
        // Up to 50 further steps leave room for a late event and stop early at state 5, Closed.
        // Reaching that state is not asserted, only that no close event came.
        for (int i = 0; i < 50 && ws.State() != 5; i++) { _host.Step(); Thread.Sleep(2); }
        Assert.DoesNotContain("close:0", _events);
    }

    /// <summary>A TCP listener that accepts and never answers the handshake, so a client stays connecting.</summary>
    private sealed class SilentServer : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Carries the accepted connection from the pool task to the test thread.
        /// </summary>
        private readonly TaskCompletionSource<System.Net.Sockets.TcpClient> _accepted = new();

        public SilentServer()
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                // If the listener stops before anyone connects, the accept throws; the exception
                // is stored in the task and Accepted stays false.
                try { _accepted.TrySetResult(await _listener.AcceptTcpClientAsync()); }
                catch (Exception e) { _accepted.TrySetException(e); }
            });
        }

        public string Uri => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/ws";

        public bool Accepted => _accepted.Task.IsCompletedSuccessfully;

        /// <summary>True once the client's side of the accepted connection has gone away.</summary>
        public bool ClientLeft()
        {
            // Gives up after five seconds without a connection. If the accept itself failed, Wait
            // throws instead of returning false.
            if (!_accepted.Task.Wait(TimeSpan.FromSeconds(5))) return false;
            var stream = _accepted.Task.Result.GetStream();
            // Without a timeout, Read would block forever on a client that keeps waiting, and the
            // test would hang instead of failing.
            stream.ReadTimeout = 5000;
            var buf = new byte[4096];
            try
            {
                // The handshake request arrives first; the end of the stream means the connect was given up.
                while (stream.Read(buf) > 0) { }
                return true;
            }
            catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.TimedOut })
            {
                // Five seconds of silence mean that the client still holds its connection.
                return false;
            }
            catch (IOException)
            {
                // Any other read error, such as a reset, also means that the client has gone.
                return true;
            }
        }

        public void Dispose()
        {
            // Result would block while no connection has been accepted, so it is read only after
            // success.
            if (_accepted.Task.IsCompletedSuccessfully) _accepted.Task.Result.Dispose();
            _listener.Stop();
        }
    }

    /// <summary>
    /// Both calls must drop the pending connect, but Close reports exactly one "close:0" while Free
    /// reports nothing.
    /// </summary>
    [Theory]
    [InlineData("close", "close:0")]
    [InlineData("free", "")]
    public void CloseOrFreeWhileConnectingCancelsTheConnect(string how, string expected)
    {
        using var silent = new SilentServer();
        var ws = FW.WebSocket.Create(silent.Uri);
        ws.OnOpen(() => Record("open"));
        ws.OnClose(code => Record("close:" + code));
        ws.OnError((code, msg) => Record("error:" + code));
        ws.Connect();
        // Closed in the middle of the handshake: the server has the connection and never answers.
        PumpUntil(() => silent.Accepted);
        // 1 is Connecting, which confirms that the call below really lands in the middle of the
        // handshake.
        Assert.Equal(1, ws.State());
        if (how == "close") ws.Close();
        else ws.Free();
        // Neither call runs a handler before it returns; the close event comes with a later frame.
        Assert.Empty(_events);
        // A cancelled connect may end as Closed (5) or Aborted (6). The close case also waits for
        // its event, while after Free there is none to wait for.
        PumpUntil(() => ws.State() is 5 or 6 && (expected == "" || _events.Count > 0));
        _host.RunFrames(10);
        Assert.Equal(expected, string.Join(",", _events));
        Assert.True(silent.ClientLeft(), "the socket still waits for the handshake");
        // A client connects once: after Free nothing at all, after Close the second connect is an error.
        ws.Connect();
        _host.RunFrames(5);
        if (how == "free") Assert.Empty(_events);
        else PumpUntil(() => _events.Count == 2 && _events[1] == "error:-1");
    }

    [Fact]
    public void AMessageOverTheLimitClosesWith1009AndIsReported()
    {
        var ws = Client();
        ws.MaxMessageSize = 4096;
        ws.Connect();
        PumpUntil(() => _events.Contains("open"));
        // The limit is inclusive: 4096 bytes arrive as a message, and one byte more triggers the
        // close.
        ws.Send(Encoding.UTF8.GetBytes("size:4096"));
        PumpUntil(() => _events.Count >= 2);
        ws.Send(Encoding.UTF8.GetBytes("size:4097"));
        PumpUntil(() => _events.Contains("close:0"));
        _host.RunFrames(3);
        // The error comes before the close, and here no empty message precedes the close event as
        // it does after an ordinary Close.
        Assert.Equal(new[] { "open", "msg:4096:4096:\0\0\0\0\0", "error:1009", "close:0" }, _events);
        // The server notes the status on its own thread, possibly after the client's callbacks
        // have run, so this needs a wait of its own.
        PumpUntil(() => !_serverCloses.IsEmpty);
        Assert.Equal(new[] { "1009" }, _serverCloses);
        Assert.True(_host.Capture.Contains("[WebSocket] message larger than 4096 bytes, closing with 1009", LogLevel.Warning));
        // The limit belongs to one client: lowering it above leaves the default of a new client
        // unchanged.
        Assert.Equal(FW.WebSocket.DefaultMaxMessageSize, FW.WebSocket.Create("ws://127.0.0.1:1/").MaxMessageSize);
    }

    [Fact]
    public void ScriptsConnectSendReceiveAndCloseThroughTheNetworkManager()
    {
        using var silent = new SilentServer();
        var lua = LuaBoot.Start();
        try
        {
            // The open handler sends "hi", whose two-byte echo makes the message handler lower the
            // limit to 8 on the live connection and ask for 9 bytes, which gives error 1009. The
            // length check keeps an empty message from asking again. The second client hangs in
            // its handshake, and its handlers would add a "stuck" entry if they ever ran.
            lua.SimpleDoString($$"""
                events = {}
                local function note(e) events[#events + 1] = e end
                local net = Host.FW.NetworkManager.Instance
                ws = net:WebSocket('ws://127.0.0.1:{{_server.Port}}/ws')
                ws:OnOpen(function() note('open') ws:Send(Host.System.Text.Encoding.UTF8:GetBytes('hi')) end)
                ws:OnMessage(function(buf) note('msg:' .. buf.Len) if buf.Len > 0 then ws.MaxMessageSize = 8 ws:Send(Host.System.Text.Encoding.UTF8:GetBytes('size:9')) end end)
                ws:OnError(function(code, text) note('error:' .. code .. ':' .. text) end)
                ws:OnClose(function(code) note('close:' .. code) end)
                ws:Connect()
                stuck = net:WebSocket('{{silent.Uri}}')
                stuck:OnError(function() note('stuck error') end)
                stuck:OnClose(function() note('stuck close') end)
                stuck:Connect()
                function count() return #events end
                function freeStuck() stuck:Free() return stuck:State() end
                """, "ws.lua");
            // Waiting for the accept as well makes sure that the second client is freed while its
            // handshake is still pending.
            PumpUntil(() => lua.CallFunction("count").FirstOrDefault() is long n && n >= 4 && silent.Accepted);
            lua.CallFunction("freeStuck");
            _host.RunFrames(10);
            var events = ((NLua.LuaTable)LuaEnv.Shared.Global("events")!).Values.Cast<string>().ToArray();
            Assert.Equal(new[] { "open", "msg:2", "error:1009:message larger than 8 bytes", "close:0" }, events);
            Assert.True(silent.ClientLeft());
        }
        finally
        {
            LuaBoot.Stop();
        }
    }
}
