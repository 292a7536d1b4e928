/*
 * Drives the two sign-up screens through a real frame and checks which field shows which message.
 * Open brings a window to the front and lays it out, the test fills the fields, and Submit clicks
 * the button and lets the frame settle. Error then reads each field's label, so a test proves both
 * that the expected field complains and that the others stay quiet. The constructor sets up the
 * service provider with the auth service, and Dispose tears it down before the frame.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The sign-up screens' field rules, typed and submitted: only the first failure shows, on its own field, and nothing is sent or stored.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SignupFormRuleTests : IDisposable
{
    /// <summary>
    /// The alert template is there so that a popup could open; the check for an empty popup id then
    /// means something.
    /// </summary>
    private readonly FrameFixture _frame = new(AccountScreenTemplates.Signup(), AccountScreenTemplates.AboutYou(), ShellOverlayTemplates.Alert());

    public SignupFormRuleTests()
    {
        ServiceProvider.Initialize();
        ServiceProvider.Register<AuthService>();
    }

    public void Dispose()
    {
        ServiceProvider.Dispose();
        _frame.Dispose();
    }

    /// <summary>
    /// A hidden label may still hold text, so an inactive one counts as no error.
    /// </summary>
    private static string Error(UIInputField f) => f.errorLabel!.GameObject.ActiveSelf ? f.errorLabel.Text : "";

    /// <summary>
    /// The layout pass comes after the frame has settled, so the controls have their places before
    /// a test types or clicks.
    /// </summary>
    private T Open<T>(string id) where T : class
    {
        _frame.Frame.OpenWindow(id, new WindowProperties(WindowPriority.ForceForeground, true, true));
        _frame.Settle();
        UiTestKit.Layout();
        return _frame.Screen<T>(id);
    }

    private void Submit(UIButton button)
    {
        UiTestKit.Click(_frame.Host, button.GameObject);
        _frame.Settle();
    }

    /// <summary>
    /// The rows follow the order of the checks. "ali@mail" has no dot after the @ and "0300123456"
    /// is one digit short. In the third row the passwords also differ, yet the short password is
    /// reported first. In the fourth the repeat is short itself, so it gets the invalid message and
    /// not the mismatch, which needs two valid passwords.
    /// </summary>
    [Theory]
    [InlineData("ali@mail", "secret1", "secret1", "username", SignupView.MessageInvalidUsername)]
    [InlineData("0300123456", "secret1", "secret1", "username", SignupView.MessageInvalidUsername)]
    [InlineData("ali@mail.com", "12345", "secret1", "password", SignupView.MessageInvalidPassword)]
    [InlineData("ali@mail.com", "secret1", "12345", "repeat", SignupView.MessageInvalidPassword)]
    [InlineData("03001234567", "secret1", "secret2", "repeat", SignupView.MessagePasswordMismatch)]
    public void SignupViewShowsTheFirstFailureOnItsField(string username, string password, string repeat, string field, string message)
    {
        var view = Open<SignupView>(Constants.View.VIEW_SIGNUP);
        UiTestKit.Type(_frame.Host, view.usernameInput!.InputField, username);
        UiTestKit.Type(_frame.Host, view.passwordInput!.InputField, password);
        UiTestKit.Type(_frame.Host, view.passwordRepeatInput!.InputField, repeat);
        Submit(view.signupButton!);

        Assert.Equal(field == "username" ? message : "", Error(view.usernameInput));
        Assert.Equal(field == "password" ? message : "", Error(view.passwordInput));
        Assert.Equal(field == "repeat" ? message : "", Error(view.passwordRepeatInput));
        // No alert, no stored e-mail and still the same window: the submit ended at the field
        // check.
        Assert.Equal("", UIFrame.Instance.CurrentPopupId());
        Assert.False(Preferences.HasKey(AuthEmail.KEY_EMAIL_ID));
        Assert.Equal(Constants.View.VIEW_SIGNUP, UIFrame.Instance.CurrentWindowId());
    }

    /// <summary>
    /// A last name of blanks counts as missing, and the phone must be typed in its local form,
    /// without a space or "+92". The last row breaks both the first name and the phone, and the
    /// first name is the one that shows.
    /// </summary>
    [Theory]
    [InlineData("", "Khan", "03001234567", "first", SignupMoreInfoView.MessageInvalidName)]
    [InlineData("Ali", "  ", "03001234567", "last", SignupMoreInfoView.MessageInvalidName)]
    [InlineData("Ali", "Khan", "0300 1234567", "phone", SignupMoreInfoView.MessageInvalidPhone)]
    [InlineData("Ali", "Khan", "+923001234567", "phone", SignupMoreInfoView.MessageInvalidPhone)]
    [InlineData("", "Khan", "12", "first", SignupMoreInfoView.MessageInvalidName)]
    public void AboutYouViewShowsTheFirstFailureOnItsField(string first, string last, string phone, string field, string message)
    {
        var view = Open<SignupMoreInfoView>(Constants.View.VIEW_SIGNUP_MOREINFO);
        // An empty value is not typed, so the field stays untouched as it would for a player who
        // skipped it.
        if (first.Length > 0) UiTestKit.Type(_frame.Host, view.firstNameInput!.InputField, first);
        if (last.Length > 0) UiTestKit.Type(_frame.Host, view.lastNameInput!.InputField, last);
        // The phone's own end-of-edit rule would also mark it; the button's check is the one under test.
        view.phoneInput!.InputField.SetTextWithoutNotify(phone);
        Submit(view.signupButton!);

        Assert.Equal(field == "first" ? message : "", Error(view.firstNameInput!));
        Assert.Equal(field == "last" ? message : "", Error(view.lastNameInput!));
        Assert.Equal(field == "phone" ? message : "", Error(view.phoneInput));
        Assert.False(Preferences.HasKey(AuthEmail.KEY_FIRST_NAME_ID));
    }

    // An e-mail address that starts "03" is no phone: only a phone gets the country code.
    [Theory]
    [InlineData("03ali@mail.com", "03ali@mail.com")]
    [InlineData("03001234567", "+923001234567")]
    [InlineData("ali@mail.com", "ali@mail.com")]
    public void OnlyAPhoneIsSentWithItsCountryCode(string typed, string sent) =>
        Assert.Equal(sent, SignupView.FixedIdentifier(typed));
}
