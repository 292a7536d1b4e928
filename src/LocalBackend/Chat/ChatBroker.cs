using System.Net;
using System.Net.Sockets;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Packets;
using MQTTnet.Protocol;
using MQTTnet.Server;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// The chat service's MQTT broker, on 127.0.0.1 only, plain TCP, at the port of the chat settings (a free one at the
/// first start, then kept). It accepts a CONNECT only for a live session of that user and subscriber id, refuses
/// every client PUBLISH and SUBSCRIBE (only the server publishes), and delivers each room event with one injection.
/// A TCP connection that sends no CONNECT within 10 seconds (on the back end's clock) is closed, and so is one whose
/// packet announces more than the broker takes (a CONNECT over 4 KiB, a later packet over <see cref="MaxPacketLength"/>);
/// past the settings' "maxChatConnectionsWaiting" connections without their CONNECT, or past <see cref="MaxConnections"/>
/// in all, a newcomer closes the connection that has waited longest for its CONNECT. One user holds at most
/// <see cref="MaxConnectionsPerUser"/> connections: a further CONNECT of theirs closes their oldest, so free accounts
/// cannot hold the broker's places and a player who comes back is never locked out by a connection left behind.
/// When every place holds a connected session, a newcomer takes the place of the oldest session of the account
/// holding the most; a session that asked for no keep-alive is closed after 90 seconds of silence. No session is
/// refused for want of room (a refusal would make the client renew its session): it is closed. Its log lines name
/// the user and the rule only.
/// </summary>
public sealed class ChatBroker : IHostedService, IAsyncDisposable
{
    public const string ServerClientId = "$chat-service";
    private const string ConnectionKey = "chat.connection";

    /// <summary>Broker connections one user holds at once (windows of one player, each with a session of its own).</summary>
    public const int MaxConnectionsPerUser = 4;

    private readonly BackendRuntime _runtime;
    private readonly ChatStore _store;
    private readonly ChatRooms _rooms;
    private readonly ILogger<ChatBroker> _log;
    private ChatSettings _settings;
    private MqttServer? _server;
    private ConnectDeadlineServerAdapter? _adapter;

    public ChatBroker(BackendRuntime runtime, ChatSettings settings, ChatStore store, ChatRooms rooms, ILogger<ChatBroker> log)
    {
        _runtime = runtime;
        _settings = settings;
        _store = store;
        _rooms = rooms;
        _log = log;
        _rooms.RoomDropped += OnRoomDropped;
    }

    /// <summary>
    /// The most a packet after the CONNECT may announce: a chat message of the longest allowed body in UTF-8, with
    /// room for its topic and framing. Clients only ping and disconnect; anything longer is not a client of ours.
    /// </summary>
    public static int MaxPacketLength(ChatSettings settings) => (int)Math.Min(int.MaxValue / 2, settings.MaxMessageLength * 4L + 1024);

