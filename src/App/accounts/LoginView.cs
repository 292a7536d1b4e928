using System.Text.RegularExpressions;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "LoginView": the e-mail-or-phone and password form, Google and Facebook sign-in and the way to password recovery;
/// and the one place where every successful sign-in ends: it starts the per-user services and routes the player to the
/// avatar chooser, the nick editor or the tab bar. Main thread only.
/// </summary>
public sealed class LoginView : AWindowController<LoginWindowProperties>
{
    public const string MessageInvalidUsername = "Enter a valid email address or phone number";
    public const string MessageInvalidPassword = "Password length should be atleast 6 characters long";
    public const int MinPasswordLength = 6;
    // The buttons' provider ids; each provider's NAME reads alike.
    public const string GOOGLE = "google";
    public const string FACEBOOK = "facebook";

    public UIButton? backButton;
    public UIInputField? usernameInput;
    public UIInputField? passwordInput;
    public UIButton? loginButton;
    public UIButton? forgotButton;
    public UIButton? facebookButton;
    public UIButton? googleButton;
    public UIButton? appleButton;
    public RectTransform? viewNode;

    /// <summary>The splash's look over the screen while a signed-in player is routed on to the lobby, set by the template.</summary>
    public GameObject? SplashCover { get; internal set; }

    private static readonly Regex _emailPattern = new(Constants.Data.REGEX_EMAIL, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    private AuthService? _authService;
    private readonly Action<string> _onBack;
    private readonly Action<string> _onLogin;
    private readonly Action<string> _onForgot;
    private readonly Action<string> _onGoogle;
    private readonly Action<string> _onFacebook;
    private readonly Action<string> _onUsernameEnd;
    private readonly Action<string> _onPasswordEnd;

    public LoginView()
    {
        _onBack = _ => HandleBack();
        _onLogin = _ => HandleLoginButton();
        _onForgot = _ => HandOver(Constants.View.VIEW_FORGOT_PASSWORD, new WindowProperties(WindowPriority.Enqueue, true, true));
        _onGoogle = _ => SocialSignIn(GOOGLE);
        _onFacebook = _ => SocialSignIn(FACEBOOK);
        _onUsernameEnd = text => { if (text.Trim().Length > 0) IsUsernameValid(text.Trim()); };
        _onPasswordEnd = text => { if (text.Trim().Length > 0) IsPasswordValid(text.Trim()); };
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _authService = ServiceProvider.Require<AuthService>();
        appleButton?.GameObject.SetActive(false);
        LoginFlow();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, _onBack);
        Listening.On(loginButton?.onClick, _onLogin);
        Listening.On(forgotButton?.onClick, _onForgot);
        Listening.On(googleButton?.onClick, _onGoogle);
        Listening.On(facebookButton?.onClick, _onFacebook);
        Listening.On(usernameInput?.inputField?.OnEndEdit, _onUsernameEnd);
        Listening.On(passwordInput?.inputField?.OnEndEdit, _onPasswordEnd);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        ResetView();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleBack();
    }

    // Runs while the window is still being shown: a completion that closes it waits for the next dispatch, since a
    // window closed inside its own showing would be shown again by the rest of that showing.
    private void LoginFlow()
    {
        if (Properties is SignedInLoginWindowProperties done)
        {
            // The development user's nick is its user id, which the profile routing reads as "no nick chosen".
            ShowForm(false);
            ShowSplash(true);
            AfterShowing(() =>
            {
                StartUserServices(done.UserId);
                GotoHome();
            });
            return;
        }
        var preferred = _authService?.GetPreferedAuth();
        if (preferred is { signedIn: true })
        {
            ShowSplash(true);
            AfterShowing(InThisStay(() => UserLoogedIn(preferred.authId, preferred.isNewUser)));
        }
        // A silent opening without a preferred provider has nothing to try: the form shows.
        else if (Properties?.Silent != true || preferred == null) ShowForm(true);
        else preferred.SignIn(true, CompletionOfThisStay());
    }

    private static void AfterShowing(Action next) => MainThread.Post(next);

    private void HandleBack() =>
        HandOver(Constants.View.VIEW_GET_STARTED, new WindowProperties(WindowPriority.Enqueue, true, true));

    private void HandleLoginButton()
    {
        var username = usernameInput?.Text ?? "";
        var password = passwordInput?.Text ?? "";
        if (!IsUsernameValid(username) || !IsPasswordValid(password)) return;
        if (_authService == null) return;
        _authService.SetPreferedAuth(AuthEmail.NAME);
        Preferences.SetString(AuthEmail.KEY_EMAIL_ID, username);
        Preferences.Save();
        SecureStore.Current.Set(AuthEmail.KEY_PASS_ID, password);
        _authService.GetPreferedAuth()?.SignIn(false, CompletionOfThisStay());
    }

