/*
 * Plays written scripts of quiz states against the recorded and the live executor and checks the
 * exact screen, video and stream calls that each step causes. A step's left side goes through Run,
 * which calls the quiz service or the executor, or feeds a snapshot through the rig. The executor
 * built by the service's factory writes to one ShowStage, whose Take returns the lines and empties
 * them. The steps of a script share all of this, so each expectation depends on the steps before
 * it. Two further tests watch Screen.SleepTimeout, which is static and so is put back after each
 * test.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Quiz;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>
/// Both executors driven through the quiz service by snapshot scripts: each step is a snapshot, a player change or a
/// call, followed by the windows, panels, popups, video and stream lines it must give, in order.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class QuizExecutorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each row of a theory, so no script sees the
    /// quiz state, windows or lines left by another.
    /// </summary>
    private readonly QuizTestRig _rig = new();
    private readonly ShowStage _stage = new();
    /// <summary>
    /// Null until the quiz service first calls the factory. The execute and eliminate steps use it
    /// without a check, so a script must first feed a state that builds an executor.
    /// </summary>
    private IQuizExecutor? _executor;

    public QuizExecutorTests()
    {
        // One stage takes the calls for screens, video and, with a live host, the stream channel.
        // They land in a single list, which lets a script check the order across them, such as
        // "stop, play, open QuestionView ForceForeground". The factory has to be in place before
        // the first snapshot needs an executor.
        _rig.Quiz.ExecutorFactory = (quiz, live) => _executor = live
            ? new LiveQuizExecutor(quiz, _stage, _stage, _stage)
            : new QuizExecutor(quiz, _stage, _stage);
    }

    public void Dispose()
    {
        // Several scripts stop before ENDED and can leave the static timeout at NeverSleep, which
        // would leak into the next test that reads it.
        Screen.SleepTimeout = Screen.SystemSetting;
        _rig.Dispose();
    }

    private const string Q = "QuestionView";
    /// <summary>
    /// Concatenated into the expected join lines, because the stage writes down the id that
    /// JoinChannel received; a join with another id fails the script.
    /// </summary>
    private const string Id = QuizTestRig.QuizId;

    // A step: "STATE" or "STATE qN" or "STATE stream" (a snapshot), "player NAME", "watch true|false", "execute"
    // (the executor's Execute again with the current state), "eliminate", "won" (the last question answered right); then "=>" and the expected lines.
    public static TheoryData<string, bool, string[]> Scripts() => new()
    {
        { "recorded show, participant: the summary table", false, [
            "player PARTICIPANT => ",
            "SCHEDULED => ",
            "INTRO => play, popups closed, open HostView ForceForeground",
            "QUESTION_PREVIEW q0 => close HostView",
            "ANSWER_SELECT q0 => stop, play, open QuestionView ForceForeground",
            "ANSWER_SUBMIT q0 => ",
            "RESULT_PREVIEW q0 => close QuestionView",
            "QUESTION_RESULT q0 => open QuestionView ForceForeground",
            "won => ",
            "POWER_ROUND_BEGIN => stop, open PowerRoundPromotion Enqueue, close QuestionView",
            "POWER_ROUND_LOTTERY_SELECT => open PowerRoundLotteryView Enqueue, close PowerRoundPromotion",
            "POWER_ROUND_LOTTERY_SUBMIT => ",
            "POWER_ROUND_LOTTERY_RESULT => open PowerRoundLotteryMatchView Enqueue, close PowerRoundLotteryView",
            "POWER_ROUND_ANSWER_SELECT => open PowerRoundQuestionView Enqueue, close PowerRoundLotteryMatchView",
            "POWER_ROUND_ANSWER_SUBMIT => ",
            "POWER_ROUND_QUESTION_RESULT => ",
            "DISTRIBUTE_REWARDS => open WinnersView Enqueue, close PowerRoundQuestionView",
            "OUTRO => play, open HostView Enqueue, close WinnersView",
            "ENDED => close HostView, stop"] },
        { "recorded show: INTRO closes the popups before the window opens", false, [
            "SCHEDULED => ",
            "player PARTICIPANT => ",
            "INTRO => play, popups closed, open HostView ForceForeground"] },
        { "recorded show: eliminated at question 4, then watching, gets the ads window in the power round", false, [
            "player PARTICIPANT => ",
            "ANSWER_SELECT q4 => popup GameEndView, stop, play, open QuestionView ForceForeground",
            "eliminate => popup GameEndView",
            "player VIEWER_WITH_CONSENT => ",
            "QUESTION_RESULT q4 => ",
            "POWER_ROUND_BEGIN => stop, play, open QuizAdsView Enqueue, close QuestionView",
            "POWER_ROUND_LOTTERY_SELECT => play",
            "POWER_ROUND_QUESTION_RESULT => play",
            "DISTRIBUTE_REWARDS => play",
            "OUTRO => play, open HostView Enqueue, close QuizAdsView"] },
        { "recorded show: a repeated Execute opens nothing new", false, [
            "player PARTICIPANT => ",
            "QUESTION_RESULT q2 => open QuestionView ForceForeground",
            "execute => ",
            "execute => "] },
        { "recorded show: a viewer who never joined sees nothing and nothing exits at ENDED", false, [
            "INTRO => ",
            "ANSWER_SELECT q0 => ",
            "POWER_ROUND_BEGIN => ",
            "ENDED => "] },
        { "live show, participant: the host screen stays under the question windows", true, [
            "player PARTICIPANT => ",
            "INTRO => init, open LiveHostView, play, show QuizChatAndPowerUpPanel, show AnimationView, popups closed",
            "QUESTION_PREVIEW q0 => ",
            "ANSWER_SELECT q0 => stop, play, open QuestionView ForceForeground",
            "ANSWER_SUBMIT q0 => ",
            "RESULT_PREVIEW q0 => close QuestionView",
            "QUESTION_RESULT q0 => open QuestionView ForceForeground",
            "won => ",
            "POWER_ROUND_BEGIN => stop, play, open PowerRoundPromotion Enqueue, close QuestionView",
            "POWER_ROUND_LOTTERY_SUBMIT => close PowerRoundPromotion",
            "POWER_ROUND_ANSWER_SELECT => open PowerRoundQuestionView ForceForeground",
            "POWER_ROUND_ANSWER_SUBMIT => close PowerRoundQuestionView",
            "DISTRIBUTE_REWARDS => open WinnersView ForceForeground",
            "OUTRO => stop, play, close WinnersView",
            "ENDED => leave, release, close LiveHostView, hide QuizChatAndPowerUpPanel, hide AnimationView, leave, stop"] },
        { "recorded show, participant who missed INTRO: the first later state opens the show", false, [
            "player PARTICIPANT => ",
            "SCHEDULED => ",
            "QUESTION_PREVIEW q0 => popups closed",
            "ANSWER_SELECT q0 => stop, play, open QuestionView ForceForeground",
            "RESULT_PREVIEW q0 => close QuestionView"] },
        { "recorded show, participant who missed INTRO and the preview: the question opens over closed popups", false, [
            "SCHEDULED => ",
            "player PARTICIPANT => ",
            "ANSWER_SELECT q0 => stop, play, popups closed, open QuestionView ForceForeground",
            "ANSWER_SUBMIT q0 => "] },
        { "live show, participant who missed INTRO: the host screen opens at the state seen", true, [
            "player PARTICIPANT => ",
            "SCHEDULED => ",
            "QUESTION_PREVIEW q0 => init, open LiveHostView, show QuizChatAndPowerUpPanel, show AnimationView, popups closed",
            "ANSWER_SELECT q0 => stop, play, open QuestionView ForceForeground"] },
        { "live show, participant who missed INTRO and the preview: host screen and question at once", true, [
            "player PARTICIPANT => ",
            "SCHEDULED => ",
            "ANSWER_SELECT q0 => init, open LiveHostView, show QuizChatAndPowerUpPanel, show AnimationView, stop, play, popups closed, open QuestionView ForceForeground"] },
        { "live show with the stream: joined once, left when the state stops streaming", true, [
            "player PARTICIPANT => ",
            "INTRO stream => init, open LiveHostView, show QuizChatAndPowerUpPanel, show AnimationView, stop, join " + Id + ", popups closed",
            "ANSWER_SELECT q0 stream => open QuestionView ForceForeground",
            "ANSWER_SUBMIT q0 => leave",
            "RESULT_PREVIEW q0 stream => stop, join " + Id + ", close QuestionView"] },
        { "live show: a watcher in the power round gets no window but the winners", true, [
            "player VIEWER_WITH_CONSENT => ",
            "POWER_ROUND_BEGIN => init, open LiveHostView, show QuizChatAndPowerUpPanel, show AnimationView, stop, play",
            "POWER_ROUND_ANSWER_SELECT => ",
            "DISTRIBUTE_REWARDS => open WinnersView ForceForeground"] },
        { "live show: Watch(true) updates only the host part", true, [
            "player VIEWER_WITH_CONSENT => ",
            "ANSWER_SELECT q3 => init, open LiveHostView, show QuizChatAndPowerUpPanel, show AnimationView, stop, play, open QuestionView ForceForeground",
            "watch true => stop, play",
            "player PARTICIPANT => stop, play",
            "QUESTION_RESULT q3 => ",
            "watch true => "] },
        { "live show: a viewer who never joined sees nothing, but ENDED still exits", true, [
            "INTRO => init",
            "ANSWER_SELECT q0 => ",
            "ENDED => leave, release, close LiveHostView, hide QuizChatAndPowerUpPanel, hide AnimationView, leave, stop"] },
    };

    /// <summary>
    /// Compares the whole text of each step, so an extra, missing or reordered call fails at the
    /// step that caused it. For "ANSWER_SUBMIT q0 =&gt; leave" the action is "ANSWER_SUBMIT q0" and
    /// the stage must give exactly "leave"; with nothing after the arrow it must give an empty
    /// text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void AScriptOpensAndClosesItsScreens(string script, bool liveHost, string[] steps)
    {
        foreach (var step in steps)
        {
            // Each step needs the arrow, even when no line is expected: without it there is no
            // parts[1] to read.
            var parts = step.Split("=>");
            var action = parts[0].Trim();
            Run(action, liveHost);
            var lines = _stage.Take();
            // The recorded INTRO and the live host's first screen keep the display awake until the exit.
            Assert.True(parts[1].Trim() == lines, script + ": after \"" + action + "\" expected [" + parts[1].Trim() + "] but got [" + lines + "]");
        }
    }

    /// <summary>
    /// The verbs in the switch act and return; any other first word is fed as a state name. A new
    /// verb therefore needs a case that returns.
    /// </summary>
    private void Run(string action, bool liveHost)
    {
        var words = action.Split(' ');
        switch (words[0])
        {
            case "player":
                _rig.Quiz.UpdatePlayerState(Enum.Parse<PlayerState>(words[1]));
                return;
            case "watch":
                _rig.Quiz.WatchQuiz(bool.Parse(words[1]));
                return;
            case "execute":
                _executor!.Execute(_rig.Quiz.CurrentState);
                return;
            case "won":
                // Index 9 is the last of the ten questions. The cached entry is changed in place
                // and nothing is fed, so the step itself gives no lines; the scripts put it before
                // POWER_ROUND_BEGIN, where the participant is then expected to get
                // PowerRoundPromotion.
                var last = _rig.Quiz.GetQuestionCache(9);
                last.AnswerIdx = 1;
                last.IsCorrect = true;
                return;
            case "eliminate":
                // The stage writes only the popup's screen id, so the text given here is not part
                // of what the script checks.
                _executor!.Eliminate("Out");
                return;
        }
        var keys = new List<(string, object?)> { ("liveHost", liveHost) };
        foreach (var word in words.Skip(1))
        {
            // The key is left out, not sent as false, when the word is missing. In the stream
            // script "ANSWER_SUBMIT q0" lacks it after the stream was joined, and the executor
            // must answer with "leave".
            if (word == "stream") keys.Add(("liveStreamEnabled", true));
            else if (word.StartsWith('q'))
            {
                // The digits after the q become a long: "q4" gives questionIdx 4, counted from
                // zero. A q without digits makes Parse throw.
                keys.Add(("questionIdx", long.Parse(word[1..], System.Globalization.CultureInfo.InvariantCulture)));
                keys.Add(("questionId", 100L));
            }
        }
        _rig.Feed(words[0], keys.ToArray());
    }

    /// <summary>
    /// Both kinds of show are entered at a state after INTRO, since the display must be kept awake
    /// by whichever state opens the show and not by INTRO alone. The player joins after SCHEDULED,
    /// where the participant scripts expect no screen.
    /// </summary>
    [Theory]
    [InlineData(false, "QUESTION_PREVIEW")]
    [InlineData(false, "ANSWER_SELECT")]
    [InlineData(true, "QUESTION_PREVIEW")]
    [InlineData(true, "ANSWER_SELECT")]
    public void AParticipantWhoMissedIntroKeepsTheDisplayAwakeFromTheStateSeen(bool liveHost, string firstSeen)
    {
        _rig.Feed("SCHEDULED", ("liveHost", liveHost));
        _rig.Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        _rig.Feed(firstSeen, ("liveHost", liveHost), ("questionIdx", 0L), ("questionId", 100L));
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        _rig.Feed("ENDED", ("liveHost", liveHost));
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
    }

    [Fact]
    public void TheExecutorsKeepTheDisplayAwakeFromTheFirstShowScreenToTheExit()
    {
        // Comes before INTRO, because a viewer who never joined is shown nothing at that state,
        // and it is the first show screen that keeps the display awake.
        _rig.Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        _rig.Feed("INTRO");
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        _rig.Feed("ENDED");
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
    }
}
