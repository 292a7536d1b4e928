using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App.Quiz;

// Joining, watching and leaving.
public partial class QuizService
{
    public const string UnjoinTitle = "Are you sure?";
    public const string UnjoinMessage = "Are you sure, you want to Un-Join the current Quiz";
    public const string UnjoinKeepText = "No, I don't";
    public const string UnjoinConfirmText = "Yes";

    private static CloudFunctionsService? Functions => ServiceProvider.Get<CloudFunctionsService>();

    private static AnalyticsService Analytics => ServiceProvider.Require<AnalyticsService>();

    /// <summary>Asks the server for the user's status in the active show, applies it, then calls back.</summary>
    public void GetPlayerState(Action<PlayerState>? callback)
    {
        var functions = Functions;
        Logger.Log("[CF] quizPlayerStatus", true);
        if (functions is null)
        {
            PlayerStateFailed(new InvalidOperationException("No functions client."), callback);
            return;
        }
        functions.GetPlayerQuizStatus().Then(answer =>
        {
            Logger.Log("[CF] quizPlayerStatus Complete", true);
            if (_cache is not { } cache) return;
            cache.TeamId = "";
            var result = PlayerState.VIEWER;
            if (answer is not null && cache.QuizId.Length > 0 && answer[Wire.Functions.QuizCalls.QuizIdKey] as string == cache.QuizId)
            {
                result = ParsePlayerState(answer[Wire.Functions.QuizCalls.StatusKey] as string);
                if (answer.Contains(Wire.Functions.QuizCalls.TeamIdKey)) cache.TeamId = answer[Wire.Functions.QuizCalls.TeamIdKey] as string ?? "";
            }
            // The status counts only before the first question; a user coming back later is a viewer. One who joined
            // or watched this show in this run is not coming back: a later ask (the lobby shown again from the window
            // history when a show window closes) keeps the server's word, which also tells an elimination.
            bool takingPart = cache.PlayerState is PlayerState.PARTICIPANT or PlayerState.VIEWER_WITH_CONSENT;
            if (cache.CurrentState is not (QuizState.SCHEDULED or QuizState.INTRO) && !takingPart) result = PlayerState.VIEWER;
            // A participant the server has put out of the running show is eliminated here, as the client's own check
            // would at the next question: whichever learns of it first runs the elimination, once.
            if (cache.PlayerState == PlayerState.PARTICIPANT && result == PlayerState.VIEWER_WITH_CONSENT
                && cache.CurrentState is >= QuizState.QUESTION_PREVIEW and <= QuizState.OUTRO)
                EliminatedByServer();
            UpdatePlayerState(result);
            callback?.Invoke(result);
        }, error => PlayerStateFailed(error, callback));
    }

    private void PlayerStateFailed(Exception? error, Action<PlayerState>? callback)
    {
        Logger.Log("[CF] quizPlayerStatus Error " + error?.Message, true);
        if (_cache is null) return;
        UpdatePlayerState(PlayerState.VIEWER);
        callback?.Invoke(PlayerState.VIEWER);
    }

    private static PlayerState ParsePlayerState(string? name)
    {
        foreach (var value in Enum.GetValues<PlayerState>())
            if (value.ToString() == name) return value;
        Logger.LogError("GetPlayerState unknown status \"" + name + "\"");
        return PlayerState.VIEWER;
    }

    /// <summary>Joins the active show; "" joins alone.</summary>
    public void SubscribeQuiz(string teamId)
    {
        Functions?.SubscribeQuiz(teamId, (ok, error) =>
        {
            if (error is not null)
            {
                ServiceProvider.Require<ClientErrorService>().HandleSubscribeFunctionsException(error);
                return;
            }
            if (!ok || _cache is null) return;
            _cache.TeamId = teamId;
            UpdatePlayerState(PlayerState.PARTICIPANT);
            ChangeQuizState(CurrentState);
            var analytics = Analytics;
            analytics.LogEvent(AnalyticsEvent.FIRST_QUIZ_JOIN);
            analytics.SetUserProperty(AnalyticsService.QUIZ_USER_PROPERTY, ActiveQuizId);
            if (string.IsNullOrEmpty(teamId))
                analytics.LogEvent(AnalyticsService.EVENT_ENROLL_QUIZ_INDI, AnalyticsService.PARAMETER_ENTOLL_TYPE, "Indvidial");
            else
                analytics.LogEvent(AnalyticsService.EVENT_ENROLL_QUIZ_TEAM, AnalyticsService.PARAMETER_ENTOLL_TYPE, teamId);
        });
    }

    /// <summary>Asks for confirmation, then leaves the joined show. The alert's back key and overlay touch un-join too.</summary>
    public void UnSubscribeQuiz()
    {
        if (PlayerState != PlayerState.PARTICIPANT) return;
        Screens.OpenPopup(Constants.View.VIEW_TWO_BUTTON_ALERT,
            new TwoButtonAlertViewProperties(UnjoinTitle, UnjoinMessage, UnjoinKeepText, null, UnjoinConfirmText, Unjoin));
    }

    private void Unjoin() =>
        Functions?.UnsubscribeQuiz(ActiveQuizId, (ok, error) =>
        {
            if (error is not null)
            {
                ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
                return;
            }
            if (!ok || _cache is null) return;
            _cache.TeamId = "";
            UpdatePlayerState(PlayerState.VIEWER);
            Analytics.SetUserProperty(AnalyticsService.QUIZ_USER_PROPERTY, null);
        });

    /// <summary>Watches the running show (INTRO to OUTRO only).</summary>
    public void WatchQuiz(bool refresh)
    {
        if (CurrentState is not (>= QuizState.INTRO and <= QuizState.OUTRO)) return;
        UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        _executor?.Watch(refresh);
        Functions?.WatchQuiz(null);
        Analytics.SetUserProperty(AnalyticsService.QUIZ_USER_PROPERTY, ActiveQuizId);
    }

    /// <summary>Leaves the show screens and stops watching.</summary>
    public void ExitQuiz()
    {
        UpdatePlayerState(PlayerState.VIEWER);
        _executor?.Exit();
        ShareResultCheck();
        Functions?.UnwatchQuiz(ActiveQuizId, null);
        Analytics.SetUserProperty(AnalyticsService.QUIZ_USER_PROPERTY, null);
    }
}
