/*
 * Takes the credentials for a new account and sends the user down one of two paths. The form path
 * checks the fields locally, asks the web site through VerifyRegister, and only on a true status
 * stores the credentials and opens the details screen, where the sign-up itself is started. The
 * social path calls the provider's SignUp from here and ends in OnSignUpComplete. Both set the
 * preferred provider first, since the later steps look it up again through AuthService instead of
 * receiving it.
 */
using System.Text.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "SignupView": an e-mail address or phone and a password twice, checked with the web site's register check before
/// the details screen; or sign-up with Google or Facebook. Main thread only.
/// </summary>
public sealed class SignupView : AWindowController
{
    public const string MessageInvalidUsername = "Enter a valid email address or phone number.";
    public const string MessageInvalidPassword = CredentialRules.MessageInvalidPassword;
    public const string MessagePasswordMismatch = CredentialRules.MessagePasswordMismatch;

    public UIButton? backButton;
    public UIInputField? usernameInput;
    public UIInputField? passwordInput;
    public UIInputField? passwordRepeatInput;
    public UIButton? signupButton;
    public UIButton? facebookButton;
    public UIButton? googleButton;
    public UIButton? appleButton;

    private AuthService? _authService;
    private readonly Action<string> _onBack;
    private readonly Action<string> _onSignup;
    private readonly Action<string> _onGoogle;
    private readonly Action<string> _onFacebook;
    private readonly Action<string> _onUsernameEnd;
    private readonly Action<string> _onPasswordEnd;
    private readonly Action<string> _onRepeatEnd;

