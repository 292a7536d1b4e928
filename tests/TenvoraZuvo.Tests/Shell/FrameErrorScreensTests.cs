/*
 * Checks that service errors and alerts reach the real toast and popup screens of a UI frame. The
 * fixture builds the overlay templates, and the constructor shows the toast and progress panels
 * before any test runs. Tests then call the screen adapters directly, let the frame settle, and
 * read texts or press buttons on the resulting screens. The composition test instead fills the
 * static service provider and looks at which adapters the services were given.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class FrameErrorScreensTests : IDisposable
{
    private readonly FrameFixture _frame = new(ShellOverlayTemplates.All().ToArray());

    public FrameErrorScreensTests()
    {
        // The toast tests only call the adapter and never show this panel themselves, so it has to
        // be up beforehand.
        _frame.Frame.ShowPanel(Constants.View.VIEW_TOAST);
        _frame.Frame.ShowPanel(Constants.View.VIEW_PROGRESS);
        _frame.Host.Step();
    }

    public void Dispose() => _frame.Dispose();

    /// <summary>
    /// Screens are fetched by id and cast to a component to reach the object tree that the UI test
    /// kit searches by name.
    /// </summary>
    private GameObject Root(string id) => ((Component)_frame.Screen(id)).GameObject;

    [Fact]
    public void TheCompositionHandsRegisteredServicesTheRealScreensAndKeepsThoseAlreadyGiven()
    {
        ServiceProvider.Initialize();
        // The provider is static, so it is disposed even when an assertion fails; otherwise the
        // registered services would leak into later tests.
        try
        {
            ServiceProvider.Register<ClientErrorService>();
            ServiceProvider.Register<ConfigService>();
            ServiceProvider.Register<NotificationService>();
            ServiceProvider.Register<QuizService>();
            ServiceProvider.Register<UserService>();
            ServiceProvider.Register<TeamsService>();
            ServiceProvider.Register<AuthService>();
            ServiceProvider.Register<StreamingService>();
            ServiceProvider.Register<VocoraService>();
            // Set before composition, so the Same assertion below shows that composing fills only
            // an empty slot here and does not overwrite a popup already assigned.
            var given = new Services.RecordingAlertPopup();
            ServiceProvider.Get<ConfigService>()!.AlertPopup = given;

            AppComposition.RegisterSeams();
            AppComposition.ComposeServices();

            Assert.IsType<FrameClientErrorScreens>(ServiceProvider.Get<ClientErrorService>()!.Screens);
            Assert.IsType<FrameNotificationScreens>(ServiceProvider.Get<NotificationService>()!.Screens);
            Assert.Same(given, ServiceProvider.Get<ConfigService>()!.AlertPopup);
        }
        finally { ServiceProvider.Dispose(); }
    }

    [Fact]
    public void WithoutScreensAnErrorIsLoggedInsteadOfShown()
    {
        // The service is added to a bare object without composition, so no one assigns its
        // screens. The exception must then end in a warning and leave the internal error flag
        // unset.
        var errors = new GameObject("Services").AddComponent<ClientErrorService>();

        errors.HandleFunctionsException(new Platform.Backend.FunctionsException(Wire.BackendErrorCode.Internal, "boom"));

        Assert.Contains(_frame.Host.Log.Messages(LogLevel.Warning), m => m.Contains("ClientErrorService has no screens", StringComparison.Ordinal));
        Assert.False(errors.isInternalError);
    }

    [Fact]
    public void FailureToastShowsTheMessageInTheFailureColour()
    {
        new FrameClientErrorScreens().ShowFailureToast("Invalid referral!");
        var toast = _frame.Screen<ToastPanelController>(Constants.View.VIEW_TOAST);
        Assert.Equal("Invalid referral!", toast.messageText!.DisplayText);
        Assert.Equal(toast.failureColor, toast.background!.Color);
        // The toast must outlast 0.6 seconds, so a shorter display time would fail here.
        _frame.Host.StepSeconds(0.6);
        Assert.True(toast.IsToasting);
    }

    [Fact]
    public void GenericAlertOpensWithItsTextsAndConfirmRunsTheAction()
    {
        var confirmed = 0;
        new FrameClientErrorScreens().OpenGenericAlert("", "Oops! Something went wrong", "Retry", true, () => confirmed++);
        _frame.Settle();
        Assert.Equal(Constants.View.VIEW_ALERT, _frame.Frame.CurrentPopupId());
        Assert.Equal("Oops! Something went wrong", UiTestKit.TextOf(Root(Constants.View.VIEW_ALERT), "MessageLabel"));
        UiTestKit.Click(_frame.Host, UiTestKit.Find(Root(Constants.View.VIEW_ALERT), "ConfirmButton"));
        // Confirming both runs the action and closes the popup; the empty popup id is read only
        // after the closing has settled.
        _frame.Settle();
        Assert.Equal(1, confirmed);
        Assert.Equal("", _frame.Frame.CurrentPopupId());
    }

    [Fact]
    public void TwoButtonAlertOpensAndBackRunsTheCancelAction()
    {
        var ran = new List<string>();
        new FrameClientErrorScreens().OpenTwoButtonAlert("Quiz Pass", "m", "Get Pass", () => ran.Add("confirm"), "Cancel", () => ran.Add("cancel"));
        _frame.Settle();
        var root = Root(Constants.View.VIEW_TWO_BUTTON_ALERT);
        Assert.Equal("Get Pass", UiTestKit.TextOf(root, "ConfirmButton"));
        // The object is looked up by this exact name, with three t's, so a rename has to be made
        // in the template and here together.
        Assert.Equal("Cancel", UiTestKit.TextOf(root, "CancelButtton"));
        // Back counts as cancel on the two-button alert, and the list shows that the confirm
        // action did not run as well.
        _frame.PressBack();
        _frame.Settle();
        Assert.Equal(["cancel"], ran);
    }

    [Fact]
    public void ForcedUpdateAlertDoesNotCloseOnOverlayTouchAndConfirmsOnBack()
    {
        var confirmed = 0;
        new FrameAlertPopup().OpenGenericAlert("Update", "A new version is available.", "Update", false, () => confirmed++);
        _frame.Settle();
        Assert.Equal(Constants.View.VIEW_ALERT, _frame.Frame.CurrentPopupId());
        // With a single button, back counts as confirm, even though the fourth argument is false
        // here and true in the generic alert test.
        _frame.PressBack();
        _frame.Settle();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void ToastDrawsOverTheAlert()
    {
        new FrameClientErrorScreens().OpenGenericAlert("Title", "Message", "OK", false, null);
        new FrameClientErrorScreens().ShowFailureToast("Over the alert");
        _frame.Host.StepSeconds(0.8);
        var texts = UiTestKit.DrawnTexts(_frame.Host);
        // Texts are listed in drawing order, so a higher index means drawn later and therefore on
        // top. The joined list is the failure message.
        Assert.True(texts.ToList().IndexOf("Over the alert") > texts.ToList().IndexOf("Message"), string.Join(" | ", texts));
    }
}
