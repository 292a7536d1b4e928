using System.Text.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "ForgotPasswordView": the e-mail address or phone of the account whose password is forgotten; the web site sends a
/// recovery code, which "VerifyPinView" checks. Main thread only.
/// </summary>
public sealed class ForgotPasswordView : AWindowController
{
    public const string MESSAGE_INVALID_USERNAME = "Enter a valid email address or phone number";

    public UIButton? backButton;
    public UIInputField? usernameInput;
    public UIButton? sendCodeButton;

    private readonly Action<string> _onBack;
    private readonly Action<string> _onSend;
    private readonly Action<string> _onUsernameEnd;

    public ForgotPasswordView()
    {
        _onBack = _ => HandleBack();
        _onSend = _ => HandleSendCode();
        _onUsernameEnd = text => { if (text.Trim().Length > 0) IsUsernameValid(text.Trim()); };
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        backButton?.onClick?.AddListener(_onBack);
        sendCodeButton?.onClick?.AddListener(_onSend);
        usernameInput?.inputField?.OnEndEdit.AddListener(_onUsernameEnd);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        backButton?.onClick?.RemoveListener(_onBack);
        sendCodeButton?.onClick?.RemoveListener(_onSend);
        usernameInput?.inputField?.OnEndEdit.RemoveListener(_onUsernameEnd);
        ResetView();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleBack();
    }

    private void HandleBack() =>
        HandOver(Constants.View.VIEW_LOGIN, new LoginWindowProperties(false, WindowPriority.Enqueue, true, true));

    private void HandleSendCode()
    {
        var identifier = usernameInput?.Text ?? "";
        if (!IsUsernameValid(identifier)) return;
        ForgotPassword(identifier, () =>
            HandOver(Constants.View.VIEW_VERIFY_PIN, new VerifyCodeWindowProperties(identifier, VerifySource.ForgotPassword)));
    }

    public bool IsUsernameValid(string username)
    {
        if (LoginView.IsEmailOrPhone(username)) return true;
        usernameInput?.SetError(MESSAGE_INVALID_USERNAME);
        return false;
    }

    /// <summary>Asks the web site for a recovery code; <paramref name="onSuccess"/> runs on a "status" true.</summary>
    public static void ForgotPassword(string emailOrPhone, Action onSuccess)
    {
        var connection = ServiceProvider.Get<AuthService>()?.Connection;
        if (connection == null) return;
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["email_or_phone"] = SignupView.FixedIdentifier(emailOrPhone) });
        connection.Web.Post(connection.SiteBaseUrl() + WebSitePaths.ForgotPassword, "application/json", body, clearCookieCache: true).Then(
            response =>
            {
                var (status, message) = SignupView.ReadStatus(response.Body);
                if (status) onSuccess();
                else ShowError(message.Length > 0 ? message : AWebSiteAuth.TextSomethingWrong);
            },
            error => ShowError(AWebSiteAuth.FailureText(error)));
    }

    public static void ShowError(string message) => LoginView.ShowError(message);

    public void ResetView() => usernameInput?.Reset();

    private void HandOver<T>(string screenId, T properties) where T : class, IWindowProperties
    {
        UIFrame.Instance.OpenWindow(screenId, properties);
        UI_Close();
    }
}
