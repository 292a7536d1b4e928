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
/// client sends it within milliseconds, so only a silent one gives way), and is itself closed only when none waits.
/// An accept that fails (out of descriptors, say) is tried again after an <see cref="AcceptBackOff"/> wait, so the
/// listener never spins on an error that lasts.
/// </summary>
internal sealed partial class GatedTcpListener(int maxPacketLength, int maxWaiting, ILogger log,
    Func<TimeSpan, CancellationToken, Task>? delay = null, int maxConnections = int.MaxValue) : IDisposable
{
    // The back-off waits for descriptors or buffers to come free, which happens in real time whatever the back end's
    // clock says.
    private readonly Func<TimeSpan, CancellationToken, Task> _delay = delay ?? ((wait, token) => Task.Delay(wait, TimeProvider.System, token));
    private readonly object _lock = new();
    // Connections waiting for their CONNECT, the longest-waiting first.
    private readonly LinkedList<Place> _waiting = new();
    private Socket? _socket;
    private CancellationTokenSource? _stopping;
    private int _held;

    public Func<IMqttChannelAdapter, Task>? ClientHandler { get; set; }

    /// <summary>Accepted connections whose first packet has not come yet.</summary>
    public int WaitingForConnect
    {
        get
        {
            lock (_lock) return _waiting.Count;
        }
    }

    /// <summary>Connections held now, waiting or connected.</summary>
    public int HeldCount
    {
        get
        {
            lock (_lock) return _held;
        }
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
        _ = AcceptLoopAsync(token => socket.AcceptAsync(token), (Place held) => Serve(held, options, logger), _stopping.Token);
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
        AcceptLoopAsync(accept, held => serve(held.Socket), stopping);

    private async Task AcceptLoopAsync(Func<CancellationToken, ValueTask<Socket>> accept, Action<Place> serve, CancellationToken stopping)
    {
        var backOff = default(AcceptBackOff);
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await accept(stopping).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // A connection that went away before it was taken, or the process out of descriptors: the listener
                // goes on, after a wait, so an error that lasts does not keep a core busy.
                var wait = backOff.Failed();
                LogAcceptFailed(log, e.SocketErrorCode, (int)wait.TotalMilliseconds);
                try
                {
                    await _delay(wait, stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            backOff.Succeeded();
            var held = Admit(client);
            if (held is null)
            {
                client.Dispose();
                continue;
            }
            serve(held);
        }
    }

    // Gives the newcomer its place, closing the longest-waiting connection when a cap is reached; null when every
    // held connection is past its CONNECT and the broker is full.
    private Place? Admit(Socket client)
    {
        Place? dropped = null;
        Place held;
        lock (_lock)
        {
            if (_waiting.Count >= maxWaiting || _held >= maxConnections)
            {
                if (_waiting.First is not { } oldest)
                {
                    LogFull(log, maxConnections);
                    return null;
                }
                dropped = oldest.Value;
                _waiting.RemoveFirst();
                dropped.Node = null;
                dropped.Counted = false;
                _held--;
            }
            held = new Place(client);
            held.Node = _waiting.AddLast(held);
            _held++;
        }
        if (dropped is not null)
        {
            LogDroppedOldest(log, maxWaiting);
            dropped.Socket.Dispose();
        }
        return held;
    }

    // The connection's first packet came: it waits no more.
    private void Connected(Place held)
    {
        lock (_lock)
        {
            if (held.Node is { } node) _waiting.Remove(node);
            held.Node = null;
        }
    }

    // The connection ended: its place is free, unless it was given away already.
    private void Ended(Place held)
    {
        lock (_lock)
        {
            if (held.Node is { } node) _waiting.Remove(node);
            held.Node = null;
            if (held.Counted) _held--;
            held.Counted = false;
        }
    }

    private void Serve(Place held, MqttServerOptions options, IMqttNetLogger logger) =>
        _ = Task.Run(() => ServeAsync(held, options, logger), CancellationToken.None);

    // The connection holds its place among those waiting for a CONNECT until its first packet is read or it ends.
    private async Task ServeAsync(Place held, MqttServerOptions options, IMqttNetLogger logger)
    {
        var client = held.Socket;
        try
        {
            client.NoDelay = options.DefaultEndpointOptions.NoDelay;
            var local = client.LocalEndPoint!;
            var remote = client.RemoteEndPoint!;
            using var stream = new NetworkStream(client, ownsSocket: true);
            var gate = new PacketLengthGate(new MqttTcpChannel(stream, local, remote, null!), maxPacketLength, Refused, () => Connected(held));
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
            Ended(held);
            client.Dispose();
        }
    }

    // One accepted connection; its node and count are guarded by the listener's lock.
    private sealed class Place(Socket socket)
    {
        public Socket Socket { get; } = socket;

        public LinkedListNode<Place>? Node { get; set; }

        public bool Counted { get; set; } = true;
    }

    private void Refused(int packetType, long length) => LogRefused(log, packetType, length);

    [LoggerMessage(Level = LogLevel.Information, Message = "Chat broker closed a connection: a packet of type {Type} announced {Length} bytes")]
    private static partial void LogRefused(ILogger log, int type, long length);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Chat broker could not take a connection: {Error}; trying again in {Milliseconds} ms")]
    private static partial void LogAcceptFailed(ILogger log, SocketError error, int milliseconds);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Chat broker closed the connection that waited longest for its CONNECT to make room ({Max} may wait)")]
    private static partial void LogDroppedOldest(ILogger log, int max);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Chat broker closed a connection on accept: all {Max} connections are connected")]
    private static partial void LogFull(ILogger log, int max);
}
