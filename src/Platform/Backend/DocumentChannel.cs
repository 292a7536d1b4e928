using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// The client's one WebSocket to the back end, shared by all its listeners. After a loss it reconnects with
/// back-off and listens again, so each listener gets the current snapshot anew. Snapshots reach the main
/// thread in the order they arrived; a stopped listener gets nothing more.
/// </summary>
internal sealed class DocumentChannel : IDisposable
{
    private readonly BackendHttp _http;
    private readonly AuthClient _auth;
    private readonly BackendClientOptions _options;
    private readonly MainThreadQueue _mainThread;
    private readonly object _lock = new();
    private readonly Dictionary<long, Listen> _listens = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _disposed = new();
    private Connection? _connection;
    private Task? _loop;
    private long _nextId;
    private volatile bool _sessionChanged;
    private bool _tokenRefused;
    private string? _pushToken;

    private sealed class Listen(long id, string path, Action<DocumentSnapshot> onSnapshot, Action<DocumentException>? onError)
    {
        public long Id => id;
        public string Path => path;
        public Action<DocumentSnapshot> OnSnapshot => onSnapshot;
        public Action<DocumentException>? OnError => onError;

        /// <summary>Set by stop (main thread) and by a refusal; checked on the main thread before each delivery.</summary>
        public volatile bool Stopped;
    }

    public DocumentChannel(BackendHttp http, AuthClient auth, BackendClientOptions options, MainThreadQueue mainThread)
    {
        _http = http;
        _auth = auth;
        _options = options;
        _mainThread = mainThread;
        _auth.SessionChanged += OnSessionChanged;
    }

    /// <summary>Number of listeners not stopped (for tests and diagnostics).</summary>
    public int ActiveListenCount
    {
        get { lock (_lock) return _listens.Count; }
    }

    /// <summary>Raised on the main thread with the data of each push message that arrives (see <see cref="BindPushToken"/>).</summary>
    public event Action<Dictionary<string, object?>?>? PushMessageArrived;

    /// <summary>
    /// Asks for the push messages of <paramref name="token"/> on this channel, now and after every reconnect (null: no
    /// longer). The channel stays connected while a token is bound, also without listeners.
    /// </summary>
    public void BindPushToken(string? token)
    {
        ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
        lock (_lock)
        {
            if (_pushToken == token) return;
            _pushToken = token;
            // Unbinding sends nothing: messages still bound to the open connection are dropped here, and the next
            // connection does not bind (a change of user reconnects at once).
            if (token is not null) _connection?.Send(ChannelFrameCodec.WritePushBind(token));
            _loop ??= Task.Run(RunAsync);
        }
        _wake.Release();
    }

    public ListenerRegistration Add(string path, Action<DocumentSnapshot> onSnapshot, Action<DocumentException>? onError)
    {
        ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
        Listen listen;
        lock (_lock)
        {
            listen = new Listen(++_nextId, path, onSnapshot, onError);
            _listens.Add(listen.Id, listen);
            _connection?.Send(ChannelFrameCodec.WriteListen(listen.Id, path));
            _loop ??= Task.Run(RunAsync);
        }
        _wake.Release();
        return new ListenerRegistration(() => Remove(listen));
    }

    private void Remove(Listen listen)
    {
        listen.Stopped = true;
        lock (_lock)
        {
            if (_listens.Remove(listen.Id)) _connection?.Send(ChannelFrameCodec.WriteUnlisten(listen.Id));
        }
    }

    private void OnSessionChanged()
    {
        // Listening goes on as the new user (or waits for one): the open socket speaks for the old session.
        _sessionChanged = true;
        Connection? connection;
        lock (_lock) connection = _connection;
        connection?.Abort();
        _wake.Release();
    }

    private async Task RunAsync()
    {
        var token = _disposed.Token;
        var delay = _options.ReconnectInitialDelay;
        while (!token.IsCancellationRequested)
        {
            try
            {
                string? idToken = await IdTokenToListenWithAsync(token).ConfigureAwait(false);
                if (idToken is null)
                {
                    await _wake.WaitAsync(token).ConfigureAwait(false);
                    continue;
                }
                _sessionChanged = false;
                var connection = await Connection.OpenAsync(_http.BaseUrl, idToken, token).ConfigureAwait(false);
                Attach(connection);
                bool received = await ReceiveUntilClosedAsync(connection, token).ConfigureAwait(false);
                if (token.IsCancellationRequested) return;
                if (received) delay = _options.ReconnectInitialDelay;
                if (_sessionChanged) continue;
                if (ReconnectsAtOnce(connection, received, ref delay)) continue;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (AuthException e) when (e.ErrorCode == BackendErrorCode.Unauthenticated)
            {
                // Signed out meanwhile (or the session was revoked): wait for the next sign-in.
                continue;
            }
            catch (Exception e) when (e is WebSocketException or IOException or HttpRequestException or AuthException or TimeoutException
                                          or OperationCanceledException)
            {
                if (e is ChannelRefusedException) _tokenRefused = true;
                if (_sessionChanged) continue;
                _options.Log(LogLevel.Warning, "The listener channel could not connect (" + e.Message + "); retrying in "
                    + delay.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms.");
            }
            if (!await WaitBeforeRetryAsync(delay, token).ConfigureAwait(false)) return;
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.ReconnectMaxDelay.Ticks));
        }
    }

