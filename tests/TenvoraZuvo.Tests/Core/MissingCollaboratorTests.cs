/*
 * Runs app services and views in a host that lacks one collaborator and checks that the call fails
 * with an error naming it. A case name goes from the theory's data to a switch that registers just
 * enough for the call to get as far as the missing piece, and returns the call as an action. The
 * theory then runs the action and inspects the exception. What is registered beforehand matters:
 * one service too few and an earlier requirement would fail first, under another name. A separate
 * test covers a failure during service creation, which shows up in the log instead of as an
 * exception.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Core;

/// <summary>
/// A service asked to work without a collaborator the app always registers stops at once with that collaborator's
/// name, instead of doing nothing: a composition fault shows where it is.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MissingCollaboratorTests : IDisposable
{
    private readonly ServiceHost _host = new();

    public void Dispose() => _host.Dispose();

    // The document service stays out only where it is the collaborator asked for; elsewhere it is there, as at start-up,
    // so the enable hooks that follow its events find it.
    private Action Call(string call)
    {
        if (call != "rewards list") _host.Register<FirestoreService>();
        // Arms that are a method group, such as the teams refresh, register their service here,
        // while the action is being made; arms written as lambdas register when the action runs.
        // An exception from registration would therefore escape the assertion in the first kind
        // and be caught by it in the second.
        return call switch
        {
            "teams refresh" => _host.Register<TeamsService>().FetchTeams,
            "team search" => () => _host.Register<TeamsService>().SearchTeam("lions", _ => { }),
            "own standings" => _host.Register<LeaderboardService>().UpdateMyStandingsData,
            "rewards list" => () => _host.Register<RewardsService>().GetRewards(RewardsFilter.Winnings, null),
            "profile update" => () => _host.Register<UserService>().UpdateProfile("ann", null, null),
            "server time" => _host.Register<TimeService>().Initialize,
            "rest client" => _host.Register<RestService>().Initialize,
            "timed sound loop" => () => ServiceHost.RegisterAudio().PlayLoop(Audio.COUNTDOWN_TIMER, 3),
            "leaving the show" => () =>
            {
                // The analytics service is left out on purpose, so leaving the show is what asks
                // for it.
                var quiz = _host.Register<QuizService>();
                quiz.Initialize();
                quiz.ExitQuiz();
            },
            "tapping an option" => () =>
            {
                // The button is assigned before the enable hook runs, so that the click below
                // reaches the view's handler.
                var option = Enabled<OptionView>(o => o.optionButton = o.GameObject.AddComponent<Button>());
                option.SetData(0, "a", (_, _) => { }, false);
                option.optionButton!.OnClick.Invoke();
            },
            "spending a power-up" => () =>
            {
                // Audio, analytics and the quiz are all present here, which leaves the user
                // service as the first one found missing.
                ServiceHost.RegisterAudio();
                _host.Register<AnalyticsService>();
                _host.Register<QuizService>().Initialize();
                var button = Enabled<QuizPowerUpView>(v => v.button = v.GameObject.AddComponent<Button>());
                // Set after the view is enabled and before the click, so the tap has a power-up to
                // spend.
                button.PowerUp = PowerUp.POWER_UP_PASS;
                button.button!.OnClick.Invoke();
            },
            "tapping a power-up without the quiz" => () =>
            {
                // Same tap as in the case above, but with audio alone registered, so the quiz
                // service is the one named.
                ServiceHost.RegisterAudio();
                var button = Enabled<QuizPowerUpView>(v => v.button = v.GameObject.AddComponent<Button>());
                button.PowerUp = PowerUp.POWER_UP_PASS;
                button.button!.OnClick.Invoke();
            },
            "the host's countdown tick" => () => Enabled<HostAvatarView>(_ => { }).DisplayTimer(3, null),
            "muting the host" => () =>
            {
                var mute = Enabled<StreamMuteButton>(m => m.button = m.GameObject.AddComponent<Button>());
                mute.button!.OnClick.Invoke();
            },
            "the show's video" => () => _ = new MediaShowVideo(),
            "a team chat's members" => () => _ = _host.Register<TeamChatProbe>().IsMember("lions"),
            "sharing the referral code" => () => Common.Utils.ShareUserCode("ann"),
            "the in-show chat channel" => () => _ = InlineChatStrip.Channel,
            "the reminder flag" => () => _ = ReminderNode.IsEnabled,
            "the state video" => () =>
            {
                // The media service needs audio as soon as it is created; with audio there, the
                // call gets as far as the quiz state source.
                ServiceHost.RegisterAudio();
                _host.Register<MediaService>().PlayQuizStateVideo();
            },
            _ => throw new ArgumentOutOfRangeException(nameof(call), call, null),
        };
    }

    // Reaches the chat service's membership check, which decides whether a team's channel opens.
    private sealed class TeamChatProbe : ChatService
    {
        public bool IsMember(string teamId) => IsMemberTeam(teamId);
    }

    // A component whose fields are set before its enable hook wires them.
    private static T Enabled<T>(Action<T> wire) where T : Component, new()
    {
        // The object is switched off before the component is added, because adding it to an active
        // object would run the enable hook at once, with the fields still null. Switching it on
        // after the wiring runs the hook with them set.
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        wire(component);
        go.SetActive(true);
        return component;
    }

    [Theory]
    [InlineData("teams refresh", nameof(CloudFunctionsService))]
    [InlineData("team search", nameof(CloudFunctionsService))]
    [InlineData("own standings", nameof(CloudFunctionsService))]
    [InlineData("rewards list", nameof(FirestoreService))]
    [InlineData("profile update", nameof(CloudFunctionsService))]
    [InlineData("server time", nameof(CloudFunctionsService))]
    [InlineData("rest client", nameof(ActionDispatcherService))]
    [InlineData("timed sound loop", nameof(ActionDispatcherService))]
    [InlineData("leaving the show", nameof(AnalyticsService))]
    [InlineData("tapping an option", nameof(AudioService))]
    [InlineData("spending a power-up", nameof(UserService))]
    [InlineData("tapping a power-up without the quiz", nameof(QuizService))]
    [InlineData("the host's countdown tick", nameof(AudioService))]
    [InlineData("muting the host", nameof(StreamingService))]
    [InlineData("the show's video", nameof(MediaService))]
    [InlineData("a team chat's members", nameof(TeamsService))]
    [InlineData("sharing the referral code", nameof(ConfigService))]
    [InlineData("the in-show chat channel", nameof(QuizService))]
    [InlineData("the reminder flag", nameof(UserService))]
    [InlineData("the state video", nameof(IQuizStateDataSource))]
    public void ACallWithoutItsCollaboratorStopsWithTheCollaboratorsName(string call, string missing)
    {
        // Kept outside the assertion, so an unknown case name fails the test with its own
        // exception.
        var act = Call(call);

        // Accepts exactly this exception type; a null reference or a derived exception fails the
        // test.
        var error = Assert.Throws<InvalidOperationException>(act);

        // The dot before the name ties it to the end of a namespace-qualified type name, so a
        // longer type name that merely ends in the same letters does not match.
        Assert.Contains("." + missing + " is required", error.Message, StringComparison.Ordinal);
    }

    // A failing creation hook reaches the engine log with its exception.
    [Fact]
    public void AVideoServiceMadeWithoutTheAudioServiceNamesIt()
    {
        // Registering does not throw here: the creation hook's exception ends up in the engine
        // log, so the assertion reads the log.
        ServiceProvider.Register<MediaService>();

        Assert.Contains(_host.Host.Log.Messages(LogLevel.Error), m => m.Contains("AudioService is required", StringComparison.Ordinal));
    }
}
