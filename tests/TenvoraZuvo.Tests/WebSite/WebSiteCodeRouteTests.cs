/*
 * Exercises the web site's phone and recovery code routes over HTTP against one running back end,
 * from registration through sending, verifying and resetting. Tests take a session's cookies from
 * a registration, read the codes sent through the fixture's development route, and move the manual
 * clock forward to cross resend intervals, code lifetimes and rate windows. The back end and its
 * clock are shared, so time and accounts carry over between tests; fresh phones and emails keep
 * their limits apart. The order of sends and clock steps inside a test is what its expected
 * answers are computed from.
 */
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.WebSite;

[Collection(WebSiteCollection.Name)]
public sealed class WebSiteCodeRouteTests(WebSiteFixture site)
{
    /// <summary>
    /// Takes only answers with HTTP 200, because these routes report an ordinary refusal as status
    /// false in the body. Refusals that come as 400 or 401 fail here, so tests read their status
    /// code directly.
    /// </summary>
    private static async Task<(bool Status, string Message)> StatusOf(HttpResponseMessage response)
    {
        Assert.Equal(200, (int)response.StatusCode);
        var json = await ReadJsonAsync(response);
        return (json.GetProperty("status").GetBoolean(), json.GetProperty("message").GetString()!);
    }

    [Fact]
    public async Task VerifyRefusesWrongExpiredReplacedAndExhaustedCodesAndAcceptsTheRightOne()
    {
        string phone = NewPhone();
        var cookies = await site.RegisterAsync(NewEmail(), phone);
        string code = await site.LatestCodeAsync(Plus92(phone));
        // Picks a code certain to differ from the real one: if the real code is 000000 the wrong
        // one is 111111, otherwise it is 000000.
        string wrong = code == "000000" ? "111111" : "000000";

        Assert.Equal((false, "Invalid code"), await StatusOf(await site.VerifyAsync(cookies, phone, wrong)));
        // The code is right and the cookies are intact; only the CSRF header differs, so the 401
        // comes before the code counts. The same code would otherwise be accepted.
        Assert.Equal(401, (int)(await site.VerifyAsync(cookies, phone, code, csrfHeader: "other")).StatusCode);

        // A resend makes the old code fail.
        site.Clock.Advance(TimeSpan.FromSeconds(31));
        // The 31 seconds just passed clear the 30-second resend interval that began with the code
        // sent at registration.
        Assert.True((await StatusOf(await site.SendCodeAsync(cookies, Plus92(phone), resend: true))).Status);
        string replaced = await site.LatestCodeAsync(Plus92(phone));
        // Two random codes can come out equal, and then the old text would rightly be accepted, so
        // the check is skipped.
        if (replaced != code) Assert.Equal((false, "Invalid code"), await StatusOf(await site.VerifyAsync(cookies, phone, code)));

        // An expired code is refused.
        site.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal((false, WebSiteCodeRoutes.ExpiredCode), await StatusOf(await site.VerifyAsync(cookies, phone, replaced)));

        // Five wrong tries use the code up: the sixth is refused even when right.
        site.Clock.Advance(TimeSpan.FromSeconds(31));
        // The previous code is spent by age, so a new one is needed to start with a full set of
        // tries.
        await site.SendCodeAsync(cookies, Plus92(phone));
        string fresh = await site.LatestCodeAsync(Plus92(phone));
        string miss = fresh == "000000" ? "111111" : "000000";
        for (int i = 0; i < 5; i++) Assert.Equal((false, "Invalid code"), await StatusOf(await site.VerifyAsync(cookies, phone, miss)));
        // The right code is sent on purpose: a sixth wrong one could not show whether the limit or
        // the mismatch refused it.
        Assert.Equal((false, WebSiteCodeRoutes.NoAttemptsLeft), await StatusOf(await site.VerifyAsync(cookies, phone, fresh)));

        site.Clock.Advance(TimeSpan.FromSeconds(31));
        await site.SendCodeAsync(cookies, Plus92(phone));
        var accepted = await StatusOf(await site.VerifyAsync(cookies, phone, await site.LatestCodeAsync(Plus92(phone))));
        Assert.True(accepted.Status);
        // RegisterAsync's default password is secret1, and the login takes the phone in its local
        // form. Its data shows that the verification was stored on the account.
        var login = await site.PostAsync(WebSitePaths.Login, Json(("username", phone), ("password", "secret1"), ("platform", "zuvo")));
        Assert.True((await ReadJsonAsync(login)).GetProperty("data").GetProperty("is_phone_verified").GetBoolean());
    }

