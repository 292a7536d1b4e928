using System.Text.RegularExpressions;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "VerifyPhoneView": the phone number whose code the web site sends before a sign-in may go on; the code itself is
/// entered on "VerifyPinView". Main thread only.
/// </summary>
public sealed class VerifyPhoneView : AWindowController
{
    public const string MESSAGE_INVALID_PHONE = "Enter a valid email address or phone number";

    public UIButton? backButton;
    public UIInputField? usernameInput;
    public UIButton? sendCodeButton;

    private static readonly Regex _phonePattern = new(Constants.Data.REGEX_PHONE_03, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    private readonly Action<string> _onBack;
    private readonly Action<string> _onSend;
    private readonly Action<string> _onPhoneEnd;

    public VerifyPhoneView()
    {
        _onBack = _ => HandleBack();
        _onSend = _ => HandleSendCode();
        _onPhoneEnd = text => { if (text.Trim().Length > 0) IsPhoneValid(text.Trim()); };
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        backButton?.onClick?.AddListener(_onBack);
        sendCodeButton?.onClick?.AddListener(_onSend);
        usernameInput?.inputField?.OnEndEdit.AddListener(_onPhoneEnd);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        backButton?.onClick?.RemoveListener(_onBack);
        sendCodeButton?.onClick?.RemoveListener(_onSend);
        usernameInput?.inputField?.OnEndEdit.RemoveListener(_onPhoneEnd);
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
        var phone = usernameInput?.Text ?? "";
        if (!IsPhoneValid(phone)) return;
        VerifyPhone(phone, () =>
            HandOver(Constants.View.VIEW_VERIFY_PIN, new VerifyCodeWindowProperties(phone, VerifySource.Login)));
    }

    public bool IsPhoneValid(string phone)
    {
        if (_phonePattern.IsMatch(phone)) return true;
        usernameInput?.SetError(MESSAGE_INVALID_PHONE);
        return false;
    }

    /// <summary>
    /// Asks the web site to send a code to <paramref name="phone"/>, which has passed the phone pattern; it travels
    /// escaped in the last path segment.
    /// </summary>
    public static void VerifyPhone(string phone, Action onSuccess)
    {
        var connection = ServiceProvider.Get<AuthService>()?.Connection;
        if (connection == null) return;
        var url = connection.SiteBaseUrl() + WebSitePaths.SendVerificationCode + Uri.EscapeDataString(Common.Utils.FixPhoneNumber(phone));
        connection.Web.Get(url, "application/json").Then(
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
