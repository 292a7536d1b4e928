using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The lobby's show card, buttons and "Joined as" line by show state and player state, the countdown, the date and the join gate.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LobbyCardTests : IDisposable
{
    private readonly LobbyRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static string Buttons(HomeView home) =>
        string.Join(",", new[] { ("join", home.joinButton), ("joined", home.joinedButton), ("watch", home.watchButton) }
            .Where(b => b.Item2!.GameObject.ActiveSelf).Select(b => b.Item1));

    private static string Card(HomeView home) =>
        home.quizNode!.ActiveSelf ? "card " + home.quizText!.Text : home.noQuizNode!.ActiveSelf ? "banner " + home.noQuizText!.Text : "none";

    // state, player -> card, buttons
    public static TheoryData<string, PlayerState, string, string> Table() => new()
    {
        { "SCHEDULED", PlayerState.VIEWER, "card " + Constants.Data.HOME_NEXT_GAME_STARTS_IN, "join" },
        { "SCHEDULED", PlayerState.PARTICIPANT, "card " + Constants.Data.HOME_NEXT_GAME_STARTS_IN, "joined" },
        { "SCHEDULED", PlayerState.VIEWER_WITH_CONSENT, "card " + Constants.Data.HOME_NEXT_GAME_STARTS_IN, "" },
        { "INTRO", PlayerState.VIEWER, "card " + Constants.Data.HOME_GAME_RUNNING, "join" },
        { "QUESTION_PREVIEW", PlayerState.VIEWER, "card " + Constants.Data.HOME_GAME_RUNNING, "watch" },
        { "OUTRO", PlayerState.VIEWER, "card " + Constants.Data.HOME_GAME_RUNNING, "watch" },
        // One who takes part in or watches a running show sees it live, never the no-show banner.
        { "QUESTION_PREVIEW", PlayerState.PARTICIPANT, "card " + Constants.Data.HOME_GAME_RUNNING, "" },
        { "ANSWER_SELECT", PlayerState.PARTICIPANT, "card " + Constants.Data.HOME_GAME_RUNNING, "" },
        { "INTRO", PlayerState.VIEWER_WITH_CONSENT, "card " + Constants.Data.HOME_GAME_RUNNING, "" },
        { "QUESTION_PREVIEW", PlayerState.VIEWER_WITH_CONSENT, "card " + Constants.Data.HOME_GAME_RUNNING, "" },
        { "ENDED", PlayerState.VIEWER, "banner <b>Shows</b> at 9", "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void TheCardAndTheButtonsFollowTheShowAndThePlayer(string state, PlayerState player, string card, string buttons)
    {
        ServiceProvider.Get<ConfigService>()!.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["infoBanner"] = "<b>Shows</b> at 9" });
        var home = _rig.ShowLobby();
        _rig.Feed("SCHEDULED", (HomeView.StartsAtKey, LobbyRig.At(_rig.Now.AddHours(2))), (HomeView.CanJoinAfterKey, LobbyRig.At(_rig.Now.AddMinutes(-1))));
        if (state != "SCHEDULED") _rig.Feed(state);
        _rig.Quiz.UpdatePlayerState(player);
        _rig.Host.Step();
        Assert.Equal(card, Card(home));
        Assert.Equal(buttons, Buttons(home));
        // The configured banner text is shown as written.
        Assert.False(home.noQuizText!.RichText);
    }

    [Fact]
    public void ACountdownUnderADayTicksDownAndEndsAboutToGoLive()
    {
        var home = _rig.ShowLobby();
        _rig.Schedule(new TimeSpan(2, 5, 7), TimeSpan.FromHours(1));
        Assert.Equal(Constants.Data.HOME_NEXT_GAME_STARTS_IN, home.quizText!.Text);
        Assert.Equal("02:05:07", home.timeText!.Text);
        _rig.Tick(1.05);
        Assert.Equal("02:05:06", home.timeText.Text);
        _rig.Tick(3.0);
        Assert.Equal("02:05:03", home.timeText.Text);
        Assert.True(home.timeText.GameObject.ActiveSelf);
    }

    [Fact]
    public void AStartADayAheadShowsTheLocalDateWithoutCountdown()
    {
        var home = _rig.ShowLobby();
        _rig.Schedule(TimeSpan.FromHours(24), TimeSpan.FromHours(23));
        Assert.Equal(Constants.Data.HOME_NEXT_GAME, home.quizText!.Text);
        // 2026-12-19 18:00 UTC is 23:00 at +05:00.
        Assert.Equal("Saturday, 19 Dec 11:00PM", home.timeText!.Text);
        _rig.Tick(2);
        Assert.Equal("Saturday, 19 Dec 11:00PM", home.timeText.Text);
    }

    [Fact]
    public void APassedStartIsAboutToGoLiveAndANewShowBringsTheTimeBack()
    {
        var home = _rig.ShowLobby();
        _rig.Schedule(TimeSpan.FromSeconds(-5), TimeSpan.FromMinutes(-10));
        Assert.Equal(HomeView.GoingLiveTitle, home.quizText!.Text);
        Assert.True(home.quizText.RichText);
        Assert.False(home.timeText!.GameObject.ActiveSelf);
        _rig.Feed("show-2", "SCHEDULED", (HomeView.StartsAtKey, LobbyRig.At(_rig.Now.AddMinutes(30))), (HomeView.CanJoinAfterKey, LobbyRig.At(_rig.Now.AddMinutes(20))));
        _rig.Host.Step();
        Assert.True(home.timeText.GameObject.ActiveSelf);
        Assert.Equal("00:30:00", home.timeText.Text);
    }

    [Fact]
    public void ACountdownReachingZeroHidesTheTime()
    {
        var home = _rig.ShowLobby();
        _rig.Schedule(TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(-1));
        _rig.Tick(3.5);
        Assert.Equal(HomeView.GoingLiveTitle, home.quizText!.Text);
        Assert.False(home.timeText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheJoinGateOpensOnceAtCanJoinAfterThenPulsesAndKeepsTheScreenAwake()
    {
        var home = _rig.ShowLobby();
        Screen.SleepTimeout = Screen.SystemSetting;
        _rig.Schedule(TimeSpan.FromMinutes(10), TimeSpan.FromSeconds(90));
        Assert.False(home.joinButton!.GameObject.ActiveSelf);
        Assert.True(home.IsInvoking(nameof(HomeView.DisplayJoinButton)));
        _rig.Tick(89, 0.5);
        Assert.False(home.joinButton.GameObject.ActiveSelf);
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
        _rig.Tick(1.5, 0.5);
        Assert.True(home.joinButton.GameObject.ActiveSelf);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.False(home.IsInvoking(nameof(HomeView.DisplayJoinButton)));
        // The double pulse: five 0.13 s steps, started again every second.
        var first = home.Pulse;
        Assert.NotNull(first);
        Assert.Equal(0.65f, first!.Duration, 3);
        _rig.Tick(1.1);
        Assert.NotSame(first, home.Pulse);
        Assert.True(home.IsInvoking(nameof(HomeView.JoinButtonAnimation)));
    }

    [Theory]
    [InlineData("", "Joined as Individual")]
    [InlineData("t18", "Joined as Eighteen character")]
    [InlineData("t19", "Joined as Nineteen charac...")]
    [InlineData("gone", "Joined as ---")]
    public void AParticipantSeesWhoTheyJoinedAs(string teamId, string line)
    {
        _rig.Teams.Names["t18"] = "Eighteen character";
        _rig.Teams.Names["t19"] = "Nineteen characters";
        var home = _rig.ShowLobby();
        _rig.Schedule(TimeSpan.FromHours(1), TimeSpan.FromMinutes(30));
        _rig.Quiz.Cache!.TeamId = teamId;
        _rig.Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        Assert.Equal(line, home.joinedGameText!.Text);
        Assert.False(home.joinedGameText.RichText);
    }

    // A long name is counted and cut in whole characters: never half a flag, half a family or a lone surrogate.
    [Theory]
    [InlineData("Team Lahore 1 \U0001F1F5\U0001F1F0 \U0001F600\U0001F44D go", "Joined as Team Lahore 1 \U0001F1F5\U0001F1F0...")]
    [InlineData("abcdefghijklmn\U0001F1F5\U0001F1F0 go team", "Joined as abcdefghijklmn\U0001F1F5\U0001F1F0...")]
    [InlineData("abcdefghijklm\U0001F468\u200D\U0001F469\u200D\U0001F467 go team", "Joined as abcdefghijklm\U0001F468\u200D\U0001F469\u200D\U0001F467 ...")]
    [InlineData("\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0", "Joined as \U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0")]
    public void ALongTeamNameIsCutBetweenWholeCharacters(string name, string line)
    {
        _rig.Teams.Names["t"] = name;
        var home = _rig.ShowLobby();
        _rig.Schedule(TimeSpan.FromHours(1), TimeSpan.FromMinutes(30));
        _rig.Quiz.Cache!.TeamId = "t";
        _rig.Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        Assert.Equal(line, home.joinedGameText!.Text);
    }

    [Fact]
    public void TheJoinedLineStaysThroughItsShowAndGoesWithTheNextShowOrAnUnjoin()
    {
        var home = _rig.ShowLobby();
        _rig.Schedule(TimeSpan.FromHours(1), TimeSpan.FromMinutes(-1));
        _rig.Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        Assert.Equal("Joined as Individual", home.joinedGameText!.Text);
        _rig.Feed("INTRO");
        _rig.Feed("QUESTION_PREVIEW");
        Assert.Equal("Joined as Individual", home.joinedGameText.Text);

        // The show ends and the next one is scheduled: the player has not joined that one.
        _rig.Feed("ENDED");
        _rig.Feed("show-next", "SCHEDULED", (HomeView.StartsAtKey, LobbyRig.At(_rig.Now.AddHours(1))), (HomeView.CanJoinAfterKey, LobbyRig.At(_rig.Now.AddMinutes(-1))));
        _rig.Host.Step();
        Assert.Equal(Constants.Data.HOME_NEXT_GAME_STARTS_IN, home.quizText!.Text);
        Assert.Equal("", home.joinedGameText.Text);

        // Joined, then left before the start.
        _rig.Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        Assert.Equal("Joined as Individual", home.joinedGameText.Text);
        _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER);
        Assert.Equal("", home.joinedGameText.Text);
    }
}
