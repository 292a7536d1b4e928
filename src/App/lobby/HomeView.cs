using System.Globalization;
using System.Numerics;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using Timer = TenvoraZuvo.App.UI.Shell.Timer;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The lobby "HomeView": the nick and the all-time score, the card of the next show (countdown, date or live), the
/// join, joined and watch buttons with the join gate, the "Joined as" line, the invitations badge, the no-show banner
/// and the buttons to the other screens. It follows the quiz service through its signals; nothing the lobby does
/// ever throws back into the service's dispatch. Main thread only.
/// </summary>
public sealed class HomeView : AWindowController
{
    public const string GoingLiveTitle = "<size=32>" + Constants.Data.HOME_GAME_GOING_LIVE + "</size>";
    public const string DateFormat = "dddd, d MMM hh:mmtt";
    public const string StartsAtKey = Wire.Documents.QuizDocument.StartsAt;
    public const string CanJoinAfterKey = Wire.Documents.QuizDocument.CanJoinAfter;

    public UIButton? profileButton, teamsButton, noQuizButton, joinButton, joinedButton, watchButton, howToPlayButton, inviteButton, lifeLinesButton;
    public UIButton? TeamRequestsButton { get; internal set; }
    public UIButton? ChatButton { get; internal set; }
    public UIButton? PrizeButton { get; internal set; }
    public Label? usernameText, winningsText, teamsInviteCountText, noQuizText, quizText, timeText, joinedGameText;
    public GameObject? quizNode, noQuizNode;

    private Timer? _timer;
    private QuizService? _quizService;
    private TeamsService? _teamsService;
    private ConfigService? _configService;
    private AudioService? _audioService;
    private readonly HashSet<string> _reportedShows = new(StringComparer.Ordinal);
    private Sequence? _pulse;
    // The show the "Joined as" line was written for, "" when the line is empty.
    private string _joinedLineShow = "";

