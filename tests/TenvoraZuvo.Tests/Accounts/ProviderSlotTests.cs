/*
 * Tests the part of the sign-in provider base that holds one pending completion, reads the site's
 * cookies and signs out. The constructor starts a recording HTTP server and an accounts host that
 * uses its address. A test scripts the server through its Reply, runs Init where a provider of the
 * service is needed, then starts an operation and counts its completions. Preferences and the
 * secure store are shared process state, hence the collection attribute on the class.
 */
using System.Text;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Services;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The pending-completion slot, cookie reading and sign-out of the provider base.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProviderSlotTests : IDisposable
{
    private readonly RecordingHttpServer _site = new();
    private readonly AccountsHost _host;

    public ProviderSlotTests()
    {
        _host = new AccountsHost(_site.BaseUrl, "key");
    }

    /// <summary>
    /// The host goes first because it was built on the site's address; the server it talks to
    /// closes last.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _site.Dispose();
    }

    private void Init() => _host.Complete(done => _host.Service.Init(done), "Init");

    /// <summary>
    /// A name counts where a cookie begins. In the second row "xcsrftoken=zz" contains "csrftoken="
    /// but the stored value is a1, and the comma inside the Expires date does no harm. In the
    /// fourth row basket_id is missing, so nothing is stored, not even the two cookies that were
    /// found.
    /// </summary>
    [Theory]
    [InlineData("csrftoken=a1; Path=/, sessionid=b2; Path=/; HttpOnly, basket_id=c3; Path=/", "a1", "b2", "c3")]
    [InlineData("xcsrftoken=zz; Path=/, csrftoken=a1; Path=/, sessionid=b2; HttpOnly, basket_id=c3; Expires=Wed, 21 Oct 2026 07:28:00 GMT", "a1", "b2", "c3")]
    [InlineData("other=sessionid=zz; Path=/, csrftoken=a1; Path=/, sessionid=b2; Path=/, basket_id=c3", "a1", "b2", "c3")]
    [InlineData("csrftoken=a1; Path=/, sessionid=b2; Path=/", null, null, null)]
    [InlineData("", null, null, null)]
    public void SaveCookiesFindsEachNameAtACookieBoundaryOrStoresNone(string header, string? csrf, string? session, string? basket)
    {
        var auth = new AuthEmail(_host.Connection);
        // The "old" values make a partial write visible: when SaveCookies returns false, the three
        // keys must still hold them.
        foreach (var key in new[] { Auth.KEY_CSRFTOKEN, Auth.KEY_SESSIONID, Auth.KEY_BASKETID }) SecureStore.Current.Set(key, "old", persist: true);
        Assert.Equal(csrf is not null, auth.SaveCookies(header));
        Assert.Equal(csrf ?? "old", SecureStore.Current.Get(Auth.KEY_CSRFTOKEN));
        Assert.Equal(session ?? "old", SecureStore.Current.Get(Auth.KEY_SESSIONID));
        Assert.Equal(basket ?? "old", SecureStore.Current.Get(Auth.KEY_BASKETID));
    }

    [Fact]
    public void ASecondSignInTakesTheSlotAndTheFirstCompletionNeverRuns()
    {
        Init();
        _site.Reply = _ => (400, Encoding.UTF8.GetBytes("{\"message\":\"first\"}"));
        AccountsHost.TypeLogin("a@b.c", "secret1");
        int first = 0, second = 0;
        _host.Email.SignIn(false, () => first++);
        // The silent sign-in replaces the completion while the typed one still waits for its 400
        // answer.
        _host.Email.SignIn(true, () => second++);
        _host.StepUntil(() => _site.Requests.Count == 1 && _host.Hides == 1, "the first answer");
        // Extra frames give a late call of the first completion the chance to show up before the
        // counts are compared.
        _host.Frame.Host.Step(5);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void ACompletionMayStartTheNextSignIn()
    {
        Init();
        int first = 0, second = 0;
        // The nested sign-in starts inside the first one's completion. The slot must be free
        // before the completion is called, otherwise clearing it afterwards would drop the second
        // one. Both counts are checked without stepping a frame.
        _host.Email.SignIn(true, () =>
        {
            first++;
            _host.Email.SignIn(true, () => second++);
        });
        Assert.Equal((1, 1), (first, second));
        Assert.Equal("email ", _host.Email.ToString());
    }

    [Fact]
    public void SignOutCompletesAtOnceWithoutAUserAndNeverBeforeInit()
    {
        // This provider never gets Init, so its sign-out must leave the callback alone even after
        // some frames.
        var never = new AuthEmail(_host.Connection);
        int calls = 0;
        never.SignOut(() => calls++);
        _host.Frame.Host.Step(3);
        Assert.Equal(0, calls);

        Init();
        _host.Email.SignOut(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(_host.Email.signedIn);
        Assert.False(_host.Email.signoutInProgress);
    }

    [Fact]
    public void ACancelledOrFaultedTokenSignInEndsWithItsStatus()
    {
        foreach (var (client, status) in new (IAuthClient, string)[]
                 {
                     (new EndingClient(Task.FromCanceled<AuthUser>(new CancellationToken(true))), Auth.StatusSignInCanceled),
                     (new EndingClient(Task.FromException<AuthUser>(new AuthException(Wire.BackendErrorCode.Unauthenticated, "no"))), Auth.StatusSignInFaulted),
                 })
        {
            _host.Client = client;
            var auth = new AuthEmail(_host.Connection);
            auth.Init(null);
            // The stored login values and the site's 200 answer carry the silent sign-in as far as
            // the token call, where the ending client decides the result.
            Preferences.SetString(Auth.KEY_EMAIL, "a@b.c");
            Preferences.SetString(Auth.KEY_PHONE_NUMBER, "+923001234567");
            SecureStore.Current.Set(Auth.KEY_SESSIONID, "s1", persist: true);
            _site.Reply = _ => (200, Encoding.UTF8.GetBytes("token"));
            _host.Complete(done => auth.SignIn(true, done), status);
            Assert.Equal(status, auth.status);
        }
        // Checked over both rounds: a cancelled or faulted end must also hide what the sign-in
        // showed.
        Assert.Equal(_host.Shows, _host.Hides);
    }

    /// <summary>
    /// Answers the token sign-in with a task that has already ended. It has no user and drops state
    /// subscriptions, so the provider can learn the outcome from the task alone.
    /// </summary>
    private sealed class EndingClient(Task<AuthUser> ending) : IAuthClient
    {
        public AuthUser? CurrentUser => null;

        public event Action<AuthUser?>? StateChanged
        {
            add { }
            remove { }
        }

        public Task<AuthUser> SignInWithCustomTokenAsync(string customToken, CancellationToken cancellation = default) => ending;

        public Task SignOutAsync() => Task.CompletedTask;
    }
}