    [Fact]
    public async Task VerifyRefusesAnEndedSession()
    {
        string phone = NewPhone();
        var cookies = await site.RegisterAsync(NewEmail(), phone);
        string code = await site.LatestCodeAsync(Plus92(phone));
        site.Clock.Advance(TimeSpan.FromDays(15));
        // The code has expired too, but an expired code answers 200 with status false, so the 401
        // shows that the session is checked first.
        Assert.Equal(401, (int)(await site.VerifyAsync(cookies, phone, code)).StatusCode);
    }

    [Fact]
    public async Task SendingIsRateLimitedPerPhoneAndAskingSessionWithASentence()
    {
        string local = NewPhone(), phone = Plus92(local);
        // Registering sends the first code.
        var cookies = await site.RegisterAsync(NewEmail(), local);
        // No time has passed since the registration's code, so the resend interval refuses this
        // one.
        var tooSoon = await StatusOf(await site.SendCodeAsync(cookies, phone));
        Assert.False(tooSoon.Status);
        Assert.NotEmpty(tooSoon.Message);
        // With the registration's send at 0 seconds, these at 31, 62, 93 and 124 make five. The
        // next, at 155, has waited out the interval and still fails on the count.
        for (int i = 0; i < 4; i++)
        {
            site.Clock.Advance(TimeSpan.FromSeconds(31));
            Assert.True((await StatusOf(await site.SendCodeAsync(cookies, phone))).Status);
        }
        site.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.False((await StatusOf(await site.SendCodeAsync(cookies, phone))).Status);
        // Another player's session asking for the same number has limits of its own, once the phone's window has
        // room again.
        site.Clock.Advance(TimeSpan.FromMinutes(10));
        // It is now 755 seconds since the registration, so all five sends are over ten minutes old
        // and the phone has room. The refusal therefore comes from the asking session's own,
        // longer limit.
        Assert.False((await StatusOf(await site.SendCodeAsync(cookies, phone))).Status);
        var other = await site.RegisterAsync(NewEmail(), NewPhone());
        Assert.True((await StatusOf(await site.SendCodeAsync(other, phone))).Status);
        // A malformed number is a 400, not a status false, even for a session that has used up its
        // sends.
        Assert.Equal(400, (int)(await site.SendCodeAsync(cookies, "12345")).StatusCode);
    }

