using Microsoft.AspNetCore.Http;

namespace Lantern.Testing;

/// <summary>
/// A <see cref="LoopbackServer"/> that holds every request until <see cref="Release"/>, then answers it with
/// "done " and its path (or the given answer); counts the requests it holds and the connections clients open.
/// </summary>
public sealed class HoldingServer : IAsyncDisposable
{
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string? _answer;
    private int _held;

    private HoldingServer(string? answer) => _answer = answer;

    public ConnectionCounter Connections { get; } = new();
    public LoopbackServer Server { get; private set; } = null!;
    public string BaseUrl => Server.BaseUrl;

    /// <summary>Requests that have arrived so far (held, or answered once released).</summary>
    public int Held => Volatile.Read(ref _held);

    public static async Task<HoldingServer> StartAsync(string? answer = null)
    {
        var holding = new HoldingServer(answer);
        holding.Server = await LoopbackServer.StartAsync(holding.Serve, connections: holding.Connections);
        return holding;
    }

    private async Task Serve(HttpContext ctx)
    {
        Interlocked.Increment(ref _held);
        await _release.Task.WaitAsync(ctx.RequestAborted);
        await ctx.Response.WriteAsync(_answer ?? "done " + ctx.Request.Path.Value);
    }

    public void Release() => _release.TrySetResult();

    /// <summary>False when fewer than <paramref name="count"/> requests arrived within <paramref name="patience"/>.</summary>
    public bool WaitUntilHeld(int count, TimeSpan patience) => SpinWait.SpinUntil(() => Held >= count, patience);

    public ValueTask DisposeAsync()
    {
        Release();
        return Server.DisposeAsync();
    }
}
