using TenvoraZuvo.App;
using TenvoraZuvo.Dev;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Quiz;

/// <summary>The "--join-show" option: join when the show can be joined, watch a show past its intro.</summary>
[Collection(BackendCollection.Name)]
public sealed class ShowAutoJoinTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly QuizService _quiz;
    private readonly ShowAutoJoin _joiner;
    private readonly string _quizId = "show-20261218-" + Guid.NewGuid().ToString("N")[..11];

    public ShowAutoJoinTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        ServiceProvider.Register<ShowAutoJoin>();
        _quiz = ServiceProvider.Get<QuizService>()!;
        _quiz.ExecutorFactory = (_, live) => new LoggingQuizExecutor(live);
        _quiz.Initialize();
        _joiner = ServiceProvider.Get<ShowAutoJoin>()!;
        _host.MergeProfile(new() { ["quizPassExpiry"] = FunctionsHost.InAnHour });
    }

    public void Dispose() => _host.Dispose();

    private void Show(string type, Dictionary<string, object?>? fields = null)
    {
        _host.SetShow(_quizId, type, fields);
        _quiz.OnQuizStateUpdate(_host.Documents.Get("quizes/active").Data);
    }

    [Fact]
    public void AScheduledShowOffersThePanelOnceItsJoinWindowOpensAndItsButtonJoins()
    {
        var offers = 0;
        _joiner.OpenPanel = () =>
        {
            offers++;
            // The panel's individual button joins alone.
            _quiz.SubscribeQuiz("");
        };
        var opens = DateTimeOffset.UtcNow.AddSeconds(-1);
        _joiner.Clock = new Shared.ManualTimeProvider(opens.AddMinutes(-1));
        Show("SCHEDULED", new() { ["canJoinAfter"] = Timestamp.FromDateTimeOffset(opens) });
        _host.App.Host.StepSeconds(2, 0.1);
        Assert.Equal(PlayerState.UNKNOWN, _quiz.PlayerState);

        _joiner.Clock = new Shared.ManualTimeProvider(opens);
        _host.App.StepUntil(() => _quiz.PlayerState == PlayerState.PARTICIPANT, "the join", 0.1);
        _host.App.Host.StepSeconds(2, 0.1);
        Assert.Equal(1, offers);
        Assert.Equal("PARTICIPANT", _host.Documents.Get("quizes/" + _quizId + "/players/" + _host.UserId).Data!["status"]);
    }

    [Fact]
    public void AShowPastItsIntroIsWatched()
    {
        Show("ANSWER_SELECT", new() { ["questionIdx"] = 2L, ["questionId"] = 5L });
        _host.App.StepUntil(() => _quiz.PlayerState == PlayerState.VIEWER_WITH_CONSENT, "watching", 0.1);
    }
}
