using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;
using V = TenvoraZuvo.App.Core.Constants.View;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// The executor of a show with a live host: "LiveHostView" stays open under the show's windows from the first live
/// state to the exit, with the overlay and celebration panels; the host's stream is joined while the state says
/// "liveStreamEnabled", else the state's recorded video plays. States without a window of their own show the host.
/// Main thread only.
/// </summary>
public sealed class LiveQuizExecutor(QuizService quiz, IShowScreens screens, IShowVideo video, IShowStreamChannel stream) : IQuizExecutor
{
    private string _currentWindowId = "";
    private bool _presenting;
    private QuizState _executed = QuizState.UNKNOWN;

    /// <summary>The window this executor opened last, "" when none.</summary>
    public string CurrentWindowId => _currentWindowId;

    /// <summary>True while "LiveHostView" is open.</summary>
    public bool IsPresenting => _presenting;

    public void Watch(bool refresh)
    {
        if (!stream.IsInitialized) stream.Initialize();
        UpdateView(refresh, false);
    }

    public void Execute(QuizState state)
    {
        if (state is >= QuizState.INTRO and <= QuizState.OUTRO)
        {
            if (!stream.IsInitialized) stream.Initialize();
        }
        else if (state == QuizState.ENDED)
        {
            stream.LeaveChannel();
            stream.Release();
        }
        // A listener that listens again (cut off on a busy machine) gets only the current state, so a client may go
        // from SCHEDULED straight to a later state: that state opens the show as INTRO would have.
        var introMissed = _executed == QuizState.SCHEDULED && state is > QuizState.INTRO and <= QuizState.OUTRO;
        _executed = state;
        UpdateView(false, introMissed);
    }

    public void Win()
    {
        screens.OpenPopup(V.VIEW_QUIZ_PRIZE_POPUP, new QuizPrizePopupProperties(true));
        UpdateView(true, false);
    }

    public void Eliminate(string reason) => screens.OpenPopup(V.VIEW_GAME_END, new GameEndViewProperties(reason));

    public void Exit()
    {
        if (_currentWindowId.Length > 0 && string.Equals(_currentWindowId, screens.CurrentWindowId(), StringComparison.Ordinal))
            screens.CloseWindow(_currentWindowId);
        screens.CloseWindow(V.VIEW_LIVE_HOST);
        screens.HidePanel(V.VIEW_CHAT_POWERUP_PANEL);
        screens.HidePanel(V.VIEW_QUIZ_ANIMATION_VIEW);
        Screen.SleepTimeout = Screen.SystemSetting;
        _presenting = false;
        _currentWindowId = "";
        stream.LeaveChannel();
        video.StopVideo();
    }

    private void UpdateView(bool hostOnly, bool introMissed)
    {
        var state = quiz.CurrentState;
        if (state == QuizState.ENDED) Exit();
        var player = quiz.PlayerState;
        if (player is PlayerState.VIEWER or PlayerState.UNKNOWN || state == QuizState.SCHEDULED) return;
        var live = quiz.ShowState.LiveStreamEnabled;
        var running = state is >= QuizState.INTRO and <= QuizState.OUTRO;
        if (!_presenting && running)
        {
            screens.OpenWindow(V.VIEW_LIVE_HOST);
            _presenting = true;
            Screen.SleepTimeout = Screen.NeverSleep;
            if (!live && state == QuizState.INTRO) video.PlayQuizStateVideo();
            screens.ShowPanel(V.VIEW_CHAT_POWERUP_PANEL);
            screens.ShowPanel(V.VIEW_QUIZ_ANIMATION_VIEW);
        }
        if (_presenting && running) HandleStream(state, live, hostOnly);
        if (hostOnly) return;
        var chosen = ChooseWindow(state, live);
        if (player == PlayerState.VIEWER_WITH_CONSENT && state is >= QuizState.POWER_ROUND_BEGIN and <= QuizState.POWER_ROUND_QUESTION_RESULT)
            chosen = "";
        if (state == QuizState.INTRO || introMissed) screens.CloseAllPopups();
        // The window counts only while it is the frame's current window: the frame may have closed it meanwhile.
        if (_currentWindowId.Length == 0 || !string.Equals(_currentWindowId, screens.CurrentWindowId(), StringComparison.Ordinal))
            _currentWindowId = "";
        if (string.Equals(chosen, _currentWindowId, StringComparison.Ordinal)) return;
        var open = _currentWindowId.Length > 0;
        if (chosen.Length > 0)
        {
            var priority = open ? WindowPriority.Enqueue : WindowPriority.ForceForeground;
            screens.OpenWindow(chosen, new WindowProperties(priority, hideOnForegroundLost: true, suppressPrefabProperties: true));
        }
        if (open) screens.CloseWindow(_currentWindowId);
        _currentWindowId = chosen;
    }

    private void HandleStream(QuizState state, bool live, bool hostOnly)
    {
        if (live)
        {
            if (stream.IsChannelJoined) return;
            video.StopVideo();
            stream.JoinChannel(quiz.ActiveQuizId);
        }
        else if (stream.IsChannelJoined)
        {
            stream.LeaveChannel();
        }
        else if (hostOnly && (state == QuizState.ANSWER_SELECT || state is >= QuizState.POWER_ROUND_BEGIN and <= QuizState.OUTRO))
        {
            video.StopVideo();
            video.PlayQuizStateVideo();
        }
    }

    private string ChooseWindow(QuizState state, bool live)
    {
        switch (state)
        {
            case QuizState.ANSWER_SELECT:
                if (!live) RestartStateVideo();
                return V.VIEW_QUESTION;
            case QuizState.ANSWER_SUBMIT:
            case QuizState.QUESTION_RESULT:
                return V.VIEW_QUESTION;
            case QuizState.POWER_ROUND_BEGIN:
                if (!live) RestartStateVideo();
                return V.VIEW_POWER_ROUND_BEGIN;
            case QuizState.POWER_ROUND_LOTTERY_SELECT:
                return V.VIEW_POWER_ROUND_LOTTERY;
            case QuizState.POWER_ROUND_LOTTERY_RESULT:
                return V.VIEW_POWER_ROUND_LOTTERY_MATCH;
            case QuizState.POWER_ROUND_ANSWER_SELECT:
            case QuizState.POWER_ROUND_QUESTION_RESULT:
                return V.VIEW_POWER_ROUND_QUESTION_VIEW;
            case QuizState.DISTRIBUTE_REWARDS:
                return V.VIEW_WINNERS;
            case QuizState.OUTRO:
                if (!live) RestartStateVideo();
                return "";
            default:
                return "";
        }
    }

    private void RestartStateVideo()
    {
        video.StopVideo();
        video.PlayQuizStateVideo();
    }
}
