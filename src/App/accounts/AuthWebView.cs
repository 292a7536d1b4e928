/*
 * Signs the player in through the web site's login page in a web view inside the app. SignInAsync
 * prepares the view, loads the page with a new state and shows it; WebView_OnMessageReceived then
 * hides the view, checks the callback and passes its code to SignInWithAuthCode, which trades it
 * for a custom token. One view serves successive attempts, keeping its handlers, until CloseView
 * destroys it at shutdown or sign-out. The state, by contrast, belongs to a single attempt.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The in-app web-view provider ("webview"): the web site's login page in a web view; its callback
/// "tenvoraquiz://callback" carries a code (or an error) and the attempt's state, and the code is exchanged at the
/// server-to-server route. Every callback of the attempt stops and hides the view. Never registered; its sign-out
/// steps raise <see cref="NotImplementedException"/>. Codes are never logged.
/// </summary>
public sealed class AuthWebView : AWebSiteAuth
{
    public const string NAME = "webview";
    public const string TextInvalidToken = "invalid token";
    public const string TextFailedToLogin = "failed to login";
    // Each web view's own failure text; they read alike.
    public const string TextUnableToLoad = "Unable to load!";
    public const float ShowDuration = 0.4f;

    private readonly Func<IWebView> _createWebView;
    private readonly RestService _rest;
    private readonly Func<string> _endpoint;
    private readonly Func<string> _loginPage;
    /// <summary>
    /// Asked at every sign-in, so a reused view takes the screen's current size.
    /// </summary>
    private readonly Func<(float Width, float Height)> _screen;
    /// <summary>
    /// Null until the first sign-in and again after CloseView.
    /// </summary>
    private IWebView? _webView;
    /// <summary>
    /// The running attempt's state; null once a callback has been checked.
    /// </summary>
    private string? _state;

    public AuthWebView(WebSiteConnection connection, Func<IWebView> createWebView, RestService rest, Func<string> endpoint, Func<string> loginPage,
        Func<(float Width, float Height)> screen) : base(NAME, connection)
    {
        _createWebView = createWebView;
        _rest = rest;
        _endpoint = endpoint;
        _loginPage = loginPage;
        _screen = screen;
    }

    public IWebView? webView => _webView;

    public override string GetDisplayName() => "WebView";

    public override void AsyncInit()
    {
        InitWithClient();
    }

    public override void Shutdown()
    {
        DetachClient();
        CloseView();
    }

    public override void SignInAsync(bool silent)
    {
        // When the base handles a user that is already held, no view is created or shown.
        if (SignInHeldUser()) return;
        try
        {
            _webView ??= _createWebView();
            var (width, height) = _screen();
            _webView.SetFrame(0, 0, width, height);
            _webView.AddUrlScheme(WebViewLogin.SCHEME);
            // The view may come from an earlier attempt with its handlers still attached; removing
            // before adding keeps one of each, so a callback is handled once.
            _webView.MessageReceived -= WebView_OnMessageReceived;
            _webView.MessageReceived += WebView_OnMessageReceived;
            _webView.PageErrorReceived -= WebView_OnPageErrorReceived;
            _webView.PageErrorReceived += WebView_OnPageErrorReceived;
            // Stored before the page loads, so that a callback can be compared with it.
            _state = WebViewLogin.NewState();
            _webView.Load(WebViewLogin.LoginPage(_loginPage(), _state));
            _webView.Show(ShowDuration);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or PlatformNotSupportedException)
        {
            // The four exception kinds in the filter end the attempt with this text; others pass
            // to the caller.
            SignInAsyncDone(false, TextUnableToLoad);
        }
    }

    public void WebView_OnMessageReceived(IWebView view, WebViewMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // Other messages leave the view open and the state unspent, so the attempt goes on.
        if (message.Scheme != WebViewLogin.SCHEME || message.Path != WebViewLogin.CallbackPath) return;
        // Whatever the callback says, the view stops and goes, so it never stays over the app.
        _webView?.Stop();
        _webView?.Hide(ShowDuration);
        bool stateHolds = WebViewLogin.StateHolds(message.Args, _state);
        // Cleared after the comparison and before any result is reported, so a new attempt started
        // from that report keeps its own state.
        _state = null;
        // The state is judged before the error or the code, so text from a callback that does not
        // belong to this attempt is not shown.
        if (!stateHolds)
        {
            SignInAsyncDone(false, TextInvalidToken);
            return;
        }
        if (message.Args.TryGetValue("error", out var error))
        {
            SignInAsyncDone(false, error);
            return;
        }
        // A missing code leaves null here, which the next check treats like an empty one: both end
        // as "invalid token".
        message.Args.TryGetValue("code", out var code);
        if (string.IsNullOrEmpty(code)) SignInAsyncDone(false, TextInvalidToken);
        else SignInWithAuthCode(code);
    }

    public void WebView_OnPageErrorReceived(IWebView view, int errorCode, string errorMessage) =>
        Logger.LogEngine("WebView_OnPageErrorReceived " + errorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + errorMessage);

    /// <summary>
    /// Expects a code that is not empty, as the callback handler ensures. An error or an empty
    /// reply gives the player the same fixed text; the detail goes to the log only.
    /// </summary>
    public void SignInWithAuthCode(string code)
    {
        Logger.LogEngine("webview: exchanging the login code.");
        WebViewLogin.Exchange(_rest, _endpoint(), Connection.Secret(), code, (text, error) =>
        {
            if (error is null && !string.IsNullOrEmpty(text))
            {
                SignInWithCustomToken(text);
                return;
            }
            // The second part is the number of entries in the exception's Data, left blank when
            // there are none: "timeout" without data logs "ex timeout, ".
            Logger.LogEngine("ex " + (error?.Message ?? "") + ", " + (error?.Data.Count > 0 ? error.Data.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));
            SignInAsyncDone(false, TextFailedToLogin);
        });
    }

    /// <summary>
    /// Uses the attached client, or the connection's when none is attached. A fault's message is
    /// written to the error log through the last argument.
    /// </summary>
    private void SignInWithCustomToken(string token) =>
        SignInWithCustomToken(Client ?? Connection.AuthClient(), token, Connection.ToMainThread, keepsSignInTime: false,
            fault => Logger.LogError("SignInWithCustomTokenAsync encountered an error: " + fault?.Message));

    public override void SignUpAsync(bool silent)
    {
    }

    /// <exception cref="NotImplementedException">Always.</exception>
    public override void SignOutBinding() => throw new NotImplementedException();

    /// <exception cref="NotImplementedException">Always.</exception>
    public override void SignOutUnbinding() => throw new NotImplementedException();

    public override void SignOutAsync()
    {
        if (Client is null) return;
        // The task is not awaited, so this method reports completion itself only when no user is
        // signed in.
        if (Client.CurrentUser is not null) _ = Client.SignOutAsync();
        else SignOutAsyncDone(false);
        CloseView();
    }

    /// <summary>
    /// Does nothing without a view, so shutdown and sign-out may both call it. Handlers go first,
    /// so nothing raised while the view stops or is destroyed reaches this provider; the field is
    /// cleared last, so the next sign-in creates a new view instead of using a destroyed one.
    /// </summary>
    private void CloseView()
    {
        if (_webView is null) return;
        _webView.MessageReceived -= WebView_OnMessageReceived;
        _webView.PageErrorReceived -= WebView_OnPageErrorReceived;
        _webView.Stop();
        _webView.Destroy();
        _webView = null;
    }
}
