/*
 * Signs the player in through the web site's login page in a browser tab. SignInAsync opens the
 * page with a new state and waits on two events: the deep link that carries the callback, and the
 * closing of the tab. OnDeepLinkActivated checks the state and hands the code to
 * SignInWithAuthCode, which exchanges it for a custom token and signs in with that. The flag
 * deeplinkActivated links the two events, so a tab that closes after its callback does not also
 * end the attempt.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The browser-tab provider ("safewebview"): the web site's login page in a browser tab; the callback arrives as
/// the deep link "tenvoraquiz://callback" with a code (or an error) and the attempt's state. A callback with a
/// wrong or missing state, or with neither code nor error, ends the attempt as "invalid code". Never registered.
/// </summary>
public sealed class AuthSafeWebView : AWebSiteAuth
{
    public const string NAME = "safewebview";
    public const string TextInvalidCode = "invalid code";
    public const string TextUserClosed = "user-closed";
    public const string TextUnableToLoad = "Unable to load!";

    private readonly Func<IBrowserTab> _createTab;
    private readonly RestService _rest;
    /// <summary>
    /// Called at each use rather than read once, so an address that changes at run time holds from
    /// the next attempt.
    /// </summary>
    private readonly Func<string> _endpoint;
    private readonly Func<string> _loginPage;
    /// <summary>
    /// The latest attempt's tab, kept so that the next attempt can unsubscribe from it.
    /// </summary>
    private IBrowserTab? _tab;
    private string? _state;

    public AuthSafeWebView(WebSiteConnection connection, Func<IBrowserTab> createTab, RestService rest, Func<string> endpoint, Func<string> loginPage)
        : base(NAME, connection)
    {
        _createTab = createTab;
        _rest = rest;
        _endpoint = endpoint;
        _loginPage = loginPage;
    }

    public bool signoutInProgress { get; private set; }

    public bool deeplinkActivated { get; private set; }

    /// <summary>
    /// True only between SignOutBinding and SignOutUnbinding; AsyncInit also clears the flag behind
    /// it.
    /// </summary>
    protected override bool CompletesSignOutWhenUserLeaves => signoutInProgress;

    protected override bool LogsStateChanges => false;

    public override string GetDisplayName() => "safewebview";

    public override void AsyncInit()
    {
        signoutInProgress = false;
        InitWithClient();
    }

    public override void Shutdown() => DetachClient();

    public override void SignInAsync(bool silent)
    {
        // Find: the browser-tab sign-in can start before the per-user services; no user service is no user yet.
        bool hasUser = !string.IsNullOrEmpty(ServiceProvider.Find<UserService>()?.UserId);
        if (SignInHeldUser()) return;
        try
        {
            var signal = Signals.Get<DeepLinkActivatedSignal>();
            // Removing first keeps a single registration: an attempt that ended with the tab
            // closed leaves its listener behind, and a second one would handle the same callback
            // twice.
            signal.RemoveListener(OnDeepLinkActivated);
            signal.AddListener(OnDeepLinkActivated);
            Logger.Log("SignIn User " + (hasUser ? "True" : "False") + " Auth User " + (Client?.CurrentUser is null ? "True" : "False"), push: true);
            // An earlier tab that closes late must not end the new attempt as "user-closed".
            if (_tab is not null) _tab.Finished -= WebView_OnSafeBrowsingFinished;
            _tab = _createTab();
            _tab.Finished += WebView_OnSafeBrowsingFinished;
            _state = WebViewLogin.NewState();
            _tab.Open(WebViewLogin.LoginPage(_loginPage(), _state), Constants.Colors.COLOR_SELECTION, Platform.Engine.Color.White);
            // Left true from an earlier attempt, the flag would make closing this tab go
            // unreported.
            deeplinkActivated = false;
            Logger.Log("safewebview: the login page was opened.");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or PlatformNotSupportedException)
        {
            SignInAsyncDone(false, TextUnableToLoad);
        }
    }

    public void OnDeepLinkActivated(DeepLink link)
    {
        Signals.Get<DeepLinkActivatedSignal>().RemoveListener(OnDeepLinkActivated);
        if (link.Scheme != WebViewLogin.SCHEME || link.Path != WebViewLogin.CallbackPath) return;
        // Set whatever the callback holds, because from here on this method or the exchange
        // reports the result, not the closing tab.
        deeplinkActivated = true;
        bool stateHolds = WebViewLogin.StateHolds(link.Args, _state);
        // Compared first, then dropped, so the value serves one callback only.
        _state = null;
        var args = link.Args ?? new Dictionary<string, string>();
        // An error counts only with the right state, and it wins over a code: error "denied"
        // beside a code ends as "denied", but with a wrong state as "invalid code".
        if (stateHolds && args.TryGetValue("error", out var error))
        {
            SignInAsyncDone(false, error);
            return;
        }
        if (stateHolds && args.TryGetValue("code", out var code) && code.Length > 0) SignInWithAuthCode(code);
        else SignInAsyncDone(false, TextInvalidCode);
    }

    public void WebView_OnSafeBrowsingFinished(IBrowserTab browsing)
    {
        ArgumentNullException.ThrowIfNull(browsing);
        browsing.Finished -= WebView_OnSafeBrowsingFinished;
        if (deeplinkActivated) return;
        SignInAsyncDone(false, TextUserClosed);
        deeplinkActivated = false;
    }

    public void SignInWithAuthCode(string code)
    {
        Logger.Log("safewebview: exchanging the login code.");
        // The spinner stays up during the exchange; the failure branch below and
        // SignInWithCustomToken each take it down.
        Signals.Get<ShowSpinnerSignal>().Dispatch(true, false);
        WebViewLogin.Exchange(_rest, _endpoint(), Connection.Secret(), code, (text, error) =>
        {
            if (error is null && !string.IsNullOrEmpty(text))
            {
                SignInWithCustomToken(text);
                return;
            }
            Signals.Get<ShowSpinnerSignal>().Dispatch(false, false);
            // The reply's own message comes first; without one, an error "timeout" gives "login
            // timeout".
            string status = SignInReplies.MessageOf(text) ?? "login " + (error?.Message ?? "");
            SignInAsyncDone(false, status);
        });
    }

    private void SignInWithCustomToken(string token)
    {
        Signals.Get<ShowSpinnerSignal>().Dispatch(false, false);
        SignInWithCustomToken(Client ?? Connection.AuthClient(), token, Connection.ToMainThread, keepsSignInTime: true);
    }

    public override void SignUpAsync(bool silent)
    {
    }

    public override void SignOutBinding() => signoutInProgress = true;

    public override void SignOutUnbinding() => signoutInProgress = false;
}
