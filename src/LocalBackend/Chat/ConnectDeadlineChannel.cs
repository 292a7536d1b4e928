using System.Net;
using System.Security.Cryptography.X509Certificates;
using MQTTnet.Adapter;
using MQTTnet.Formatter;
using MQTTnet.Packets;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// One accepted broker connection that is closed when its first packet has not arrived by the deadline, and, when
/// that CONNECT asks for no keep-alive, whenever no packet has arrived for the default keep-alive since the last one;
/// everything else passes through to the connection unchanged.
/// </summary>
internal sealed class ConnectDeadlineChannel : IMqttChannelAdapter
{
    private readonly IMqttChannelAdapter _inner;
    private readonly ITimer _timer;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _keepAlive;
    private readonly Action<string>? _silent;
    private ITimer? _keepAliveTimer;
    private string _user = "";
    private int _state; // 0 waiting for the first packet, 1 it came, 2 closed for silence

    /// <param name="keepAlive">The silence after which a session that asked for no keep-alive is closed.</param>
    /// <param name="silent">Told the user of a session closed for that silence.</param>
    public ConnectDeadlineChannel(IMqttChannelAdapter inner, TimeProvider clock, TimeSpan deadline, TimeSpan? keepAlive = null, Action<string>? silent = null)
    {
        _inner = inner;
        _clock = clock;
        _keepAlive = keepAlive ?? Timeout.InfiniteTimeSpan;
        _silent = silent;
        _timer = clock.CreateTimer(_ => Expire(), null, deadline, Timeout.InfiniteTimeSpan);
    }

    public long BytesReceived => _inner.BytesReceived;

    public long BytesSent => _inner.BytesSent;

    public X509Certificate2 ClientCertificate => _inner.ClientCertificate;

    public EndPoint RemoteEndPoint => _inner.RemoteEndPoint;

    public EndPoint LocalEndPoint => _inner.LocalEndPoint;

    public bool IsSecureConnection => _inner.IsSecureConnection;

    public MqttPacketFormatterAdapter PacketFormatterAdapter => _inner.PacketFormatterAdapter;

    public Task ConnectAsync(CancellationToken cancellationToken) => _inner.ConnectAsync(cancellationToken);

    public Task DisconnectAsync(CancellationToken cancellationToken) => _inner.DisconnectAsync(cancellationToken);

    public async Task<MqttPacket> ReceivePacketAsync(CancellationToken cancellationToken)
    {
        var packet = await _inner.ReceivePacketAsync(cancellationToken).ConfigureAwait(false);
        if (packet is null) return packet!;
        if (Interlocked.CompareExchange(ref _state, 1, 0) == 0)
        {
            _timer.Dispose();
            if (packet is MqttConnectPacket { KeepAlivePeriod: 0 } connect && _keepAlive != Timeout.InfiniteTimeSpan)
            {
                _user = connect.Username is { } name && Auth.UserIds.IsValid(name) ? name : "(not a user id)";
                _keepAliveTimer = _clock.CreateTimer(_ => Silent(), null, _keepAlive, Timeout.InfiniteTimeSpan);
            }
        }
        else
        {
            _keepAliveTimer?.Change(_keepAlive, Timeout.InfiniteTimeSpan);
        }
        return packet;
    }

    public void ResetStatistics() => _inner.ResetStatistics();

    public Task SendPacketAsync(MqttPacket packet, CancellationToken cancellationToken) => _inner.SendPacketAsync(packet, cancellationToken);

    public void StopDeadline()
    {
        _timer.Dispose();
        _keepAliveTimer?.Dispose();
    }

    public void Dispose()
    {
        StopDeadline();
        _inner.Dispose();
    }

    private void Silent()
    {
        _keepAliveTimer?.Dispose();
        _silent?.Invoke(_user);
        _ = CloseAsync();
    }

    private void Expire()
    {
        if (Interlocked.CompareExchange(ref _state, 2, 0) != 0) return;
        _timer.Dispose();
        _ = CloseAsync();
    }

    // Closing the socket ends the broker's wait for the CONNECT; the broker then disposes the connection itself.
    private async Task CloseAsync()
    {
        try
        {
            await _inner.DisconnectAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or System.Net.Sockets.SocketException
            or MQTTnet.Exceptions.MqttCommunicationException)
        {
            // Already closed.
        }
    }
}
