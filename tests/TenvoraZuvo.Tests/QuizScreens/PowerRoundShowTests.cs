using System.Collections;
using System.Globalization;
using System.Net.Http.Json;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Show;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>
/// A whole show against the real back end with the draw fixed: one app in the frame with the show's screens plays to
/// win through its own screens (the test reads the right options from the fixture bank's texts, as only a test may);
/// two more players answer through the server's functions: one loses the draw, one goes out at question index 3.
/// The app's frames follow the runner's clock, so the screens' own timers fit its states. The runner's clock moves
/// on only once each tap is taken (a regular question's selection by the server, the power question's by its screen), so
/// a selection never reaches the server after its question closed; a tap not taken fails at once with what was seen.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PowerRoundShowTests
{
    private static readonly int[] _drawn = [5, 17, 42, 9];
    private static readonly int[] _nothing = [1, 2, 3, 4];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheWinnerSeesTheJackpotQuestionAndItsPaidPrizeAndTheLoserTheDailyShare(bool wins)
    {
        // The recorded-host kind: the executor here is the recorded host's.
        await using var show = await ShowHarness.StartAsync(show: new System.Text.Json.Nodes.JsonObject { ["liveHost"] = false });
        using (var http = new HttpClient { BaseAddress = show.Server.BaseUrl })
        {
            http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, show.Server.DevKey);
            (await http.PostAsJsonAsync("dev/show/draw", new { regular = _drawn[..3], power = _drawn[3] })).EnsureSuccessStatusCode();
        }
        string player = show.NewPlayer("winner");
        string loser = show.NewPlayer("loser");
        string early = show.NewPlayer("early");
        using var app = new AppBackendHost(show.Server, Path.Combine(show.Root, "app"), player);
        ServiceProvider.Register<TimeService>();
        ServiceProvider.Get<TimeService>()!.Clock = show.Clock;
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceHost.RegisterAudio();
        // The host circle takes the video's texture from the media service, which the app always registers.
        ServiceProvider.Register<MediaService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        var quiz = ServiceProvider.Get<QuizService>()!;
        quiz.ExecutorFactory = (q, _) => new QuizExecutor(q, new FrameShowScreens(), new NoVideo());
        quiz.Initialize();
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(QuizScreenTemplates.All());
        var frame = settings.CreateUIInstance(true);
        app.Host.Step();
        var seen = new Dictionary<string, string>();
        Action<QuizState> onChange = state => Capture(frame, state, seen);
        Signals.Get<QuizStateChangedSignal>().AddListener(onChange);
        try
        {
            ServiceProvider.Get<FirestoreService>()!.Initialize(player);
            app.StepUntil(() => quiz.CurrentState == QuizState.SCHEDULED, "the scheduled show");
            quiz.SubscribeQuiz("");
            app.StepUntil(() => quiz.PlayerState == PlayerState.PARTICIPANT, "the join");
            show.Join(loser);
            show.Join(early);
            string quizId = quiz.ActiveQuizId;

            Dictionary<string, object?>? latest = null;
            while (true)
            {
                // The app lives through the time until the runner's next step, in frames of a tenth of a second.
                if (show.Clock.NextDue is { } due)
                {
                    var gap = Math.Min((due - show.Clock.GetUtcNow()).TotalSeconds, 60);
                    if (gap > 0) app.Host.StepSeconds(gap, 0.1);
                }
                latest = await show.StepToNextStateAsync(latest);
                if ((string)latest["quizId"]! != quizId && ShowHarness.Type(latest) == "SCHEDULED") break;
                var type = Enum.Parse<QuizState>(ShowHarness.Type(latest));
                app.StepToClientAt(show, quiz, latest);
                Play(quiz, frame, show, app, type, latest, loser, early, wins ? _drawn : _nothing);
                if (type == QuizState.DISTRIBUTE_REWARDS && wins) CaptureWinners(frame, app, seen);
            }

            var rewards = (Dictionary<string, object?>)ShowHarness.StateOf(show.Snapshots.Last(s => ShowHarness.Type(s) == "DISTRIBUTE_REWARDS"))["rewards"]!;
            long daily = (long)((Dictionary<string, object?>)rewards["daily"]!)["share"]!;
            long jackpot = (long)((Dictionary<string, object?>)rewards["jackpot"]!)["share"]!;
            var winners = ((List<object?>)ShowHarness.StateOf(show.Snapshots.Last(s => ShowHarness.Type(s) == "DISTRIBUTE_REWARDS"))["winners"]!)
                .Cast<Dictionary<string, object?>>().ToList();
            var paid = show.Server.Documents.Get("rewards/" + ShowRewards.RewardIdOf(quizId, player)).Data!;
            var amount = (Dictionary<string, object?>)paid["amount"]!;
            var prize = wins ? daily + jackpot : daily;
            Assert.Equal(prize, (long)amount["daily"]! + (long)amount["power"]!);
            Assert.Equal(prize, winners.Single(w => (string)w["displayNick"]! == "winner")["amount"]);
            if (wins)
            {
                Assert.Equal("matched 4, lock 6", seen["draw"]);
                Assert.StartsWith("Win <b>1,000,000</b>", seen["header"], StringComparison.Ordinal);
                Assert.StartsWith("Correct!", seen["verdict"], StringComparison.Ordinal);
                Assert.Equal(prize.ToString("N0", CultureInfo.CurrentCulture), seen["prize"]);
                Assert.Equal(winners.Select(w => (string)w["displayNick"]!).ToList(), seen["rows"].Split(',').ToList());
            }
            else
            {
                // Out at the draw: the game-end popup with the daily share, then the offer to share it once the show ended.
                Assert.Equal("matched 0, lock ", seen["draw"]);
                Assert.Equal(GameEndView.LotteryLostText + " " + daily.ToString("N0", CultureInfo.CurrentCulture), seen["gameEnd"]);
                app.Host.Step(3);
                Assert.Equal(Constants.View.VIEW_SHARE_RESULT_POPUP, frame.CurrentPopupId());
                var share = (ShareResultView)frame.PopupLayer!.CurrentPopup!;
                Assert.Equal(daily.ToString("N0", CultureInfo.CurrentCulture), share.winingsText!.Text);
            }
            // The one who lost the draw keeps the daily share; the one who went out early is paid nothing.
            Assert.Equal(daily, winners.Single(w => (string)w["displayNick"]! == "loser")["amount"]);
            var loserPaid = (Dictionary<string, object?>)show.Server.Documents.Get("rewards/" + ShowRewards.RewardIdOf(quizId, loser)).Data!["amount"]!;
            Assert.Equal((daily, 0L), ((long)loserPaid["daily"]!, (long)loserPaid["power"]!));
            Assert.Null(show.Server.Documents.Get("rewards/" + ShowRewards.RewardIdOf(quizId, early)).Data);
            Assert.DoesNotContain(winners, w => (string)w["displayNick"]! == "early");
        }
        finally
        {
            Signals.Get<QuizStateChangedSignal>().RemoveListener(onChange);
        }
    }

    // What the open screen shows as the next state arrives (the signal comes before the executor changes the screens).
    private static void Capture(UIFrame frame, QuizState next, Dictionary<string, string> seen)
    {
        if (next == QuizState.POWER_ROUND_ANSWER_SELECT && frame.PopupLayer?.CurrentPopup is GameEndView end)
            seen["gameEnd"] = end.detailsText!.Text + " " + (end.rewardNode!.ActiveSelf ? end.winingsText!.Text : "");
        if (frame.WindowLayer?.CurrentWindow is not { } window) return;
        switch (window)
        {
            case PowerRoundLotteryMatchView draw when next == QuizState.POWER_ROUND_ANSWER_SELECT:
                var matched = draw.myRegularNumberText.Append(draw.myPowerNumberText!).Count(t => t.bgImage!.Sprite == LotterySprites.Match);
                var locks = string.Join(",", Enumerable.Range(0, draw.questionLocks.Length).Where(i => draw.questionLocks[i].IsUnlocked));
                seen["draw"] = "matched " + matched + ", lock " + locks;
                break;
            case PowerRoundQuestionView question when next == QuizState.POWER_ROUND_ANSWER_SUBMIT:
                seen["header"] = question.headerText!.Text;
                break;
            case PowerRoundQuestionView question when next == QuizState.DISTRIBUTE_REWARDS:
                seen["verdict"] = question.statusView!.Text;
                break;
        }
    }

    private static void CaptureWinners(UIFrame frame, AppBackendHost app, Dictionary<string, string> seen)
    {
        app.Host.Step(2);
        UiTestKit.Layout();
        app.Host.Step();
        var view = (WinnersView)frame.WindowLayer!.CurrentWindow!;
        seen["prize"] = view.prizeText!.Text;
        seen["rows"] = string.Join(",", view.scroller!.VisibleViews.OrderBy(v => v.Key).Select(v => v.Value.GetComponent<WinnerCellView>()!.playerName!.Text));
    }

    private static void Play(QuizService quiz, UIFrame frame, ShowHarness show, AppBackendHost app, QuizState state, Dictionary<string, object?> latest,
        string loser, string early, int[] numbers)
    {
        switch (state)
        {
            case QuizState.ANSWER_SELECT:
            {
                app.Host.Step(2);
                var view = (QuestionView)frame.WindowLayer!.CurrentWindow!;
                var question = quiz.CurrentQuestionIdx;
                var option = ShowHarness.RightIndexIn(quiz.StateData);
                Tap(app, view.options[option]);
                var record = quiz.GetQuestionCache(question);
                if (record.SelectionIdx != option) Assert.Fail("The tap on option " + option + " of question " + question + " was not registered: " + Seen(quiz, frame, app, question));
                app.StepUntil(() => record.TakenIdx == option, "the server to take the selection of question " + question,
                    () => record.SelectInFlight || record.PendingSelection is not null ? null
                        : "The server did not take option " + option + " of question " + question + ": " + Seen(quiz, frame, app, question));
                var s = ShowHarness.StateOf(latest);
                var options = (List<object?>)s["options"]!;
                var id = (long)s["questionId"]!;
                var idx = (long)s["questionIdx"]!;
                var right = options.IndexOf(ShowHarness.RightOption(id));
                show.Call(loser, "answerSubmit", Answer(show, right, id, idx));
                if (idx <= 3) show.Call(early, "answerSubmit", Answer(show, idx == 3 ? (right + 1) % 4 : right, id, idx));
                break;
            }
            case QuizState.ANSWER_SUBMIT:
            {
                var at = quiz.CurrentQuestionIdx;
                var record = quiz.GetQuestionCache(at);
                app.StepUntil(() => record.AnswerIdx >= 0, "the answer of question " + at,
                    () => record.SelectionIdx < 0 || record.AnswerIdx == -2 ? "No answer stands for question " + at + ": " + Seen(quiz, frame, app, at) : null);
                break;
            }
            case QuizState.POWER_ROUND_LOTTERY_SELECT:
            {
                app.Host.Step(2);
                var view = (PowerRoundLotteySelectView)frame.WindowLayer!.CurrentWindow!;
                var tiles = view.regular.Append(view.power!).ToArray();
                for (var i = 0; i < tiles.Length; i++)
                {
                    UiTestKit.Layout();
                    UiTestKit.Click(app.Host, tiles[i].GameObject);
                    app.Host.Step();
                    // A drag passes through other values on its way, so even the slider's starting value is set.
                    view.numberSlider!.Value = numbers[i] == 10 ? 11 : 10;
                    view.numberSlider.Value = numbers[i];
                    view.HandleSliderPointerUp();
                }
                Assert.Throws<CallableException>(() => show.Call(early, "matchLottery", Lottery(show, 1, [2, 3, 4])));
                Assert.Equal(false, show.Call(loser, "matchLottery", Lottery(show, 1, [2, 3, 4])));
                break;
            }
            case QuizState.POWER_ROUND_LOTTERY_SUBMIT when numbers == _drawn:
                app.StepUntil(() => quiz.PowerQuestion is not null, "the power question");
                break;
            case QuizState.POWER_ROUND_LOTTERY_SUBMIT:
                app.StepUntil(() => app.Pushed.Any(l => l.Contains("[CF] matchLottery Complete", StringComparison.Ordinal)), "the lottery's answer");
                break;
            case QuizState.POWER_ROUND_ANSWER_SELECT when frame.PopupLayer?.CurrentPopup is GameEndView end:
                // The player out at the draw keeps watching.
                app.Host.Step(2);
                UiTestKit.Layout();
                UiTestKit.Click(app.Host, end.okayButton!.GameObject);
                app.Host.Step(2);
                Assert.Equal(PlayerState.VIEWER_WITH_CONSENT, quiz.PlayerState);
                break;
            case QuizState.POWER_ROUND_ANSWER_SELECT:
            {
                app.Host.Step(2);
                var view = (PowerRoundQuestionView)frame.WindowLayer!.CurrentWindow!;
                var won = quiz.PowerQuestion!;
                var right = ((IList)won["options"]!).IndexOf(ShowHarness.RightOption(Convert.ToInt64(won["questionId"], CultureInfo.InvariantCulture)));
                Tap(app, view.options[right]);
                // The power question's selection stays in its screen until the submission, which shows it in the
                // selected look.
                if (!view.options[right].optionGradient!.GameObject.ActiveSelf)
                    Assert.Fail("The tap on option " + right + " of the power question was not registered: " + Seen(quiz, frame, app, 10));
                break;
            }
            case QuizState.POWER_ROUND_ANSWER_SUBMIT when quiz.PlayerState == PlayerState.PARTICIPANT:
            {
                var record = quiz.GetQuestionCache(10);
                app.StepUntil(() => record.AnswerIdx >= 0, "the power answer",
                    () => record.AnswerIdx == -2 ? "The power answer's submission failed: " + Seen(quiz, frame, app, 10) : null);
                break;
            }
        }
    }

    private static void Tap(AppBackendHost app, OptionView option)
    {
        UiTestKit.Layout();
        UiTestKit.Click(app.Host, option.GameObject);
        app.Host.Step();
    }

    // What the app shows and holds of a question, and what it said on the wire, for a failure's message.
    private static string Seen(QuizService quiz, UIFrame frame, AppBackendHost app, int question)
    {
        var record = quiz.GetQuestionCache(question);
        return "state " + quiz.CurrentState + " at question " + quiz.CurrentQuestionIdx + " as " + quiz.PlayerState
            + ", window " + frame.CurrentWindowId() + ", popup '" + frame.CurrentPopupId() + "'; record: selection " + record.SelectionIdx
            + ", taken " + record.TakenIdx + ", answer " + record.AnswerIdx + ", lifeline used " + record.UsedLife + "; the wire:\n"
            + string.Join("\n", app.Pushed.Where(l => l.Contains("[CF]", StringComparison.Ordinal)).TakeLast(12));
    }

    private static Dictionary<string, object?> Answer(ShowHarness show, int option, long id, long idx) => new()
    {
        ["quizId"] = show.QuizId, ["answerIdx"] = (long)option, ["questionId"] = id, ["questionIdx"] = idx, ["isPower"] = false,
    };

    private static Dictionary<string, object?> Lottery(ShowHarness show, long power, long[] regular) => new()
    {
        ["quizId"] = show.QuizId, ["power"] = power, ["regular"] = regular.Select(n => (object?)n).ToList(),
    };

    private sealed class NoVideo : IShowVideo
    {
        public void PlayQuizStateVideo()
        {
        }

        public void StopVideo()
        {
        }
    }
}
