using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>
/// One client's event channel: a receive loop for listen/unlisten, and a send path that writes frames in the order
/// they are queued, one at a time. A frame queued while no send is in flight is written at once from the queuing
/// thread; one queued behind a send waits, and the send that is in flight writes the waiting ones when it ends, so
/// frames never interleave and never pass each other. A client that falls more than the byte cap behind is closed
/// (4002) rather than sent merged or dropped snapshots, and its queue is let go at once; it reconnects and gets the
/// current state again. Every end sends a
/// close frame with its reason when the socket still takes one: 4001 when the token expired, 1001 when the server
/// stops, 1007 for a malformed frame.
/// </summary>
internal sealed class ChannelConnection
{
    public const int MaxSubscriptions = 256;

    /// <summary>Close status when the id token the channel was opened with expires; the client reconnects with a new one.</summary>
    public const WebSocketCloseStatus TokenExpiredStatus = (WebSocketCloseStatus)ChannelCloseCodes.TokenExpired;

    public const WebSocketCloseStatus QueueFullStatus = (WebSocketCloseStatus)ChannelCloseCodes.QueueFull;

    // How long the frame in flight and then the close handshake may take before the socket is aborted.
    private static readonly TimeSpan _closeGrace = TimeSpan.FromSeconds(5);

    private readonly WebSocket _socket;
    private readonly BackendRuntime _runtime;
    private readonly IPushBinder _pushHub;
    private readonly ILogger _log;
    private readonly long _maxQueuedBytes;
    // Guards the waiting frames, whether a send is in flight, and the end as the send path sees it.
    private readonly object _sendGate = new();
    private readonly Queue<byte[]> _outgoing = new();
    private bool _sending;
    // Set once the connection has ended and no send is in flight any more: the close frame may go out.
    private readonly TaskCompletionSource _sendsEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<long, ChannelSubscription> _subscriptions = new();
    private readonly TaskCompletionSource<WebSocketCloseStatus> _ending = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _queuedBytes;
    private volatile bool _closed;

    internal ChannelConnection(WebSocket socket, string userId, BackendRuntime runtime, IPushBinder pushHub, ILogger log)
    {
        _socket = socket;
        UserId = userId;
        _runtime = runtime;
        _pushHub = pushHub;
        _log = log;
        _maxQueuedBytes = runtime.Settings.MaxQueuedBytesPerChannel;
    }

    public string UserId { get; }

    public bool IsClosed => _closed;

