using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Quiz;

/// <summary>Power-up records, the team poll and the lottery tries of the quiz service, with the server's answers scripted.</summary>
[Collection(BackendCollection.Name)]
public sealed class QuizPowerUpTests : IDisposable
{
    private const string QuizId = QuizTestRig.QuizId;

    private readonly FunctionsHost _host;
    private readonly QuizService _quiz;
    private readonly TaskCompletionSource<object?> _never = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _calls;

    public QuizPowerUpTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        _quiz = ServiceProvider.Get<QuizService>()!;
        _quiz.ExecutorFactory = (_, live) => new LoggingQuizExecutor(live);
        _quiz.Initialize();
        _host.Replace("quizUnsubscribe", _ => true);
    }

    public void Dispose()
    {
        _never.TrySetResult(false);
        _host.Dispose();
    }

    private void Feed(string type, params (string, object?)[] keys) => _quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State(type, keys)));

    public static TheoryData<string, string[], int, bool> LotteryScripts() => new()
    {
        // (server answers per try, tries made, power question won)
        { "two time-outs, then the answer", ["hang", "hang", "won"], 3, true },
        { "internal errors every time: three tries 10 s apart, then no more", ["13", "13", "13", "13"], 3, false },
        { "a refusal ends the tries", ["1003", "won"], 1, false },
    };

    [Theory]
    [MemberData(nameof(LotteryScripts))]
    public void TheLotteryIsTriedAtMostThreeTimes(string script, string[] answers, int tries, bool won)
    {
        _host.Replace("matchLottery", _ =>
        {
            int n = Interlocked.Increment(ref _calls);
            return answers[n - 1] switch
            {
                "hang" => new ValueTask<object?>(_never.Task),
                "won" => ValueTask.FromResult<object?>(new Dictionary<string, object?> { ["questionId"] = 9004L, ["questionIdx"] = 3L, ["rewardIdx"] = 3L }),
                "13" => throw new CallableException(BackendErrorCode.Internal, "busy"),
                _ => throw CallableException.FailedPrecondition(answers[n - 1]),
            };
        });
        Feed("POWER_ROUND_LOTTERY_SELECT");

        _quiz.SubmitLotteryNumbers(9, [5, 17, 42]);
        // Frames of 1/60 s with real time between them, so a prompt answer arrives well inside the 10 s race.
        _host.App.StepUntil(() => _host.App.Pushed.Count(l => l.Contains("[CF] matchLottery Complete", StringComparison.Ordinal)) == tries, script);
        _host.App.Host.StepSeconds(25, 0.100);
        // No try is to come: this is the time one too many would need to reach the server.
        AppBackendHost.WaitWithoutFrames(TimeSpan.FromMilliseconds(50));
        _host.App.Host.StepSeconds(1, 0.100);

        Assert.Equal(tries, _calls);
        Assert.Equal(won, _quiz.PowerQuestion is not null);
    }

    [Fact]
    public void ATimeOutAfterTheLotteryClosedIsNotRetried()
    {
        _host.Replace("matchLottery", _ => { Interlocked.Increment(ref _calls); return new ValueTask<object?>(_never.Task); });
        Feed("POWER_ROUND_LOTTERY_SELECT");
        _quiz.SubmitLotteryNumbers(9, [5, 17, 42]);
        _host.App.StepUntil(() => _calls == 1, "the first try");
        Feed("POWER_ROUND_LOTTERY_RESULT");

        _host.App.Host.StepSeconds(12, 0.100);
        // No try is to come: this is the time one too many would need to reach the server.
        AppBackendHost.WaitWithoutFrames(TimeSpan.FromMilliseconds(50));
        _host.App.Host.StepSeconds(1, 0.100);

        Assert.Equal(1, _calls);
    }

    [Fact]
    public void TheTeamIsPolledAt8And16Seconds()
    {
        _host.Replace("usePowerUp", _ => { Interlocked.Increment(ref _calls); return new Dictionary<string, object?> { ["0"] = 1L }; });
        var counts = new List<System.Collections.IDictionary>();
        Action<System.Collections.IDictionary> onCounts = counts.Add;
        Signals.Get<QuizTeamSneakPeekSignal>().AddListener(onCounts);
        try
        {
            Feed("INTRO");
            _quiz.Cache!.TeamId = "t1";
            _quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
            Feed("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 5L), ("duration", 20L));

            _host.App.Host.StepSeconds(7.9, 0.050);
            Assert.Equal(0, _calls);
            _host.App.StepUntil(() => counts.Count == 1, "the first poll", 0.050);
            _host.App.Host.StepSeconds(7.5, 0.050);
            _host.App.StepUntil(() => counts.Count == 2, "the second poll", 0.050);
            Feed("ANSWER_SUBMIT");
            _host.App.Host.StepSeconds(10, 0.050);

            Assert.Equal(2, _calls);
        }
        finally
        {
            Signals.Get<QuizTeamSneakPeekSignal>().RemoveListener(onCounts);
        }
    }

    [Fact]
    public void ALifelineAfterAnEliminationBringsThePlayerBackAndALatePassIsNotRecorded()
    {
        Feed("INTRO");
        _quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        Feed("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 5L));
        Feed("ANSWER_SUBMIT");
        _quiz.ShowGameEndView("");
        Assert.Equal(PlayerState.VIEWER_WITH_CONSENT, _quiz.PlayerState);

        Signals.Get<QuizLifeLineConsumedSignal>().Dispatch(0, true);
        Signals.Get<QuizPassConsumedSignal>().Dispatch(0, true);

        Assert.Equal(PlayerState.PARTICIPANT, _quiz.PlayerState);
        Assert.True(_quiz.GetQuestionCache(0).UsedLife);
        Assert.False(_quiz.GetQuestionCache(0).UsedSkip);
    }
}