    /// <summary>The zone the start date is shown in: the device's own.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The running pulse of the join button, if any.</summary>
    public Sequence? Pulse => _pulse;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _quizService = ServiceProvider.Require<QuizService>();
        _teamsService = ServiceProvider.Require<TeamsService>();
        _configService = ServiceProvider.Require<ConfigService>();
        _audioService = ServiceProvider.Require<AudioService>();
        _timer ??= timeText?.GetComponent<Timer>();
        UpdateView();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(joinButton?.onClick, OnClick(HandleEnrollButton));
        Listening.On(joinedButton?.onClick, OnClick(HandleUnrollButton));
        Listening.On(watchButton?.onClick, OnClick(HandleWatchButton));
        Listening.On(inviteButton?.onClick, OnClick(HandleInviteButton));
        Listening.On(profileButton?.onClick, OnClick(HandleProfileButton));
        Listening.On(teamsButton?.onClick, OnClick(HandleTeamsButton));
        Listening.On(howToPlayButton?.onClick, OnClick(HandleHowToPlayButton));
        Listening.On(lifeLinesButton?.onClick, OnClick(HandleLifelinesButton));
        Listening.On(noQuizButton?.onClick, OnClick(HandleNoQuizButton));
        Listening.On(TeamRequestsButton?.onClick, OnClick(HandleTeamRequestsButton));
        Listening.On(ChatButton?.onClick, OnClick(HandleChatButton));
        Listening.On(PrizeButton?.onClick, OnClick(HandlePrizeButton));
        Listening.On(ServiceProvider.Require<LeaderboardService>().MyRankingData, UpdateLeaderboardInfo);
        Listening.On(Signals.Get<QuizAvailableSignal>(), OnQuizAvailable);
        Listening.On(Signals.Get<QuizStateChangedSignal>(), OnQuizStateChange);
        Listening.On(Signals.Get<QuizStateUpdateSignal>(), OnQuizStateChange);
        Listening.On(Signals.Get<QuizPlayerStateChangeSignal>(), OnQuizPlayerStateChange);
        Listening.On(Signals.Get<TeamsUpdateSignal>(), OnTeamsUpdate);
        Listening.On(Signals.Get<ConfigUpdateSignal>(), OnConfigUpdate);
        // The profile can arrive after the lobby shows (a first sign-in): the nick follows it.
        Listening.On(Signals.Get<UpdateProfileSignal>(), OnProfileUpdate);
        ShowNetworkToast();
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        CancelInvoke();
        _pulse?.Kill();
        _pulse = null;
    }

    protected override void OnAppResume()
    {
        base.OnAppResume();
        Guard(UpdateQuizInfo);
    }

    private static Action<string> OnClick(Action handler) => _ => handler();

    private void OnProfileUpdate() => Guard(ShowUserName);

    private void ShowUserName()
    {
        if (usernameText != null) usernameText.Text = ServiceProvider.Require<UserService>().UserName ?? "";
    }

    // ---- the refresh -------------------------------------------------------

    /// <summary>Fills the whole lobby; any failure is logged and ends the refresh, never thrown.</summary>
    public void UpdateView() => Guard(() =>
    {
        ShowUserName();
        CheckPlayerState();
        CheckForNotifications();
        OnTeamsUpdate();
        UpdateLeaderboardInfo(null);
        SetActive(teamsButton, TeamPlayEnabled);
    });

    private void CheckPlayerState()
    {
        quizNode?.SetActive(false);
        noQuizNode?.SetActive(false);
        _quizService?.GetPlayerState(_ => Guard(UpdateQuizInfo));
    }

    private static void CheckForNotifications() => ServiceProvider.Require<NotificationService>().Initialize();

    // The quiz service dispatches these from inside its state change: a lobby failure must never end that change.
    private void OnQuizAvailable(string quizId) => Guard(CheckPlayerState);

    private void OnQuizStateChange(QuizState state) => Guard(UpdateQuizInfo);

    private void OnQuizPlayerStateChange(PlayerState state) => Guard(UpdateQuizInfo);

    private static void Guard(Action step)
    {
        try { step(); }
        catch (Exception e) { Logger.Log(e.Message, e); }
    }

    private QuizState State => _quizService?.CurrentState ?? QuizState.UNKNOWN;

    private PlayerState Player => _quizService?.PlayerState ?? PlayerState.UNKNOWN;

    private bool TeamPlayEnabled => _configService?.TeamPlayEnabled ?? false;

    public void UpdateQuizInfo()
    {
        var s = State;
        var p = Player;
        SetActive(joinButton, s is QuizState.SCHEDULED or QuizState.INTRO && p == PlayerState.VIEWER);
        SetActive(joinedButton, s == QuizState.SCHEDULED && p == PlayerState.PARTICIPANT);
        SetActive(watchButton, s is >= QuizState.QUESTION_PREVIEW and <= QuizState.OUTRO && p == PlayerState.VIEWER);
        if (s == QuizState.SCHEDULED)
        {
            quizNode?.SetActive(true);
            noQuizNode?.SetActive(false);
            SetText(quizText, Constants.Data.HOME_NEXT_GAME_STARTS_IN);
            if (ReadStamp(StartsAtKey, s => s.StartsAt) is { } startsAt) DisplayTimer(startsAt);
            else ShowUnknownStart();
        }
        // A running show is live for everyone: one who takes part or watches sees it live too, never the no-show banner.
        else if (s is >= QuizState.INTRO and <= QuizState.OUTRO)
        {
            quizNode?.SetActive(true);
            noQuizNode?.SetActive(false);
            SetText(quizText, Constants.Data.HOME_GAME_RUNNING);
            _timer?.Reset();
            SetText(timeText, "");
        }
        else
        {
            quizNode?.SetActive(false);
            noQuizNode?.SetActive(true);
            SetText(noQuizText, _configService?.NoQuizText ?? "");
            _timer?.Reset();
        }
        DisplaySubscribedTeamName();
        DisplayJoinButton();
        JoinButtonAnimation();
    }

    private void ShowUnknownStart()
    {
        _timer?.Reset();
        SetText(quizText, Constants.Data.HOME_NEXT_GAME);
        timeText?.GameObject.SetActive(false);
    }

    /// <summary>
    /// A time stamp of the scheduled show's state, read without throwing: a missing key or a value of another type
    /// gives none, logged once per show.
    /// </summary>
    private Timestamp? ReadStamp(string key, Func<ShowStateReader, Timestamp?> field)
    {
        if (field(new ShowStateReader(_quizService?.StateData)) is { } stamp) return stamp;
        var show = _quizService?.ActiveQuizId ?? "";
        if (_reportedShows.Add(show + "/" + key))
            Logger.Log("The scheduled show " + show + " has no valid \"" + key + "\" time stamp; the lobby leaves it out.");
        return null;
    }

    public void DisplayTimer(Timestamp startsAt)
    {
        _timer?.Reset();
        var start = startsAt.ToDateTimeOffset();
        var remaining = start - DeviceClock.UtcNow;
        if (remaining.TotalSeconds <= 0)
        {
            timeText?.GameObject.SetActive(false);
            SetText(quizText, GoingLiveTitle);
            return;
        }
        timeText?.GameObject.SetActive(true);
        if (remaining.TotalDays >= 1)
        {
            SetText(quizText, Constants.Data.HOME_NEXT_GAME);
            SetText(timeText, TimeZoneInfo.ConvertTime(start, TimeZone).ToString(DateFormat, CultureInfo.CurrentCulture));
            return;
        }
        SetText(quizText, Constants.Data.HOME_NEXT_GAME_STARTS_IN);
        SetText(timeText, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", remaining.Hours, remaining.Minutes, remaining.Seconds));
        _timer?.StartTimer(remaining.TotalSeconds, timeText, () =>
        {
            timeText?.GameObject.SetActive(false);
            SetText(quizText, GoingLiveTitle);
        });
    }

    /// <summary>The join gate: one delayed run at the moment "canJoinAfter" passes.</summary>
    public void DisplayJoinButton()
    {
        CancelInvoke(nameof(DisplayJoinButton));
        if (State != QuizState.SCHEDULED || Player != PlayerState.VIEWER) return;
        // A gate that cannot be read is not known to be open.
        if (ReadStamp(CanJoinAfterKey, s => s.CanJoinAfter) is not { } canJoinAfter)
        {
            SetActive(joinButton, false);
            return;
        }
        var wait = canJoinAfter.ToDateTimeOffset() - DeviceClock.UtcNow;
        if (wait.TotalSeconds > 0)
        {
            SetActive(joinButton, false);
            Invoke(nameof(DisplayJoinButton), (float)wait.TotalSeconds);
            return;
        }
        SetActive(joinButton, true);
        JoinButtonAnimation();
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    /// <summary>The double pulse of the join button, once a second while it can be joined.</summary>
    public void JoinButtonAnimation()
    {
        CancelInvoke(nameof(JoinButtonAnimation));
        if (State is not (QuizState.SCHEDULED or QuizState.INTRO) || Player != PlayerState.VIEWER) return;
        if (joinButton == null || !joinButton.GameObject.ActiveSelf || !joinButton.Enabled) return;
        var rect = joinButton.GameObject.GetOrAddRectTransform();
        _pulse?.Kill();
        _pulse = Tweens.Sequence();
        foreach (var scale in new[] { 1f, 1.05f, 1f, 1.05f, 1f }) _pulse.Append(rect.TweenScale(scale, 0.13f));
        _pulse.SetEase(Ease.Linear);
        Invoke(nameof(JoinButtonAnimation), 1f);
    }

    public void DisplaySubscribedTeamName()
    {
        // The line names how the player joined one show: it goes once that show is no longer the active one, or the
        // player left it before it started.
        var show = _quizService?.ActiveQuizId ?? "";
        if (_joinedLineShow.Length > 0 && (show != _joinedLineShow || (State == QuizState.SCHEDULED && Player == PlayerState.VIEWER)))
        {
            _joinedLineShow = "";
            SetText(joinedGameText, "");
        }
        if (State != QuizState.SCHEDULED || Player != PlayerState.PARTICIPANT) return;
        _joinedLineShow = show;
        var teamId = _quizService?.TeamId ?? "";
        if (teamId.Length == 0)
        {
            SetText(joinedGameText, "Joined as Individual");
            return;
        }
        var name = _teamsService?.GetTeamName(teamId) ?? "";
        // Counted and cut in whole characters, so a long name never ends in half an emoji or half a flag.
        name = TextClusters.Shorten(name, 18, 15);
        SetText(joinedGameText, "Joined as " + (name.Length == 0 ? "---" : name));
    }

    public void OnTeamsUpdate()
    {
        DisplaySubscribedTeamName();
        if (!TeamPlayEnabled || teamsInviteCountText == null) return;
        var count = _teamsService?.TeamInvitesCount ?? 0;
        teamsInviteCountText.GameObject.Parent?.SetActive(count > 0);
        teamsInviteCountText.Text = string.Format(CultureInfo.CurrentCulture, "{0}", count);
    }

    public void OnConfigUpdate() => Guard(() => SetActive(teamsButton, TeamPlayEnabled));

    public void UpdateLeaderboardInfo(MyRanking? _)
    {
        if (winningsText == null) return;
        winningsText.Text = "";
        var ranking = ServiceProvider.Require<LeaderboardService>().MyRankingData.Get();
        if (ranking?.AllTime is { Score: > 0 } allTime)
            winningsText.Text = string.Format(CultureInfo.CurrentCulture, "{0:N0}", allTime.Score);
    }

    public static void ShowNetworkToast()
    {
        if (Preferences.GetInt(Constants.Data.KEY_NETWORK_PROMPT, 0) != 0) return;
        Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, Constants.Data.TOAST_NETWORK_CONNECTION);
        Preferences.SetInt(Constants.Data.KEY_NETWORK_PROMPT, 1);
        Preferences.Save();
    }

    // ---- buttons -----------------------------------------------------------

    private void Sound() => _audioService?.PlayAudio(Audio.BUTTON);

    private static WindowProperties Foreground() => new(WindowPriority.ForceForeground, true, true);

    public void HandleEnrollButton()
    {
        Sound();
        UIFrame.Instance.ShowPanel(Constants.View.VIEW_PARTICIPATION_PANEL);
    }

    public void HandleUnrollButton()
    {
        Sound();
        UIFrame.Instance.ShowPanel(Constants.View.VIEW_PARTICIPATION_PANEL);
    }

    public void HandleWatchButton()
    {
        Sound();
        _quizService?.WatchQuiz(true);
    }

    public void HandleInviteButton()
    {
        Sound();
        // A fresh request with no close action: a window opened without one keeps the request it held last, and the
        // first-run chain's request finishes that chain (referral popup) on every close.
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_USER_INVITE_VIEW, new UserInviteProperties(null));
    }

    public void HandleProfileButton()
    {
        Sound();
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_PROFILE, Foreground());
    }

    public void HandleTeamsButton()
    {
        Sound();
        var props = Foreground();
        props.IsPriorityWindow = true;
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_TEAMS_LIST, props);
    }

    public void HandleTeamRequestsButton()
    {
        Sound();
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_USER_REQUESTS, Foreground());
    }

    public void HandleChatButton()
    {
        Sound();
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_CHAT);
    }

    public void HandlePrizeButton()
    {
        Sound();
        Signals.Get<ShowRanksSignal>().Dispatch();
    }

    public void HandleHowToPlayButton()
    {
        Sound();
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_HOW_TO_PLAY, Foreground());
    }

    public void HandleLifelinesButton()
    {
        Sound();
        UIFrame.Instance.ShowPanel(Constants.View.VIEW_LIFELINES);
    }

    public void HandleNoQuizButton()
    {
        Sound();
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_QUIZ_TIMINGS_POPUP, new QuizTimingsPopupProperties(_configService?.NoQuizPopupText ?? "", null));
    }

    private static void SetActive(UIButton? button, bool active) => button?.GameObject.SetActive(active);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
