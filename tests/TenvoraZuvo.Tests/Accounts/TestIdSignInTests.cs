/*
 * Runs AuthUid sign-ins over HTTP against a running local back end and checks the signed-in flag,
 * the status and the toasts they leave. The constructor initialises the RestService and starts
 * collecting toasts before a test builds its provider with NewAuth. The user id reaches the
 * provider only through the AuthUid.KEY_UID preference, so each test stores it before signing in.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.WebSite;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The test-id provider against the server-to-server route: only behind its switch and with the back end's own fixed values.</summary>
[Collection(WebSiteCollection.Name)]
public sealed class TestIdSignInTests : IDisposable
{
    private readonly WebSiteFixture _site;
    private readonly AccountsHost _host;
    private readonly RestService _rest;
    private readonly List<(ToastType Type, string Message)> _toasts = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate instance that the constructor
    /// added.
    /// </summary>
    private readonly Action<ToastType, string> _onToast;

    public TestIdSignInTests(WebSiteFixture site)
    {
        _site = site;
        _host = new AccountsHost(site.Server.BaseUrl.AbsoluteUri, Secret);
        ServiceProvider.Register<RestService>();
        _rest = ServiceProvider.Get<RestService>()!;
        _rest.Initialize();
        _onToast = (type, message) => _toasts.Add((type, message));
        Signals.Get<ShowToastSignal>().AddListener(_onToast);
    }

    public void Dispose()
    {
        Signals.Get<ShowToastSignal>().RemoveListener(_onToast);
        _host.Dispose();
    }

    private AuthUid NewAuth(string baseUrl, string email = TestIdEmail, string phone = TestIdPhone)
    {
        // AbsoluteUri ends in a slash for a bare host, so it is trimmed to keep the route from
        // starting with two.
        var auth = new AuthUid(_host.Connection, _rest, () => baseUrl.TrimEnd('/') + "/tenvoraS2S", email, phone);
        auth.Init(null);
        return auth;
    }

    /// <summary>
    /// Each row breaks one thing: the first sends a valid id with another phone, the second the
    /// right phone with an empty id. "good" is only a marker that the test swaps for a new id.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // uid, phone sent, status, toast
        { "good", "+923009999999", "Unauthorized", ServerToServerRoutes.TestIdRefused },
        { "", TestIdPhone, "BadRequest", ServerToServerRoutes.TestIdBadUid },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedTestIdShowsTheRoutesMessageOnceAndEndsWithTheStatusName(string uid, string phone, string status, string toast)
    {
        Preferences.SetString(AuthUid.KEY_UID, uid == "good" ? UserIds.NewId() : uid);
        var auth = NewAuth(_site.Server.BaseUrl.AbsoluteUri, phone: phone);
        _host.Complete(done => auth.SignIn(false, done), "test-id sign-in");
        Assert.Equal((false, status), (auth.signedIn, auth.status));
        // Comparing the whole list also fails the test if the same toast is shown twice.
        Assert.Equal([(ToastType.Failure, toast)], _toasts);
    }

    [Fact]
    public void TheBackEndsOwnTestValuesSignAValidUserIdIn()
    {
        string uid = UserIds.NewId();
        Preferences.SetString(AuthUid.KEY_UID, uid);
        var auth = NewAuth(_site.Server.BaseUrl.AbsoluteUri);
        _host.Complete(done => auth.SignIn(false, done), "test-id sign-in");
        Assert.Equal((true, Auth.StatusSignIn, uid), (auth.signedIn, auth.status, auth.authId));
        Assert.Empty(_toasts);
    }

    [Fact]
    public async Task WithTheSwitchOffTheFormIsUnknown()
    {
        string root = Path.Combine(Path.GetTempPath(), "tz-testid-off-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port. No test-id option is set here, so the e-mail
        // and phone that the fixture's server accepts are refused by this one.
        await using var server = await LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = root, Port = 0, S2SAuthSecret = Secret, ShowsEnabled = false,
        });
        try
        {
            Preferences.SetString(AuthUid.KEY_UID, UserIds.NewId());
            var auth = NewAuth(server.BaseUrl.AbsoluteUri);
            _host.Complete(done => auth.SignIn(false, done), "test-id sign-in");
            Assert.Equal((false, "BadRequest"), (auth.signedIn, auth.status));
            Assert.Equal([(ToastType.Failure, ServerToServerRoutes.TestIdNotAvailable)], _toasts);
        }
        finally
        {
            // Stopped before the delete so that the server no longer uses the directory; the await
            // using would dispose it only after this block.
            await server.StopAsync();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
