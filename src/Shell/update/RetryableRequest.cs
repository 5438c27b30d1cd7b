using System.Collections;
using System.Diagnostics;
using Lantern.Engine.Bundles;
using Lantern.Engine.Core;
using Lantern.Engine.Net;
using Lantern.Engine.Routines;

namespace FW
{
    /// <summary>
    /// One web request for a URL (http, https or file:///) that retries network and HTTP failures a fixed number of
    /// times and gives up a download that receives no byte for longer than its stall time-out.
    /// </summary>
    /// <remarks>
    /// <see cref="Start"/> is a routine: run it as a frame routine (each wait is one frame, time is the world's real
    /// time since start-up), or advance it in a loop on the spot. The world's clock only moves between frames, so while
    /// an owner blocks the main thread that way the time-out runs on the wall clock from the world's time at the start,
    /// unless the owner gives a <see cref="Clock"/> of its own.
    /// </remarks>
    public class RetryableRequest : IDisposable
    {
        /// <summary>Makes the new, not yet sent web request of one attempt.</summary>
        public delegate WebRequest RequestFactory(string url);

        private static readonly RequestFactory TextFactory = url => WebRequest.Get(url);
        private static readonly RequestFactory BundleFactory = url => new WebRequest(url) { DownloadHandler = new DownloadHandlerBundle() };

        private readonly string _url;
        private readonly float _timeout;
        private int _retryTimes;
        private RequestFactory? _factory;
        private WebRequest? _doneReq;
        private long _receivedBytes;
        private Bundle? _bundle;

        public RetryableRequest(string url, int retryTimes, float timeout, RequestFactory factory)
        {
            _url = url ?? throw new ArgumentNullException(nameof(url));
            _retryTimes = retryTimes;
            _timeout = timeout;
            _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        }

        /// <summary>The reason of the last failure: "timeout" or the failed request's error text.</summary>
        public string? error { get; set; }

        /// <summary>True exactly when an attempt succeeded.</summary>
        public bool isDone => _doneReq != null;

        /// <summary>
        /// Seconds since start-up, read at every step. Null: the real time of the world that is current when
        /// <see cref="Start"/> begins, and wall time added to it while the routine is stepped on the spot.
        /// </summary>
        public Func<double>? Clock { get; set; }

        internal int RetryTimes => _retryTimes;

        /// <summary>Body bytes of the running attempt as last noticed by a step.</summary>
        internal long ReceivedBytes => Interlocked.Read(ref _receivedBytes);

        /// <summary>A plain GET whose body is buffered.</summary>
        public static RetryableRequest Get(string url, int retryTimes, float timeout) =>
            new(url, retryTimes, timeout, TextFactory);

        /// <summary>The engine's bundle download request; <see cref="getBundle"/> opens what it received.</summary>
        public static RetryableRequest Bundle(string url, int retryTimes, float timeout) =>
            new(url, retryTimes, timeout, BundleFactory);

        /// <summary>Runs the attempts; must run to its end before the results are read.</summary>
        public IEnumerator Start()
        {
            if (_retryTimes <= 0) yield break;
            Func<double> now = Clock ?? RealTime(World.Current);
            while (true)
            {
                var factory = _factory ?? throw new ObjectDisposedException(nameof(RetryableRequest));
                var request = factory(_url);
                Interlocked.Exchange(ref _receivedBytes, 0);
                double lastProgress = now();
                request.Send();
                // Poll at every step: an owner stepping on the spot never reaches the world's dispatch step.
                request.Poll();
                while (!request.IsDone)
                {
                    long received = request.DownloadedBytes;
                    if (received != _receivedBytes)
                    {
                        Interlocked.Exchange(ref _receivedBytes, received);
                        lastProgress = now();
                    }
                    if (now() - lastProgress > _timeout)
                    {
                        error = "timeout";
                        request.Dispose();
                        yield break;
                    }
                    yield return WaitEndOfFrame.Instance;
                    request.Poll();
                }

                if (request.Result == WebRequestResult.Success)
                {
                    _doneReq = request;
                    yield break;
                }
                _retryTimes--;
                if (_retryTimes <= 0)
                {
                    error = request.Error;
                    request.Dispose();
                    yield break;
                }
                request.Dispose();
            }
        }

        /// <summary>
        /// The world's real time when the routine runs as a frame routine; while it is stepped within the frame that
        /// started it (outside that frame's end-of-frame step, where a frame routine resumes), no frame can pass, so
        /// the time spent blocking is measured on the wall clock instead and a stall still ends.
        /// </summary>
        private static Func<double> RealTime(World? world)
        {
#pragma warning disable RS0030 // see above: no frame passes while blocked, so the wall clock measures the stall
            var blocked = Stopwatch.StartNew();
#pragma warning restore RS0030
            if (world == null) return () => blocked.Elapsed.TotalSeconds;
            double startTime = world.Time.RealTimeSinceStart;
            int startFrame = world.Time.FrameCount;
            return () => world.Time.FrameCount != startFrame || world.Phase == FramePhase.EndOfFrame
                ? world.Time.RealTimeSinceStart
                : startTime + blocked.Elapsed.TotalSeconds;
        }

        /// <summary>The response body as text, or null when not done.</summary>
        public string? getText() => _doneReq?.Text;

        /// <summary>The response body as bytes, or null when not done.</summary>
        public byte[]? getBytes() => _doneReq?.Bytes;

        /// <summary>
        /// The bundle, or null when not done (or when the body is not a bundle; the engine logs why). With
        /// <paramref name="securityMode"/> the body is unscrambled first and the bundle opened from memory; without,
        /// the bundle download request's own bundle is taken. The bundle is opened once; later calls return it again.
        /// </summary>
        public Bundle? getBundle(bool securityMode)
        {
            var request = _doneReq;
            if (request == null) return null;
            if (_bundle != null) return _bundle;
            if (securityMode)
            {
                var bytes = request.Bytes;
                if (bytes != null) _bundle = Lantern.Engine.Bundles.Bundle.LoadFromMemory(Encryption.Decrypte(bytes));
            }
            else if (request.DownloadHandler is DownloadHandlerBundle handler)
            {
                _bundle = handler.Bundle;
            }
            else if (request.Bytes is { } bytes)
            {
                // A plain request for a bundle that is stored as it is.
                _bundle = Lantern.Engine.Bundles.Bundle.LoadFromMemory(bytes);
            }
            return _bundle;
        }

        /// <summary>Releases the successful request and drops the factory; results cannot be read afterwards.</summary>
        public void Dispose()
        {
            _doneReq?.Dispose();
            _doneReq = null;
            _bundle = null;
            _factory = null;
            GC.SuppressFinalize(this);
        }
    }
}
