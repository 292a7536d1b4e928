using MQTTnet.Adapter;
using MQTTnet.Diagnostics.Logger;
using MQTTnet.Server;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// The broker's TCP listener with a deadline: a connection that has sent no packet (its CONNECT) within
/// <see cref="ConnectDeadline"/> of being accepted is closed, so silent connections cannot pile up. The deadline runs
/// on the injected clock. Every packet is bounded by its announced length (<see cref="PacketLengthGate"/>): the CONNECT
/// by <see cref="PacketLengthGate.MaxConnectLength"/>, every later one by <paramref name="maxPacketLength"/>. At most
/// <paramref name="maxWaiting"/> connections wait for their CONNECT at once, and at most
/// <paramref name="maxConnections"/> are held in all (<see cref="GatedTcpListener"/>).
/// </summary>
internal sealed class ConnectDeadlineServerAdapter(TimeProvider clock, TimeSpan deadline, int maxPacketLength, int maxWaiting, int maxConnections,
    ILogger log) : IMqttServerAdapter
{
    public static readonly TimeSpan ConnectDeadline = TimeSpan.FromSeconds(10);

    private readonly GatedTcpListener _tcp = new(maxPacketLength, maxWaiting, log, maxConnections: maxConnections);

    public Func<IMqttChannelAdapter, Task>? ClientHandler { get; set; }

    public Task StartAsync(MqttServerOptions options, IMqttNetLogger logger)
    {
        _tcp.ClientHandler = channel =>
        {
            var guarded = new ConnectDeadlineChannel(channel, clock, deadline);
            if (ClientHandler is { } handler) return RunAsync(handler, guarded);
            guarded.StopDeadline();
            return guarded.DisconnectAsync(CancellationToken.None);
        };
        return _tcp.StartAsync(options, logger);
    }

    private static async Task RunAsync(Func<IMqttChannelAdapter, Task> handler, ConnectDeadlineChannel channel)
    {
        try
        {
            await handler(channel).ConfigureAwait(false);
        }
        finally
        {
            channel.StopDeadline();
        }
    }

    public Task StopAsync() => _tcp.StopAsync();

    public void Dispose() => _tcp.Dispose();
}
