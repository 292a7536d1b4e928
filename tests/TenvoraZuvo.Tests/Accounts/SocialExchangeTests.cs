/*
 * Runs the exchange that the social providers share against the local web site, without a real
 * provider kit. The constructor registers a credential check for a test provider on the site and
 * builds a small provider on the host's connection. A sign-up sends the credential and stores the
 * site's cookies, the test verifies a phone with them, and later exchanges find the account
 * complete. A recording analytics sink counts the sign-up events on the way.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Tests.WebSite;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The shared social-login exchange, with a credential check the test plugs into the web site.</summary>
[Collection(WebSiteCollection.Name)]
public sealed class SocialExchangeTests : IDisposable
{
    private const string Provider = "test-social";
    private readonly WebSiteFixture _site;
    private readonly AccountsHost _host;
    private readonly AnalyticsServiceTests.RecordingSink _analytics = new();
    private readonly SocialAuth _auth;
    /// <summary>
    /// The site is shared through the fixture, so a subject of its own keeps each test's account
    /// new.
    /// </summary>
    private readonly string _subject = Guid.NewGuid().ToString("N");

    public SocialExchangeTests(WebSiteFixture site)
    {
        _site = site;
        // Accepts one credential, "good-" plus this test's subject; for anything else the null
        // identity makes the site refuse the login.
        site.Server.SocialChecks.Register(Provider, (credential, _) =>
            Task.FromResult(credential == "good-" + _subject ? new SocialIdentity(_subject, null) : null));
        _host = new AccountsHost(site.Server.BaseUrl.AbsoluteUri, Secret);
        GoogleAnalytics.Sink = _analytics;
        ServiceProvider.Register<AnalyticsService>();
        _auth = new SocialAuth(_host.Connection);
        _auth.Init(null);
    }

    public void Dispose()
    {
        // The sink is static and would go on recording for later tests.
        GoogleAnalytics.Sink = null;
        _host.Dispose();
    }

    private int SignUpEvents => _analytics.Calls.Count(c => c == AnalyticsService.EVENT_TENVORA_SIGNUP);

    [Fact]
    public async Task ANewSocialAccountSignsUpUnverifiedOnceThenSignsInAfterVerification()
    {
        // The account now exists but has no verified phone, so the sign-up is counted although
        // signedUp stays false.
        _host.Complete(done => _auth.SignUpWith("good-" + _subject, done), "sign-up");
        Assert.False(_auth.signedUp);
        Assert.Equal(Auth.StatusPhoneVerificationRequired, _auth.status);
        Assert.Equal(1, SignUpEvents);
        Assert.Equal((1, 1), (_host.Shows, _host.Hides));

        // The verification screen's part: a code to the phone, checked with the stored cookies.
        string phone = Plus92(NewPhone());
        var cookies = WebSiteFixture.StoredCookies();
        await _site.SendCodeAsync(cookies, phone);
        // The site takes the number in local form here: for +923001234567, phone[3..] is
        // 3001234567 and the added 0 gives 03001234567.
        var verified = await _site.VerifyAsync(cookies, "0" + phone[3..], await _site.LatestCodeAsync(phone));
        Assert.True((await ReadJsonAsync(verified)).GetProperty("status").GetBoolean());

        _host.Complete(done => _auth.SignUpWith("good-" + _subject, done), "second sign-up");
        Assert.True(_auth.signedUp);
        Assert.Equal("", _auth.status);
        // The social login names the phone masked; the server-to-server sign-in takes that form.
        Assert.Equal(AccountIdentifier.Mask(phone), Preferences.GetString(Auth.KEY_PHONE_NUMBER));
        // The second sign-up meets the account made by the first, so the event count must not
        // grow.
        Assert.Equal(1, SignUpEvents);

        _host.Complete(done => _auth.SignInWith("good-" + _subject, done), "sign-in");
        Assert.True(_auth.signedIn, _auth.status);
        Assert.True(_auth.isNewUser);
        // Three exchanges, three pairs of show and hide, whichever way each one ended.
        Assert.Equal((3, 3), (_host.Shows, _host.Hides));
    }

    [Fact]
    public void ARefusedCredentialEndsWithTheSitesSentence()
    {
        _host.Complete(done => _auth.SignInWith("bad", done), "sign-in");
        Assert.False(_auth.signedIn);
        Assert.Equal("This sign-in could not be confirmed.", _auth.status);
        Assert.Equal((1, 1), (_host.Shows, _host.Hides));
    }

    /// <summary>
    /// Gives the tests direct access to the base's exchange methods, with the credential passed in
    /// where a real provider would get it from its kit.
    /// </summary>
    private sealed class SocialAuth(WebSiteConnection connection) : AWebSiteAuth(Provider, connection)
    {
        public void SignInWith(string credential, Action done)
        {
            // BeginAsync must come first: it takes the completion that the end of the exchange
            // calls.
            BeginAsync(done);
            SignInExternal(SocialLoginBody("access_token", credential, Provider), checkStatus: true);
        }

        public void SignUpWith(string credential, Action done)
        {
            BeginAsync(done);
            SignUpExternal(SocialLoginBody("access_token", credential, Provider), checkStatus: true);
        }

        public override void AsyncInit()
        {
            // The client is attached before initialisation is reported as done, and Shutdown
            // detaches it again.
            AttachClient();
            AsyncInitDone(true);
        }

        public override void Shutdown() => DetachClient();

        public override void SignInAsync(bool silent) => SilentSignIn();

        public override void SignUpAsync(bool silent) => SignUpAsyncDone(false, "");

        public override void SignOutBinding()
        {
        }

        public override void SignOutUnbinding()
        {
        }

        public override string GetDisplayName() => "Test";
    }
}
