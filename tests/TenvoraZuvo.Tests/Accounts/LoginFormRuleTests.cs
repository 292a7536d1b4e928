/*
 * Types user names and passwords into the real login window, presses its button and checks which
 * field shows an error. The constructor sets up the frame and the services, and each case then
 * opens the window, lets it settle and reads the error labels. Untouched preferences serve as the
 * sign that the login was stopped before the service saw it.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The login form's rules, driven through typed input and the login button: the first failure shows under its field and nothing is sent.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LoginFormRuleTests : IDisposable
{
    private readonly FrameFixture _frame = new(AccountScreenTemplates.Login(), ShellOverlayTemplates.Alert());

    public LoginFormRuleTests()
    {
        ServiceProvider.Initialize();
        // The service is registered so that a form that wrongly let a login through would reach it
        // and leave preferences behind.
        ServiceProvider.Register<AuthService>();
    }

    public void Dispose()
    {
        // Services are released before the frame they may still use.
        ServiceProvider.Dispose();
        _frame.Dispose();
    }

    /// <summary>
    /// User name cases come first and carry a valid password, so only one rule can fail. The padded
    /// phone number passes, which shows that spaces are trimmed: "  12345  " has nine characters as
    /// typed but five after trimming, and is refused. "0300123456" fails for being one digit short
    /// of "03001234567".
    /// </summary>
    [Theory]
    [InlineData("ali@mail", "secret1", "username", LoginView.MessageInvalidUsername)]
    [InlineData("03ali@mail.c", "secret1", "username", LoginView.MessageInvalidUsername)]
    [InlineData("0300123456", "secret1", "username", LoginView.MessageInvalidUsername)]
    [InlineData("+923001234567", "secret1", "username", LoginView.MessageInvalidUsername)]
    [InlineData("0300-1234567", "secret1", "username", LoginView.MessageInvalidUsername)]
    [InlineData("30012345678", "secret1", "username", LoginView.MessageInvalidUsername)]
    [InlineData("ali.k-h@my-host.co.uk", "12345", "password", LoginView.MessageInvalidPassword)]
    [InlineData("  03001234567 ", "  12345  ", "password", LoginView.MessageInvalidPassword)]
    [InlineData("ali@mail.info", "12345", "password", LoginView.MessageInvalidPassword)]
    public void TheFirstFailingRuleShowsUnderItsFieldAndNothingIsSent(string username, string password, string field, string message)
    {
        _frame.Frame.OpenWindow(Constants.View.VIEW_LOGIN, new LoginWindowProperties(false, App.UI.Framework.WindowPriority.ForceForeground, true, true));
        _frame.Settle();
        var view = _frame.Screen<LoginView>(Constants.View.VIEW_LOGIN);
        Assert.True(view.viewNode!.GameObject.ActiveInHierarchy);
        UiTestKit.Layout();
        UiTestKit.Type(_frame.Host, view.usernameInput!.InputField, username);
        UiTestKit.Type(_frame.Host, view.passwordInput!.InputField, password);
        UiTestKit.Click(_frame.Host, view.loginButton!.GameObject);
        _frame.Settle();

        // A label keeps its text while hidden, so only an active one counts as showing an error.
        string Error(UIInputField f) => f.errorLabel!.GameObject.ActiveSelf ? f.errorLabel.Text : "";
        // Both fields are checked each time: the other one has to stay empty, which proves that
        // checking stops at the first failure.
        Assert.Equal(field == "username" ? message : "", Error(view.usernameInput));
        Assert.Equal(field == "password" ? message : "", Error(view.passwordInput));
        Assert.False(Preferences.HasKey(AuthService.COOKIE_CURRENT_TYPE));
        Assert.False(Preferences.HasKey(AuthEmail.KEY_EMAIL_ID));
        Assert.True(view.passwordInput.InputField.ContentType == Platform.Ui.InputContentType.Password);
    }
}
