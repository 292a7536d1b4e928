using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Time.Testing;
using MQTTnet;
using MQTTnet.Adapter;
using MQTTnet.Formatter;
using MQTTnet.Packets;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Tests.Backend;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The broker closes a TCP connection that sends no CONNECT within 10 seconds of the back end's clock, and only such a one.</summary>
public sealed class BrokerConnectDeadlineTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);
    private readonly BackendFixture _fixture;

    public BrokerConnectDeadlineTests() => _fixture = BackendFixture.WithClock(_clock);

    public Task InitializeAsync() => _fixture.InitializeAsync();

    public Task DisposeAsync() => _fixture.DisposeAsync();

    [Theory]
    [InlineData(false, 9.9, false)]
    [InlineData(false, 10, true)]
    [InlineData(true, 600, false)]
    public async Task AConnectionIsClosedAtTheDeadlineOnlyWhileItsFirstPacketHasNotCome(bool packetCame, double seconds, bool closed)
    {
        var inner = new RecordingChannel();
        using var channel = new ConnectDeadlineChannel(inner, _clock, ConnectDeadlineServerAdapter.ConnectDeadline);
        if (packetCame) Assert.NotNull(await channel.ReceivePacketAsync(CancellationToken.None));

        _clock.Advance(TimeSpan.FromSeconds(seconds));

        // The deadline's timer runs inside the step, so its closing has happened by now or not at all.
        Assert.Equal(closed, inner.Disconnected.Task.IsCompleted);
    }

    [Fact]
    public async Task ASilentConnectionIsDroppedWhileOneThatSentConnectStays()
    {
        var (token, subscriberId) = await ChatKitHarness.SessionAsync(_fixture, "deadline-ann");
        int port = (await ChatKitHarness.OptionsAsync(_fixture.Server, null)).MqttPort;
        using var silent = new TcpClient();
        await silent.ConnectAsync(IPAddress.Loopback, port);
        using var client = new MqttClientFactory().CreateMqttClient();
        var connected = await client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port)
            .WithProtocolVersion(MqttProtocolVersion.V311).WithClientId(subscriberId).WithCredentials("deadline-ann", token).WithCleanSession(false).Build());
        Assert.Equal(MqttClientConnectResultCode.Success, connected.ResultCode);

        // The broker takes the connection in on its own thread: step the clock until it has noticed the silence.
        var read = silent.GetStream().ReadAsync(new byte[1]).AsTask();
        for (int step = 0; step < 300 && !read.IsCompleted; step++)
        {
            _clock.Advance(TimeSpan.FromSeconds(1));
            await Task.WhenAny(read, Task.Delay(50));
        }
        Assert.True(read.IsCompleted, "the silent connection is still open");
        Assert.Equal(0, await read.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : 0));

        Assert.True(client.IsConnected);
        await client.PingAsync();
        await client.DisconnectAsync();
    }

    private sealed class RecordingChannel : IMqttChannelAdapter
    {
        public TaskCompletionSource Disconnected { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public long BytesReceived => 0;

        public long BytesSent => 0;

        public X509Certificate2 ClientCertificate => null!;

        public EndPoint RemoteEndPoint => new IPEndPoint(IPAddress.Loopback, 1);

        public EndPoint LocalEndPoint => new IPEndPoint(IPAddress.Loopback, 2);

        public bool IsSecureConnection => false;

        public MqttPacketFormatterAdapter PacketFormatterAdapter => null!;

        public Task ConnectAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task DisconnectAsync(CancellationToken cancellationToken)
        {
            Disconnected.TrySetResult();
            return Task.CompletedTask;
        }

        public Task<MqttPacket> ReceivePacketAsync(CancellationToken cancellationToken) => Task.FromResult<MqttPacket>(new MqttPingReqPacket());

        public void ResetStatistics()
        {
        }

        public Task SendPacketAsync(MqttPacket packet, CancellationToken cancellationToken) => Task.CompletedTask;

        public void Dispose()
        {
        }
    }
}
