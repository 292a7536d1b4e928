using System.Net;
using System.Net.Sockets;
using MQTTnet.Adapter;
using MQTTnet.Diagnostics.Logger;
using MQTTnet.Formatter;
using MQTTnet.Implementations;
using MQTTnet.Server;
using TenvoraZuvo.LocalBackend.Hosting;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// The broker's plain TCP listener on its default endpoint. Every accepted connection reads through a
/// <see cref="PacketLengthGate"/>, so a packet that announces more than the broker takes is refused by its length and
/// never buffered; the MQTT library's own listener has no such bound. At most <paramref name="maxWaiting"/>
/// connections may wait for their first packet (the CONNECT) at once, and at most <paramref name="maxConnections"/>
/// are held in all: a newcomer past either cap closes the connection that has waited longest for its CONNECT (a real
/// client sends it within milliseconds, so only a silent one gives way); when none waits, the oldest session of the
/// account holding the most gives way (<see cref="AdmissionList"/>), and the newcomer is closed only when no
/// connected one is an account's. Sockets come from the shared <see cref="SocketAcceptor"/>, which backs off after a
/// failed accept, so the listener never spins on an error that lasts.
/// </summary>
internal sealed partial class GatedTcpListener(int maxPacketLength, int maxWaiting, ILogger log,
    Func<TimeSpan, CancellationToken, Task>? delay = null, int maxConnections = int.MaxValue) : IDisposable
{
    // The back-off waits for descriptors or buffers to come free, which happens in real time whatever the back end's
    // clock says.
    private readonly Func<TimeSpan, CancellationToken, Task>? _delay = delay;
    private readonly AdmissionList _places = new(maxConnections, maxWaiting);
    // The connected places by their peer's address, where the broker names the account a session is of.
    private readonly Dictionary<EndPoint, AdmissionList.Place> _byPeer = new();
    private Socket? _socket;
    private CancellationTokenSource? _stopping;

    public Func<IMqttChannelAdapter, Task>? ClientHandler { get; set; }

    /// <summary>Accepted connections whose first packet has not come yet.</summary>
    public int WaitingForConnect => _places.IdleCount;

    /// <summary>Connections held now, waiting or connected.</summary>
    public int HeldCount => _places.Held;

    /// <summary>Connected sessions the account holds against the broker's places.</summary>
    public int SessionsOf(string userId) => _places.OwnedBy(userId);

    /// <summary>
    /// The session <paramref name="clientId"/> from <paramref name="peer"/> is the account's: when every place is
    /// connected, the oldest session of the account holding the most gives way to a newcomer. Answers the client id of
    /// the account's oldest session when the account now holds more than <paramref name="cap"/> sessions; that one no
    /// longer counts as the account's, and the caller closes it.
    /// </summary>
    public string? Owned(EndPoint? peer, string userId, string clientId, int cap)
    {
        if (peer is null) return null;
        AdmissionList.Place? place;
        lock (_byPeer) _byPeer.TryGetValue(peer, out place);
        return place is null ? null : _places.OwnedWithin(place, userId, clientId, cap)?.Name;
    }

    /// <summary>The port it listens on, once started.</summary>
    public int Port => (_socket?.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    public Task StartAsync(MqttServerOptions options, IMqttNetLogger logger)
    {
        var endpoint = options.DefaultEndpointOptions;
        if (!endpoint.IsEnabled) return Task.CompletedTask;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(endpoint.BoundInterNetworkAddress, endpoint.Port));
            socket.Listen(endpoint.ConnectionBacklog);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        _socket = socket;
        _stopping = new CancellationTokenSource();
        _ = AcceptLoopAsync(token => socket.AcceptAsync(token), (AdmissionList.Place held) => Serve(held, options, logger), _stopping.Token);
        return Task.CompletedTask;
    }

    public Task StopAsync()
    {
        _stopping?.Cancel();
        _socket?.Dispose();
        _socket = null;
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _stopping?.Dispose();
    }

    /// <summary>Takes connections from <paramref name="accept"/> until stopped, handing each to <paramref name="serve"/>.</summary>
    internal Task AcceptLoopAsync(Func<CancellationToken, ValueTask<Socket>> accept, Action<Socket> serve, CancellationToken stopping) =>
        AcceptLoopAsync(accept, held => serve((Socket)held.Connection!), stopping);

    private async Task AcceptLoopAsync(Func<CancellationToken, ValueTask<Socket>> accept, Action<AdmissionList.Place> serve, CancellationToken stopping)
    {
        var acceptor = new SocketAcceptor(accept, "Chat broker", log, _delay);
        while (await acceptor.NextAsync(stopping).ConfigureAwait(false) is { } client)
        {
            var place = _places.TryAdmit(out var victim, out var rule);
            if (victim is not null) Close(victim, rule);
            if (place is null)
            {
                LogFull(log, maxConnections);
                client.Dispose();
                continue;
            }
            place.Connection = client;
            serve(place);
        }
    }

    private void Close(AdmissionList.Place victim, AdmissionRule rule)
    {
        if (rule == AdmissionRule.FairShare) LogFairShare(log, victim.Account ?? "", maxConnections);
        else LogDroppedOldest(log, maxWaiting);
        (victim.Connection as Socket)?.Dispose();
    }

    // The connection's first packet came: it waits no more.
    private void Connected(AdmissionList.Place held, EndPoint peer)
    {
        lock (_byPeer) _byPeer[peer] = held;
        _places.Busy(held);
    }

    // The connection ended: its place is free, unless it was given away already.
    private void Ended(AdmissionList.Place held, EndPoint? peer)
    {
        if (peer is not null)
            lock (_byPeer)
                if (_byPeer.TryGetValue(peer, out var known) && ReferenceEquals(known, held)) _byPeer.Remove(peer);
        _places.Release(held);
    }

    private void Serve(AdmissionList.Place held, MqttServerOptions options, IMqttNetLogger logger) =>
        _ = Task.Run(() => ServeAsync(held, options, logger), CancellationToken.None);

    // The connection holds its place among those waiting for a CONNECT until its first packet is read or it ends.
    private async Task ServeAsync(AdmissionList.Place held, MqttServerOptions options, IMqttNetLogger logger)
    {
        var client = (Socket)held.Connection!;
        EndPoint? peer = null;
        try
        {
            client.NoDelay = options.DefaultEndpointOptions.NoDelay;
            var local = client.LocalEndPoint!;
            var remote = client.RemoteEndPoint!;
            peer = remote;
            using var stream = new NetworkStream(client, ownsSocket: true);
            var gate = new PacketLengthGate(new MqttTcpChannel(stream, local, remote, null!), maxPacketLength, Refused, () => Connected(held, remote));
            var formatter = new MqttPacketFormatterAdapter(new MQTTnet.Formatter.MqttBufferWriter(options.WriterBufferSize, options.WriterBufferSizeMax));
            using var adapter = new MqttChannelAdapter(gate, formatter, logger)
            {
                AllowPacketFragmentation = options.DefaultEndpointOptions.AllowPacketFragmentation,
            };
            if (ClientHandler is { } handler) await handler(adapter).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException
            or MQTTnet.Exceptions.MqttCommunicationException)
        {
            // The connection ended under the broker; it is gone either way.
        }
        finally
        {
            Ended(held, peer);
            client.Dispose();
        }
    }

    private void Refused(int packetType, long length) => LogRefused(log, packetType, length);

    [LoggerMessage(Level = LogLevel.Information, Message = "Chat broker closed a connection: a packet of type {Type} announced {Length} bytes")]
    private static partial void LogRefused(ILogger log, int type, long length);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Chat broker closed the connection that waited longest for its CONNECT to make room ({Max} may wait)")]
    private static partial void LogDroppedOldest(ILogger log, int max);

    [LoggerMessage(Level = LogLevel.Information, Message = "Chat broker closed the oldest session of {User}, the account holding the most, to make room: all {Max} places are connected")]
    private static partial void LogFairShare(ILogger log, string user, int max);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Chat broker closed a connection on accept: all {Max} connections are connected")]
    private static partial void LogFull(ILogger log, int max);
}
