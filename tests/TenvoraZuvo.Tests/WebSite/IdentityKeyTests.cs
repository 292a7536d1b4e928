using System.Net.Http.Json;
using System.Text;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.WebSite;

/// <summary>The identity stand-ins answer only a caller with the back end's identity key; anyone else finds no route.</summary>
[Collection(WebSiteCollection.Name)]
public sealed class IdentityKeyTests(WebSiteFixture site)
{
    public enum Key
    {
        None,
        Wrong,
        Right,
    }

    public static TheoryData<string, Key> Cases()
    {
        var data = new TheoryData<string, Key>();
        foreach (var route in new[] { "list google", "list facebook", "add", "google code", "facebook token" })
            foreach (var key in Enum.GetValues<Key>())
                data.Add(route, key);
        return data;
    }

    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? json, Key key)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        string? sent = key switch
        {
            Key.Right => site.Server.IdentityKey,
            // As long as the right one and differing in its last character only.
            Key.Wrong => site.Server.IdentityKey![..^1] + (site.Server.IdentityKey![^1] == 'A' ? 'B' : 'A'),
            _ => null,
        };
        if (sent is not null) request.Headers.Add(IdentityPaths.KeyHeader, sent);
        return await site.Http.SendAsync(request);
    }

    private async Task<string> SubjectAsync(string provider)
    {
        var list = await SendAsync(HttpMethod.Get, IdentityPaths.Accounts(provider), null, Key.Right);
        return (await list.Content.ReadFromJsonAsync<List<IdentityAccountRecord>>())![0].Subject;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task EveryIdentityRouteAnswersOnlyTheRightKey(string route, Key key)
    {
        var response = route switch
        {
            "list google" => await SendAsync(HttpMethod.Get, IdentityPaths.Accounts(IdentityPaths.Google), null, key),
            "list facebook" => await SendAsync(HttpMethod.Get, IdentityPaths.Accounts(IdentityPaths.Facebook), null, key),
            "add" => await SendAsync(HttpMethod.Post, IdentityPaths.Accounts(IdentityPaths.Google),
                "{\"name\":\"Key test\",\"email\":\"key" + Guid.NewGuid().ToString("N")[..10] + "@example.test\"}", key),
            "google code" => await SendAsync(HttpMethod.Post, IdentityPaths.GoogleCode,
                "{\"subject\":\"" + await SubjectAsync(IdentityPaths.Google) + "\",\"clientId\":\"" + IdentityPaths.DefaultGoogleWebClientId + "\"}", key),
            _ => await SendAsync(HttpMethod.Post, IdentityPaths.FacebookToken,
                "{\"subject\":\"" + await SubjectAsync(IdentityPaths.Facebook) + "\",\"permissions\":[\"public_profile\",\"email\"]}", key),
        };
        Assert.Equal(key == Key.Right ? 200 : 404, (int)response.StatusCode);
        string body = await response.Content.ReadAsStringAsync();
        if (key != Key.Right) Assert.Equal("", body);
        else if (route == "google code") Assert.StartsWith("{\"code\":\"4/", body, StringComparison.Ordinal);
        else if (route == "facebook token") Assert.StartsWith("{\"accessToken\":\"EAA", body, StringComparison.Ordinal);
    }
}
