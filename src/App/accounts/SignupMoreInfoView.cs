/*
 * Collects the personal details of a new account and starts the preferred provider's sign-up with
 * them. The names and phone go into Preferences under AuthEmail's keys, because SignUp itself
 * takes only a flag and a callback. OnSignUpComplete then reads the outcome from the provider's
 * signedUp and status and picks the next screen. The provider must have been chosen before the
 * button is pressed, as SignupView does with SetPreferedAuth. Leaving goes through HandOver, which
 * opens the next window before closing this one.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "AboutYouView": first name, last name and phone, then the e-mail provider's sign-up; a phone that needs its code
/// leads to "VerifyPinView". The referral code field is emptied with the others and never read. Main thread only.
/// </summary>
public sealed class SignupMoreInfoView : AWindowController
{
    public const string MessageInvalidName = "Enter a valid name";
    public const string MessageInvalidPhone = "Enter a valid phone number";

    public UIButton? backButton;
    public UIInputField? firstNameInput;
    public UIInputField? lastNameInput;
    public UIInputField? phoneInput;
    public UIInputField? referralCodeInput;
    public UIButton? signupButton;

    private AuthService? _authService;
    private readonly Action<string> _onBack;
    private readonly Action<string> _onSignup;
    private readonly Action<string> _onFirstEnd;
    private readonly Action<string> _onLastEnd;
    private readonly Action<string> _onPhoneEnd;

    public SignupMoreInfoView()
    {
        _onBack = _ => HandleBack();
        _onSignup = _ => HandleSignupButton();
        // Blank text skips the check, so leaving a field empty shows no error until the sign-up
        // button is pressed; "Ann " is checked here as "Ann".
        _onFirstEnd = text => { if (text.Trim().Length > 0) IsNameValid(text.Trim(), firstNameInput); };
        _onLastEnd = text => { if (text.Trim().Length > 0) IsNameValid(text.Trim(), lastNameInput); };
        _onPhoneEnd = text => { if (text.Trim().Length > 0) IsPhoneValid(text.Trim()); };
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _authService = ServiceProvider.Require<AuthService>();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, _onBack);
        Listening.On(signupButton?.onClick, _onSignup);
        Listening.On(firstNameInput?.inputField?.OnEndEdit, _onFirstEnd);
        Listening.On(lastNameInput?.inputField?.OnEndEdit, _onLastEnd);
        Listening.On(phoneInput?.inputField?.OnEndEdit, _onPhoneEnd);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // Empties the form together with the listeners, so code that still needs a field's text
        // must read it before this runs.
        firstNameInput?.Reset();
        lastNameInput?.Reset();
        phoneInput?.Reset();
        referralCodeInput?.Reset();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleBack();
    }

    private void HandleBack() => HandOver(Constants.View.VIEW_SIGNUP, new WindowProperties(WindowPriority.Enqueue, true, true));

    private void HandleSignupButton()
    {
        var first = firstNameInput?.Text ?? "";
        var last = lastNameInput?.Text ?? "";
        var phone = phoneInput?.Text ?? "";
        // The chain stops at the first failing check, so one press marks at most one field: with
        // an empty first name and a bad phone, only the first name gets its error.
        if (!IsNameValid(first, firstNameInput) || !IsNameValid(last, lastNameInput) || !IsPhoneValid(phone)) return;
        Preferences.SetString(AuthEmail.KEY_FIRST_NAME_ID, first);
        Preferences.SetString(AuthEmail.KEY_LAST_NAME_ID, last);
        Preferences.SetString(AuthEmail.KEY_PHONE_ID, phone);
        Preferences.Save();
        var auth = _authService?.GetPreferedAuth();
        if (auth == null)
        {
            Logger.LogWarning("AboutYouView: no preferred sign-in provider; the sign-up does not start.");
            return;
        }
        auth.SignUp(false, OnSignUpComplete);
    }

    /// <summary>
    /// Passed to SignUp as its callback. signedUp is tested first, so the status counts only while
    /// the account is not signed up; a status other than the phone verification one is shown as the
    /// error text and leaves this screen open. The phone is copied into the next window's
    /// properties before HandOver closes this one.
    /// </summary>
    public void OnSignUpComplete()
    {
        var preferred = _authService?.GetPreferedAuth();
        if (preferred == null) return;
        // Signed up without a code to check: the login screen signs the new account in, as after "SignupView".
        if (preferred.signedUp) HandOver(Constants.View.VIEW_LOGIN, new LoginWindowProperties(true, WindowPriority.Enqueue, true, true));
        else if (preferred.status == Auth.StatusPhoneVerificationRequired)
            HandOver(Constants.View.VIEW_VERIFY_PIN, new VerifyCodeWindowProperties(phoneInput?.Text ?? "", VerifySource.Signup));
        else LoginView.ShowError(preferred.status);
    }

    public static bool IsNameValid(string name, UIInputField? field)
    {
        if (name.Length >= 1) return true;
        field?.SetError(MessageInvalidName);
        return false;
    }

    public bool IsPhoneValid(string phone)
    {
        if (CredentialRules.IsPhone(phone)) return true;
        phoneInput?.SetError(MessageInvalidPhone);
        return false;
    }

    private void HandOver<T>(string screenId, T properties) where T : class, IWindowProperties
    {
        UIFrame.Instance.OpenWindow(screenId, properties);
        UI_Close();
    }
}
