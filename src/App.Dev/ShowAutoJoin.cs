using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;
using TenvoraZuvo.App.Quiz;

namespace TenvoraZuvo.Dev;

/// <summary>
/// The development option "--join-show": once signed in, shows the participation panel as soon as a show can be
/// joined (SCHEDULED after "canJoinAfter", or INTRO), so the player joins with its buttons; a show already past INTRO
/// is watched instead. It checks once a second and acts once per show.
/// </summary>
public sealed class ShowAutoJoin : Component
{
    public const string Option = "--join-show";

    private string _askedFor = "";

    /// <summary>Shows the participation panel; by default in the screen frame.</summary>
    public Action OpenPanel { get; set; } = ShowPanel;

    /// <summary>The clock "canJoinAfter" is compared with.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    protected override void OnEnable() => InvokeRepeating(nameof(Check), 1f, 1f);

    protected override void OnDisable() => CancelInvoke(nameof(Check));

    public void Check()
    {
        // Asked every second from the start, also before the splash has registered the quiz service.
        var quiz = ServiceProvider.IsRegistered<QuizService>() ? ServiceProvider.Get<QuizService>() : null;
        if (quiz?.Cache is null || quiz.ActiveQuizId.Length == 0 || quiz.ActiveQuizId == _askedFor) return;
        if (quiz.PlayerState is PlayerState.PARTICIPANT or PlayerState.VIEWER_WITH_CONSENT) return;
        switch (quiz.CurrentState)
        {
            case QuizState.SCHEDULED when quiz.StateRecord.CanJoinAfter is Timestamp opens
                && opens.ToDateTimeOffset() <= Clock.GetUtcNow():
            case QuizState.INTRO:
                _askedFor = quiz.ActiveQuizId;
                Logger.Log("ShowAutoJoin: offering to join " + quiz.ActiveQuizId);
                OpenPanel();
                break;
            case > QuizState.INTRO and <= QuizState.OUTRO:
                _askedFor = quiz.ActiveQuizId;
                Logger.Log("ShowAutoJoin: watching " + quiz.ActiveQuizId);
                quiz.WatchQuiz(true);
                break;
        }
    }

    private static void ShowPanel()
    {
        if (TenvoraZuvo.App.UI.Framework.UIFrame.HasInstance) TenvoraZuvo.App.UI.Framework.UIFrame.Instance.ShowPanel(Constants.View.VIEW_PARTICIPATION_PANEL);
        else Logger.LogWarning("ShowAutoJoin: no screen frame for the participation panel.");
    }
}
