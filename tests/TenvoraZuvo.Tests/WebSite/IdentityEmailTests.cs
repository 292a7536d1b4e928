using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Identity;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.WebSite;

/// <summary>
/// A new test identity's e-mail is kept as typed and refused when its name key is taken, as the web site keys its
/// logins; identities stored lower-cased keep matching their address in any letter case.
/// </summary>
[Collection(WebSiteCollection.Name)]
public sealed class IdentityEmailTests(WebSiteFixture site)
{
    private async Task<(int Status, JsonElement Body)> AddAsync(string provider, string name, string email)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, IdentityPaths.Accounts(provider).TrimStart('/'))
        {
            Content = new StringContent(JsonSerializer.Serialize(new { name, email }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(IdentityPaths.KeyHeader, site.Server.IdentityKey);
        using var response = await site.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    // The address first added, and another that reads as the same address.
    public static TheoryData<string, string> LookAlikes => new()
    {
        { "hawks{0}@example.test", "\u0397\u0391W\u039AS{0}@EXAMPLE.TEST" },
        { "hawks{0}@example.test", "HAWKS{0}@Example.Test" },
        { "Hawks{0}@Example.Test", "hawks{0}@example.test" },
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task AnAddressThatReadsAsATakenOneIsRefusedAndTheFirstIsKeptAsTyped(string first, string second)
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        string claimed = first.Replace("{0}", tag, StringComparison.Ordinal), lookAlike = second.Replace("{0}", tag, StringComparison.Ordinal);

        var added = await AddAsync(IdentityPaths.Google, "Hawks", claimed);
        var refused = await AddAsync(IdentityPaths.Google, "Other", lookAlike);

        Assert.Equal(200, added.Status);
        Assert.Equal(claimed, added.Body.GetProperty("email").GetString());
        Assert.Equal((400, IdentityRoutes.EmailTaken), (refused.Status, refused.Body.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task AnIdentityStoredLowerCasedStillMatchesItsTypedAddress()
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        // Stored as the stand-in once stored every address: lower-cased.
        Assert.NotNull(new IdentityStore(site.Server.Runtime).Add(IdentityPaths.Facebook, "Old", "old.hawks" + tag + "@example.test", out _));

        var refused = await AddAsync(IdentityPaths.Facebook, "New", "Old.Hawks" + tag + "@Example.TEST");

        Assert.Equal((400, IdentityRoutes.EmailTaken), (refused.Status, refused.Body.GetProperty("message").GetString()));
    }
}
