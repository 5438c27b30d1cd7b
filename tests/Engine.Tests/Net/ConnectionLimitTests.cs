using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Net;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Net;

/// <summary>A world's connection limit caps the connections its requests open to one server at once.</summary>
public class ConnectionLimitTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // Long enough for a client without the limit to open its further connections on an idle machine.
    private static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(400);

    private static void WaitUntilHeld(HoldingServer server, int count) =>
        Assert.True(server.WaitUntilHeld(count, Patience), $"the server holds {server.Held} requests, expected {count}");

    private static List<WebRequest> SendMany(HoldingServer server, int count, int first = 0) =>
        Enumerable.Range(first, count).Select(i => WebRequest.Get(server.BaseUrl + "r" + i).Send()).ToList();

    private static void AssertAllAnswered(HeadlessHost host, IEnumerable<WebRequest> requests)
    {
        var all = requests.ToList();
        // Bounded in real time: the transfers run on the thread pool, however busy the machine.
        foreach (var request in all) Assert.True(request.WaitForCompletion(Patience), "a request did not finish");
        host.Step();
        foreach (var request in all)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal("done /" + request.Url.Split('/')[^1], request.Text);
        }
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(3, 8)]
    [InlineData(20, 25)]
    public async Task RequestsBeyondTheLimitWaitForAConnectionOfThePool(int limit, int requests)
    {
        await using var server = await HoldingServer.StartAsync();
        using var host = new HeadlessHost();
        host.World.Http.DefaultConnectionLimit = limit;

        var sent = SendMany(server, requests);
        WaitUntilHeld(server, limit);
        Thread.Sleep(Grace);
        Assert.Equal(limit, server.Held);
        Assert.Equal(limit, server.Connections.Open);

        server.Release();
        AssertAllAnswered(host, sent);
        // The waiting requests went over the connections the first ones freed.
        Assert.Equal(limit, server.Connections.Peak);
        Assert.Equal(limit, server.Connections.Accepted);
    }

    [Fact]
    public async Task ANewLimitAppliesToLaterRequestsAndLeavesThoseUnderWayAlone()
    {
        await using var server = await HoldingServer.StartAsync();
        using var host = new HeadlessHost();
        host.World.Http.DefaultConnectionLimit = 3;
        var before = SendMany(server, 3);
        WaitUntilHeld(server, 3);

        host.World.Http.DefaultConnectionLimit = 1;
        var after = SendMany(server, 3, first: 3);
        // The three connections under way keep going; the later requests share one connection of their own.
        WaitUntilHeld(server, 4);
        Thread.Sleep(Grace);
        Assert.Equal(4, server.Held);
        Assert.Equal(4, server.Connections.Open);

        server.Release();
        AssertAllAnswered(host, before.Concat(after));
        Assert.Equal(4, server.Connections.Accepted);
    }

    [Fact]
    public async Task EachWorldHasItsOwnLimit()
    {
        await using var server = await HoldingServer.StartAsync();
        using var narrow = new HeadlessHost();
        narrow.World.Http.DefaultConnectionLimit = 1;
        using var wide = new HeadlessHost();
        Assert.Equal(HttpSettings.StandardConnectionLimit, wide.World.Http.DefaultConnectionLimit);

        // A request takes the limit of the world on whose main thread it is sent.
        World.Current = narrow.World;
        narrow.World.BindToCurrentThread();
        var fromNarrow = SendMany(server, 2);
        World.Current = wide.World;
        wide.World.BindToCurrentThread();
        var fromWide = SendMany(server, 4, first: 2);
        WaitUntilHeld(server, 5);
        Thread.Sleep(Grace);
        Assert.Equal(5, server.Held);

        server.Release();
        AssertAllAnswered(wide, fromWide);
        World.Current = narrow.World;
        narrow.World.BindToCurrentThread();
        AssertAllAnswered(narrow, fromNarrow);
    }

    [Fact]
    public async Task AWorldCountsItsRequestsUntilTheirTransfersEnd()
    {
        await using var server = await HoldingServer.StartAsync();
        using var host = new HeadlessHost();
        var http = host.World.Http;
        var sent = SendMany(server, 3);
        Assert.Equal(3, http.RequestsUnderWay);
        // Neither a request sent off the main thread nor one refused at once is the world's. (A thread of its own: a
        // pool thread may be the one this test ran on, whose current world is the host's.)
        WebRequest? sentElsewhere = null;
        var elsewhere = new Thread(() => sentElsewhere = WebRequest.Get(server.BaseUrl + "other").Send());
        elsewhere.Start();
        elsewhere.Join();
        using var other = sentElsewhere!;
        using var refused = WebRequest.Get("ftp://127.0.0.1/").Send();
        Assert.Equal(3, http.RequestsUnderWay);
        WaitUntilHeld(server, 4);

        sent[0].Abort();
        Assert.True(SpinWait.SpinUntil(() => http.RequestsUnderWay == 2, Patience));
        server.Release();
        AssertAllAnswered(host, sent.Skip(1));
        Assert.True(SpinWait.SpinUntil(() => http.RequestsUnderWay == 0, Patience));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void ALimitBelowOneIsRefusedAndTheOldOneKept(int limit)
    {
        using var host = new HeadlessHost();
        host.World.Http.DefaultConnectionLimit = 7;
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Http.DefaultConnectionLimit = limit);
        Assert.Equal(7, host.World.Http.DefaultConnectionLimit);
    }
}
