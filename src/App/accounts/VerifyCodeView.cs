/*
 * Lets the player type the 6-digit code sent to an email or phone, and routes on according to the
 * source held in Properties. OnPropertiesSet prepares the labels and starts the countdown, the
 * input handler unlocks submit, and HandleSubmit picks one of two server checks: PatchOtp for
 * recovery, VerifyPhoneOtp otherwise. Each check runs its success callback only after the server's
 * positive status, and that callback opens the next window, closes this one and shows the message.
 * The countdown alone unlocks resend, and removing the listeners also clears the screen.
 */
using System.Globalization;
using System.Text.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "VerifyPinView": the 6-digit code with a 60-second wait before a new one may be asked for. A code accepted at
/// sign-in or sign-up leads to a silent "LoginView"; in recovery to "ResetPasswordView". Main thread only.
/// </summary>
public sealed class VerifyCodeView : AWindowController<VerifyCodeWindowProperties>
{
    /// <summary>
    /// Both the length handed to the timer and the base of the displayed seconds. The label's
    /// minutes are the literal "00:", so a length over a minute would show as seconds only, such as
    /// 00:90.
    /// </summary>
    public const double CountdownSeconds = 60;
    public const string TextResend = "Resend Code";
    public const string TextDetails = "Enter the 6-digit code sent to your ";

    public UIButton? backButton;
    public Label? emailOrPhoneText;
    public Label? detailsText;
    public InputField? otpInput;
    public UIButton? submitButton;
    public Button? resendButton;
    public Label? timerText;
    public UI.Shell.Timer? timer;

    /// <summary>
    /// Built once in the constructor and handed to Listening each time the listeners are added. The
    /// button handlers ignore the string that onClick delivers.
    /// </summary>
    private readonly Action<string> _onBack;
    private readonly Action<string> _onSubmit;
    private readonly Action _onResend;
    private readonly Action<string> _onOtp;

