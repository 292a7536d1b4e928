/*
 * Builds the account screens' controls in code and hands them to the views that run them. Each
 * template pairs a screen id with a callback that gets the screen's root object and its view,
 * draws under the root and stores the controls in the view's fields. Most callbacks open with Form
 * and stack rows with Field and Button, whose offsets come from one row number; VerifyPin and
 * Login place some or all of their rows by hand. No click handler is attached here:
 * ACodeRequestView, for one, subscribes to the stored controls when it adds its listeners, so a
 * control that is drawn but not stored stays out of its reach.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The templates of the account screens, drawn in <see cref="ShellTheme"/>. Object names follow the controllers' parts.</summary>
public static class AccountScreenTemplates
{
    /// <summary>Every account screen template, in registration order.</summary>
    public static IEnumerable<UITemplate> All()
    {
        // An iterator, so a template is made when the caller's loop reaches it, and a second
        // enumeration makes new ones. A screen added to this class has to be yielded here to be
        // part of the sequence.
        yield return Login();
        yield return Signup();
        yield return AboutYou();
        yield return VerifyPhone();
        yield return VerifyPin();
        yield return ForgotPassword();
        yield return ResetPassword();
        // The profile screens' templates follow this class's own seven, in the order their own
        // sequence gives.
        foreach (var template in ProfileScreenTemplates.All()) yield return template;
    }

    /// <summary>"VerifyPhoneView": back, the phone number and send code.</summary>
    public static ScreenTemplate<VerifyPhoneView> VerifyPhone() =>
        CodeRequest<VerifyPhoneView>(Constants.View.VIEW_VERIFY_PHONE, "Verify your phone", "Phone number (03…)", InputContentType.Phone);

    /// <summary>"ForgotPasswordView": back, the e-mail address or phone and send code.</summary>
    public static ScreenTemplate<ForgotPasswordView> ForgotPassword() =>
        CodeRequest<ForgotPasswordView>(Constants.View.VIEW_FORGOT_PASSWORD, "Forgot password", "Email or phone number (03…)", InputContentType.Standard);

    // A form that asks for one identifier and sends a code to it.
    private static ScreenTemplate<TView> CodeRequest<TView>(string screenId, string heading, string placeholder, InputContentType type)
        where TView : ACodeRequestView, new() =>
        new ScreenTemplate<TView>(screenId)
            .Widgets((root, view) =>
            {
                var form = Form(root, heading, out var back);
                view.backButton = back;
                // ACodeRequestView reads this field through a null-conditional: left unset, it
                // would not throw but read as empty text, and the check before sending would judge
                // that instead of what the player typed.
                view.usernameInput = Field(form, "UsernameInput", placeholder, type, 0);
                // Row 1 puts the button at 200 + 170 = 370, which leaves 40 units below the field,
                // whose band runs from 180 to 330.
                view.sendCodeButton = Button(form, "SendCodeButton", "Send code", 1, primary: true);
            });

    /// <summary>"ResetPasswordView": back, the masked new password twice and save.</summary>
    public static ScreenTemplate<ResetPasswordView> ResetPassword() =>
        new ScreenTemplate<ResetPasswordView>(Constants.View.VIEW_RESET_PASSWORD)
            .Widgets((root, view) =>
            {
                var form = Form(root, "New password", out var back);
                view.backButton = back;
                view.passwordInput = Field(form, "PasswordInput", "New password", InputContentType.Password, 0);
                view.repeatPasswordInput = Field(form, "RepeatPasswordInput", "Repeat new password", InputContentType.Password, 1);
                view.saveButton = Button(form, "SaveButton", "Save", 2, primary: true);
            });

    /// <summary>"SignupView": back, identifier, masked password twice, sign up and the social buttons.</summary>
    public static ScreenTemplate<SignupView> Signup() =>
        new ScreenTemplate<SignupView>(Constants.View.VIEW_SIGNUP)
            .Widgets((root, view) =>
            {
                var form = Form(root, "Sign up", out var back);
                view.backButton = back;
                view.usernameInput = Field(form, "UsernameInput", "Email or phone number (03…)", InputContentType.Standard, 0);
                view.passwordInput = Field(form, "PasswordInput", "Password", InputContentType.Password, 1);
                view.passwordRepeatInput = Field(form, "PasswordRepeatInput", "Repeat password", InputContentType.Password, 2);
                // Fields and buttons share one row count, so this continues at 3 after fields 0 to
                // 2. The last field ends at 180 + 340 + 150 = 670 and this button starts at 200 +
                // 510 = 710; the social buttons follow at 880, 1050 and 1220.
                view.signupButton = Button(form, "SignupButton", "Sign up", 3, primary: true);
                view.googleButton = Button(form, "GoogleButton", "Sign up with Google", 4);
                view.facebookButton = Button(form, "FacebookButton", "Sign up with Facebook", 5);
                view.appleButton = Button(form, "AppleButton", "Sign up with Apple", 6);
            });

    /// <summary>"AboutYouView": back, first and last name, phone, referral code and sign up.</summary>
    public static ScreenTemplate<SignupMoreInfoView> AboutYou() =>
        new ScreenTemplate<SignupMoreInfoView>(Constants.View.VIEW_SIGNUP_MOREINFO)
            .Widgets((root, view) =>
            {
                var form = Form(root, "About you", out var back);
                view.backButton = back;
                view.firstNameInput = Field(form, "FirstNameInput", "First name", InputContentType.Standard, 0);
                view.lastNameInput = Field(form, "LastNameInput", "Last name", InputContentType.Standard, 1);
                view.phoneInput = Field(form, "PhoneInput", "Phone number (03…)", InputContentType.Phone, 2);
                view.referralCodeInput = Field(form, "ReferralCodeInput", "Referral code (optional)", InputContentType.Standard, 3);
                // A further field would take row 4 and move this button to 5; the row is a plain
                // argument, and nothing moves it along by itself.
                view.signupButton = Button(form, "SignupButton", "Sign up", 4, primary: true);
            });

    /// <summary>"VerifyPinView": the address or phone, the details line, the code field, submit, and the countdown over resend.</summary>
    public static ScreenTemplate<VerifyCodeView> VerifyPin() =>
        new ScreenTemplate<VerifyCodeView>(Constants.View.VIEW_VERIFY_PIN)
            .Widgets((root, view) =>
            {
                var form = Form(root, "Verify", out var back);
                view.backButton = back;
                // The address or phone is the player's own text: shown literally.
                var target = Widgets.Label(form, "EmailOrPhoneText", "", ShellTheme.TitleSize, Alignment.MiddleCenter, Color.White, literal: true);
                target.RectTransform.TopBand(160, 90);
                // Wrapped within a band from 260 to 380, which ends 40 units above the code field;
                // a taller band needs the rows below it moved as well.
                var details = Widgets.Label(form, "DetailsText", "", ShellTheme.BodySize, Alignment.MiddleCenter, Color.White, literal: true);
                details.WordWrap = true;
                details.RectTransform.TopBand(260, 120);
                var otp = Widgets.InputField(form, "OtpInput", "6-digit code", InputContentType.Integer, 48);
                // Goes with the "6-digit code" placeholder: a code of another length needs both
                // changed, or the field cuts the input short.
                otp.CharacterLimit = 6;
                otp.Rect().TopBand(420, 110, 160, 160);
                view.otpInput = otp;
                view.emailOrPhoneText = target;
                view.detailsText = details;
                // Row 3 is chosen for its offset, 200 + 510 = 710, and not as a count of rows: the
                // labels and the code field above are placed by hand, and the resend button comes
                // at 900.
                view.submitButton = Button(form, "SubmitButton", "Submit", 3, primary: true);
                var resend = Widgets.Button(form, "ResendButton", "", Color.Clear, ShellTheme.Accent, 38);
                resend.GameObject.GetOrAddRectTransform().TopBand(900, 160);
                // The button's own caption, created empty above, doubles as the countdown's text,
                // so the view needs no second label. The search includes inactive objects, so it
                // finds the label even when it is switched off.
                var timerText = resend.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
                timerText.WordWrap = true;
                // Markup in this label is interpreted, unlike in the two literal labels above, so
                // text typed by the player does not belong in it.
                timerText.RichText = true;
                view.resendButton = resend;
                view.timerText = timerText;
                view.timer = resend.GameObject.AddComponent<UI.Shell.Timer>();
            });

    // The stage, a back button and a titled form node; rows stack 170 units apart below the title.
    private static GameObject Form(GameObject root, string heading, out UIButton back) => FormNode(root, heading, "Form", out back).GameObject;

    /// <summary>
    /// Returns the RectTransform because Login stores it as its view node; Form passes on just the
    /// game object. The node name is a parameter for the same caller, which uses "ViewNode" where
    /// the others have "Form".
    /// </summary>
    private static RectTransform FormNode(GameObject root, string heading, string nodeName, out UIButton back)
    {
        ScreenLayouts.Stage(root);
        // A child of the root and not of the form node, so it does not depend on the form being
        // active; Login starts with its form switched off.
        back = ShellTheme.BackButton(root, "BackButton");
        var form = Widgets.Node(root, nodeName);
        // Row offsets are measured inside this node, so changing these margins shifts the title
        // and the rows together.
        form.Stretch(80, 80, 260, 120);
        var title = Widgets.Label(form.GameObject, "Title", heading, ShellTheme.TitleSize + 20, Alignment.MiddleCenter, ShellTheme.Accent);
        title.FontStyle = FontStyles.Bold;
        // The title fills 0 to 120, so content placed in the form has to start below that.
        title.RectTransform.TopBand(0, 120);
        return form;
    }

    /// <summary>
    /// Row 0 spans 180 to 330 and row 1 spans 350 to 500, a gap of 20 units. Rows count from zero
    /// and are not checked: two controls given the same row overlap.
    /// </summary>
    private static UIInputField Field(GameObject form, string name, string placeholder, InputContentType type, int row)
    {
        var field = UIInputField.Create(form, name, placeholder, type, 40);
        field.GetComponent<RectTransform>()!.TopBand(180 + row * 170, 150);
        return field;
    }

    /// <summary>
    /// Starts 20 units lower than a field of the same row, so a button straight after a field
    /// stands 40 units below it instead of 20. Only the look depends on the primary flag; the
    /// placing is the same.
    /// </summary>
    private static UIButton Button(GameObject form, string name, string caption, int row, bool primary = false)
    {
        var button = primary ? ShellTheme.PrimaryButton(form, name, caption) : ShellTheme.SecondaryButton(form, name, caption);
        button.GetComponent<RectTransform>()!.TopBand(200 + row * 170, ShellTheme.ButtonHeight);
        return button;
    }

    /// <summary>"LoginView": back, the form (identifier, masked password, log in, forgot) and the social buttons.</summary>
    public static ScreenTemplate<LoginView> Login() =>
        new ScreenTemplate<LoginView>(Constants.View.VIEW_LOGIN)
            .Widgets((root, view) =>
            {
                // The login form's rows stand further apart than the other forms'.
                var form = FormNode(root, "Log in", "ViewNode", out var back);
                // Placed with literal offsets because the spacing is not the helpers' 170: the two
                // fields start 180 apart, and from the log-in button at 560 the controls start 150
                // apart, down to 1160. A row put in between means moving each offset after it by
                // hand.
                var username = UIInputField.Create(form.GameObject, "UsernameInput", "Email or phone number (03…)", InputContentType.Standard, 40);
                username.GetComponent<RectTransform>()!.TopBand(180, 150);
                var password = UIInputField.Create(form.GameObject, "PasswordInput", "Password", InputContentType.Password, 40);
                password.GetComponent<RectTransform>()!.TopBand(360, 150);
                var login = ShellTheme.PrimaryButton(form.GameObject, "LoginButton", "Log in");
                login.GetComponent<RectTransform>()!.TopBand(560, ShellTheme.ButtonHeight);
                var forgot = UIButton.Create(form.GameObject, "ForgotButton", "Forgot password?", background: Color.Clear, textColor: ShellTheme.Accent, fontSize: 38);
                forgot.GetComponent<RectTransform>()!.TopBand(710, 90);
                var google = ShellTheme.SecondaryButton(form.GameObject, "GoogleButton", "Continue with Google");
                google.GetComponent<RectTransform>()!.TopBand(860, ShellTheme.ButtonHeight);
                var facebook = ShellTheme.SecondaryButton(form.GameObject, "FacebookButton", "Continue with Facebook");
                facebook.GetComponent<RectTransform>()!.TopBand(1010, ShellTheme.ButtonHeight);
                var apple = ShellTheme.SecondaryButton(form.GameObject, "AppleButton", "Continue with Apple");
                apple.GetComponent<RectTransform>()!.TopBand(1160, ShellTheme.ButtonHeight);
                // Hidden until the flow wants the form.
                form.GameObject.SetActive(false);
                // Drawn over the whole screen while a signed-in player is routed on: the splash stays until the lobby.
                var cover = Widgets.Node(root, "SplashCover");
                // The cover hangs from the root beside the form, so the view can show either one
                // while the other is inactive.
                ScreenLayouts.SplashLook(cover.GameObject);
                cover.GameObject.SetActive(false);
                view.SplashCover = cover.GameObject;
                view.backButton = back;
                // The form was switched off above, so the view needs this reference to bring it
                // up; the same holds for the cover.
                view.viewNode = form;
                view.usernameInput = username;
                view.passwordInput = password;
                view.loginButton = login;
                view.forgotButton = forgot;
                view.googleButton = google;
                view.facebookButton = facebook;
                view.appleButton = apple;
            });
}
