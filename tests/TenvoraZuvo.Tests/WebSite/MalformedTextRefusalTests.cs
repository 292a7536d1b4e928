using System.Net.Http.Headers;
using System.Text;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.WebSite;

/// <summary>Request texts that are not valid Unicode are a clear refusal with the route's own body, never a server fault.</summary>
[Collection(WebSiteCollection.Name)]
public sealed class MalformedTextRefusalTests(WebSiteFixture site)
{
    /// <summary>The bad texts: raw bytes that are not UTF-8, and an escape of an unpaired surrogate, as a value and as a name.</summary>
    public static TheoryData<string, string, int> Cases()
    {
        var routes = new (string Method, string Path)[]
        {
            ("POST", WebSitePaths.Login), ("POST", WebSitePaths.Register), ("POST", WebSitePaths.RegisterCheck), ("POST", WebSitePaths.SocialLogin),
            ("POST", WebSitePaths.ForgotPassword), ("PATCH", WebSitePaths.ForgotPassword), ("POST", WebSitePaths.ResetPassword),
        };
        var data = new TheoryData<string, string, int>();
        foreach (var (method, path) in routes)
            for (int bad = 0; bad < BadBodies.Length; bad++)
                data.Add(method, path, bad);
        return data;
    }

    public static readonly byte[][] BadBodies =
    [
        [.. "{\"email_or_phone\":\"a"u8, 0xFF, 0xFE, .. "@b.c\",\"username\":\"a@b.c\",\"password\":\"secret1\",\"platform\":\"zuvo\"}"u8],
        "{\"email_or_phone\":\"\\ud800@b.c\",\"username\":\"\\ud800\",\"password\":\"secret1\",\"platform\":\"zuvo\"}"u8.ToArray(),
        "{\"email_or_phone\":\"a@b.c\",\"\\udc00\":\"x\",\"platform\":\"zuvo\"}"u8.ToArray(),
    ];

    private async Task<HttpResponseMessage> SendAsync(string method, string path, byte[] body, Action<HttpRequestMessage>? setup = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        setup?.Invoke(request);
        return await site.Http.SendAsync(request);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AWebSiteRouteRefusesBadTextWithItsMalformedBodySentence(string method, string path, int bad)
    {
        var response = await SendAsync(method, path, BadBodies[bad]);
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Equal("The request body must be a JSON object of texts.", (await ReadJsonAsync(response)).GetProperty("message").GetString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task TheServerToServerRouteRefusesASignedBadTextAsIncomplete(int bad)
    {
        var body = BadBodies[bad];
        var signature = WebSitePaths.HmacPrefix + Convert.ToBase64String(
            System.Security.Cryptography.HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), body));
        var response = await SendAsync("POST", WebSitePaths.ServerToServerBase + WebSitePaths.ServerToServerLogin, body,
            request => request.Headers.TryAddWithoutValidation("Authorization", signature));
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Equal(ServerToServerRoutes.Malformed, await response.Content.ReadAsStringAsync());
    }
}
