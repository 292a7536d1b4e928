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
/// <paramref name="maxConnections"/> are held in all (<see cref="GatedTcpListener"/>). A session whose CONNECT asks
/// for no keep-alive is closed after <see cref="DefaultKeepAlive"/> without a packet.
/// </summary>
internal sealed partial class ConnectDeadlineServerAdapter(TimeProvider clock, TimeSpan deadline, int maxPacketLength, int maxWaiting, int maxConnections,
    ILogger log) : IMqttServerAdapter
{
    public static readonly TimeSpan ConnectDeadline = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a session that asked for no keep-alive may stay silent: it ends as a silent one that asked for one
    /// would. A session that asked for its own keep-alive is held to it by the broker's own rule.
    /// </summary>
    public static readonly TimeSpan DefaultKeepAlive = TimeSpan.FromSeconds(90);

    private readonly GatedTcpListener _tcp = new(maxPacketLength, maxWaiting, log, maxConnections: maxConnections);

    /// <summary>The TCP listener, where the broker names the account each session is of.</summary>
    public GatedTcpListener Listener => _tcp;

    public Func<IMqttChannelAdapter, Task>? ClientHandler { get; set; }

    public Task StartAsync(MqttServerOptions options, IMqttNetLogger logger)
    {
        _tcp.ClientHandler = channel =>
        {
            var guarded = new ConnectDeadlineChannel(channel, clock, deadline, DefaultKeepAlive,
                user => LogSilent(log, user, (int)DefaultKeepAlive.TotalSeconds));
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

    [LoggerMessage(Level = LogLevel.Information, Message = "Chat broker closed a session of {User}: it asked for no keep-alive and sent nothing for {Seconds} s")]
    private static partial void LogSilent(ILogger log, string user, int seconds);
}
