/*
 * Checks two typed passwords, posts the accepted one to the web site and, when the reply's status
 * is true, swaps this window for the login window. The constructor builds the handlers once, and
 * AddListeners registers those same delegates on each activation. Saving runs from HandleSave
 * through the checks to ResetPassword, whose success callback hands over. The account identifier
 * and code come from Properties, so these must be set before a reset can be sent.
 */
using System.Text.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "ResetPasswordView": the new password twice, sent with the recovery code "VerifyPinView" checked; afterwards the
/// player signs in on "LoginView". Main thread only.
/// </summary>
public sealed class ResetPasswordView : AWindowController<ResetPasswordWindowProperties>
{
    public const string MessageInvalidPassword = CredentialRules.MessageInvalidPassword;
    public const string MessagePasswordMismatch = CredentialRules.MessagePasswordMismatch;

    public UIButton? backButton;
    public UIInputField? passwordInput;
    public UIInputField? repeatPasswordInput;
    public UIButton? saveButton;

    private readonly Action<string> _onBack;
    private readonly Action<string> _onSave;
    private readonly Action<string> _onPasswordEnd;
    private readonly Action<string> _onRepeatEnd;

    public ResetPasswordView()
    {
        _onBack = _ => HandleBack();
        _onSave = _ => HandleSave();
        // The check on leaving a field skips blank text: "   " trims to length 0, so merely
        // passing through the field runs no check. The result is discarded, as nothing is
        // submitted here.
        _onPasswordEnd = text => { if (text.Trim().Length > 0) IsPasswordValid(text.Trim(), passwordInput); };
        _onRepeatEnd = text => { if (text.Trim().Length > 0) IsPasswordValid(text.Trim(), repeatPasswordInput); };
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, _onBack);
        Listening.On(saveButton?.onClick, _onSave);
        Listening.On(passwordInput?.inputField?.OnEndEdit, _onPasswordEnd);
        Listening.On(repeatPasswordInput?.inputField?.OnEndEdit, _onRepeatEnd);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // Resetting here covers every way the listeners go, not only a successful save or the back
        // button.
        ResetView();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleBack();
    }

    // The code is spent on a reset only, but the player starts over with a new one.
    private void HandleBack() =>
        HandOver(Constants.View.VIEW_FORGOT_PASSWORD, new WindowProperties(WindowPriority.Enqueue, true, true));

    private void HandleSave()
    {
        var password = passwordInput?.Text ?? "";
        var repeat = repeatPasswordInput?.Text ?? "";
        // The || chain stops at the first failure: if the first password fails, the repeat is not
        // checked, and the two are compared only once both pass.
        if (!IsPasswordValid(password, passwordInput) || !IsPasswordValid(repeat, repeatPasswordInput) || !IsPasswordRepeatMatch(password, repeat))
            return;
        ResetPassword(password, message =>
        {
            HandOver(Constants.View.VIEW_LOGIN, new LoginWindowProperties(false, WindowPriority.Enqueue, true, true));
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Success, message);
        });
    }

    public static bool IsPasswordValid(string password, UIInputField? field) => CredentialRules.CheckPassword(password, field);

    /// <summary>
    /// A mismatch is always checked against the repeat field, whichever field was edited last.
    /// </summary>
    public bool IsPasswordRepeatMatch(string password, string repeat) => CredentialRules.CheckRepeat(password, repeat, repeatPasswordInput);

    /// <summary>Sends the new password with the checked code; a refusal shows its message in the error alert.</summary>
    public void ResetPassword(string password, Action<string> onSuccess)
    {
        var connection = ServiceProvider.Require<AuthService>().Connection;
        // Without a connection or properties the method returns with no request, no alert and no
        // call to onSuccess.
        if (connection == null || Properties == null) return;
        // The serializer escapes quotes and backslashes, so a password containing them still gives
        // valid JSON.
        var body = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["email_or_phone"] = SignupView.FixedIdentifier(Properties.EmailOrPhone),
            ["otp_pin"] = Properties.OTP,
            ["new_password"] = password,
        });
        connection.Web.Post(connection.SiteBaseUrl() + WebSitePaths.ResetPassword, "application/json", body).Then(
            response =>
            {
                // An answered request can still be a refusal, so the status in the body decides;
                // an empty refusal message falls back to the general text.
                var (status, message) = SignupView.ReadStatus(response.Body);
                if (status) onSuccess(message);
                else ShowError(message.Length > 0 ? message : AWebSiteAuth.TextSomethingWrong);
            },
            error => ShowError(AWebSiteAuth.FailureText(error)));
    }

    public static void ShowError(string message) => LoginView.ShowError(message);

    public void ResetView()
    {
        passwordInput?.Reset();
        repeatPasswordInput?.Reset();
    }

    private void HandOver<T>(string screenId, T properties) where T : class, IWindowProperties
    {
        // The next window is requested before this one closes.
        UIFrame.Instance.OpenWindow(screenId, properties);
        UI_Close();
    }
}
