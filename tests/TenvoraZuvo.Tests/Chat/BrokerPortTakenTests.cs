using System.Net;
using System.Net.Sockets;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Chat;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// The broker's saved port is only where it listened last time: when another program holds it at the next start, the
/// broker moves to a free port, saves it and tells the clients that one, so the back end still starts with its chat.
/// </summary>
public sealed class BrokerPortTakenTests : IAsyncLifetime
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tz-broker-port-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_data);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    [Fact]
    public async Task AStartWhoseSavedPortAnotherProgramHoldsMovesTheBrokerToAFreePortAndTellsTheClients()
    {
        using var squatter = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        squatter.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        squatter.Listen(1);
        int taken = ((IPEndPoint)squatter.LocalEndPoint!).Port;
        (ChatSettings.LoadOrCreate(_data) with { MqttPort = taken }).Save(_data);

        await using var server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = _data, Port = 0, ShowsEnabled = false });
        int told = (await ChatKitHarness.OptionsAsync(server, null)).MqttPort;

        Assert.NotEqual(taken, told);
        Assert.Equal(told, ChatSettings.LoadOrCreate(_data).MqttPort);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, told).WaitAsync(TimeSpan.FromSeconds(60));
    }
}
