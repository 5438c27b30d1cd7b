/*
 * Checks how RetryableRequest retries, times out and reports, against a loopback server that
 * misbehaves to order and against local files. Url queues one fault per expected attempt and
 * starts the server on first use; FaultPlan.Serve takes the next fault for each request and serves
 * the normal body once the queue is empty. Tests run the request either as a routine over host
 * frames or by calling MoveNext in a loop without frames. Frames last zero seconds unless a test
 * changes FrameDuration, so slow sockets do not consume the request's time-out.
 */
using System.Collections;
using System.Text;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Testing;
using Microsoft.AspNetCore.Http;

namespace Lantern.Shell.Tests.update;

public sealed class RetryableRequestTests : IAsyncDisposable
{
    private const string Body = "content of the file";

    /// <summary>Answers with a planned misbehaviour per attempt, then with <see cref="Body"/>.</summary>
    private sealed class FaultPlan
    {
        /// <summary>
        /// Filled by the test and emptied by server threads, so Serve takes the lock before it
        /// dequeues.
        /// </summary>
        public readonly Queue<string> Faults = new();
        /// <summary>
        /// Starts at zero: a "drip" response sends no piece until the test releases one.
        /// </summary>
        public readonly SemaphoreSlim Gate = new(0);
        public int Requests;

