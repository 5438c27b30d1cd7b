using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;

namespace Lantern.Player;

/// <summary>
/// The services a run talks to. By default the development server runs in-process on a free loopback port and
/// serves the content-server folder (with the demo's update published into it from a source checkout); the
/// configuration's service base URLs point at it for this run. "--server URL" points the login-info bases (and the
/// services the build kept with them) at another server instead, and "--no-server" keeps the addresses the content
/// was built with.
/// </summary>
public sealed class PlayerServer : IDisposable
{
    private Task? _warmUp;

    private PlayerServer(DevServerHost? host, string? refusal = null)
    {
        Host = host;
        Refusal = refusal;
    }

    /// <summary>The in-process development server, or null when the run uses another one.</summary>
    public DevServerHost? Host { get; }

    /// <summary>
    /// The server the desktop stand-ins of sign-in, store and attribution talk to: the local one, or the one given
    /// on the command line; null with "--no-server" (the run has none).
    /// </summary>
    public string? StandInsUrl { get; private init; }

    /// <summary>Why the local content folder may not be served (the run then stops with it), or null.</summary>
    public string? Refusal { get; }

    /// <summary>
    /// Starts what the options ask for; null (with the reason written to <paramref name="error"/>) when the local server
    /// cannot start. The local server's host starts at once, beside the content it is to serve: with
    /// <paramref name="contentBuilt"/> the content is published only once that says the packaged content is built (false:
    /// it was not, the caller reported why, and no server starts).
    /// </summary>
    public static PlayerServer? Start(PlayerOptions options, string packaged, string writable, TextWriter output, TextWriter error, Task<bool>? contentBuilt = null)
    {
        if (options.NoServer)
        {
            ServiceUrls.Install(new Dictionary<string, string>());
            return new PlayerServer(null);
        }
        if (options.ServerUrl != null)
        {
            ServiceUrls.InstallGivenServer(options.ServerUrl);
            // The region is looked up before the configuration is read, so before it can tell where the service is:
            // the given server is the one address the run has then.
            SdkManager.GeolocationBaseUrl = options.ServerUrl;
            return new PlayerServer(null) { StandInsUrl = options.ServerUrl };
        }

        string contentRoot = PlayerPaths.ContentServerFor(writable);
        Task<DevServerHost>? hostStart = null;
        try
        {
            if (LocalContentFolder.Prepare(contentRoot, options.ContentFolderOwner) is { } refused)
            {
                error.WriteLine("the local content server does not start: " + refused);
                return new PlayerServer(null, refused);
            }
            // The host's own start (the web stack's first use) takes longest; nothing asks it for anything before this
            // method returns, when the content is in place.
            hostStart = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions
            {
                ContentRoot = contentRoot,
                TrackingLogPath = Path.Combine(PlayerPaths.DevServerLogsFor(writable), "tracking.log"),
            }));
            if (contentBuilt != null && !contentBuilt.GetAwaiter().GetResult())
            {
                StopUnused(hostStart);
                return null;
            }
            string target = TargetName(options.Platform);
            var source = DemoContent.SourceFor(packaged);
            var overlay = source != null ? DemoUpdate.OverlayFor(source) : null;
            if (source != null && overlay != null && !DemoUpdate.EnsurePublished(source, overlay, contentRoot, target, output, error))
            {
                StopUnused(hostStart);
                return null;
            }
            ServedContent.EnsureServed(packaged, contentRoot, target, output);

            var host = hostStart.GetAwaiter().GetResult();
            // The run's tracking records, as the development server receives them.
            var echo = TextWriter.Synchronized(output);
            host.Tracking.Accepted += report => echo.WriteLine("[DevServer] tracking " + string.Join(", ", report.Events));
            ServiceUrls.Install(ServiceUrls.ForLocalServer(host.BaseUrl));
            // The region is looked up before the configuration is read.
            SdkManager.GeolocationBaseUrl = host.BaseUrl;
            output.WriteLine($"local content server at {host.BaseUrl} serving {contentRoot}");
            return new PlayerServer(host) { StandInsUrl = host.BaseUrl };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            if (hostStart != null) StopUnused(hostStart);
            error.WriteLine($"cannot start the local content server: {e.Message}");
            return null;
        }
    }

    // A host started for a run that will not use it: stopped once up. Its own failure then says nothing new: the
    // reason the run has no server was reported already.
    private static void StopUnused(Task<DevServerHost> hostStart)
    {
        try
        {
            hostStart.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
        }
    }

    /// <summary>The content target of an emulated platform, as the shell names it.</summary>
    public static string TargetName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        _ => "windows",
    };

    /// <summary>
    /// Sends the local server one request in the background and returns at once (the request, made once). Its first
    /// request builds the server's whole request pipeline (routing and every endpoint's handler), about a fifth of a
    /// second that the game's first request, the region lookup of the loading screen, would otherwise wait for.
    /// </summary>
    public Task WarmUp()
    {
        if (Host == null) return Task.CompletedTask;
        string url = Host.BaseUrl;
        return _warmUp ??= Task.Run(async () =>
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            try
            {
                using var answer = await client.SendAsync(request).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Only a head start: the game's own requests meet and report whatever went wrong.
            }
        });
    }

    public void Dispose()
    {
        SdkManager.GeolocationBaseUrl = null;
        if (Host == null) return;
        _warmUp?.GetAwaiter().GetResult();
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
