using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Quiz;

/// <summary>Joining, watching and leaving through the quiz service against the real back end's functions.</summary>
[Collection(BackendCollection.Name)]
public sealed class QuizJoiningTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly QuizService _quiz;
    private readonly AnalyticsServiceTests.RecordingSink _analytics = new();
    private readonly List<string> _popups = new();
    private readonly string _quizId = "show-20261218-" + Guid.NewGuid().ToString("N")[..11];

    public QuizJoiningTests(BackendFixture fixture)
    {
        GoogleAnalytics.Sink = _analytics;
        _host = new FunctionsHost(fixture);
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        _quiz = ServiceProvider.Get<QuizService>()!;
        _quiz.ExecutorFactory = (_, _) => new LoggingQuizExecutor(false);
        _quiz.Screens = new Popups(_popups);
        _quiz.Initialize();
        _host.MergeProfile(new()
        {
            ["quizPassExpiry"] = FunctionsHost.InAnHour,
            ["teams"] = new Dictionary<string, object?> { ["t1"] = "MEMBER" },
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        GoogleAnalytics.Sink = null;
    }

    // The show's document, and the same snapshot handed to the quiz service.
    private void Show(string type, Dictionary<string, object?>? fields = null)
    {
        fields ??= new();
        if (type == "SCHEDULED") fields.TryAdd("canJoinAfter", Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow.AddMinutes(-1)));
        _host.SetShow(_quizId, type, fields);
        _quiz.OnQuizStateUpdate(_host.Documents.Get("quizes/active").Data);
    }

    private PlayerState Status()
    {
        PlayerState? answer = null;
        _quiz.GetPlayerState(s => answer = s);
        _host.App.StepUntil(() => answer is not null, "the status");
        return answer!.Value;
    }

    private void Join(string teamId, PlayerState expected = PlayerState.PARTICIPANT)
    {
        _quiz.SubscribeQuiz(teamId);
        _host.App.StepUntil(() => _quiz.PlayerState == expected && (expected != PlayerState.PARTICIPANT || _quiz.TeamId == teamId), "the join");
    }

    [Fact]
    public void TheStatusCountsBeforeTheFirstQuestionOnly()
    {
        Show("SCHEDULED");
        Join("t1");
        Assert.Equal(PlayerState.PARTICIPANT, Status());
        Assert.Equal("t1", _quiz.TeamId);

        // Asked again in the same run (the lobby shown again from the window history under a show): still playing.
        Show("QUESTION_PREVIEW");
        Assert.Equal(PlayerState.PARTICIPANT, Status());
        Assert.Equal("t1", _quiz.TeamId);

        // A user coming back to the show after its intro (nothing held yet) is a viewer, whatever the server says.
        _quiz.UpdatePlayerState(PlayerState.UNKNOWN);
        Assert.Equal(PlayerState.VIEWER, Status());
        Assert.Equal("t1", _quiz.TeamId);
    }

    // The team the player joined the coming show for is deleted: the client keeps the team it had until the next
    // status answer (the lobby asks when it is shown), which names none, so the card reads "Joined as Individual".
    [Fact]
    public void ATeamDeletedBeforeItsShowIsGoneFromTheClientAtTheNextStatusAnswer()
    {
        string owner = "qj-owner-" + Guid.NewGuid().ToString("N")[..8];
        _host.Documents.Set("userProfiles/" + owner, new Dictionary<string, object?> { ["displayNick"] = "Owner" });
        string team = (string)((System.Collections.IDictionary)_host.CallAs(owner, "teamCreate", "Gone " + Guid.NewGuid().ToString("N")[..10])!)["teamId"]!;
        _host.CallAs(owner, "teamAddParticipant", new Dictionary<string, object?> { ["teamId"] = team, ["targetUserId"] = _host.UserId });
        _host.CallAs(_host.UserId, "teamChangeRole", new Dictionary<string, object?> { ["teamId"] = team, ["role"] = "MEMBER" });
        Show("SCHEDULED");
        Join(team);

        Assert.Equal(true, _host.CallAs(owner, "teamRemove", team));
        Assert.Equal(team, _quiz.TeamId);

        Assert.Equal(PlayerState.PARTICIPANT, Status());
        Assert.Equal("", _quiz.TeamId);
    }

    // (the client's own check runs first, the last answer on record) -> eliminations, reason, question of the share prompt
    [Theory]
    [InlineData(false, 1, "")]
    [InlineData(false, -1, QuizService.PoorConnectionReason)]
    [InlineData(true, 1, "")]
    public void AServerThatPutThePlayerOutEliminatesOnceWhoeverLearnsFirst(bool ownCheckFirst, int answerIdx, string reason)
    {
        var eliminations = new List<string>();
        _quiz.ExecutorFactory = (_, _) => new EliminationRecorder(eliminations);
        Show("INTRO", new() { ["participants"] = 0L });
        Join("");
        Show("ANSWER_SELECT", new() { ["questionIdx"] = 0L, ["questionId"] = 100L });
        var record = _quiz.GetQuestionCache(0);
        record.AnswerIdx = answerIdx;
        record.IsCorrect = false;
        // The server settles the first question at the next preview: the player is out.
        _host.Documents.Merge("quizes/" + _quizId + "/players/" + _host.UserId, new Dictionary<string, object?> { ["status"] = "VIEWER_WITH_CONSENT" });
        Show("QUESTION_PREVIEW");
        if (ownCheckFirst) Show("ANSWER_SELECT", new() { ["questionIdx"] = 1L, ["questionId"] = 101L });
        Assert.Equal(PlayerState.VIEWER_WITH_CONSENT, Status());
        if (!ownCheckFirst) Show("ANSWER_SELECT", new() { ["questionIdx"] = 1L, ["questionId"] = 101L });
        Assert.Equal(PlayerState.VIEWER_WITH_CONSENT, Status());

        Assert.Equal(["eliminate " + reason], eliminations);
        Assert.Equal(1, _quiz.Cache!.EliminationQuestionIdx);
    }

    private sealed class EliminationRecorder(List<string> eliminations) : IQuizExecutor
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

        public void Eliminate(string reason) => eliminations.Add("eliminate " + reason);

        public void Exit()
        {
        }
    }

    [Theory]
    [InlineData("t1", "enroll_quiz_team enroll_type=t1")]
    [InlineData("", "enroll_quiz_indvidual enroll_type=Indvidial")]
    public void AJoinMakesAParticipantAndLogsItsEnrolment(string teamId, string enrolment)
    {
        Show("INTRO", new() { ["participants"] = 0L });
        Join(teamId);

        Assert.Contains(enrolment, _analytics.Calls);
        Assert.Contains("property quizId=" + _quizId, _analytics.Calls);
    }

    [Fact]
    public void AParticipantMovesFromATeamToPlayingAlone()
    {
        Show("INTRO", new() { ["participants"] = 0L });
        Join("t1");
        Join("");

        Assert.Equal("", _quiz.TeamId);
        Assert.False(_host.Documents.Get("quizes/" + _quizId + "/players/" + _host.UserId).Data!.ContainsKey("teamId"));
    }

    [Fact]
    public void ALapsedPassOpensTheQuizPassAlert()
    {
        _host.MergeProfile(new() { ["quizPassExpiry"] = Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow.AddMinutes(-1)) });
        var screens = new RecordingScreens();
        ServiceProvider.Get<ClientErrorService>()!.Screens = screens;
        Show("INTRO", new() { ["participants"] = 0L });

        _quiz.SubscribeQuiz("");
        _host.App.StepUntil(() => screens.Alerts.Count > 0, "the quiz-pass alert");

        Assert.Equal(PlayerState.UNKNOWN, _quiz.PlayerState);
        Assert.Contains(ClientErrorService.QuizPassTitle, screens.Alerts[0]);
    }

    [Fact]
    public void UnSubscribingWhileOnlyWatchingOpensNoPopupAndWatchingNeedsARunningShow()
    {
        Show("SCHEDULED");
        _quiz.WatchQuiz(true);
        Assert.Equal(PlayerState.UNKNOWN, _quiz.PlayerState);

        Show("INTRO", new() { ["participants"] = 0L });
        _quiz.WatchQuiz(true);
        _quiz.UnSubscribeQuiz();

        Assert.Equal(PlayerState.VIEWER_WITH_CONSENT, _quiz.PlayerState);
        Assert.Empty(_popups);
    }

    [Fact]
    public void TheUnjoinConfirmationsYesUnjoins()
    {
        Show("INTRO", new() { ["participants"] = 0L });
        Join("t1");
        App.UI.Shell.TwoButtonAlertViewProperties? alert = null;
        _quiz.Screens = new Popups(_popups, props => alert = props as App.UI.Shell.TwoButtonAlertViewProperties);

        _quiz.UnSubscribeQuiz();
        Assert.Equal(["GenericTwoButtonAlert"], _popups);
        // "Yes" is the alert's cancel button; its back key and overlay touch run the same action.
        Assert.Equal(QuizService.UnjoinConfirmText, alert!.cancelButtonText);
        alert.cancelAction!();
        _host.App.StepUntil(() => _quiz.PlayerState == PlayerState.VIEWER, "the un-join");

        Assert.Equal("", _quiz.TeamId);
        Assert.Equal("VIEWER", _host.Documents.Get("quizes/" + _quizId + "/players/" + _host.UserId).Data!["status"]);
    }

    private sealed class Popups(List<string> opened, Action<App.UI.Framework.IPopupProperties>? seen = null) : IQuizScreens
    {
        public void OpenPopup(string screenId, App.UI.Framework.IPopupProperties properties)
        {
            opened.Add(screenId);
            seen?.Invoke(properties);
        }
    }

    private sealed class RecordingScreens : IClientErrorScreens
    {
        public List<string> Alerts { get; } = new();

        public void ShowFailureToast(string message) => Alerts.Add("toast " + message);

        public void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm) => Alerts.Add(title + ": " + message);

        public void OpenTwoButtonAlert(string title, string message, string confirmButtonText, Action? onConfirm, string cancelButtonText, Action? onCancel) =>
            Alerts.Add(title + ": " + message);
    }
}
