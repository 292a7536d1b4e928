/*
 * Sends toasts through the process-wide signal and steps the host's clock to check the panel's
 * slide, colour, text and busy flag. The constructor shows the panel and steps one frame before
 * fetching its controller, so every test starts with a panel that is listening. A vertical
 * position of 0 means fully in view, and twice the toast's height means out of sight. Time moves
 * only through the host's steps, so the ages of the toasts in these tests are sums of the steps
 * taken.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Framework;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class ToastPanelTests : IDisposable
{
    private readonly FrameFixture _frame = new(ShellOverlayTemplates.Toast());
    private readonly ToastPanelController _toast;

    public ToastPanelTests()
    {
        // A hidden panel receives no toasts, so it has to be shown before a test dispatches one.
        _frame.Frame.ShowPanel(Constants.View.VIEW_TOAST);
        _frame.Host.Step();
        _toast = _frame.Screen<ToastPanelController>(Constants.View.VIEW_TOAST);
    }

    public void Dispose() => _frame.Dispose();

    private float Y => _toast.toastRect!.AnchoredPosition.Y;

    private static void Toast(ToastType type, string text) => Signals.Get<ShowToastSignal>().Dispatch(type, text);

    [Fact]
    public void ToastRestsOutOfSightAtTwiceItsHeight()
    {
        Assert.Equal(2 * ShellOverlayTemplates.ToastHeight, Y);
        Assert.False(_toast.IsToasting);
    }

    [Fact]
    public void ToastSlidesInHoldsTwoSecondsAndLeavesAfterThree()
    {
        Toast(ToastType.Info, "Poor Internet Connection!");
        Assert.Equal("Poor Internet Connection!", _toast.messageText!.DisplayText);
        // The checks fall at 0.6 s, 2.4 s and 3.15 s after the toast: in place, still held, then
        // gone. The 0.01 tolerance allows for rounding in the animated position.
        _frame.Host.StepSeconds(0.6);
        Assert.True(_toast.IsToasting);
        Assert.Equal(0, Y, 0.01);
        _frame.Host.StepSeconds(1.8);
        Assert.Equal(0, Y, 0.01);
        _frame.Host.StepSeconds(0.75);
        Assert.False(_toast.IsToasting);
        Assert.Equal(2 * ShellOverlayTemplates.ToastHeight, Y, 0.01);
    }

    [Theory]
    [InlineData(ToastType.Info)]
    [InlineData(ToastType.Success)]
    [InlineData(ToastType.Failure)]
    public void ToastTakesTheColourOfItsType(ToastType type)
    {
        Toast(type, "x");
        // The last arm stands for Failure, the only other type this theory passes in.
        var expected = type switch
        {
            ToastType.Info => _toast.infoColor,
            ToastType.Success => _toast.successColor,
            _ => _toast.failureColor,
        };
        Assert.Equal(expected, _toast.background!.Color);
    }

    [Fact]
    public void UnknownTypeKeepsThePreviousColour()
    {
        Toast(ToastType.Success, "first");
        // A value outside the named types still replaces the text; only the background keeps the
        // colour of the toast before.
        Toast((ToastType)7, "second");
        Assert.Equal(_toast.successColor, _toast.background!.Color);
        Assert.Equal("second", _toast.messageText!.DisplayText);
    }

    [Fact]
    public void ToastTextIsShownLiterally()
    {
        Toast(ToastType.Failure, "<b>nick</b>");
        Assert.Equal("<b>nick</b>", _toast.messageText!.DisplayText);
    }

    [Fact]
    public void SecondToastRestartsFromWhereTheFirstStoodWithItsOwnColourAndFullHold()
    {
        Toast(ToastType.Info, "first");
        _frame.Host.StepSeconds(0.25);
        var stoppedAt = Y;
        // The margin of one unit at both ends proves that the first toast is caught in the middle
        // of its slide, neither at rest nor already in place.
        Assert.InRange(stoppedAt, 1, 2 * ShellOverlayTemplates.ToastHeight - 1);
        Toast(ToastType.Failure, "second");
        Assert.Equal(_toast.failureColor, _toast.background!.Color);
        Assert.Equal("second", _toast.messageText!.DisplayText);
        _frame.Host.StepSeconds(0.6);
        Assert.Equal(0, Y, 0.01);
        // 3.1 s after the first toast began: had its killed run completed, the toast would be marked as done by now.
        _frame.Host.StepSeconds(2.25);
        // The second toast is 2.85 s old here (0.6 + 2.25), so it is still running but already on
        // its way out, strictly between the two resting places. Its hold was therefore counted
        // from its own start.
        Assert.True(_toast.IsToasting);
        Assert.InRange(Y, 0.01f, 2 * ShellOverlayTemplates.ToastHeight - 0.01f);
        // Brings the second toast to 3.15 s, the age at which a lone toast is also checked as
        // finished.
        _frame.Host.StepSeconds(0.3);
        Assert.False(_toast.IsToasting);
        Assert.Equal(2 * ShellOverlayTemplates.ToastHeight, Y, 0.01);
    }

    [Fact]
    public void TwoToastsInOneFrameGiveOneRunWithTheSecondText()
    {
        Toast(ToastType.Info, "first");
        Toast(ToastType.Success, "second");
        // Long enough for one run only: were the two toasts played one after the other, the panel
        // would still be busy at 3.1 s.
        _frame.Host.StepSeconds(3.1);
        Assert.False(_toast.IsToasting);
        Assert.Equal("second", _toast.messageText!.DisplayText);
        Assert.Equal(2 * ShellOverlayTemplates.ToastHeight, Y, 0.01);
    }

    [Fact]
    public void HiddenPanelSeesNoToast()
    {
        _frame.Frame.HidePanel(Constants.View.VIEW_TOAST);
        // The hiding must be complete before the dispatch, or the panel could still be listening.
        _frame.Settle();
        Toast(ToastType.Info, "nobody");
        Assert.NotEqual("nobody", _toast.messageText!.DisplayText);
    }
}
