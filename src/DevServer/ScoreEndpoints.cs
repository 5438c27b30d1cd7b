using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>
/// The lantern game's services: "GET /Game/Scores" (the top list), "POST /Game/Scores" (a result, with the account's
/// access token; the name comes from the account), "GET /Game/Lanterns" (the game's page: the table as HTML) and the
/// live leaderboard "/ws/scores" (the top list on connect and after every change).
/// </summary>
internal static class ScoreEndpoints
{
    public const string ScoresPath = "/Game/Scores";
    public const string PagePath = "/Game/Lanterns";
    public const string SocketPath = "/ws/scores";
    private const int MaxBodyBytes = 16 * 1024;

    public static void Map(WebApplication app, ScoreBoard board, AccountStore accounts, ScoreWatchers watchers)
    {
        app.MapGet(ScoresPath, (HttpContext ctx) => GetTop(ctx, board));
        app.MapPost(ScoresPath, ctx => Post(ctx, board, accounts));
        app.MapGet(PagePath, () => Results.Content(Page(board.Top()), "text/html; charset=utf-8"));
        app.Map(SocketPath, ctx => watchers.Serve(ctx, board));
    }

    // "?count=N" asks for the first N lines (1 to the table's length); anything else is refused.
    private static IResult GetTop(HttpContext ctx, ScoreBoard board)
    {
        var top = board.Top();
        var asked = ctx.Request.Query["count"];
        if (asked.Count == 0) return Results.Json(new { code = 200, scores = Describe(top) });
        if (asked.Count > 1 || !int.TryParse(asked[0], System.Globalization.NumberStyles.None, null, out int count) || count < 1 || count > ScoreBoard.TopCount)
            return Results.Json(new { code = 400, message = "count must be a whole number from 1 to " + ScoreBoard.TopCount }, statusCode: StatusCodes.Status400BadRequest);
        return Results.Json(new { code = 200, scores = Describe(top.Take(count).ToList()) });
    }

    public static object[] Describe(IReadOnlyList<ScoreEntry> top) =>
        top.Select(e => (object)new { name = e.Name, score = e.Score, level = e.Level }).ToArray();

    private static async Task Post(HttpContext ctx, ScoreBoard board, AccountStore accounts)
    {
        var body = await Read(ctx);
        if (body == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsJsonAsync(new { code = 400, message = "bad request" });
            return;
        }
        var session = accounts.Find(Field(body, "accessToken"));
        if (session == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await ctx.Response.WriteAsJsonAsync(new { code = 401, message = "not signed in" });
            return;
        }
        if (!int.TryParse(Field(body, "score"), out int score) || score < 0 || score > ScoreBoard.MaxScore
            || !int.TryParse(Field(body, "level") ?? "0", out int level) || level < 0 || level > 1000)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsJsonAsync(new { code = 400, message = "score must be a whole number from 0 to " + ScoreBoard.MaxScore });
            return;
        }
        int rank = board.Post(session, score, level);
        await ctx.Response.WriteAsJsonAsync(new { code = 200, rank, name = ScoreBoard.NameOf(session) });
    }

    /// <summary>Form fields (the shell's script posts forms) or a JSON object; values as text.</summary>
    private static async Task<Dictionary<string, string>?> Read(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > MaxBodyBytes) return null;
        // A body sent without its length (chunked) is held to the same bound while it is read.
        if (ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxBodyBytes;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (ctx.Request.HasFormContentType)
        {
            try
            {
                var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
                foreach (var (name, value) in form) fields[name] = value.ToString();
                return fields;
            }
            catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
            {
                return null;
            }
        }
        try
        {
            if (await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) is not JsonObject json) return null;
            foreach (var (name, value) in json)
                if (value is JsonValue v) fields[name] = v.ToString();
            return fields;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (BadHttpRequestException)
        {
            // Over the size bound, or a broken body.
            return null;
        }
    }

    private static string? Field(Dictionary<string, string> body, string name) => body.TryGetValue(name, out var v) ? v : null;

    private static string Page(IReadOnlyList<ScoreEntry> top)
    {
        var html = new StringBuilder("<!doctype html><html><head><meta charset=\"utf-8\"><title>Catch the lanterns</title></head><body>");
        html.Append("<h1>Catch the lanterns</h1><ol>");
        foreach (var e in top) html.Append("<li>").Append(WebUtility.HtmlEncode(e.Name)).Append(" &mdash; ").Append(e.Score).Append("</li>");
        return html.Append("</ol></body></html>").ToString();
    }
}

