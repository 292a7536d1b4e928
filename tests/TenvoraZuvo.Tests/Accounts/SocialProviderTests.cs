/*
 * Takes the Google and Facebook providers from the account chooser through the social login, phone
 * verification and platform sign-in. A test queues steps in the chooser's script, starts an
 * operation on a provider, and the host steps frames until its completion runs. The kits get codes
 * or tokens from the identity directory, and the providers exchange them at the shared web site.
 * Other tests skip the providers and check the directory's refusals or the mapping of a kit's
 * task. The log sink and the analytics recorder supply the evidence that the providers' own state
 * does not show.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Identity;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Identity;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Tests.WebSite;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>
/// The Google and Facebook providers end to end: the kits' stand-ins with a scripted chooser, the back end's
/// identity stand-ins, the social login, phone verification and the server-to-server sign-in.
/// </summary>
[Collection(WebSiteCollection.Name)]
public sealed class SocialProviderTests : IDisposable
{
    private readonly WebSiteFixture _site;
    private readonly IdentityDirectory _directory;
    /// <summary>
    /// Both kits share this chooser, so its script is one queue and steps must be added in the
    /// order the operations will show it.
    /// </summary>
    private readonly AccountChooser _chooser = new();
    private readonly GoogleSignIn _google;
    private readonly FacebookKit _facebook;
    private readonly AccountsHost _host;
    private readonly AnalyticsServiceTests.RecordingSink _analytics = new();
    private readonly LineSink _log = new();

    public SocialProviderTests(WebSiteFixture site)
    {
        _site = site;
        _directory = new IdentityDirectory(site.Server.BaseUrl, site.Server.IdentityKey!);
        _google = new GoogleSignIn(_directory, _chooser);
        _facebook = new FacebookKit(_directory, _chooser);
        // Added before the host exists, so that the lines written during initialisation are
        // caught.
        EngineLog.AddSink(_log);
        _host = new AccountsHost(site.Server.BaseUrl.AbsoluteUri, Secret, google: _google, facebook: _facebook);
        GoogleAnalytics.Sink = _analytics;
        ServiceProvider.Register<AnalyticsService>();
    }

    /// <summary>
    /// The log sink, the analytics sink and the time scale are global. A test that fails while the
    /// Facebook chooser hides the app would otherwise leave the time scale at 0 for the next one.
    /// </summary>
    public void Dispose()
    {
        EngineLog.RemoveSink(_log);
        GoogleAnalytics.Sink = null;
        Time.TimeScale = 1;
        _host.Dispose();
        _directory.Dispose();
    }

    /// <summary>
    /// Looked up in the service at each use, so a test works on the same instance that the service
    /// initialised.
    /// </summary>
    private AuthGoogle Google => (AuthGoogle)_host.Service.GetAuth(AuthGoogle.NAME)!;

    private AuthFacebook Facebook => (AuthFacebook)_host.Service.GetAuth(AuthFacebook.NAME)!;

    private int SignUpEvents => _analytics.Calls.Count(c => c == AnalyticsService.EVENT_TENVORA_SIGNUP);

    private void Init() => _host.Complete(done => _host.Service.Init(done), "Init");

    /// <summary>
    /// The directory refuses an e-mail address that is already taken and outlives a single test, so
    /// each new identity gets twelve random hex digits.
    /// </summary>
    private static string NewIdentityEmail() => "id" + Guid.NewGuid().ToString("N")[..12] + "@example.test";

    /// <summary>
    /// Needs a social login before it, since the code is requested and checked with the cookies
    /// that login stored. The phone comes in local form; sending and reading the code use the +92
    /// form, while the check takes the local one.
    /// </summary>
    private async Task VerifyStoredLoginAsync(string phone)
    {
        var cookies = StoredCookies();
        await _site.SendCodeAsync(cookies, Plus92(phone));
        var verified = await _site.VerifyAsync(cookies, phone, await _site.LatestCodeAsync(Plus92(phone)));
        Assert.True((await ReadJsonAsync(verified)).GetProperty("status").GetBoolean());
        // The web site's phone-verification screen stores the verified number for the silent sign-in.
        Preferences.SetString(Auth.KEY_PHONE_NUMBER, Plus92(phone));
    }

    [Fact]
    public async Task AGoogleIdentitySignsInVerifiesItsPhoneAndSignsInAgainAsTheSameUser()
    {
        Init();
        // Pick(0) below chooses by position in this same list, so the first entry is the identity
        // the sign-in must report.
        var seeded = (await _directory.ListAsync(IdentityPaths.Google))[0];
        Assert.Equal(("Google test player 1", "google-player-1@example.test"), (seeded.Name, seeded.Email));

        _chooser.Script.Enqueue(ChooserScriptStep.Pick(0));
        _host.Complete(done => Google.SignIn(false, done), "Google sign-in");
        Assert.Equal(1, _chooser.TimesShown);
        Assert.False(Google.signedIn);
        // The site knows the identity but no phone for it yet. The e-mail and session cookie are
        // stored all the same, because the verification step needs them.
        Assert.Equal(Auth.StatusPhoneVerificationRequired, Google.status);
        Assert.Equal(seeded.Email, Preferences.GetString(Auth.KEY_EMAIL));
        Assert.NotEqual("", SecureStore.Current.Get(Auth.KEY_SESSIONID));

        await VerifyStoredLoginAsync(NewPhone());
        // No step is queued for the chooser: the silent sign-in works from the stored phone and
        // cookies. The count of 2 after the next sign-in confirms that it did not show the
        // chooser.
        _host.Complete(done => Google.SignIn(true, done), "silent sign-in");
        Assert.True(Google.signedIn, Google.status);
        Assert.True(Google.isNewUser);
        string uid = Google.authId;
        // Every registered provider mirrors the platform's user.
        Assert.All(_host.Service.Auths, auth => Assert.Equal(uid, auth.authId));

        _site.Clock.Advance(TimeSpan.FromSeconds(2));
        _chooser.Script.Enqueue(ChooserScriptStep.Pick(0));
        _host.Complete(done => Google.SignIn(false, done), "second Google sign-in");
        Assert.Equal(2, _chooser.TimesShown);
        Assert.True(Google.signedIn, Google.status);
        Assert.Equal(uid, Google.authId);
        // The same uid and a false isNewUser show that the second sign-in found the user made by
        // the silent one.
        Assert.False(Google.isNewUser);

        // A platform sign-out through the e-mail provider finishes the pending Google operation.
        _chooser.Script.Enqueue(ChooserScriptStep.Never);
        int googleDone = 0;
        Google.SignIn(false, () => googleDone++);
        // The chooser must really be showing before the sign-out starts, otherwise the test would
        // not cover an operation that is still pending.
        _host.StepUntil(() => _chooser.IsShowing, "the chooser");
        _host.Complete(done => _host.Email.SignOut(done), "sign-out");
        // The pending sign-in is completed exactly once, though the chooser itself never answers.
        Assert.Equal(1, googleDone);
        Assert.False(Google.signedIn);
    }

    [Fact]
    public async Task AGoogleSignUpWithANewIdentityLogsTheSignUpOnlyForTheNewAccount()
    {
        Init();
        string email = NewIdentityEmail();
        _chooser.Script.Enqueue(ChooserScriptStep.PickAnother("New player", email));
        _host.Complete(done => Google.SignUp(false, done), "sign-up");
        Assert.False(Google.signedUp);
        Assert.Equal(Auth.StatusPhoneVerificationRequired, Google.status);
        Assert.Equal(1, SignUpEvents);

        var accounts = await _directory.ListAsync(IdentityPaths.Google);
        // PickAnother added the identity to the directory, and Pick needs its position, so the
        // index is looked up by its unique e-mail.
        int index = accounts.ToList().FindIndex(a => a.Email == email);
        Assert.Equal("New player", accounts[index].Name);
        _chooser.Script.Enqueue(ChooserScriptStep.Pick(index));
        _host.Complete(done => Google.SignUp(false, done), "second sign-up");
        // The identity already has an account at the site, even though its phone is unverified, so
        // the second attempt is no new sign-up.
        Assert.Equal(1, SignUpEvents);
    }

    public static TheoryData<string, string> GoogleOutcomes => new()
    {
        { "cancel", GoogleSignIn.CancelledMessage },
        { "fail", "The chooser broke." },
        { "wrong client id", IdentityRoutes.WrongClientId },
        { "unreachable", GoogleSignIn.UnavailableMessage },
    };

    [Theory]
    [MemberData(nameof(GoogleOutcomes))]
    public void AGoogleSignInThatGetsNoCodeEndsWithTheKitsText(string outcome, string expected)
    {
        Init();
        var auth = Google;
        // Points at a local port where no server is expected, so requests fail quickly without a
        // back end.
        using var nowhere = new IdentityDirectory(new Uri("http://127.0.0.1:1/"), "");
        switch (outcome)
        {
            case "cancel":
                _chooser.Script.Enqueue(ChooserScriptStep.Cancelled);
                break;
            case "fail":
                _chooser.Script.Enqueue(ChooserScriptStep.Fail(expected));
                break;
            case "wrong client id":
                // The id has the right shape, with a number, 32 characters and the usual suffix,
                // but it is not the one the back end knows. The refusal therefore concerns the
                // value and not the format.
                auth = new AuthGoogle(_host.Connection, "1-" + new string('a', 32) + IdentityPaths.GoogleClientIdSuffix);
                // This provider is not among those of the service, so it needs an Init of its own;
                // the same holds for the one in the next case.
                auth.Init(null);
                _chooser.Script.Enqueue(ChooserScriptStep.Pick(0));
                break;
            case "unreachable":
                var unreachable = new GoogleSignIn(nowhere, _chooser);
                // The web access, secret and client are the host's own; the Google kit is the part
                // that cannot reach its back end.
                auth = new AuthGoogle(new WebSiteConnection
                {
                    Web = _host.Connection.Web, SiteBaseUrl = _host.Connection.SiteBaseUrl, ServerToServerUrl = _host.Connection.ServerToServerUrl,
                    Secret = _host.Connection.Secret, AuthClient = _host.Connection.AuthClient, ToMainThread = _host.Connection.ToMainThread,
                    Google = () => unreachable,
                }, IdentityPaths.DefaultGoogleWebClientId);
                auth.Init(null);
                break;
        }
        // All four cases run the visible sign-in on whichever provider was chosen above, and end
        // with the text of the kit, the chooser or the back end.
        _host.Complete(done => auth.SignIn(false, done), outcome);
        Assert.False(auth.signedIn);
        Assert.Equal(expected, auth.status);
        Assert.Equal(_host.Shows, _host.Hides);
    }

    public static TheoryData<string, string> KitTaskOutcomes => new()
    {
        { "cancelled without details", AuthGoogle.TextFailed },
        { "faulted with another error", AuthGoogle.TextFailed },
        { "faulted with a Google error among others", "Account blocked." },
        { "completed without a code", AuthGoogle.TextFailed },
    };

    [Theory]
    [MemberData(nameof(KitTaskOutcomes))]
    public void TheKitsTaskMapsToTheFirstGoogleErrorOrFailed(string outcome, string expected)
    {
        // The tasks have ended before they are mapped, so neither chooser nor back end takes part.
        // In the third case the task's exception wraps an aggregate whose second entry is the
        // Google error, so the mapping has to look through the nesting and past the first entry.
        // The last case succeeds with an empty code, which counts as a failure.
        var task = outcome switch
        {
            "cancelled without details" => Task.FromCanceled<GoogleSignInUser>(new CancellationToken(canceled: true)),
            "faulted with another error" => Task.FromException<GoogleSignInUser>(new InvalidOperationException("inner")),
            "faulted with a Google error among others" => Task.FromException<GoogleSignInUser>(
                new AggregateException(new InvalidOperationException("inner"), new GoogleSignInException(expected))),
            _ => Task.FromResult(new GoogleSignInUser("", "a@example.test", "A")),
        };
        (bool, string)? got = null;
        // The callback has to run within the call; otherwise got is still null and the comparison
        // fails.
        AuthGoogle.Finished(task, (ok, text) => got = (ok, text));
        Assert.Equal((false, expected), got);
    }

    // A game that does not hold the back end's identity key (a --backend without --identity-key-file): the stand-in's
    // refusal reaches the sign-in screen as its message, as Facebook's does, and the log says which key is missing.
    [Fact]
    public async Task WithoutTheIdentityKeyGoogleShowsAndLogsWhy()
    {
        using var keyless = new IdentityDirectory(_site.Server.BaseUrl, "");
        var task = new GoogleSignIn(keyless, new AccountChooser()).SignIn();
        // Waits for the failure without throwing it, so the faulted task can be handed to
        // Finished. The cast is needed because SuppressThrowing is rejected on a Task with a
        // result.
        await ((Task)task).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        (bool, string)? got = null;
        AuthGoogle.Finished(task, (ok, text) => got = (ok, text));
        Assert.Equal((false, IdentityDirectory.NoKey), got);
        Assert.Contains(_log.Lines, l => l.Contains("Google sign-in failed: " + IdentityDirectory.NoKey, StringComparison.Ordinal));

        // The third argument runs the kit's actions where they arise, as no host steps frames
        // here.
        var facebook = new FacebookKit(keyless, new AccountChooser(), action => action());
        var said = new TaskCompletionSource<string>();
        facebook.LogInWithReadPermissions(IdentityPaths.FacebookPermissions, result => said.TrySetResult(result.Error));
        // The callback may come later and from another thread, so the test waits for it, with a
        // limit that turns a lost callback into a failure instead of a hang.
        Assert.Equal(IdentityDirectory.NoKey, await said.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public async Task AStandInCredentialIsTakenOnceAndOnlyByItsOwnProvider()
    {
        var google = (await _directory.ListAsync(IdentityPaths.Google))[1];
        string code = await _directory.GoogleCodeAsync(google.Subject, IdentityPaths.DefaultGoogleWebClientId);
        var facebook = (await _directory.ListAsync(IdentityPaths.Facebook))[1];
        string token = await _directory.FacebookTokenAsync(facebook.Subject, IdentityPaths.FacebookPermissions);
        // Fetched together with the first token but kept unused, so that its later refusal can
        // only come from its age.
        string expiredToken = await _directory.FacebookTokenAsync(facebook.Subject, IdentityPaths.FacebookPermissions);

        async Task<int> Social(string key, string credential, string provider) =>
            (int)(await _site.PostAsync(WebSitePaths.SocialLogin, AWebSiteAuth.SocialLoginBody(key, credential, provider))).StatusCode;

        // Offering the Google code as a Facebook token is refused and does not use it up: the next
        // line still succeeds with the same code.
        Assert.Equal(401, await Social("access_token", code, "facebook"));
        Assert.Equal(200, await Social("auth_code", code, "google-oauth2"));
        // The same request as before, now refused because the code has been taken.
        Assert.Equal(401, await Social("auth_code", code, "google-oauth2"));
        Assert.Equal(200, await Social("access_token", token, "facebook"));
        // One second past five minutes on the site's own clock, so the test does not wait.
        _site.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        Assert.Equal(401, await Social("access_token", expiredToken, "facebook"));

        // These permissions differ from the set in FacebookPermissions, which was accepted above,
        // and the directory gives no token for them.
        await Assert.ThrowsAsync<IdentityRefusedException>(() => _directory.FacebookTokenAsync(facebook.Subject, ["email", "public_profile"]));
        await Assert.ThrowsAsync<IdentityRefusedException>(() => _directory.GoogleCodeAsync("no-such-subject", IdentityPaths.DefaultGoogleWebClientId));
    }

    /// <summary>
    /// Covers an empty name, one of 65 characters, one with a control character, a malformed
    /// e-mail, and a valid one that a seeded player already holds. In each row the other field is
    /// acceptable, so the message names the one fault.
    /// </summary>
    public static TheoryData<string, string, string> NewIdentityRefusals => new()
    {
        { "", "a@example.test", IdentityRoutes.BadName },
        { new string('n', 65), "a@example.test", IdentityRoutes.BadName },
        { "Bad\u0007name", "a@example.test", IdentityRoutes.BadName },
        { "Player", "not an e-mail", IdentityRoutes.BadEmail },
        { "Player", "google-player-1@example.test", IdentityRoutes.EmailTaken },
    };

    [Theory]
    [MemberData(nameof(NewIdentityRefusals))]
    public async Task ANewIdentityNeedsAValidNameAndAnUnusedEmail(string name, string email, string message)
    {
        await _directory.ListAsync(IdentityPaths.Google);
        // The exception carries both the status and the back end's sentence, and the two are
        // compared together.
        var refused = await Assert.ThrowsAsync<IdentityRefusedException>(() => _directory.AddAsync(IdentityPaths.Google, name, email));
        Assert.Equal((400, message), (refused.StatusCode, refused.Message));
    }

    [Fact]
    public void FacebookCompletesItsInitialisationLaterAndTheChainWaitsForIt()
    {
        Init();
        // Keeps the lines that mark the start and the end of a provider's initialisation; together
        // they show the order in which the chain ran.
        var lines = _log.Lines.Where(l => l.StartsWith("Initializing auths: ", StringComparison.Ordinal) || l.Contains(" Initialized: ", StringComparison.Ordinal)).ToList();
        // The e-mail provider reports the platform's start-up check, which this headless host does not run.
        string email = "email Initialized: " + FirebaseInitializer.Initialized + " ";
        Assert.Equal(
            ["Initializing auths: email", "Initializing auths: google", "Initializing auths: facebook",
             email, "google Initialized: True ", "facebook Initialized: True "],
            lines.TakeLast(6));
        Assert.True(_facebook.IsInitialized);
        Assert.Equal(1, _facebook.Activations);

        // With the kit initialised already, another provider completes within its Init and reports activation once.
        var again = new AuthFacebook(_host.Connection);
        int done = 0;
        again.Init(() => done++);
        // No frame is stepped between Init and this check, so the completion must have run inside
        // the call. The activation count goes from 1 to 2, one for each provider that uses the
        // kit.
        Assert.Equal((1, true, 2), (done, again.initialized, _facebook.Activations));
    }

    [Fact]
    public void WithTheBackEndUnreachableFacebookIsNotInitialisedAndTheChainStillEnds()
    {
        using var nowhere = new IdentityDirectory(new Uri("http://127.0.0.1:1/"), "");
        var kit = new FacebookKit(nowhere, _chooser);
        var auth = new AuthFacebook(new WebSiteConnection
        {
            Web = _host.Connection.Web, SiteBaseUrl = _host.Connection.SiteBaseUrl, ServerToServerUrl = _host.Connection.ServerToServerUrl,
            Secret = _host.Connection.Secret, AuthClient = _host.Connection.AuthClient, ToMainThread = _host.Connection.ToMainThread,
            Facebook = () => kit,
        });
        // Init completes once although the kit could not start, so a chain that waits for this
        // provider moves on; initialized and the log carry the failure.
        Assert.Equal(1, _host.Complete(done => auth.Init(done), "Facebook init"));
        Assert.False(auth.initialized);
        Assert.Contains(AuthFacebook.LogInitFailed, _log.Lines);
    }

    [Fact]
    public void FacebookStopsScaledTimeWhileTheChooserShowsAndLogsAnEarlierLoginOut()
    {
        Init();
        _chooser.Script.Enqueue(ChooserScriptStep.PickAnother("Facebook newcomer", NewIdentityEmail()));
        _host.Complete(done => Facebook.SignIn(false, done), "first login");
        Assert.Equal(Auth.StatusPhoneVerificationRequired, Facebook.status);
        Assert.True(_facebook.IsLoggedIn);
        // Kept to check at the end that the first login's token has not come back.
        string firstToken = _facebook.CurrentAccessToken!.TokenString;
        Assert.Equal(1f, Time.TimeScale);

        _chooser.Script.Enqueue(ChooserScriptStep.Never);
        int done = 0;
        Facebook.SignIn(false, () => done++);
        // The earlier login went before the chooser showed again.
        Assert.False(_facebook.IsLoggedIn);
        // The chooser may show a little before the app is hidden, so both conditions are awaited
        // together.
        _host.StepUntil(() => _chooser.IsShowing && Time.TimeScale == 0f, "the chooser hiding the app");
        // Further frames must neither restart scaled time nor end the login while the chooser is
        // unanswered.
        _host.Frame.Host.Step(3);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, done);

        _chooser.Script.Enqueue(ChooserScriptStep.Cancelled);
        // Starts while the previous login is still open; its cancellation must bring the time
        // scale back to 1.
        _host.Complete(d => Facebook.SignIn(false, d), "cancelled login");
        Assert.Equal(FacebookKit.CancelledMessage, Facebook.status);
        Assert.Equal(1f, Time.TimeScale);
        // The null-conditional access lets the check pass when there is no token at all, as after
        // a logout.
        Assert.NotEqual(firstToken, _facebook.CurrentAccessToken?.TokenString);

        _chooser.Script.Enqueue(ChooserScriptStep.Cancelled);
        _host.Complete(d => Facebook.SignUp(false, d), "cancelled sign-up");
        // A cancelled sign-up ends with the provider's own general text, whereas the cancelled
        // sign-in above passed on the kit's message.
        Assert.Equal(AuthFacebook.TextFailedToLogin, Facebook.status);
    }

    [Fact]
    public void AFacebookSignOutLogsTheKitOut()
    {
        Init();
        _chooser.Script.Enqueue(ChooserScriptStep.PickAnother("Facebook leaver", NewIdentityEmail()));
        _host.Complete(done => Facebook.SignIn(false, done), "login");
        // The kit counts as logged in as soon as the chooser's pick went through, even though the
        // account still lacks a verified phone. That gives the sign-out something to end.
        Assert.True(_facebook.IsLoggedIn);
        _host.Complete(done => Facebook.SignOut(done), "sign-out");
        Assert.False(_facebook.IsLoggedIn);
        Assert.False(Facebook.signedIn);
    }

    /// <summary>
    /// Collects the engine log's messages and ignores their level.
    /// </summary>
    private sealed class LineSink : IEngineLogSink
    {
        private readonly List<string> _lines = new();

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Returns a copy made under the lock, so a test can go through the lines while
                // another thread is still writing.
                lock (_lines) return _lines.ToList();
            }
        }

        public void Write(LogLevel level, string message)
        {
            lock (_lines) _lines.Add(message);
        }
    }
}
