using System.Net;
using System.Net.Sockets;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Core;

public sealed class BackendConnectionTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-conn-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await BackendConnection.StopAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task LocalBackEndKeepsItsPortAcrossRunsAndMovesWhenItIsTaken()
    {
        Assert.True(await BackendConnection.StartAsync([], _dir));
        var first = BackendConnection.BaseUrl!.Port;
        await BackendConnection.StopAsync();

        Assert.True(await BackendConnection.StartAsync([], _dir));
        Assert.Equal(first, BackendConnection.BaseUrl!.Port);
        await BackendConnection.StopAsync();

        using var squatter = new TcpListener(IPAddress.Loopback, first);
        squatter.Start();
        Assert.True(await BackendConnection.StartAsync([], _dir));
        Assert.NotEqual(first, BackendConnection.BaseUrl!.Port);
    }

    [Fact]
    public async Task TheDependencyCheckWaitsForALocalBackEndThatIsStillStarting()
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(_dir, "app") });
        FirebaseInitializer.ResetForTests();
        try
        {
            var starting = BackendConnection.StartAsync([], _dir);
            var answers = new List<DependencyStatus>();
            FirebaseInitializer.Initialize(answers.Add);

            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (answers.Count == 0 && DateTime.UtcNow < deadline)
            {
                host.Step();
                Thread.Sleep(5);
            }

            Assert.True(await starting);
            Assert.Equal([DependencyStatus.Available], answers);
        }
        finally { FirebaseInitializer.ResetForTests(); }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:5000")]
    [InlineData("not a url")]
    public async Task BackendOptionAcceptsOnlyHttpAddresses(string url)
    {
        Assert.False(await BackendConnection.StartAsync(["--backend", url], _dir));
        Assert.Null(BackendConnection.BaseUrl);
    }

    [Fact]
    public async Task TheAppHoldsTheInProcessBackEndsDevelopmentKeyOrTheOneOfItsKeyFile()
    {
        Assert.True(await BackendConnection.StartAsync([BackendConnection.EnableDevRoutesArgument], _dir));
        Assert.NotNull(BackendConnection.DevKey);
        Assert.Equal(BackendConnection.Server!.DevKey, BackendConnection.DevKey);
        await BackendConnection.StopAsync();
        Assert.Null(BackendConnection.DevKey);

        var keyFile = Path.Combine(_dir, "dev-key");
        File.WriteAllText(keyFile, "standalone-key\n");
        Assert.True(await BackendConnection.StartAsync(["--backend", "http://127.0.0.1:9", "--dev-key-file", keyFile], _dir));
        Assert.Equal("standalone-key", BackendConnection.DevKey);
        await BackendConnection.StopAsync();

        Assert.True(await BackendConnection.StartAsync(["--backend", "http://127.0.0.1:9", "--dev-key-file", Path.Combine(_dir, "missing")], _dir));
        Assert.Null(BackendConnection.DevKey);
    }

    [Fact]
    public async Task WithItsSettingsUntouchedTheInProcessBackEndKeepsItsDevelopmentRoutesOff()
    {
        Assert.True(await BackendConnection.StartAsync([], _dir));
        Assert.Null(BackendConnection.DevKey);
        Assert.False(BackendConnection.Server!.Runtime.DevRoutesEnabled);
        using var http = new HttpClient { BaseAddress = BackendConnection.BaseUrl };
        foreach (var key in new[] { null, "guess" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Wire.WireRoutes.DevTestUser.TrimStart('/'))
            {
                Content = new StringContent("{\"userId\":\"ann\"}", System.Text.Encoding.UTF8, "application/json"),
            };
            if (key != null) request.Headers.Add(Wire.WireRoutes.DevKeyHeader, key);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public async Task ReachabilityFollowsTheBackEndsHealthRoute()
    {
        using var host = new HeadlessHost();
        Assert.True(await BackendConnection.StartAsync(["--backend", "http://127.0.0.1:9"], _dir));
        Assert.False(await BackendConnection.FirstCheck);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        await BackendConnection.StopAsync();
        Assert.True(await BackendConnection.StartAsync([], _dir));
        Assert.True(await BackendConnection.FirstCheck);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
    }

    // A cold start's first answer may take seconds: the window allows it, the short check of a running back end does not.
    [Theory]
    [InlineData(15, true)]
    [InlineData(0, false)]
    public async Task TheFirstCheckWaitsForASlowFirstAnswerOnlyWithinItsWindow(int windowSeconds, bool reachable)
    {
        using var stub = Shared.StubHttpServer.SlowFirstAnswer(Wire.WireRoutes.Health, TimeSpan.FromSeconds(5));
        using var reachability = await BackendReachability.StartAsync(new Uri(stub.Url("/")),
            windowSeconds == 0 ? BackendReachability.FirstTimeout : TimeSpan.FromSeconds(windowSeconds));
        Assert.Equal(reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable, reachability.Reachability);
    }
}