    // Null while nothing listens and no push token is bound, or while no one is signed in; a token the back end
    // refused is refreshed first.
    private async Task<string?> IdTokenToListenWithAsync(CancellationToken token)
    {
        bool idle;
        lock (_lock) idle = _listens.Count == 0 && _pushToken is null;
        string? idToken = idle ? null
            : _tokenRefused ? await _auth.GetIdTokenAsync(forceRefresh: true, token).ConfigureAwait(false)
            : await _auth.TryGetIdTokenAsync(token).ConfigureAwait(false);
        _tokenRefused = false;
        return idToken;
    }

    // The new connection becomes the one the listens and the push token are sent on, and is told all of them.
    private void Attach(Connection connection)
    {
        lock (_lock)
        {
            _connection = connection;
            // In the order they were added: a dictionary reuses freed slots, so its own order is not that.
            foreach (var listen in _listens.Values.OrderBy(l => l.Id)) connection.Send(ChannelFrameCodec.WriteListen(listen.Id, listen.Path));
            if (_pushToken is not null) connection.Send(ChannelFrameCodec.WritePushBind(_pushToken));
        }
    }

    // Hands the frames to OnFrame until the connection ends, then lets go of it; true when at least one frame arrived.
    private async Task<bool> ReceiveUntilClosedAsync(Connection connection, CancellationToken token)
    {
        try
        {
            return await connection.RunAsync(OnFrame, token).ConfigureAwait(false);
        }
        finally
        {
            lock (_lock)
            {
                if (ReferenceEquals(_connection, connection)) _connection = null;
            }
        }
    }

    // What the server's close says: true to reconnect at once, false to wait out the delay (which it may lengthen).
    private bool ReconnectsAtOnce(Connection connection, bool received, ref TimeSpan delay)
    {
        switch ((int?)connection.CloseStatus)
        {
            case ChannelCloseCodes.TokenExpired:
                // The server's word that the id token ran out: a new one, and back at once.
                _tokenRefused = true;
                _options.Log(LogLevel.Info, "The listener channel's id token expired; reconnecting with a new one.");
                if (received) return true;
                break;
            case ChannelCloseCodes.TooManyChannels:
                delay = _options.ReconnectMaxDelay;
                _options.Log(LogLevel.Warning, "The back end refused one more listener channel for this user; retrying later.");
                break;
            case (int)WebSocketCloseStatus.EndpointUnavailable:
                _options.Log(LogLevel.Warning, "The back end is stopping; the listener channel reconnects after a pause.");
                break;
            case ChannelCloseCodes.QueueFull:
                _options.Log(LogLevel.Warning, "The listener channel fell behind and was closed; reconnecting.");
                break;
            default:
                _options.Log(LogLevel.Warning, "The listener channel was lost; reconnecting.");
                break;
        }
        return false;
    }

