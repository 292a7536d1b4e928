using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;
using V = TenvoraZuvo.App.Core.Constants.View;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// The executor of a show with a recorded host: one window per state ("HostView", "QuestionView", the power-round
/// windows, "WinnersView"), the state's video, and "QuizAdsView" for a watcher in the power round. It keeps the one
/// window it opened last and does nothing for a player who neither joined nor watched. Main thread only.
/// </summary>
public sealed class QuizExecutor(QuizService quiz, IShowScreens screens, IShowVideo video) : IQuizExecutor
{
    private string _currentWindowId = "";
    private QuizState _executed = QuizState.UNKNOWN;

    /// <summary>The window this executor opened last, "" when none.</summary>
    public string CurrentWindowId => _currentWindowId;

    public void Watch(bool refresh) => UpdateView(false);

    public void Execute(QuizState state)
    {
        // A listener that listens again (cut off on a busy machine) gets only the current state, so a client may go
        // from SCHEDULED straight to a later state: that state opens the show as INTRO would have.
        var introMissed = _executed == QuizState.SCHEDULED && state is > QuizState.INTRO and <= QuizState.OUTRO;
        _executed = state;
        UpdateView(introMissed);
    }

    public void Win()
    {
        screens.OpenPopup(V.VIEW_QUIZ_PRIZE_POPUP, new QuizPrizePopupProperties(true));
        UpdateView(false);
    }

    public void Eliminate(string reason) => screens.OpenPopup(V.VIEW_GAME_END, new GameEndViewProperties(reason));

    public void Exit()
    {
        if (_currentWindowId.Length > 0) screens.CloseWindow(_currentWindowId);
        Screen.SleepTimeout = Screen.SystemSetting;
        _currentWindowId = "";
        video.StopVideo();
    }

    private void UpdateView(bool introMissed)
    {
        var player = quiz.PlayerState;
        var state = quiz.CurrentState;
        if (player is PlayerState.VIEWER or PlayerState.UNKNOWN || state == QuizState.SCHEDULED) return;
        var chosen = "";
        if (player == PlayerState.VIEWER_WITH_CONSENT && state is >= QuizState.POWER_ROUND_BEGIN and <= QuizState.DISTRIBUTE_REWARDS)
        {
            if (state == QuizState.POWER_ROUND_BEGIN) video.StopVideo();
            video.PlayQuizStateVideo();
            chosen = V.VIEW_SPECTATOR;
        }
        else
        {
            switch (state)
            {
                case QuizState.INTRO:
                case QuizState.OUTRO:
                    Screen.SleepTimeout = Screen.NeverSleep;
                    video.PlayQuizStateVideo();
                    chosen = V.VIEW_HOST;
                    break;
                case QuizState.ANSWER_SELECT:
                    video.StopVideo();
                    video.PlayQuizStateVideo();
                    chosen = V.VIEW_QUESTION;
                    break;
                case QuizState.ANSWER_SUBMIT:
                case QuizState.QUESTION_RESULT:
                    chosen = V.VIEW_QUESTION;
                    break;
                case QuizState.POWER_ROUND_BEGIN:
                    video.StopVideo();
                    chosen = V.VIEW_POWER_ROUND_BEGIN;
                    break;
                case QuizState.POWER_ROUND_LOTTERY_SELECT:
                case QuizState.POWER_ROUND_LOTTERY_SUBMIT:
                    chosen = V.VIEW_POWER_ROUND_LOTTERY;
                    break;
                case QuizState.POWER_ROUND_LOTTERY_RESULT:
                    chosen = V.VIEW_POWER_ROUND_LOTTERY_MATCH;
                    break;
                case QuizState.POWER_ROUND_ANSWER_SELECT:
                case QuizState.POWER_ROUND_ANSWER_SUBMIT:
                case QuizState.POWER_ROUND_QUESTION_RESULT:
                    chosen = V.VIEW_POWER_ROUND_QUESTION_VIEW;
                    break;
                case QuizState.DISTRIBUTE_REWARDS:
                    chosen = V.VIEW_WINNERS;
                    break;
                case QuizState.ENDED:
                    Exit();
                    break;
            }
        }
        if (introMissed) Screen.SleepTimeout = Screen.NeverSleep;
        if (state == QuizState.INTRO || introMissed) screens.CloseAllPopups();
        if (string.Equals(chosen, _currentWindowId, StringComparison.Ordinal)) return;
        if (chosen.Length > 0)
        {
            var priority = _currentWindowId.Length > 0 ? WindowPriority.Enqueue : WindowPriority.ForceForeground;
            screens.OpenWindow(chosen, new WindowProperties(priority, hideOnForegroundLost: true, suppressPrefabProperties: true));
        }
        if (_currentWindowId.Length > 0) screens.CloseWindow(_currentWindowId);
        _currentWindowId = chosen;
    }
}
