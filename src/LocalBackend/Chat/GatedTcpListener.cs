using System.Net;
using System.Net.Sockets;
using MQTTnet.Adapter;
using MQTTnet.Diagnostics.Logger;
using MQTTnet.Formatter;
using MQTTnet.Implementations;
using MQTTnet.Server;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// The broker's plain TCP listener on its default endpoint. Every accepted connection reads through a
/// <see cref="PacketLengthGate"/>, so a packet that announces more than the broker takes is refused by its length and
/// never buffered; the MQTT library's own listener has no such bound. At most <paramref name="maxWaiting"/>
/// connections may wait for their first packet (the CONNECT) at once: one more is closed as it is accepted. An accept
/// that fails (out of descriptors, say) is tried again after a wait that doubles up to <see cref="MaxBackOff"/>, so the
/// listener never spins on an error that lasts.
/// </summary>
internal sealed partial class GatedTcpListener(int maxPacketLength, int maxWaiting, ILogger log,
    Func<TimeSpan, CancellationToken, Task>? delay = null) : IDisposable
{
    public static readonly TimeSpan FirstBackOff = TimeSpan.FromMilliseconds(10);
    public static readonly TimeSpan MaxBackOff = TimeSpan.FromSeconds(1);

    // The back-off waits for descriptors or buffers to come free, which happens in real time whatever the back end's
    // clock says.
    private readonly Func<TimeSpan, CancellationToken, Task> _delay = delay ?? ((wait, token) => Task.Delay(wait, TimeProvider.System, token));
    private Socket? _socket;
    private CancellationTokenSource? _stopping;
    private int _waiting;

    public Func<IMqttChannelAdapter, Task>? ClientHandler { get; set; }

    /// <summary>Accepted connections whose first packet has not come yet.</summary>
    public int WaitingForConnect => Volatile.Read(ref _waiting);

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
        _ = AcceptLoopAsync(token => socket.AcceptAsync(token), client => Serve(client, options, logger), _stopping.Token);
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
    internal async Task AcceptLoopAsync(Func<CancellationToken, ValueTask<Socket>> accept, Action<Socket> serve, CancellationToken stopping)
    {
        var backOff = TimeSpan.Zero;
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
                backOff = backOff == TimeSpan.Zero ? FirstBackOff : TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, MaxBackOff.Ticks));
                LogAcceptFailed(log, e.SocketErrorCode, (int)backOff.TotalMilliseconds);
                try
                {
                    await _delay(backOff, stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            backOff = TimeSpan.Zero;
            if (Interlocked.Increment(ref _waiting) > maxWaiting)
            {
                Interlocked.Decrement(ref _waiting);
                LogTooManyWaiting(log, maxWaiting);
                client.Dispose();
                continue;
            }
            serve(client);
        }
    }

    private void Serve(Socket client, MqttServerOptions options, IMqttNetLogger logger) =>
        _ = Task.Run(() => ServeAsync(client, options, logger), CancellationToken.None);

    // The connection holds its place among those waiting for a CONNECT until its first packet is read or it ends.
    private async Task ServeAsync(Socket client, MqttServerOptions options, IMqttNetLogger logger)
    {
        int waiting = 1;
        void Connected()
        {
            if (Interlocked.Exchange(ref waiting, 0) == 1) Interlocked.Decrement(ref _waiting);
        }
        try
        {
            client.NoDelay = options.DefaultEndpointOptions.NoDelay;
            var local = client.LocalEndPoint!;
            var remote = client.RemoteEndPoint!;
            using var stream = new NetworkStream(client, ownsSocket: true);
            var gate = new PacketLengthGate(new MqttTcpChannel(stream, local, remote, null!), maxPacketLength, Refused, Connected);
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
            Connected();
            client.Dispose();
        }
    }

    private void Refused(int packetType, long length) => LogRefused(log, packetType, length);

    [LoggerMessage(Level = LogLevel.Information, Message = "Chat broker closed a connection: a packet of type {Type} announced {Length} bytes")]
    private static partial void LogRefused(ILogger log, int type, long length);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Chat broker could not take a connection: {Error}; trying again in {Milliseconds} ms")]
    private static partial void LogAcceptFailed(ILogger log, SocketError error, int milliseconds);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Chat broker closed a connection on accept: {Max} connections are waiting for their CONNECT")]
    private static partial void LogTooManyWaiting(ILogger log, int max);
}