    /// <summary>Bytes waiting to be sent (for tests and diagnostics).</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>
    /// Queues a whole frame, sent as one message; false when the connection is closed or was just closed for falling
    /// behind. The frame may be shared with other connections and is never changed.
    /// </summary>
    public bool Enqueue(byte[] frame)
    {
        if (_closed) return false;
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _maxQueuedBytes)
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            _log.LogWarning("An event channel fell more than {Bytes} bytes behind; closing it.", _maxQueuedBytes);
            End(QueueFullStatus);
            return false;
        }
        lock (_sendGate)
        {
            if (_closed)
            {
                Interlocked.Add(ref _queuedBytes, -frame.Length);
                return false;
            }
            if (_sending)
            {
                _outgoing.Enqueue(frame);
                return true;
            }
            _sending = true;
        }
        // The send runs on this thread until the socket makes it wait; the rest of the queue follows it from there.
        _ = SendFromAsync(frame);
        return true;
    }

    public void Forget(long id) => _subscriptions.TryRemove(id, out _);

    /// <summary>Runs until the client closes, the token expires, the client falls behind or <paramref name="stopping"/> fires.</summary>
    public async Task RunAsync(long tokenExpiresAtSeconds, CancellationToken stopping)
    {
        var untilExpiry = DateTimeOffset.FromUnixTimeSeconds(tokenExpiresAtSeconds) - _runtime.Clock.GetUtcNow();
        if (untilExpiry < TimeSpan.Zero) untilExpiry = TimeSpan.Zero;
        using var expiry = _runtime.Clock.CreateTimer(_ => End(TokenExpiredStatus), null, untilExpiry, Timeout.InfiniteTimeSpan);
        using var stop = stopping.Register(() => End(WebSocketCloseStatus.EndpointUnavailable));
        var receiving = ReceiveLoopAsync();
        var status = await _ending.Task.ConfigureAwait(false);

        foreach (var subscription in _subscriptions.Values) subscription.Stop();
        _subscriptions.Clear();
        _pushHub.Release(this);

        // The frame in flight goes out whole, then the close frame with the reason; a client that reads nothing
        // meanwhile is cut off.
        if (await FinishesWithinAsync(_sendsEnded.Task, _closeGrace).ConfigureAwait(false)
            && _socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            try
            {
                using var timeout = new CancellationTokenSource(_closeGrace);
                await _socket.CloseOutputAsync(status, ReasonOf(status), timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
            {
            }
        }
        // The client's close reply ends the receive loop; without one in time the socket is cut.
        await FinishesWithinAsync(receiving, _closeGrace).ConfigureAwait(false);
        _socket.Abort();
        await FinishesWithinAsync(_sendsEnded.Task, _closeGrace).ConfigureAwait(false);
        await FinishesWithinAsync(receiving, _closeGrace).ConfigureAwait(false);
    }

    /// <summary>Ends the connection with <paramref name="status"/> (the first reason counts) and lets its queue go.</summary>
    private void End(WebSocketCloseStatus status)
    {
        bool idle;
        lock (_sendGate)
        {
            _closed = true;
            while (_outgoing.TryDequeue(out var dropped)) Interlocked.Add(ref _queuedBytes, -dropped.Length);
            idle = !_sending;
        }
        _ending.TrySetResult(status);
        if (idle) _sendsEnded.TrySetResult();
    }

    private static string ReasonOf(WebSocketCloseStatus status) => (int)status switch
    {
        ChannelCloseCodes.TokenExpired => "The id token expired.",
        ChannelCloseCodes.QueueFull => "The client fell too far behind.",
        (int)WebSocketCloseStatus.EndpointUnavailable => "The server is stopping.",
        (int)WebSocketCloseStatus.InvalidPayloadData => "Malformed frame.",
        (int)WebSocketCloseStatus.MessageTooBig => "Frame too large.",
        (int)WebSocketCloseStatus.InvalidMessageType => "Only text frames are read.",
        _ => "",
    };

    private static async Task<bool> FinishesWithinAsync(Task task, TimeSpan grace)
    {
        try
        {
            await task.WaitAsync(grace).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            return true;
        }
    }

    // Writes the frame and then every frame queued behind it, until the queue is empty or the connection ends.
    private async Task SendFromAsync(byte[] frame)
    {
        try
        {
            while (true)
            {
                Interlocked.Add(ref _queuedBytes, -frame.Length);
                await _socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
                lock (_sendGate)
                {
                    if (!_closed && _outgoing.TryDequeue(out frame!)) continue;
                    _sending = false;
                    if (!_closed) return;
                }
                _sendsEnded.TrySetResult();
                return;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            lock (_sendGate) _sending = false;
            End(WebSocketCloseStatus.NormalClosure);
        }
        catch (Exception e)
        {
            lock (_sendGate) _sending = false;
            _log.LogError("An event channel's send failed: {Type}", e.GetType().Name);
            End(WebSocketCloseStatus.InternalServerError);
        }
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            End(await ReceiveUntilEndAsync().ConfigureAwait(false));
            // Until the client's close reply, so that the close frame is not cut off; what comes meanwhile is not read.
            var buffer = new byte[1024];
            while (_socket.State is WebSocketState.Open or WebSocketState.CloseSent)
                if ((await _socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false)).MessageType == WebSocketMessageType.Close) break;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The socket failed under us (a reset, or the socket's own refusal of a frame): nothing more to say.
            End(WebSocketCloseStatus.NormalClosure);
        }
        catch (Exception e)
        {
            _log.LogError("An event channel failed: {Type}", e.GetType().Name);
            End(WebSocketCloseStatus.InternalServerError);
        }
    }

    private async Task<WebSocketCloseStatus> ReceiveUntilEndAsync()
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        while (!_closed && _socket.State == WebSocketState.Open)
        {
            var received = await _socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
            if (received.MessageType == WebSocketMessageType.Close) return WebSocketCloseStatus.NormalClosure;
            if (message.Length + received.Count > ChannelFrameCodec.MaxFrameBytes) return WebSocketCloseStatus.MessageTooBig;
            message.Write(buffer, 0, received.Count);
            if (!received.EndOfMessage) continue;
            if (received.MessageType != WebSocketMessageType.Text) return WebSocketCloseStatus.InvalidMessageType;
            var frameBytes = message.ToArray();
            message.SetLength(0);
            ChannelFrame frame;
            try
            {
                frame = ChannelFrameCodec.Read(frameBytes);
            }
            catch (JsonException)
            {
                // Also a text that is not valid Unicode.
                return WebSocketCloseStatus.InvalidPayloadData;
            }
            Handle(frame);
        }
        return WebSocketCloseStatus.NormalClosure;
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
        var subscription = new ChannelSubscription(this, _runtime.FanOut, id, path);
        if (!_subscriptions.TryAdd(id, subscription))
        {
            Enqueue(ChannelFrameCodec.WriteError(id, BackendErrorCode.AlreadyExists, "The listen id is in use."));
            return;
        }
        _runtime.FanOut.Listen(subscription);
        // A listen that raced the end of the connection must not stay registered.
        if (_closed && _subscriptions.TryRemove(id, out _)) subscription.Stop();
    }
}
