using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>
/// The lobby of a signed-in player against the local back end over loopback: the test writes the active show in the
/// back end's document store and the app's real quiz service follows it through its document listener.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class LobbyBackendTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly UIFrame _frame;

    public LobbyBackendTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<TimeService>();
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        audio.audioClips = [];
        audio.SetUp();
        ServiceProvider.RegisterWithoutAddComponent(audio);
        ServiceProvider.Register<ConfigService>();
        ServiceProvider.Register<UserService>();
        ServiceProvider.Register<LeaderboardService>();
        AppComposition.RegisterSeams();
        ServiceProvider.Register<RewardsService>();
        ServiceProvider.Register<TeamsService>();
        AppComposition.RegisterSeams();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        Quiz = ServiceProvider.Get<QuizService>()!;
        Quiz.ExecutorFactory = (_, _) => new RecordingExecutor(Executed);
        Quiz.Initialize();
        _host.SetShow("lobby-" + _host.UserId, "ENDED");
        var first = new List<string>();
        void OnAvailable(string id) => first.Add(id);
        Signals.Get<QuizAvailableSignal>().AddListener(OnAvailable);
        ServiceProvider.Get<FirestoreService>()!.Initialize(_host.UserId);
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(ShellOverlayTemplates.All());
        settings.ScreensToRegister.AddRange(LobbyScreenTemplates.All());
        settings.ScreensToRegister.AddRange(LobbyScreenTemplates.StandIns(settings.ScreensToRegister).ToList());
        _frame = settings.CreateUIInstance(true);
        // Followed from here on: the show the test set above has arrived.
        _host.App.StepUntil(() => first.Contains("lobby-" + _host.UserId), "the first show");
        Signals.Get<QuizAvailableSignal>().RemoveListener(OnAvailable);
        _frame.ShowPanel(Constants.View.VIEW_NAVIGATION);
        _host.App.Host.Step(30);
    }

    public QuizService Quiz { get; }

    public List<string> Executed { get; } = new();

    private HomeView Home => (HomeView)_frame.WindowLayer!.ScreensById[Constants.View.VIEW_MAIN];

    public void Dispose() => _host.Dispose();

    private static Timestamp In(TimeSpan span) => Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow + span);

    [Fact]
    public void AScheduledShowWithAnOpenGateCountsDownWithTheJoinButton()
    {
        var id = "lobby-next-" + _host.UserId;
        _host.SetShow(id, "SCHEDULED", new() { [HomeView.StartsAtKey] = In(TimeSpan.FromHours(2)), [HomeView.CanJoinAfterKey] = In(TimeSpan.FromMinutes(-1)) });
        _host.App.StepUntil(() => Home.joinButton!.GameObject.ActiveSelf, "the join button");
        Assert.Equal(id, Quiz.ActiveQuizId);
        Assert.Equal(PlayerState.VIEWER, Quiz.PlayerState);
        Assert.Equal(Constants.Data.HOME_NEXT_GAME_STARTS_IN, Home.quizText!.Text);
        Assert.Matches(@"^(01:59:\d\d|02:00:00)$", Home.timeText!.Text);
        Assert.True(Home.quizNode!.ActiveSelf);
    }

    [Fact]
    public void AStartGivenAsANumberBreaksNeitherTheLobbyNorTheShowsStateChange()
    {
        var id = "lobby-bad-" + _host.UserId;
        var later = new List<QuizState>();
        void OnLater(QuizState state) => later.Add(state);
        Signals.Get<QuizStateChangedSignal>().AddListener(OnLater);
        try
        {
            _host.SetShow(id, "SCHEDULED", new() { [HomeView.StartsAtKey] = 1766084400L, [HomeView.CanJoinAfterKey] = In(TimeSpan.FromMinutes(-1)) });
            _host.App.StepUntil(() => later.Contains(QuizState.SCHEDULED) && Home.joinButton!.GameObject.ActiveSelf, "the scheduled show");
            Assert.Contains("execute SCHEDULED", Executed);
            Assert.Equal(Constants.Data.HOME_NEXT_GAME, Home.quizText!.Text);
            Assert.False(Home.timeText!.GameObject.ActiveSelf);
        }
        finally
        {
            Signals.Get<QuizStateChangedSignal>().RemoveListener(OnLater);
        }
    }

    private sealed class RecordingExecutor(List<string> calls) : IQuizExecutor
    {
        public void Watch(bool refresh) => calls.Add("watch");

        public void Execute(QuizState state) => calls.Add("execute " + state);

        public void Win() => calls.Add("win");

        public void Eliminate(string reason) => calls.Add("eliminate");

        public void Exit() => calls.Add("exit");
    }
}
