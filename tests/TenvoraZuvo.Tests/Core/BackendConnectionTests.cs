using System.Net;
using System.Net.Sockets;
using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Core;

public sealed class BackendConnectionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-conn-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        BackendConnection.Stop();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void LocalBackEndKeepsItsPortAcrossRunsAndMovesWhenItIsTaken()
    {
        Assert.True(BackendConnection.Start([], _dir));
        var first = BackendConnection.BaseUrl!.Port;
        BackendConnection.Stop();

        Assert.True(BackendConnection.Start([], _dir));
        Assert.Equal(first, BackendConnection.BaseUrl!.Port);
        BackendConnection.Stop();

        using var squatter = new TcpListener(IPAddress.Loopback, first);
        squatter.Start();
        Assert.True(BackendConnection.Start([], _dir));
        Assert.NotEqual(first, BackendConnection.BaseUrl!.Port);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:5000")]
    [InlineData("not a url")]
    public void BackendOptionAcceptsOnlyHttpAddresses(string url)
    {
        Assert.False(BackendConnection.Start(["--backend", url], _dir));
        Assert.Null(BackendConnection.BaseUrl);
    }

    [Fact]
    public void TheAppHoldsTheInProcessBackEndsDevelopmentKeyOrTheOneOfItsKeyFile()
    {
        Assert.True(BackendConnection.Start([], _dir));
        Assert.NotNull(BackendConnection.DevKey);
        Assert.Equal(BackendConnection.Server!.DevKey, BackendConnection.DevKey);
        BackendConnection.Stop();
        Assert.Null(BackendConnection.DevKey);

        var keyFile = Path.Combine(_dir, "dev-key");
        File.WriteAllText(keyFile, "standalone-key\n");
        Assert.True(BackendConnection.Start(["--backend", "http://127.0.0.1:9", "--dev-key-file", keyFile], _dir));
        Assert.Equal("standalone-key", BackendConnection.DevKey);
        BackendConnection.Stop();

        Assert.True(BackendConnection.Start(["--backend", "http://127.0.0.1:9", "--dev-key-file", Path.Combine(_dir, "missing")], _dir));
        Assert.Null(BackendConnection.DevKey);
    }
}
