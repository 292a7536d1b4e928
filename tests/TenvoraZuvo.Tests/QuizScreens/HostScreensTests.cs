/*
 * The tests push show states into the quiz of a QuestionScreenRig and check which window the frame
 * opens and what it shows. Feed delivers a snapshot and steps the host once; tests that wait for a
 * window to open or close then step half a second more. Leaving is checked in two places, the
 * player state and the current window id.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.Tests.Quiz;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>"HostView" at the intro and outro, and "QuizAdsView" for a watcher in the power round, opened by the recorded-show executor.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostScreensTests : IDisposable
{
    private readonly QuestionScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void Feed(string type, params (string, object?)[] keys)
    {
        _rig.Quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizTestRig.QuizId, QuizTestRig.State(type, keys)));
        _rig.Host.Step();
    }

    /// <summary>
    /// The cast fails unless the host window is the current one, so read this only after a state
    /// that opens it.
    /// </summary>
    private HostView Host => (HostView)_rig.Frame.WindowLayer!.CurrentWindow!;

    [Fact]
    public void TheIntroShowsTheParticipantCountAndARepeatedIntroWithoutItKeepsIt()
    {
        _rig.Join();
        Feed("INTRO", ("participants", 214L));
        Assert.Equal(Constants.View.VIEW_HOST, _rig.Frame.CurrentWindowId());
        Assert.Equal("214", Host.participantsText!.Text);
        Assert.True(Host.participantsText.GameObject.ActiveSelf);
        Assert.False(Host.exitButton!.GameObject.ActiveSelf);

        // This repeat passes no participant count, so the text must stay at 214 instead of falling
        // back to a default.
        Feed("INTRO");
        Assert.Equal("214", Host.participantsText.Text);
        Feed("INTRO", ("participants", 230L));
        Assert.Equal("230", Host.participantsText.Text);
    }

    [Fact]
    public void TheOutroShowsTheExitButtonThatLeavesTheShow()
    {
        _rig.Join();
        Feed("OUTRO");
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(Constants.View.VIEW_HOST, _rig.Frame.CurrentWindowId());
        Assert.False(Host.participantsText!.GameObject.ActiveSelf);
        Assert.True(Host.exitButton!.GameObject.ActiveSelf);
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Host, Host.exitButton.GameObject);
        _rig.Host.StepSeconds(0.5);
        // The exit click has to do both: turn the participant into a plain viewer and close the
        // window, which leaves an empty window id.
        Assert.Equal(PlayerState.VIEWER, _rig.Quiz.PlayerState);
        Assert.Equal("", _rig.Frame.CurrentWindowId());
    }

    [Fact]
    public void AWatcherInThePowerRoundGetsTheAdsWindowWhoseBackButtonLeavesTheShow()
    {
        // The player state is set before the state is fed and there is no join, so the power round
        // is opened for a watcher from the start.
        _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        Feed("POWER_ROUND_BEGIN");
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(Constants.View.VIEW_SPECTATOR, _rig.Frame.CurrentWindowId());
        var ads = (QuizAdsView)_rig.Frame.WindowLayer!.CurrentWindow!;
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Host, ads.backButton!.GameObject);
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(PlayerState.VIEWER, _rig.Quiz.PlayerState);
        Assert.Equal("", _rig.Frame.CurrentWindowId());
    }
}
