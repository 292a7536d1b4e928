using System.Net;
using System.Net.Sockets;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The tests' restarts of a back end whose old port another process took meanwhile: a restart that needs only a new
/// start takes a free port and keeps the data; one on its own port waits until the port is let go.
/// </summary>
public sealed class BackendRestartTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-restart-" + Guid.NewGuid().ToString("N"));
    private LocalBackendServer _server = null!;

    private LocalBackendOptions Options => new() { DataDirectory = _root, Port = 0, ShowsEnabled = false };

    public async Task InitializeAsync() => _server = await LocalBackendServer.StartAsync(Options);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Stops the back end and binds its port. Another process may take the port first on a busy machine: then the back
    // end starts again on a free port (over the same data) and the test tries once more.
    private async Task<TcpListener> TakeItsPortAsync()
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = _server.Port;
            await _server.StopAsync();
            var taker = new TcpListener(IPAddress.Loopback, port);
            try
            {
                taker.Start();
                return taker;
            }
            catch (SocketException e) when (attempt < LoopbackPort.Attempts && LoopbackPort.IsTaken(e))
            {
                taker.Dispose();
                await _server.DisposeAsync();
                _server = await LocalBackendServer.StartAsync(Options);
            }
        }
    }

    [Fact]
    public async Task ARestartOnAFreePortKeepsTheDataWhenTheOldPortIsTaken()
    {
        _server.Documents.Set("quizes/restart-kept", new Dictionary<string, object?> { ["n"] = 7L });
        using var taker = await TakeItsPortAsync();
        int old = ((IPEndPoint)taker.LocalEndpoint).Port;
        try
        {
            _server = await BackendRestart.OnAFreePortAsync(_server, Options);
            Assert.NotEqual(old, _server.Port);
            Assert.Equal(7L, _server.Documents.Get("quizes/restart-kept").Data!["n"]);
            using var probe = new TcpClient();
            await probe.ConnectAsync(IPAddress.Loopback, _server.Port).WaitAsync(TimeSpan.FromSeconds(120));
        }
        finally
        {
            taker.Stop();
        }
    }

    [Fact]
    public async Task ARestartOnItsPortWaitsUntilTheTakerLetsItGo()
    {
        var taker = await TakeItsPortAsync();
        int old = ((IPEndPoint)taker.LocalEndpoint).Port;
        var triedAgain = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var restart = BackendRestart.OnItsPortAsync(_server, held =>
        {
            if (held >= 2) triedAgain.TrySetResult();
        });
        try
        {
            // The restart has met the held port twice, so it keeps trying rather than ending or moving elsewhere.
            await Task.WhenAny(triedAgain.Task, restart).WaitAsync(BackendRestart.PortCeiling);
            Assert.False(restart.IsCompleted, "The restart ended while another process held its port: " + restart.Status);
        }
        finally
        {
            taker.Stop();
        }
        await restart.WaitAsync(BackendRestart.PortCeiling + TimeSpan.FromSeconds(60));
        Assert.Equal(old, _server.Port);
    }
}
