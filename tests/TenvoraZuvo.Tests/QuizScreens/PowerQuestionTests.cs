using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>"PowerRoundQuestionView": the header, the selection, the submission and the verdict at the power results.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PowerQuestionTests : IDisposable
{
    private readonly PowerRoundRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PowerRoundQuestionView View => _rig.Window<PowerRoundQuestionView>();

    private void ToQuestion(int? questionIdx, int rewardIdx = 6, bool liveHost = false, long? duration = 15)
    {
        _rig.ToPowerRound(liveHost: liveHost);
        _rig.Feed("POWER_ROUND_LOTTERY_SELECT", ("duration", 20L), ("liveHost", liveHost));
        _rig.Lottery(9, [5, 17, 42], questionIdx, rewardIdx);
        var keys = new List<(string, object?)> { ("liveHost", liveHost) };
        if (duration is long d) keys.Add(("duration", d));
        _rig.Feed("POWER_ROUND_ANSWER_SELECT", keys.ToArray());
    }

    private void Press(int option)
    {
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Rig.Host, View.options[option].GameObject);
        _rig.Rig.Host.Step();
    }

    [Theory]
    [InlineData(6, "Win <b>1,000,000</b> by giving the correct answer.")]
    [InlineData(5, "Win <b>200,000</b> by giving the correct answer.")]
    [InlineData(1, "Win <b>20,000</b> by giving the correct answer.")]
    [InlineData(0, "Win <b>10,000</b> by giving the correct answer.")]
    [InlineData(-1, PowerRoundQuestionView.HeaderPattern)]
    [InlineData(7, PowerRoundQuestionView.HeaderPattern)]
    public void TheHeaderNamesTheWonTiersPool(int rewardIdx, string header)
    {
        ToQuestion(2, rewardIdx);
        Assert.Equal(Constants.View.VIEW_POWER_ROUND_QUESTION_VIEW, _rig.WindowId);
        Assert.Equal(header, View.headerText!.Text);
        // The server's title is escaped into the screen's markup.
        Assert.Contains("planet", View.questionText!.DisplayText, StringComparison.Ordinal);
        Assert.Contains("<b>", View.questionText.DisplayText, StringComparison.Ordinal);
        Assert.Equal("Jupiter", View.options[0].optionText!.DisplayText);
    }

    // (answer recorded, retries left, in flight, selected) -> badge, toast, still a participant; the right option is 0.
    public static TheoryData<string, int, int, bool, bool, string, string, bool> Verdicts() => new()
    {
        { "right", 0, 2, false, true, "Correct!\n<size=18></size>", "", true },
        { "wrong", 2, 2, false, true, "Incorrect!\n<size=18></size>", "", false },
        { "nothing selected", -1, 2, false, false, "Failed to Submit!\n<size=18></size>", "", false },
        { "failed submission", -2, 0, false, true, "Failed to Submit!\n<size=18>Poor Internet Connection</size>", "Failure Poor Internet Connection!", true },
        { "a try in flight", -1, 2, true, true, "Submitting Answer!\n<size=18>Poor Internet Connection</size>", "Failure Poor Internet Connection!", true },
        { "a retried answer", -1, 1, false, false, "Submitting Answer!\n<size=18>Poor Internet Connection</size>", "Failure Poor Internet Connection!", true },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheVerdictReadsTheRecordAgainstThePowerResultsAtTheQuestionsIndex(string name, int answerIdx, int retriesLeft, bool inFlight, bool selected,
        string badge, string toast, bool stillIn)
    {
        ToQuestion(3);
        if (selected) Press(answerIdx is >= 0 ? answerIdx : 1);
        Assert.Null(_rig.Quiz.Cache!.Get(10).SubmitInFlight ? "sent on selection" : null);
        _rig.Feed("POWER_ROUND_ANSWER_SUBMIT");
        Assert.StartsWith(selected ? "Submitting Answer!" : "Time's Up!", View.statusView!.Text, StringComparison.Ordinal);
        _rig.Seconds(4);
        var record = _rig.Quiz.GetQuestionCache(10);
        record.AnswerIdx = answerIdx;
        record.RetriesLeft = retriesLeft;
        record.SubmitInFlight = inFlight;
        // Element 3 is this question's right option; the others would give other verdicts.
        _rig.Feed("POWER_ROUND_QUESTION_RESULT", ("results", PowerRoundRig.PowerResults(2, 1, 3, 0, 1, 2, 3)));
        Assert.Equal(badge, View.statusView.Text);
        Assert.Equal(toast, _rig.Rig.Toasts.LastOrDefault() ?? "");
        Assert.Equal(View.options[0].OptionCorrect, View.options[0].optionBg!.Color);
        _rig.Seconds(4);
        Assert.Equal(stillIn ? PlayerState.PARTICIPANT : PlayerState.VIEWER_WITH_CONSENT, _rig.Quiz.PlayerState);
        Assert.Null(_rig.PopupId == Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP ? name : null);
    }

    [Fact]
    public void AUserWithoutAPowerQuestionSeesTheEliminationAndNoVerdictFromAnEarlierShow()
    {
        // An earlier show's power question at index 3.
        ToQuestion(3);
        Press(0);
        _rig.Feed("ENDED");
        _rig.Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        ToQuestion(null);
        Assert.Equal(Constants.View.VIEW_POWER_ROUND_QUESTION_VIEW, _rig.WindowId);
        Assert.StartsWith("Eliminated!", View.statusView!.Text, StringComparison.Ordinal);
        Assert.False(View.OptionsContainer!.ActiveSelf);
        Assert.Equal(-1, View.QuestionIdx);
        _rig.Feed("POWER_ROUND_ANSWER_SUBMIT");
        _rig.Feed("POWER_ROUND_QUESTION_RESULT", ("results", PowerRoundRig.PowerResults(2, 1, 3, 0, 1, 2, 3)));
        Assert.DoesNotContain(View.options, o => o.optionBg!.Color == o.OptionCorrect);
        Assert.DoesNotContain("Correct!", View.statusView.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void ALiveHostShowWithoutADurationSubmitsOnTheNextFrame()
    {
        ToQuestion(5, liveHost: true, duration: null);
        _rig.Rig.Host.Step();
        // The countdown of 0 s ended at once: the options are locked before anything could be picked.
        Assert.StartsWith("Time's Up!", View.statusView!.Text, StringComparison.Ordinal);
        Assert.Equal("", View.TimerAudioLoopId);
        Assert.False(View.options[1].optionButton!.Interactable);
    }

    [Fact]
    public void TwoTickLoopsPlayDuringTheCountdownAndTheScreensStopsAtSubmission()
    {
        ToQuestion(5);
        Assert.NotEqual("", View.TimerAudioLoopId);
        Assert.Equal(2, _rig.Rig.Audio.LoopCount);
        _rig.Feed("POWER_ROUND_ANSWER_SUBMIT");
        Assert.Equal("", View.TimerAudioLoopId);
    }
}
