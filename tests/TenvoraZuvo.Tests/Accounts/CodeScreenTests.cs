/*
 * Opens the account screens in a real window frame, types and clicks as a user would, and checks
 * both what reaches a local recording web site and what the screen, alert or toast then shows. The
 * constructor wires settings, services and the toast listener, and the tests set the site's Reply
 * before they submit. Two kinds of time are at work: the countdown reads the manual clock, which
 * moves only through At, while requests take real time and are awaited with StepUntil. Alert and
 * toast are told apart on purpose, because signup and recovery report a refusal differently.
 */
using System.Text;
using System.Text.Json;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>
/// The code screen and the phone and recovery screens on the headless host, against a recording web site: the
/// countdown on an injected clock, the submit rule, the verify-code answers and what the requests carry, and the
/// field rules of the screens that send a code.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CodeScreenTests : IDisposable
{
    /// <summary>
    /// The local form a user types. Requests carry it with the leading 0 replaced by the country
    /// code, as +923001234567, or %2B923001234567 inside a path.
    /// </summary>
    private const string Phone = "03001234567";
    private const string Csrf = "csrf-value-1";

    private readonly RecordingHttpServer _site = new();
    private readonly ManualTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly FrameFixture _frame;
    private readonly List<(ToastType Type, string Text)> _toasts = [];
    /// <summary>
    /// Kept in a field because RemoveListener must be given the same delegate that AddListener
    /// received.
    /// </summary>
    private readonly Action<ToastType, string> _onToast;

    public CodeScreenTests()
    {
        // The login, forgot-password and alert windows are included because the flows under test
        // move to them.
        _frame = new FrameFixture(AccountScreenTemplates.VerifyPin(), AccountScreenTemplates.VerifyPhone(), AccountScreenTemplates.ForgotPassword(),
            AccountScreenTemplates.ResetPassword(), AccountScreenTemplates.Login(), ShellOverlayTemplates.Alert());
        // The order matters: the site's address is registered before RestService is initialised,
        // and the manual clock replaces the real one before any screen starts a countdown.
        ServiceProvider.Initialize();
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.ExternalBaseUrlKey] = _site.BaseUrl });
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<TimeService>();
        ServiceProvider.Get<TimeService>()!.Clock = _clock;
        ServiceProvider.Register<RestService>();
        ServiceProvider.Get<RestService>()!.Initialize();
        ServiceProvider.Register<AuthService>();
        _onToast = (type, text) => _toasts.Add((type, text));
        Signals.Get<ShowToastSignal>().AddListener(_onToast);
    }

    public void Dispose()
    {
        // The signal is reached through a static lookup and can outlive the test, so the listener
        // is taken off first. The site closes last, after the services and screens that talk to
        // it.
        Signals.Get<ShowToastSignal>().RemoveListener(_onToast);
        ServiceProvider.Dispose();
        _frame.Dispose();
        _site.Dispose();
    }

    private HeadlessHost Host => _frame.Host;

    /// <summary>
    /// Steps a single frame and does not settle the window; a test that needs it settled, such as
    /// the one for back, calls Settle itself. Layout runs so that clicks find the controls in their
    /// places.
    /// </summary>
    private VerifyCodeView OpenPin(string emailOrPhone = Phone, VerifySource source = VerifySource.Signup)
    {
        _frame.Frame.OpenWindow(Constants.View.VIEW_VERIFY_PIN, new VerifyCodeWindowProperties(emailOrPhone, source));
        Host.Step();
        UiTestKit.Layout();
        return _frame.Screen<VerifyCodeView>(Constants.View.VIEW_VERIFY_PIN);
    }

    /// <summary>
    /// For windows that need no data of their own. Screens with their own properties, such as the
    /// code and reset screens, are opened with those instead.
    /// </summary>
    private T Open<T>(string id) where T : class
    {
        _frame.Frame.OpenWindow(id, new WindowProperties(WindowPriority.ForceForeground, true, true));
        _frame.Settle();
        UiTestKit.Layout();
        return _frame.Screen<T>(id);
    }

    // One frame after the clock moved on: the timer reads the injected clock, never the frame time.
    private void At(double seconds, ref double now)
    {
        // The argument is the time since the test's start, not a step: going from 1 to 59.5
        // advances the clock by 58.5 seconds. Times must therefore be given in rising order.
        _clock.Advance(TimeSpan.FromSeconds(seconds - now));
        now = seconds;
        Host.Step();
    }

    /// <summary>
    /// Returns false at the deadline instead of throwing, so callers must assert the result.
    /// Stepping is part of the wait, since answers are handled on the main thread during frames.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// An alert that is not visible reads as empty text, so the same helper serves to wait for an
    /// alert and to prove that none was shown.
    /// </summary>
    private string AlertText()
    {
        var alert = _frame.Screen<GenericAlertView>(Constants.View.VIEW_ALERT);
        return alert.IsVisible ? alert.MessageLabel!.Text : "";
    }

    /// <summary>
    /// The seconds are always put after "00:", so a full minute reads 00:60 and not 01:00.
    /// </summary>
    private static string Wait(int seconds) => "Didn\u2019t receive a code?\n <color=#FF4F00>Please wait 00:" + seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "</color>";

    /// <summary>
    /// The label rounds the remaining time down: 59.5 seconds left reads 59, and 0.5 left reads 0.
    /// At exactly 60 seconds the label still shows 0 with resend disabled, and one more frame is
    /// needed before resend opens.
    /// </summary>
    [Fact]
    public void TheCountdownLabelFollowsTheClockAndResendOpensAfterSixtySeconds()
    {
        var pin = OpenPin();
        double now = 0;
        var seen = new List<(string Label, bool Resend)>();
        foreach (var t in new[] { 0, 0.5, 1, 59.5, 60 })
        {
            At(t, ref now);
            seen.Add((pin.timerText!.Text, pin.resendButton!.Interactable));
        }
        // The frame after the time ran out calls done.
        Host.Step();
        seen.Add((pin.timerText!.Text, pin.resendButton!.Interactable));

        Assert.Equal(
        [
            // No time elapsed yet: the formula's own value.
            (Wait(60), false), (Wait(59), false), (Wait(59), false), (Wait(0), false), (Wait(0), false),
            (VerifyCodeView.TextResend, true),
        ], seen);

        // A resend is sent without waiting for its answer, and the countdown begins again with resend disabled.
        UiTestKit.Click(Host, pin.resendButton.GameObject);
        Assert.False(pin.resendButton.Interactable);
        // The countdown restarted at second 60, so one second later it shows 59. This is checked
        // before the request is awaited, since the restart does not depend on the answer.
        At(61, ref now);
        Assert.Equal(Wait(59), pin.timerText.Text);
        Assert.True(StepUntil(() => _site.Requests.Count == 1));
        // The plus sign must arrive escaped as %2B, and the resend query is what sets this request
        // apart from a first send.
        Assert.Equal(("GET", WebSitePaths.SendVerificationCode + "%2B923001234567" + WebSitePaths.ResendQuery),
            (_site.Requests[0].Method, _site.Requests[0].RawUrl));
    }

    // A recovery code goes where the web site says: the account's phone even when the e-mail address was typed.
    [Theory]
    [InlineData(Phone, VerifySource.Signup, "", Phone, "Enter the 6-digit code sent to your phone number")]
    [InlineData("ali@mail.com", VerifySource.ForgotPassword, "+92300\u2022\u2022\u20224567", "+92300\u2022\u2022\u20224567", "Enter the 6-digit code sent to your phone number")]
    [InlineData("ali@mail.com", VerifySource.ForgotPassword, "al\u2022\u2022\u2022@mail.com", "al\u2022\u2022\u2022@mail.com", "Enter the 6-digit code sent to your email")]
    [InlineData("ali@mail.com", VerifySource.ForgotPassword, "", "ali@mail.com", "Enter the 6-digit code sent to your email")]
    [InlineData("0030123456789", VerifySource.ForgotPassword, "", "0030123456789", "Enter the 6-digit code sent to your email")]
    public void TheDetailsLineNamesWhereTheCodeWent(string target, VerifySource source, string sentTo, string shown, string details)
    {
        // Opened directly because OpenPin does not set SentTo. When SentTo is given it decides
        // both the line shown and the phone or e-mail wording; when it is empty the typed target
        // does. 0030123456789 does not have the 03 form of a phone, so it gets the e-mail wording.
        _frame.Frame.OpenWindow(Constants.View.VIEW_VERIFY_PIN, new VerifyCodeWindowProperties(target, source) { SentTo = sentTo });
        Host.Step();
        UiTestKit.Layout();
        var pin = _frame.Screen<VerifyCodeView>(Constants.View.VIEW_VERIFY_PIN);
        Assert.Equal(shown, pin.emailOrPhoneText!.Text);
        Assert.Equal(details, pin.detailsText!.Text);
        Assert.False(pin.submitButton!.Interactable);
        Assert.False(pin.resendButton!.Interactable);
    }

    [Fact]
    public void OnlyACompleteCodeEnablesSubmitWhichStaysEnabledButSendsNothingForAnIncompleteCode()
    {
        var pin = OpenPin();
        var field = pin.otpInput!;
        // Six characters are not enough: with a letter among them the code is incomplete and
        // submit stays disabled.
        field.Text = "12345a";
        Assert.False(pin.submitButton!.Interactable);
        field.Text = "123456";
        Assert.True(pin.submitButton.Interactable);
        UiTestKit.Click(Host, field.GameObject);
        // Deleting a digit leaves the button enabled, so the click handler has to check the code
        // again on its own.
        UiTestKit.PressKey(Host, Key.Backspace);
        Assert.Equal("12345", field.Text);
        Assert.True(pin.submitButton.Interactable);

        UiTestKit.Click(Host, pin.submitButton.GameObject);
        // Gives a wrongly sent request or a wrongly opened alert time to appear before their
        // absence is checked.
        Host.StepSeconds(0.3);
        Assert.Empty(_site.Requests);
        Assert.Equal("", AlertText());
    }

    /// <summary>
    /// For the error statuses the message in the body is ignored: 502 shows the maintenance text,
    /// and 400, 401 and 418 show fixed words. Only a 200 answer with a false status shows the
    /// site's own message.
    /// </summary>
    public static TheoryData<int, string, string> VerifyAnswers => new()
    {
        { 502, "{\"message\":\"down\"}", AWebSiteAuth.TextMaintenance },
        { 400, "{\"message\":\"bad\"}", "BadRequest" },
        { 401, "{\"message\":\"who\"}", "Unauthorized" },
        { 418, "{\"message\":\"tea\"}", "Failed" },
        { 200, "{\"status\":false,\"message\":\"Invalid code\"}", "Invalid code" },
    };

    [Theory]
    [MemberData(nameof(VerifyAnswers))]
    public void AVerifyCodeRefusalShowsItsTextAndTheScreenStays(int status, string body, string shown)
    {
        // The reply is in place before the click, because the site may answer as soon as the
        // request arrives.
        _site.Reply = _ => (status, Encoding.UTF8.GetBytes(body));
        var pin = OpenPin();
        UiTestKit.Type(Host, pin.otpInput!, "123456");
        UiTestKit.Click(Host, pin.submitButton!.GameObject);
        Assert.True(StepUntil(() => AlertText().Length > 0));
        Assert.Equal(shown, AlertText());
        Assert.Equal(Constants.View.VIEW_VERIFY_PIN, UIFrame.Instance.CurrentWindowId());
        // A refused code must not store the number; the stored phone counts as verified only after
        // a true status. The check needs the key to be absent when the test starts.
        Assert.False(Preferences.HasKey(Auth.KEY_PHONE_NUMBER));
        Assert.Empty(_toasts);
    }

    [Fact]
    public void AVerifiedCodeCarriesTheSessionAndStoresThePhoneWithItsCountryCode()
    {
        // The three values are stored before submit so that the request can pick them up. The
        // token is expected twice, in its own header and as a cookie.
        SecureStore.Current.Set(Auth.KEY_CSRFTOKEN, Csrf);
        SecureStore.Current.Set(Auth.KEY_SESSIONID, "session-value-2");
        SecureStore.Current.Set(Auth.KEY_BASKETID, "basket-value-3");
        _site.Reply = _ => (200, "{\"status\":true,\"message\":\"Phone verified\"}"u8.ToArray());
        var pin = OpenPin();
        UiTestKit.Type(Host, pin.otpInput!, "654321");
        UiTestKit.Click(Host, pin.submitButton!.GameObject);
        Assert.True(StepUntil(() => _toasts.Count > 0));

        Assert.Equal([(ToastType.Success, "Phone verified")], _toasts);
        Assert.Equal("+923001234567", Preferences.GetString(Auth.KEY_PHONE_NUMBER));
        // The toast comes first and the change to the login window may take more frames, so it is
        // awaited separately.
        Assert.True(StepUntil(() => UIFrame.Instance.CurrentWindowId() == Constants.View.VIEW_LOGIN));
        var request = Assert.Single(_site.Requests);
        Assert.Equal(("POST", WebSitePaths.VerifyPhoneCode), (request.Method, request.RawUrl));
        Assert.Equal(Csrf, request.Headers[WebSitePaths.CsrfHeader]);
        // Splitting into at most two parts keeps any equals sign inside a cookie's value.
        // ToDictionary throws on a repeated name, so this also proves that no cookie is sent
        // twice.
        var cookies = (request.Headers["Cookie"] ?? "").Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(Csrf, cookies[WebSitePaths.CsrfCookie]);
        Assert.Equal("session-value-2", cookies[WebSitePaths.SessionCookie]);
        Assert.Equal("basket-value-3", cookies[WebSitePaths.BasketCookie]);
        Assert.StartsWith(_site.BaseUrl, request.Headers["Referer"], StringComparison.Ordinal);
        using var sent = JsonDocument.Parse(request.Body);
        // The body carries the number with its country code although the window was opened with
        // the local form.
        Assert.Equal("+923001234567", sent.RootElement.GetProperty("phone_number").GetString());
        Assert.Equal("654321", sent.RootElement.GetProperty("otp").GetString());
    }

    // The recovery check is a PATCH; a refusal of either kind is a Failure toast and the screen stays.
    [Theory]
    [InlineData(200, "{\"status\":false,\"message\":\"Try again\"}", "Try again")]
    [InlineData(400, "{\"message\":\"Invalid code\"}", "Invalid code")]
    public void ARefusedRecoveryCodeIsAFailureToast(int status, string body, string shown)
    {
        _site.Reply = _ => (status, Encoding.UTF8.GetBytes(body));
        // This address starts with 03 like a phone but is not one, so it must reach the site
        // unchanged, without a country code.
        var pin = OpenPin("03ali@mail.com", VerifySource.ForgotPassword);
        UiTestKit.Type(Host, pin.otpInput!, "123456");
        UiTestKit.Click(Host, pin.submitButton!.GameObject);
        Assert.True(StepUntil(() => _toasts.Count > 0));
        // Unlike the signup check, which opens an alert, a recovery refusal is a toast, and the
        // message from the body is shown even for status 400.
        Assert.Equal([(ToastType.Failure, shown)], _toasts);
        Assert.Equal("", AlertText());
        Assert.Equal(Constants.View.VIEW_VERIFY_PIN, UIFrame.Instance.CurrentWindowId());
        var request = Assert.Single(_site.Requests);
        Assert.Equal("PATCH", request.Method);
        using var sent = JsonDocument.Parse(request.Body);
        Assert.Equal("03ali@mail.com", sent.RootElement.GetProperty("email_or_phone").GetString());
    }

    [Theory]
    [InlineData(VerifySource.Login, Constants.View.VIEW_LOGIN)]
    [InlineData(VerifySource.ForgotPassword, Constants.View.VIEW_FORGOT_PASSWORD)]
    public void BackGoesWhereTheFlowCameFrom(VerifySource source, string expected)
    {
        OpenPin(Phone, source);
        // The window is settled before back is pressed, since OpenPin leaves it after a single
        // frame.
        _frame.Settle();
        _frame.PressBack();
        Assert.True(StepUntil(() => UIFrame.Instance.CurrentWindowId() == expected));
    }

    /// <summary>
    /// Refused are a number one digit short, an e-mail address, and even the international form,
    /// because the check expects the local form and the country code is added afterwards.
    /// </summary>
    [Theory]
    [InlineData("0300123456")]
    [InlineData("ali@mail.com")]
    [InlineData("+923001234567")]
    public void VerifyPhoneViewSendsNothingForANumberThatIsNoPhone(string typed)
    {
        var view = Open<VerifyPhoneView>(Constants.View.VIEW_VERIFY_PHONE);
        // Sets the text without raising the change event, so the error seen below comes from the
        // click.
        view.usernameInput!.InputField.SetTextWithoutNotify(typed);
        UiTestKit.Click(Host, view.sendCodeButton!.GameObject);
        _frame.Settle();
        Assert.Equal(VerifyPhoneView.MessageInvalidPhone, view.usernameInput.errorLabel!.Text);
        // The text alone proves little, as a hidden label can hold text too.
        Assert.True(view.usernameInput.errorLabel.GameObject.ActiveSelf);
        Assert.Empty(_site.Requests);
    }

    [Fact]
    public void VerifyPhoneViewSendsTheFixedPhoneEscapedInThePathAndHandsOverTheNumberAsTyped()
    {
        _site.Reply = _ => (200, "{\"status\":true,\"message\":\"Sent\"}"u8.ToArray());
        var view = Open<VerifyPhoneView>(Constants.View.VIEW_VERIFY_PHONE);
        // The surrounding blanks must be gone from both the request and the next screen. Only the
        // request gets the country code; the code screen receives the local form and converts it
        // itself when it sends.
        UiTestKit.Type(Host, view.usernameInput!.InputField, " " + Phone + " ");
        UiTestKit.Click(Host, view.sendCodeButton!.GameObject);
        Assert.True(StepUntil(() => UIFrame.Instance.CurrentWindowId() == Constants.View.VIEW_VERIFY_PIN));
        var request = Assert.Single(_site.Requests);
        Assert.Equal(("GET", WebSitePaths.SendVerificationCode + "%2B923001234567"), (request.Method, request.RawUrl));
        var pin = _frame.Screen<VerifyCodeView>(Constants.View.VIEW_VERIFY_PIN);
        Assert.Equal((Phone, VerifySource.Login), (pin.Properties!.EmailOrPhone, pin.Properties.Source));
    }

    [Fact]
    public void AStatusFalseFromTheSendCodeShowsItsMessage()
    {
        _site.Reply = _ => (200, "{\"status\":false,\"message\":\"Please wait before asking again\"}"u8.ToArray());
        var view = Open<VerifyPhoneView>(Constants.View.VIEW_VERIFY_PHONE);
        UiTestKit.Type(Host, view.usernameInput!.InputField, Phone);
        UiTestKit.Click(Host, view.sendCodeButton!.GameObject);
        Assert.True(StepUntil(() => AlertText().Length > 0));
        Assert.Equal("Please wait before asking again", AlertText());
        // A refusal keeps what was typed, so the user can try again without entering the number
        // once more.
        Assert.Equal(Phone, view.usernameInput.Text);
    }

    /// <summary>
    /// Refused are a domain without a dot, a phone one digit short, and a phone without its leading
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("ali@mail")]
    [InlineData("0300123456")]
    [InlineData("3001234567")]
    public void ForgotPasswordViewSendsNothingForAnInvalidIdentifier(string typed)
    {
        var view = Open<ForgotPasswordView>(Constants.View.VIEW_FORGOT_PASSWORD);
        view.usernameInput!.InputField.SetTextWithoutNotify(typed);
        UiTestKit.Click(Host, view.sendCodeButton!.GameObject);
        _frame.Settle();
        Assert.Equal(ForgotPasswordView.MessageInvalidUsername, view.usernameInput.errorLabel!.Text);
        Assert.Empty(_site.Requests);
    }

    [Theory]
    [InlineData("03ali@mail.com", "03ali@mail.com")]
    [InlineData(Phone, "+923001234567")]
    public void ForgotPasswordViewFixesOnlyAPhone(string typed, string sent)
    {
        // The answer names a masked phone in sent_to. It must reach the code screen and win over
        // the typed target, so even the row with an e-mail address ends with the phone wording.
        _site.Reply = _ => (200, "{\"status\":true,\"message\":\"Code sent\",\"sent_to\":\"+92300\u2022\u2022\u20224567\"}"u8.ToArray());
        var view = Open<ForgotPasswordView>(Constants.View.VIEW_FORGOT_PASSWORD);
        UiTestKit.Type(Host, view.usernameInput!.InputField, typed);
        UiTestKit.Click(Host, view.sendCodeButton!.GameObject);
        Assert.True(StepUntil(() => UIFrame.Instance.CurrentWindowId() == Constants.View.VIEW_VERIFY_PIN));
        using var body = JsonDocument.Parse(Assert.Single(_site.Requests).Body);
        Assert.Equal(sent, body.RootElement.GetProperty("email_or_phone").GetString());
        var pin = _frame.Screen<VerifyCodeView>(Constants.View.VIEW_VERIFY_PIN);
        // The next screen gets the identifier as typed, not the converted one that was sent.
        Assert.Equal((typed, VerifySource.ForgotPassword), (pin.Properties!.EmailOrPhone, pin.Properties.Source));
        Assert.Equal("+92300\u2022\u2022\u20224567", pin.emailOrPhoneText!.Text);
        Assert.Equal("Enter the 6-digit code sent to your phone number", pin.detailsText!.Text);
    }

    // The verify request goes to the web site the other account requests reach, not to a configured address of its own.
    [Fact]
    public void TheVerifyRequestGoesToTheSiteOfTheAccountRequests()
    {
        // The configured site is _site; the account requests reach another one.
        using var accounts = new RecordingHttpServer();
        var auth = ServiceProvider.Get<AuthService>()!;
        // Replaced before the screen opens, so that the submit already uses it. Answers are posted
        // to the main thread, where the frames stepped by StepUntil handle them.
        auth.Connection = new WebSiteConnection
        {
            Web = new TenvoraZuvo.Platform.Net.WebRequestClient(),
            SiteBaseUrl = () => accounts.BaseUrl,
            ServerToServerUrl = () => accounts.BaseUrl + "/s2s",
            Secret = () => "",
            AuthClient = () => null,
            ToMainThread = MainThread.Post,
        };
        accounts.Reply = _ => (200, "{\"status\":true,\"message\":\"Phone verified\"}"u8.ToArray());
        var pin = OpenPin();
        UiTestKit.Type(Host, pin.otpInput!, "654321");
        UiTestKit.Click(Host, pin.submitButton!.GameObject);
        Assert.True(StepUntil(() => accounts.Requests.Count == 1));
        Assert.Equal(WebSitePaths.VerifyPhoneCode, accounts.Requests[0].RawUrl);
        // The configured site must stay untouched; a request here would mean that the screen took
        // its address from the setting.
        Assert.Empty(_site.Requests);
    }

    /// <summary>
    /// The password's length is checked first, then the repeat's length, then equality. In the
    /// first two rows the texts also differ, yet only the length message appears, and on one field
    /// alone. The mismatch message needs two texts that are both long enough.
    /// </summary>
    [Theory]
    [InlineData("12345", "secret1", "password", ResetPasswordView.MessageInvalidPassword)]
    [InlineData("secret1", "12345", "repeat", ResetPasswordView.MessageInvalidPassword)]
    [InlineData("secret1", "secret2", "repeat", ResetPasswordView.MessagePasswordMismatch)]
    public void ResetPasswordViewShowsTheFirstFailureOnItsField(string password, string repeat, string field, string message)
    {
        _frame.Frame.OpenWindow(Constants.View.VIEW_RESET_PASSWORD, new ResetPasswordWindowProperties(Phone, "123456"));
        _frame.Settle();
        UiTestKit.Layout();
        var view = _frame.Screen<ResetPasswordView>(Constants.View.VIEW_RESET_PASSWORD);
        view.passwordInput!.InputField.SetTextWithoutNotify(password);
        view.repeatPasswordInput!.InputField.SetTextWithoutNotify(repeat);
        UiTestKit.Click(Host, view.saveButton!.GameObject);
        _frame.Settle();
        // A hidden label counts as no error, whatever text it still holds.
        static string Error(UIInputField f) => f.errorLabel!.GameObject.ActiveSelf ? f.errorLabel.Text : "";
        Assert.Equal(field == "password" ? message : "", Error(view.passwordInput));
        Assert.Equal(field == "repeat" ? message : "", Error(view.repeatPasswordInput));
        Assert.Empty(_site.Requests);
        Assert.Equal(InputContentType.Password, view.passwordInput.InputField.ContentType);
    }

    [Fact]
    public void ResetPasswordViewSendsTheCodeAndShowsARefusalInTheAlertAndBackStartsOver()
    {
        _site.Reply = _ => (200, "{\"status\":false,\"message\":\"The code has expired\"}"u8.ToArray());
        _frame.Frame.OpenWindow(Constants.View.VIEW_RESET_PASSWORD, new ResetPasswordWindowProperties(Phone, "123456"));
        _frame.Settle();
        UiTestKit.Layout();
        var view = _frame.Screen<ResetPasswordView>(Constants.View.VIEW_RESET_PASSWORD);
        UiTestKit.Type(Host, view.passwordInput!.InputField, "newpass1");
        UiTestKit.Type(Host, view.repeatPasswordInput!.InputField, "newpass1");
        UiTestKit.Click(Host, view.saveButton!.GameObject);
        Assert.True(StepUntil(() => AlertText().Length > 0));
        Assert.Equal("The code has expired", AlertText());
        using (var body = JsonDocument.Parse(Assert.Single(_site.Requests).Body))
        {
            // The order of the fields is compared as well as their names, and the values below are
            // matched in that same order.
            Assert.Equal(["email_or_phone", "otp_pin", "new_password"], body.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(["+923001234567", "123456", "newpass1"], body.RootElement.EnumerateObject().Select(p => p.Value.GetString()));
        }
        Assert.Equal("newpass1", view.passwordInput.Text);
        // The alert is closed first, so that back acts on the reset screen beneath it.
        _frame.Frame.ClosePopup(Constants.View.VIEW_ALERT);
        _frame.Settle();
        _frame.PressBack();
        Assert.True(StepUntil(() => UIFrame.Instance.CurrentWindowId() == Constants.View.VIEW_FORGOT_PASSWORD));
        // A refusal keeps the typed password, as checked above, but leaving the screen must clear
        // it.
        Assert.Equal("", view.passwordInput.Text);
    }
}
