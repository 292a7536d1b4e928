using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.App;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Identity;
using TenvoraZuvo.Platform.Net;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>
/// The auth service on a headless frame with a "GetStartedView" test window: the dispatcher and the auth service
/// registered, the providers pointed at <paramref name="siteBaseUrl"/> (web site and server-to-server route) and at
/// a platform client of their own. Counts the spinner's shows and hides.
/// </summary>
public sealed class AccountsHost : IDisposable
{
    private readonly Action<bool> _onShow;
    private readonly Action _onHide;

    public AccountsHost(string siteBaseUrl, string secret, string? platformDataDirectory = null, string? serverToServerBaseUrl = null,
        GoogleSignIn? google = null, FacebookKit? facebook = null)
    {
        Frame = new FrameFixture(TestScreens.WindowTemplate(Constants.View.VIEW_GET_STARTED), TestScreens.WindowTemplate("HomeView"));
        PlatformDataDirectory = platformDataDirectory ?? Path.Combine(Frame.Host.Options.DataDirectory!, "platform");
        Platform = BackendApp.Create(new BackendClientOptions { BaseUrl = new Uri(siteBaseUrl.TrimEnd('/') + "/"), DataDirectory = PlatformDataDirectory },
            makeDefault: false);
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<AuthService>();
        // A completed sign-up is reported to the analytics.
        ServiceProvider.Register<AnalyticsService>();
        Service = ServiceProvider.Get<AuthService>()!;
        // The per-user services answer the sign-in's signals as the app's composition wires them.
        SessionServices.Listen();
        var dispatcher = ServiceProvider.Get<ActionDispatcherService>()!;
        Secret = secret;
        Connection = new WebSiteConnection
        {
            Web = new WebRequestClient(),
            SiteBaseUrl = () => siteBaseUrl.TrimEnd('/'),
            ServerToServerUrl = () => (serverToServerBaseUrl ?? siteBaseUrl).TrimEnd('/') + WebSitePaths.ServerToServerBase + WebSitePaths.ServerToServerLogin,
            Secret = () => Secret,
            AuthClient = () => Client,
            Google = () => google,
            Facebook = () => facebook,
            ToMainThread = dispatcher.Post,
        };
        Service.Connection = Connection;
        Client = Platform.Auth;
        _onShow = _ => Shows++;
        _onHide = () => Hides++;
        Signals.Get<ShowSpinner>().AddListener(_onShow);
        Signals.Get<HideSpinner>().AddListener(_onHide);
    }

    public FrameFixture Frame { get; }

    public string PlatformDataDirectory { get; }

    public BackendApp Platform { get; }

    /// <summary>The client the providers take; a test may swap in another before <see cref="AuthService.Init"/>.</summary>
    public IAuthClient Client { get; set; }

    public AuthService Service { get; }

    public WebSiteConnection Connection { get; }

    public string Secret { get; set; }

    public int Shows { get; private set; }

    public int Hides { get; private set; }

    public AuthEmail Email => (AuthEmail)Service.GetAuth(AuthEmail.NAME)!;

    /// <summary>Runs frames, with real time between them for answers on the wire, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            Frame.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts an operation and runs frames until its completion ran; answers how often it ran (always 1).</summary>
    public int Complete(Action<Action> start, string what)
    {
        int calls = 0;
        start(() => calls++);
        StepUntil(() => calls > 0, what);
        Frame.Host.Step(3);
        return calls;
    }

    /// <summary>Stores what the sign-in form would: the identifier and the password.</summary>
    public static void TypeLogin(string identifier, string password)
    {
        Preferences.SetString(AuthEmail.KEY_EMAIL_ID, identifier);
        SecureStore.Current.Set(AuthEmail.KEY_PASS_ID, password);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Signals.Get<ShowSpinner>().RemoveListener(_onShow);
        Signals.Get<HideSpinner>().RemoveListener(_onHide);
        ServiceProvider.Dispose();
        Connection.Web.Dispose();
        Platform.Dispose();
        Frame.Dispose();
    }
}
