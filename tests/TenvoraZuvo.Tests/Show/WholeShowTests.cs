using System.Collections;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// A whole show end to end: the runner on a stepped clock, and a headless app with the real document listener,
/// callable client and quiz service, playing a perfect game from the fixture bank's option texts as only a test may.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WholeShowTests
{
    [Fact]
    public async Task APerfectPlayerFollowsEveryStateWinsTheJackpotAndIsPaid()
    {
        await using var show = await ShowHarness.StartAsync(bots: 2);
        string player = show.NewPlayer("perfect");
        using var app = new AppBackendHost(show.Server, Path.Combine(show.Root, "app"), player);
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        var quiz = ServiceProvider.Get<QuizService>()!;
        var executed = new List<QuizState>();
        quiz.ExecutorFactory = (_, _) => new Recorder(executed);
        quiz.Initialize();
        var changes = new List<QuizState>();
        Action<QuizState> onChange = changes.Add;
        Signals.Get<QuizStateChangedSignal>().AddListener(onChange);
        try
        {
            ServiceProvider.Get<FirestoreService>()!.Initialize(player);
            app.StepUntil(() => quiz.CurrentState == QuizState.SCHEDULED, "the scheduled show");
            quiz.SubscribeQuiz("");
            app.StepUntil(() => quiz.PlayerState == PlayerState.PARTICIPANT, "the join");
            Assert.Equal([QuizState.SCHEDULED, QuizState.SCHEDULED], executed);

            Dictionary<string, object?>? latest = null;
            while (true)
            {
                latest = await show.StepToNextStateAsync(latest);
                if ((string)latest["quizId"]! != quiz.ActiveQuizId && ShowHarness.Type(latest) == "SCHEDULED") break;
                var type = Enum.Parse<QuizState>(ShowHarness.Type(latest));
                app.StepToClientAt(show, quiz, latest);
                Play(quiz, show, app, type);
            }

            var server = show.Snapshots.Where(s => (string)s["quizId"]! != "local-show-1").Select(ShowHarness.Type)
                .TakeWhile(t => t != "ENDED").Append("ENDED").Select(Enum.Parse<QuizState>).ToList();
            Assert.Equal(server, changes);
            Assert.Equal(PlayerState.UNKNOWN, quiz.PlayerState);
            string quizId = (string)show.Snapshots.First(s => ShowHarness.Type(s) == "ENDED")["quizId"]!;
            var reward = show.Server.Documents.Get("rewards/" + ShowRewards.RewardIdOf(quizId, player)).Data!;
            var amount = (Dictionary<string, object?>)reward["amount"]!;
            Assert.Equal(1000000L, amount["power"]);
            Assert.InRange((long)amount["daily"]!, 100000 / 3, 100000);
            var winners = (List<object?>)ShowHarness.StateOf(show.Snapshots.Last(s => ShowHarness.Type(s) == "DISTRIBUTE_REWARDS"))["winners"]!;
            Assert.Equal("perfect", ((Dictionary<string, object?>)winners[0]!)["displayNick"]);
        }
        finally
        {
            Signals.Get<QuizStateChangedSignal>().RemoveListener(onChange);
        }
    }

    private static void Play(QuizService quiz, ShowHarness show, AppBackendHost app, QuizState state)
    {
        switch (state)
        {
            case QuizState.ANSWER_SELECT:
                int chosen = ShowHarness.RightIndexIn(quiz.StateData), asked = quiz.CurrentQuestionIdx;
                quiz.SelectAnswer(chosen, quiz.CurrentQuestionId, asked);
                // The show steps on only once the server took the selection: one it had not would be refused.
                app.StepUntil(() => quiz.GetQuestionCache(asked).TakenIdx == chosen, "the server to take the selection");
                break;
            case QuizState.ANSWER_SUBMIT:
                int idx = quiz.CurrentQuestionIdx;
                quiz.SubmitAnswer(quiz.GetQuestionCache(idx).SelectionIdx, quiz.CurrentQuestionId, idx, false);
                if (idx == 9) app.StepUntil(() => quiz.GetQuestionCache(9).AnswerIdx >= 0, "the last answer taken");
                break;
            case QuizState.POWER_ROUND_LOTTERY_SELECT:
                var draw = show.Server.Runtime.Shows.Running!.Draw!;
                quiz.SubmitLotteryNumbers(draw.Power, draw.Regular.ToList());
                app.StepUntil(() => quiz.PowerQuestion is not null, "the power question");
                break;
            case QuizState.POWER_ROUND_ANSWER_SELECT:
                var won = quiz.PowerQuestion ?? throw new InvalidOperationException("No power question was won.");
                int right = ((IList)won["options"]!).IndexOf(ShowHarness.RightOption(Convert.ToInt64(won["questionId"], System.Globalization.CultureInfo.InvariantCulture)));
                quiz.SubmitAnswer(right, Convert.ToInt32(won["questionId"], System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt32(won["questionIdx"], System.Globalization.CultureInfo.InvariantCulture), true);
                app.StepUntil(() => quiz.GetQuestionCache(10).AnswerIdx >= 0, "the power answer taken");
                break;
        }
    }

    private sealed class Recorder(List<QuizState> executed) : IQuizExecutor
    {
        public void Watch(bool refresh)
        {
        }

        public void Execute(QuizState state) => executed.Add(state);

        public void Win()
        {
        }

        public void Eliminate(string reason) => throw new InvalidOperationException("A perfect player was eliminated: " + reason);

        public void Exit()
        {
        }
    }
}
