/*
 * Exercises the route that trades a signed body of email, session id and phone for a sign-in
 * token, up to the profile that the first sign-in creates. LoggedInAsync prepares the account and
 * session, S2SBody and Sign build the request, and the tests read the raw reply or redeem its
 * token. The tests share the fixture's server and clock, so accounts use fresh emails and phones,
 * and expected times are read from site.Clock, which one case moves forward.
 */
using System.Net.Http.Json;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.SignIn;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.WebSite;

[Collection(WebSiteCollection.Name)]
public sealed class ServerToServerRouteTests(WebSiteFixture site)
{
    /// <summary>
    /// Returns the phone in +92 form, as the signed body carries it. The login password must equal
    /// the one the fixture registers with. With verified false the session is still alive, but the
    /// phone is unconfirmed.
    /// </summary>
    private async Task<(string Email, string Phone, string SessionId)> LoggedInAsync(bool verified = true)
    {
        string email = NewEmail(), phone = NewPhone();
        if (verified) await site.VerifiedAccountAsync(email, phone);
        else await site.RegisterAsync(email, phone);
        var login = await site.PostAsync(WebSitePaths.Login, Json(("username", email), ("password", "secret1"), ("platform", "zuvo")));
        return (email, Plus92(phone), Cookies(login)["sessionid"]);
    }

    [Fact]
    public async Task ASignedRequestWithALiveSessionGetsTheBareTokenAndTheSameUidEachTime()
    {
        var (email, phone, session) = await LoggedInAsync();
        // The upper-case email must still match the session's account, so the route has to ignore
        // case.
        string body = S2SBody(email.ToUpperInvariant(), session, phone);
        var first = await site.ServerToServerAsync(body, Sign(body));
        Assert.Equal(200, (int)first.StatusCode);
        string token = await first.Content.ReadAsStringAsync();
        Assert.StartsWith("v1.", token);
        // The reply is the token itself, not a JSON string; quotes or a final newline would become
        // part of the token.
        Assert.DoesNotContain("\"", token);
        Assert.False(token.EndsWith('\n'));
        // A token is spent by its first use, so comparing user ids takes a second request.
        var second = await site.ServerToServerAsync(body, Sign(body));
        var a = site.Server.Tokens.SignInWithCustomToken(token)!;
        var b = site.Server.Tokens.SignInWithCustomToken(await second.Content.ReadAsStringAsync())!;
        Assert.Equal(a.UserId, b.UserId);
    }

    [Theory]
    [InlineData("other-bytes")]
    [InlineData("missing-header")]
    [InlineData("malformed-header")]
    [InlineData("wrong-key")]
    [InlineData("expired-session")]
    [InlineData("unverified-phone")]
    [InlineData("different-phone")]
    public async Task RefusalsAre401WithASentence(string fault)
    {
        var (email, phone, session) = await LoggedInAsync(verified: fault != "unverified-phone");
        // Changed before the body is built, so the signature stays valid and the phone alone is at
        // fault.
        if (fault == "different-phone") phone = Plus92(NewPhone());
        string body = S2SBody(email, session, phone);
        // The other-bytes case signs the same JSON with a space after each comma: equal in meaning
        // but not in bytes, so the signature must cover the exact body sent. The session and phone
        // cases fall to the last arm, whose valid signature lets them reach the later checks.
        string? header = fault switch
        {
            "other-bytes" => Sign(body.Replace(",", ", ", StringComparison.Ordinal)),
            "missing-header" => null,
            "malformed-header" => "HMAC-SHA256 not*base64",
            "wrong-key" => Sign(body, "another-key"),
            _ => Sign(body),
        };
        if (fault == "expired-session") site.Clock.Advance(TimeSpan.FromDays(15));
        var response = await site.ServerToServerAsync(body, header);
        Assert.Equal(401, (int)response.StatusCode);
        string text = await response.Content.ReadAsStringAsync();
        Assert.Equal(fault switch
        {
            "expired-session" => ServerToServerRoutes.SessionEnded,
            "unverified-phone" or "different-phone" => ServerToServerRoutes.PhoneNotVerified,
            _ => ServerToServerRoutes.BadSignature,
        }, text);
    }

    [Fact]
    public async Task OtherBodyFormsAreRefusedWith400()
    {
        // Signed correctly, so the 400 comes from the body's form and not from the signature.
        string authCode = "{\"authCode\":\"x\"}";
        var response = await site.ServerToServerAsync(authCode, Sign(authCode));
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Equal(ServerToServerRoutes.NotAvailable, await response.Content.ReadAsStringAsync());
        // The test-id form answers JSON, for its client shows a JSON "message"; values other than the back end's own are refused.
        string testId = "{\"uid\":\"\",\"email\":\"a@b.c\",\"phoneNumber\":\"+923001234567\"}";
        response = await site.ServerToServerAsync(testId, Sign(testId));
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal("{\"message\":\"" + ServerToServerRoutes.TestIdRefused + "\"}", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ATokenWorksOnceAndTheFirstSignInCreatesTheProfileWithEqualTimes()
    {
        var (email, phone, session) = await LoggedInAsync();
        string body = S2SBody(email, session, phone);
        string token = await (await site.ServerToServerAsync(body, Sign(body))).Content.ReadAsStringAsync();

        var first = await site.Http.PostAsJsonAsync(WireRoutes.SignInWithCustomToken.TrimStart('/'), new CustomTokenSignInRequest(token), AuthWire.JsonOptions);
        var firstReply = (await first.Content.ReadFromJsonAsync<AuthTokenReply>(AuthWire.JsonOptions))!;
        Assert.Equal(firstReply.CreationTimestamp, firstReply.LastSignInTimestamp);
        Assert.Equal(site.Clock.GetUtcNow().ToUnixTimeMilliseconds(), firstReply.CreationTimestamp);

        var reused = await site.Http.PostAsJsonAsync(WireRoutes.SignInWithCustomToken.TrimStart('/'), new CustomTokenSignInRequest(token), AuthWire.JsonOptions);
        Assert.Equal(401, (int)reused.StatusCode);

        string token2 = await (await site.ServerToServerAsync(body, Sign(body))).Content.ReadAsStringAsync();
        var second = await site.Http.PostAsJsonAsync(WireRoutes.SignInWithCustomToken.TrimStart('/'), new CustomTokenSignInRequest(token2), AuthWire.JsonOptions);
        var secondReply = (await second.Content.ReadFromJsonAsync<AuthTokenReply>(AuthWire.JsonOptions))!;
        Assert.Equal(firstReply.CreationTimestamp, secondReply.CreationTimestamp);
        // The test does not move the clock between the sign-ins, yet demands a strictly later
        // time: equal times mark a first sign-in, so a repeat must not show them.
        Assert.True(secondReply.LastSignInTimestamp > secondReply.CreationTimestamp);

        var profile = site.Server.Documents.Get(ProfileDocuments.PathOf(firstReply.UserId));
        Assert.NotNull(profile.Data);
        // Sorting both sides checks which fields exist, whatever their order.
        Assert.Equal(NewPlayerProfile.Fields(1).Keys.Order(), profile.Data!.Keys.Order());
        Assert.Equal("", profile.Data["nick"]);
        Assert.Equal(1L, ((Dictionary<string, object?>)profile.Data["powerUps"]!)["POWER_UP_TAKE_TWO"]);
        // The first sign-in's starter pass replaces the new profile's epoch.
        Assert.Equal(Timestamp.FromDateTimeOffset(site.Clock.GetUtcNow().AddDays(30)), profile.Data["quizPassExpiry"]);
    }
}
