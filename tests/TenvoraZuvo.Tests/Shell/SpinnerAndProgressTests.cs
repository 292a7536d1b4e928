/*
 * Checks the progress panel: the spinner's ring, the layer that blocks touches and the lock on the
 * back key. The constructor opens the panel on its own frame and steps the host once, so each test
 * begins with an open panel and an idle spinner. Tests then dispatch a signal, or call the spinner
 * directly, and read the result through the small properties over the view. Animation is moved on
 * by stepping the host, so the checks on the ring depend on how many seconds a test steps.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class SpinnerAndProgressTests : IDisposable
{
    private readonly FrameFixture _frame = new(ShellOverlayTemplates.Progress());
    private readonly ProgressView _progress;

    public SpinnerAndProgressTests()
    {
        _frame.Frame.ShowPanel(Constants.View.VIEW_PROGRESS);
        _frame.Host.Step();
        _progress = _frame.Screen<ProgressView>(Constants.View.VIEW_PROGRESS);
    }

    public void Dispose() => _frame.Dispose();

    private SpinnerView Spinner => _progress.loader!;
    private Image Ring => Spinner.img!;
    private bool RingShown => Ring.GameObject.ActiveSelf;
    private bool Blocking => _progress.blockingLayer!.ActiveSelf;

    [Fact]
    public void SpinnerStartsHiddenWithoutBlockingLayer()
    {
        Assert.False(RingShown);
        Assert.False(Blocking);
        Assert.False(Spinner.IsSpinning);
    }

    [Fact]
    public void SpinnerFillsClockwiseThenEmptiesTheOtherWayAndLoops()
    {
        Signals.Get<ShowSpinner>().Dispatch(false);
        Assert.True(RingShown);
        Assert.True(Ring.FillClockwise);
        // A quarter second lands about halfway through the filling. The next half second lands
        // about halfway through the emptying, so the same range fits both and only the direction
        // tells them apart.
        _frame.Host.StepSeconds(0.25);
        Assert.InRange(Ring.FillAmount, 0.3f, 0.7f);
        Assert.True(Ring.FillClockwise);
        _frame.Host.StepSeconds(0.5);
        Assert.False(Ring.FillClockwise);
        Assert.InRange(Ring.FillAmount, 0.3f, 0.7f);
        _frame.Host.StepSeconds(5);
        Assert.True(Spinner.IsSpinning);
        Assert.True(RingShown);
    }

    [Fact]
    public void OneHideEndsTheSpinnerAfterTwoShows()
    {
        Spinner.Show();
        _frame.Host.StepSeconds(0.3);
        Spinner.Show();
        // The replaced loop ends without its on-kill step: the ring stays up.
        Assert.True(RingShown);
        // The second show has replaced the first loop, so this one hide must be enough. Shows are
        // not counted.
        _frame.Host.StepSeconds(0.3);
        Spinner.Hide();
        Assert.False(RingShown);
        Assert.False(Spinner.IsSpinning);
        _frame.Host.StepSeconds(1.5);
        Assert.False(RingShown);
    }

    // (signal, show, blocking) -> ring shown, blocking layer up
    [Theory]
    [InlineData("ShowSpinner", true, true, true, true)]
    [InlineData("ShowSpinner", true, false, true, false)]
    [InlineData("ShowSpinnerSignal", true, true, true, true)]
    [InlineData("ShowSpinnerSignal", true, false, true, false)]
    [InlineData("ShowSpinnerSignal", false, true, false, true)]
    [InlineData("ShowSpinnerSignal", false, false, false, false)]
    public void SignalsSetSpinnerAndBlockingLayer(string signal, bool show, bool blocking, bool ringShown, bool layerUp)
    {
        // This signal carries only the blocking flag, so "show" has no effect here and its rows
        // keep it true.
        if (signal == "ShowSpinner") Signals.Get<ShowSpinner>().Dispatch(blocking);
        else Signals.Get<ShowSpinnerSignal>().Dispatch(show, blocking);
        Assert.Equal(ringShown, RingShown);
        Assert.Equal(layerUp, Blocking);
    }

    [Fact]
    public void HideSpinnerAlwaysRemovesTheBlockingLayer()
    {
        Signals.Get<ShowSpinner>().Dispatch(true);
        Signals.Get<ShowSpinner>().Dispatch(true);
        Signals.Get<HideSpinner>().Dispatch();
        Assert.False(RingShown);
        Assert.False(Blocking);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void BlockingLayerSwallowsTouchesBehindIt(bool blocking, int clicksBehind)
    {
        var behind = Widgets.Button(_frame.Frame.GameObject, "Behind", "Behind");
        // First among its siblings, the button lies behind the panel, and stretched it fills its
        // parent. A click on it therefore has to get past the blocking layer when that is up.
        behind.GameObject.SetAsFirstSibling();
        behind.GameObject.GetOrAddRectTransform().Stretch();
        var clicks = 0;
        behind.OnClick.AddListener(() => clicks++);
        Signals.Get<ShowSpinner>().Dispatch(blocking);
        UiTestKit.Click(_frame.Host, behind.GameObject);
        Assert.Equal(clicksBehind, clicks);
    }

    [Fact]
    public void OnlyShowSpinnerSignalLocksTheBackKey()
    {
        Signals.Get<ShowSpinner>().Dispatch(true);
        Assert.False(_frame.Frame.IsBackKeyLocked);
        Signals.Get<HideSpinner>().Dispatch();
        // Blocking is false here and the key still locks, while the blocking show above left it
        // free: the lock does not follow the layer.
        Signals.Get<ShowSpinnerSignal>().Dispatch(true, false);
        Assert.True(_frame.Frame.IsBackKeyLocked);
        Signals.Get<ShowSpinnerSignal>().Dispatch(false, false);
        Assert.False(_frame.Frame.IsBackKeyLocked);
    }

    [Fact]
    public void HiddenPanelIgnoresSpinnerRequests()
    {
        _frame.Frame.HidePanel(Constants.View.VIEW_PROGRESS);
        // The hide has to finish first, or the request could still reach an open panel.
        _frame.Settle();
        Signals.Get<ShowSpinner>().Dispatch(true);
        Assert.False(RingShown);
        Assert.False(Blocking);
    }
}