    private void SocialSignIn(string name)
    {
        if (_authService == null) return;
        _authService.SetPreferedAuth(name);
        var auth = _authService.GetPreferedAuth();
        if (auth == null)
        {
            Logger.LogWarning("LoginView: no sign-in provider \"" + name + "\" is registered.");
            return;
        }
        auth.SignIn(false, CompletionOfThisStay());
    }

    private Action CompletionOfThisStay() => InThisStay(OnSignInComplete);

    // A stay that ends while its sign-in is under way (the back end refused the session) has opened the start screen:
    // what the sign-in still had to do routes nowhere.
    private Action InThisStay(Action next)
    {
        int stay = _authService?.EndedStays ?? 0;
        return () =>
        {
            if ((_authService?.EndedStays ?? 0) == stay) next();
        };
    }

    private void OnSignInComplete()
    {
        var preferred = _authService?.GetPreferedAuth();
        if (preferred == null) return;
        if (preferred.signedIn) UserLoogedIn(preferred.authId, preferred.isNewUser);
        else if (preferred.status == Auth.StatusPhoneVerificationRequired)
            HandOver(Constants.View.VIEW_VERIFY_PHONE, new WindowProperties(WindowPriority.Enqueue, true, true));
        else if (preferred.status == Auth.StatusSilentFailed) ShowForm(true);
        else ShowError(preferred.status);
    }

    /// <summary>Starts the per-user services in their fixed order, then routes by <paramref name="newUser"/> and the profile.</summary>
    public void UserLoogedIn(string userId, bool newUser)
    {
        // The profile's answer decides where the player goes: until then the splash shows, not an empty screen.
        ShowForm(false);
        ShowSplash(true);
        StartUserServices(userId);
        if (newUser)
        {
            GotoProfileAvatarView();
            return;
        }
        var firestore = ServiceProvider.Require<FirestoreService>();
        int stay = _authService?.EndedStays ?? 0;
        firestore.GetProfile(userId, (snapshot, error) =>
        {
            // A session the back end refused meanwhile has ended the stay: the start screen shows, not the lobby.
            if (Logger.UserId != userId || (_authService?.EndedStays ?? 0) != stay) return;
            if (snapshot == null || error != null) GotoHome();
            else if (string.IsNullOrEmpty(FirestoreService.GetValueFromSnapshot<string>(snapshot, Constants.Data.KEY_AVATAR))) GotoProfileAvatarView();
            else if (FirestoreService.GetValueFromSnapshot<string>(snapshot, Constants.Data.KEY_NICK) is var nick && (string.IsNullOrEmpty(nick) || nick == userId)) GotoProfileNickView();
            else GotoHome();
        });
    }

    /// <summary>A completed sign-in: the per-user services hear it and start, in their order.</summary>
    public static void StartUserServices(string userId) => Signals.Get<UserSignedInSignal>().Dispatch(userId);

    private void GotoProfileAvatarView() =>
        HandOver(Constants.View.VIEW_SET_AVATAR, new SetAvatarViewProperties(true, WindowPriority.Enqueue, true, true));

    private void GotoProfileNickView() =>
        HandOver(Constants.View.VIEW_PROFILE_NICK, new ProfileNickViewProperties(true, WindowPriority.Enqueue, true, true));

    private void GotoHome()
    {
        UI_Close();
        UIFrame.Instance.ShowPanel(Constants.View.VIEW_NAVIGATION);
    }

    private void HandOver<T>(string screenId, T properties) where T : class, IWindowProperties
    {
        UIFrame.Instance.OpenWindow(screenId, properties);
        UI_Close();
    }

    /// <summary>The error alert: no title, the message shown literally, "Okay", closed by a touch outside it.</summary>
    public static void ShowError(string message) =>
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_ALERT, new AlertViewProperties("", message, "Okay", null, true));

    /// <summary>An e-mail address or a phone "03" and 9 digits; otherwise the message under the identifier field.</summary>
    public bool IsUsernameValid(string username)
    {
        if (IsEmailOrPhone(username)) return true;
        usernameInput?.SetError(MessageInvalidUsername);
        return false;
    }

    public bool IsPasswordValid(string password)
    {
        if (CredentialRules.IsPasswordLongEnough(password)) return true;
        passwordInput?.SetError(MessageInvalidPassword);
        return false;
    }

    public static bool IsEmailOrPhone(string text) => _emailPattern.IsMatch(text) || CredentialRules.IsPhone(text);

    private void ResetView()
    {
        ShowForm(false);
        ShowSplash(false);
        usernameInput?.Reset();
        passwordInput?.Reset();
    }

    private void ShowForm(bool show)
    {
        viewNode?.GameObject.SetActive(show);
        if (show) ShowSplash(false);
    }

    private void ShowSplash(bool show) => SplashCover?.SetActive(show);
}
