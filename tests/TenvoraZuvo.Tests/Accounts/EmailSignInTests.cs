/*
 * Signs players in with e-mail and password against a local web site that the test collection
 * shares, and checks what the provider, the preferences and the secure store hold afterwards. A
 * test usually registers an account on the site, runs Init, types the credentials and starts
 * SignIn through the host, which steps the app until the callback has come. The results are then
 * read from the provider's own fields rather than from a return value. Init has to come before
 * SignIn, and both stores are static, so what one step writes is visible to the next.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.WebSite;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The e-mail provider against the local web site: login, the server-to-server route and the custom token.</summary>
[Collection(WebSiteCollection.Name)]
public sealed class EmailSignInTests(WebSiteFixture site) : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so every test starts with its own host and a
    /// provider that has not been initialised. The secret passed here is the one the site accepts;
    /// a test that wants a refusal replaces it on the host.
    /// </summary>
    private readonly AccountsHost _host = new(site.Server.BaseUrl.AbsoluteUri, Secret);

    /// <summary>
    /// Has to stand a second call, because the restored-user test disposes this host itself before
    /// xUnit does.
    /// </summary>
    public void Dispose() => _host.Dispose();

    private void InitEmail() => Assert.Equal(1, _host.Complete(done => _host.Service.Init(done), "Init"));

    [Fact]
    public async Task AVerifiedLoginSignsInAndOnlyTheFirstSignInIsANewUser()
    {
        string email = NewEmail(), phone = NewPhone();
        await site.VerifiedAccountAsync(email, phone);
        InitEmail();
        var auth = _host.Email;
        // Typed in upper case while the account was registered with the address as generated, so
        // the sign-in passes only if case does not matter.
        AccountsHost.TypeLogin(email.ToUpperInvariant(), "secret1");

        _host.Complete(done => auth.SignIn(false, done), "first sign-in");
        Assert.True(auth.signedIn, auth.status);
        Assert.Equal(Auth.StatusSignIn, auth.status);
        Assert.Equal(_host.Client.CurrentUser!.UserId, auth.authId);
        Assert.True(auth.isNewUser);
        // One show and one hide for the whole sign-in, although it makes several requests; a pair
        // such as (2, 1) would leave the screen covered.
        Assert.Equal((1, 1), (_host.Shows, _host.Hides));
        // A verified login stores no phone: the silent sign-in needs a verification first.
        Assert.Equal("", Preferences.GetString(Auth.KEY_PHONE_NUMBER));

        // The sign-out forgets that the last sign-in made a new user: the next player on this device is not one.
        _host.Complete(done => auth.SignOut(done), "sign-out of the new user");
        // Both flags are read before the next login, so they show what the sign-out itself reset
        // and not what a later sign-in overwrote.
        Assert.False(auth.signedIn);
        Assert.False(auth.isNewUser);
        AccountsHost.TypeLogin(email, "secret1");
        _host.Complete(done => auth.SignIn(false, done), "sign-in again");
        Assert.True(auth.signedIn, auth.status);

        // Already signed in: completes at once, sends nothing, and is not a new user.
        Assert.Equal(1, _host.Complete(done => auth.SignIn(false, done), "signed-in sign-in"));
        Assert.False(auth.isNewUser);

        _host.Complete(done => auth.SignOut(done), "sign-out");
        Assert.False(auth.signedIn);
        AccountsHost.TypeLogin(email, "secret1");
        _host.Complete(done => auth.SignIn(false, done), "second sign-in");
        Assert.True(auth.signedIn, auth.status);
        Assert.False(auth.isNewUser);
        Assert.True(auth.lastSignInTimestamp > 0);
    }

    [Fact]
    public async Task AnUnverifiedPhoneAsksForVerificationAndKeepsTheLoginForLater()
    {
        string email = NewEmail(), phone = NewPhone();
        // Registers without the verification step that VerifiedAccountAsync adds, which leaves the
        // password right and only the phone unconfirmed.
        await site.RegisterAsync(email, phone);
        InitEmail();
        // An unverified phone is no login name yet: the e-mail address is.
        AccountsHost.TypeLogin(email, "secret1");
        _host.Complete(done => _host.Email.SignIn(false, done), "sign-in");

        Assert.False(_host.Email.signedIn);
        Assert.Equal(Auth.StatusPhoneVerificationRequired, _host.Email.status);
        Assert.Equal((1, 1), (_host.Shows, _host.Hides));
        // The sign-in failed, yet the address stays stored so that the verification can go on from
        // it.
        Assert.Equal(email, Preferences.GetString(Auth.KEY_EMAIL));
        // The session values must be in the secure store and nowhere else: the pattern proves each
        // was really filled with 22 letters or digits, and the HasKey check that no copy went to
        // the plain preferences.
        foreach (var key in new[] { Auth.KEY_CSRFTOKEN, Auth.KEY_SESSIONID, Auth.KEY_BASKETID })
        {
            Assert.Matches("^[A-Za-z0-9]{22}$", SecureStore.Current.Get(key));
            Assert.False(Preferences.HasKey(key));
        }
    }

    [Fact]
    public async Task TheRoutesRefusalReachesTheStatusAsItCame()
    {
        string email = NewEmail(), phone = NewPhone();
        await site.VerifiedAccountAsync(email, phone);
        InitEmail();
        // Changed after Init and before SignIn, so the secret has to be read at the time of the
        // request. The account is verified and the password right, which leaves the signature as
        // the only reason to refuse.
        _host.Secret = "not-the-key";
        AccountsHost.TypeLogin(email, "secret1");
        _host.Complete(done => _host.Email.SignIn(false, done), "sign-in");
        // Compared with the server's own constant, so a client that translated or wrapped the
        // message would fail here.
        Assert.Equal(ServerToServerRoutes.BadSignature, _host.Email.status);
        Assert.Equal((1, 1), (_host.Shows, _host.Hides));
    }

    [Fact]
    public async Task SilentSignInUsesTheStoredLoginAfterVerification()
    {
        string email = NewEmail(), phone = NewPhone();
        var cookies = await site.VerifiedAccountAsync(email, phone);
        InitEmail();
        // What the verification screen leaves behind: the register reply's e-mail, the verified phone and the session.
        Preferences.SetString(Auth.KEY_EMAIL, email);
        // Stored in the form that Plus92 gives, not as the generated number that was used to
        // register.
        Preferences.SetString(Auth.KEY_PHONE_NUMBER, Plus92(phone));
        SecureStore.Current.Set(Auth.KEY_SESSIONID, cookies["sessionid"], persist: true);
        // No login is typed in this test: with true as its first argument SignIn has only the
        // stored values to work from.
        _host.Complete(done => _host.Email.SignIn(true, done), "silent sign-in");
        Assert.True(_host.Email.signedIn, _host.Email.status);
        // Verifying an account on the site makes no back-end user, so this first sign-in still
        // counts as a new one.
        Assert.True(_host.Email.isNewUser);
    }

    [Fact]
    public async Task PreferringAnotherProviderClearsTheTenSignInEntriesFromBothStores()
    {
        string email = NewEmail(), phone = NewPhone();
        await site.VerifiedAccountAsync(email, phone);
        // Init registers "google" next to "email".
        InitEmail();
        AccountsHost.TypeLogin(email, "secret1");
        // Fills entries that the sign-in alone may not write, so that the later check covers more
        // than the typed login.
        Preferences.SetString(AuthEmail.KEY_FIRST_NAME_ID, "A");
        Preferences.SetString(AuthEmail.KEY_LAST_NAME_ID, "B");
        Preferences.SetString(AuthEmail.KEY_PHONE_ID, phone);
        Preferences.SetString(Auth.KEY_PHONE_NUMBER, Plus92(phone));
        _host.Complete(done => _host.Email.SignIn(false, done), "sign-in");
        Assert.True(_host.Email.signedIn);
        _host.Service.SetPreferedAuth(AuthEmail.NAME);
        Assert.Same(_host.Email, _host.Service.GetPreferedAuth());
        // Written again just before the switch, so that there are entries to remove from both
        // stores whatever the sign-in left behind.
        AccountsHost.TypeLogin(email, "secret1");
        SecureStore.Current.Set(Auth.KEY_SESSIONID, "s", persist: true);
        Preferences.SetString(Auth.KEY_EMAIL, email);

        _host.Service.SetPreferedAuth("google");

        Assert.Equal("google", Preferences.GetString(AuthService.COOKIE_CURRENT_TYPE));
        // Checks every entry in both stores, since an entry may have been written to either one;
        // the entry is the failure message, which names the one left over.
        foreach (var entry in AuthService.SignInEntries)
        {
            Assert.False(Preferences.HasKey(entry), entry);
            Assert.False(SecureStore.Current.Has(entry), entry);
        }
        // A name that cannot be preferred is ignored without an exception, and the stored choice
        // stays at "google".
        _host.Service.SetPreferedAuth("apple");
        Assert.Equal("google", Preferences.GetString(AuthService.COOKIE_CURRENT_TYPE));
    }

    [Fact]
    public void InitLogsEachProviderAndASecondRegistrationIsRefused()
    {
        InitEmail();
        var log = _host.Frame.Host.Log.Messages().ToList();
        int initializing = log.IndexOf("Initializing auths: email");
        int initialized = log.FindIndex(l => l.StartsWith("email Initialized: ", StringComparison.Ordinal));
        // A missing first line gives -1, which would still be smaller than the second index, so it
        // is checked on its own. A missing second line fails the comparison.
        Assert.True(initializing >= 0 && initialized > initializing, string.Join("\n", log));
        // Either outcome is accepted because only the form of the line matters here; the space
        // before the end belongs to it.
        Assert.Matches("^email Initialized: (True|False) $", log[initialized]);
        Assert.True(_host.Service.initialized);
        Assert.Throws<InvalidOperationException>(() => _host.Service.RegisterAuth(new StandInAuth(AuthEmail.NAME)));
    }

    [Fact]
    public async Task AUserRestoredFromTheLastRunIsSignedInAfterInit()
    {
        // Simulates two runs of the app: a first client signs in and keeps its user in a folder,
        // then a host on the same folder has to find that user again.
        string uid = UserIds.NewId();
        string folder = Path.Combine(site.Root, "restored-" + Guid.NewGuid().ToString("N"));
        var earlier = TenvoraZuvo.Platform.Backend.BackendApp.Create(new TenvoraZuvo.Platform.Backend.BackendClientOptions
        {
            BaseUrl = site.Server.BaseUrl, DataDirectory = folder,
        }, makeDefault: false);
        var signedIn = await earlier.Auth.SignInWithCustomTokenAsync(site.Server.Tokens.CreateCustomToken(uid));
        // The first client is closed before the folder is opened again, as it would be when an app
        // ends.
        earlier.Dispose();

        // The host from the field goes first, so that two hosts are not alive together over the
        // same static stores.
        _host.Dispose();
        using var host = new AccountsHost(site.Server.BaseUrl.AbsoluteUri, Secret, folder);
        // The client has the user back before Init runs; Init is what carries it over to the
        // provider, checked below.
        Assert.Equal(signedIn, host.Client.CurrentUser);
        Assert.True(host.Client.CurrentUser!.CreationTimestamp > 0);
        host.Complete(done => host.Service.Init(done), "Init");
        Assert.True(host.Email.signedIn);
        Assert.Equal(uid, host.Email.authId);
        Assert.Contains("Signed in " + uid, host.Frame.Host.Log.Messages());
    }
}
