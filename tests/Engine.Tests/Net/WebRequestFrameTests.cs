using System.Collections;
using System.Diagnostics;
using Lantern.Engine.Hosting;
using Lantern.Engine.Net;
using Lantern.Testing;
using Microsoft.AspNetCore.Http;

namespace Lantern.Engine.Tests.Net;

/// <summary>Requests sent on a world's main thread: what the game sees changes only at the frame's dispatch step.</summary>
public class WebRequestFrameTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, giving real sockets a moment between frames. Bounded by
    /// real time, not by frames: a frame count says nothing about when a loaded machine's socket answers.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "no answer within " + Patience);
            host.Step();
            SpinWait.SpinUntil(() => host.World.SyncContext.PendingCount > 0, 10);
        }
    }

    /// <summary>Sends the body in pieces, one each time the test releases the gate, then holds the connection open.</summary>
    private sealed class GatedBody
    {
        public readonly SemaphoreSlim Gate = new(0);
        public readonly int Pieces;
        public readonly int PieceSize;

        public GatedBody(int pieces, int pieceSize)
        {
            Pieces = pieces;
            PieceSize = pieceSize;
        }

        public int Length => Pieces * PieceSize;

        public async Task Serve(HttpContext ctx, bool finish)
        {
            ctx.Response.ContentLength = finish ? Length : Length * 2;
            await ctx.Response.StartAsync();
            for (int i = 0; i < Pieces; i++)
            {
                await Gate.WaitAsync(ctx.RequestAborted);
                await ctx.Response.Body.WriteAsync(new byte[PieceSize], ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            }
            if (!finish) await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        }
    }

    /// <summary>Captures the body as it arrives so a test knows the network thread has it.</summary>
    private sealed class SignallingHandler : DownloadHandler
    {
        public readonly ManualResetEventSlim Completed = new();
        public long Received;

        protected internal override void Receive(ReadOnlySpan<byte> data) => Interlocked.Add(ref Received, data.Length);

        protected internal override void Complete() => Completed.Set();
    }

    [Fact]
    public async Task CompletionIsPublishedAtADispatchStepNotByTheNetworkThread()
    {
        await using var server = await LoopbackServer.StartAsync(ctx => ctx.Response.WriteAsync(new string('x', 5000)));
        using var host = new HeadlessHost();
        var handler = new SignallingHandler();
        using var request = new WebRequest(server.BaseUrl + "a") { DownloadHandler = handler };
        int resumedInFrame = -1, doneSeenInFrame = -1;
        host.World.Routines.Start(Waiter());

        IEnumerator Waiter()
        {
            request.Send();
            yield return request;
            resumedInFrame = host.World.Time.FrameCount;
        }

        Assert.True(handler.Completed.Wait(Patience));
        SpinWait.SpinUntil(() => host.World.SyncContext.PendingCount > 0, Patience);
        // The whole body is in, but no frame has run: the game sees nothing yet.
        Assert.Equal(5000, Interlocked.Read(ref handler.Received));
        Assert.False(request.IsDone);
        Assert.Equal(0, request.DownloadedBytes);
        Assert.Equal(0, request.ResponseCode);

        Assert.True(host.RunUntil(() =>
        {
            if (request.IsDone && doneSeenInFrame < 0) doneSeenInFrame = host.World.Time.FrameCount;
            return resumedInFrame > 0;
        }, 100_000));
        Assert.Equal(doneSeenInFrame, resumedInFrame);
        Assert.Equal(5000, request.DownloadedBytes);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public async Task ProgressGrowsFrameByFrameAndEndsAtOne()
    {
        var body = new GatedBody(pieces: 5, pieceSize: 1000);
        await using var server = await LoopbackServer.StartAsync(ctx => body.Serve(ctx, finish: true));
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(server.BaseUrl + "slow").Send();
        var seen = new List<(long Bytes, float Progress)>();

        for (int piece = 1; piece <= body.Pieces; piece++)
        {
            body.Gate.Release();
            StepUntil(host, () =>
            {
                seen.Add((request.DownloadedBytes, request.Progress));
                return request.DownloadedBytes >= piece * body.PieceSize;
            });
        }
        StepUntil(host, () => request.IsDone);
        seen.Add((request.DownloadedBytes, request.Progress));

        Assert.Equal(WebRequestResult.Success, request.Result);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].Bytes >= seen[i - 1].Bytes, $"bytes went back at sample {i}");
            Assert.True(seen[i].Progress >= seen[i - 1].Progress, $"progress went back at sample {i}");
        }
        Assert.Contains(seen, s => s.Progress is > 0f and < 1f);
        Assert.Equal((5000L, 1f), seen[^1]);
    }

    [Fact]
    public async Task TimeOutFollowsTheWorldClockFromSend()
    {
        var body = new GatedBody(pieces: 1, pieceSize: 10);
        await using var server = await LoopbackServer.StartAsync(ctx => body.Serve(ctx, finish: false));
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0 });
        using var request = new WebRequest(server.BaseUrl + "stall") { Timeout = 2, DownloadHandler = new DownloadHandlerBuffer() };
        request.Send();
        body.Gate.Release();
        // While the clock stands still the request can wait forever.
        StepUntil(host, () => request.DownloadedBytes == 10);

        host.FrameDuration = 0.5;
        host.RunFrames(4);           // real time 2.0: the limit is reached in this frame's routine step
        Assert.False(request.IsDone);
        host.Step();                 // and published at the next dispatch
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(10, request.DownloadedBytes);
    }

    [Fact]
    public async Task TimeScaleZeroDoesNotStopTheTimeOut()
    {
        await using var server = await LoopbackServer.StartAsync(ctx => Task.Delay(Timeout.Infinite, ctx.RequestAborted));
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 1 });
        host.World.Time.TimeScale = 0;
        using var request = new WebRequest(server.BaseUrl + "never") { Timeout = 3 }.Send();
        host.RunFrames(4);
        Assert.Equal("Request timeout", request.Error);
    }
}