    public SignupView()
    {
        _onBack = _ => HandleBack();
        _onSignup = _ => HandleSignupButton();
        _onGoogle = _ => SocialSignUp(LoginView.GOOGLE);
        _onFacebook = _ => SocialSignUp(LoginView.FACEBOOK);
        // The end-of-edit checks skip blank text, so passing through an empty field raises no
        // error, while the button's checks do not skip it. Whether the two passwords match is
        // tested only on the button.
        _onUsernameEnd = text => { if (text.Trim().Length > 0) IsUsernameValid(text.Trim()); };
        _onPasswordEnd = text => { if (text.Trim().Length > 0) IsPasswordValid(text.Trim(), passwordInput); };
        _onRepeatEnd = text => { if (text.Trim().Length > 0) IsPasswordValid(text.Trim(), passwordRepeatInput); };
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _authService = ServiceProvider.Require<AuthService>();
        // The Apple button is hidden whenever the properties are set and gets no click listener in
        // AddListeners, so offering it takes a handler as well as a change here.
        appleButton?.GameObject.SetActive(false);
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, _onBack);
        Listening.On(signupButton?.onClick, _onSignup);
        Listening.On(googleButton?.onClick, _onGoogle);
        Listening.On(facebookButton?.onClick, _onFacebook);
        Listening.On(usernameInput?.inputField?.OnEndEdit, _onUsernameEnd);
        Listening.On(passwordInput?.inputField?.OnEndEdit, _onPasswordEnd);
        Listening.On(passwordRepeatInput?.inputField?.OnEndEdit, _onRepeatEnd);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        usernameInput?.Reset();
        passwordInput?.Reset();
        passwordRepeatInput?.Reset();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleBack();
    }

    private void HandleBack() => HandOver(Constants.View.VIEW_GET_STARTED, new WindowProperties(WindowPriority.Enqueue, true, true));

    private void HandleSignupButton()
    {
        var username = usernameInput?.Text ?? "";
        var password = passwordInput?.Text ?? "";
        var repeat = passwordRepeatInput?.Text ?? "";
        // Stops at the first failure, so one press reports one problem. The match check comes last
        // and therefore compares two passwords that have each passed on their own.
        if (!IsUsernameValid(username) || !IsPasswordValid(password, passwordInput) || !IsPasswordValid(repeat, passwordRepeatInput)
            || !IsPasswordRepeatMatch(password, repeat))
            return;
        // The callback runs once the site has answered; it uses the captured username and
        // password, so what gets stored is what was checked, even if the fields were edited
        // meanwhile.
        VerifyRegister(username, password, () =>
        {
            if (_authService == null) return;
            // Must come before the hand-over, because the details screen asks AuthService for the
            // preferred provider and has to find the e-mail one. The identifier is saved as typed,
            // the country code being added only to the request; the password goes to SecureStore,
            // not to Preferences.
            _authService.SetPreferedAuth(AuthEmail.NAME);
            Preferences.SetString(AuthEmail.KEY_EMAIL_ID, username);
            Preferences.Save();
            SecureStore.Current.Set(AuthEmail.KEY_PASS_ID, password);
            HandOver(Constants.View.VIEW_SIGNUP_MOREINFO, new WindowProperties(WindowPriority.Enqueue, true, true));
        });
    }

    /// <summary>Asks the web site whether the account can be registered; <paramref name="onSuccess"/> runs on a "status" true.</summary>
    public void VerifyRegister(string emailOrPhone, string password, Action onSuccess)
    {
        var connection = _authService?.Connection;
        if (connection == null) return;
        // The one password fills both password entries, so the site cannot notice a mistyped
        // repeat; the caller must have compared the two before.
        var body = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["email_or_phone"] = FixedIdentifier(emailOrPhone),
            ["password1"] = password,
            ["password2"] = password,
        });
        connection.Web.Post(connection.SiteBaseUrl() + WebSitePaths.RegisterCheck, "application/json", body, clearCookieCache: true).Then(
            response =>
            {
                var (status, message) = ReadStatus(response.Body);
                if (status) onSuccess();
                else ShowError(message.Length > 0 ? message : AWebSiteAuth.TextSomethingWrong);
            },
            error => ShowError(AWebSiteAuth.FailureText(error)));
    }

    /// <summary>A phone ("03…") gets its country code; an e-mail address, even one starting "03", goes unchanged.</summary>
    public static string FixedIdentifier(string emailOrPhone) =>
        CredentialRules.IsPhone(emailOrPhone) ? Common.Utils.FixPhoneNumber(emailOrPhone) : emailOrPhone;

    // "status" and "message" of a web-site reply; a body that is not a JSON object reads as status false.
    internal static (bool Status, string Message) ReadStatus(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            // TryGetProperty throws InvalidOperationException on a root that is not an object,
            // which the catch below does not take, so a valid JSON body such as [] has to leave
            // here.
            if (root.ValueKind != JsonValueKind.Object) return (false, "");
            // Only the JSON literal true counts: {"status":true} gives (true, ""),
            // {"status":"true"} gives (false, ""), and {"status":false,"message":"Taken"} gives
            // (false, "Taken"). A message that is not a text reads as empty.
            var status = root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.True;
            var message = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
            return (status, message);
        }
        catch (JsonException)
        {
            return (false, "");
        }
    }

    private void SocialSignUp(string name)
    {
        if (_authService == null) return;
        // Set before the lookup, because GetPreferedAuth takes no name and is expected to return
        // the provider chosen here.
        _authService.SetPreferedAuth(name);
        var auth = _authService.GetPreferedAuth();
        if (auth == null)
        {
            Logger.LogWarning("SignupView: no sign-in provider \"" + name + "\" is registered.");
            return;
        }
        auth.SignUp(false, OnSignUpComplete);
    }

    /// <summary>
    /// Callback of the social sign-up; signedUp wins over the status. Unlike on the details screen,
    /// a required phone check opens the phone screen with plain properties, as no number is handed
    /// on from here. Another status is displayed as the error text and this screen stays open.
    /// </summary>
    public void OnSignUpComplete()
    {
        var preferred = _authService?.GetPreferedAuth();
        if (preferred == null) return;
        if (preferred.signedUp) HandOver(Constants.View.VIEW_LOGIN, new LoginWindowProperties(true, WindowPriority.Enqueue, true, true));
        else if (preferred.status == Auth.StatusPhoneVerificationRequired)
            HandOver(Constants.View.VIEW_VERIFY_PHONE, new WindowProperties(WindowPriority.Enqueue, true, true));
        else ShowError(preferred.status);
    }

    public static void ShowError(string message) => LoginView.ShowError(message);

    public bool IsUsernameValid(string username)
    {
        if (LoginView.IsEmailOrPhone(username)) return true;
        usernameInput?.SetError(MessageInvalidUsername);
        return false;
    }

    public static bool IsPasswordValid(string password, UIInputField? field) => CredentialRules.CheckPassword(password, field);

    public bool IsPasswordRepeatMatch(string password, string repeat) => CredentialRules.CheckRepeat(password, repeat, passwordRepeatInput);

    private void HandOver<T>(string screenId, T properties) where T : class, IWindowProperties
    {
        UIFrame.Instance.OpenWindow(screenId, properties);
        UI_Close();
    }
}
