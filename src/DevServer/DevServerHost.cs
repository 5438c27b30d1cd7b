using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Lantern.DevServer;

/// <summary>
/// The local stand-in services on one Kestrel server: login info ("center/loginUrl"), the content server (published
/// content folders with HEAD and byte ranges), the account service ("/GameAccountService/..."), tracking ("/TrackingService/TrackInfo") and the geolocation answer
/// ("/json.gp"), a WebSocket echo ("/ws/echo") and the lantern game's high scores ("/Game/Scores", live on "/ws/scores"), with injectable faults. Start it in-process with <see cref="StartAsync"/>; port 0 picks a free port.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private DevServerHost(WebApplication app, string baseUrl, DevServerOptions options, ContentStore content, TrackingStore tracking, AccountStore accounts, FaultInjector faults, RequestLog requests)
    {
        Accounts = accounts;
        _app = app;
        BaseUrl = baseUrl;
        Options = options;
        Content = content;
        Tracking = tracking;
        Faults = faults;
        Requests = requests;
    }

    /// <summary>The bound base URL, "http://127.0.0.1:port/" (always ending in "/").</summary>
    public string BaseUrl { get; }

    /// <summary>Base URL of the content server (the login info's "itqk" unless configured otherwise), without a final "/".</summary>
    public string ContentUrl => BaseUrl + Options.ContentPath.Trim('/');

    public DevServerOptions Options { get; }

    public ContentStore Content { get; }

    public TrackingStore Tracking { get; }

    public AccountStore Accounts { get; }

    /// <summary>The sign-in providers' stand-in: issues and verifies identity tokens.</summary>
    public SignInAuthority SignIn { get; private init; } = null!;

    /// <summary>The app store's stand-in: catalogue, purchases, signed receipts.</summary>
    public StoreService Store { get; private init; } = null!;

    /// <summary>The lantern game's high-score table.</summary>
    public ScoreBoard Scores { get; private init; } = null!;

    public FaultInjector Faults { get; }

    public RequestLog Requests { get; }

    /// <summary>Starts the server and returns once it listens.</summary>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, Action<ILoggingBuilder>? logging = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!IPAddress.TryParse(options.Host, out var address)) throw new ArgumentException("Host must be an IP address: " + options.Host, nameof(options));
        string contentPath = "/" + options.ContentPath.Trim('/');
        if (contentPath == "/") throw new ArgumentException("ContentPath must name a path below the root", nameof(options));
        Directory.CreateDirectory(options.ContentRoot);

        var content = new ContentStore(options.ContentRoot);
        var tracking = new TrackingStore(options.TrackingLogPath, options.Tracking);
        var accounts = new AccountStore(options.Accounts);
        var signIn = new SignInAuthority(options.SignInTokenLifetimeSeconds);
        var store = new StoreService(options.Store, signIn);
        var faults = new FaultInjector();
        foreach (var (path, fault) in options.Faults) faults.Set(path, fault);
        var requests = new RequestLog();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, options.Port));
        // Open sockets and stalled downloads must not keep a quitting player (or a test) waiting for half a minute.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        string baseUrl = "";

        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Use((ctx, next) => Record(ctx, next, requests));
        app.Use((ctx, next) => InjectFaults(ctx, next, faults));
        app.MapGet("/center/loginUrl", (HttpContext ctx) => LoginInfoEndpoint.Answer(ctx, options, content, baseUrl));
        app.MapPost("/TrackingService/TrackInfo", async ctx => await (await TrackingEndpoint.Accept(ctx, tracking)).ExecuteAsync(ctx));
        app.MapPost("/GameAccountService/Login/AccessToken", ctx => AccountEndpoints.AccessToken(ctx, accounts));
        app.MapPost("/GameAccountService/Login/ThirdParty", ctx => AccountEndpoints.ThirdParty(ctx, accounts, signIn));
        SignInEndpoints.Map(app, signIn);
        StoreEndpoints.Map(app, store);
        app.MapPost("/GameAccountService/Logout", ctx => AccountEndpoints.Logout(ctx, accounts));
        app.Map(EchoSocketEndpoint.Path, EchoSocketEndpoint.Serve);
        var scores = new ScoreBoard();
        var watchers = new ScoreWatchers();
        scores.Changed += watchers.Broadcast;
        app.Lifetime.ApplicationStopping.Register(watchers.CloseAll);
        ScoreEndpoints.Map(app, scores, accounts, watchers);
        app.MapGet("/json.gp", (HttpContext ctx) => RegionEndpoint.Answer(ctx, options.Region));
        app.Map(contentPath, branch =>
        {
            branch.Use((ctx, next) => RefuseUnsafePaths(ctx, next, content));
            branch.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(content.Root),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                ContentTypeProvider = new FileExtensionContentTypeProvider(),
            });
            branch.Run(ctx =>
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        });

        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        baseUrl = bound.TrimEnd('/') + "/";
        return new DevServerHost(app, baseUrl, options, content, tracking, accounts, faults, requests) { SignIn = signIn, Store = store, Scores = scores };
    }

    public async Task StopAsync() => await _app.StopAsync();

    private int _disposed;

    /// <summary>Stops the server; a second call does nothing (a test may stop it early to play a server that is down).</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        SignIn.Dispose();
    }

    private static async Task Record(HttpContext ctx, RequestDelegate next, RequestLog requests)
    {
        // Recorded as the answer starts, so a client that has its answer always finds its request in the log.
        int recorded = 0;
        var request = ctx.Request;
        string path = request.PathBase + request.Path, query = request.QueryString.Value ?? "";
        string? range = request.Headers.Range.FirstOrDefault();
        void Add()
        {
            if (Interlocked.Exchange(ref recorded, 1) == 0)
                requests.Add(new RequestRecord(request.Method, path, query, range, ctx.Response.StatusCode));
        }
        ctx.Response.OnStarting(() =>
        {
            Add();
            return Task.CompletedTask;
        });
        try
        {
            await next(ctx);
        }
        finally
        {
            Add();
        }
    }

    private static async Task InjectFaults(HttpContext ctx, RequestDelegate next, FaultInjector faults)
    {
        var (fail, fault) = faults.Take(ctx.Request.Path.Value ?? "/");
        if (fault == null)
        {
            await next(ctx);
            return;
        }
        if (fault.DelaySeconds > 0) await Task.Delay(TimeSpan.FromSeconds(fault.DelaySeconds), ctx.RequestAborted);
        if (fail)
        {
            ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await ctx.Response.WriteAsync("injected failure");
            return;
        }
        if (fault.AnswerText != null && ctx.WebSockets.IsWebSocketRequest)
        {
            await AnswerSocket(ctx, fault.AnswerText);
            return;
        }
        if (fault.AnswerText != null)
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(fault.AnswerText);
            return;
        }
        if (fault.CutAfterBytes == null && fault.StallSeconds <= 0)
        {
            await next(ctx);
            return;
        }
        var original = ctx.Features.Get<IHttpResponseBodyFeature>()!;
        var body = new FaultStream(original.Stream, fault, ctx);
        ctx.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(body, original));
        try
        {
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The cut or the client's own give-up; nothing more to send.
        }
        finally
        {
            ctx.Features.Set(original);
        }
    }

    // A socket whose only message is the fault's text; whatever the client sends is dropped until it closes.
    private static async Task AnswerSocket(HttpContext ctx, string text)
    {
        using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
        try
        {
            await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(text), System.Net.WebSockets.WebSocketMessageType.Text, true, ctx.RequestAborted);
            var buffer = new byte[1024];
            while (socket.State == System.Net.WebSockets.WebSocketState.Open)
            {
                var got = await socket.ReceiveAsync(buffer, ctx.RequestAborted);
                if (got.MessageType == System.Net.WebSockets.WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "bye", ctx.RequestAborted);
                    return;
                }
            }
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException)
        {
            // The client went away without a close handshake.
        }
    }

    /// <summary>Content paths must be plain relative paths that really lie inside the content folder (links followed); anything else is refused.</summary>
    private static Task RefuseUnsafePaths(HttpContext ctx, RequestDelegate next, ContentStore content)
    {
        string path = Uri.UnescapeDataString(ctx.Request.Path.Value ?? "").TrimStart('/');
        string? real = content.ResolveReal(path);
        if (real == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }
        // Serve what the path really names, so a link inside the root is served as its target.
        ctx.Request.Path = "/" + real;
        return next(ctx);
    }
}