    public VerifyCodeView()
    {
        _onBack = _ => HandleBack();
        _onSubmit = _ => HandleSubmit();
        _onResend = HandleResend;
        _onOtp = HandleOtpInput;
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        // A recovery code goes where the web site says (the account's phone, whatever was typed), shown masked as it
        // answered; every other code goes to the number typed.
        var sentTo = Properties?.SentTo ?? "";
        // SentTo wins over EmailOrPhone for display only; the requests below still send
        // EmailOrPhone, because a masked text would identify no account.
        var target = sentTo.Length > 0 ? sentTo : Properties?.EmailOrPhone ?? "";
        // A masked number such as "***1234" can't be relied on to pass the phone rules, so for
        // SentTo the absence of "@" decides: no "@" means "phone number". Only typed text goes
        // through IsPhone.
        bool phone = sentTo.Length > 0 ? !sentTo.Contains('@', StringComparison.Ordinal) : IsPhone(target);
        if (emailOrPhoneText != null) emailOrPhoneText.Text = target;
        if (resendButton != null) resendButton.Interactable = false;
        if (submitButton != null) submitButton.Interactable = false;
        if (detailsText != null) detailsText.Text = TextDetails + (phone ? "phone number" : "email");
        StartTimer();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, _onBack);
        Listening.On(submitButton?.onClick, _onSubmit);
        Listening.On(resendButton?.OnClick, _onResend);
        Listening.On(otpInput?.OnValueChanged, _onOtp);
        // The end of editing goes through the same handler as each change; running it twice for
        // one text does no harm, since it only ever turns submit on.
        Listening.On(otpInput?.OnEndEdit, _onOtp);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // Clears the typed code and the labels once the base has dropped its listeners. Submit is
        // left as it is here; OnPropertiesSet disables it.
        ResetView();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleBack();
    }

    private static bool IsPhone(string text) => CredentialRules.IsPhone(text);

    /// <summary>
    /// Only ASCII digits count, so digits of other scripts are refused. The code stays a string all
    /// the way, which keeps leading zeros: "012345" is complete and is sent as typed.
    /// </summary>
    private static bool IsCompleteCode(string text) => text.Length == 6 && text.All(char.IsAsciiDigit);

    /// <summary>
    /// Used for the first wait and again after each resend. Resend is locked here and unlocked only
    /// in OnTimerDone, so without a timer it stays locked.
    /// </summary>
    public void StartTimer()
    {
        timer?.Reset();
        if (resendButton != null) resendButton.Interactable = false;
        timer?.StartTimer(CountdownSeconds, 0f, OnTimerProgress, OnTimerDone);
    }

    /// <summary>
    /// Turns the elapsed share p into whole seconds left. At p = 0 the label reads 00:60. At p =
    /// 0.05f the product is about 3.00000004; rounding makes it 3, the ceiling keeps 3 and 57 is
    /// shown, where the unrounded value would give 4 and 56.
    /// </summary>
    private void OnTimerProgress(float p)
    {
        // The share arrives as a float: rounded to the millisecond first, so a whole second is not read as a bit past it.
        var seconds = (int)(CountdownSeconds - Math.Ceiling(Math.Round(CountdownSeconds * p, 3)));
        if (timerText != null)
            timerText.Text = "Didn\u2019t receive a code?\n <color=#FF4F00>Please wait "
                + string.Format(CultureInfo.InvariantCulture, "00:{0:00}", seconds) + "</color>";
    }

    private void OnTimerDone()
    {
        if (timerText != null) timerText.Text = TextResend;
        if (resendButton != null) resendButton.Interactable = true;
    }

    /// <summary>The first complete code enables submit, which then stays enabled until the screen is set up again.</summary>
    public void HandleOtpInput(string text)
    {
        if (submitButton != null) submitButton.Interactable = submitButton.Interactable || IsCompleteCode(text);
    }

    private void HandleSubmit()
    {
        var code = otpInput?.Text ?? "";
        // Checked again because submit stays enabled after the first complete code, even if the
        // player then deletes a digit.
        if (!IsCompleteCode(code) || Properties == null) return;
        if (Properties.Source == VerifySource.ForgotPassword)
        {
            // Held in a local because the answer arrives later: the reset window gets the
            // identifier this request was made for, along with the code just accepted.
            var props = Properties;
            PatchOtp(code, message =>
            {
                UIFrame.Instance.OpenWindow(Constants.View.VIEW_RESET_PASSWORD, new ResetPasswordWindowProperties(props.EmailOrPhone, code));
                UI_Close();
                Toast(ToastType.Success, message);
            });
        }
        else
        {
            VerifyPhoneOtp(code, message =>
            {
                UIFrame.Instance.OpenWindow(Constants.View.VIEW_LOGIN, new LoginWindowProperties(true, WindowPriority.Enqueue, true, true));
                UI_Close();
                Toast(ToastType.Success, message);
            });
        }
    }

    private static void Toast(ToastType type, string message) => Signals.Get<ShowToastSignal>().Dispatch(type, message);

    /// <summary>
    /// The identifier in the form SignupView gives it, shared by the requests here so that checking
    /// and resending name the same account.
    /// </summary>
    private string Fixed => SignupView.FixedIdentifier(Properties?.EmailOrPhone ?? "");

    /// <summary>The recovery-code check; a refusal or a failure shows as a Failure toast.</summary>
    public void PatchOtp(string otp, Action<string> onSuccess)
    {
        var connection = ServiceProvider.Require<AuthService>().Connection;
        if (connection == null) return;
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["email_or_phone"] = Fixed, ["otp_pin"] = otp });
        connection.Web.Patch(connection.SiteBaseUrl() + WebSitePaths.ForgotPassword, "application/json", body).Then(
            response =>
            {
                var (status, message) = SignupView.ReadStatus(response.Body);
                if (status) onSuccess(message);
                else Toast(ToastType.Failure, message.Length > 0 ? message : AWebSiteAuth.TextSomethingWrong);
            },
            error => Toast(ToastType.Failure, AWebSiteAuth.FailureText(error)));
    }

    /// <summary>The phone-code check with the web-site session's cookies and CSRF header; a verified phone is kept in "phone_number".</summary>
    public void VerifyPhoneOtp(string otp, Action<string> onSuccess)
    {
        var rest = ServiceProvider.Require<RestService>();
        var connection = ServiceProvider.Require<AuthService>().Connection;
        if (connection == null) return;
        var site = connection.SiteBaseUrl();
        // Read once and sent as both header and cookie, so the two values match within the
        // request.
        var csrf = SecureStore.Current.Get(Auth.KEY_CSRFTOKEN);
        // Taken before the request, so the number stored on success is the one the server checked,
        // even if Properties has changed meanwhile.
        var phone = Fixed;
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["phone_number"] = phone, ["otp"] = otp });
        var headers = new Dictionary<string, string> { [WebSitePaths.CsrfHeader] = csrf };
        var cookies = new Dictionary<string, string>
        {
            [WebSitePaths.CsrfCookie] = csrf,
            [WebSitePaths.SessionCookie] = SecureStore.Current.Get(Auth.KEY_SESSIONID),
            [WebSitePaths.BasketCookie] = SecureStore.Current.Get(Auth.KEY_BASKETID),
        };
        rest.PostExtended(site, WebSitePaths.VerifyPhoneCode, body, headers, site + "/", cookies, (reply, error) =>
        {
            // A failed request ends here, with "BadGateway" turned into the maintenance text; a
            // reply that arrived but carries a negative status is handled below with the server's
            // own message. Neither path stores the phone or calls onSuccess.
            if (error != null)
            {
                ShowError(error.Message == "BadGateway" ? AWebSiteAuth.TextMaintenance : error.Message);
                return;
            }
            var (status, message) = SignupView.ReadStatus(System.Text.Encoding.UTF8.GetBytes(reply ?? ""));
            if (!status)
            {
                ShowError(message);
                return;
            }
            Preferences.SetString(Auth.KEY_PHONE_NUMBER, phone);
            Preferences.Save();
            onSuccess(message);
        });
    }

    private void HandleResend()
    {
        var connection = ServiceProvider.Require<AuthService>().Connection;
        if (connection != null && Properties != null)
        {
            // Neither answer is awaited: the server limits the sending, the countdown is a courtesy.
            if (Properties.Source == VerifySource.ForgotPassword)
                connection.Web.Post(connection.SiteBaseUrl() + WebSitePaths.ForgotPassword + WebSitePaths.ResendQuery, "application/json",
                    JsonSerializer.Serialize(new Dictionary<string, string> { ["email_or_phone"] = Fixed }));
            else if (IsPhone(Properties.EmailOrPhone))
                connection.Web.Get(connection.SiteBaseUrl() + WebSitePaths.SendVerificationCode + Uri.EscapeDataString(Fixed) + WebSitePaths.ResendQuery,
                    "application/json", AWebSiteAuth.SessionHeaders());
        }
        // Runs whichever branch was taken, so each press locks resend for another full countdown.
        StartTimer();
    }

    private void HandleBack()
    {
        switch (Properties?.Source)
        {
            case VerifySource.Signup:
                HandOver(Constants.View.VIEW_SIGNUP, new WindowProperties(WindowPriority.Enqueue, true, true));
                break;
            case VerifySource.ForgotPassword:
                HandOver(Constants.View.VIEW_FORGOT_PASSWORD, new WindowProperties(WindowPriority.Enqueue, true, true));
                break;
            // Also taken when Properties is null. The first argument is false here and true after
            // an accepted code, so going back does not start the silent login.
            default:
                HandOver(Constants.View.VIEW_LOGIN, new LoginWindowProperties(false, WindowPriority.Enqueue, true, true));
                break;
        }
    }

    public static void ShowError(string message) => LoginView.ShowError(message);

    private void ResetView()
    {
        timer?.Reset();
        // Set without notifying, so clearing the field does not call HandleOtpInput.
        otpInput?.SetTextWithoutNotify("");
        if (emailOrPhoneText != null) emailOrPhoneText.Text = "";
        if (timerText != null) timerText.Text = "";
        if (resendButton != null) resendButton.Interactable = false;
    }

    private void HandOver<T>(string screenId, T properties) where T : class, IWindowProperties
    {
        UIFrame.Instance.OpenWindow(screenId, properties);
        UI_Close();
    }
}
