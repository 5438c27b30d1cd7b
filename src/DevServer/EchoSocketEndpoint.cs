using System.Net.WebSockets;

namespace Lantern.DevServer;

/// <summary>"/ws/echo": a WebSocket that sends every whole message back with its type, until the client closes.</summary>
internal static class EchoSocketEndpoint
{
    public const string Path = "/ws/echo";

    /// <summary>Messages larger than this close the connection as too big; the demo sends small ones.</summary>
    private const int MaxMessageBytes = 1 << 20;

    public static async Task Serve(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[4096];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, ctx.RequestAborted);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", ctx.RequestAborted);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (message.Length > MaxMessageBytes)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big", ctx.RequestAborted);
                    return;
                }
                if (!result.EndOfMessage) continue;
                await socket.SendAsync(message.GetBuffer().AsMemory(0, (int)message.Length), result.MessageType, true, ctx.RequestAborted);
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away without a close handshake.
        }
    }
}