    // False once the channel is disposed during the wait.
    private async Task<bool> WaitBeforeRetryAsync(TimeSpan delay, CancellationToken token)
    {
        try
        {
            await Task.Delay(delay, _options.Clock, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        return true;
    }

    private void OnFrame(ChannelFrame frame)
    {
        if (frame.Id == PushWire.FrameId)
        {
            OnPushFrame(frame);
            return;
        }
        Listen? listen;
        lock (_lock)
        {
            _listens.TryGetValue(frame.Id, out listen);
            if (listen is not null && frame.Op == ChannelOps.Error) _listens.Remove(frame.Id);
        }
        if (listen is null) return;
        switch (frame.Op)
        {
            case ChannelOps.Snapshot:
                var snapshot = new DocumentSnapshot(listen.Path, frame.Exists ? frame.Data as Dictionary<string, object?> : null);
                _mainThread.Enqueue(() => Deliver(listen, snapshot));
                break;
            case ChannelOps.Error:
                var error = new DocumentException(frame.Error?.Code ?? BackendErrorCode.Internal, frame.Error?.Message ?? "");
                _mainThread.Enqueue(() => Fail(listen, error));
                break;
        }
    }

    private void OnPushFrame(ChannelFrame frame)
    {
        switch (frame.Op)
        {
            case ChannelOps.Message:
                lock (_lock)
                {
                    if (_pushToken is null) return;
                }
                var data = frame.Data as Dictionary<string, object?>;
                _mainThread.Enqueue(() =>
                {
                    try
                    {
                        PushMessageArrived?.Invoke(data);
                    }
                    catch (Exception e)
                    {
                        _options.Log(LogLevel.Error, "A push message handler threw: " + e.GetType().Name + ": " + e.Message);
                    }
                });
                break;
            case ChannelOps.Error:
                // A token of the previous user after a change of user; the push client registers anew for the new one.
                _options.Log(LogLevel.Warning, "The back end refused the push token: " + frame.Error?.Message);
                break;
        }
    }

    private void Deliver(Listen listen, DocumentSnapshot snapshot)
    {
        if (listen.Stopped) return;
        try
        {
            listen.OnSnapshot(snapshot);
        }
        catch (Exception e)
        {
            // One faulty handler must not cost the later snapshots.
            _options.Log(LogLevel.Error, "A listener of " + listen.Path + " threw: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Fail(Listen listen, DocumentException error)
    {
        if (listen.Stopped) return;
        listen.Stopped = true;
        _options.Log(LogLevel.Warning, "Listening to " + listen.Path + " was refused: " + error.ErrorCode + ", " + error.Message);
        if (listen.OnError is null) return;
        try
        {
            listen.OnError(error);
        }
        catch (Exception e)
        {
            _options.Log(LogLevel.Error, "An error handler of " + listen.Path + " threw: " + e.GetType().Name + ": " + e.Message);
        }
    }

    public void Dispose()
    {
        if (_disposed.IsCancellationRequested) return;
        _auth.SessionChanged -= OnSessionChanged;
        _disposed.Cancel();
        Connection? connection;
        lock (_lock)
        {
            foreach (var listen in _listens.Values) listen.Stopped = true;
            _listens.Clear();
            connection = _connection;
        }
        connection?.Abort();
    }

    /// <summary>The back end refused the id token the channel was opened with; the next try refreshes it first.</summary>
    private sealed class ChannelRefusedException() : IOException("The back end refused the id token.");

    /// <summary>One open WebSocket: a send queue written by one loop, and the receive loop.</summary>
    private sealed class Connection
    {
        private readonly ClientWebSocket _socket;
        private readonly Channel<byte[]> _outgoing = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(
            new UnboundedChannelOptions { SingleReader = true });

        private Connection(ClientWebSocket socket) => _socket = socket;

        /// <summary>The status of the server's close frame, once the connection ended with one; null after a loss.</summary>
        public WebSocketCloseStatus? CloseStatus { get; private set; }

        public static async Task<Connection> OpenAsync(Uri baseUrl, string idToken, CancellationToken cancellation)
        {
            var socket = new ClientWebSocket();
            socket.Options.CollectHttpResponseDetails = true;
            socket.Options.SetRequestHeader("Authorization", WireRoutes.BearerPrefix + idToken);
            socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
            var uri = new UriBuilder(new Uri(baseUrl, WireRoutes.Channel.TrimStart('/'))) { Scheme = baseUrl.Scheme == "https" ? "wss" : "ws" }.Uri;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            try
            {
                await socket.ConnectAsync(uri, timeout.Token).ConfigureAwait(false);
            }
            catch (WebSocketException) when (socket.HttpStatusCode == System.Net.HttpStatusCode.Unauthorized)
            {
                socket.Dispose();
                throw new ChannelRefusedException();
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            return new Connection(socket);
        }

        public void Send(byte[] frame) => _outgoing.Writer.TryWrite(frame);

        public void Abort()
        {
            _outgoing.Writer.TryComplete();
            _socket.Abort();
        }

        /// <summary>Runs until the connection ends; true when at least one frame arrived.</summary>
        public async Task<bool> RunAsync(Action<ChannelFrame> onFrame, CancellationToken cancellation)
        {
            var sending = SendLoopAsync(cancellation);
            bool received = false;
            try
            {
                var buffer = new byte[16 * 1024];
                using var message = new MemoryStream();
                while (_socket.State == WebSocketState.Open)
                {
                    var result = await _socket.ReceiveAsync(buffer, cancellation).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        CloseStatus = result.CloseStatus;
                        break;
                    }
                    if (message.Length + result.Count > ChannelFrameCodec.MaxFrameBytes) throw new IOException("A channel frame is too large.");
                    message.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage) continue;
                    var bytes = message.ToArray();
                    message.SetLength(0);
                    ChannelFrame frame;
                    try
                    {
                        frame = ChannelFrameCodec.Read(bytes);
                    }
                    catch (JsonException e)
                    {
                        throw new IOException("A malformed channel frame arrived.", e);
                    }
                    received = true;
                    onFrame(frame);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
            }
            finally
            {
                Abort();
                try
                {
                    await sending.ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
                {
                }
                _socket.Dispose();
            }
            return received;
        }

        private async Task SendLoopAsync(CancellationToken cancellation)
        {
            var reader = _outgoing.Reader;
            while (await reader.WaitToReadAsync(cancellation).ConfigureAwait(false))
                while (reader.TryRead(out var frame))
                    await _socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, cancellation).ConfigureAwait(false);
        }
    }
}
