/*
 * Drives the e-mail sign-in and sign-up against a scripted local HTTP server and checks the status
 * text, the stored values, the bytes sent and the spinner counts. The constructor points a host at
 * the server's address and completes Init before a test body runs. A test then scripts Reply and
 * ReplyHeaders, fills in the typed or stored login, and runs the call through Complete, whose
 * result is compared with 1 where a test checks how often it finished. Preferences and the secure
 * store are reached through statics, so the class joins the process-state collection, whose
 * classes xUnit does not run in parallel with each other.
 */
using System.Text;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Services;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>What the e-mail provider makes of each answer of a scripted web site; every attempt completes once.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WebSiteFailureTextTests : IDisposable
{
    /// <summary>
    /// The phone is unverified here, so even with all three cookies this reply ends in the
    /// phone-verification status and not in a sign-in.
    /// </summary>
    private const string GoodLogin = "{\"status\":true,\"message\":\"\",\"data\":{\"is_phone_verified\":false,\"email\":\"a@b.c\",\"phone_number\":\"\"}}";
    /// <summary>
    /// The initialiser runs before the constructor body, which needs the server's BaseUrl.
    /// </summary>
    private readonly RecordingHttpServer _site = new();
    private readonly AccountsHost _host;

    public WebSiteFailureTextTests()
    {
        // The server-to-server test computes its expected signature with the same "key", so the
        // two must change together.
        _host = new AccountsHost(_site.BaseUrl, "key");
        _host.Complete(done => _host.Service.Init(done), "Init");
    }

    public void Dispose()
    {
        // The host goes first, while the server it talks to still exists. In the "network" case
        // the server is already disposed by then, so its Dispose has to bear a second call.
        _host.Dispose();
        _site.Dispose();
    }

    [Theory]
    [InlineData("network", AWebSiteAuth.TextNoConnection)]
    [InlineData("502", AWebSiteAuth.TextMaintenance)]
    [InlineData("400-message", "Wrong password.")]
    [InlineData("400-no-message", "")]
    [InlineData("400-not-json", AWebSiteAuth.TextSomethingWrong)]
    [InlineData("200-not-json", AWebSiteAuth.TextSomethingWrong)]
    [InlineData("200-cookie-missing", AWebSiteAuth.TextSomethingWrong)]
    [InlineData("200-no-cookies", AWebSiteAuth.TextSomethingWrong)]
    [InlineData("200-unverified", Auth.StatusPhoneVerificationRequired)]
    public void EachAnswerEndsTheSignInWithItsTextAndHidesTheSpinnerOnce(string answer, string status)
    {
        // Labels without an arm of their own, such as "200-cookie-missing" and "200-unverified",
        // get the good login body, so their outcomes differ through the headers alone.
        _site.Reply = _ => answer switch
        {
            "502" => (502, Encoding.UTF8.GetBytes("{\"message\":\"ignored\"}")),
            "400-message" => (400, Encoding.UTF8.GetBytes("{\"message\":\"Wrong password.\"}")),
            "400-no-message" => (400, Encoding.UTF8.GetBytes("{}")),
            "400-not-json" => (400, Encoding.UTF8.GetBytes("<html>oops</html>")),
            "200-not-json" => (200, Encoding.UTF8.GetBytes("not json")),
            _ => (200, Encoding.UTF8.GetBytes(GoodLogin)),
        };
        // With basket_id left out, a 200 with a good body still ends in TextSomethingWrong, the
        // same as with no cookies at all.
        _site.ReplyHeaders = _ => answer switch
        {
            "200-cookie-missing" => [("Set-Cookie", "csrftoken=a1; Path=/"), ("Set-Cookie", "sessionid=b2; Path=/; HttpOnly")],
            "200-no-cookies" => [],
            _ => [("Set-Cookie", "csrftoken=a1; Path=/"), ("Set-Cookie", "sessionid=b2; Path=/; HttpOnly"), ("Set-Cookie", "basket_id=c3; Path=/")],
        };
        // Closing the server before the request makes the connection itself fail, so neither
        // script above is asked for an answer.
        if (answer == "network") _site.Dispose();
        AccountsHost.TypeLogin("a@b.c", "secret1");

        Assert.Equal(1, _host.Complete(done => _host.Email.SignIn(false, done), answer));
        Assert.False(_host.Email.signedIn);
        Assert.Equal(status, _host.Email.status);
        // One show and one hide for each row: a path that returns early without hiding would give
        // (1, 0).
        Assert.Equal((1, 1), (_host.Shows, _host.Hides));
    }

    /// <summary>
    /// The first row drops the leading 0 and puts +92 before the rest: 03001234567 becomes
    /// +923001234567. The second row also starts with 03 but is an address, so it must stay as
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("03001234567", "+923001234567")]
    [InlineData("03ali@mail.com", "03ali@mail.com")]
    [InlineData("ali@mail.com", "ali@mail.com")]
    public void OnlyAPhoneTypedAs03IsRewrittenInTheLoginBody(string typed, string username)
    {
        // The refusal ends the attempt after one request, which Single() below relies on.
        _site.Reply = _ => (400, Encoding.UTF8.GetBytes("{\"message\":\"no\"}"));
        // The plus sign and the quote tell JSON escaping from form encoding: + must arrive
        // unchanged and the quote as \".
        AccountsHost.TypeLogin(typed, "pw+1\"x");
        _host.Complete(done => _host.Email.SignIn(false, done), "sign-in");
        var request = _site.Requests.Single();
        Assert.Equal("/v3/oscarapi/login/", request.RawUrl);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("{\"username\":\"" + username + "\",\"password\":\"pw+1\\\"x\",\"platform\":\"zuvo\"}", Encoding.UTF8.GetString(request.Body));
        Assert.Null(request.Headers["Cookie"]);
    }

    [Fact]
    public void SignUpSendsTheIdentifierAsTypedAndTheNormalisedPhone()
    {
        _site.Reply = _ => (200, Encoding.UTF8.GetBytes(GoodLogin));
        _site.ReplyHeaders = _ => [("Set-Cookie", "csrftoken=a1; Path=/"), ("Set-Cookie", "sessionid=b2; Path=/; HttpOnly"), ("Set-Cookie", "basket_id=c3; Path=/")];
        AccountsHost.TypeLogin("03001234567", "secret1");
        Preferences.SetString(AuthEmail.KEY_FIRST_NAME_ID, "Ali");
        Preferences.SetString(AuthEmail.KEY_LAST_NAME_ID, "Khan");
        Preferences.SetString(AuthEmail.KEY_PHONE_ID, "03007654321");
        _host.Complete(done => _host.Email.SignUp(false, done), "sign-up");
        // The whole text is compared, so the order of the fields is pinned too. The email field
        // keeps the typed 03001234567 although it is a phone number, while the phone field turns
        // 03007654321 into +923007654321.
        Assert.Equal(
            "{\"email\":\"03001234567\",\"first_name\":\"Ali\",\"last_name\":\"Khan\",\"password\":\"secret1\",\"phone\":\"+923007654321\",\"platform\":\"zuvo\"}",
            Encoding.UTF8.GetString(_site.Requests.Single().Body));
        Assert.False(_host.Email.signedUp);
        Assert.Equal(Auth.StatusPhoneVerificationRequired, _host.Email.status);
        // The session cookie is stored although the sign-up is not finished.
        Assert.Equal("b2", SecureStore.Current.Get(Auth.KEY_SESSIONID));
    }

    [Fact]
    public void ARegisterReplyWithAVerifiedPhoneCompletesTheSignUp()
    {
        _site.Reply = _ => (200, Encoding.UTF8.GetBytes(
            "{\"status\":true,\"data\":{\"is_phone_verified\":true,\"email\":\"a@b.c\",\"phone_number\":\"+923001234567\"}}"));
        _site.ReplyHeaders = _ => [("Set-Cookie", "csrftoken=a1; Path=/"), ("Set-Cookie", "sessionid=b2; Path=/; HttpOnly"), ("Set-Cookie", "basket_id=c3; Path=/")];
        Assert.Equal(1, _host.Complete(done => _host.Email.SignUp(false, done), "sign-up"));
        Assert.True(_host.Email.signedUp);
        Assert.Equal("", _host.Email.status);
        // Nothing was typed in this test, so the number comes from the reply's phone_number.
        Assert.Equal("+923001234567", Preferences.GetString(Auth.KEY_PHONE_NUMBER));
    }

    /// <summary>
    /// Each row leaves out exactly one of the three stored values, which shows that each is needed
    /// by itself.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void SilentSignInWithoutTheWholeStoredLoginFailsWithoutARequest(bool email, bool phone, bool session)
    {
        if (email) Preferences.SetString(Auth.KEY_EMAIL, "a@b.c");
        if (phone) Preferences.SetString(Auth.KEY_PHONE_NUMBER, "+923001234567");
        if (session) SecureStore.Current.Set(Auth.KEY_SESSIONID, "s1", persist: true);
        Assert.Equal(1, _host.Complete(done => _host.Email.SignIn(true, done), "silent sign-in"));
        Assert.Equal(Auth.StatusSilentFailed, _host.Email.status);
        Assert.Empty(_site.Requests);
        Assert.Equal(0, _host.Shows);
    }

    [Fact]
    public void TheServerToServerRequestIsSignedOverTheExactBodySent()
    {
        Preferences.SetString(Auth.KEY_EMAIL, "a@b.c");
        Preferences.SetString(Auth.KEY_PHONE_NUMBER, "+923001234567");
        SecureStore.Current.Set(Auth.KEY_SESSIONID, "s1", persist: true);
        // This plain-text body becomes the status word for word, whereas the web site's login
        // turns a 400 that is not JSON into TextSomethingWrong.
        _site.Reply = _ => (401, Encoding.UTF8.GetBytes("Your session has expired. Please sign in again."));
        _host.Complete(done => _host.Email.SignIn(true, done), "silent sign-in");
        var request = _site.Requests.Single();
        string body = Encoding.UTF8.GetString(request.Body);
        Assert.Equal("/tenvoraS2S/users/login", request.RawUrl);
        Assert.Equal("{\"email\":\"a@b.c\",\"sessionId\":\"s1\",\"phoneNumber\":\"+923001234567\"}", body);
        // The signature is recomputed from the body as the server received it, so signing a
        // differently serialised text would fail here.
        Assert.Equal("HMAC-SHA256 " + TenvoraZuvo.App.Core.Common.Utils.GenerateHmac(body, "key"), request.Headers["Authorization"]);
        Assert.Equal("Your session has expired. Please sign in again.", _host.Email.status);
        // Once a silent sign-in has a request to send it does show the spinner, unlike the one
        // that fails for lack of a stored login.
        Assert.Equal((1, 1), (_host.Shows, _host.Hides));
    }
}
