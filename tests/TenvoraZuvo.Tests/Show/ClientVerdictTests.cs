using System.Collections;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// The verdict a player's client holds at the question's result is the server's scoring of that question, however
/// the selections went: taken, changed, lost on the way, refused by the server, or beside a power-up. Each row plays
/// question index 0 of a real show with the app's quiz service and callable client; the server's verdict is the
/// player's status after its scoring at the next question's preview.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ClientVerdictTests
{
    private const string Pass = PowerUpNames.Pass;
    private const string TakeTwo = PowerUpNames.TakeTwo;

    public static TheoryData<string, bool> Rows() => new()
    {
        { "taken right", true },
        { "taken wrong", false },
        { "changed from wrong to right", true },
        { "changed from right to wrong", false },
        { "lost once, then taken on its retry", true },
        { "taken, but its answer lost, then retried", true },
        { "lost for good", false },
        { "taken, but every answer lost", true },
        { "refused after the question closed", true },
        { "a pass the server took", true },
        { "a pass refused after the question closed", false },
        { "a 50/50, then the right one of the two left", true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task TheClientsVerdictIsTheServersScoring(string row, bool survives)
    {
        await using var show = await ShowHarness.StartAsync();
        string player = show.NewPlayer("p", new Dictionary<string, object?> { [Pass] = 1L, [TakeTwo] = 1L });
        using var app = new AppBackendHost(show.Server, Path.Combine(show.Root, "app"), player);
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        var quiz = ServiceProvider.Get<QuizService>()!;
        var functions = ServiceProvider.Get<CloudFunctionsService>()!;
        quiz.ExecutorFactory = (_, _) => new NoExecutor();
        quiz.Initialize();
        var notTaken = new List<(int, int)>();
        Action<int, int> onNotTaken = (i, stands) => notTaken.Add((i, stands));
        Signals.Get<QuizSelectionNotTakenSignal>().AddListener(onNotTaken);
        try
        {
            ServiceProvider.Get<FirestoreService>()!.Initialize(player);
            app.StepUntil(() => quiz.CurrentState == QuizState.SCHEDULED, "the scheduled show");
            quiz.SubscribeQuiz("");
            app.StepUntil(() => quiz.PlayerState == PlayerState.PARTICIPANT, "the join");
            await Follow(show, app, quiz, QuizState.ANSWER_SELECT);

            var record = quiz.GetQuestionCache(0);
            int right = ShowHarness.RightIndexIn(quiz.StateData);
            int wrong = (right + 1) % 4;
            int id = quiz.CurrentQuestionId;
            void Select(int option) => quiz.SelectAnswer(option, id, 0);
            void Settled() => app.StepUntil(() => !record.SelectInFlight && record.PendingSelection is null, "the selections settled");
            bool? passTaken = null;
            void SendPass() => functions.UsePassPowerUp(quiz.ActiveQuizId, id, 0, (ok, error) => passTaken = ok && error is null);
            bool PassAnswer()
            {
                app.StepUntil(() => passTaken is not null, "the pass's answer");
                return passTaken!.Value;
            }

            switch (row)
            {
                case "taken right":
                    Select(right);
                    break;
                case "taken wrong":
                    Select(wrong);
                    break;
                case "changed from wrong to right":
                    Select(wrong);
                    Select(right);
                    break;
                case "changed from right to wrong":
                    Select(right);
                    Select(wrong);
                    break;
                case "lost once, then taken on its retry":
                    Failing(show, failures: 1, afterCommit: false);
                    Select(right);
                    break;
                case "taken, but its answer lost, then retried":
                    Failing(show, failures: 1, afterCommit: true);
                    Select(right);
                    break;
                case "lost for good":
                    Failing(show, failures: int.MaxValue, afterCommit: false);
                    Select(right);
                    Settled();
                    Assert.Equal(-1, record.SelectionIdx);
                    Assert.Equal([(0, -1)], notTaken);
                    break;
                case "taken, but every answer lost":
                    // Shown as not taken while answering; the server's count at the result says otherwise.
                    Failing(show, failures: int.MaxValue, afterCommit: true);
                    Select(right);
                    Settled();
                    Assert.Equal(-1, record.SelectionIdx);
                    break;
                case "refused after the question closed":
                    Select(right);
                    Settled();
                    // The server moves on before this client hears of it; the late change is refused and shown as not taken.
                    await show.AdvanceToAsync("ANSWER_SUBMIT");
                    Select(wrong);
                    Settled();
                    Assert.Equal((right, right), (record.SelectionIdx, record.AnswerIdx));
                    Assert.Equal([(0, right)], notTaken);
                    break;
                case "a pass the server took":
                    Select(wrong);
                    SendPass();
                    Signals.Get<QuizPassConsumedSignal>().Dispatch(0, true);
                    Assert.True(PassAnswer());
                    break;
                case "a pass refused after the question closed":
                    Select(wrong);
                    Settled();
                    await show.AdvanceToAsync("ANSWER_SUBMIT");
                    // Spent as the user service does, before this client hears that the server moved on: its own
                    // record says "passed" until the server's record is read.
                    SendPass();
                    Signals.Get<QuizPassConsumedSignal>().Dispatch(0, true);
                    Assert.True(record.UsedSkip);
                    Assert.False(PassAnswer());
                    break;
                case "a 50/50, then the right one of the two left":
                    IList? stay = null;
                    functions.UseTakeTwoPowerUp(quiz.ActiveQuizId, id, 0, (options, _) => stay = options);
                    app.StepUntil(() => stay is not null, "the 50/50's options");
                    var left = stay!.Cast<object?>().Select(o => Convert.ToInt32(o, System.Globalization.CultureInfo.InvariantCulture)).ToList();
                    Assert.Equal(2, left.Count);
                    Assert.Contains(right, left);
                    Select(left.Single(o => o == right));
                    break;
            }
            Settled();

            // What the question screen does at ANSWER_SUBMIT: the selection that stands is submitted.
            await Follow(show, app, quiz, QuizState.ANSWER_SUBMIT);
            if (record.SelectionIdx >= 0) quiz.SubmitAnswer(record.SelectionIdx, id, 0, false);
            await Follow(show, app, quiz, QuizState.QUESTION_RESULT);
            app.StepUntil(() => quiz.IsVerdictSettled(0), "the verdict");
            Assert.True(record.ServerCounted, row + ": the verdict was not read from the server");
            bool client = (record.AnswerIdx >= 0 && record.IsCorrect) || record.UsedLife || record.UsedSkip;

            await show.AdvanceToAsync("QUESTION_PREVIEW", 0);
            bool server = (string?)show.Player(player)["status"] == "PARTICIPANT";
            Assert.Equal((survives, survives), (client, server));
        }
        finally
        {
            Signals.Get<QuizSelectionNotTakenSignal>().RemoveListener(onNotTaken);
        }
    }

    // The server's answerSelect fails its first calls as a broken connection would (before or after taking them).
    private static void Failing(ShowHarness show, int failures, bool afterCommit)
    {
        Assert.True(show.Server.Functions.TryGet("answerSelect", out var real));
        int calls = 0;
        show.Server.Functions.Register("answerSelect", async context =>
        {
            if (Interlocked.Increment(ref calls) > failures) return await real(context);
            if (afterCommit) await real(context);
            throw new CallableException(BackendErrorCode.Internal, "connection reset");
        });
    }

    // Steps the server to the state and the client until it follows.
    private static async Task Follow(ShowHarness show, AppBackendHost app, QuizService quiz, QuizState state)
    {
        await show.AdvanceToAsync(state.ToString());
        app.StepToClientAt(show, quiz, show.Latest!);
    }

    private sealed class NoExecutor : IQuizExecutor
    {
        public void Watch(bool refresh)
        {
        }

        public void Execute(QuizState state)
        {
        }

        public void Win()
        {
        }

        public void Eliminate(string reason)
        {
        }

        public void Exit()
        {
        }
    }
}
