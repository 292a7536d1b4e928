/*
 * Opens the shell's three alert popups in a test frame and checks which inputs close them, which
 * callback runs, and when it runs relative to the close. Open shows an alert whose callbacks
 * append a word to _ran, Input plays one gesture by name, and the tests compare _ran and the
 * frame's current popup id with the expected outcome. Both helpers settle the frame before
 * returning; a test that calls OpenPopup itself settles it before sending input.
 */
using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// spinner test dispatches through the static Signals.Get.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AlertInputTests : IDisposable
{
    private const string Alert = "GenericAlert";
    private const string TwoButton = "GenericTwoButtonAlert";
    private const string Animated = "GenericAnimationAlert";

    private readonly FrameFixture _frame = new(ShellOverlayTemplates.Alert(), ShellOverlayTemplates.TwoButtonAlert(), ShellOverlayTemplates.AnimationAlert());
    private readonly List<string> _ran = new();

    public void Dispose() => _frame.Dispose();

    /// <summary>
    /// closeOnTouch reaches the one-button alert only; the other two cases drop it, so their rows
    /// in the table pass false.
    /// </summary>
    private void Open(string id, bool closeOnTouch = false, string title = "Title")
    {
        switch (id)
        {
            case Alert:
                _frame.Frame.OpenPopup(id, new AlertViewProperties(title, "Message", "OK", () => _ran.Add("confirm"), closeOnTouch));
                break;
            case TwoButton:
                _frame.Frame.OpenPopup(id, new TwoButtonAlertViewProperties(title, "Message", "Yes", () => _ran.Add("confirm"), "No", () => _ran.Add("cancel")));
                break;
            default:
                _frame.Frame.OpenPopup(id, new AlertViewViewAnimationProperties(title, "Message", "OK", () => _ran.Add("confirm")));
                break;
        }
        _frame.Settle();
    }

    private GameObject Root(string id) => ((Component)_frame.Screen(id)).GameObject;

    /// <summary>
    /// An input name without a case here clicks nothing and only settles the frame, so a new name
    /// in the table needs its own case.
    /// </summary>
    private void Input(string id, string input)
    {
        var root = Root(id);
        switch (input)
        {
            case "confirm":
                UiTestKit.Click(_frame.Host, UiTestKit.Find(root, "ConfirmButton"));
                break;
            case "cancel":
                // The three t's are part of the name looked up, here and in the label check
                // further down; respelling it only in the test would search for another name.
                UiTestKit.Click(_frame.Host, UiTestKit.Find(root, "CancelButtton"));
                break;
            case "back":
                _frame.PressBack();
                break;
            case "overlay":
                // The layout pass comes before WindowRect is read. The click lands 8 units inside
                // the overlay's corner, because one at its middle could hit the card instead.
                UiTestKit.Layout();
                var r = UiTestKit.Find(root, "Overlay").GetOrAddRectTransform().WindowRect;
                UiTestKit.Click(_frame.Host, new Vector2(r.X + 8, r.Y + 8));
                break;
        }
        _frame.Settle();
    }

    // The table of alert inputs: what closes the alert and which action runs afterwards ("-" none).
    [Theory]
    [InlineData(Alert, "confirm", false, true, "confirm")]
    [InlineData(Alert, "back", false, true, "confirm")]
    [InlineData(Alert, "overlay", false, false, "-")]
    [InlineData(Alert, "overlay", true, true, "-")]
    [InlineData(Animated, "confirm", false, true, "confirm")]
    [InlineData(Animated, "back", false, true, "confirm")]
    [InlineData(Animated, "overlay", false, true, "confirm")]
    [InlineData(TwoButton, "confirm", false, true, "confirm")]
    [InlineData(TwoButton, "cancel", false, true, "cancel")]
    [InlineData(TwoButton, "back", false, true, "cancel")]
    [InlineData(TwoButton, "overlay", false, true, "cancel")]
    public void AlertInputClosesAndRunsItsAction(string id, string input, bool closeOnTouch, bool closes, string action)
    {
        Open(id, closeOnTouch);
        Assert.Equal(id, _frame.Frame.CurrentPopupId());
        Input(id, input);
        Assert.Equal(closes ? "" : id, _frame.Frame.CurrentPopupId());
        Assert.Equal(!closes, _frame.Screen(id).IsVisible);
        // Joining the list also catches an action that ran twice, since "confirm,confirm" does not
        // equal "confirm". An empty list becomes "-", the table's mark for no action.
        Assert.Equal(action, _ran.Count == 0 ? "-" : string.Join(",", _ran));
    }

    [Fact]
    public void TouchOnTheCardIsNotAnOverlayTouch()
    {
        // closeOnTouch has to be true here: with false even an overlay touch leaves the alert
        // open, and the test could not tell card from overlay.
        Open(Alert, closeOnTouch: true);
        UiTestKit.Click(_frame.Host, UiTestKit.Find(Root(Alert), "MessageLabel"));
        _frame.Settle();
        Assert.Equal(Alert, _frame.Frame.CurrentPopupId());
        Assert.Empty(_ran);
    }

    [Theory]
    [InlineData(Alert)]
    [InlineData(TwoButton)]
    [InlineData(Animated)]
    public void AlertShowsTheRequestTextsLiterally(string id)
    {
        Open(id, title: "<b>Oops</b>");
        var root = Root(id);
        Assert.Equal("<b>Oops</b>", UiTestKit.TextOf(root, "TitleLabel"));
        Assert.Equal("Message", UiTestKit.TextOf(root, "MessageLabel"));
        Assert.Equal(id == TwoButton ? "Yes" : "OK", UiTestKit.TextOf(root, "ConfirmButton"));
        if (id == TwoButton) Assert.Equal("No", UiTestKit.TextOf(root, "CancelButtton"));
    }

    [Fact]
    public void ActionRunsAfterTheAlertClosedSoItCanReopenIt()
    {
        string? currentDuringAction = null;
        _frame.Frame.OpenPopup(Alert, new AlertViewProperties("First", "m", "OK", () =>
        {
            currentDuringAction = _frame.Frame.CurrentPopupId();
            _frame.Frame.OpenPopup(Alert, new AlertViewProperties("Second", "m", "OK", null, false));
        }, false));
        _frame.Settle();
        var lines = _frame.LinesWrittenBy(() => Input(Alert, "confirm"));
        // The empty id, read inside the callback, shows that the alert was no longer the current
        // popup when its action ran; null would mean the callback never ran.
        Assert.Equal("", currentDuringAction);
        Assert.DoesNotContain(lines, l => l.StartsWith("warning", StringComparison.Ordinal));
        Assert.Equal(Alert, _frame.Frame.CurrentPopupId());
        Assert.Equal("Second", UiTestKit.TextOf(Root(Alert), "TitleLabel"));
    }

    [Fact]
    public void AlertWithoutActionsOnlyCloses()
    {
        _frame.Frame.OpenPopup(TwoButton, new TwoButtonAlertViewProperties("t", "m", "Yes", null, "No", null));
        _frame.Settle();
        Input(TwoButton, "back");
        Assert.Equal("", _frame.Frame.CurrentPopupId());
    }

    [Fact]
    public void QueuedRequestOfTheSameAlertDoesNotRunInPlaceOfTheClosedOne()
    {
        Open(Alert, title: "First");
        var queued = new AlertViewProperties("Second", "m", "OK", () => _ran.Add("second"), false)
        {
            SuppressPrefabProperties = true,
            PopupQueuePriority = PopupPriority.Enqueue,
        };
        // The same id is requested while its alert is still open. The first confirm must leave
        // only "confirm" in _ran with "Second" on screen; the next confirm adds "second".
        _frame.Frame.OpenPopup(Alert, queued);
        _frame.Settle();
        Input(Alert, "confirm");
        // The first request's action ran, and the alert now shows the queued request, whose action waits for its own confirm.
        Assert.Equal(["confirm"], _ran);
        Assert.Equal(Alert, _frame.Frame.CurrentPopupId());
        Assert.Equal("Second", UiTestKit.TextOf(Root(Alert), "TitleLabel"));
        Input(Alert, "confirm");
        Assert.Equal(["confirm", "second"], _ran);
    }

    [Theory]
    [InlineData(Alert)]
    [InlineData(TwoButton)]
    [InlineData(Animated)]
    public void AnAlertWithoutATitleHidesItAndTheMessageMovesUpIntoItsPlace(string id)
    {
        Open(id);
        UiTestKit.Layout();
        var titled = UiTestKit.Find(Root(id), "MessageLabel").GetOrAddRectTransform().WindowRect.Y;
        _frame.Frame.CloseAllPopups(false);
        _frame.Settle();
        Open(id, title: "");
        UiTestKit.Layout();
        var title = UiTestKit.Find(Root(id), "TitleLabel");
        var untitled = UiTestKit.Find(Root(id), "MessageLabel").GetOrAddRectTransform().WindowRect.Y;
        Assert.False(title.ActiveSelf);
        // Y grows downwards, so moving up means a smaller value. With a titled message at 200, the
        // untitled one must come out under 190, so a shift of a few units is not enough.
        Assert.True(untitled < titled - 10, $"message at {untitled} without a title, {titled} with one");
    }

    [Fact]
    public void ExceptionInTheActionReachesTheCallerAfterTheClose()
    {
        _frame.Frame.OpenPopup(Alert, new AlertViewProperties("t", "m", "OK", () => throw new InvalidOperationException("boom"), false));
        _frame.Settle();
        var alert = _frame.Screen<GenericAlertView>(Alert);
        // UI_Confirm is called directly so that the exception surfaces in Assert.Throws. No Settle
        // follows, so the next check requires the popup id to be cleared even though the callback
        // threw.
        Assert.Throws<InvalidOperationException>(alert.UI_Confirm);
        Assert.Equal("", _frame.Frame.CurrentPopupId());
    }

    [Fact]
    public void BackKeyLockedBySpinnerLeavesTheAlertOpen()
    {
        Open(TwoButton);
        // Without this signal the same press would close the alert and run cancel, as the table's
        // back row for this alert shows.
        Signals.Get<ShowSpinnerSignal>().Dispatch(true, true);
        Input(TwoButton, "back");
        Signals.Get<ShowSpinnerSignal>().Dispatch(false, false);
        Assert.Equal(TwoButton, _frame.Frame.CurrentPopupId());
        Assert.Empty(_ran);
    }

    [Fact]
    public void SecondBackPressRightAfterTheCloseRunsNoSecondAction()
    {
        Open(Alert);
        _frame.PressBack();
        // Sent with no Settle after the first press; going through Input would settle in between
        // and no longer test a press right after the close.
        _frame.PressBack();
        _frame.Settle();
        Assert.Equal(["confirm"], _ran);
    }
}
