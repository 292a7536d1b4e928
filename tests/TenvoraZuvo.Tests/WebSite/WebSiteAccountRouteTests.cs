/*
 * Exercises the web site's account routes over HTTP: registration, its pre-check, password login
 * and social login, with their cookies, JSON replies and refusals. Each test posts a JSON body
 * through the shared fixture and reads either the "data" object of a success or the "message" of a
 * refusal. The tests run against one server whose accounts outlast a single test, so they make new
 * emails, phones and subjects wherever an account must be new.
 */
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.WebSite;

[Collection(WebSiteCollection.Name)]
public sealed class WebSiteAccountRouteTests(WebSiteFixture site)
{
    [Fact]
    public async Task RegisterSetsThreeCookiesAndSendsACodeAndADuplicateIsRefused()
    {
        string email = NewEmail(), phone = NewPhone();
        var first = await site.PostAsync(WebSitePaths.Register, Json(("email", email), ("first_name", "A"), ("last_name", "B"),
            ("password", "secret1"), ("phone", Plus92(phone)), ("platform", "zuvo")));
        Assert.Equal(200, (int)first.StatusCode);
        // Compared as a whole, so an added charset parameter would fail the test.
        Assert.Equal("application/json", first.Content.Headers.ContentType!.ToString());
        var setCookies = first.Headers.GetValues("Set-Cookie").ToList();
        Assert.Equal(3, setCookies.Count);
        // The cookies are checked by position, so their order counts as well as their attributes.
        // The patterns are anchored at both ends: HttpOnly must appear on sessionid and must not
        // appear on the other two.
        Assert.Matches("^csrftoken=[A-Za-z0-9]{22}; Path=/; SameSite=Lax$", setCookies[0]);
        Assert.Matches("^sessionid=[A-Za-z0-9]{22}; Path=/; HttpOnly; SameSite=Lax$", setCookies[1]);
        Assert.Matches("^basket_id=[A-Za-z0-9]{22}; Path=/$", setCookies[2]);
        var data = (await ReadJsonAsync(first)).GetProperty("data");
        Assert.False(data.GetProperty("is_phone_verified").GetBoolean());
        Assert.Equal(email, data.GetProperty("email").GetString());

        string code = await site.LatestCodeAsync(Plus92(phone));
        Assert.Matches("^[0-9]{6}$", code);
        string outbox = File.ReadAllText(Path.Combine(site.Server.DataDirectory, VerificationCodes.OutboxFileName));
        // The outbox shows the code in full but masks the phone, keeping the first six characters
        // of the +92 form and the last four digits: +923001234567 is written as +92300•••4567.
        Assert.Contains("Code " + code + " for " + Plus92(phone)[..6] + "•••" + phone[^4..] + " (phone verification)", outbox);

        // The phone is new and the email differs only in case, so the refusal must come from an
        // email match that ignores case.
        var again = await site.PostAsync(WebSitePaths.Register, Json(("email", email.ToUpperInvariant()), ("first_name", "A"), ("last_name", "B"),
            ("password", "secret1"), ("phone", Plus92(NewPhone())), ("platform", "zuvo")));
        Assert.Equal(400, (int)again.StatusCode);
        Assert.False(string.IsNullOrEmpty((await ReadJsonAsync(again)).GetProperty("message").GetString()));
    }