/// <summary>The open live-leaderboard sockets; each gets the top list when it connects and after every change.</summary>
internal sealed class ScoreWatchers
{
    private readonly object _gate = new();
    private readonly List<(WebSocket Socket, SemaphoreSlim Sending)> _open = new();

    private int _accepting;

    public int Count
    {
        get { lock (_gate) return _open.Count; }
    }

    /// <summary>
    /// Sends every open socket a close when the server stops: the server waits for open requests before it stops,
    /// and a watcher's socket would otherwise hold it until the host's shutdown time-out.
    /// </summary>
    public void CloseAll()
    {
        (WebSocket, SemaphoreSlim)[] open;
        lock (_gate) open = _open.ToArray();
        foreach (var (socket, sending) in open) _ = Leave(socket, sending);
    }

    private static async Task Leave(WebSocket socket, SemaphoreSlim sending)
    {
        await sending.WaitAsync();
        try
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            if (socket.State == WebSocketState.Open) await socket.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, "server stopping", bound.Token);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Aborted by the host's shutdown time-out instead.
        }
        finally
        {
            sending.Release();
        }
    }

    public void Broadcast(IReadOnlyList<ScoreEntry> top)
    {
        byte[] message = Message(top);
        (WebSocket, SemaphoreSlim)[] open;
        lock (_gate) open = _open.ToArray();
        foreach (var (socket, sending) in open) _ = Send(socket, sending, message);
    }

    public async Task Serve(HttpContext ctx, ScoreBoard board)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        lock (_gate)
        {
            if (_open.Count + _accepting >= ScoreBoard.MaxWatchers)
            {
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            _accepting++;
        }
        WebSocket socket;
        try
        {
            socket = await ctx.WebSockets.AcceptWebSocketAsync();
        }
        catch
        {
            lock (_gate) _accepting--;
            throw;
        }
        using var _ = socket;
        var sending = new SemaphoreSlim(1, 1);
        lock (_gate)
        {
            _accepting--;
            _open.Add((socket, sending));
        }
        try
        {
            await Send(socket, sending, Message(board.Top()));
            var buffer = new byte[1024];
            // The board only talks; anything the client sends is read and dropped until it closes.
            while (socket.State == WebSocketState.Open)
            {
                var got = await socket.ReceiveAsync(buffer, ctx.RequestAborted);
                if (got.MessageType == WebSocketMessageType.Close)
                {
                    await sending.WaitAsync();
                    // After the server's own close (CloseAll) the handshake is already complete.
                    try { if (socket.State == WebSocketState.CloseReceived) await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", ctx.RequestAborted); }
                    finally { sending.Release(); }
                    return;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away without a close handshake.
        }
        finally
        {
            lock (_gate) _open.RemoveAll(o => ReferenceEquals(o.Socket, socket));
        }
    }

    private static byte[] Message(IReadOnlyList<ScoreEntry> top) =>
        JsonSerializer.SerializeToUtf8Bytes(new { code = 200, scores = ScoreEndpoints.Describe(top) });

    private static async Task Send(WebSocket socket, SemaphoreSlim sending, byte[] message)
    {
        await sending.WaitAsync();
        try
        {
            if (socket.State == WebSocketState.Open) await socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // A socket closing meanwhile misses this update; it is leaving anyway.
        }
        finally
        {
            sending.Release();
        }
    }
}
