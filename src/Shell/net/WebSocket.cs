using System.Net.Sockets;
using System.Net.WebSockets;
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// A game-server connection for the scripts: whole messages in one reusable buffer, one send at a time in
    /// call order, and every callback on the main thread at the engine's next dispatch after the network event.
    /// </summary>
    public sealed class WebSocket
    {
        public const int RECV_CHUNK_SIZE = 1024;

        /// <summary>The largest message a client takes unless configured otherwise ("WebSocketMaxMessageSize", bytes).</summary>
        public const int DefaultMaxMessageSize = 16 * 1024 * 1024;

        public const string MaxMessageSizeKey = "WebSocketMaxMessageSize";

        private Action? _onOpen;
        private Action<int>? _onClose;
        private Action<WSBuffer>? _onMessage;
        private Action<int, string>? _onError;
        private readonly Uri _uri;
        private readonly ClientWebSocket _ws;
        private readonly WSLock _locker = new();
        private readonly SynchronizationContext _mainThread;
        private readonly World _world;
        private readonly CancellationTokenSource _connect = new();
        // Our own handler and socket, so a cancelled connect can drop its half-made connection at once (the
        // handler's own connection attempt would outlive the cancelled request).
        private readonly HttpMessageInvoker _invoker;
        private volatile Socket? _socket;
        private volatile bool _closing;
        private bool _freed;
        private bool _connectStarted;
        private bool _receiving;
        private bool _closeNotified;
        private int _waiting;

        // Per world: its sockets that wait for the server (see Waiting).
        private static readonly WorldCounter _waitingIn = new();

        private WebSocket(Uri uri, World world)
        {
            _uri = uri;
            _world = world;
            _mainThread = world.SyncContext;
            _ws = new ClientWebSocket();
            _ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
            MaxMessageSize = ConfiguredMaxMessageSize();
            _invoker = new HttpMessageInvoker(new SocketsHttpHandler { ConnectCallback = OpenSocket });
        }

        private async ValueTask<Stream> OpenSocket(SocketsHttpConnectionContext context, CancellationToken token)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            _socket = socket;
            if (_closing) socket.Dispose();
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, token);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            return new NetworkStream(socket, ownsSocket: true);
        }

        private void DropConnection()
        {
            _socket?.Dispose();
            _invoker.Dispose();
        }

        /// <summary>
        /// A message longer than this many bytes closes the connection with status 1009 and is reported through
        /// <c>onError(1009, ...)</c> instead of being assembled: a peer must not grow the buffer without bound.
        /// </summary>
        public int MaxMessageSize { get; set; }

        /// <summary>
        /// How many sockets of <paramref name="world"/> wait for their server: connecting, or open with no message
        /// since the connect or the last send (the answer a game waits for, often with a time-out on the game clock).
        /// A frame-limited headless run keeps such frames to real time, as it does while HTTP requests are under way.
        /// </summary>
        public static int Waiting(World world) => _waitingIn.Of(world);

        private void Wait(bool waiting)
        {
            int value = waiting ? 1 : 0;
            if (Interlocked.Exchange(ref _waiting, value) == value) return;
            _waitingIn.Add(_world, waiting ? 1 : -1);
        }

        /// <summary>A client for <paramref name="uri"/>; nothing is sent yet. Throws when the address does not parse.</summary>
        public static WebSocket Create(string uri)
        {
            var world = World.RequireCurrent();
            return new WebSocket(new Uri(uri, UriKind.Absolute), world);
        }

        public void OnOpen(Action? onOpen) => _onOpen = onOpen;
        public void OnClose(Action<int>? onClose) => _onClose = onClose;
        public void OnMessage(Action<WSBuffer>? onMessage) => _onMessage = onMessage;
        public void OnError(Action<int, string>? onError) => _onError = onError;

        /// <summary>0 none, 1 connecting, 2 open, 3 close sent, 4 close received, 5 closed, 6 aborted.</summary>
        public int State() => (int)_ws.State;

        public void Connect()
        {
            if (_freed)
            {
                _world.Log.Warning("[WebSocket] Connect after Free ignored : " + _uri);
                return;
            }
            OnMainThread(ConnectAsync);
        }

        /// <summary>Queues one binary message; a send while not open is dropped with a warning.</summary>
        public void Send(byte[] data) => OnMainThread(() => SendAsync(data));

        public void Close() => OnMainThread(CloseAsync);

        /// <summary>Silences the client, then starts a normal close (or cancels the connect): nothing is called once this returns.</summary>
        public void Free()
        {
            _freed = true;
            _onOpen = null;
            _onClose = null;
            _onMessage = null;
            _onError = null;
            Close();
        }

        // Runs an async operation with the world's dispatch as its context, so every continuation lands on the main thread.
        private void OnMainThread(Func<Task> operation)
        {
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(_mainThread);
            try
            {
                _ = operation();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        }

        private async Task ConnectAsync()
        {
            _world.Log.Info("[WebSocket] Connect to " + _uri);
            bool first = !_connectStarted;
            _connectStarted = true;
            Wait(true);
            try
            {
                await _ws.ConnectAsync(_uri, _invoker, _connect.Token);
            }
            catch (Exception) when (_closing && first)
            {
                // Closed while connecting: the connect was cancelled, which is the close the script asked for.
                DropConnection();
                NotifyClosed();
                return;
            }
            catch (Exception e) when (e is WebSocketException or SocketException)
            {
                int code = e is WebSocketException we ? we.ErrorCode : ((SocketException)e).ErrorCode;
                _world.Log.Warning("[WebSocket] connect to " + _uri + " failed");
                _world.Log.Warning("e.ErrorCode " + code + "    " + e.Message);
                if (first) _invoker.Dispose();
                Wait(false);
                _onError?.Invoke(code, e.Message);
                return;
            }
            catch (Exception e)
            {
                _world.Log.Warning("[WebSocket] Exception : " + e.Message);
                if (first) _invoker.Dispose();
                Wait(false);
                _onError?.Invoke(-1, e.Message);
                return;
            }
            if (_closing)
            {
                // The handshake won the race with a Close: finish that close now.
                _closing = false;
                await CloseAsync();
                return;
            }
            _onOpen?.Invoke();
            await ReceiveLoop();
        }

        private async Task ReceiveLoop()
        {
            var chunk = new byte[RECV_CHUNK_SIZE];
            var message = new WSBuffer(512);
            _receiving = true;
            try
            {
                while (_ws.State == WebSocketState.Open)
                {
                    message.Clear();
                    WebSocketReceiveResult result;
                    do
                    {
                        result = await _ws.ReceiveAsync(new ArraySegment<byte>(chunk), CancellationToken.None);
                        if (result.MessageType == WebSocketMessageType.Close)
                        {
                            await CloseAsync();
                            break;
                        }
                        if ((long)message.Len + result.Count > MaxMessageSize)
                        {
                            await RefuseOversized();
                            return;
                        }
                        message.Append(chunk, result.Count);
                    } while (!result.EndOfMessage);
                    Wait(false);
                    _onMessage?.Invoke(message);

                    // The server closed first: answer its close and tell the scripts the connection has ended.
                    if (result.MessageType == WebSocketMessageType.Close && !_closing && _ws.State == WebSocketState.CloseReceived)
                    {
                        _closing = true;
                        await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        NotifyClosed();
                    }
                }
            }
            catch (Exception e)
            {
                _world.Log.Warning("[WebSocket] Exception: " + e.Message);
                NotifyClosed();
            }
            finally
            {
                _receiving = false;
            }
            // A close the scripts asked for ends here: the close frame was handed over as the last message above, and
            // only then is the close reported (the close call's own completion may come first).
            if (_closing) NotifyClosed();
        }

        private async Task SendAsync(byte[] data)
        {
            using (await _locker.LockAsync())
            {
                if (_ws.State == WebSocketState.Open)
                {
                    try
                    {
                        Wait(true);
                        await _ws.SendAsync(new ArraySegment<byte>(data ?? Array.Empty<byte>()), WebSocketMessageType.Binary, true, CancellationToken.None);
                    }
                    catch (Exception e)
                    {
                        _world.Log.Warning("[WebSocket] SendMessageAsync: " + e.Message);
                    }
                }
                else
                {
                    _world.Log.Warning("[WebSocket] SendMessageAsync: Connection is not open : " + _ws.State);
                }
            }
        }

        private async Task RefuseOversized()
        {
            string text = "message larger than " + MaxMessageSize + " bytes";
            _world.Log.Warning("[WebSocket] " + text + ", closing with 1009 : " + _uri);
            _onError?.Invoke((int)WebSocketCloseStatus.MessageTooBig, text);
            _closing = true;
            try
            {
                await _ws.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big", CancellationToken.None);
            }
            catch (Exception e)
            {
                _world.Log.Warning("[WebSocket] Exception : " + e.Message);
                _ws.Abort();
            }
            NotifyClosed();
        }

        private async Task CloseAsync()
        {
            if (_ws.State == WebSocketState.Connecting)
            {
                // No close frame can go out before the handshake: cancel it; the connect reports the close.
                if (!_closing)
                {
                    _closing = true;
                    _connect.Cancel();
                    _socket?.Dispose();
                }
                return;
            }
            if (_ws.State is not (WebSocketState.Connecting or WebSocketState.Open)) return;
            _closing = true;
            try
            {
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                // With the receive loop running, it reports the close after the close frame's message.
                if (!_receiving) NotifyClosed();
            }
            catch (Exception e)
            {
                _world.Log.Warning("[WebSocket] Exception : " + e.Message);
                Wait(false);
                _onError?.Invoke(-1, e.Message);
            }
        }

        private static int ConfiguredMaxMessageSize()
        {
            return FWConfigInfo.TryGetLoadedValue(MaxMessageSizeKey, out var text) && int.TryParse(text, out int size) && size > 0
                ? size
                : DefaultMaxMessageSize;
        }

        private void NotifyClosed()
        {
            _invoker.Dispose();
            Wait(false);
            if (_closeNotified) return;
            _closeNotified = true;
            _world.Log.Info("[WebSocket] Connection closed : " + _uri);
            _onClose?.Invoke(0);
        }
    }
}
