/*
 * Checks the echo socket of a running host: messages come back whole and with their type, and the
 * closing handshake is answered. The test starts a host on its own content folder, connects a
 * client, sends one binary message in two frames and then one text message. Receive joins the
 * pieces of each reply before the test compares it.
 */
using System.Net.WebSockets;
using System.Text;

namespace Lantern.DevServer.Tests;

public sealed class EchoSocketTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task WholeMessagesComeBackWithTheirTypeAndCloseIsAnswered()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri("ws" + host.BaseUrl[4..] + "ws/echo"), CancellationToken.None);
        var big = Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray();

        // Sent in two frames: the echo is one message of the whole.
        await socket.SendAsync(big.AsMemory(0, 6000), WebSocketMessageType.Binary, false, CancellationToken.None);
        await socket.SendAsync(big.AsMemory(6000), WebSocketMessageType.Binary, true, CancellationToken.None);
        var (type, data) = await Receive(socket);
        Assert.Equal(WebSocketMessageType.Binary, type);
        Assert.Equal(big, data);

        await socket.SendAsync(Encoding.UTF8.GetBytes("你好"), WebSocketMessageType.Text, true, CancellationToken.None);
        (type, data) = await Receive(socket);
        Assert.Equal(WebSocketMessageType.Text, type);
        Assert.Equal("你好", Encoding.UTF8.GetString(data));

        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        Assert.Equal(WebSocketState.Closed, socket.State);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, socket.CloseStatus);
    }

    private static async Task<(WebSocketMessageType, byte[])> Receive(ClientWebSocket socket)
    {
        var all = new MemoryStream();
        // Smaller than the 10,000-byte reply, which therefore takes at least seven reads to
        // collect.
        var buffer = new byte[1500];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
            // Append result.Count bytes, not the whole buffer: a read may fill just part of it and
            // leave older bytes behind.
            all.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return (result.MessageType, all.ToArray());
        }
    }
}
