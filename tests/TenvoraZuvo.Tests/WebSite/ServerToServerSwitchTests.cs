/*
 * Starts a separate back end whose signing secret is empty and checks that the server-to-server
 * route answers 401, even to a signature made with that same empty key. The secret is a start
 * option, so the test runs its own server on its own data directory.
 */
using System.Text;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.WebSite;

[Collection(ProcessStateCollection.Name)]
public sealed class ServerToServerSwitchTests
{
    [Fact]
    public async Task AnEmptyKeyTurnsTheRouteOffEvenForABodySignedWithTheEmptyKey()
    {
        string root = Path.Combine(Path.GetTempPath(), "tz-s2s-off-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the client must take its address from
        // server.BaseUrl.
        await using var server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = root, Port = 0, S2SAuthSecret = "" });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        string body = WebSiteFixture.S2SBody("a@b.c", "s1", "+923001234567");
        using var request = new HttpRequestMessage(HttpMethod.Post, (WebSitePaths.ServerToServerBase + WebSitePaths.ServerToServerLogin).TrimStart('/'))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", WebSiteFixture.Sign(body, ""));
        var response = await http.SendAsync(request);
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal(ServerToServerRoutes.BadSignature, await response.Content.ReadAsStringAsync());
        // Stopped before the delete, so that the server no longer uses the directory.
        await server.StopAsync();
        Directory.Delete(root, recursive: true);
    }
}
