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
/// never buffered; the MQTT library's own listener has no such bound.
/// </summary>
internal sealed partial class GatedTcpListener(int maxPacketLength, ILogger log) : IDisposable
{
    private Socket? _socket;
    private CancellationTokenSource? _stopping;

    public Func<IMqttChannelAdapter, Task>? ClientHandler { get; set; }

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
        _ = AcceptAsync(socket, options, logger, _stopping.Token);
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

    private async Task AcceptAsync(Socket listener, MqttServerOptions options, IMqttNetLogger logger, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stopping).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // A connection that went away before it was taken; the listener itself goes on.
                LogAcceptFailed(log, e.SocketErrorCode);
                continue;
            }
            _ = Task.Run(() => ServeAsync(client, options, logger), CancellationToken.None);
        }
    }

    private async Task ServeAsync(Socket client, MqttServerOptions options, IMqttNetLogger logger)
    {
        try
        {
            client.NoDelay = options.DefaultEndpointOptions.NoDelay;
            var local = client.LocalEndPoint!;
            var remote = client.RemoteEndPoint!;
            using var stream = new NetworkStream(client, ownsSocket: true);
            var gate = new PacketLengthGate(new MqttTcpChannel(stream, local, remote, null!), maxPacketLength, Refused);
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
            client.Dispose();
        }
    }

    private void Refused(int packetType, long length) => LogRefused(log, packetType, length);

    [LoggerMessage(Level = LogLevel.Information, Message = "Chat broker closed a connection: a packet of type {Type} announced {Length} bytes")]
    private static partial void LogRefused(ILogger log, int type, long length);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Chat broker could not take a connection: {Error}")]
    private static partial void LogAcceptFailed(ILogger log, SocketError error);
}
