/*
 * Drives the question screen through answer selection, submission and result, and reads badges,
 * option colours, bars and buttons. Snapshots fed through the rig go to the quiz service, whose
 * executor opens or updates the screen; presses and signals supply the player's side. The question
 * record is the shared state: presses write the selection to it, and the tests write the
 * submission outcome there before feeding the result that displays it. Player state has to be set
 * at the right point relative to a feed, and timed effects need frames stepped before they can be
 * read.
 */
using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>"QuestionView" through a question's three states, opened by the executor in the app's frame.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class QuestionScreenTests : IDisposable
{
    /// <summary>
    /// A new rig per test case keeps records, toasts and player state from leaking between cases;
    /// disposing it tears down the process-wide services.
    /// </summary>
    private readonly QuestionScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AParticipantSelectsSubmitsAndSeesTheVerdictAndTheShares()
    {
        _rig.Join();
        _rig.Feed("ANSWER_SELECT", 0, answer: 2);
        Assert.True(_rig.QuestionShown);
        // The server's title is shown literally inside our own markup.
        Assert.StartsWith("Q1: ", _rig.View.questionText!.Text, StringComparison.Ordinal);
        Assert.Contains("Peru", _rig.View.questionText.DisplayText, StringComparison.Ordinal);
        // The tag survives in the displayed text, so a title such as "Capital of <b>Peru</b>?" is
        // not interpreted as markup, while the "Q1: " prefix is built from index 0 plus one.
        Assert.Contains("<b>", _rig.View.questionText.DisplayText, StringComparison.Ordinal);
        Assert.Equal("Lima", _rig.Option(0).optionText!.DisplayText);

        // The press goes through layout and hit testing, so it also proves that the option is
        // reachable. The selection is then stored in the record as index 2.
        _rig.Press(2);
        Assert.Equal(Color.White, _rig.Option(2).optionBg!.Color);
        Assert.True(_rig.Option(2).optionGradient!.GameObject.ActiveSelf);
        Assert.Equal(2, _rig.Quiz.GetQuestionCache(0).SelectionIdx);

        _rig.Feed("ANSWER_SUBMIT", 0, answer: 2);
        Assert.StartsWith("Submitting Answer!", _rig.Badge, StringComparison.Ordinal);
        Assert.False(_rig.Option(0).optionButton!.Interactable);

        // The accepted answer is written into the record by hand, because the verdict is taken
        // from AnswerIdx and not from the selection made earlier.
        _rig.Quiz.GetQuestionCache(0).AnswerIdx = 2;
        // One count is text and the others are numbers, and both kinds must be read. The total is
        // 30 + 60 + 10 = 100, so option 2 ends with a share of 0.6.
        _rig.Feed("QUESTION_RESULT", 0, answer: 2, ("stats", new Dictionary<string, object?> { ["0"] = 30L, ["2"] = "60", ["1"] = 10L }));
        Assert.StartsWith("Correct!", _rig.Badge, StringComparison.Ordinal);
        Assert.Equal(_rig.Option(2).OptionCorrect, _rig.Option(2).optionBg!.Color);
        // The verdict comes first and the bars later, so right after the result no bar may be
        // visible yet.
        Assert.False(_rig.Option(0).optionSlider!.GameObject.ActiveSelf);

        // These waits move only the frame clock, not the rig's device clock. Together they pass
        // the delay before the bars and the time the bars take to fill, so the amounts read below
        // are final.
        _rig.Seconds(3.1);
        _rig.Seconds(2);
        Assert.True(_rig.Option(2).optionSlider!.GameObject.ActiveSelf);
        Assert.Equal("60", _rig.Option(2).countText!.Text);
        Assert.Equal(0.6f, _rig.Option(2).optionSlider!.FillAmount, 3);
        Assert.Equal(_rig.Option(2).OptionCorrect, _rig.Option(2).optionSlider!.Color);
        // Only the right option's bar takes the correct colour; option 0 keeps the ordinary slider
        // colour.
        Assert.Equal(_rig.Option(0).OptionSlider, _rig.Option(0).optionSlider!.Color);
    }

    [Fact]
    public void AScreenOpenedAtSubmissionWithoutASelectionShowsTimesUpAndEndsTheParticipantsGame()
    {
        // The question opens before the player joins, because a participant with no answer to
        // question 2 would already be out when question 3 opens.
        _rig.Feed("ANSWER_SELECT", 3, answer: 1);
        _rig.Join();
        _rig.Host.Step();
        // No option was pressed, so submission finds a record without a selection and reports that
        // time is up.
        _rig.Feed("ANSWER_SUBMIT", 3, answer: 1);
        Assert.StartsWith("Time's Up!", _rig.Badge, StringComparison.Ordinal);
        // No lifeline to spend: the forced offer eliminates, and the screen turns to a watcher's.
        Assert.Equal(PlayerState.VIEWER_WITH_CONSENT, _rig.Quiz.PlayerState);
        Assert.True(_rig.View.homeButton!.GameObject.ActiveSelf);
        Assert.True(_rig.View.watchNode!.ActiveSelf);
    }

    // (answer recorded, retries left, pass used) -> badge and toast; the right option is 1.
    public static TheoryData<string, int, int, bool, string, string> Verdicts() => new()
    {
        { "the right answer", 1, 2, false, "Correct!\n<size=18></size>", "" },
        { "a wrong answer", 3, 2, false, "Incorrect!\n<size=18></size>", "" },
        { "no answer", -1, 2, false, "Failed to Submit!\n<size=18></size>", "" },
        { "a failed submission", -2, 0, false, "Failed to Submit!\n<size=18>Poor Internet Connection</size>", "Failure Poor Internet Connection" },
        { "a failed submission with a pass", -2, 0, true, "Failed to Submit!\n<size=18>Poor Internet Connection</size>", "Failure Poor Internet Connection" },
        { "a submission still being retried", -1, 1, false, "Submitting Answer!\n<size=18>Poor Internet Connection</size>", "Failure Poor Internet Connection" },
    };

    /// <summary>
    /// The badge depends on the answer index together with the retries. With -1 and 2 retries left
    /// nothing was submitted, so it reads as failed; with -1 and 1 left a submission is still being
    /// retried. With -2 the submission failed, and a used pass does not change that text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheResultShowsTheVerdictOfTheRecord(string record, int answerIdx, int retriesLeft, bool usedSkip, string badge, string toast)
    {
        _rig.Join();
        _rig.Feed("ANSWER_SELECT", 0, answer: 1);
        var cache = _rig.Quiz.GetQuestionCache(0);
        cache.AnswerIdx = answerIdx;
        cache.RetriesLeft = retriesLeft;
        cache.UsedSkip = usedSkip;
        // Toasts raised while the question opened are dropped, so the comparison below sees only
        // those caused by the result.
        _rig.Toasts.Clear();
        _rig.Feed("QUESTION_RESULT", 0, answer: 1);
        Assert.True(badge == _rig.Badge, record + ": " + _rig.Badge);
        // Other toast types are ignored, and joining with a bar makes a repeated failure toast
        // show up as a mismatch.
        Assert.Equal(toast, string.Join("|", _rig.Toasts.Where(t => t.StartsWith("Failure", StringComparison.Ordinal))));
        Assert.Equal(_rig.Option(1).OptionCorrect, _rig.Option(1).optionBg!.Color);
        // Only the row that answered 3 has a wrong choice to mark; the right option 1 is coloured
        // for all the records.
        if (answerIdx == 3) Assert.Equal(_rig.Option(3).OptionWrong, _rig.Option(3).optionBg!.Color);
    }

    [Fact]
    public void AWatcherSeesDisabledOptionsAndTheRightOptionWithoutABadge()
    {
        // The role is set before the feed, so the screen opens in its watcher form with the
        // options disabled and the home button visible.
        _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        _rig.Feed("ANSWER_SELECT", 2, answer: 0);
        Assert.True(_rig.QuestionShown);
        Assert.Equal(_rig.Option(0).OptionTextDisabled, _rig.Option(0).optionText!.Color);
        Assert.False(_rig.Option(3).optionButton!.Interactable);
        Assert.True(_rig.View.homeButton!.GameObject.ActiveSelf);
        _rig.Feed("QUESTION_RESULT", 2, answer: 0);
        Assert.Equal(_rig.Option(0).OptionCorrect, _rig.Option(0).optionBg!.Color);
        Assert.False(_rig.View.statusView!.IsShown);
    }

    // stats -> the counts shown on options 0 to 3 ("-" for no bar) and option 0's share.
    public static TheoryData<string, Dictionary<string, object?>, string, float> Stats() => new()
    {
        { "keys as text and as numbers", new() { ["0"] = 25L, ["1"] = "25", ["3"] = 50L }, "25 25 0? 50", 0.25f },
        { "keys outside 0 to 3 add to the total only", new() { ["0"] = 10L, ["4"] = 20L, ["-1"] = 10L }, "10 - - -", 0.25f },
        { "negative counts count as 0", new() { ["0"] = -5L, ["1"] = 5L }, "0 5 - -", 0f },
        { "a total of 0", new() { ["0"] = 0L, ["1"] = 0L }, "0 0 - -", 0f },
    };

    /// <summary>
    /// Shares are count over total. With 10, 20 and 10 under keys 0, 4 and -1 the total is 40, so
    /// option 0 shows 0.25 although keys 4 and -1 have no bar. A count of -5 becomes 0 and leaves a
    /// total of 5, and a total of 0 must give a share of 0, not a division result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stats))]
    public void TheAnswerStatisticsShowCountsAndShares(string stats, Dictionary<string, object?> map, string counts, float share0)
    {
        _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        // The result is the first state fed, so the screen must also open correctly without having
        // seen selection or submission.
        _rig.Feed("QUESTION_RESULT", 5, answer: 1, ("stats", map));
        _rig.Seconds(3.1);
        _rig.Seconds(2);
        var shown = string.Join(" ", Enumerable.Range(0, 4).Select(i =>
            _rig.Option(i).countText!.GameObject.ActiveSelf ? _rig.Option(i).countText!.Text : "-"));
        // "0?" in a row stands for an option missing from the map, which must show no bar, so "25
        // 25 0? 50" is compared as "25 25 - 50".
        Assert.True(counts.Replace("0?", "-", StringComparison.Ordinal) == shown, stats + ": " + shown);
        Assert.Equal(share0, _rig.Option(0).optionSlider!.GameObject.ActiveSelf ? _rig.Option(0).optionSlider!.FillAmount : 0f, 3);
    }

    [Fact]
    public void SneakPeekCountsAfterAnswerSelectShowNothing()
    {
        _rig.Join();
        _rig.Feed("ANSWER_SELECT", 1, answer: 0);
        _rig.Feed("ANSWER_SUBMIT", 1, answer: 0);
        // The peek's counts arrive once submission has begun, so option 0's count label must stay
        // hidden.
        Signals.Get<QuizSneakPeekConsumedSignal>().Dispatch(new Hashtable { ["0"] = 3L });
        _rig.Seconds(0.2);
        Assert.False(_rig.Option(0).countText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AFiftyFiftysStruckOptionsReturnToPlainTextAtSubmission()
    {
        _rig.Join();
        _rig.Feed("ANSWER_SELECT", 1, answer: 0);
        // The options that stay are the server's answer to the 50/50.
        _rig.Quiz.RecordTakeTwo(1, [0, 2]);
        // The signal carries only the question index and a flag, not the options, so the record of
        // kept options 0 and 2 has to be written before it is dispatched. Options 1 and 3 are then
        // struck.
        Signals.Get<QuizTakeTwoConsumedSignal>().Dispatch(1, true);
        var struck = Enumerable.Range(0, 4).Count(i => _rig.Option(i).optionText!.Text.StartsWith("<s>", StringComparison.Ordinal));
        Assert.Equal(2, struck);
        _rig.Feed("ANSWER_SUBMIT", 1, answer: 0);
        Assert.All(Enumerable.Range(0, 4), i => Assert.DoesNotContain("<s>", _rig.Option(i).optionText!.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void WithALiveHostTheScreenClosesAfterTheBadgeAndTheResultsCloseNeverFiresOnALaterQuestion()
    {
        var hides = 0;
        void OnHide() => hides++;
        // The listener is removed in the finally block, so a failing assertion cannot leave the
        // counter attached to the shared signal.
        Signals.Get<App.Quiz.Screens.ViewAutoHideSignal>().AddListener(OnHide);
        try
        {
            _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
            _rig.Feed("ANSWER_SELECT", 0, 1, ("liveHost", true));
            _rig.Feed("ANSWER_SUBMIT", 0, 1, ("liveHost", true));
            // With a live host the screen closes itself after submission, once, within these 3.6
            // seconds.
            _rig.Seconds(3.6);
            Assert.Equal(1, hides);
            Assert.False(_rig.QuestionShown);

            _rig.Feed("QUESTION_RESULT", 0, 1, ("liveHost", true), ("duration", 4L));
            Assert.True(_rig.QuestionShown);
            // Two seconds pass, less than the result's duration of 4, so its close is still
            // pending when question 1 opens. The next wait goes to 6 seconds after the result; if
            // the old close were not cancelled, it would hide the new question and raise the count
            // to 2.
            _rig.Seconds(2);
            _rig.Feed("ANSWER_SELECT", 1, 1, ("liveHost", true));
            _rig.Seconds(4);
            Assert.True(_rig.QuestionShown);
            Assert.Equal(1, hides);
        }
        finally
        {
            Signals.Get<App.Quiz.Screens.ViewAutoHideSignal>().RemoveListener(OnHide);
        }
    }
}
