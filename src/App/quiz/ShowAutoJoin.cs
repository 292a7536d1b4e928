using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// The development option "--join-show": once signed in, joins each show alone as soon as it can be joined
/// (SCHEDULED after "canJoinAfter", or INTRO); a show already past INTRO is watched instead. It checks once a second
/// and asks the server once per show.
/// </summary>
public sealed class ShowAutoJoin : Component
{
    public const string Option = "--join-show";

    private string _askedFor = "";

    /// <summary>The clock "canJoinAfter" is compared with.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    protected override void OnEnable() => InvokeRepeating(nameof(Check), 1f, 1f);

    protected override void OnDisable() => CancelInvoke(nameof(Check));

    public void Check()
    {
        var quiz = ServiceProvider.Get<QuizService>();
        if (quiz?.Cache is null || quiz.ActiveQuizId.Length == 0 || quiz.ActiveQuizId == _askedFor) return;
        if (quiz.PlayerState is PlayerState.PARTICIPANT or PlayerState.VIEWER_WITH_CONSENT) return;
        switch (quiz.CurrentState)
        {
            case QuizState.SCHEDULED when quiz.StateData?.GetValueOrDefault("canJoinAfter") is Timestamp opens
                && opens.ToDateTimeOffset() <= Clock.GetUtcNow():
            case QuizState.INTRO:
                _askedFor = quiz.ActiveQuizId;
                Logger.Log("ShowAutoJoin: joining " + quiz.ActiveQuizId);
                quiz.SubscribeQuiz("");
                break;
            case > QuizState.INTRO and <= QuizState.OUTRO:
                _askedFor = quiz.ActiveQuizId;
                Logger.Log("ShowAutoJoin: watching " + quiz.ActiveQuizId);
                quiz.WatchQuiz(true);
                break;
        }
    }
}