    [Fact]
    public async Task SendingACodeNeedsTheSessionOrARecoveryOfThatPhonesAccount()
    {
        string local = NewPhone(), phone = Plus92(local);
        var cookies = await site.RegisterAsync(NewEmail(), local);
        site.Clock.Advance(TimeSpan.FromSeconds(31));
        // SendCodeAsync fills both the cookie and the header from this dictionary, so the two
        // agree on "other". The refusal shows that the token is held against the session and not
        // just cookie against header.
        var noCsrf = new Dictionary<string, string>(cookies) { ["csrftoken"] = "other" };
        foreach (var refused in new[] { null, noCsrf, new Dictionary<string, string>(cookies) { ["sessionid"] = "x" } })
        {
            var answer = await site.SendCodeAsync(refused, phone);
            Assert.Equal(401, (int)answer.StatusCode);
            Assert.Equal(TenvoraZuvo.LocalBackend.WebSite.ServerToServerRoutes.SessionEnded, (await ReadJsonAsync(answer)).GetProperty("message").GetString());
        }
        // The refused attempts have not used up the interval: the untouched cookies still get a
        // code at the same moment.
        Assert.True((await StatusOf(await site.SendCodeAsync(cookies, phone))).Status);

        // A stranger's number gets nothing without a session; a recovery of the account with that phone opens it.
        string strangerLocal = NewPhone(), stranger = Plus92(strangerLocal);
        string strangerEmail = NewEmail();
        var strangerSession = await site.RegisterAsync(strangerEmail, strangerLocal);
        site.Clock.Advance(TimeSpan.FromSeconds(31));
        // The interval has already passed, so the missing session is the sole reason for this 401.
        // The same request succeeds two lines on, once a recovery is open.
        Assert.Equal(401, (int)(await site.SendCodeAsync(null, stranger)).StatusCode);
        Assert.True((await StatusOf(await site.PostAsync(WebSitePaths.ForgotPassword, Json(("email_or_phone", strangerEmail))))).Status);
        Assert.True((await StatusOf(await site.SendCodeAsync(null, stranger))).Status);
        // The code sent during the recovery is the account's own: its session verifies the phone with it.
        Assert.True((await StatusOf(await site.VerifyAsync(strangerSession, strangerLocal, await site.LatestCodeAsync(stranger)))).Status);
    }

    [Fact]
    public async Task AnotherAccountsCodeForThePhoneNeitherVoidsTheOwnersCodeNorVerifiesIt()
    {
        string local = NewPhone(), phone = Plus92(local);
        var owner = await site.RegisterAsync(NewEmail(), local);
        string ownersCode = await site.LatestCodeAsync(phone);

        // Another account asks codes for the owner's number, twice: both are sent, and are that account's own.
        var other = await site.RegisterAsync(NewEmail(), NewPhone());
        // This follows the owner's code with no clock step, so the resend interval is counted per
        // asker and not per phone alone.
        Assert.True((await StatusOf(await site.SendCodeAsync(other, phone))).Status);
        string othersCode = await site.LatestCodeAsync(phone);
        site.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.True((await StatusOf(await site.SendCodeAsync(other, phone, resend: true))).Status);
        string othersResent = await site.LatestCodeAsync(phone);
        // Codes that happen to equal the owner's are left out, since they would verify. At most
        // two wrong tries are made, which stays below the five that would use up the owner's code.
        foreach (var foreign in new[] { othersCode, othersResent }.Where(c => c != ownersCode))
            Assert.Equal((false, "Invalid code"), await StatusOf(await site.VerifyAsync(owner, local, foreign)));

        // The owner's code still holds, and the owner's own next code waits only for the owner's own interval.
        Assert.True((await StatusOf(await site.VerifyAsync(owner, local, ownersCode))).Status);
        // The code is the other account's own latest one, so what refuses it is the owner's
        // verification just before. Swapping the two checks would change the result.
        Assert.Equal((false, "This phone number is already verified on another account."),
            await StatusOf(await site.VerifyAsync(other, local, othersResent)));
    }