    /// <summary>The port it listens on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>TCP connections the broker holds at once, connected and waiting for their CONNECT alike; set before start.</summary>
    internal int MaxConnections { get; set; } = int.MaxValue;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        int port = _settings.MqttPort;
        if (port == 0) port = SaveFreePort();
        // The saved port is only where the broker was last time: another program may hold it now, and the clients ask
        // the back end for the port, so the broker moves to a free one rather than leaving the chat without a broker.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await StartOnAsync(port).ConfigureAwait(false);
                break;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < MaxPortAttempts)
            {
                _log.LogWarning("The chat broker's port {Port} is taken by another program; it moves to a free port.", port);
                port = SaveFreePort();
            }
        }
        Port = port;
    }

    // Tries of a free port: another program can take the one found before the broker binds it.
    private const int MaxPortAttempts = 4;

    private int SaveFreePort()
    {
        int port = FreeLoopbackPort();
        _settings = _settings with { MqttPort = port };
        _settings.Save(_runtime.DataDirectory);
        return port;
    }

    private async Task StartOnAsync(int port)
    {
        var options = new MqttServerOptionsBuilder()
            .WithDefaultEndpoint()
            .WithDefaultEndpointBoundIPAddress(IPAddress.Loopback)
            .WithDefaultEndpointBoundIPV6Address(IPAddress.None)
            .WithDefaultEndpointPort(port)
            .WithMaxPendingMessagesPerClient(1000)
            .WithPendingMessagesOverflowStrategy(MqttPendingMessagesOverflowStrategy.DropOldestQueuedMessage)
            .Build();
        var adapter = new ConnectDeadlineServerAdapter(_runtime.Clock, ConnectDeadlineServerAdapter.ConnectDeadline, MaxPacketLength(_settings),
            _runtime.Settings.MaxChatConnectionsWaiting, MaxConnections, _log);
        var server = new MqttServerFactory().CreateMqttServer(options, [adapter]);
        server.ValidatingConnectionAsync += Validate;
        server.ClientConnectedAsync += OnConnected;
        server.ClientDisconnectedAsync += OnDisconnected;
        server.InterceptingInboundPacketAsync += OnInbound;
        server.InterceptingOutboundPacketAsync += OnOutbound;
        server.InterceptingClientEnqueueAsync += OnEnqueue;
        // Known before the first session can connect: its place is counted from its first CONNECT.
        _adapter = adapter;
        try
        {
            await server.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            _adapter = null;
            server.Dispose();
            throw;
        }
        _server = server;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        var server = _server;
        _server = null;
        if (server is null) return;
        try
        {
            await server.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            server.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync(CancellationToken.None).ConfigureAwait(false);

    /// <summary>Delivers one event to every current subscriber of the room: one injection, QoS 0.</summary>
    public Task PublishAsync(string room, byte[] envelope)
    {
        var server = _server;
        if (server is null) return Task.CompletedTask;
        var message = new MqttApplicationMessageBuilder()
            .WithTopic(ChatWire.RoomTopicPrefix + room)
            .WithPayload(envelope)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce)
            .Build();
        return server.InjectApplicationMessage(new InjectedMqttApplicationMessage(message) { SenderClientId = ServerClientId }, CancellationToken.None);
    }

    private Task Validate(ValidatingConnectionEventArgs e)
    {
        if (e.ProtocolVersion != MqttProtocolVersion.V311)
        {
            e.ReasonCode = MqttConnectReasonCode.UnsupportedProtocolVersion;
            return Task.CompletedTask;
        }
        var caller = _store.ValidateSession(e.Password, out var reason);
        if (caller is null || caller.UserId != e.UserName || caller.SubscriberId != e.ClientId)
        {
            if (caller is not null) reason = caller.UserId != e.UserName ? "another user" : "another client id";
            // Code 5: the kit renews its session only on "not authorised".
            e.ReasonCode = MqttConnectReasonCode.NotAuthorized;
            _log.LogInformation("Chat broker refused {User}: {Reason}", UserIdForLog(e.UserName), reason);
            return Task.CompletedTask;
        }
        return AcceptAsync(e);
    }

    // Every CONNECT starts a fresh broker session (session-present false): a kept one would promise the events
    // published while the client was away, which this broker does not keep.
    private async Task AcceptAsync(ValidatingConnectionEventArgs e)
    {
        if (_server is { } server)
        {
            try
            {
                var old = await server.GetSessionAsync(e.ClientId).ConfigureAwait(false);
                if (old is not null) await old.DeleteAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
            {
            }
        }
        e.SessionItems[ConnectionKey] = Guid.NewGuid().ToString("N");
    }

    private static string UserIdForLog(string? userName) =>
        userName is not null && TenvoraZuvo.LocalBackend.Auth.UserIds.IsValid(userName) ? userName : "(not a user id)";

    // An accepted session's rooms become its subscriptions before its CONNECT is answered: a message published the
    // moment the client learns it is connected reaches it.
    private Task OnOutbound(InterceptingPacketEventArgs e)
    {
        if (e.Packet is not MqttConnAckPacket || e.SessionItems?[ConnectionKey] is not string connection) return Task.CompletedTask;
        return ApplyRoomsAsync(e.ClientId, e.UserName, connection);
    }

    private Task OnConnected(ClientConnectedEventArgs e)
    {
        _log.LogInformation("Chat broker connected {User}", e.UserName);
        // The session's place counts toward its account's share of the broker's places, and toward its cap.
        if (e.SessionItems[ConnectionKey] is string && _adapter?.Listener.Owned(e.RemoteEndPoint, e.UserName, e.ClientId, MaxConnectionsPerUser) is { } oldest)
            DropConnection(oldest, e.UserName);
        return Task.CompletedTask;
    }

    // The connection becomes its session's current one in the room table, and the session's rooms its subscriptions.
    private async Task ApplyRoomsAsync(string clientId, string userId, string connection)
    {
        var rooms = _rooms.Connected(clientId, userId, connection);
        if (rooms.Count == 0 || _server is not { } server) return;
        try
        {
            await server.SubscribeAsync(clientId, rooms.Select(Filter).ToList()).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            // The client left meanwhile.
        }
    }

    private async Task OnDisconnected(ClientDisconnectedEventArgs e)
    {
        if (e.SessionItems?[ConnectionKey] is string connection)
        {
            _rooms.Disconnected(e.ClientId, connection);
        }
        if (e.DisconnectType == MqttClientDisconnectType.Takeover || _server is not { } server) return;
        // The session ends with its connection, so every CONNECT answers session-present false.
        try
        {
            var session = await server.GetSessionAsync(e.ClientId).ConfigureAwait(false);
            if (session is not null && Equals(session.Items[ConnectionKey], e.SessionItems?[ConnectionKey])) await session.DeleteAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
        }
    }

    private void DropConnection(string clientId, string userId)
    {
        _log.LogInformation("Chat broker closed the oldest connection of {User}: {Max} connections is the most one user holds", userId, MaxConnectionsPerUser);
        _ = Task.Run(async () =>
        {
            try
            {
                if (_server is { } server) await server.DisconnectClientAsync(clientId, MqttDisconnectReasonCode.SessionTakenOver).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Already gone.
            }
        });
    }

    /// <summary>
    /// Connected sessions of the user counted in the broker's places: the fair-share rule's count, and the one held
    /// to <see cref="MaxConnectionsPerUser"/>.
    /// </summary>
    internal int PlacesOf(string userId) => _adapter?.Listener.SessionsOf(userId) ?? 0;

    private Task OnInbound(InterceptingPacketEventArgs e)
    {
        if (e.Packet is MqttPublishPacket or MqttSubscribePacket)
        {
            e.ProcessPacket = false;
            _log.LogInformation("Chat broker closed {User}: a client may not {What}", e.UserName,
                e.Packet is MqttPublishPacket ? "publish" : "subscribe");
            var clientId = e.ClientId;
            _ = Task.Run(async () =>
            {
                try
                {
                    if (_server is { } server) await server.DisconnectClientAsync(clientId, MqttDisconnectReasonCode.NotAuthorized).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // Already gone.
                }
            });
        }
        return Task.CompletedTask;
    }

    private Task OnEnqueue(InterceptingClientApplicationMessageEnqueueEventArgs e)
    {
        var topic = e.ApplicationMessage.Topic;
        e.AcceptEnqueue = topic.StartsWith(ChatWire.RoomTopicPrefix, StringComparison.Ordinal)
            && _rooms.Holds(e.ReceiverClientId, topic[ChatWire.RoomTopicPrefix.Length..]);
        return Task.CompletedTask;
    }

    /// <summary>Subscribes an open connection to a room; done when deliveries to it can start.</summary>
    public async Task SubscribeAsync(string subscriberId, string room)
    {
        if (_server is not { } server) return;
        try
        {
            await server.SubscribeAsync(subscriberId, [Filter(room)]).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            // The client left meanwhile; the room is applied when it connects again.
        }
    }

    // Deliveries are already gated by the room table; this only tidies the broker's own subscription.
    private void OnRoomDropped(string subscriberId, string room)
    {
        if (_server is not { } server) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await server.UnsubscribeAsync(subscriberId, [ChatWire.RoomTopicPrefix + room]).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The client left meanwhile; its rooms went with it.
            }
        });
    }

    private static MqttTopicFilter Filter(string room) =>
        new MqttTopicFilterBuilder().WithTopic(ChatWire.RoomTopicPrefix + room).WithAtMostOnceQoS().Build();

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
