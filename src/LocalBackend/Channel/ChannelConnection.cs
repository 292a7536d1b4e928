using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using TenvoraZuvo.LocalBackend.Push;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>
/// One client's event channel: a receive loop for listen/unlisten and one send loop that writes queued frames in
/// order. A client that falls too far behind is disconnected rather than sent merged or dropped snapshots; it
/// reconnects and gets the current state again.
/// </summary>
internal sealed class ChannelConnection
{
    /// <summary>Frames a client may have waiting before it is cut off.</summary>
    public const int MaxQueuedFrames = 10_000;

    public const int MaxSubscriptions = 256;

    /// <summary>Close status when the id token the channel was opened with expires; the client reconnects with a new one.</summary>
    public const WebSocketCloseStatus TokenExpiredStatus = (WebSocketCloseStatus)4001;

    private readonly WebSocket _socket;
    private readonly BackendRuntime _runtime;
    private readonly PushHub _pushHub;
    private readonly ILogger _log;
    private readonly Channel<byte[]> _outgoing = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private readonly ConcurrentDictionary<long, ChannelSubscription> _subscriptions = new();
    private int _queued;
    private volatile bool _closed;

    internal ChannelConnection(WebSocket socket, string userId, BackendRuntime runtime, PushHub pushHub, ILogger log)
    {
        _socket = socket;
        UserId = userId;
        _runtime = runtime;
        _pushHub = pushHub;
        _log = log;
    }

    public string UserId { get; }

    public bool IsClosed => _closed;

    /// <summary>Queues a frame; false when the connection is closed or was just cut off for falling behind.</summary>
    public bool Enqueue(byte[] frame)
    {
        if (_closed) return false;
        if (Interlocked.Increment(ref _queued) > MaxQueuedFrames)
        {
            _log.LogWarning("Event channel of a client fell {Count} frames behind; disconnecting it.", MaxQueuedFrames);
            Close();
            _socket.Abort();
            return false;
        }
        return _outgoing.Writer.TryWrite(frame);
    }

    public void Forget(long id) => _subscriptions.TryRemove(id, out _);

    /// <summary>Runs until the client closes, the token expires, or <paramref name="stopping"/> fires.</summary>
    public async Task RunAsync(long tokenExpiresAtSeconds, CancellationToken stopping)
    {
        using var lifetime = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var untilExpiry = DateTimeOffset.FromUnixTimeSeconds(tokenExpiresAtSeconds) - _runtime.Clock.GetUtcNow();
        lifetime.CancelAfter(untilExpiry > TimeSpan.Zero ? untilExpiry : TimeSpan.Zero);
        var sending = SendLoopAsync(lifetime.Token);
        try
        {
            await ReceiveLoopAsync(lifetime.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
        }
        finally
        {
            Close();
            foreach (var subscription in _subscriptions.Values) subscription.Stop();
            _subscriptions.Clear();
            _pushHub.Release(this);
        }
        try
        {
            await sending;
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
        }
        await CloseSocketAsync(stopping.IsCancellationRequested ? WebSocketCloseStatus.EndpointUnavailable
            : lifetime.IsCancellationRequested ? TokenExpiredStatus
            : WebSocketCloseStatus.NormalClosure);
    }

    private void Close()
    {
        _closed = true;
        _outgoing.Writer.TryComplete();
    }

    private async Task SendLoopAsync(CancellationToken cancellation)
    {
        var reader = _outgoing.Reader;
        while (await reader.WaitToReadAsync(cancellation))
        {
            while (reader.TryRead(out var frame))
            {
                Interlocked.Decrement(ref _queued);
                await _socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, cancellation);
            }
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken cancellation)
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        while (!_closed && _socket.State == WebSocketState.Open)
        {
            var received = await _socket.ReceiveAsync(buffer, cancellation);
            if (received.MessageType == WebSocketMessageType.Close) return;
            if (message.Length + received.Count > ChannelFrameCodec.MaxFrameBytes)
            {
                await CloseSocketAsync(WebSocketCloseStatus.MessageTooBig);
                return;
            }
            message.Write(buffer, 0, received.Count);
            if (!received.EndOfMessage) continue;
            if (received.MessageType != WebSocketMessageType.Text)
            {
                await CloseSocketAsync(WebSocketCloseStatus.InvalidMessageType);
                return;
            }
            var frameBytes = message.ToArray();
            message.SetLength(0);
            ChannelFrame frame;
            try
            {
                frame = ChannelFrameCodec.Read(frameBytes);
            }
            catch (JsonException)
            {
                await CloseSocketAsync(WebSocketCloseStatus.InvalidPayloadData);
                return;
            }
            Handle(frame);
        }
    }

    private void Handle(ChannelFrame frame)
    {
        switch (frame.Op)
        {
            case ChannelOps.Listen:
                Listen(frame.Id, frame.Path);
                break;
            case ChannelOps.Unlisten:
                if (_subscriptions.TryRemove(frame.Id, out var subscription)) subscription.Stop();
                break;
            case ChannelOps.PushBind:
                _pushHub.Bind(this, (frame.Data as Dictionary<string, object?>)?.GetValueOrDefault(PushWire.TokenKey) as string);
                break;
            default:
                Enqueue(ChannelFrameCodec.WriteError(frame.Id, BackendErrorCode.InvalidArgument, "Unknown op."));
                break;
        }
    }

    private void Listen(long id, string? path)
    {
        if (path is null || !DocumentPath.IsDocument(path))
        {
            Enqueue(ChannelFrameCodec.WriteError(id, BackendErrorCode.InvalidArgument, "Not a valid document path."));
            return;
        }
        if (_subscriptions.Count >= MaxSubscriptions)
        {
            Enqueue(ChannelFrameCodec.WriteError(id, BackendErrorCode.ResourceExhausted, "Too many listeners on one channel."));
            return;
        }
        var subscription = new ChannelSubscription(this, id, path);
        if (!_subscriptions.TryAdd(id, subscription))
        {
            Enqueue(ChannelFrameCodec.WriteError(id, BackendErrorCode.AlreadyExists, "The listen id is in use."));
            return;
        }
        subscription.Registration = _runtime.Documents.Observe(path, subscription);
    }

    private async Task CloseSocketAsync(WebSocketCloseStatus status)
    {
        Close();
        if (_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await _socket.CloseOutputAsync(status, null, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            _socket.Abort();
        }
    }
}
