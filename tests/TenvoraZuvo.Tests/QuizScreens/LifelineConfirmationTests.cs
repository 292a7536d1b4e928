/*
 * The tests open the confirmation popup over a fed show state and check what ends it: its own
 * countdown or a later state. Offer passes two callbacks that write their name to a list, so each
 * test can tell that the offer closed and also which way. Feed and Offer both step the host once,
 * so their effect can be read right after the call.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.Tests.Quiz;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>The power-up confirmation: the forced lifeline countdown and the state and index rules that end an offer.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LifelineConfirmationTests : IDisposable
{
    private readonly QuestionScreenRig _rig = new();
    /// <summary>
    /// Comparing the whole list with a single "cancel" also proves that confirm never ran and that
    /// cancel ran only once.
    /// </summary>
    private readonly List<string> _ran = new();

    public void Dispose() => _rig.Dispose();

    private void Feed(string type, params (string, object?)[] keys)
    {
        _rig.Quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizTestRig.QuizId, QuizTestRig.State(type, keys)));
        _rig.Host.Step();
    }

    private void Offer(PowerUp powerUp, bool force)
    {
        _rig.Frame.OpenPopup(Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP, new LifeLineConfirmationPopupProperties(
            powerUp, force, "Use it?", "Use Now", () => _ran.Add("confirm"), "Cancel", () => _ran.Add("cancel")));
        _rig.Host.Step();
    }

    private bool Open => _rig.Frame.CurrentPopupId() == Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP;

    /// <summary>
    /// Valid only while the offer is open; with no popup showing there is nothing to cast.
    /// </summary>
    private LifeLineConfirmationPopup Popup => (LifeLineConfirmationPopup)_rig.Frame.PopupLayer!.CurrentPopup!;

    /// <summary>
    /// The rows fit the state's duration less three seconds, but never under three: 10 gives 7, and
    /// 4 would give 1 and is raised to 3.
    /// </summary>
    [Theory]
    [InlineData(10L, 7)]
    // Without a duration the offer still gives its floor of three seconds.
    [InlineData(null, 3)]
    [InlineData(4L, 3)]
    public void AForcedOfferCountsDownAndThenCancelsItself(long? duration, int seconds)
    {
        // The null row leaves the key out of the state altogether instead of sending a null value.
        if (duration is { } d) Feed("ANSWER_SUBMIT", ("duration", d));
        else Feed("ANSWER_SUBMIT");
        Offer(PowerUp.POWER_UP_LIFELINE, force: true);
        Assert.Equal("Use Now in " + seconds, Popup.ConfirmButtonLabel!.Text);
        // Stops half a second before the end, where the offer must still be open with no callback
        // run. The next second passes the end.
        _rig.Tick(seconds - 0.5);
        Assert.True(Open);
        Assert.Empty(_ran);
        _rig.Tick(1);
        Assert.False(Open);
        Assert.Equal(["cancel"], _ran);
    }

    [Fact]
    public void AFiftyFiftyOfferEndsAtAnswerSubmit()
    {
        Feed("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 5L));
        Offer(PowerUp.POWER_UP_TAKE_TWO, force: false);
        // An offer that is not forced shows the plain label, without a countdown.
        Assert.Equal("Use Now", Popup.ConfirmButtonLabel!.Text);
        Feed("ANSWER_SUBMIT");
        Assert.False(Open);
        Assert.Equal(["cancel"], _ran);
    }

    [Fact]
    public void ARepeatedResultSnapshotLeavesALifelineOfferOpenAndTheNextQuestionEndsIt()
    {
        Feed("QUESTION_RESULT", ("questionIdx", 2L), ("questionId", 5L), ("duration", 10L));
        Offer(PowerUp.POWER_UP_LIFELINE, force: true);
        // Same state and same question index as the snapshot the offer was opened under, so it
        // must change nothing.
        Feed("QUESTION_RESULT", ("questionIdx", 2L), ("questionId", 5L), ("duration", 10L));
        Assert.True(Open);
        Assert.Empty(_ran);
        Feed("ANSWER_SELECT", ("questionIdx", 3L), ("questionId", 6L));
        Assert.False(Open);
        Assert.Equal(["cancel"], _ran);
    }

    [Fact]
    public void AnOfferOpenedAtAnswerSubmitEndsAtTheNextResult()
    {
        Feed("ANSWER_SELECT", ("questionIdx", 2L), ("questionId", 5L));
        Feed("ANSWER_SUBMIT", ("duration", 6L));
        Offer(PowerUp.POWER_UP_LIFELINE, force: true);
        // The question index is still 2, so here it is the change from submission to result that
        // ends the offer.
        Feed("QUESTION_RESULT", ("questionIdx", 2L), ("questionId", 5L));
        Assert.False(Open);
        Assert.Equal(["cancel"], _ran);
    }
}
