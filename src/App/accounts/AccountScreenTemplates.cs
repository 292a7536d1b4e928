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
        yield return Login();
    }

    /// <summary>"LoginView": back, the form (identifier, masked password, log in, forgot) and the social buttons.</summary>
    public static ScreenTemplate<LoginView> Login() =>
        new ScreenTemplate<LoginView>(Constants.View.VIEW_LOGIN)
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                Widgets.Image(root, "Stage", ShellTheme.Stage).RectTransform.Stretch();
                var back = ShellTheme.SecondaryButton(root, "BackButton", "Back");
                back.GetComponent<RectTransform>()!.AnchorAt(0, 1).Sized(220, 100).At(150, -110);
                var form = Widgets.Node(root, "ViewNode");
                form.Stretch(80, 80, 260, 120);
                var title = Widgets.Label(form.GameObject, "Title", "Log in", ShellTheme.TitleSize + 20, Alignment.MiddleCenter, ShellTheme.Accent);
                title.FontStyle = FontStyles.Bold;
                title.RectTransform.TopBand(0, 120);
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
                view.backButton = back;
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