    /// <summary>
    /// Each refused row breaks one rule and keeps the others: a registered identifier, unequal
    /// passwords, a password of five characters, or text that is neither an email nor a phone. The
    /// first row shows that the same request passes when nothing is wrong.
    /// </summary>
    [Theory]
    [InlineData("free", "secret1", "secret1", 200)]
    [InlineData("taken", "secret1", "secret1", 400)]
    [InlineData("free", "secret1", "secret2", 400)]
    [InlineData("free", "12345", "12345", 400)]
    [InlineData("not an identifier", "secret1", "secret1", 400)]
    public async Task RegisterCheckRefusesTakenIdentifiersDifferentPasswordsAndShortOnes(string which, string password1, string password2, int status)
    {
        // Any value but "free" is taken literally as the identifier, which is how the malformed
        // row works; "taken" is then replaced below by an email that has just been registered.
        string identifier = which == "free" ? NewEmail() : which;
        if (which == "taken")
        {
            identifier = NewEmail();
            await site.RegisterAsync(identifier, NewPhone());
        }
        var response = await site.PostAsync(WebSitePaths.RegisterCheck, Json(("email_or_phone", identifier), ("password1", password1), ("password2", password2)));
        Assert.Equal(status, (int)response.StatusCode);
        var json = await ReadJsonAsync(response);
        if (status == 200) Assert.True(json.GetProperty("status").GetBoolean());
        else Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("message").GetString()));
    }

    [Theory]
    [InlineData("email-upper", "secret1", 200)]
    [InlineData("plus92", "secret1", 200)]
    [InlineData("0092", "secret1", 200)]
    [InlineData("03", "secret1", 200)]
    [InlineData("03", "wrong-password", 400)]
    public async Task LoginFindsTheAccountByEmailInAnyCaseOrByVerifiedPhoneInEveryForm(string form, string password, int status)
    {
        string email = NewEmail(), phone = NewPhone();
        await site.VerifiedAccountAsync(email, phone);
        // The 0092 form drops the phone's leading zero, so 03001234567 becomes 00923001234567. The
        // last arm sends the phone as NewPhone made it. All the forms must lead to the one account
        // registered above.
        string username = form switch
        {
            "email-upper" => email.ToUpperInvariant(),
            "plus92" => Plus92(phone),
            "0092" => "0092" + phone[1..],
            _ => phone,
        };
        var response = await site.PostAsync(WebSitePaths.Login, Json(("username", username), ("password", password), ("platform", "zuvo")));
        Assert.Equal(status, (int)response.StatusCode);
        var json = await ReadJsonAsync(response);
        if (status != 200)
        {
            // A refusal carries a message and no account data to check, so the test ends here.
            Assert.Equal(WebSiteAccountRoutes.WrongCredentials, json.GetProperty("message").GetString());
            return;
        }
        Assert.Equal(3, Cookies(response).Count);
        var data = json.GetProperty("data");
        Assert.True(data.GetProperty("is_phone_verified").GetBoolean());
        Assert.Equal(email, data.GetProperty("email").GetString());
        // The reply gives the phone in +92 form, whichever form the user typed.
        Assert.Equal(Plus92(phone), data.GetProperty("phone_number").GetString());
    }

    [Fact]
    public async Task LoginOfAPhoneAccountNotYetVerifiedAnswersThePhoneAsEmail()
    {
        string phone = NewPhone();
        // Passing the phone in the email's place makes it the account's own identifier, so login
        // finds the account by it before the phone is verified.
        await site.RegisterAsync(phone, phone);
        var response = await site.PostAsync(WebSitePaths.Login, Json(("username", phone), ("password", "secret1"), ("platform", "zuvo")));
        var data = (await ReadJsonAsync(response)).GetProperty("data");
        Assert.False(data.GetProperty("is_phone_verified").GetBoolean());
        Assert.Equal(Plus92(phone), data.GetProperty("email").GetString());
        // An unverified number is left out of phone_number, although the email field above already
        // shows it in +92 form.
        Assert.Equal("", data.GetProperty("phone_number").GetString());
    }

    [Theory]
    [InlineData("{\"username\":\"a@b.c\",\"password\":\"secret1\"}", "platform")]
    [InlineData("{\"username\":\"a@b.c\",\"password\":1,\"platform\":\"zuvo\"}", "\"password\" must be a text")]
    [InlineData("{\"username\":\"a@b.c\",\"password\":\"secret1\",\"platform\":\"zuvo\",\"extra\":[1]}", "\"extra\" must be a text")]
    [InlineData("[1]", "JSON object of texts")]
    [InlineData("{\"username\":\"a@b.c\",\"password\":\"secret1\",\"platform\":\"other\"}", "platform")]
    public async Task MalformedBodiesAreRefusedWithASentenceNamingTheFault(string body, string named)
    {
        var response = await site.PostAsync(WebSitePaths.Login, body);
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains(named, (await ReadJsonAsync(response)).GetProperty("message").GetString());
    }

    [Fact]
    public async Task SocialLoginIsRefusedWithoutACheckAndAppleIsNotAvailable()
    {
        // No check is registered here for this provider, so the credential cannot be confirmed and
        // the answer is 401. The Apple request below gets 400 instead, because that provider is
        // not offered at all.
        var google = await site.PostAsync(WebSitePaths.SocialLogin, Json(("auth_code", "x"), ("provider", "google-oauth2"), ("platform", "zuvo")));
        Assert.Equal(401, (int)google.StatusCode);
        Assert.Equal("This sign-in could not be confirmed.", (await ReadJsonAsync(google)).GetProperty("message").GetString());
        var apple = await site.PostAsync(WebSitePaths.SocialLogin, Json(("access_token", "x"), ("provider", "apple-id"), ("platform", "zuvo")));
        Assert.Equal(400, (int)apple.StatusCode);
        Assert.Equal("Sign in with Apple is not available here.", (await ReadJsonAsync(apple)).GetProperty("message").GetString());
    }

    [Fact]
    public async Task SocialLoginWithAPluggedInCheckCreatesTheAccountOnce()
    {
        // A new subject for each run makes sure that the first login cannot find an existing
        // account.
        string subject = Guid.NewGuid().ToString("N");
        // The check decides who the user is: "good" yields the same subject each time, which ties
        // both logins to one account, and any other credential yields null, which the route turns
        // into a 401.
        site.Server.SocialChecks.Register("test-provider", (credential, _) =>
            Task.FromResult(credential == "good" ? new SocialIdentity(subject, null) : null));
        async Task<System.Text.Json.JsonElement> LoginAsync()
        {
            var response = await site.PostAsync(WebSitePaths.SocialLogin, Json(("access_token", "good"), ("provider", "test-provider"), ("platform", "zuvo")));
            Assert.Equal(200, (int)response.StatusCode);
            Assert.Equal(3, Cookies(response).Count);
            return (await ReadJsonAsync(response)).GetProperty("data");
        }
        var first = await LoginAsync();
        var second = await LoginAsync();
        // is_new tells creation from return, and the equal emails below show that the second login
        // reached the same account instead of making another.
        Assert.True(first.GetProperty("is_new").GetBoolean());
        Assert.False(second.GetProperty("is_new").GetBoolean());
        Assert.False(first.GetProperty("is_phone_verified").GetBoolean());
        Assert.Equal(first.GetProperty("email").GetString(), second.GetProperty("email").GetString());
        var bad = await site.PostAsync(WebSitePaths.SocialLogin, Json(("access_token", "bad"), ("provider", "test-provider"), ("platform", "zuvo")));
        Assert.Equal(401, (int)bad.StatusCode);
    }
}
