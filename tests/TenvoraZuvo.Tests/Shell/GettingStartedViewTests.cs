/*
 * Opens the welcome window in a UI frame and checks where its buttons lead and that back leaves it
 * open. Login uses its real template, while sign-up is a placeholder, enough to see that the
 * window was reached. Each test starts with the welcome window already settled as the current one.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>The welcome window's hand-overs, driven through its buttons and the back key.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GettingStartedViewTests : IDisposable
{
    private readonly FrameFixture _frame = new(ShellScreenTemplates.GetStarted(), AccountScreenTemplates.Login(),
        ShellScreenTemplates.PlaceholderWindow(Constants.View.VIEW_SIGNUP, "Sign up"));

    public GettingStartedViewTests()
    {
        // The provider and the sign-in service are set up before the window opens, so they exist
        // by the time its code runs.
        ServiceProvider.Initialize();
        ServiceProvider.Register<AuthService>();
        _frame.Frame.OpenWindow(Constants.View.VIEW_GET_STARTED, new WindowProperties(WindowPriority.Enqueue, true, true));
        _frame.Settle();
    }

    public void Dispose()
    {
        ServiceProvider.Dispose();
        _frame.Dispose();
    }

    [Theory]
    [InlineData("LoginButton", Constants.View.VIEW_LOGIN)]
    [InlineData("SignupButton", Constants.View.VIEW_SIGNUP)]
    public void EachButtonReplacesTheWelcomeWindow(string button, string next)
    {
        // The view is fetched before the click because the last assertion asks this same object
        // whether it was hidden.
        var view = _frame.Screen<GettingStartedView>(Constants.View.VIEW_GET_STARTED);
        Assert.Equal(3, view.scrollView!.GetComponent<Platform.Ui.ScrollRect>()!.Content!.GameObject.Children.Count);
        UiTestKit.Layout();
        UiTestKit.Click(_frame.Host, UiTestKit.Find(view.GameObject, button));
        _frame.Settle();
        Assert.Equal(next, _frame.Frame.CurrentWindowId());
        Assert.False(view.IsVisible);
    }

    [Fact]
    public void TheBackKeyDoesNothingThere()
    {
        _frame.PressBack();
        _frame.Settle();
        // The current window id is still the welcome window's, so back neither closed it nor
        // opened another.
        Assert.Equal(Constants.View.VIEW_GET_STARTED, _frame.Frame.CurrentWindowId());
    }
}
