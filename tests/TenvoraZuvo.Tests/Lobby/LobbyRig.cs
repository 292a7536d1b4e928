using System.Globalization;
using System.Reflection;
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
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Quiz;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>
/// The signed-in shell on the headless host: the overlays, the lobby's templates and the stand-in tab windows, with a
/// real quiz service (its executor recorded), the configuration, user, teams, standings and rewards services, and the
/// device clock on a manual provider that moves with the frames. The culture is en-US and the zone a fixed +05:00.
/// </summary>
public sealed class LobbyRig : IDisposable
{
    public const string QuizId = QuizTestRig.QuizId;
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+5", TimeSpan.FromHours(5), "Test+5", "Test+5");

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <param name="screens">Templates registered before the stand-ins, so the real screen takes an id a stand-in would hold.</param>
    public LobbyRig(IEnumerable<UITemplate>? screens = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Host = new HeadlessHost();
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<TimeService>();
        ServiceProvider.Get<TimeService>()!.Clock = Clock;
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        audio.audioClips = [];
        audio.SetUp();
        ServiceProvider.RegisterWithoutAddComponent(audio);
        ServiceProvider.Register<MediaService>();
        ServiceProvider.Register<ConfigService>();
        ServiceProvider.Register<UserService>();
        ServiceProvider.Register<LeaderboardService>();
        AppComposition.RegisterSeams();
        ServiceProvider.Register<RewardsService>();
        Teams = new GameObject("Teams").AddComponent<NamedTeams>();
        ServiceProvider.RegisterWithoutAddComponent<TeamsService>(Teams);
        AppComposition.RegisterSeams();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        Quiz = ServiceProvider.Get<QuizService>()!;
        Quiz.ExecutorFactory = (_, _) => new RecordingExecutor(Executed);
        Quiz.Initialize();
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(ShellOverlayTemplates.All());
        settings.ScreensToRegister.AddRange(LobbyScreenTemplates.All());
        if (screens != null) settings.ScreensToRegister.AddRange(screens);
        settings.ScreensToRegister.AddRange(LobbyScreenTemplates.StandIns(settings.ScreensToRegister).ToList());
        Frame = settings.CreateUIInstance(true);
        Host.Step();
        Signals.Get<ShowToastSignal>().AddListener(OnToast);
    }

    public HeadlessHost Host { get; }

    public ManualTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 18, 18, 0, 0, TimeSpan.Zero));

    public DateTimeOffset Now => Clock.GetUtcNow();

    public UIFrame Frame { get; }

    public QuizService Quiz { get; }

    public NamedTeams Teams { get; }

    public List<string> Executed { get; } = new();

    public List<string> Toasts { get; } = new();

    public int ButtonSounds => Host.Log.Messages().Count(m => m == "Audio file not found: " + Audio.BUTTON.Value);

    private void OnToast(ToastType type, string text) => Toasts.Add(type + " " + text);

    public HomeView Home => (HomeView)Frame.WindowLayer!.ScreensById[Constants.View.VIEW_MAIN];

    public NavigationView Tabs => (NavigationView)Frame.PanelLayer!.ScreensById[Constants.View.VIEW_NAVIGATION];

    public T Window<T>(string id) where T : class => (T)(object)Frame.WindowLayer!.ScreensById[id];

    /// <summary>Shows the tab bar, which opens the lobby, and lets the transitions end.</summary>
    public HomeView ShowLobby()
    {
        Frame.ShowPanel(Constants.View.VIEW_NAVIGATION);
        Tick(0.5);
        Home.TimeZone = Zone;
        return Home;
    }

    /// <summary>Moves the device clock and the frame clock together, in steps of at most <paramref name="step"/> seconds.</summary>
    public void Tick(double seconds, double step = 0.1)
    {
        for (var left = seconds; left > 1e-9; left -= step)
        {
            var s = Math.Min(step, left);
            Clock.Advance(TimeSpan.FromSeconds(s));
            Host.Step(1, s);
        }
    }

    public static Timestamp At(DateTimeOffset time) => Timestamp.FromDateTimeOffset(time);

    /// <summary>Feeds the active-show snapshot: the state's type and its other keys.</summary>
    public void Feed(string type, params (string Key, object? Value)[] keys) => Feed(QuizId, type, keys);

    public void Feed(string quizId, string type, params (string Key, object? Value)[] keys)
    {
        Quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(quizId, QuizTestRig.State(type, keys)));
        Host.Step();
    }

    /// <summary>A scheduled show starting in <paramref name="start"/> and open to join after <paramref name="gate"/> (from now).</summary>
    public void Schedule(TimeSpan start, TimeSpan gate) =>
        Feed("SCHEDULED", (HomeView.StartsAtKey, At(Now + start)), (HomeView.CanJoinAfterKey, At(Now + gate)));

    public static void SetWinnings(int count)
    {
        var rewards = ServiceProvider.Get<RewardsService>()!;
        typeof(RewardsService).GetProperty(nameof(RewardsService.WinningsCount), BindingFlags.Instance | BindingFlags.Public)!.SetValue(rewards, count);
        Signals.Get<RewardsService.WinningsUpdateSignal>().Dispatch(count);
    }

    public static void SetScore(int score)
    {
        var data = (MutableLiveData<MyRanking>)ServiceProvider.Get<LeaderboardService>()!.MyRankingData;
        data.Set(new MyRanking { AllTime = new MyRank { Score = score } }, true);
    }

    public void Dispose()
    {
        Signals.Get<ShowToastSignal>().RemoveListener(OnToast);
        ServiceProvider.Dispose();
        Host.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>A teams service whose local table holds the names the test gives it.</summary>
    public sealed class NamedTeams : TeamsService
    {
        public Dictionary<string, string> Names { get; } = new(StringComparer.Ordinal);

        public override string GetTeamName(string? teamId) => teamId != null && Names.TryGetValue(teamId, out var name) ? name : "";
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