        public async Task Serve(HttpContext ctx)
        {
            // Counted on arrival, before the fault is chosen, so aborted and stalled attempts
            // count too.
            Interlocked.Increment(ref Requests);
            string fault;
            lock (Faults) fault = Faults.Count > 0 ? Faults.Dequeue() : "ok";
            switch (fault)
            {
                case "reset":
                    // Drops the connection without a status line, which the client sees as a
                    // transport failure rather than an HTTP error.
                    ctx.Abort();
                    return;
                case "stall":
                    // Ten bytes, then nothing more until the server stops.
                    ctx.Response.ContentLength = 1000;
                    // The declared length of 1000 keeps the client waiting after these ten bytes,
                    // and the flush makes sure they reach it.
                    await ctx.Response.Body.WriteAsync(new byte[10]);
                    await ctx.Response.Body.FlushAsync();
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                    return;
                case "drip":
                    // One piece of 10 bytes per release of the gate, 5 pieces.
                    ctx.Response.ContentLength = 50;
                    // Sends the headers before the first piece, so the response is open while the
                    // gate is still closed.
                    await ctx.Response.StartAsync();
                    for (int i = 0; i < 5; i++)
                    {
                        await Gate.WaitAsync(ctx.RequestAborted);
                        await ctx.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("0123456789"));
                        await ctx.Response.Body.FlushAsync();
                    }
                    return;
                case "silent":
                    // Headers only: the client has a response but never receives a body byte.
                    await ctx.Response.StartAsync();
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                    return;
                case "ok":
                    await ctx.Response.WriteAsync(Body);
                    return;
                // Any other plan is a status code in digits, such as "503"; a misspelt fault name
                // throws in int.Parse.
                default:
                    ctx.Response.StatusCode = int.Parse(fault);
                    await ctx.Response.WriteAsync("failed");
                    return;
            }
        }
    }

    private readonly FaultPlan _plan = new();
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0 });
    private LoopbackServer? _server;

    /// <summary>
    /// Called without faults, it leaves the queue empty and the server answers the first request
    /// normally.
    /// </summary>
    private async Task<string> Url(params string[] faults)
    {
        foreach (var f in faults) _plan.Faults.Enqueue(f);
        _server ??= await LoopbackServer.StartAsync(_plan.Serve);
        return _server.BaseUrl + "file.txt";
    }

    public async ValueTask DisposeAsync()
    {
        _host.Dispose();
        // Tests that only read local files never start a server.
        if (_server != null) await _server.DisposeAsync();
    }

    private void RunToEnd(RetryableRequest request)
    {
        var routine = _host.World.Routines.Start(request.Start());
        // Bounded by real time, not by frames: a frame count says nothing about when a loaded machine's socket answers.
        NetworkPump.RunWhile(_host, () => routine.IsRunning);
    }

    /// <summary>
    /// Two faults and then the normal body take exactly the three attempts allowed. A 404 is
    /// retried like a 500 or a dropped connection, and a later success clears the error left by the
    /// failures.
    /// </summary>
    [Theory]
    [InlineData("reset", "reset")]
    [InlineData("500", "404")]
    [InlineData("reset", "503")]
    public async Task FailuresAreRetriedUntilAnAttemptSucceeds(string first, string second)
    {
        using var request = RetryableRequest.Get(await Url(first, second), 3, 5);

        RunToEnd(request);

        Assert.True(request.isDone);
        Assert.Null(request.error);
        Assert.Equal(Body, request.getText());
        Assert.Equal(Encoding.UTF8.GetBytes(Body), request.getBytes());
        Assert.Equal(3, _plan.Requests);
    }

    [Fact]
    public async Task LastFailureGivesTheErrorWhenAttemptsRunOut()
    {
        // Three attempts consume the first three plans. The "ok" stays in the queue, which shows
        // that no fourth request was sent, and the error is that of the last attempt, not the
        // first.
        using var request = RetryableRequest.Get(await Url("reset", "500", "503", "ok"), 3, 5);

        RunToEnd(request);

        Assert.False(request.isDone);
        Assert.Equal("HTTP/1.1 503 Service Unavailable", request.error);
        Assert.Equal(0, request.RetryTimes);
        Assert.Equal(3, _plan.Requests);
        Assert.Null(request.getText());
        Assert.Null(request.getBytes());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public async Task NoAttemptsAllowedSendsNothing(int retryTimes)
    {
        using var request = RetryableRequest.Get(await Url(), retryTimes, 5);
        // Set beforehand to show that a request with no attempts leaves the error untouched as
        // well as sending nothing.
        request.error = "earlier";

        RunToEnd(request);

        Assert.False(request.isDone);
        Assert.Equal("earlier", request.error);
        Assert.Equal(0, _plan.Requests);
    }

    [Fact]
    public async Task AStallJustOverTheTimeOutEndsWithTimeoutAndIsNotRetried()
    {
        using var request = RetryableRequest.Get(await Url("stall"), 3, 5);
        var routine = _host.World.Routines.Start(request.Start());
        // The clock stands still until the first bytes are in, so only the stall itself is timed.
        NetworkPump.RunUntil(_host, () => request.ReceivedBytes == 10);

        // From here a frame is one second. Five frames make exactly 5 s, which is still allowed,
        // and the sixth goes over.
        _host.FrameDuration = 1;
        _host.RunFrames(5);
        Assert.True(routine.IsRunning, "5 s without a byte is not more than the time-out");
        _host.RunFrames(1);

        Assert.False(routine.IsRunning);
        Assert.False(request.isDone);
        Assert.Equal("timeout", request.error);
        Assert.Equal(1, _plan.Requests);
        // A time-out ends the request without using up an attempt, so the count is still 3, unlike
        // after ordinary failures.
        Assert.Equal(3, request.RetryTimes);
    }

    [Fact]
    public async Task ASlowDownloadThatKeepsReceivingNeverTimesOut()
    {
        using var request = RetryableRequest.Get(await Url("drip"), 3, 5);
        var routine = _host.World.Routines.Start(request.Start());

        // The first four pieces are each followed by 5 s of game time, exactly the limit. If
        // received bytes did not restart the stall clock, the second wait would reach 10 s and end
        // the request.
        for (int piece = 1; piece <= 5; piece++)
        {
            _host.FrameDuration = 0;
            _plan.Gate.Release();
            // However long the piece takes to arrive: no game time passes meanwhile.
            NetworkPump.RunUntil(_host, () => request.ReceivedBytes == piece * 10 || !routine.IsRunning);
            // After the last piece the request may already have finished, so the check that it
            // still runs would not hold.
            if (piece == 5) break;
            _host.FrameDuration = 1;
            _host.RunFrames(5);
            Assert.True(routine.IsRunning, $"gave up after piece {piece}");
        }
        _host.FrameDuration = 0;
        NetworkPump.RunWhile(_host, () => routine.IsRunning);

        Assert.True(request.isDone, request.error);
        Assert.Equal("01234567890123456789012345678901234567890123456789", request.getText());
        // Four waits of five one-second frames give 20 s in all, against a time-out of 5 s.
        Assert.True(_host.World.Time.RealTimeSinceStart >= 20, "the download took longer than the time-out in all");
    }

    [Fact]
    public async Task TimeScaleZeroDoesNotStopTheStallClock()
    {
        using var request = RetryableRequest.Get(await Url("silent"), 1, 2);
        // With scaled time no seconds would pass at all; three one-second frames exceed the 2 s
        // limit only on an unscaled clock.
        _host.World.Time.TimeScale = 0;
        _host.FrameDuration = 1;
        var routine = _host.World.Routines.Start(request.Start());
        _host.RunFrames(3);
        Assert.False(routine.IsRunning);
        Assert.Equal("timeout", request.error);
    }

    [Fact]
    public void SteppedOnTheSpotItReadsALocalFile()
    {
        string path = Path.Combine(_host.World.Paths.WritableDataPath, "game", "core_ab12.pack");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The pattern repeats every 251 bytes, a prime, so chunks lost or swapped at power-of-two
        // buffer sizes would show up in the comparison.
        var data = Enumerable.Range(0, 300_000).Select(i => (byte)(i % 251)).ToArray();
        File.WriteAllBytes(path, data);
        using var request = RetryableRequest.Get("file:///" + path, 3, 5);

        StepOnTheSpot(request, secondsPerStep: 0);

        Assert.True(request.isDone, request.error);
        Assert.Equal(data, request.getBytes());
        // No frame was run, so the read finished purely by stepping the routine.
        Assert.Equal(0, _host.FramesRun);
    }

    [Fact]
    public void SteppedOnTheSpotAMissingFileFailsEveryAttempt()
    {
        string path = Path.Combine(_host.World.Paths.WritableDataPath, "missing.pack");
        using var request = RetryableRequest.Get("file:///" + path, 3, 5);

        StepOnTheSpot(request, secondsPerStep: 0);

        Assert.False(request.isDone);
        Assert.Equal("Cannot open file: " + path, request.error);
        // The missing file is tried again until no attempt is left; a local error gets no shortcut
        // past the retries.
        Assert.Equal(0, request.RetryTimes);
    }

    [Fact]
    public async Task SteppedOnTheSpotASilentServerTimesOutOnTheOwnerClock()
    {
        using var request = RetryableRequest.Get(await Url("silent"), 3, 5);

        // The clock starts at 100 and gains 0.1 after each step. Fifty steps bring it to about
        // 105, not over the limit, and the 51st to about 105.1, where the next MoveNext ends the
        // routine.
        int steps = StepOnTheSpot(request, secondsPerStep: 0.1);

        Assert.Equal("timeout", request.error);
        // More than 5 s of the owner's clock without a byte: the 51st step after sending.
        Assert.Equal(51, steps);
        Assert.Equal(3, request.RetryTimes);
    }

    [Fact]
    public async Task SteppedOnTheSpotWithoutAClockAStallStillEnds()
    {
        // The world's clock cannot move while its thread is blocked here; a zero time-out ends at the first
        // measurable moment of blocking, which it never would on the world's clock alone.
        using var request = RetryableRequest.Get(await Url("silent"), 3, 0);
        IEnumerator routine = request.Start();
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (routine.MoveNext()) Assert.True(DateTime.UtcNow < limit, "the stall never ended");

        Assert.Equal("timeout", request.error);
        Assert.Equal(0, _host.FramesRun);
    }

    /// <summary>Reads on the spot inside its frame hook, as a synchronous bundle load does.</summary>
    private sealed class BlockingReader : Component
    {
        public string? Url;
        public RetryableRequest? Request;
        public bool GaveUp;

        protected override void OnUpdate()
        {
            // Does nothing until the test has set Url, and a Request already made keeps later
            // frames from starting a second read.
            if (Url == null || Request != null) return;
            Request = RetryableRequest.Get(Url, 3, 0);
            IEnumerator routine = Request.Start();
            var limit = DateTime.UtcNow.AddSeconds(30);
            // The whole read happens within this one hook call. GaveUp carries a hang out to the
            // test, which asserts on it after the step.
            while (routine.MoveNext())
                if (DateTime.UtcNow > limit) { GaveUp = true; return; }
        }
    }

    [Fact]
    public async Task SteppedOnTheSpotInsideAFrameHookAStallEndsOnTheWallClock()
    {
        var reader = new SceneObject("reader").AddComponent<BlockingReader>();
        reader.Url = await Url("silent");

        // One step is enough, because OnUpdate does not return until the read has ended or been
        // given up.
        _host.Step();

        Assert.False(reader.GaveUp, "the stall never ended");
        Assert.Equal("timeout", reader.Request!.error);
        reader.Request.Dispose();
    }

    [Fact]
    public void ResultsAreGoneAfterDispose()
    {
        string path = Path.Combine(_host.World.Paths.WritableDataPath, "a.txt");
        File.WriteAllText(path, "abc");
        // Not a using declaration, because the state after Dispose is what the test looks at.
        var request = RetryableRequest.Get("file:///" + path, 1, 5);
        Assert.Null(request.getText());

        StepOnTheSpot(request, 0);
        Assert.Equal("abc", request.getText());
        request.Dispose();

        Assert.False(request.isDone);
        Assert.Null(request.getText());
        Assert.Null(request.getBytes());
    }

    /// <summary>Advances the routine in a loop without frames, as a blocking owner does; returns the steps taken.</summary>
    private static int StepOnTheSpot(RetryableRequest request, double secondsPerStep)
    {
        // A start far from zero shows that the stall is measured from a starting moment: taken as
        // an absolute time, 100 would already exceed a 5 s limit.
        double clock = 100;
        request.Clock = () => clock;
        IEnumerator routine = request.Start();
        int steps = 0;
        // Real time bounds the loop, since the request's own clock may stand still and then cannot
        // end a hang.
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (routine.MoveNext())
        {
            steps++;
            clock += secondsPerStep;
            Assert.True(DateTime.UtcNow < limit, "the routine did not end");
        }
        return steps;
    }
}