    [Fact]
    public async Task RegistrationsNamingAVictimsPhoneDoNotKeepItsOwnerOutAndRefusalsNameTheWait()
    {
        string local = NewPhone(), phone = Plus92(local);
        // Five registrations naming the phone fill its window: each sends a code to it.
        var others = new List<Dictionary<string, string>>();
        // All five go out at the same moment because each account has its own interval; the
        // phone's window of five is what they fill.
        for (int i = 0; i < 5; i++) others.Add(await site.RegisterAsync(NewEmail(), local));
        site.Clock.Advance(TimeSpan.FromSeconds(20));
        var owner = await site.RegisterAsync(NewEmail(), local);

        // The owner waits without a code, so the first place that comes free is the owner's; the others had theirs.
        site.Clock.Advance(TimeSpan.FromSeconds(40));
        // The sends were at 0 seconds and it is now 60. The ten-minute window frees its places at
        // 600, so 540 seconds remain, which is 9 minutes.
        Assert.Equal((false, "Too many codes were asked for. Please try again in 9 minutes."), await StatusOf(await site.SendCodeAsync(owner, phone)));
        Assert.Equal((false, "Too many codes were asked for. Please try again in 9 minutes."), await StatusOf(await site.SendCodeAsync(others[0], phone)));

        // When told, the owner finds its place kept, whoever asks first: the others take the rest of the window.
        site.Clock.Advance(TimeSpan.FromMinutes(9));
        var answers = new List<bool>();
        foreach (var other in others) answers.Add((await StatusOf(await site.SendCodeAsync(other, phone))).Status);
        // At 600 seconds all five places are free, but one is held for the owner, who has had no
        // code yet. Four others get theirs and the fifth is refused although only four were sent.
        Assert.Equal([true, true, true, true, false], answers);
        Assert.True((await StatusOf(await site.SendCodeAsync(owner, phone))).Status);
        Assert.True((await StatusOf(await site.VerifyAsync(owner, local, await site.LatestCodeAsync(phone)))).Status);

        // The asker's own resend interval names its seconds.
        string ownLocal = NewPhone();
        var own = await site.RegisterAsync(NewEmail(), ownLocal);
        site.Clock.Advance(TimeSpan.FromSeconds(12));
        // The interval is 30 seconds and 12 have passed, which leaves 18.
        Assert.Equal((false, "Please wait 18 seconds before asking for another code."), await StatusOf(await site.SendCodeAsync(own, Plus92(ownLocal))));
    }

    [Fact]
    public async Task RecoveryCheckKeepsTheCodeAndResetConsumesItEndsSessionsAndChangesThePassword()
    {
        string email = NewEmail(), phone = NewPhone();
        var oldCookies = await site.VerifiedAccountAsync(email, phone);
        site.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.True((await StatusOf(await site.PostAsync(WebSitePaths.ForgotPassword, Json(("email_or_phone", email)))))
            .Status);
        string code = await site.LatestCodeAsync(email);

        // PATCH only checks the code. The reset below succeeds with the same code, so neither this
        // check nor the wrong one after it may consume it.
        var check = await site.PostAsync(WebSitePaths.ForgotPassword, Json(("email_or_phone", email), ("otp_pin", code)), HttpMethod.Patch);
        Assert.Equal(200, (int)check.StatusCode);
        var wrongCheck = await site.PostAsync(WebSitePaths.ForgotPassword, Json(("email_or_phone", email), ("otp_pin", "abcdef")), HttpMethod.Patch);
        Assert.Equal(400, (int)wrongCheck.StatusCode);

        var reset = await site.PostAsync(WebSitePaths.ResetPassword, Json(("email_or_phone", email), ("otp_pin", code), ("new_password", "newpass1")));
        Assert.Equal(200, (int)reset.StatusCode);
        // A different password is used so that the later login with newpass1 also shows that this
        // refused reset changed nothing.
        var again = await site.PostAsync(WebSitePaths.ResetPassword, Json(("email_or_phone", email), ("otp_pin", code), ("new_password", "newpass2")));
        Assert.Equal(400, (int)again.StatusCode);

        // The body is built twice with the same values and gives the same text, so the signature
        // matches and the 401 is about the session that the reset ended.
        var oldSession = await site.ServerToServerAsync(S2SBody(email, oldCookies["sessionid"], Plus92(phone)),
            Sign(S2SBody(email, oldCookies["sessionid"], Plus92(phone))));
        Assert.Equal(401, (int)oldSession.StatusCode);
        Assert.Equal(400, (int)(await site.PostAsync(WebSitePaths.Login, Json(("username", email), ("password", "secret1"), ("platform", "zuvo")))).StatusCode);
        Assert.Equal(200, (int)(await site.PostAsync(WebSitePaths.Login, Json(("username", email), ("password", "newpass1"), ("platform", "zuvo")))).StatusCode);

        var unknown = await StatusOf(await site.PostAsync(WebSitePaths.ForgotPassword, Json(("email_or_phone", NewEmail()))));
        Assert.Equal((false, WebSiteCodeRoutes.NoAccount), unknown);
    }
}
